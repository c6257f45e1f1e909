using System.Diagnostics;

namespace Ringout.Engine;

// Where a step's time goes, measured only when asked for (a benchmark), so that the trigger pass
// can be set beside the engine's own step in the same world.

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// When on, every step adds the time of the engine's own step and of the trigger pass to
    /// <see cref="StageTimes"/>. Off by default: a step then reads no clock.
    /// </summary>
    public bool TimeStages { get; set; }

    /// <summary>The times added up while <see cref="TimeStages"/> was on.</summary>
    public PhysicsStageTimes StageTimes { get; private set; }

    public void ResetStageTimes() => StageTimes = default;

    private void AddStageTimes(long engineTicks, long triggerTicks) =>
        StageTimes = new PhysicsStageTimes(StageTimes.Steps + 1, StageTimes.EngineTicks + engineTicks, StageTimes.TriggerTicks + triggerTicks);
}

/// <summary>Steps measured, and the <see cref="Stopwatch"/> ticks of the engine's step and of the trigger pass over them.</summary>
public readonly record struct PhysicsStageTimes(long Steps, long EngineTicks, long TriggerTicks)
{
    public double EngineMicrosecondsPerStep => Steps == 0 ? 0 : EngineTicks * 1e6 / Stopwatch.Frequency / Steps;
    public double TriggerMicrosecondsPerStep => Steps == 0 ? 0 : TriggerTicks * 1e6 / Stopwatch.Frequency / Steps;
}
