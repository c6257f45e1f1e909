/*
 * Tests state that a World creates on first request, one object per type, and the static access to
 * it through World.Running. A world becomes the running one inside Enter, during a frame and
 * during lifecycle calls, and the world before it returns when that ends. Keeper shows the use in
 * a game: static accessors read the running world's state, while its OnCreate writes to the state
 * of the world it belongs to. SeesRunning records the running world at creation and in each frame,
 * so the tests can check both afterwards.
 */
using Ringout.Engine;

namespace Ringout.Engine.Tests.Hosting;

/// <summary>State kept once per world, reached through static accessors on whichever world is running.</summary>
public class WorldStateTests
{
    private sealed class Counter { public int value; }

    /// <summary>A manager that exists once per world and keeps a count there, as a game's would.</summary>
    private sealed class Keeper : Component
    {
        /// <summary>
        /// A private type serves as the key to the state, so code outside Keeper cannot ask for it.
        /// </summary>
        private sealed class Kept { public Keeper? instance; public int created; }

        /// <summary>
        /// Needs a running world: outside a frame, lifecycle call or Enter scope, RunningState
        /// throws.
        /// </summary>
        public static Keeper? Instance => World.RunningState<Kept>().instance;
        public static int Created => World.RunningState<Kept>().created;

        protected override void OnCreate()
        {
            // Counts before claiming, so a duplicate that goes on to remove itself is still
            // counted. The reload test relies on this to see that a second one was made. World
            // here is the component's own world, not the running one.
            World.State<Kept>().created++;
            ClaimProcessInstance(ref World.State<Kept>().instance);
        }
    }

    private sealed class SeesRunning : Component
    {
        public readonly List<World?> seen = new();
        protected override void OnFrame() => seen.Add(World.Running);
        protected override void OnCreate() => seen.Add(World.Running);
    }

    [Fact]
    public void Each_world_makes_its_own_state_once_and_finds_it_again()
    {
        var a = new World();
        var b = new World();
        var counter = a.State<Counter>();
        counter.value = 5;
        Assert.Same(counter, a.State<Counter>());
        Assert.NotSame(counter, b.State<Counter>());
        Assert.Equal(0, b.State<Counter>().value);
    }

    [Fact]
    public void Outside_every_frame_and_scope_no_world_runs_and_a_static_accessor_says_how_to_name_one()
    {
        Assert.Null(World.Running);
        var e = Assert.Throws<InvalidOperationException>(() => World.RunningState<Counter>());
        // The message has to name both the remedy and the type asked for, since the caller sees
        // only a static accessor fail.
        Assert.Contains("world.Enter()", e.Message);
        Assert.Contains(nameof(Counter), e.Message);
    }

    [Fact]
    public void Scopes_nest_and_each_brings_back_the_world_before_it()
    {
        var a = new World();
        var b = new World();
        using (a.Enter())
        {
            World.RunningState<Counter>().value = 1;
            using (b.Enter())
            {
                Assert.Same(b, World.Running);
                World.RunningState<Counter>().value = 2;
            }
            Assert.Same(a, World.Running);
        }
        Assert.Null(World.Running);
        // Each write went to the world whose scope was innermost at that moment, and both values
        // outlive their scopes.
        Assert.Equal((1, 2), (a.State<Counter>().value, b.State<Counter>().value));
    }

    [Fact]
    public void A_frame_and_a_lifecycle_call_run_with_their_world_and_restore_the_one_before()
    {
        var a = new World();
        var b = new World();
        var probe = a.CreateObject("Probe").AddComponent<SeesRunning>(); // created outside any scope
        using (b.Enter())
        {
            // World a is stepped inside b's scope, so the frame must switch to a and then give b
            // back, not leave null.
            a.Step(0.02f);
            Assert.Same(b, World.Running);
        }
        Assert.Null(World.Running);
        // One entry comes from OnCreate when the component was added and one from OnFrame in the
        // single step.
        Assert.Equal(new World?[] { a, a }, probe.seen);
    }

    [Fact]
    public void Per_world_managers_survive_scene_loads_and_two_worlds_keep_their_own()
    {
        var worlds = new[] { new World(), new World() };
        foreach (var w in worlds)
        {
            w.Scenes.Register(1, "Main", s => s.CreateObject("Managers").AddComponent<Keeper>());
            w.Scenes.LoadNow(1);
        }
        var first = worlds[0].State<Counter>();
        Keeper? keeperOfFirst;
        using (worlds[0].Enter()) keeperOfFirst = Keeper.Instance;

        // Load only asks for the scene, and the step that follows carries it out; LoadNow above
        // does so at once.
        worlds[0].Scenes.Load(1);
        worlds[0].Step(0.02f); // the reload: a second manager is made and removes itself

        using (worlds[0].Enter())
        {
            Assert.Same(keeperOfFirst, Keeper.Instance);
            // Two were created, yet the instance is still the first: the manager survived the
            // reload and the newcomer gave way.
            Assert.Equal(2, Keeper.Created);
        }
        using (worlds[1].Enter())
        {
            Assert.NotNull(Keeper.Instance);
            Assert.NotSame(keeperOfFirst, Keeper.Instance);
            // The other world was loaded once and not reloaded, so its count is untouched by what
            // happened in the first.
            Assert.Equal(1, Keeper.Created);
        }
        Assert.Same(first, worlds[0].State<Counter>());
    }

    [Fact]
    public void Worlds_stepped_on_several_threads_at_once_each_see_only_themselves()
    {
        const int Worlds = 8, Frames = 200;
        var probes = new SeesRunning[Worlds];
        var worlds = new World[Worlds];
        for (int i = 0; i < Worlds; i++)
        {
            worlds[i] = new World(i);
            probes[i] = worlds[i].CreateObject("Probe").AddComponent<SeesRunning>();
        }
        // Iteration i touches only world i, so the increment needs no lock. It would lose counts
        // or hit the wrong world if the running world were shared between threads.
        Parallel.For(0, Worlds, new ParallelOptions { MaxDegreeOfParallelism = Worlds }, i =>
        {
            for (int f = 0; f < Frames; f++)
            {
                worlds[i].Step(0.02f);
                using (worlds[i].Enter()) World.RunningState<Counter>().value++;
            }
        });
        for (int i = 0; i < Worlds; i++)
        {
            Assert.Equal(Frames, worlds[i].State<Counter>().value);
            // Each probe holds one entry from creation and 200 from frames, and all must name its
            // own world.
            Assert.All(probes[i].seen, w => Assert.Same(worlds[i], w));
        }
    }
}
