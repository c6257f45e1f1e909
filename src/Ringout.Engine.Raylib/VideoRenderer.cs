using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ringout.Engine.Raylib;

/// <summary>
/// Shows playing videos: when a player's frame number changes, that frame's JPEG is read from the
/// file and decoded into the player's texture, which is drawn over the whole window (kept in
/// proportion, with bars in the background colour). Only the frame on show is decoded. A file
/// that cannot be opened or a frame that is no picture is named in the log and the player is
/// stopped as if played out, so nothing waits on a video that cannot be seen.
/// </summary>
internal sealed unsafe class VideoRenderer
{
    private sealed class State
    {
        public FileStream? File;
        public VideoClip? Clip;
        public Texture2D Texture;
        public long Frame = -1;
        public bool Failed;
    }

    private readonly Dictionary<VideoPlayer, State> states = new(ReferenceEqualityComparer.Instance);
    private readonly List<VideoPlayer> players = new();
    private readonly List<VideoPlayer> gone = new();
    private byte[] buffer = new byte[64 * 1024];
    private static readonly sbyte[] jpg = { (sbyte)'.', (sbyte)'j', (sbyte)'p', (sbyte)'g', 0 };

    /// <summary>The texture showing a player's current frame, if it has one.</summary>
    public bool TryGetTexture(VideoPlayer player, out Texture2D texture)
    {
        texture = default;
        if (!states.TryGetValue(player, out var s) || s.Texture.Id == 0) return false;
        texture = s.Texture;
        return true;
    }

    public void Draw(World world, int width, int height, ref int drawCalls)
    {
        // A copy of the draw list: a player that fails is stopped while the list is walked.
        players.Clear();
        var list = world.Drawn.Videos;
        for (int i = 0; i < list.Count; i++) players.Add(list[i]);
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (p.Clip == null || string.IsNullOrEmpty(p.Clip.Path) || p.CurrentFrame < 0) continue;
            if (!states.TryGetValue(p, out var s)) { s = new State(); states[p] = s; }
            if (!ReferenceEquals(s.Clip, p.Clip)) Reset(s, p, p.Clip);
            if (s.Failed) continue;
            if (s.Frame != p.CurrentFrame) Decode(s, p, (int)Math.Min(p.CurrentFrame, p.Clip.FrameCount - 1));
            if (!p.FullScreen || s.Texture.Id == 0) continue;
            if (!p.IsPlaying && p.CurrentFrame >= p.FrameCount - 1 && !p.Loop) continue; // played out: the scene shows again
            RL.DrawRectangle(0, 0, width, height, SceneRenderer.ToRaylib(p.BackgroundColor));
            float scale = MathF.Min((float)width / s.Texture.Width, (float)height / s.Texture.Height);
            float w = s.Texture.Width * scale, h = s.Texture.Height * scale;
            RL.DrawTexturePro(s.Texture, new Rectangle(0, 0, s.Texture.Width, s.Texture.Height),
                new Rectangle((width - w) * 0.5f, (height - h) * 0.5f, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
            drawCalls++;
        }
        // Players that are gone give back their file and texture.
        if (states.Count > players.Count)
        {
            gone.Clear();
            foreach (var pair in states) if (!players.Contains(pair.Key)) gone.Add(pair.Key);
            foreach (var p in gone) { Release(states[p]); states.Remove(p); }
        }
    }

    private void Reset(State s, VideoPlayer player, VideoClip clip)
    {
        Release(s);
        s.Clip = clip;
        s.Failed = false;
        try { s.File = File.OpenRead(clip.Path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"video \"{clip.Path}\" cannot be opened ({e.Message}); it is not shown");
            s.Failed = true;
            player.Abandon();
        }
    }

    private void Decode(State s, VideoPlayer player, int index)
    {
        s.Frame = index;
        if (s.File == null || s.Clip == null || index < 0) return;
        int size;
        try { size = s.Clip.ReadFrame(s.File, index, ref buffer); }
        catch (Exception e) when (e is IOException or EndOfStreamException)
        {
            Log.Warn($"video \"{s.Clip.Path}\" frame {index} cannot be read ({e.Message}); it is not shown");
            s.Failed = true;
            player.Abandon();
            return;
        }
        Image img;
        fixed (byte* data = buffer)
        fixed (sbyte* type = jpg)
            img = RL.LoadImageFromMemory(type, data, size);
        if (img.Data == null)
        {
            Log.Warn($"video \"{s.Clip.Path}\" frame {index} is not a readable JPEG picture; the video is not shown");
            s.Failed = true;
            player.Abandon();
            return;
        }
        if (img.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        if (s.Texture.Id == 0 || s.Texture.Width != img.Width || s.Texture.Height != img.Height)
        {
            if (s.Texture.Id != 0) RL.UnloadTexture(s.Texture);
            s.Texture = RL.LoadTextureFromImage(img);
            RL.SetTextureFilter(s.Texture, TextureFilter.Bilinear);
        }
        else RL.UpdateTexture(s.Texture, img.Data);
        RL.UnloadImage(img);
    }

    private static void Release(State s)
    {
        s.File?.Dispose();
        s.File = null;
        if (s.Texture.Id != 0) RL.UnloadTexture(s.Texture);
        s.Texture = default;
        s.Frame = -1;
    }

    public void Unload()
    {
        foreach (var s in states.Values) Release(s);
        states.Clear();
    }
}
