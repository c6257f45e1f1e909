namespace Ringout.Engine;

/// <summary>
/// Game time and real time. Scaled time follows <see cref="TimeScale"/> (0 freezes play:
/// no physics step, no scaled wait); real time always follows the host's clock, which is a manual
/// clock in headless runs.
/// </summary>
public sealed class GameClock
{
    /// <summary>Length of one physics step in scaled seconds.</summary>
    public const float FixedDeltaTime = 0.02f;

    private float timeScale = 1f;
    internal float frameDelta;
    internal bool inPhysicsStep;
    internal float accumulator;

    /// <summary>Most physics steps one frame may run to catch up; the rest of a long stall is dropped.</summary>
    public int MaxCatchUpSteps { get; set; } = 8;

    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be 0 or more");
            timeScale = value;
        }
    }

    /// <summary>Scaled seconds of this frame; inside a physics step, the step's length.</summary>
    public float DeltaTime => inPhysicsStep ? FixedDeltaTime : frameDelta;

    /// <summary>Real seconds of this frame.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since the world started.</summary>
    public double Time { get; internal set; }

    /// <summary>Real seconds since the world started.</summary>
    public double RealTime { get; internal set; }

    /// <summary>Frames stepped so far; the first frame is 1.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Physics steps run so far.</summary>
    public long PhysicsStepCount { get; internal set; }

    public bool InPhysicsStep => inPhysicsStep;

    /// <summary>
    /// Everything the clock carries from frame to frame, to start another world exactly where this
    /// one stood (a recorded run played again): the same frames then fall on the same steps, and
    /// timed waits come due on the same frames.
    /// </summary>
    public ClockState Capture() => new(Time, RealTime, FrameCount, PhysicsStepCount, accumulator, timeScale);

    /// <summary>Puts the clock where <see cref="Capture"/> found another (between frames only).</summary>
    public void Restore(in ClockState state)
    {
        if (inPhysicsStep) throw new InvalidOperationException("the clock cannot be set inside a physics step");
        Time = state.Time;
        RealTime = state.RealTime;
        FrameCount = state.FrameCount;
        PhysicsStepCount = state.PhysicsStepCount;
        accumulator = state.Accumulator;
        TimeScale = state.TimeScale;
    }
}

/// <summary>A clock's state between two frames (see <see cref="GameClock.Capture"/>).</summary>
public readonly record struct ClockState(double Time, double RealTime, long FrameCount, long PhysicsStepCount, float Accumulator, float TimeScale);
