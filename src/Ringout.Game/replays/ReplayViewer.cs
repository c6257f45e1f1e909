using System.Numerics;
using Ringout.Engine;

/// <summary>
/// A replay watched in the window: its match plays on a world of its own (the real scene, the
/// recorded inputs) that the window shows over the game, at 0.5, 1, 2 or 4 times its pace, paused
/// or restarted at will, seen through the match's own camera or a free one that circles the
/// arena. At the end its fingerprint is held against the recorded one (<see cref="Verdict"/>).
/// The controls are the game's own screen (see <see cref="ReplaysScreen"/>).
/// </summary>
public sealed class ReplayViewer : IStagedWorld, IDisposable
{
    public static readonly float[] Speeds = { 0.5f, 1f, 2f, 4f };

    private readonly byte[] bytes;
    private ReplayPlayback playback;

    private ReplayViewer(byte[] bytes, ReplayPlayback playback)
    {
        this.bytes = bytes;
        this.playback = playback;
    }

    /// <summary>Sets a replay up to be watched, or says why it cannot be (damaged, another game version).</summary>
    public static ReplayViewer? Open(byte[] bytes, out string problem)
    {
        var playback = ReplayPlayback.Open(bytes, out problem, drawn: true);
        playback?.SkipToMatch();
        return playback == null ? null : new ReplayViewer(bytes, playback);
    }

    public World World => playback.World;
    public ReplayPlayback Playback => playback;
    public bool Closed { get; private set; }
    public bool Paused { get; set; }
    public float Speed { get; set; } = 1f;

    /// <summary>The free camera circles the arena instead of following the match's camera.</summary>
    public bool FreeCamera { get; set; }

    /// <summary>Where the free camera stands on its circle (radians) and how far out it is.</summary>
    public float FreeAngle { get; set; } = 0.6f;
    public float FreeDistance { get; set; } = 16f;

    public void Advance(float realSeconds)
    {
        if (Closed) return;
        if (FreeCamera) FreeAngle += realSeconds * 0.15f; // a slow drift, so the view keeps moving
        if (!Paused) playback.Advance(realSeconds * Speed);
    }

    /// <summary>The match from its start again.</summary>
    public void Restart()
    {
        var fresh = ReplayPlayback.Open(bytes, out _, drawn: true);
        if (fresh == null) return;
        fresh.SkipToMatch();
        playback.Dispose();
        playback = fresh;
        Paused = false;
    }

    public void Close()
    {
        Closed = true;
    }

    /// <summary>
    /// "" while the replay plays; at its end, whether it played as it was recorded. A replay that
    /// plays differently says so (and where it parted) rather than passing for the match.
    /// </summary>
    public string Verdict
    {
        get
        {
            if (!playback.Finished) return "";
            var o = playback.Outcome();
            if (o.Same) return "PLAYED AS RECORDED";
            return o.FirstDifferingStep > 0
                ? $"THIS REPLAY PLAYED DIFFERENTLY FROM ITS MATCH (FROM STEP {o.FirstDifferingStep})"
                : "THIS REPLAY PLAYED DIFFERENTLY FROM ITS MATCH";
        }
    }

    public bool PlayedAsRecorded => playback.Finished && playback.Outcome().Same;

    private Vector3 savedPosition;
    private Quaternion savedRotation;
    private Transform? movedCamera;

    void IStagedWorld.BeforeDraw()
    {
        movedCamera = null;
        if (!FreeCamera) return;
        var cam = Camera.Main(World)?.Transform;
        if (cam == null) return;
        savedPosition = cam.LocalPosition;
        savedRotation = cam.LocalRotation;
        movedCamera = cam;
        var at = new Vector3(DrawMath.Sin(FreeAngle) * FreeDistance, FreeDistance * 0.55f, DrawMath.Cos(FreeAngle) * FreeDistance);
        cam.Position = at;
        cam.Rotation = Rotations.LookRotation(-at + new Vector3(0f, 1f, 0f), Vector3.UnitY);
    }

    void IStagedWorld.AfterDraw()
    {
        if (movedCamera == null) return;
        movedCamera.LocalPosition = savedPosition;
        movedCamera.LocalRotation = savedRotation;
        movedCamera = null;
    }

    public void Dispose()
    {
        Closed = true;
        playback.Dispose();
    }
}
