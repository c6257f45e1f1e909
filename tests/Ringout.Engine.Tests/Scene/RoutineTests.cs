/*
 * Checks routines, which are step-by-step methods that a component owns and the world resumes at
 * the moment they wait for. Stepper supplies iterators that log how far they got, and Frames
 * supplies a reusable step that counts its completed runs. A routine runs at once up to its first
 * wait when started; after that world.Step carries it on. The tests therefore start a routine,
 * step by known times and look at the log, the handle or the allocation count.
 */
using System.Collections;
using Ringout.Engine;

namespace Ringout.Engine.Tests.Scene;

public class RoutineTests
{
    private sealed class Stepper : Component
    {
        public readonly List<string> log = new();
        public IEnumerator Scaled(float s) { log.Add("scaled-start"); yield return Wait.Seconds(s); log.Add("scaled-done"); }
        public IEnumerator Real(float s) { log.Add("real-start"); yield return Wait.RealSeconds(s); log.Add("real-done"); }
        /// <summary>
        /// Waits on another routine, then on a frame: it goes on only when Inner has run to its
        /// end.
        /// </summary>
        public IEnumerator Outer()
        {
            log.Add("outer-start");
            yield return Inner();
            log.Add("outer-after-inner");
            yield return null;
            log.Add("outer-next-frame");
        }
        private IEnumerator Inner() { log.Add("inner"); yield return Wait.PhysicsStep; log.Add("inner-after-physics"); }
        /// <summary>
        /// Never ends by itself, so it stops only through its handle or its owner.
        /// </summary>
        public IEnumerator Forever() { while (true) { log.Add("tick"); yield return null; } }
        public IEnumerator OneFrame() { yield return null; }
    }

    /// <summary>Waits the given frames, counting its runs to the end: a reusable step as a game writes one.</summary>
    private sealed class Frames(int frames) : ReusableStep
    {
        public int done;
        /// <summary>
        /// Each call either asks for one more frame, with Current null, or ends the run. With
        /// frames = 2 the Stage values 0 and 1 wait, and 2 ends it and raises done, so a run makes
        /// three calls and spans two steps.
        /// </summary>
        protected override bool Next()
        {
            if (Stage++ < frames) { Current = null; return true; }
            done++;
            return false;
        }
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_waits_and_physics_but_not_real_time_waits()
    {
        var host = new HeadlessHost(frameTime: 0.1f);
        var s = host.World.CreateObject("S").AddComponent<Stepper>();
        s.StartRoutine(s.Scaled(0.5f));
        s.StartRoutine(s.Real(0.5f));
        host.World.Clock.TimeScale = 0;
        long physicsBefore = host.World.Clock.PhysicsStepCount;
        // Ten steps of 0.1 s are 1 s of real time, well past the 0.5 s wait, while scaled time
        // stays at 0.
        host.Step(10);
        Assert.Contains("real-done", s.log);
        Assert.DoesNotContain("scaled-done", s.log);
        Assert.Equal(physicsBefore, host.World.Clock.PhysicsStepCount);
        Assert.Equal(0, host.World.Clock.Time, 6);
        host.World.Clock.TimeScale = 1;
        // Six steps give 0.6 s, one more than needed, so rounding at 0.5 s does not matter.
        host.Step(6);
        Assert.Contains("scaled-done", s.log);
    }

    [Fact]
    public void Nested_steps_resume_their_caller_and_waits_follow_their_moment()
    {
        var world = new World();
        var s = world.CreateObject("S").AddComponent<Stepper>();
        s.StartRoutine(s.Outer());
        Assert.Equal(new[] { "outer-start", "inner" }, s.log); // runs at once up to the first wait
        world.Step(0.005f); // no physics step this frame
        Assert.Equal(2, s.log.Count);
        // The 0.005 s left over from before plus 0.02 s make 0.025 s: one physics step, with 0.005
        // s carried on.
        world.Step(0.02f);  // one physics step: inner resumes, outer goes on to its frame wait
        Assert.Equal(new[] { "outer-start", "inner", "inner-after-physics", "outer-after-inner" }, s.log);
        // The carried time is now 0.01 s, too short for a physics step, so only the frame wait can
        // resume here.
        world.Step(0.005f);
        Assert.Equal("outer-next-frame", s.log[^1]);
    }

    [Fact]
    public void Steps_stop_by_handle_and_with_their_owner()
    {
        var world = new World();
        var obj = world.CreateObject("S");
        var s = obj.AddComponent<Stepper>();
        var r = s.StartRoutine(s.Forever());
        world.Step(0.01f);
        s.StopRoutine(r);
        Assert.False(r.IsRunning);
        int ticks = s.log.Count;
        // Another step after stopping must add no tick; a cleared handle alone would not prove
        // that.
        world.Step(0.01f);
        Assert.Equal(ticks, s.log.Count);

        var r2 = s.StartRoutine(s.Forever());
        obj.SetActive(false);
        Assert.False(r2.IsRunning);
        // Switched on again so that the next routine starts on a live owner; the old one does not
        // come back.
        obj.SetActive(true);
        var r3 = s.StartRoutine(s.Forever());
        s.Enabled = false;
        Assert.False(r3.IsRunning);
        s.Enabled = true;
        var r4 = s.StartRoutine(s.Forever());
        world.Destroy(obj);
        // Destruction takes effect at the end of the frame, so a step is needed before the handle
        // reads as ended.
        world.Step(0.01f);
        Assert.False(r4.IsRunning);
        Assert.Throws<InvalidOperationException>(() => s.StartRoutine(s.Forever()));
    }

