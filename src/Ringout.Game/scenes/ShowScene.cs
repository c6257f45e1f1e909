/*
 * Assembles a demo scene entirely in code, with no loaded models. Register hands the world a
 * callback to Build, which sets up sun, sky and camera, then calls BuildArena, BuildFighter once
 * per fighter and, if asked, BuildMenu. Meshes are made in material slots, and the order of the
 * NextSlot calls has to match the order of the material list given to the renderer. Part meshes
 * and flag sprites are kept in static caches, so all worlds in the process share them, while scene
 * objects and materials are created anew on each build. BuildAxesCheck is a separate entry point
 * that shares only the Flag drawing with the rest.
 */
using System.Numerics;
using Ringout.Engine;

/// <summary>
/// A first look at the game in the window: a round bronze platform on gentle water under a
/// summer sky, two low-poly fighters with their names, flags and soft shadows, a little dust,
/// and the main menu's Play button, name field and leaderboard. It stands in until the real
/// scenes take over the window, and doubles as the renderer's benchmark scene (up to twelve
/// fighters). <see cref="BuildAxesCheck"/> is a plain scene for checking that the picture is not
/// mirrored: red on +X (right), blue on −X (left), green on +Z (ahead), white above.
/// </summary>
public static class ShowScene
{
    public const int Index = 90;

    /// <summary>
    /// Fighters are taken from the front of this list, and its length is the upper limit on their
    /// number. A flag code needs its own case in Flag; one without a case gets the red disc on
    /// white, which is how "jp" is drawn.
    /// </summary>
    private static readonly (string name, string flag, string primary, string secondary, string skin)[] cast =
    {
        ("Kaito", "jp", "#E98F02", "#179BE7", "#FFBC9E"),
        ("Mila", "de", "#73BDFC", "#5941B3", "#BD8D5A"),
        ("Rosa", "it", "#FD6445", "#D35F67", "#DC8A57"),
        ("Tomas", "fr", "#96F153", "#36BE30", "#C4B06C"),
        ("Aiko", "jp", "#F499F7", "#BA2D2D", "#FFBC9E"),
        ("Lars", "se", "#F9F226", "#4E6B4D", "#BE7B75"),
        ("Noah", "nl", "#65FBD3", "#05A9AF", "#876B4D"),
        ("Ines", "fr", "#D0BCEE", "#973193", "#FFBC9E"),
        ("Emre", "tr", "#D6C05A", "#CA6502", "#BD8D5A"),
        ("Sara", "it", "#B4B4B4", "#693C18", "#DC8A57"),
        ("Jonas", "de", "#F8F8F8", "#E6E6E6", "#5F5055"),
        ("Yuki", "jp", "#121212", "#353535", "#FFBC9E"),
    };

    public static void Register(World world, int fighters = 2, bool menu = true)
    {
        // The lambda captures the fighter count and menu choice given here, so a later build of
        // the scene uses these values, in whichever world it is handed.
        world.Scenes.Register(Index, "Show", w => Build(w, fighters, menu));
    }

