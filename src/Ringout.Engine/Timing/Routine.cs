using System.Collections;

namespace Ringout.Engine;

/// <summary>
/// Handle of a resumable step; stop it with <see cref="Component.StopRoutine"/>. The world keeps the
/// state of ended steps and uses it again for later ones, so a handle names one run of that state:
/// once its run has ended the handle stays ended, and stopping it can never stop the step that
/// took the state over.
/// </summary>
public readonly struct Routine : IEquatable<Routine>
{
    internal readonly RoutineRun? run;
    internal readonly int generation;

    internal Routine(RoutineRun run)
    {
        this.run = run;
        generation = run.generation;
    }

    /// <summary>True until the step ends, is stopped, or its owner is switched off.</summary>
    public bool IsRunning => run != null && run.generation == generation && !run.finished;

    /// <summary>The component the step belongs to; null once the step has ended and its state was taken over.</summary>
    public Component? Owner => run != null && run.generation == generation ? run.owner : null;

    public bool Equals(Routine other) => ReferenceEquals(run, other.run) && generation == other.generation;
    public override bool Equals(object? obj) => obj is Routine r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(run, generation);
    public static bool operator ==(Routine a, Routine b) => a.Equals(b);
    public static bool operator !=(Routine a, Routine b) => !a.Equals(b);
}

/// <summary>The state of one running step, used again by later steps once it has ended (see <see cref="Routine"/>).</summary>
internal sealed class RoutineRun
{
    internal Component owner = null!;
    internal readonly Stack<IEnumerator> stack = new(2);
    internal WaitKind wait;
    internal double until;
    internal long resumeFrame;
    internal WaitCondition? condition;
    internal Routine other;
    internal bool finished;
    /// <summary>Counts the runs of this state; a handle holds the count of its own run.</summary>
    internal int generation;
}

internal enum WaitKind : byte { NextFrame, EndOfFrame, PhysicsStep, Scaled, Real, Condition, Other }

internal sealed class DelayedCall
{
    public Component owner = null!;
    public Action call = null!;
    public double due;
    public bool cancelled;
}

/// <summary>
/// Runs every component's resumable steps and delayed calls. Steps resume in the order they were
/// started; a step started during a pass waits at least until the next pass of its kind.
/// </summary>
public sealed class RoutineRunner
{
    private readonly World world;
    // Room for the steps and calls of a busy scene, made with the world: ended steps' state and
    // spent calls are taken again, so starting one in play allocates nothing.
    // (A busy scene keeps a delayed call on many components at once.)
    private const int Ready = 64, ReadyCalls = 128;
    private readonly List<RoutineRun> routines = new(Ready);
    private readonly Stack<RoutineRun> freeRuns = new(Ready);
    private readonly List<DelayedCall> calls = new(ReadyCalls);
    private readonly Stack<DelayedCall> freeCalls = new(ReadyCalls);
    private int running;

    internal RoutineRunner(World world)
    {
        this.world = world;
        for (int i = 0; i < Ready / 2; i++) freeRuns.Push(new RoutineRun());
        for (int i = 0; i < ReadyCalls / 2; i++) freeCalls.Push(new DelayedCall());
    }

    public int Count => running;

    internal Routine Start(Component owner, IEnumerator steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        if (!owner.IsActiveAndEnabled)
            throw new InvalidOperationException($"{owner.Object.Path}: a switched-off {owner.GetType().Name} cannot start a resumable step");
        if (steps is ReusableStep reusable) reusable.Claim();
        var r = freeRuns.Count > 0 ? freeRuns.Pop() : new RoutineRun();
        r.owner = owner;
        r.finished = false;
        r.stack.Push(steps);
        routines.Add(r);
        running++;
        var handle = new Routine(r);
        Advance(r);
        return handle;
    }

    internal void Stop(Routine handle)
    {
        if (handle.run != null && handle.run.generation == handle.generation) Stop(handle.run);
    }

    private void Stop(RoutineRun r)
    {
        if (r.finished) return;
        r.finished = true;
        running--;
        while (r.stack.Count > 0) (r.stack.Pop() as ReusableStep)?.Release();
        r.condition = null;
        r.other = default;
    }

    internal void StopOwnedBy(Component owner)
    {
        for (int i = 0; i < routines.Count; i++)
            if (routines[i].owner == owner) Stop(routines[i]);
    }

    internal void CallLater(Component owner, Action call, float seconds)
    {
        // Delayed calls are used again once done, so calling later allocates nothing in play.
        var c = freeCalls.Count > 0 ? freeCalls.Pop() : new DelayedCall();
        c.owner = owner;
        c.call = call;
        c.due = world.Clock.Time + Math.Max(0f, seconds);
        c.cancelled = false;
        calls.Add(c);
    }

    internal void CancelCalls(Component owner)
    {
        for (int i = 0; i < calls.Count; i++)
            if (calls[i].owner == owner) calls[i].cancelled = true;
    }

