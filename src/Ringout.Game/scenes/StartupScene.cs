using Ringout.Engine;

/// <summary>
/// The scene the application opens on. Until the intro video exists it shows the title on a
/// dark screen for one frame and goes straight on to the main scene.
/// </summary>
public static class StartupScene
{
    public static void Build(World world)
    {
        var canvas = UiKit.Canvas(world, "CanvasStartup", 0);
        UiKit.Fill(world, "Backdrop", canvas, UiKit.Ink);
        UiKit.Label(world, "Title", canvas, UiKit.Center, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(1400f, 240f),
            "RINGOUT", 200f, UiKit.Accent, title: true);
        canvas.AddComponent<StartupLoader>();
    }
}

/// <summary>Loads the main scene as soon as the start-up scene has shown its first frame.</summary>
public sealed class StartupLoader : Component
{
    protected override void OnFirstFrame() => World.Scenes.Load(GameScenes.Main);
}