    [Fact]
    public void Delayed_calls_run_after_scaled_seconds_and_can_be_cancelled()
    {
        var world = new World();
        var s = world.CreateObject("S").AddComponent<Stepper>();
        int calls = 0, cancelled = 0;
        s.CallLater(() => calls++, 0.1f);
        // Four steps reach 0.08 s, short of 0.1 s; the two after them reach 0.12 s, clear of
        // rounding.
        for (int i = 0; i < 4; i++) world.Step(0.02f);
        Assert.Equal(0, calls);
        world.Step(0.02f);
        world.Step(0.02f);
        Assert.Equal(1, calls);
        s.CallLater(() => cancelled++, 0.05f);
        s.CancelCallLater();
        for (int i = 0; i < 10; i++) world.Step(0.02f);
        Assert.Equal(0, cancelled);
        // Still one after ten more steps, so a delayed call fires once and does not repeat.
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Catch_up_is_capped_after_a_long_stall()
    {
        var world = new World();
        world.Step(1.0f); // a one-second stall would be 50 steps
        Assert.Equal(world.Clock.MaxCatchUpSteps, world.Clock.PhysicsStepCount);
        world.Step(0.02f);
        // Only one step more: the time beyond the cap was dropped and is not worked off in later
        // frames.
        Assert.Equal(world.Clock.MaxCatchUpSteps + 1, world.Clock.PhysicsStepCount);
    }

    [Fact]
    public void A_handle_kept_after_its_step_ended_does_not_stop_the_step_that_took_its_state_over()
    {
        var world = new World();
        var s = world.CreateObject("S").AddComponent<Stepper>();
        // Ends after a single frame wait, which leaves its internal state free to be taken over by
        // the next routine.
        var old = s.StartRoutine(s.OneFrame());
        world.Step(0.01f);
        world.Step(0.01f);
        Assert.False(old.IsRunning);
        // The ended step's state is used again for the next step started.
        var next = s.StartRoutine(s.Forever());
        Assert.NotEqual(old, next);
        // Must do nothing. The old handle may point at state that now serves the new routine, and
        // stopping by state alone would end the wrong one.
        s.StopRoutine(old);
        Assert.True(next.IsRunning);
        Assert.Null(old.Owner);
        int ticks = s.log.Count;
        world.Step(0.01f);
        Assert.Equal(ticks + 1, s.log.Count);
        s.StopRoutine(next);
        Assert.False(next.IsRunning);
    }

    [Fact]
    public void A_reusable_step_serves_one_run_at_a_time_and_starts_again_without_allocating()
    {
        var world = new World();
        var s = world.CreateObject("S").AddComponent<Stepper>();
        var step = new Frames(2);
        var first = s.StartRoutine(step);
        Assert.True(step.InUse);
        Assert.Throws<InvalidOperationException>(() => s.StartRoutine(step));
        // The refused second start must leave the first run untouched.
        Assert.True(first.IsRunning);
        for (int i = 0; i < 3; i++) world.Step(0.01f);
        Assert.False(first.IsRunning);
        Assert.False(step.InUse);
        Assert.Equal(1, step.done);

        // Stopped, with its owner switched off, it is free again too.
        s.StartRoutine(step);
        s.Enabled = false;
        Assert.False(step.InUse);
        s.Enabled = true;
        world.Step(0.01f);

        // Once warm, starting it again and running it to its end allocates nothing.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var again = s.StartRoutine(step);
        for (int i = 0; i < 3; i++) world.Step(0.01f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(again.IsRunning);
        // Three starts but two completions: the run cut off by disabling the owner is not counted.
        Assert.Equal(2, step.done);
    }

    [Fact]
    public void A_step_pool_hands_out_a_free_step_and_makes_one_only_when_all_run()
    {
        var world = new World();
        var s = world.CreateObject("S").AddComponent<Stepper>();
        var pool = new StepPool<Frames>(() => new Frames(1));
        var a = pool.Take();
        // Started before the next Take, since a step counts as taken only while it is in use;
        // otherwise the pool would have a free one to hand out.
        s.StartRoutine(a);
        var b = pool.Take();
        Assert.NotSame(a, b);
        s.StartRoutine(b);
        Assert.Equal(2, pool.Count);
        for (int i = 0; i < 2; i++) world.Step(0.01f);
        // Both one-frame runs are over after two steps, so the pool gives back an existing step
        // and its count stays at 2.
        Assert.Same(a, pool.Take());
        Assert.Equal(2, pool.Count);
    }
}
