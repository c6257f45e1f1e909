namespace Ringout.Engine;

/// <summary>
/// Plays a <see cref="VideoClip"/> frame by frame. The frame on show follows the time since
/// <see cref="Play"/> (real time unless <see cref="UseRealTime"/> is off); at the end it stops,
/// or starts over when <see cref="Loop"/> is set, and raises <see cref="Finished"/>. This runs
/// headless as well: the window only decodes and shows the frame named by
/// <see cref="CurrentFrame"/>, over the whole window while <see cref="FullScreen"/> is set.
/// A clip path that cannot be read is named in the log and the player finishes at once, so
/// whatever waits for the video goes on.
/// </summary>
public sealed class VideoPlayer : Component
{
    public VideoClip? Clip;
    /// <summary>A file to load the clip from when <see cref="Clip"/> is not set (relative to the content folder).</summary>
    public string? ClipPath;
    public bool PlayOnEnable = true;
    public bool Loop;
    public bool UseRealTime = true;
    /// <summary>Shown over the whole window (letterboxed), under the UI.</summary>
    public bool FullScreen = true;
    public Color BackgroundColor = Color.Black;

    private bool playing;
    private double time;
    private long currentFrame = -1;
    private long framesShown;

    /// <summary>Raised when the clip has played to its end (each time round when looping).</summary>
    public event Action<VideoPlayer>? Finished;

    public bool IsPlaying => playing;
    /// <summary>The frame on show, from 0; −1 before the first frame.</summary>
    public long CurrentFrame => currentFrame;
    /// <summary>Frames shown since the player was created (grows on through loops).</summary>
    public long FramesShown => framesShown;
    public int FrameCount => Clip?.FrameCount ?? 0;
    public float FrameRate => Clip?.FrameRate ?? 0f;
    /// <summary>Seconds into the clip.</summary>
    public double Time => time;

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisabled() => playing = false;

    /// <summary>Starts playing (from where it was paused, or from the start).</summary>
    public void Play()
    {
        if (!EnsureClip()) { Finish(); return; }
        if (Clip!.FrameCount == 0)
        {
            Log.Warn($"{Object.Path}: video \"{Clip.Path}\" has no frames; skipping it");
            Finish();
            return;
        }
        if (!playing && currentFrame >= FrameCount - 1 && time >= Clip.Length) { time = 0; currentFrame = -1; }
        playing = true;
        if (currentFrame < 0) ShowFrame(0);
    }

    public void Pause() => playing = false;

    /// <summary>
    /// The clip cannot be shown after all (the window found a frame that is no picture): the
    /// player stops as if it had played to the end, so whatever waits for the video goes on.
    /// </summary>
    public void Abandon()
    {
        if (!playing && currentFrame >= 1) return;
        Finish();
    }

    /// <summary>Stops and goes back to the start.</summary>
    public void Stop()
    {
        playing = false;
        time = 0;
        currentFrame = -1;
    }

    protected internal override void OnFrame()
    {
        if (!playing || Clip == null) return;
        var clock = World.Clock;
        time += UseRealTime ? clock.UnscaledDeltaTime : clock.DeltaTime;
        double length = Clip.Length;
        if (time >= length)
        {
            if (Loop && length > 0)
            {
                time %= length;
                ShowFrame((long)(time * Clip.FrameRate));
                RaiseFinished();
                return;
            }
            ShowFrame(Clip.FrameCount - 1);
            playing = false;
            RaiseFinished();
            return;
        }
        ShowFrame(Math.Min(Clip.FrameCount - 1, (long)(time * Clip.FrameRate)));
    }

    private void ShowFrame(long frame)
    {
        if (frame != currentFrame) framesShown++;
        currentFrame = frame;
    }

    private bool EnsureClip()
    {
        if (Clip != null) return true;
        if (string.IsNullOrEmpty(ClipPath)) { Log.Warn($"{Object.Path}: video player has no clip"); return false; }
        var path = Path.IsPathRooted(ClipPath) ? ClipPath : Path.Combine(World.Resources.Root, ClipPath);
        try
        {
            Clip = VideoClip.Load(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or VideoFormatException or EndOfStreamException)
        {
            Log.Warn($"{Object.Path}: video \"{path}\" cannot be played ({e.Message}); skipping it");
            ClipPath = null;
            return false;
        }
    }

    private void Finish()
    {
        playing = false;
        // Whatever waits for "a frame was shown and it stopped" goes on.
        if (currentFrame < 1) currentFrame = 1;
        RaiseFinished();
    }

    private void RaiseFinished()
    {
        try { Finished?.Invoke(this); }
        catch (Exception e) { Log.Error($"{Object.Path}: video finished handler failed: {e.Message}"); }
    }
}
