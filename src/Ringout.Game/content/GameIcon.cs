using System.Numerics;
using Ringout.Engine;

/// <summary>
/// The game's icon: the player's fighter in its first clothes and colours, cheering with both
/// gloves up, in front of a round badge of lagoon water ringed in the title's orange. It is drawn
/// by the game's renderer from the fighter's own meshes through the engine's offscreen pictures,
/// for the window at every start and, by tools/Ringout.Icon, as the files the players' archives
/// carry; the outside of the badge stays see-through. A headless game draws nothing, so its icon
/// stays empty.
/// </summary>
public static class GameIcon
{
    /// <summary>The sizes the window takes from the game: the title bar and the task switcher pick the one they show.</summary>
    public const int WindowSize = 128;

    private static readonly Color Water = Color.ParseHtml("#2FA7C8");
    private static readonly Color WaterDeep = Color.ParseHtml("#1E6FA8");

    /// <summary>Asks the host of <paramref name="world"/> for the icon at <paramref name="size"/> pixels square; the picture is filled when the host draws it.</summary>
    public static SpritePixels Request(World world, int size)
    {
        var pixels = new SpritePixels(size, size);
        OffscreenPictures.Of(world).Request(pixels, () => Scene(world));
        return pixels;
    }

    /// <summary>The icon's scene: the badge, the cheering fighter, a front light and the camera that frames them.</summary>
    public static World Scene(World main)
    {
        var scene = new World(seed: 1) { Resources = main.Resources };
        var sun = scene.CreateObject("Light", new Vector3(-1.4f, 2.4f, 2.6f));
        sun.AddComponent<Light>().Intensity = 1.1f;
        sun.Transform.LookAt(Vector3.Zero);

        var cameraObj = scene.CreateObject("Camera", new Vector3(0f, 0.12f, 3.2f));
        var camera = cameraObj.AddComponent<Camera>();
        camera.FieldOfView = 30f;
        camera.NearClip = 0.05f;
        camera.FarClip = 20f;
        camera.ClearColor = Color.Clear;
        cameraObj.Transform.LookAt(new Vector3(0f, 0.02f, 0f));

        // The badge faces the camera behind the fighter: the orange rim, the water inside it.
        Badge(scene, "Rim", 0.86f, -0.62f, UiKit.Accent);
        Badge(scene, "Water", 0.77f, -0.6f, Color.Lerp(Water, WaterDeep, 0.35f));

        var model = scene.CreateObject("Model", new Vector3(0f, -0.08f, 0f));
        // A little turned, so the body reads round rather than flat.
        model.Transform.LocalRotation = Rotations.Yaw(-14f);
        var parts = FighterFactory.BuildBody(scene, model, FighterFactory.PlayerPrimary, FighterFactory.PlayerSecondary, FighterFactory.DefaultSkin);
        // The cheer: both arms up and out, gloves over the head.
        parts.armLeft.Transform.LocalRotation = DrawMath.AxisAngle(Vector3.UnitZ, -2.45f);
        parts.armRight.Transform.LocalRotation = DrawMath.AxisAngle(Vector3.UnitZ, 2.45f);
        return scene;
    }

    private static void Badge(World scene, string name, float radius, float depth, Color color)
    {
        var disc = scene.CreateObject(name, new Vector3(0f, 0.02f, depth));
        // The disc lies flat; turned a quarter about x it faces the camera.
        disc.Transform.LocalRotation = DrawMath.AxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var renderer = disc.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshBuilder.Disc(radius, 64);
        renderer.Material = new Material("Icon" + name, color) { Unlit = true };
    }
}