    /// <summary>Resume every step waiting for the given moment.</summary>
    internal void Resume(WaitKind moment)
    {
        int n = routines.Count;
        var clock = world.Clock;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.finished) continue;
            bool ready = r.wait switch
            {
                WaitKind.NextFrame => moment == WaitKind.NextFrame && clock.FrameCount >= r.resumeFrame,
                WaitKind.Scaled => moment == WaitKind.NextFrame && clock.Time >= r.until,
                WaitKind.Real => moment == WaitKind.NextFrame && clock.RealTime >= r.until,
                WaitKind.Condition => moment == WaitKind.NextFrame && clock.FrameCount >= r.resumeFrame && SafeCondition(r),
                WaitKind.Other => moment == WaitKind.NextFrame && !r.other.IsRunning,
                WaitKind.EndOfFrame => moment == WaitKind.EndOfFrame && clock.FrameCount >= r.resumeFrame,
                WaitKind.PhysicsStep => moment == WaitKind.PhysicsStep && clock.PhysicsStepCount >= r.resumeFrame,
                _ => false,
            };
            if (ready) Advance(r);
        }
    }

    internal void RunDueCalls()
    {
        int n = calls.Count;
        double now = world.Clock.Time;
        for (int i = 0; i < n; i++)
        {
            var c = calls[i];
            if (c.cancelled || c.due > now) continue;
            c.cancelled = true;
            if (c.owner.destroyed) continue;
            try { c.call(); }
            catch (Exception e) { world.ReportFailure(c.owner, "a delayed call", e); }
        }
    }

    /// <summary>Drop finished steps and spent calls; done once per frame, after every pass.</summary>
    internal void Compact()
    {
        int keptRuns = 0;
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.finished)
            {
                // From here on the old handles name an ended run, whatever runs in this state next.
                r.generation++;
                r.owner = null!;
                freeRuns.Push(r);
            }
            else routines[keptRuns++] = r;
        }
        if (keptRuns < routines.Count) routines.RemoveRange(keptRuns, routines.Count - keptRuns);
        int kept = 0;
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (c.cancelled || c.owner.destroyed)
            {
                c.owner = null!;
                c.call = null!;
                freeCalls.Push(c);
            }
            else calls[kept++] = c;
        }
        if (kept < calls.Count) calls.RemoveRange(kept, calls.Count - kept);
    }

    private bool SafeCondition(RoutineRun r)
    {
        try { return r.condition!.Done(); }
        catch (Exception e)
        {
            world.ReportFailure(r.owner, "a wait condition", e);
            Stop(r);
            return false;
        }
    }

    private void Advance(RoutineRun r)
    {
        var clock = world.Clock;
        while (!r.finished)
        {
            if (!r.owner.IsActiveAndEnabled) { Stop(r); return; }
            var top = r.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                world.ReportFailure(r.owner, "a resumable step", e);
                Stop(r);
                return;
            }
            if (!more)
            {
                (r.stack.Pop() as ReusableStep)?.Release();
                if (r.stack.Count == 0) { Stop(r); return; }
                continue; // the outer step goes on at once, as if the inner were a call
            }
            var y = top.Current;
            switch (y)
            {
                case null:
                    r.wait = WaitKind.NextFrame; r.resumeFrame = clock.FrameCount + 1; return;
                case WaitSeconds s:
                    r.wait = WaitKind.Scaled; r.until = clock.Time + s.Seconds; return;
                case WaitRealSeconds s:
                    r.wait = WaitKind.Real; r.until = clock.RealTime + s.Seconds; return;
                case WaitCondition c:
                    if (c.Done()) continue;
                    r.wait = WaitKind.Condition; r.condition = c; r.resumeFrame = clock.FrameCount + 1; return;
                case IEnumerator inner:
                    if (inner is ReusableStep reusable)
                    {
                        try { reusable.Claim(); }
                        catch (InvalidOperationException e)
                        {
                            world.ReportFailure(r.owner, "a resumable step", e);
                            Stop(r);
                            return;
                        }
                    }
                    r.stack.Push(inner); continue;
                case Routine other:
                    if (!other.IsRunning) continue;
                    r.wait = WaitKind.Other; r.other = other; return;
                default:
                    if (ReferenceEquals(y, Wait.EndOfFrame)) { r.wait = WaitKind.EndOfFrame; r.resumeFrame = clock.FrameCount; return; }
                    if (ReferenceEquals(y, Wait.PhysicsStep)) { r.wait = WaitKind.PhysicsStep; r.resumeFrame = clock.PhysicsStepCount + 1; return; }
                    // Any other value is read as "next frame", the most forgiving meaning.
                    r.wait = WaitKind.NextFrame; r.resumeFrame = clock.FrameCount + 1; return;
            }
        }
    }
}
