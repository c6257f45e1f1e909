using System.Numerics;
using Ringout.Engine;

/// <summary>What <see cref="ArenaFactory.Build"/> made: the scene references the controller themes.</summary>
public sealed class Arena
{
    /// <summary>The ten platforms, two per medal, all inactive but the first.</summary>
    public SceneObject?[] plattforms = Array.Empty<SceneObject?>();
    /// <summary>The water variants; index 2 is the dark one.</summary>
    public SceneObject?[] waters = Array.Empty<SceneObject?>();
    /// <summary>The material every platform's surface shares; the controller colours it per level.</summary>
    public Material platformColor = new("Platform");
    /// <summary>Sky tints: the normal one, and the dusk that goes with the dark water.</summary>
    public Color skyNormalCol = Color.White;
    public Color skyDarkCol = Color.ParseHtml("#4F5F86");
    /// <summary>The water trigger around and under the platform.</summary>
    public DeathArea water = null!;
    /// <summary>The splash effect template (inactive) the water copies where a fighter goes in.</summary>
    public SceneObject splash = null!;
}

/// <summary>
/// Builds the arena: ten round platforms floating in the water, each with its own rim, a
/// collider tagged "Plattform", a walkable area and fifteen spawn points; the water variants;
/// the water trigger that ends a fighter; and the splash effect.
///
/// Sizes. A platform is <see cref="PlatformRadius"/> units across the middle (it shrinks to half
/// that), its top <see cref="PlatformTop"/> above the water. With fighters 0.9 units tall and 0.7
/// wide, twelve of them have room to run at the start and are pressed together by the end, and
/// the match camera (6.5 units away, 60° field of view) shows each fighter some 90 pixels tall on
/// a 1280×720 screen, with the fight round the player in view.
/// </summary>
public static class ArenaFactory
{
    public const float PlatformRadius = 5f;
    /// <summary>Height of the platform's walking surface; the feet of the end-of-match pose (at y = 3, body 1.2 times its size) rest on it.</summary>
    public const float PlatformTop = 2.75f;
    public const float PlatformThickness = 1f;
    /// <summary>The water's surface; a fighter that reaches it is out.</summary>
    public const float WaterLevel = 0f;
    /// <summary>Half the width of the water trigger: far beyond anything a push can reach.</summary>
    public const float WaterHalfWidth = 80f;
    public const float WaterDepth = 60f;
    public const int PlatformCount = 10;
    public const int SpawnPointCount = 15;

    /// <summary>
    /// Where the match camera sits relative to the player's fighter, and how it is turned: 6.5
    /// units from the middle of the fighter's body along a 32° line of sight. At 1280×720 a
    /// fighter is then about 90 pixels tall with the player in the middle of the picture, the
    /// ground some 3.5 units in front of the player and 6 units to either side is in view, and a
    /// fighter on the far rim of the full platform while the player stands on the near rim still
    /// shows below the in-match display (whose pills end 72 pixels from the top).
    /// </summary>
    public static readonly Vector3 CameraOffset = new(0f, 3.444f + FighterFactory.ModelHeight, -5.512f);
    public static readonly Vector3 CameraEuler = new(32f, 0f, 0f);

    private static readonly Color[] WaterShallow =
    {
        Color.ParseHtml("#5CC8D8"), Color.ParseHtml("#4DA6E8"), Color.ParseHtml("#2C3E57"), Color.ParseHtml("#5FD3B0"),
    };
    private static readonly Color[] WaterDeep =
    {
        Color.ParseHtml("#1E6FA8"), Color.ParseHtml("#184C9C"), Color.ParseHtml("#0B1424"), Color.ParseHtml("#1C7A78"),
    };
    private static readonly string[] WaterNames = { "WaterLagoon", "WaterOcean", "WaterNight", "WaterReef" };

    private static readonly Color[] RimColors =
    {
        Color.ParseHtml("#6B3F1F"), Color.ParseHtml("#F3E9D2"),
        Color.ParseHtml("#3E4A52"), Color.ParseHtml("#DDE6EA"),
        Color.ParseHtml("#7A5A00"), Color.ParseHtml("#FFF3B0"),
        Color.ParseHtml("#4A4A48"), Color.ParseHtml("#F5F5F0"),
        Color.ParseHtml("#2E6F8E"), Color.ParseHtml("#E8FBFF"),
    };

