using Ringout.Engine;

/// <summary>
/// The winning throw, seen again: the moment the last bot goes into the water the picture holds
/// the match and shows its last <see cref="seconds"/> once more at <see cref="speed"/> times their
/// pace, before the victory screen. The match is decided and scored at the moment it was; the
/// world simply runs on after the replay (see <see cref="Presentation.Replay"/>).
/// </summary>
public sealed class LastThrowReplay : Component
{
    /// <summary>Seconds of the match shown again, and the pace: 0.55 s at 0.6 is 0.92 s of real time.</summary>
    public float seconds = 0.55f, speed = 0.6f;

    private bool _shown;

    /// <summary>True once the replay was started in this scene.</summary>
    public bool Shown => _shown;

    protected override void OnLateFrame()
    {
        if (_shown) return;
        var gm = GameManager.Instance;
        if (gm == null || !gm._winScreenActive || gm.lose) return;
        _shown = true;
        World.Presentation.Replay(seconds, speed);
    }
}