    /// <summary>The scene: arena, <paramref name="fighters"/> fighters (1 to 12) and, if asked, the menu canvas.</summary>
    public static void Build(World world, int fighters = 2, bool menu = true)
    {
        var sun = world.CreateObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Color = Color.ParseHtml("#FFF3DE");
        light.Intensity = 0.9f;
        sun.Transform.EulerAngles = new Vector3(58f, -30f, 0f);

        var sky = world.CreateObject("Sky").AddComponent<Sky>();
        sky.TopColor = Color.ParseHtml("#3D8BE0");
        sky.HorizonColor = Color.ParseHtml("#D4ECF7");
        sky.BottomColor = Color.ParseHtml("#A9D6EE");
        sky.AmbientColor = Color.ParseHtml("#7A8BA6");
        sky.FogStart = 30f;
        sky.FogEnd = 140f;

        var camObj = world.CreateObject("Main Camera");
        camObj.Tag = "MainCamera";
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 45f;
        // Read from the sky component, so the sky's colours have to be set before the camera is
        // made.
        cam.ClearColor = sky.HorizonColor;
        camObj.Transform.Position = new Vector3(0f, 4.8f, -9.2f);
        // The view drops 4.05 units over 11 units ahead, about 20 degrees downwards, which shows
        // the platform's top as a wide ellipse.
        camObj.Transform.LookAt(new Vector3(0f, 0.75f, 1.8f));

        BuildArena(world);
        // Out-of-range requests are not refused: 0 or a negative number builds one fighter, 50
        // builds twelve.
        int count = Math.Clamp(fighters, 1, cast.Length);
        for (int i = 0; i < count; i++)
        {
            Vector3 at;
            float facing;
            // A pair is placed by hand, one on each side of the middle and at slightly different
            // depths. Parts are modelled with their front on +Z, so yaws of 150 and -145 turn both
            // faces mostly towards the camera on the −Z side.
            if (count == 2) { at = new Vector3(i == 0 ? -1.5f : 1.6f, 0f, i == 0 ? -0.2f : 0.5f); facing = i == 0 ? 150f : -145f; }
            else
            {
                // Any other count is spread evenly round a circle. The product with Tau is already
                // a float, so dividing by count loses no fraction.
                float a = MathF.Tau * i / count;
                // Staggers the distance from the centre so that neighbours do not stand in one
                // ring: i = 0, 1, 2, 3, 4 gives 1.5, 2.6, 3.7, 2.05, 3.15 and then repeats. The
                // largest value, 3.7, keeps everyone well inside the platform's radius of 5.
                float r = 1.5f + 2.2f * ((i * 7) % 5) / 4f;
                at = new Vector3(MathF.Sin(a) * r, 0f, MathF.Cos(a) * r);
                // The position lies in direction a from the centre, so adding half a turn makes
                // the fighter look inwards. A lone fighter has a = 0, stands at z = 1.5 and faces
                // 180 degrees, towards the camera.
                facing = a * Rotations.Rad2Deg + 180f;
            }
            var f = cast[i];
            BuildFighter(world, f.name, Flag(f.flag), at, facing, Color.ParseHtml(f.primary), Color.ParseHtml(f.secondary), Color.ParseHtml(f.skin), dust: i < 2 || count > 2);
        }
        if (menu) BuildMenu(world);
    }

    // ------------------------------------------------------------------ arena

