/*
 * Checks copying objects from a template and loading scenes. The first test fills a Fighter with
 * values and with references inside and outside the template, instantiates it and changes the
 * template afterwards. The second loads a scene twice whose build step creates a Manager, which
 * claims a single instance slot kept in the world's state. State held there outlasts a scene load,
 * so both loads meet the same Kept object.
 */
using Ringout.Engine;

namespace Ringout.Engine.Tests.Scene;

public class TemplateAndSceneTests
{
    /// <summary>
    /// One field for each kind of copying: plain value, array, reference to a child, to the
    /// component itself, inside a list, and to an object elsewhere.
    /// </summary>
    private sealed class Fighter : Component
    {
        public string myName = "555";
        public int[] scores = { 1, 2 };
        public SceneObject? body;
        public Fighter? rival;
        public List<SceneObject> parts = new();
        public SceneObject? outside;
    }

    private sealed class Manager : Component
    {
        public sealed class Kept { public Manager? instance; public int created; }
        protected override void OnCreate()
        {
            // Counted before the claim, so a manager that then removes itself is included.
            World.State<Kept>().created++;
            ClaimProcessInstance(ref World.State<Kept>().instance);
        }
    }

    [Fact]
    public void A_copy_takes_field_values_as_they_are_and_points_inside_itself()
    {
        var world = new World();
        var outside = world.CreateObject("Arena");
        var template = world.CreateObject("BotTemplate");
        var body = world.CreateObject("Body", template);
        var f = template.AddComponent<Fighter>();
        f.myName = "Ada";
        f.body = body;
        f.rival = f;
        f.parts.Add(body);
        f.outside = outside;
        body.AddComponent<Animator>().SetBool("walk", true);

        var copy = world.Instantiate(template);
        var cf = copy.GetComponent<Fighter>()!;
        Assert.Equal("Ada", cf.myName);
        // A reference to an object within the template must be redirected to the matching object
        // in the copy, or changes to the copy would reach the template.
        Assert.NotSame(body, cf.body);
        Assert.Same(copy.Transform.Find("Body")!.Object, cf.body);
        Assert.Same(cf, cf.rival);
        Assert.Same(cf.body, cf.parts[0]);
        Assert.Same(outside, cf.outside); // references outside the template stay as they were
        Assert.True(cf.body!.GetComponent<Animator>()!.GetBool("walk"));

        // Changing the template later changes later copies only.
        f.myName = "Bea";
        f.scores[0] = 99;
        body.GetComponent<Animator>()!.SetBool("walk", false);
        Assert.Equal("Ada", cf.myName);
        // The array was copied too and not shared, so the template's 99 does not show here.
        Assert.Equal(1, cf.scores[0]);
        Assert.True(cf.body.GetComponent<Animator>()!.GetBool("walk"));
        var second = world.Instantiate(template).GetComponent<Fighter>()!;
        Assert.Equal("Bea", second.myName);
        Assert.Equal(99, second.scores[0]);
    }

    [Fact]
    public void Loading_a_scene_keeps_survivors_and_a_second_manager_removes_itself()
    {
        var world = new World();
        var kept = world.State<Manager.Kept>();
        int builds = 0;
        world.Scenes.Register(1, "Main", w =>
        {
            builds++;
            w.CreateObject("Arena");
            w.CreateObject("Managers").AddComponent<Manager>();
        });
        world.Scenes.LoadNow(1);
        var first = kept.instance;
        var arena = world.FindByName("Arena");
        Assert.NotNull(first);

        world.Scenes.Load(1);
        // Load only asks for the change, whereas LoadNow above built the scene at once.
        Assert.Same(arena, world.FindByName("Arena")); // the load waits for the end of the frame
        world.Step(0.016f);
        Assert.Equal(2, builds);
        Assert.True(arena!.IsDestroyed);
        Assert.NotSame(arena, world.FindByName("Arena"));
        Assert.Same(first, kept.instance);
        // The second build did create its own manager, yet the instance is still the first one,
        // which survived the load.
        Assert.Equal(2, kept.created);
        var managers = new List<SceneObject>();
        // Destroyed objects are filtered out, so the count covers only managers still in the
        // world.
        foreach (var o in world.Objects) if (o.Name == "Managers" && !o.IsDestroyed) managers.Add(o);
        Assert.Single(managers);
        Assert.Equal(1, world.Scenes.CurrentIndex);
    }
}