    public static Arena Build(World world)
    {
        var arena = new Arena();
        // One solver pass per 0.02 s step is enough for upright capsules on a flat disc, and it
        // halves the cost of a step, which is most of what a match costs to simulate.
        world.Physics.SubstepCount = 1;
        arena.platformColor = new Material("Platform", Color.ParseHtml("#DC935B")) { Glossiness = 0.1f };

        var root = world.CreateObject("Arena");
        arena.plattforms = new SceneObject?[PlatformCount];
        for (int i = 0; i < PlatformCount; i++)
        {
            var p = BuildPlatform(world, root, i, arena.platformColor);
            if (i != 0) p.SetActive(false);
            arena.plattforms[i] = p;
        }

        arena.splash = BuildSplash(world);
        var waterRoot = world.CreateObject("Water");
        var trigger = world.CreateObject("WaterVolume", waterRoot);
        var volume = trigger.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(WaterHalfWidth * 2f, WaterDepth, WaterHalfWidth * 2f);
        volume.Center = new Vector3(0f, WaterLevel - WaterDepth * 0.5f, 0f);
        arena.water = trigger.AddComponent<DeathArea>();
        arena.water.waterRiffle = arena.splash;

        arena.waters = new SceneObject?[WaterNames.Length];
        for (int i = 0; i < WaterNames.Length; i++)
        {
            var o = world.CreateObject(WaterNames[i], waterRoot).At(new Vector3(0f, WaterLevel, 0f));
            var w = o.AddComponent<Water>();
            w.ShallowColor = WaterShallow[i];
            w.DeepColor = WaterDeep[i];
            if (i == 2)
            {
                w.Opacity = 0.9f;
                w.Glossiness = 0.35f;
            }
            if (i != 0) o.SetActive(false);
            arena.waters[i] = o;
        }
        return arena;
    }

    // ------------------------------------------------------------------ platforms

    private static SceneObject BuildPlatform(World world, SceneObject root, int index, Material surface)
    {
        var p = world.CreateObject("Plattform" + index, root).At(new Vector3(0f, PlatformTop, 0f));
        p.Tag = "Plattform";
        var collider = p.AddComponent<CylinderCollider>();
        collider.Radius = PlatformRadius;
        collider.Height = PlatformThickness;
        collider.Center = new Vector3(0f, -PlatformThickness * 0.5f, 0f);
        collider.Friction = FighterFactory.Friction;

        var nav = p.AddComponent<NavArea>();
        nav.radius = PlatformRadius;
        nav.surfaceHeight = 0f;
        nav.edgeMargin = 0.6f;

        var plattform = p.AddComponent<Plattform>();
        plattform.startPos = BuildSpawnPoints(world, p);

        var rim = new Material("Rim" + index, RimColors[index]) { Glossiness = 0.35f };
        var look = world.CreateObject("Look", p);
        var renderer = look.AddComponent<MeshRenderer>();
        renderer.Mesh = PlatformMeshes.Body(index);
        renderer.SetMaterials(surface, rim);
        return p;
    }

    /// <summary>
    /// Fifteen spawn points at standing height: eight on a ring at 0.72 of the radius, three on
    /// an inner ring, the centre (the player's place), and three more on the inner ring. The
    /// line-up draws among the first eleven, which are spread round the whole platform.
    /// </summary>
    private static SceneObject[] BuildSpawnPoints(World world, SceneObject platform)
    {
        var points = new Vector3[SpawnPointCount];
        float y = FighterFactory.FootDepth + 0.05f;
        int n = 0;
        for (int i = 0; i < 8; i++) points[n++] = OnRing(i / 8f, 0.72f, y);
        for (int i = 0; i < 6; i += 2) points[n++] = OnRing((i + 0.5f) / 6f, 0.38f, y);
        points[n++] = new Vector3(0f, y, 0f);
        for (int i = 1; i < 6; i += 2) points[n++] = OnRing((i + 0.5f) / 6f, 0.38f, y);

        var result = new SceneObject[SpawnPointCount];
        var holder = world.CreateObject("SpawnPoints", platform);
        for (int i = 0; i < SpawnPointCount; i++) result[i] = world.CreateObject("Spawn" + i, holder).At(points[i]);
        return result;
    }

    /// <summary>Index of the centre spawn point, where the player's fighter stands.</summary>
    public const int CentreSpawn = 11;

    private static Vector3 OnRing(float turn, float fraction, float y)
    {
        float a = StableMath.Tau * turn;
        return new Vector3(StableMath.Sin(a) * PlatformRadius * fraction, y, StableMath.Cos(a) * PlatformRadius * fraction);
    }

    // ------------------------------------------------------------------ the splash

    private static SceneObject BuildSplash(World world)
    {
        var o = world.CreateObject("WaterRiffle");
        o.SetActive(false);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = EffectMeshes.Splash;
        r.Material = new Material("Foam", new Color(1f, 1f, 1f, 0.85f)) { Transparent = true, Unlit = true };
        var spray = o.AddComponent<ParticleEmitter>();
        spray.EmissionRate = 0f;
        spray.Lifetime = 0.7f;
        spray.StartSize = 0.14f;
        spray.EndSize = 0.04f;
        spray.Speed = 3.2f;
        spray.SpreadAngle = 35f;
        spray.ShapeRadius = 0.25f;
        spray.Gravity = 7f;
        spray.StartColor = new Color(0.95f, 0.98f, 1f, 0.9f);
        spray.EndColor = new Color(0.8f, 0.9f, 1f, 0f);
        var pop = o.AddComponent<EffectPop>();
        pop.lifetime = 1f;
        pop.endScale = 3f;
        pop.burst = 30;
        o.AddComponent<AudioSource>();
        o.AddComponent<JustDestroy>();
        return o;
    }
}