    private static void BuildArena(World world)
    {
        // The surface lies 0.75 below the platform's top, which is at y = 0, so it cuts across the
        // stone foot.
        var water = world.CreateObject("Water").AddComponent<Water>();
        water.Transform.Position = new Vector3(0f, -0.75f, 0f);
        water.ShallowColor = Color.ParseHtml("#63D2DF");
        water.DeepColor = Color.ParseHtml("#1C74B0");

        var platform = world.CreateObject("Plattform");
        var b = new MeshBuilder { FlatShading = true };
        // Slot 0: the top, in the medal's colour.
        b.AddCylinder(new Vector3(0f, -0.2f, 0f), 5f, 0.4f, 40);
        // Shapes added after this call belong to the next material slot. Moving a shape across
        // such a call changes its material, and adding a slot calls for another entry in
        // SetMaterials below.
        b.NextSlot();
        // Slot 1: a lighter rim round the top, an inner circle and the two starting lines.
        b.AddRing(new Vector3(0f, 0.005f, 0f), 4.6f, 5.0f, 40);
        b.AddRing(new Vector3(0f, 0.005f, 0f), 2.9f, 3.02f, 48);
        b.AddBox(new Vector3(-0.45f, 0.006f, 0f), new Vector3(0.09f, 0.01f, 0.9f));
        b.AddBox(new Vector3(0.45f, 0.006f, 0f), new Vector3(0.09f, 0.01f, 0.9f));
        b.NextSlot();
        // Slot 2: the stone foot that goes down into the water.
        b.AddFrustum(new Vector3(0f, -1.4f, 0f), 4.2f, 4.9f, 2.0f, 40);
        var mesh = b.ToMesh("Plattform");
        var r = platform.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        // Listed in slot order: top, rim with its markings, foot.
        r.SetMaterials(
            new Material("PlatformTop", Color.ParseHtml("#DC935B")) { Glossiness = 0.1f },
            new Material("PlatformRim", Color.ParseHtml("#F2C7A0")) { Glossiness = 0.2f },
            new Material("PlatformFoot", Color.ParseHtml("#8E6040")) { Glossiness = 0.05f });

        // A few rocks in the water so the sea does not look empty.
        var rocks = new MeshBuilder { FlatShading = true };
        // A fixed seed gives the same rocks on every build. The draws are taken in sequence, so
        // adding, removing or reordering a use of rnd.Value below moves or reshapes the rocks that
        // follow.
        var rnd = new GameRandom(11);
        for (int i = 0; i < 7; i++)
        {
            // Each rock has its own seventh of the circle and is shifted by at most half of it for
            // a Value up to 1, so two rocks cannot share a direction.
            float a = MathF.Tau * (i + rnd.Value * 0.5f) / 7f;
            // At least 9 from the centre. The widest rock reaches about 1.7 from its own middle,
            // so none touches the platform of radius 5.
            float d = 9f + rnd.Value * 9f;
            float s = 0.4f + rnd.Value * 0.9f;
            // System.Numerics applies these products from left to right: stretch, turn, then move.
            // With the translation first, the rock's position would be scaled and turned as well.
            // The centre sits just under the water at -0.75, leaving roughly the upper half
            // visible.
            rocks.Placement = Matrix4x4.CreateScale(s * 1.3f, s, s) * Matrix4x4.CreateRotationY(rnd.Value * 3f) *
                              Matrix4x4.CreateTranslation(MathF.Sin(a) * d, -0.8f, MathF.Cos(a) * d);
            rocks.AddSphere(Vector3.Zero, 1f, 6, 4);
        }
        var rockObj = world.CreateObject("Rocks");
        var rr = rockObj.AddComponent<MeshRenderer>();
        rr.Mesh = rocks.ToMesh("Rocks");
        rr.Material = new Material("Rock", Color.ParseHtml("#9AA3A8")) { Glossiness = 0.05f };
    }

    // ------------------------------------------------------------------ fighters

    private static Mesh? torsoMesh, headMesh, armMesh, legMesh;

    /// <summary>
    /// Built on first use and then shared by all fighters, so altering one of these meshes alters
    /// everybody. Individual colours come from the materials, which each part owns.
    /// </summary>
    private static Mesh Torso => torsoMesh ??= BuildTorso();
    private static Mesh Head => headMesh ??= BuildHead();
    private static Mesh Arm => armMesh ??= BuildArm();
    private static Mesh Leg => legMesh ??= BuildLeg();

