using System.Collections;

namespace Ringout.Engine;

/// <summary>Handle of a running resumable step; stop it with <see cref="Component.StopRoutine"/>.</summary>
public sealed class Routine
{
    internal Component owner = null!;
    internal readonly Stack<IEnumerator> stack = new(2);
    internal WaitKind wait;
    internal double until;
    internal long resumeFrame;
    internal WaitCondition? condition;
    internal Routine? other;
    internal bool finished;

    public bool IsRunning => !finished;
    public Component Owner => owner;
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
    private readonly List<Routine> routines = new();
    private readonly List<DelayedCall> calls = new();
    private int running;

    internal RoutineRunner(World world) => this.world = world;

    public int Count => running;

    internal Routine Start(Component owner, IEnumerator steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        if (!owner.IsActiveAndEnabled)
            throw new InvalidOperationException($"{owner.Object.Path}: a switched-off {owner.GetType().Name} cannot start a resumable step");
        var r = new Routine { owner = owner };
        r.stack.Push(steps);
        routines.Add(r);
        running++;
        Advance(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        if (r.finished) return;
        r.finished = true;
        running--;
        r.stack.Clear();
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

    private readonly Stack<DelayedCall> freeCalls = new();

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
                WaitKind.Other => moment == WaitKind.NextFrame && r.other!.finished,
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
        routines.RemoveAll(static r => r.finished);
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

    private bool SafeCondition(Routine r)
    {
        try { return r.condition!.Done(); }
        catch (Exception e)
        {
            world.ReportFailure(r.owner, "a wait condition", e);
            Stop(r);
            return false;
        }
    }

    private void Advance(Routine r)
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
                r.stack.Pop();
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
                    r.stack.Push(inner); continue;
                case Routine other:
                    if (other.finished) continue;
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
