namespace Ringout.Engine;

public enum VideoExportState { Waiting, Running, Done, Cancelled, Failed }

/// <summary>
/// A video to be filmed by the window from a world it does not show: each picture is the world
/// <see cref="NextFrame"/> hands over (having stepped it on by one picture's time), drawn away
/// from the window at <see cref="Width"/> × <see cref="Height"/>, taken as a JPEG and added to a
/// Motion-JPEG AVI at <see cref="Path"/> (written under another name and renamed when whole). The
/// window films a few pictures each frame, so the game goes on meanwhile; <see cref="Cancel"/>
/// stops it and removes the part written.
/// </summary>
public sealed class VideoExport(string path, int width, int height, int framesPerSecond, Func<World?> nextFrame, Func<float> progress)
{
    public string Path { get; } = path;
    public int Width { get; } = width;
    public int Height { get; } = height;
    public int FramesPerSecond { get; } = framesPerSecond;

    /// <summary>The world to film for the next picture, or null when the video is whole.</summary>
    public Func<World?> NextFrame { get; } = nextFrame;

    /// <summary>Where it stands; set by the window that films it.</summary>
    public VideoExportState State { get; set; } = VideoExportState.Waiting;
    public bool IsOver => State is VideoExportState.Done or VideoExportState.Cancelled or VideoExportState.Failed;

    /// <summary>How far the video is, 0 to 1.</summary>
    public float Progress => State == VideoExportState.Done ? 1f : Math.Clamp(progress(), 0f, 1f);

    public int FramesWritten { get; set; }

    /// <summary>Why the video failed, or "".</summary>
    public string Problem { get; set; } = "";

    /// <summary>Real seconds the window spent filming it.</summary>
    public double Seconds { get; set; }

    /// <summary>Real seconds from its first picture to its end, the window's own frames between included.</summary>
    public double WallSeconds { get; set; }

    public bool CancelAsked { get; private set; }

    public void Cancel() => CancelAsked = true;

    /// <summary>Called when it is over (done, cancelled or failed), on the frame loop.</summary>
    public Action<VideoExport>? Finished { get; set; }
}

/// <summary>The videos a world has asked its window to film, one after another.</summary>
public sealed class VideoExports
{
    private readonly Queue<VideoExport> waiting = new();

    public static VideoExports For(World world) => world.State<VideoExports>();

    /// <summary>The video being filmed, or the next one.</summary>
    public VideoExport? Current { get; private set; }

    /// <summary>The last video asked for, over or not (what a screen reports).</summary>
    public VideoExport? Last { get; private set; }

    public void Start(VideoExport export)
    {
        Last = export;
        if (Current == null) Current = export;
        else waiting.Enqueue(export);
    }

    /// <summary>The window is done with the current one: the next one, if any, comes up.</summary>
    public void Next() => Current = waiting.Count > 0 ? waiting.Dequeue() : null;
}