    // Material slots of every part: 0 primary, 1 secondary, 2 skin, 3 dark details.
    private static Mesh BuildTorso()
    {
        var b = new MeshBuilder { FlatShading = true };
        // Placement applies to the shapes added after it and stays in force until it is set again.
        // Scaling comes before the move, so the belt is squashed to a height of 0.21 while its
        // centre stays at y = 0.5.
        b.Placement = Matrix4x4.CreateScale(1f, 0.42f, 0.92f) * Matrix4x4.CreateTranslation(0f, 0.5f, 0f);
        // Left open at both ends because the body sphere fills the inside. At belt height the body
        // is about 0.5 wide from its middle, so the belt's 0.57 stands out around it.
        b.AddCylinder(Vector3.Zero, 0.57f, 0.5f, 14, capped: false); // the belt
        b.NextSlot();
        // With a depth of 0.06 the flap's front ends at z = 0.53, just ahead of the belt's front
        // at about 0.524. A smaller z would bury it in the belt.
        b.Placement = Matrix4x4.CreateTranslation(0f, 0.43f, 0.5f);
        b.AddBox(Vector3.Zero, new Vector3(0.26f, 0.3f, 0.06f)); // its front flap
        b.NextSlot();
        b.Placement = Matrix4x4.CreateScale(1f, 0.98f, 0.9f) * Matrix4x4.CreateTranslation(0f, 0.78f, 0f);
        b.AddSphere(Vector3.Zero, 0.58f, 14, 10); // the round body
        b.NextSlot();
        // The body's surface at this height is near z = 0.517, so the small sphere is half sunk
        // and shows as a bump.
        b.Placement = Matrix4x4.CreateTranslation(0f, 0.7f, 0.515f);
        b.AddSphere(Vector3.Zero, 0.03f, 6, 4); // navel
        return b.ToMesh("ShowTorso");
    }

    private static Mesh BuildHead()
    {
        // The origin is the middle of the head, which is the point BuildFighter positions.
        var b = new MeshBuilder { FlatShading = true };
        b.Placement = Matrix4x4.CreateTranslation(0f, 0.17f, 0f);
        // At y = 0.17 the head sphere has narrowed to about 0.25, so a radius of 0.3 makes the
        // band stand out from it.
        b.AddCylinder(Vector3.Zero, 0.3f, 0.08f, 14); // headband
        b.NextSlot();
        b.Placement = Matrix4x4.CreateTranslation(0f, 0.33f, -0.06f);
        b.AddSphere(Vector3.Zero, 0.1f, 8, 6); // top knot
        b.NextSlot();
        // Clears the top knot's offset, which would otherwise carry over and lift the head to the
        // knot's place.
        b.Placement = Matrix4x4.Identity;
        b.AddSphere(Vector3.Zero, 0.3f, 14, 10); // head
        b.NextSlot();
        b.Placement = Matrix4x4.Identity;
        b.AddSphere(new Vector3(-0.1f, 0.04f, 0.27f), 0.04f, 6, 4); // eyes
        b.AddSphere(new Vector3(0.1f, 0.04f, 0.27f), 0.04f, 6, 4);
        return b.ToMesh("ShowHead");
    }

    private static Mesh BuildArm()
    {
        // The origin is the shoulder and everything hangs below it, so rotating the part's object
        // swings the arm from the shoulder.
        var b = new MeshBuilder { FlatShading = true };
        b.AddSphere(new Vector3(0f, -0.5f, 0f), 0.16f, 8, 6); // glove
        b.NextSlot();
        b.AddCylinder(new Vector3(0f, -0.37f, 0f), 0.14f, 0.07f, 8); // cuff
        b.NextSlot();
        b.AddCapsule(new Vector3(0f, -0.18f, 0f), 0.12f, 0.46f, 8, 3); // arm, hanging from the shoulder
        return b.ToMesh("ShowArm");
    }

    private static Mesh BuildLeg()
    {
        var b = new MeshBuilder { FlatShading = true };
        // Two calls in a row leave slots 0 and 1 empty. The leg has no primary or secondary
        // colour, but its skin must still land in slot 2 and its foot in slot 3 to suit the shared
        // material order.
        b.NextSlot();
        b.NextSlot();
        b.AddCapsule(new Vector3(0f, -0.12f, 0f), 0.15f, 0.36f, 8, 3); // leg, hanging from the hip
        b.NextSlot();
        // Flattened to a half-height of 0.075, the sole lies 0.375 below the hip. With the hip
        // placed at 0.36 it ends 0.015 below the platform's top, so no gap shows under the foot.
        b.Placement = Matrix4x4.CreateScale(1f, 0.5f, 1.4f) * Matrix4x4.CreateTranslation(0f, -0.3f, 0.05f);
        b.AddSphere(Vector3.Zero, 0.15f, 8, 4); // foot
        return b.ToMesh("ShowLeg");
    }

