/*
 * Compares the draw lists a world keeps with a fresh search of that world, by content and by
 * order. Searched gives the reference answer, Listed copies a draw list out, and
 * AssertListsMatchSearch sets the two side by side for each drawn kind. The first test drives one
 * world through a chain of changes and compares after each. The second reads the world's search
 * counter before and after asking for the main camera, light and sky, so an answer found by
 * searching would show as a raised count.
 */
using System.Numerics;

namespace Ringout.Engine.Tests.Rendering;

/// <summary>
/// The draw lists hold exactly what a search of the world would find, in the same order, however
/// the drawn components come and go; and reading what a frame draws searches nothing.
/// </summary>
public class DrawListTests
{
    /// <summary>
    /// The reference side: the world is searched anew on each call, so the result owes nothing to
    /// the draw lists.
    /// </summary>
    private static List<T> Searched<T>(World world) where T : class
    {
        var found = new List<T>();
        world.FindComponents(found);
        return found;
    }

    /// <summary>
    /// Copies the list out through Count and the indexer, in index order, so that SequenceEqual can
    /// compare it with a search result.
    /// </summary>
    private static List<T> Listed<T>(DrawList<T> list) where T : Component
    {
        var items = new List<T>();
        for (int i = 0; i < list.Count; i++) items.Add(list[i]);
        return items;
    }

    /// <summary>
    /// SequenceEqual fails on a missing, extra or misplaced item alike, so order is checked as
    /// strictly as content. The step goes into the message because the same checks run after each
    /// change.
    /// </summary>
    private static void AssertListsMatchSearch(World world, string step)
    {
        var d = world.Drawn;
        Assert.True(Searched<MeshRenderer>(world).SequenceEqual(Listed(d.Renderers)), $"{step}: renderers");
        Assert.True(Searched<BlobShadow>(world).SequenceEqual(Listed(d.Shadows)), $"{step}: shadows");
        Assert.True(Searched<WorldLabel>(world).SequenceEqual(Listed(d.Labels)), $"{step}: labels");
        Assert.True(Searched<WorldImage>(world).SequenceEqual(Listed(d.Images)), $"{step}: images");
        Assert.True(Searched<VideoPlayer>(world).SequenceEqual(Listed(d.Videos)), $"{step}: videos");
        Assert.True(Searched<Camera>(world).SequenceEqual(Listed(d.Cameras)), $"{step}: cameras");
        Assert.True(Searched<Water>(world).SequenceEqual(Listed(d.Waters)), $"{step}: waters");
        Assert.True(Searched<Light>(world).SequenceEqual(Listed(d.Lights)), $"{step}: lights");
        Assert.True(Searched<Sky>(world).SequenceEqual(Listed(d.Skies)), $"{step}: skies");
        // This list keeps switched-off renderers too, so it is held against the search that also
        // finds those.
        var all = new List<MeshRenderer>();
        world.FindAllComponents(all);
        Assert.True(all.SequenceEqual(Listed(d.AllRenderers)), $"{step}: every renderer, enabled or not");
    }

    /// <summary>One object with one drawn component of every kind, under a parent.</summary>
    private static SceneObject Furnished(World world, string name, SceneObject? parent = null)
    {
        var o = world.CreateObject(name, parent);
        o.AddComponent<MeshRenderer>().Mesh = MeshBuilder.Box(Vector3.One);
        o.AddComponent<BlobShadow>();
        o.AddComponent(new WorldLabel { Text = name });
        o.AddComponent<WorldImage>();
        // Playing on enable is turned off here, as is the main flag on the camera below: the
        // objects are wanted for their place in the lists, not for what they do.
        o.AddComponent(new VideoPlayer { PlayOnEnable = false });
        o.AddComponent(new Camera { IsMain = false });
        o.AddComponent<Water>();
        o.AddComponent<Light>();
        o.AddComponent<Sky>();
        return o;
    }

    [Fact]
    public void Draw_lists_follow_enabling_disabling_activation_copies_and_destruction_in_the_order_components_were_added()
    {
        var world = new World();
        var group = world.CreateObject("Group");
        var a = Furnished(world, "A", group);
        var b = Furnished(world, "B");
        var c = Furnished(world, "C", group);
        var template = Furnished(world, "Template");
        // Switched off before the first comparison, so the template's components must be missing
        // from the lists of enabled ones until a copy of it is made active.
        template.SetActive(false);
        SceneObject? copy = null;
        // Only registers the builder under number 1; the last step loads that scene.
        world.Scenes.Register(1, "Next", w => Furnished(w, "Built"));

        // The steps build on each other and must stay in this order. For instance, A's renderer is
        // enabled while its group is still off, so it may appear only after the next step turns
        // the group on, and then at its old place before B's.
        var steps = new (string Step, Action Change)[]
        {
            ("built", () => { }),
            ("a renderer and a label switched off", () => { a.GetComponent<MeshRenderer>()!.Enabled = false; a.GetComponent<WorldLabel>()!.Enabled = false; }),
            ("the group switched off", () => group.SetActive(false)),
            ("the first object's renderer back on while its group is off", () => a.GetComponent<MeshRenderer>()!.Enabled = true),
            ("the group back on: its components return to their places", () => group.SetActive(true)),
            ("a copy of the switched-off template, made active", () => { copy = world.Instantiate(template); copy.SetActive(true); }),
            ("one component destroyed", () => { world.Destroy(b.GetComponent<Water>()); world.Step(0.01f); }),
            ("an object destroyed at the end of the frame", () => { world.Destroy(c); world.Step(0.01f); }),
            ("another scene", () => world.Scenes.LoadNow(1)),
        };
        foreach (var (step, change) in steps)
        {
            change();
            AssertListsMatchSearch(world, step);
        }
        // The loaded scene holds one furnished object, whose label text is its name: nothing of
        // the earlier scene may remain.
        Assert.Equal("Built", world.Drawn.Labels[0].Text);
        Assert.Equal(1, world.Drawn.Renderers.Count);
    }

    [Fact]
    public void The_main_camera_light_and_sky_come_from_the_draw_lists_without_a_search()
    {
        var world = new World();
        var plain = world.CreateObject("Plain").AddComponent(new Camera { IsMain = false });
        var main = world.CreateObject("Main").AddComponent(new Camera { IsMain = true });
        var sun = world.CreateObject("Sun").AddComponent<Light>();
        var second = world.CreateObject("Second sun").AddComponent<Light>();
        var sky = world.CreateObject("Sky").AddComponent<Sky>();
        var projector = new CameraProjector(world);
        // One step runs before the counter is read, so searches made while the scene starts up are
        // not counted.
        world.Step(0.01f);

        long before = world.Searches;
        Assert.Same(main, Camera.Main(world));
        Assert.Same(sun, Light.Main(world));
        Assert.Same(sky, Sky.Current(world));
        Assert.True(projector.WorldToScreen(new Vector3(0f, 0f, 5f), out _, out _));
        Assert.Equal(before, world.Searches);

        // The first main camera switched off: the first enabled one stands in; the first light off: the next one.
        main.Enabled = false;
        // The camera leaves by its own Enabled flag and the light by its object being deactivated,
        // so both ways out of the lists are covered.
        sun.Object.SetActive(false);
        Assert.Same(plain, Camera.Main(world));
        Assert.Same(second, Light.Main(world));
        Assert.Equal(before, world.Searches);
    }
}
