using System.Globalization;
using Ringout.Engine;
using Ringout.Engine.Raylib;

namespace Ringout.IntroVideo;

/// <summary>
/// Films the game's intro video: opens the real window (under a virtual display on a machine
/// without a screen), plays <see cref="IntroStage"/> with the game's own content at a fixed step
/// per frame, takes every frame as a JPEG picture and writes them as a Motion-JPEG AVI, the
/// format the game's video player reads.
///
///   xvfb-run -s "-screen 0 1280x720x24" dotnet run -c Release --project tools/Ringout.IntroVideo -- \
///       --out src/Ringout.Game/content/video/intro.avi [--size 960x540] [--fps 30] [--quality 65]
///
/// Exits 1 when the window cannot open or the file cannot be written, 2 on a wrong command line.
/// </summary>
public static class Program
{
    public const string Usage = "usage: Ringout.IntroVideo --out FILE.avi [--size WxH] [--fps N] [--quality 1-100]";

    public static int Main(string[] args)
    {
        string? output = null;
        int width = 960, height = 540, fps = 30, quality = 65;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--out": output = Value(); break;
                    case "--size": (width, height) = Size(Value()); break;
                    case "--fps": fps = Number(Value(), 10, 60, "--fps"); break;
                    case "--quality": quality = Number(Value(), 1, 100, "--quality"); break;
                    case "-h" or "--help": Console.WriteLine(Usage); return 0;
                    default: throw new FormatException($"unknown argument \"{args[i]}\"");
                }
            }
            if (string.IsNullOrWhiteSpace(output)) throw new FormatException("--out FILE.avi is required");
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"ringout-intro: {e.Message}");
            Console.Error.WriteLine(Usage);
            return 2;
        }

        Log.ToConsole = false;
        var world = new World(seed: 15);
        using var running = world.Enter();
        // The game's fonts and the display's environment; none of the program's developer settings.
        var host = new RaylibHost(world, GameIdentity.HostOptions with { Environment = Environment.GetEnvironmentVariable })
        {
            Width = width,
            Height = height,
            Title = "Ringout intro",
            VSync = false,
            DeviceInput = false,
            FixedFrameTime = 1f / fps,
        };
        var recorder = new FrameRecorder(width, height, quality);
        int frames = (int)MathF.Round(IntroDirector.Length * fps);
        host.AfterDraw = h =>
        {
            if (recorder.Frames.Count >= frames) return;
            recorder.Capture();
            if (recorder.Frames.Count == frames) h.RequestClose();
        };
        IntroStage.Register(world);
        world.Scenes.LoadNow(IntroStage.SceneIndex);
        try
        {
            host.Run();
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"ringout-intro: {e.Message}");
            return 1;
        }
        if (recorder.Frames.Count < frames)
        {
            Console.Error.WriteLine($"ringout-intro: the window closed after {recorder.Frames.Count} of {frames} frames");
            return 1;
        }

        string path = Path.GetFullPath(output!);
        string temporary = path + ".part";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var file = File.Create(temporary))
                VideoClip.WriteMjpegAvi(file, width, height, fps, recorder.Frames);
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"ringout-intro: cannot write \"{path}\": {e.Message}");
            try { File.Delete(temporary); } catch (IOException) { }
            return 1;
        }

        // Read back as the game reads it.
        var clip = VideoClip.Load(path);
        long bytes = new FileInfo(path).Length;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ringout-intro: {path}: {clip.Width}x{clip.Height}, {clip.FrameCount} frames at {clip.FrameRate:0} fps ({clip.Length:0.00} s), {bytes / 1024.0 / 1024.0:0.00} MB, {bytes / clip.FrameCount / 1024} KB a frame"));
        return 0;
    }

    private static (int, int) Size(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) && w is >= 16 and <= 3840 && h is >= 16 and <= 2160)
            return (w, h);
        throw new FormatException($"--size must be WIDTHxHEIGHT between 16x16 and 3840x2160, not \"{text}\"");
    }

    private static int Number(string text, int min, int max, string what) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max
            ? n : throw new FormatException($"{what} must be a whole number from {min} to {max}, not \"{text}\"");
}
