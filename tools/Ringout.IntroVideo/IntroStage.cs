using System.Numerics;
using Ringout.Engine;

namespace Ringout.IntroVideo;

/// <summary>
/// The intro's set, built from the game's own content: the arena of the first medal (bronze
/// platform, lagoon water, the game's sky and sun), two fighters in the game's bodies and
/// clothes (the player's default orange and blue, a bot in red and violet), the water's real
/// splash, and the title in the game's title font. <see cref="IntroDirector"/> plays the scene:
/// the camera comes down over the water, the two run at each other, the player's power push
/// throws the bot over the rim into the water, the player celebrates and the title comes up.
/// </summary>
public static class IntroStage
{
    public const int SceneIndex = 70;

    public static void Register(World world) => world.Scenes.Register(SceneIndex, "IntroStage", Build);

    public static void Build(World world)
    {
        var sun = world.CreateObject("Directional Light");
        sun.AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        world.CreateObject("Sky").AddComponent<Sky>();

        var cameraObj = world.CreateObject("Main Camera");
        cameraObj.Tag = "MainCamera";
        var camera = cameraObj.AddComponent<Camera>();
        camera.FieldOfView = 50f;

        var arena = ArenaFactory.Build(world);

        float standing = ArenaFactory.PlatformTop + FighterFactory.FootDepth;
        var line = IntroDirector.Line * IntroDirector.RunFrom;
        var player = Fighter(world, "Player", FighterFactory.PlayerPrimary, FighterFactory.PlayerSecondary, FighterFactory.DefaultSkin,
            new Vector3(-line.X, standing, -line.Z), IntroDirector.LineYaw);
        var bot = Fighter(world, "Enemie", FighterFactory.BotPrimary, FighterFactory.BotSecondary, Color.ParseHtml("#BD8D5A"),
            new Vector3(line.X, standing, line.Z), IntroDirector.LineYaw + 180f);

        var canvas = UiKit.Canvas(world, "CanvasIntro", 0);
        var shadow = UiKit.Label(world, "TitleShadow", canvas, UiKit.Top, new Vector2(0f, -150f - 10f), new Vector2(1600f, 320f),
            "RINGOUT", IntroDirector.TitleSize, new Color(0.05f, 0.08f, 0.16f, 0f), title: true);
        var title = UiKit.Label(world, "Title", canvas, UiKit.Top, new Vector2(0f, -150f), new Vector2(1600f, 320f),
            "RINGOUT", IntroDirector.TitleSize, UiKit.Accent.WithAlpha(0f), title: true);
        var fade = UiKit.Fill(world, "Fade", canvas, UiKit.Ink).GetComponent<UiImage>()!;

        world.CreateObject("Director").AddComponent(new IntroDirector
        {
            camera = cameraObj,
            player = player,
            bot = bot,
            splash = arena.splash,
            title = title,
            titleShadow = shadow,
            fade = fade,
        });
    }

    /// <summary>A fighter's look as the game builds it (body, clothes, pose, shadow), without its mind: the director moves it.</summary>
    private static StageFighter Fighter(World world, string name, Color primary, Color secondary, Color skin, Vector3 at, float facing)
    {
        var root = world.CreateObject(name);
        root.Transform.Position = at;
        root.Transform.Rotation = Rotations.Yaw(facing);
        var shadow = root.AddComponent<BlobShadow>();
        shadow.Radius = 0.42f;
        shadow.Offset = new Vector3(0f, -FighterFactory.FootDepth, 0f);

        var model = world.CreateObject("Model", root).At(new Vector3(0f, FighterFactory.ModelHeight, 0f));
        var body = world.CreateObject("Body", model);
        var animator = body.AddComponent<Animator>();
        var parts = FighterFactory.BuildBody(world, body, primary, secondary, skin);
        body.AddComponent(new FighterPose
        {
            animator = animator, torso = parts.torso, head = parts.head, armLeft = parts.armLeft, armRight = parts.armRight,
            legLeft = parts.legLeft, legRight = parts.legRight,
        });
        animator.SetBool("idle", true);

        // The dust a running fighter kicks up.
        var dustObj = world.CreateObject("Trail", root).At(new Vector3(0f, -FighterFactory.FootDepth + 0.05f, -0.15f));
        var dust = dustObj.AddComponent<ParticleEmitter>();
        dust.EmissionRate = 0f;
        dust.Lifetime = 0.5f;
        dust.StartSize = 0.11f;
        dust.EndSize = 0.02f;
        dust.Speed = 0.6f;
        dust.SpreadAngle = 70f;
        dust.ShapeRadius = 0.14f;
        dust.Drag = 2f;
        dust.StartColor = new Color(1f, 0.97f, 0.92f, 0.9f);
        dust.EndColor = new Color(1f, 1f, 1f, 0f);

        return new StageFighter(root, model, animator, dust);
    }
}

/// <summary>One fighter on the set: the object the director moves, the part that tumbles, its animation, its dust.</summary>
public sealed record StageFighter(SceneObject Root, SceneObject Model, Animator Animator, ParticleEmitter Dust);