    private static SceneObject BuildFighter(World world, string name, Sprite flag, Vector3 at, float facing,
        Color primary, Color secondary, Color skin, bool dust)
    {
        // The root stands at the fighter's feet. Parts, dust and label are placed relative to it,
        // so moving or turning the root carries them all along.
        var root = world.CreateObject(name, at);
        root.Transform.Rotation = Rotations.Yaw(facing);
        var shadow = root.AddComponent<BlobShadow>();
        shadow.Radius = 0.85f;
        shadow.Strength = 0.6f;

        // Makes new materials at each call, so the six parts of a fighter own 24 between them and
        // one part can be recoloured without touching the others. The order must stay primary,
        // secondary, skin, detail, as in the part meshes.
        Material[] Slots() => new[]
        {
            new Material("Primary", primary) { Glossiness = 0.25f },
            new Material("Secondary", secondary) { Glossiness = 0.25f },
            new Material("Skin", skin) { Glossiness = 0.12f },
            new Material("Detail", Color.ParseHtml("#2B2B33")) { Glossiness = 0.4f },
        };
        SceneObject Part(string part, Mesh mesh, Vector3 local)
        {
            var o = world.CreateObject(part, root);
            o.Transform.LocalPosition = local;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            // All four materials are given to every part, including the arm, whose mesh fills only
            // the first three slots.
            r.Materials = Slots();
            return o;
        }

        var torso = Part("Torso", Torso, Vector3.Zero);
        // The bottom of the head comes to 1.22 while the body reaches about 1.35, so the two
        // overlap and no neck is needed.
        var head = Part("Head", Head, new Vector3(0f, 1.52f, 0.02f));
        var armL = Part("ArmLeft", Arm, new Vector3(-0.6f, 1.0f, 0.05f));
        var armR = Part("ArmRight", Arm, new Vector3(0.6f, 1.0f, 0.05f));
        var legL = Part("LegLeft", Leg, new Vector3(-0.25f, 0.36f, 0f));
        var legR = Part("LegRight", Leg, new Vector3(0.25f, 0.36f, 0f));
        // Equal and opposite tilts keep the arms mirror images of each other.
        armL.Transform.LocalRotation = Rotations.Euler(0f, 0f, -12f);
        armR.Transform.LocalRotation = Rotations.Euler(0f, 0f, 12f);

        var animator = root.AddComponent<Animator>();
        animator.SetBool("idle", true);
        // The initializer runs before AddComponent is called, so the pose component already has
        // its animator and all six parts when it is attached.
        root.AddComponent(new FighterPose
        {
            animator = animator, torso = torso, head = head, armLeft = armL, armRight = armR, legLeft = legL, legRight = legR,
        });

        var label = root.AddComponent<WorldLabel>();
        label.Text = name;
        label.Flag = flag;
        // The top knot ends at about 1.95, so the name is anchored 0.3 above it.
        label.Offset = new Vector3(0f, 2.25f, 0f);
        label.Height = 0.4f;
        label.MinPixelHeight = 18f;

        if (dust)
        {
            var puff = world.CreateObject("Dust", root);
            puff.Transform.LocalPosition = new Vector3(0f, 0.05f, -0.2f);
            var e = puff.AddComponent<ParticleEmitter>();
            // At 9 particles a second and a lifetime of 1.2 seconds, about eleven are alive at
            // once. Raising either value raises that number in proportion.
            e.EmissionRate = 9f;
            e.StartColor = new Color(1f, 0.93f, 0.82f, 0.55f);
            // Zero alpha at the end lets each particle fade out instead of vanishing abruptly
            // while at its largest.
            e.EndColor = new Color(1f, 0.95f, 0.9f, 0f);
            e.StartSize = 0.25f;
            e.EndSize = 0.6f;
            e.Speed = 0.5f;
            e.SpreadAngle = 70f;
            e.ShapeRadius = 0.35f;
            e.Lifetime = 1.2f;
            e.Gravity = -0.1f;
        }
        return root;
    }

