using System.Numerics;
using Ringout.Engine;

/// <summary>
/// The busy indicator shown while a wrapped server request is pending (see <see cref="LoadActivity"/>).
/// One lives for the whole process; a copy made by a reloaded scene removes itself at once.
/// Showing it activates the backdrop <see cref="spinnerBG"/> and sets <see cref="spinner"/> turning
/// clockwise about its z axis, a full turn every <see cref="secondsPerTurn"/> seconds of real time,
/// evenly and for ever, so it goes on during a pause. Hiding deactivates the backdrop only; the turn
/// goes on, so put the graphic inside the backdrop to hide both.
/// </summary>
public sealed class LoadingSpinner : Component
{
    /// <summary>The graphic that turns.</summary>
    public SceneObject? spinner;

    /// <summary>The backdrop shown while busy.</summary>
    public SceneObject? spinnerBG;

    /// <summary>Real seconds for one full turn.</summary>
    public float secondsPerTurn = 1.2f;

    /// <summary>The indicator that lives for the application's run, once per world.</summary>
    private sealed class KeptState { public LoadingSpinner? instance; }

    private Tween? turn;

    /// <summary>The process's indicator (the running world's); null before one is created.</summary>
    public static LoadingSpinner? Instance =>
        World.RunningState<KeptState>().instance is { IsDestroyed: false } found ? found : null;

    /// <summary>True between <see cref="EnableLoadingSpinner"/> and <see cref="DisableLoadingSpinner"/>.</summary>
    public bool IsShown { get; private set; }

    protected override void OnCreate() => ClaimProcessInstance(ref World.State<KeptState>().instance);

    public void EnableLoadingSpinner()
    {
        IsShown = true;
        spinnerBG?.SetActive(true);
        // One endless turn for the indicator's life: showing it again does not start a second one.
        if (turn is not { IsActive: true } && spinner is { IsDestroyed: false } && secondsPerTurn > 0f)
            turn = spinner.Transform.SpinForever(Vector3.UnitZ, -360f / secondsPerTurn, TweenClock.Real);
    }

    public void DisableLoadingSpinner()
    {
        IsShown = false;
        spinnerBG?.SetActive(false);
    }
}
