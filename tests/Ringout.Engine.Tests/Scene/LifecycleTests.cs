/*
 * Checks which hooks the world calls on components, when and in what order, and how objects are
 * found, switched off and destroyed. Most tests give Probe components a shared journal, step the
 * world by a chosen time and compare the journal with the expected calls. The physics step is 0.02
 * s, so a frame of that length holds one and a frame of 0.001 s from a fresh start holds none. The
 * journal is cleared between phases so that each comparison covers one phase only.
 */
using System.Collections;
using Ringout.Engine;

namespace Ringout.Engine.Tests.Scene;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_documented_order_and_components_in_add_order()
    {
        var world = new World();
        var journal = new List<string>();
        var a = world.CreateObject("A");
        // Create and enable run inside AddComponent, so the journal and label have to be set in
        // the initializer, before the call.
        a.AddComponent(new Probe { journal = journal, label = "a" });
        a.AddComponent(new Probe { journal = journal, label = "b" });

        // One frame of exactly one physics step.
        world.Step(0.02f);
        Assert.Equal(new[]
        {
            "a.create", "a.enable", "b.create", "b.enable",
            "a.first", "b.first",
            "a.physics", "b.physics",
            "a.frame", "b.frame",
            "a.late", "b.late",
        }, journal);

        journal.Clear();
        world.Destroy(a);
        Assert.Empty(journal); // deferred to the end of the frame
        world.Step(0.001f); // too short for a physics step
        // The doomed object still gets its frame and late calls. Then each component is disabled
        // and destroyed before the next one's turn.
        Assert.Equal(new[] { "a.frame", "b.frame", "a.late", "b.late", "a.disable", "a.destroy", "b.disable", "b.destroy" }, journal);
        Assert.Null(world.FindByName("A"));
    }

    [Fact]
    public void Inactive_objects_get_no_calls_and_reactivation_enables_again()
    {
        var world = new World();
        var journal = new List<string>();
        var parent = world.CreateObject("Parent");
        var child = world.CreateObject("Child", parent);
        // Switched off before the component is added, so that even its create call has to wait.
        parent.SetActive(false);
        child.AddComponent(new Probe { journal = journal, label = "c", recordFrames = true });
        world.Step(0.02f);
        Assert.Empty(journal); // created only once its object is live

        parent.SetActive(true);
        // Reactivation delivers the held-back calls at once, without a step.
        Assert.Equal(new[] { "c.create", "c.enable" }, journal);
        Assert.True(child.ActiveInHierarchy);
        journal.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "c.disable" }, journal);
        journal.Clear();
        world.Step(0.02f);
        Assert.Empty(journal);
        parent.SetActive(true);
        world.Step(0.02f);
        // "first" turns up only now because no step has run while the object was active. Create is
        // not repeated; enable is.
        Assert.Equal(new[] { "c.enable", "c.first", "c.physics", "c.frame", "c.late" }, journal);
    }

    [Fact]
    public void A_throwing_component_is_logged_with_its_path_and_the_frame_goes_on()
    {
        var world = new World();
        var lines = new List<string>();
        using var _ = Log.Listen((level, line) => { if (level == LogLevel.Error) lines.Add(line); });
        var bad = world.CreateObject("Arena");
        var child = world.CreateObject("Broken", bad);
        var thrower = child.AddComponent<Thrower>();
        var journal = new List<string>();
        world.CreateObject("After").AddComponent(new Probe { journal = journal, label = "after" });
        world.Step(0.001f);
        world.Step(0.001f);
        // Two frames counted means a component that throws stays in use and is called again in the
        // next frame.
        Assert.Equal(2, thrower.frames);
        // This object was added after the throwing one, so its call shows that the loop went on
        // past the exception.
        Assert.Contains("after.frame", journal);
        Assert.Contains(lines, l => l.StartsWith("Arena/Broken: Thrower.OnFrame failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Objects_are_found_by_tag_name_and_path()
    {
        var world = new World();
        var player = world.CreateObject("Player");
        player.Tag = "Player";
        var body = world.CreateObject("Body", player);
        var feet = world.CreateObject("Feet", body);
        Assert.Same(player, world.FindWithTag("Player"));
        Assert.Same(feet, world.FindByPath("Player/Body/Feet"));
        Assert.Same(feet, player.Transform.Find("Body/Feet")!.Object);
        // Each part of a path must be a direct child of the one before; Feet lies under Body, so
        // leaving Body out finds nothing.
        Assert.Null(world.FindByPath("Player/Feet"));
        Assert.Same(body, world.FindByName("Body"));
        player.SetActive(false);
        // A tag search passes over inactive objects, unlike the path search below.
        Assert.Null(world.FindWithTag("Player"));
        Assert.Same(feet, world.FindByPath("Player/Body/Feet")); // paths reach inactive objects
    }

    [Fact]
    public void Delayed_destruction_waits_scaled_time()
    {
        var world = new World();
        var o = world.CreateObject("Splash");
        world.Destroy(o, 0.5f);
        // 24 steps of 0.02 s make 0.48 s, just short of the 0.5 s delay.
        for (int i = 0; i < 24; i++) world.Step(0.02f);
        Assert.False(o.IsDestroyed);
        world.Clock.TimeScale = 0;
        // These 100 steps would add 2 s if the delay ran on real time.
        for (int i = 0; i < 100; i++) world.Step(0.02f);
        Assert.False(o.IsDestroyed);
        world.Clock.TimeScale = 1;
        // Two steps take the scaled time to 0.52 s, so the check does not hang on float rounding
        // at exactly 0.5.
        world.Step(0.02f);
        world.Step(0.02f);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void Focus_loss_reaches_live_components()
    {
        var world = new World();
        var journal = new List<string>();
        world.CreateObject("A").AddComponent(new Probe { journal = journal, label = "a", recordFrames = false });
        // Drops the create and enable notes; the focus calls arrive without a step.
        journal.Clear();
        world.SetFocus(false);
        world.SetFocus(true);
        Assert.Equal(new[] { "a.blur", "a.focus" }, journal);
    }
}

/// <summary>Components that fill only some hooks, among others, keep the order they were added in.</summary>
public class HookListTests
{
    /// <summary>
    /// Fills the frame hook alone, so it must be missing from the physics and late lists.
    /// </summary>
    private sealed class FrameOnly : Component
    {
        public List<string> journal = new();
        public string label = "f";
        protected override void OnFrame() => journal.Add(label + ".frame");
    }

    private class LateBase : Component
    {
        public List<string> journal = new();
        public string label = "l";
        protected override void OnLateFrame() => journal.Add(label + ".late");
    }

    /// <summary>Inherits its hook from a base class of its own.</summary>
    private sealed class LateDerived : LateBase { }

    /// <summary>
    /// Fills no hook at all; it sits between the others to show that it does not disturb their
    /// order.
    /// </summary>
    private sealed class Silent : Component { }

    [Fact]
    public void Each_hook_reaches_the_components_that_fill_it_in_the_order_they_were_added()
    {
        var world = new World();
        var journal = new List<string>();
        var a = world.CreateObject("A");
        a.AddComponent(new FrameOnly { journal = journal, label = "a" });
        a.AddComponent(new Silent());
        var b = world.CreateObject("B");
        b.AddComponent(new LateDerived { journal = journal, label = "b" });
        b.AddComponent(new Probe { journal = journal, label = "c" });
        // The copy is added last, so its frame call must come after those of the existing
        // components.
        var d = world.Instantiate(a);
        var copied = d.GetComponent<FrameOnly>()!;
        copied.label = "d";
        copied.journal = journal; // a copy gets a list of its own
        // Uses up the one-time first-frame call, so that the next step shows only the repeating
        // hooks.
        world.Step(0.02f);
        journal.Clear();

        world.Step(0.02f);
        // The calls are grouped by hook, and within a hook they follow the order of adding: a, c,
        // d for frame, and b, c for late.
        Assert.Equal(new[] { "c.physics", "a.frame", "c.frame", "d.frame", "b.late", "c.late" }, journal);

        journal.Clear();
        world.Destroy(a);
        // The object still gets calls in the frame that destroys it, so this step's notes are
        // thrown away before the comparison.
        world.Step(0.02f);
        journal.Clear();
        world.Step(0.02f);
        Assert.Equal(new[] { "c.physics", "c.frame", "d.frame", "b.late", "c.late" }, journal);
    }
}