    // ------------------------------------------------------------------ flags

    // Shared by every world: a flag never changes once drawn, and two threads that draw one at once draw the same.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Sprite> flags = new();

    /// <summary>Small flags drawn in code.</summary>
    public static Sprite Flag(string code)
    {
        if (flags.TryGetValue(code, out var known)) return known;
        const int w = 36, h = 24;
        var px = new SpritePixels(w, h);
        // Bands are horizontal stripes from the top down, columns are vertical stripes from the
        // left. An empty array means the flag is not of that kind, and the pixel loop falls
        // through to the next test.
        Color[] bands = code switch
        {
            "de" => new[] { Color.ParseHtml("#000000"), Color.ParseHtml("#DD0000"), Color.ParseHtml("#FFCE00") },
            "nl" => new[] { Color.ParseHtml("#AE1C28"), Color.ParseHtml("#FFFFFF"), Color.ParseHtml("#21468B") },
            _ => Array.Empty<Color>(),
        };
        Color[] columns = code switch
        {
            "it" => new[] { Color.ParseHtml("#009246"), Color.ParseHtml("#FFFFFF"), Color.ParseHtml("#CE2B37") },
            "fr" => new[] { Color.ParseHtml("#0055A4"), Color.ParseHtml("#FFFFFF"), Color.ParseHtml("#EF4135") },
            _ => Array.Empty<Color>(),
        };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                Color c;
                // Integer arithmetic splits the height evenly: with three bands in 24 rows, rows
                // 0-7 give 0, rows 8-15 give 1 and rows 16-23 give 2. The index cannot reach 3,
                // because y stops at 23. The columns work the same way, 12 pixels each.
                if (bands.Length > 0) c = bands[y * bands.Length / h];
                else if (columns.Length > 0) c = columns[x * columns.Length / w];
                else if (code == "se") c = (x is >= 10 and < 16) || (y is >= 9 and < 15) ? Color.ParseHtml("#FECC02") : Color.ParseHtml("#006AA7");
                else if (code == "tr")
                {
                    float dx = x - 13f, dy = y - 12f, dx2 = x - 15.5f;
                    // The crescent is a disc of radius 7 minus a disc of radius about 5.5 whose
                    // centre lies 2.5 further right. On the middle row x = 7 is in the first disc
                    // only and turns white, while x = 18 is in both and stays red.
                    bool moon = dx * dx + dy * dy < 49f && !(dx2 * dx2 + dy * dy < 30f);
                    // The star is simplified to a small disc of radius about 2.4.
                    float sx = x - 22f, sy = y - 12f;
                    c = moon || sx * sx + sy * sy < 6f ? Color.White : Color.ParseHtml("#E30A17");
                }
                else
                {
                    // The half pixel puts the centre at 17.5, 11.5, between the middle pixels, so
                    // the disc comes out symmetrical in a picture of even width and height.
                    float dx = x - w / 2f + 0.5f, dy = y - h / 2f + 0.5f;
                    c = dx * dx + dy * dy < 42f ? Color.ParseHtml("#BC002D") : Color.White;
                }
                px.SetPixel(x, y, c);
            }
        px.MarkChanged();
        var sprite = Sprite.FromPixels("flag_" + code, px);
        // Stored only once the pixels are complete, so another thread that finds the entry never
        // gets a half-drawn flag. An unknown code is stored under its own name too.
        flags[code] = sprite;
        return sprite;
    }

    // ------------------------------------------------------------------ menu

    private static void BuildMenu(World world)
    {
        var canvas = UiKit.Canvas(world, "CanvasMenu", 0);

        // Title and medal, top left.
        var title = UiKit.Label(world, "Title", canvas, UiKit.TopLeft, new Vector2(70f, -50f), new Vector2(640f, 150f), "RINGOUT", 120f, UiKit.Text, title: true, align: TextAlign.Left);
        title.Color = Color.White;
        var badge = UiKit.RoundedPanel(world, "Medal", canvas, UiKit.TopLeft, new Vector2(76f, -200f), new Vector2(300f, 76f), UiKit.Panel, 38f);
        UiKit.Label(world, "MedalText", badge.Object, UiKit.Center, Vector2.Zero, new Vector2(260f, 60f), "BRONZE  1", 44f, Color.ParseHtml("#DC935B"), title: true);

        // Name field and Play button, bottom centre.
        var namePanel = UiKit.RoundedPanel(world, "NameField", canvas, UiKit.Bottom, new Vector2(0f, 250f), new Vector2(620f, 96f), Color.ParseHtml("#FFFFFFF0"), 48f);
        var field = namePanel.Object.AddComponent<UiTextField>();
        field.FontSize = 46f;
        field.TextColor = UiKit.Ink;
        field.CaretColor = UiKit.Accent;
        field.Alignment = TextAlign.Center;
        field.CharacterLimit = 12;
        field.Padding = 30f;
        var placeholder = UiKit.Label(world, "Placeholder", namePanel.Object, UiKit.Center, Vector2.Zero, new Vector2(560f, 80f), "Enter your name", 44f, Color.ParseHtml("#8A93A6"));
        // The hint lies on top of the field, so it must let clicks through for the field to
        // receive them.
        placeholder.BlocksPointer = false;
        field.Placeholder = placeholder;
        UiKit.Button(world, "PlayButton", canvas, UiKit.Bottom, new Vector2(0f, 80f), new Vector2(460f, 140f), "PLAY", UiKit.Accent, () => Log.Info("Play pressed"), 84f);

        // Leaderboard, right.
        var board = UiKit.RoundedPanel(world, "Leaderboard", canvas, UiKit.TopRight, new Vector2(-60f, -50f), new Vector2(480f, 560f), UiKit.Panel, 40f);
        UiKit.Label(world, "BoardTitle", board.Object, UiKit.Top, new Vector2(0f, -24f), new Vector2(420f, 70f), "LEADERBOARD", 48f, UiKit.Gold, title: true);
        var viewport = UiKit.Box(world, "Viewport", board.Object, UiKit.Top, new Vector2(0f, -110f), new Vector2(430f, 420f));
        // Room for twelve rows of 76, or 912 units, against a viewport of 420. The 12 has to
        // follow the length of the names list below, or the last rows fall outside the content or
        // leave empty space.
        var content = UiKit.Box(world, "Content", viewport, UiKit.Top, Vector2.Zero, new Vector2(430f, 12 * 76f));
        string[] names = { "Vavur", "Kaito", "Mila", "Rosa", "Tomas", "Aiko", "Lars", "Noah", "Ines", "Emre", "Sara", "Jonas" };
        for (int i = 0; i < names.Length; i++)
        {
            // Rows are 66 high at steps of 76, which leaves a gap of 10. Y grows upwards in the
            // canvas, hence the negative offset for rows further down.
            var row = UiKit.RoundedPanel(world, "Row" + i, content, UiKit.Top, new Vector2(0f, -i * 76f), new Vector2(430f, 66f), i % 2 == 0 ? UiKit.PanelLight : Color.ParseHtml("#1A2A4CE0"), 20f);
            // Keeps the rows from catching the pointer, so that it reaches the scroll view behind
            // them.
            row.BlocksPointer = false;
            UiKit.Label(world, "Rank", row.Object, new Vector2(0f, 0.5f), new Vector2(22f, 0f), new Vector2(60f, 50f), (i + 1).ToString(), 36f, i < 3 ? UiKit.Gold : UiKit.TextSoft, title: true, align: TextAlign.Left);
            UiKit.Label(world, "Name", row.Object, new Vector2(0f, 0.5f), new Vector2(90f, 0f), new Vector2(230f, 50f), names[i], 36f, UiKit.Text, align: TextAlign.Left);
            // Made-up scores that fall by 640 per row, from 9800 to 2760 in the twelfth, so they
            // agree with the ranks.
            UiKit.Label(world, "Score", row.Object, new Vector2(1f, 0.5f), new Vector2(-22f, 0f), new Vector2(120f, 50f), (9800 - i * 640).ToString(), 36f, UiKit.TextSoft, align: TextAlign.Right);
        }
        var scroll = viewport.AddComponent<UiScrollView>();
        scroll.Content = content.GetComponent<UiRect>();
    }

    // ------------------------------------------------------------------ axes check

    /// <summary>
    /// Red block on +X, blue on −X, green on +Z, white on +Y; the camera looks along +Z from
    /// behind. A small block in front carries a picture that does not exist (a checkerboard).
    /// </summary>
    public static void BuildAxesCheck(World world)
    {
        var sun = world.CreateObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(50f, 20f, 0f);
        world.CreateObject("Sky").AddComponent<Sky>();
        var camObj = world.CreateObject("Main Camera");
        camObj.AddComponent<Camera>();
        // Placed on −Z and looking ahead, so +X must appear on the right of the picture; if the
        // red block shows on the left, the picture is mirrored.
        camObj.Transform.Position = new Vector3(0f, 2f, -8f);
        camObj.Transform.LookAt(new Vector3(0f, 0.5f, 0f));
        void Block(string name, Vector3 at, Vector3 size, Color c)
        {
            // The position is the block's centre: a unit cube at y = 0.5 rests on y = 0, which is
            // also the top of the floor slab.
            var o = world.CreateObject(name, at);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = MeshBuilder.Box(size);
            r.Material = new Material(name, c);
        }
        Block("PlusX", new Vector3(2.5f, 0.5f, 0f), new Vector3(1f, 1f, 1f), Color.Red);
        Block("MinusX", new Vector3(-2.5f, 0.5f, 0f), new Vector3(1f, 1f, 1f), Color.Blue);
        Block("PlusZ", new Vector3(0f, 0.5f, 3f), new Vector3(1f, 1f, 1f), Color.Green);
        Block("PlusY", new Vector3(0f, 2.5f, 0f), new Vector3(0.5f, 0.5f, 0.5f), Color.White);
        Block("Floor", new Vector3(0f, -0.05f, 0f), new Vector3(10f, 0.1f, 10f), Color.Gray);
        // A picture that is not there: named in the log, shown as a checkerboard.
        var missing = world.CreateObject("MissingPicture", new Vector3(-1.2f, 0.4f, -2f));
        var mr = missing.AddComponent<MeshRenderer>();
        mr.Mesh = MeshBuilder.Box(new Vector3(0.8f, 0.8f, 0.8f));
        mr.Material = new Material("Missing") { TexturePath = "textures/not-there.png", Unlit = true };
        // A flag whose cross sits towards its left edge: it must read the same way here.
        var flagBox = world.CreateObject("FlagPicture", new Vector3(1.2f, 0.5f, -2f));
        var fr = flagBox.AddComponent<MeshRenderer>();
        // The front is 1.2 by 0.8, the same 3:2 shape as the 36 by 24 flag, so the picture is not
        // stretched.
        fr.Mesh = MeshBuilder.Box(new Vector3(1.2f, 0.8f, 0.1f));
        // Uses the pixels of the cached sprite itself, so painting on this texture would change
        // the flag wherever else it is shown.
        fr.Material = new Material("Flag") { TexturePixels = Flag("se").Pixels, Unlit = true };
        // Marks the red block, whose top is at y = 1, so the text can be read for mirroring as
        // well.
        var label = world.CreateObject("RightLabel", new Vector3(2.5f, 1.5f, 0f)).AddComponent<WorldLabel>();
        label.Text = "+X right";
        label.Offset = Vector3.Zero;
    }
}
