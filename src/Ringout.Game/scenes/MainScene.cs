using System.Numerics;
using Ringout.Engine;

/// <summary>
/// The main scene (build index 1), loaded again after every match: light, sky and camera, the
/// arena and the fighters, the game controller with its screens, and the loading indicator.
/// </summary>
public static class MainScene
{
    public static void Build(World world)
    {
        var sun = world.CreateObject("Directional Light");
        sun.AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);

        var skyObj = world.CreateObject("Sky");
        skyObj.AddComponent<Sky>();

        var cameraObj = world.CreateObject("Main Camera");
        cameraObj.Tag = "MainCamera";
        cameraObj.AddComponent<Camera>();
        cameraObj.Transform.SetPositionAndRotation(ArenaFactory.CameraOffset, Rotations.Euler(ArenaFactory.CameraEuler));

        // The controller first: the platforms and fighters read its settings when they are made.
        var gm = new GameManager();
        world.CreateObject("GameManager").AddComponent(gm);

        var countries = CountryTable.Load(world.Resources);
        gm.countries = countries;

        BuildArena(world, gm);
        BuildFighters(world, gm, cameraObj);
        // The pooled flashes and splashes of the match, and the replay of the winning throw.
        var effects = world.CreateObject("MatchEffects");
        effects.AddComponent<MatchEffects>();
        effects.AddComponent<LastThrowReplay>();

        MatchCanvases.Build(world, gm);
        MatchIntroCanvas.Build(world, gm);
        // The names over the fighters stay below the in-match display's band.
        UiSystem.For(world).WorldCanvasTopMargin = 0.1f;
        ShopCanvas.Build(world, gm);
        ProgressCanvases.Build(world, gm);
        var policyView = PolicyViewCanvas.Build(world, SettingsCanvas.Build(world, gm));
        PolicyCanvas.Build(world, gm, policyView);
        OnlineCanvases.Build(world, gm);
        PracticeCanvas.Build(world, gm);
        VersusCanvas.Build(world, gm);
        NamePadCanvas.Build(world, gm.playerInput);
        ReplaysCanvas.Build(world, gm);
        // Last: the back key finds every screen's back button built.
        BackKeyCanvas.Build(world, gm);
        BuildLoadingIndicator(world);
        // The language tables, for the whole run (a reloaded scene's copy removes itself).
        world.CreateObject("Localization").AddComponent<Localization>();
        SceneSounds.Build(world);
        // The analytics outbox's courier, for the whole run (a reloaded scene's copy removes itself).
        world.CreateObject("EventSender").AddComponent<EventSender>();
        GameSettings.Apply(world);
    }

    private static void BuildArena(World world, GameManager gm)
    {
        var arena = ArenaFactory.Build(world);
        gm.plattforms = arena.plattforms;
        gm.waters = arena.waters;
        gm.platformColor = arena.platformColor;
        gm.skyNormalCol = arena.skyNormalCol;
        gm.skyDarkCol = arena.skyDarkCol;
    }

    private static void BuildFighters(World world, GameManager gm, SceneObject cameraObj)
    {
        var player = FighterFactory.CreatePlayer(world);
        gm.player = player;
        gm.enemie = FighterFactory.CreateBotTemplate(world);
        gm.boss = FighterFactory.CreateBossTemplate(world);

        // The camera follows the middle of the body rather than the fighter's origin near its
        // feet, so the shop's close-up frames the whole fighter; the play offset is measured from
        // the same point, which leaves the match's view as it was.
        var bodyCentre = player.Transform.Find("Model")?.Object ?? player;
        var lift = bodyCentre.Transform.Position - player.Transform.Position;
        // It glides at 4 (the speed the return from the shop settles at): quick enough that the
        // player stays in the middle of the picture at a run, slow enough to take the edge off a throw.
        var follow = new CameraFollow { target = bodyCentre, offset = ArenaFactory.CameraOffset - lift, smoothSpeed = 4f };
        cameraObj.AddComponent(follow);
        // Where the look puts it, so the first picture already frames the fighter.
        cameraObj.Transform.Position = bodyCentre.Transform.Position + follow.offset;
        gm.camScript = follow;
        var movement = player.GetComponent<PlayerMovement>();
        if (movement != null) movement.camScript = follow;

        // The points popup the fighter carries above it.
        var popup = player.GetComponent<SumoManager>()?.playerPlusOneCanvas;
        if (popup != null)
        {
            gm.playerUIPlus = popup.Object;
            gm.playerUIPlusText = popup.Object.GetComponentInChildren<UiText>(includeInactive: true);
        }
    }

    /// <summary>The busy indicator: a dim backdrop with a turning ring, shown while a request is pending.</summary>
    private static void BuildLoadingIndicator(World world)
    {
        var canvas = UiKit.Canvas(world, "CanvasLoading", 100);
        var backdrop = UiKit.Fill(world, "SpinnerBG", canvas, UiKit.Shade);
        var ring = UiKit.Box(world, "Spinner", backdrop, UiKit.Center, Vector2.Zero, new Vector2(150f, 150f));
        var ringImage = ring.AddComponent<UiImage>();
        ringImage.Sprite = SpinnerArt();
        ringImage.PreserveAspect = true;
        backdrop.SetActive(false);
        canvas.AddComponent(new LoadingSpinner { spinner = ring, spinnerBG = backdrop });

    }

    private static Sprite? spinnerArt;

    /// <summary>A ring with a bright head fading into its tail, so the turning shows.</summary>
    private static Sprite SpinnerArt()
    {
        if (spinnerArt != null) return spinnerArt;
        const int size = 96;
        var px = new SpritePixels(size, size);
        px.Fill(Color.Clear);
        float c = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - c, dy = y + 0.5f - c;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                if (d < 30f || d > 44f) continue;
                float angle = (DrawMath.Atan2(dy, dx) + MathF.PI) / MathF.Tau;
                px.SetPixel(x, y, UiKit.Accent.WithAlpha(0.15f + 0.85f * angle));
            }
        px.MarkChanged();
        return spinnerArt = Sprite.FromPixels("loading_ring", px);
    }
}
