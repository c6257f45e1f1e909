using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ringout.Engine.Raylib;

/// <summary>
/// Films the videos a world asks for (<see cref="VideoExports"/>): each frame of the window it
/// draws as many pictures as fit in <see cref="BudgetSeconds"/> into a texture away from the
/// window (the scene through its main camera, then its canvases), reads them back and adds them
/// as JPEG pictures to the video's file. The JPEG work runs on the thread pool while the next
/// picture is drawn. The window's own world goes on between, a little slower.
/// </summary>
public sealed unsafe class VideoFilmer
{
    /// <summary>Real seconds of each window frame given to filming.</summary>
    public double BudgetSeconds { get; set; } = 0.030;

    public int Quality { get; set; } = 80;

    private VideoExport? job;
    private FileStream? file;
    private MjpegAviWriter? writer;
    private RenderTexture2D texture;
    private bool textureLoaded;
    // Pictures whose JPEG work runs on the thread pool, in their order in the video.
    private readonly Queue<Encoding> encoding = new();

    private sealed class Encoding(JpegEncoder encoder, byte[] pixels, int width, int height)
    {
        private volatile byte[]? jpeg;
        public byte[]? Jpeg => jpeg;
        public JpegEncoder Encoder => encoder;
        public void Run() => jpeg = encoder.Encode(pixels, width, height);
    }
    // An encoder keeps a picture's planes while it works: one per picture in hand, kept between pictures.
    private readonly Stack<JpegEncoder> encoders = new();
    private readonly Stopwatch clock = new(), wall = new();
    private bool drained;

    public void Film(World world, SceneRenderer renderer)
    {
        var current = VideoExports.For(world).Current;
        if (current == null) return;
        if (!ReferenceEquals(current, job) && !Begin(current)) { Over(world); return; }
        var video = job!;
        if (video.CancelAsked)
        {
            Abort(VideoExportState.Cancelled, "");
            Over(world);
            return;
        }
        clock.Restart();
        try
        {
            while (clock.Elapsed.TotalSeconds < BudgetSeconds)
            {
                // Pictures go into the file in order, as their JPEG work finishes.
                while (encoding.Count > 0 && encoding.Peek().Jpeg is { } done)
                {
                    encoders.Push(encoding.Dequeue().Encoder);
                    writer!.AddFrame(done);
                    video.FramesWritten++;
                }
                if (drained)
                {
                    if (encoding.Count > 0) break; // the last pictures are still being packed: next frame
                    writer!.Finish();
                    file!.Dispose();
                    file = null;
                    File.Move(video.Path + ".part", video.Path, overwrite: true);
                    OwnerOnly.RestrictFile(video.Path);
                    video.State = VideoExportState.Done;
                    Release();
                    Over(world);
                    return;
                }
                if (encoding.Count >= Math.Max(2, Environment.ProcessorCount)) break; // enough in hand
                var scene = video.NextFrame();
                if (scene == null) { drained = true; continue; }
                var picture = new Encoding(encoders.Count > 0 ? encoders.Pop() : new JpegEncoder(Quality), Draw(scene, renderer, video.Width, video.Height), video.Width, video.Height);
                encoding.Enqueue(picture);
                ThreadPool.QueueUserWorkItem(static p => p.Run(), picture, preferLocal: false);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warn($"the video {video.Path} could not be written: {e.Message}");
            Abort(VideoExportState.Failed, e.Message);
            Over(world);
            return;
        }
        finally { video.Seconds += clock.Elapsed.TotalSeconds; }
    }

    private bool Begin(VideoExport video)
    {
        job = video;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(video.Path))!);
            OwnerOnly.RestrictFolder(Path.GetDirectoryName(Path.GetFullPath(video.Path))!);
            file = new FileStream(video.Path + ".part", FileMode.Create, FileAccess.ReadWrite, FileShare.None);
            OwnerOnly.RestrictFile(video.Path + ".part");
            writer = new MjpegAviWriter(file, video.Width, video.Height, video.FramesPerSecond);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warn($"the video {video.Path} could not be started: {e.Message}");
            Abort(VideoExportState.Failed, e.Message);
            return false;
        }
        drained = false;
        texture = RL.LoadRenderTexture(video.Width, video.Height);
        textureLoaded = true;
        video.State = VideoExportState.Running;
        wall.Restart();
        Log.Info($"filming {video.Path} at {video.Width}x{video.Height}, {video.FramesPerSecond} pictures a second");
        return true;
    }

    private byte[] Draw(World scene, SceneRenderer renderer, int width, int height)
    {
        var present = scene.Presentation;
        present.BeginDraw();
        try
        {
            RL.BeginTextureMode(texture);
            RL.ClearBackground(Raylib_cs.Color.Black);
            renderer.DrawScene(scene, width, height, background: true);
            UiRenderer.Draw(scene, width, height);
            RL.EndTextureMode();
        }
        finally { present.EndDraw(); }
        var image = RL.LoadImageFromTexture(texture.Texture);
        try
        {
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            RL.ImageFlipVertical(ref image); // textures are read bottom row first
            return new ReadOnlySpan<byte>(image.Data, width * height * 4).ToArray();
        }
        finally { RL.UnloadImage(image); }
    }

    private void Abort(VideoExportState state, string problem)
    {
        if (job == null) return;
        encoding.Clear(); // their work finishes on the pool and is dropped
        try { file?.Dispose(); } catch (IOException) { }
        file = null;
        try { File.Delete(job.Path + ".part"); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        job.State = state;
        job.Problem = problem;
        Release();
    }

    private void Release()
    {
        if (textureLoaded) RL.UnloadRenderTexture(texture);
        textureLoaded = false;
        writer = null;
        // Pictures still being packed keep their encoders; those at rest go.
        if (encoding.Count == 0) encoders.Clear();
    }

    private void Over(World world)
    {
        var video = job;
        job = null;
        if (video != null) video.WallSeconds = wall.Elapsed.TotalSeconds;
        VideoExports.For(world).Next();
        if (video == null) return;
        Log.Info($"video {video.Path}: {video.State.ToString().ToLowerInvariant()} ({video.FramesWritten} pictures in {video.WallSeconds:0.0} s, {video.Seconds:0.0} s of it filming){(video.Problem.Length > 0 ? ": " + video.Problem : "")}");
        try { video.Finished?.Invoke(video); }
        catch (Exception e) { Log.Error($"a video's end could not be handled: {e.Message}"); }
    }
}
