using System.Numerics;
using Ringout.Engine;

namespace Util;

/// <summary>
/// The busy indicator shown while a wrapped server request is pending (see <see cref="LoadActivity"/>).
/// One lives for the whole process; a copy made by a reloaded scene removes itself at once.
/// Showing it activates the backdrop <see cref="spinnerBG"/> and sets <see cref="spinner"/> turning:
/// a full turn clockwise (−360° about its z axis) every <see cref="secondsPerTurn"/> seconds of real
/// time, linear, each turn starting over from where the first began, so it goes on during a pause.
/// Hiding deactivates the backdrop only; put the graphic inside the backdrop to hide both.
/// </summary>
public sealed class LoadingSpinner : Component
{
    /// <summary>The graphic that turns.</summary>
    public SceneObject? spinner;

    /// <summary>The backdrop shown while busy.</summary>
    public SceneObject? spinnerBG;

    /// <summary>Real seconds for one full turn.</summary>
    public float secondsPerTurn = 1.2f;

    private static LoadingSpinner? instance;
    private bool turning;
    private double turnStartedAt;
    private Vector3 startAngles;

    /// <summary>The process's indicator; null before one is created.</summary>
    public static LoadingSpinner? Instance => instance is { IsDestroyed: false } ? instance : null;

    /// <summary>True between <see cref="EnableLoadingSpinner"/> and <see cref="DisableLoadingSpinner"/>.</summary>
    public bool IsShown { get; private set; }

    protected override void OnCreate() => ClaimProcessInstance(ref instance);

    public void EnableLoadingSpinner()
    {
        IsShown = true;
        spinnerBG?.SetActive(true);
        if (!turning && spinner != null)
        {
            turning = true;
            turnStartedAt = World.Clock.RealTime;
            startAngles = spinner.Transform.LocalEulerAngles;
        }
    }

    public void DisableLoadingSpinner()
    {
        IsShown = false;
        spinnerBG?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (!turning || spinner == null || spinner.IsDestroyed || secondsPerTurn <= 0f) return;
        double cycle = (World.Clock.RealTime - turnStartedAt) / secondsPerTurn;
        float t = (float)(cycle - Math.Floor(cycle));
        // From the starting angles to (0, 0, -360) in one turn: the whole way round, not the short way.
        var angles = startAngles + (new Vector3(0f, 0f, -360f) - startAngles) * t;
        spinner.Transform.LocalRotation = Rotations.Euler(angles);
    }
}
