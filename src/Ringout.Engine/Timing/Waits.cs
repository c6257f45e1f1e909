namespace Ringout.Engine;

/// <summary>
/// What a resumable step can wait for. Yield <c>null</c> for the next frame, one of these for the
/// rest, another step's <see cref="System.Collections.IEnumerator"/> to run it inside this one, or a
/// <see cref="Routine"/> to wait until it ends. The wait objects hold only their length, so a step
/// may keep one and yield it again and again without allocating.
/// </summary>
public static class Wait
{
    public static readonly object EndOfFrame = new EndOfFrameWait();
    public static readonly object PhysicsStep = new PhysicsStepWait();

    public static WaitSeconds Seconds(float seconds) => new(seconds);
    public static WaitRealSeconds RealSeconds(float seconds) => new(seconds);
    public static WaitCondition Until(Func<bool> condition) => new(condition, true);
    public static WaitCondition While(Func<bool> condition) => new(condition, false);

    private sealed class EndOfFrameWait { public override string ToString() => "end of frame"; }
    private sealed class PhysicsStepWait { public override string ToString() => "physics step"; }
}

/// <summary>Waits this many seconds of scaled game time (frozen at time scale 0).</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits this many seconds of real time, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the condition is true (or, for a while-wait, until it turns false).</summary>
public sealed class WaitCondition(Func<bool> condition, bool until)
{
    internal readonly Func<bool> condition = condition;
    internal readonly bool until = until;
    internal bool Done() => condition() == until;
}
