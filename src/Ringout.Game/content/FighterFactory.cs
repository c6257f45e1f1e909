using System.Numerics;
using Ringout.Engine;

/// <summary>
/// Builds the fighters of the main scene: the player's fighter (tag "Player", identifier 99,
/// drag and key steering, the power bar), the bot template and the boss template (tag "Enemie",
/// inactive, copied by the line-up; a bot adds a navigation agent, its controller and the
/// target-finding box). Each is one object with a rigid body and the body capsule, an animated low-poly
/// body, four hit zones, the name-and-flag label, a particle trail and the hit effects.
///
/// The fighter's origin sits <see cref="FootDepth"/> above its feet. The ground check casts from
/// 0.2 below the origin, which is then just inside the platform's top: it finds the platform at
/// once while the fighter stands, and stays clear of the fighter's own capsule.
/// </summary>
public static class FighterFactory
{
    // ------------------------------------------------------------------ tuning

    /// <summary>
    /// Mass of every fighter. The hits are fixed impulses (76 away and 15 up for a straight hit in
    /// the back), so the mass decides how far a hit throws: at 12 that hit leaves a bot with
    /// 6.3 units/s along the ground and a small hop, and the platform's friction stops it after
    /// about three and a half units, which carries a bot standing halfway out (2.5 from the
    /// centre) well over the rim; a head-on hit (60) slides it about two units and a glancing
    /// one (half strength) under one. At 15 the same back hit would stop a bot right at the rim.
    /// The drive is force per mass, so the player's acceleration does not depend on it.
    /// </summary>
    public const float Mass = 12f;

    /// <summary>
    /// A little air drag: enough to take the edge off the long flight of a power push (85 up,
    /// 65 away) so it lands a bot in the water rather than far beyond the arena, small enough
    /// that ordinary hits are decided by the friction on the platform.
    /// </summary>
    public const float LinearDamping = 0.3f;

    /// <summary>Friction of the body capsule on the platform: fighters slide a little after a hit, not forever.</summary>
    public const float Friction = 0.6f;

    /// <summary>The body capsule: radius and full height; it reaches from the feet to the top of the head.</summary>
    public const float CapsuleRadius = 0.35f;
    public const float CapsuleHeight = 1.0f;

    /// <summary>How far the feet (the capsule's lowest point) are below the fighter's origin.</summary>
    public const float FootDepth = 0.15f;

    /// <summary>Height of the body's parent above the origin: puts the body's feet (−0.5 in body units) at the capsule's foot.</summary>
    public const float ModelHeight = 0.5f - FootDepth;

    /// <summary>
    /// The hit zones are four diamonds (boxes turned 45°) that meet along the diagonals, so they
    /// cover every direction: a zone reaches 0.66 from the centre along its axis and 0.47 along
    /// a diagonal, well beyond the capsule's 0.35, so two fighters' zones always touch before
    /// their bodies do, even at the speed of a thrown fighter.
    /// </summary>
    public const float ZoneHalfDiagonal = 0.32f;
    public const float ZoneGap = 0.02f;
    public const float ZoneHeight = 0.9f;

    /// <summary>How far the zones reach from the centre along a diagonal, where two of them meet.</summary>
    public static readonly float ZoneDiagonalReach = (2f * ZoneHalfDiagonal + ZoneGap) / MathF.Sqrt(2f);

    /// <summary>The identifier the controller reads as "the player".</summary>

    /// <summary>Default look: entry 0 of the primary, secondary and skin palettes.</summary>
    public static readonly Color PlayerPrimary = Color.ParseHtml("#E98F02");
    public static readonly Color PlayerSecondary = Color.ParseHtml("#179BE7");
    public static readonly Color DefaultSkin = Color.ParseHtml("#FFBC9E");
    public static readonly Color BotPrimary = Color.ParseHtml("#FD6445");
    public static readonly Color BotSecondary = Color.ParseHtml("#5941B3");
    public static readonly Color Detail = Color.ParseHtml("#2B2B2B");

    // ------------------------------------------------------------------ the two fighters

    /// <summary>The player's fighter, active, facing +z over the platform's centre.</summary>
    public static SceneObject CreatePlayer(World world, SceneObject? parent = null)
    {
        var fighter = Build(world, parent, "Player", "Player", TypOf.player, PlayerPrimary, PlayerSecondary, DefaultSkin);
        var movement = fighter.RequireComponent<PlayerMovement>();
        movement.myID = GameManager.PlayerID;
        movement.myName = "";
        fighter.AddComponent<Player>().thisplayerMovement = movement;
        fighter.AddComponent<KeyboardSteering>();
        // Free to turn about the vertical: the steering turns it by a yaw rate (see Character.Steer).
        fighter.RequireComponent<RigidBody>().LockRotationY = false;

        AddPlayerMarker(world, fighter);

        // The points popup over the player, kept above the fighter by FixRotation.
        var plus = CreatePlusOneDisplay(world, fighter);
        fighter.RequireComponent<SumoManager>().playerPlusOneCanvas = plus;

        // Over the centre of the platform; the controller lets it drop once the arena is chosen.
        fighter.Transform.Position = new Vector3(0f, ArenaFactory.PlatformTop + FootDepth + 0.05f, 0f);
        fighter.SetActive(true);
        return fighter;
    }

    /// <summary>
    /// The colour of the ring under the player's fighter and of the name over it: a hot pink that
    /// is in none of the palettes the fighters are dressed from, so no bot wears it.
    /// </summary>
    public static readonly Color PlayerMarkerColor = Color.ParseHtml("#FF2E9A");

    /// <summary>
    /// The names over the fighters: at least this many pixels per canvas unit of the overhead
    /// display (a name of 140 units is then never under 22 pixels, its capitals some 15, however far
    /// the fighter),
    /// and outlined in this colour, readable on the platform, the water and the sky alike.
    /// </summary>
    public const float OverheadMinScale = 0.16f;
    public static readonly Color NameOutline = new(0.04f, 0.06f, 0.12f, 0.9f);

    /// <summary>
    /// The ring of dashes on the ground round the player's feet, slowly turning, so the player's
    /// fighter is found at a glance among bots in any clothes. It sits on the body, under its
    /// feet, so it grows with the fighter and stays round a big one.
    /// </summary>
    private static void AddPlayerMarker(World world, SceneObject fighter)
    {
        var body = fighter.Transform.Find("Model/Body")?.Object;
        if (body == null) return;
        var marker = world.CreateObject("PlayerMarker", body).At(new Vector3(0f, -0.5f + 0.015f, 0f));
        var ring = marker.AddComponent<MeshRenderer>();
        ring.Mesh = EffectMeshes.MarkerRing;
        // The dashes are solid; the dark band under them keeps them readable on a light platform.
        ring.SetMaterials(
            new Material("PlayerMarker", PlayerMarkerColor) { Unlit = true },
            new Material("PlayerMarkerShade", new Color(0.08f, 0.13f, 0.24f, 0.45f)) { Unlit = true, Transparent = true });
        marker.AddComponent<PlayerMarker>().ring = ring;
    }

    /// <summary>
    /// Base running speed of a bot's agent, units per second. The bots run at 0.7 of it at the
    /// first medal, then 0.8, 0.9, 0.95 and all of it from the fifth medal on: 1.33 at the first
    /// medal, about the player's own pace under the finger, so the player can catch a bot and
    /// steer round the others; 1.9 at the top, faster than the player, so a field of them keeps
    /// coming and a bot that has been pushed away is back at once.
    /// </summary>
    public const float BotSpeed = 1.9f;

    /// <summary>
    /// The boss is this many times the size of an ordinary fighter (body, capsule, hit zones and
    /// label alike) and heavier by the same factor, so a hit throws it less far.
    /// </summary>
    public const float BossScale = 1.3f;

    /// <summary>The boss's look: black and crimson with darker skin, and its name in red.</summary>
    public static readonly Color BossPrimary = Color.ParseHtml("#1C1C22");
    public static readonly Color BossSecondary = Color.ParseHtml("#8E1020");
    public static readonly Color BossSkin = Color.ParseHtml("#9A6A52");
    public static readonly Color BossNameColor = Color.ParseHtml("#FF4D4D");

    /// <summary>
    /// Base size of the target-finding box before the line-up scales it: two units across and
    /// one unit high, so its horizontal scale is also its reach from the fighter's centre along
    /// the fighter's own axes (the box turns with the fighter).
    /// </summary>
    public static readonly Vector3 FindingBoxSize = new(2f, 1f, 2f);

    /// <summary>The bot template: inactive; the line-up places active copies of it.</summary>
    public static SceneObject CreateBotTemplate(World world, SceneObject? parent = null)
    {
        var fighter = Build(world, parent, "Enemie", "Enemie", TypOf.enemie, BotPrimary, BotSecondary, DefaultSkin);
        AddBotMind(world, fighter);
        var movement = fighter.RequireComponent<PlayerMovement>();
        movement.myID = 55;
        movement.myName = "555";
        return fighter;
    }

    /// <summary>
    /// The boss template: an ordinary bot's mind in a fighter <see cref="BossScale"/> times the
    /// size, dressed black and crimson, with its name in red. The fighter body gives no random
    /// clothing to the boss, so every boss looks like this.
    /// </summary>
    public static SceneObject CreateBossTemplate(World world, SceneObject? parent = null)
    {
        var fighter = Build(world, parent, "Boss", "Enemie", TypOf.enemie, BossPrimary, BossSecondary, BossSkin);
        // The whole fighter scales: capsule, hit zones, body and label grow together, so the
        // hit rules see a bigger fighter, not only a bigger picture.
        fighter.Transform.LocalScale = new Vector3(BossScale);
        fighter.RequireComponent<RigidBody>().Mass = Mass * BossScale;
        AddBotMind(world, fighter);
        var movement = fighter.RequireComponent<PlayerMovement>();
        movement.myID = 55;
        movement.myName = GameManager.BossName;
        if (movement.nameText != null) movement.nameText.Color = BossNameColor;
        return fighter;
    }

    /// <summary>
    /// What makes a fighter a bot: the navigation agent, the controller, and the target-finding
    /// box, a trigger-shaped box collider on a child tagged "FindingTargetCollider" whose
    /// horizontal scale the bot attributes set.
    ///
    /// How fighters are told apart from everything else that can come into the box: a fighter's
    /// body capsule sits on the fighter's own object, the one tagged "Player" or "Enemie" that
    /// holds its <see cref="PlayerMovement"/>; its hit zones are triggers on untagged children,
    /// and the finding boxes are tagged "FindingTargetCollider". So a capsule whose object carries
    /// one of the two fighter tags is a fighter's body, and nothing else is. The box itself is
    /// switched off as a physics collider: <see cref="FindTarget"/> tests the fighters' capsules
    /// against it every frame, which costs a small part of what the physics paid for a box this
    /// size overlapping nearly every shape in the arena.
    /// </summary>
    private static void AddBotMind(World world, SceneObject fighter)
    {
        // Free to turn about the vertical, so that the agent turns the bot by a yaw rate that the
        // physics carries out, rather than by putting the body to a new orientation each step;
        // the capsule is round about that axis, so bumps hardly set it spinning.
        fighter.RequireComponent<RigidBody>().LockRotationY = false;
        var agent = fighter.AddComponent<NavAgent>();
        agent.speed = BotSpeed;
        // Turn rate and acceleration come from the bot attributes at start-up; these are the
        // values of the first medal, for a template that is used before that.
        agent.angularSpeed = 120f;
        agent.acceleration = 5f;
        agent.stoppingDistance = 0.2f;
        var ai = fighter.AddComponent<AIController>();

        var finder = world.CreateObject("FindingTarget", fighter).At(new Vector3(0f, CapsuleHeight * 0.5f - FootDepth, 0f));
        finder.Tag = "FindingTargetCollider";
        var box = finder.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = FindingBoxSize;
        box.Enabled = false;
        finder.AddComponent<FindTarget>().aiController = ai;
    }

    /// <summary>
    /// The "+points" display over the player's fighter: an inactive world canvas named
    /// "Canvas-PlayerPlus" with one text, which the controller shows for a moment after a knock-out.
    /// </summary>
    public static FixRotation CreatePlusOneDisplay(World world, SceneObject player)
    {
        var canvasObj = world.CreateObject("Canvas-PlayerPlus");
        canvasObj.SetActive(false);
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.Space = CanvasSpace.World;
        canvas.ReferenceWidth = 600f;
        canvas.ReferenceHeight = 300f;
        canvas.WorldUnitsPerCanvasUnit = 0.0025f;
        canvas.SortOrder = 5;
        // The points go over the names, never under them.
        canvas.KeepApart = true;
        canvas.KeepApartPriority = 3;
        var textObj = world.CreateObject("Text", canvasObj);
        textObj.AddComponent<UiRect>().Anchor(new Vector2(0.5f, 0.5f), new Vector2(0f, 260f), new Vector2(600f, 160f));
        var text = textObj.AddComponent<UiText>();
        text.Text = "+0";
        text.FontSize = 120f;
        text.Font = UiFont.Title;
        text.Color = Color.ParseHtml("#FFE14D");
        text.BlocksPointer = false;
        var fix = canvasObj.AddComponent<FixRotation>();
        fix.player = player;
        return fix;
    }

    // ------------------------------------------------------------------ building

    private static SceneObject Build(World world, SceneObject? parent, string name, string tag, TypOf kind, Color primary, Color secondary, Color skin)
    {
        // Built inactive so that every component sees its siblings when it is created.
        var fighter = world.CreateObject(name, parent);
        fighter.SetActive(false);
        fighter.Tag = tag;

        var body = fighter.AddComponent<RigidBody>();
        body.Mass = Mass;
        body.LinearDamping = LinearDamping;
        body.AngularDamping = 5f;
        body.LockRotationX = true;
        body.LockRotationY = true;
        body.LockRotationZ = true;

        // The one collider on the fighter's own object: the water counts each fighter once.
        var capsule = fighter.AddComponent<CapsuleCollider>();
        capsule.Radius = CapsuleRadius;
        capsule.Height = CapsuleHeight;
        capsule.Center = new Vector3(0f, CapsuleHeight * 0.5f - FootDepth, 0f);
        capsule.Friction = Friction;

        var audio = fighter.AddComponent<AudioSource>();
        var shadow = fighter.AddComponent<BlobShadow>();
        shadow.Radius = 0.42f;
        shadow.Offset = new Vector3(0f, -FootDepth, 0f);

        // The animated body: Model (scaled up for the end-of-match pose) → Body (scaled by growth).
        var model = world.CreateObject("Model", fighter).At(new Vector3(0f, ModelHeight, 0f));
        var bodyObj = world.CreateObject("Body", model);
        var animator = bodyObj.AddComponent<Animator>();
        var parts = BuildBody(world, bodyObj, primary, secondary, skin);
        var pose = bodyObj.AddComponent<FighterPose>();
        pose.animator = animator;
        pose.torso = parts.torso;
        pose.head = parts.head;
        pose.armLeft = parts.armLeft;
        pose.armRight = parts.armRight;
        pose.legLeft = parts.legLeft;
        pose.legRight = parts.legRight;

        var movement = fighter.AddComponent<PlayerMovement>();
        movement.thisTypOf = kind;
        movement.playerRigid = body;
        movement.animator = animator;
        movement.audioSource = audio;
        movement.hitbyID = 0;

        var sumo = fighter.AddComponent<SumoManager>();
        sumo.myBody = bodyObj;
        sumo.isEnemy = kind == TypOf.enemie;
        sumo.myCollider = capsule;
        parts.DressedBy(sumo);
        movement.sumoManager = sumo;

        sumo.myHitZones = BuildHitZones(world, fighter, movement);
        BuildOverhead(world, fighter, movement, sumo, kind == TypOf.player);
        if (kind == TypOf.player) BuildBodyRoom(world, fighter);
        BuildEffects(world, fighter, movement, kind == TypOf.player);

        return fighter;
    }

    private static Material[] FighterMaterials(Color primary, Color secondary, Color skin) => new[]
    {
        new Material("FighterPrimary", primary) { Glossiness = 0.3f },
        new Material("FighterSecondary", secondary) { Glossiness = 0.3f },
        new Material("FighterSkin", skin) { Glossiness = 0.1f },
        new Material("FighterDetail", Detail) { Glossiness = 0.05f },
    };

    private static Material?[] Slots(Material[] m) => new Material?[] { m[0], m[1], m[2], m[3] };

    /// <summary>
    /// The parts of a fighter's body: the limbs the pose moves, the renderers of the clothing,
    /// and the bare body (torso, arms, legs) whose skin follows the fighter's skin colour.
    /// </summary>
    public sealed record BodyModel(SceneObject torso, SceneObject head, SceneObject armLeft, SceneObject armRight, SceneObject legLeft, SceneObject legRight,
        MeshRenderer chest, MeshRenderer mask, MeshRenderer gloveLeft, MeshRenderer gloveRight, MeshRenderer pants, MeshRenderer[] bareSkin)
    {
        /// <summary>Hands the clothing's renderers and the bare skin to the body that dresses them.</summary>
        public void DressedBy(SumoManager body)
        {
            body.chestMeshRenderer = chest;
            body.maskMeshRenderer = mask;
            body.glovesLeftMeshRenderer = gloveLeft;
            body.glovesRightMeshRenderer = gloveRight;
            body.pantsMeshRenderer = pants;
            body.bareSkinRenderers = bareSkin;
        }
    }

    /// <summary>
    /// Builds the low-poly body under <paramref name="bodyObj"/> in body units. It wears the
    /// default mask, gloves and pants in the given colours and a bare chest, until the fighter
    /// body dresses it from the item catalogue.
    /// </summary>
    public static BodyModel BuildBody(World world, SceneObject bodyObj, Color primary, Color secondary, Color skin)
    {
        var m = FighterMaterials(primary, secondary, skin);
        var torso = Part(world, "Torso", bodyObj, Vector3.Zero, FighterMeshes.Torso, m);
        var chest = Part(world, "Chest", torso, Vector3.Zero, null, m);
        var pants = Part(world, "Pants", torso, Vector3.Zero, FighterMeshes.Pants, m);
        var head = Part(world, "Mask", bodyObj, Vector3.Zero, FighterMeshes.Head, m);
        var armLeft = Part(world, "ArmLeft", bodyObj, FighterMeshes.ShoulderLeft, FighterMeshes.Arm, m);
        var gloveLeft = Part(world, "GloveLeft", armLeft, new Vector3(0f, -0.3f, 0f), FighterMeshes.Glove, m);
        var armRight = Part(world, "ArmRight", bodyObj, FighterMeshes.ShoulderRight, FighterMeshes.Arm, m);
        var gloveRight = Part(world, "GloveRight", armRight, new Vector3(0f, -0.3f, 0f), FighterMeshes.Glove, m);
        var legLeft = Part(world, "LegLeft", bodyObj, FighterMeshes.HipLeft, FighterMeshes.Leg, m);
        var legRight = Part(world, "LegRight", bodyObj, FighterMeshes.HipRight, FighterMeshes.Leg, m);
        MeshRenderer R(SceneObject o) => o.GetComponent<MeshRenderer>()!;
        return new BodyModel(torso, head, armLeft, armRight, legLeft, legRight,
            R(chest), R(head), R(gloveLeft), R(gloveRight), R(pants),
            new[] { R(torso), R(armLeft), R(armRight), R(legLeft), R(legRight) });
    }

    private static SceneObject Part(World world, string name, SceneObject parent, Vector3 at, Mesh? mesh, Material[] m)
    {
        var o = world.CreateObject(name, parent).At(at);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SetMaterials(Slots(m));
        return o;
    }

    /// <summary>Zone → group tagged "HitCollider" → intermediate → fighter, as the hit rules expect.</summary>
    private static SceneObject BuildHitZones(World world, SceneObject fighter, PlayerMovement movement)
    {
        var zones = world.CreateObject("HitZones", fighter);
        var group = world.CreateObject("HitColliders", zones);
        group.Tag = "HitCollider";
        float side = ZoneHalfDiagonal * MathF.Sqrt(2f);
        float reach = ZoneHalfDiagonal + ZoneGap;
        float y = CapsuleHeight * 0.5f - FootDepth;
        Zone(world, group, "Front", 0, new Vector3(0f, y, reach), side, movement);
        Zone(world, group, "Right", 1, new Vector3(reach, y, 0f), side, movement);
        Zone(world, group, "Left", 2, new Vector3(-reach, y, 0f), side, movement);
        Zone(world, group, "Back", 3, new Vector3(0f, y, -reach), side, movement);
        return zones;
    }

    private static void Zone(World world, SceneObject group, string name, int index, Vector3 at, float side, PlayerMovement movement)
    {
        var o = world.CreateObject(name, group).At(at);
        o.Transform.LocalRotation = Rotations.Yaw(45f);
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(side, ZoneHeight, side);
        var zone = o.AddComponent<CollisionManager>();
        zone.movementControler = movement;
        zone.collisionIndex = index;
    }

    /// <summary>
    /// The display over the fighter: a world canvas holding the name-and-flag label and, on the
    /// player's fighter, the power bar (hidden until the match starts). Canvas units are small
    /// (0.00125 world units) so that a growth step's rise of 180 units lifts it by about the
    /// height the body gains.
    /// </summary>
    /// <summary>
    /// An invisible world canvas over the player's body that the names keep apart from, first of
    /// all: a bot between the player's fighter and the camera has its name moved up off the
    /// player's fighter instead of drawn over it. It grows with the fighter.
    /// </summary>
    private static void BuildBodyRoom(World world, SceneObject fighter)
    {
        var canvasObj = world.CreateObject("BodyRoom", fighter).At(new Vector3(0f, 0.4f, 0f));
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.Space = CanvasSpace.World;
        canvas.ReferenceWidth = BodyRoomSize.X;
        canvas.ReferenceHeight = BodyRoomSize.Y;
        canvas.WorldUnitsPerCanvasUnit = 0.0025f;
        canvas.KeepApart = true;
        canvas.KeepApartPriority = 4;
        var room = world.CreateObject("Room", canvasObj);
        room.AddComponent<UiRect>().Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, BodyRoomSize);
        var image = room.AddComponent<UiImage>();
        image.Color = Color.Clear;
        image.BlocksPointer = false;
    }

    /// <summary>The player's body in canvas units of <see cref="BuildBodyRoom"/> (0.0025 world units each): about 1 × 1.3 units.</summary>
    public static readonly Vector2 BodyRoomSize = new(400f, 520f);

    private static void BuildOverhead(World world, SceneObject fighter, PlayerMovement movement, SumoManager sumo, bool isPlayer)
    {
        var canvasObj = world.CreateObject("Overhead", fighter).At(new Vector3(0f, 1.2f, 0f));
        canvasObj.Tag = isPlayer ? "PlayerCanvas" : "Untagged";
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.Space = CanvasSpace.World;
        canvas.ReferenceWidth = 800f;
        canvas.ReferenceHeight = 400f;
        canvas.WorldUnitsPerCanvasUnit = 0.00125f;
        canvas.MinScaleFactor = OverheadMinScale;
        // Names never lie over one another; the player's keeps its place first.
        canvas.KeepApart = true;
        canvas.KeepApartPriority = isPlayer ? 2 : 0;
        canvasObj.AddComponent<OverheadVisibility>().canvas = canvas;

        var ui = world.CreateObject("UI", canvasObj);
        ui.AddComponent<UiRect>().Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800f, 400f));
        sumo.myUIPlayer = ui;

        var label = world.CreateObject("CountryName", ui);
        label.AddComponent<UiRect>().Anchor(new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(800f, 180f));
        movement.CountryName = label;

        var flagObj = world.CreateObject("Flag", label);
        flagObj.AddComponent<UiRect>().Anchor(new Vector2(0.5f, 0.5f), new Vector2(0f, 130f), new Vector2(150f, 100f));
        var flag = flagObj.AddComponent<UiImage>();
        flag.PreserveAspect = true;
        flag.BlocksPointer = false;
        flag.CornerRadius = 8f;
        movement.spriteCount = flag;
        flagObj.SetActive(false);

        var nameObj = world.CreateObject("Name", label);
        nameObj.AddComponent<UiRect>().Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1400f, 190f));
        var name = nameObj.AddComponent<UiText>();
        name.FontSize = 140f;
        name.Font = UiFont.Title;
        name.Color = isPlayer ? PlayerMarkerColor : Color.White;
        name.OutlineColor = NameOutline;
        name.OutlineWidth = 0.1f;
        name.Wrap = false;
        name.ShrinkToFit = true;
        // Twelve letters fit at full size; the longest names shrink no further than about 14 pixels.
        name.MinFontSize = 125f;
        name.BlocksPointer = false;
        movement.nameText = name;

        // The power bar: a dark track and the fill that grows over the charge.
        var bar = world.CreateObject("PowerBar", ui);
        bar.AddComponent<UiRect>().Anchor(new Vector2(0.5f, 0.5f), new Vector2(0f, -90f), new Vector2(420f, 60f));
        var track = bar.AddComponent<UiImage>();
        track.Color = new Color(0f, 0f, 0f, 0.55f);
        track.CornerRadius = 30f;
        track.BlocksPointer = false;
        var fillObj = world.CreateObject("Fill", bar);
        fillObj.AddComponent<UiRect>().Stretch(8f, 8f, 8f, 8f);
        var fill = fillObj.AddComponent<UiImage>();
        fill.Fill = ImageFill.LeftToRight;
        fill.FillAmount = 0f;
        fill.CornerRadius = 22f;
        fill.BlocksPointer = false;
        fill.Color = Color.ParseHtml("#FFD23F");
        var barAnimator = bar.AddComponent<Animator>();
        var pulse = bar.AddComponent<BarPulse>();
        pulse.animator = barAnimator;
        pulse.fill = fill;
        bar.SetActive(false);
        movement.powerLoadBg = bar;
        movement.powerLoadUI = fill;
        movement.powerLoadAnim = barAnimator;
    }

    private static void BuildEffects(World world, SceneObject fighter, PlayerMovement movement, bool isPlayer)
    {
        // The trail of dust behind a running fighter; the player's glows red while charged.
        var trailObj = world.CreateObject("Trail", fighter).At(new Vector3(0f, -FootDepth + 0.05f, -0.15f));
        var trail = trailObj.AddComponent<ParticleEmitter>();
        trail.EmissionRate = 0f;
        trail.Lifetime = 0.45f;
        trail.StartSize = 0.09f;
        trail.EndSize = 0.01f;
        trail.Speed = 0.5f;
        trail.SpreadAngle = 70f;
        trail.ShapeRadius = 0.12f;
        trail.Drag = 2f;
        trail.MaxParticles = 260;
        trail.StartColor = Color.White;
        trail.EndColor = new Color(1f, 1f, 1f, 0f);
        movement.particleSystem = isPlayer ? trail : null;
        // A bot's dust rises from its own running; the player's follows its drive (see PlayerMovement).
        if (!isPlayer)
        {
            trail.StartColor = new Color(0.96f, 0.9f, 0.8f, 0.85f);
            trail.EndColor = new Color(0.9f, 0.82f, 0.7f, 0f);
            trail.MaxParticles = 60;
            trailObj.AddComponent<DustTrail>().body = fighter.GetComponent<RigidBody>();
        }

        // The hit flash at the front of the fighter, copied for each hit.
        var hitObj = world.CreateObject("HitEffect", fighter).At(new Vector3(0f, 0.45f, 0.3f));
        var flash = hitObj.AddComponent<MeshRenderer>();
        flash.Mesh = EffectMeshes.Star;
        flash.Material = new Material("HitFlash", new Color(1f, 0.93f, 0.55f)) { Unlit = true, Transparent = true };
        var sparks = EffectMeshes.Sparks(hitObj, lifetime: 0.35f, startSize: 0.1f, speed: 3f, spreadAngle: 180f,
            new Color(1f, 0.85f, 0.3f), new Color(1f, 0.4f, 0.1f, 0f));
        var pop = hitObj.AddComponent<EffectPop>();
        pop.lifetime = 0.3f;
        pop.endScale = 2.2f;
        pop.burst = 14;
        hitObj.SetActive(false);
        movement.hitEffect = hitObj;

        // The glow ring round the feet while the power move is charged.
        var glowObj = world.CreateObject("PowerGlow", fighter).At(new Vector3(0f, -FootDepth + 0.02f, 0f));
        var glow = glowObj.AddComponent<MeshRenderer>();
        glow.Mesh = EffectMeshes.GlowRing;
        glow.Material = new Material("PowerGlow", new Color(1f, 0.25f, 0.15f, 0.8f)) { Unlit = true, Transparent = true };
        glowObj.AddComponent<EffectSpin>();
        var embers = glowObj.AddComponent<ParticleEmitter>();
        embers.EmissionRate = 30f;
        embers.Lifetime = 0.6f;
        embers.StartSize = 0.07f;
        embers.EndSize = 0f;
        embers.Speed = 1.2f;
        embers.SpreadAngle = 15f;
        embers.ShapeRadius = 0.35f;
        embers.Additive = true;
        embers.StartColor = new Color(1f, 0.4f, 0.2f);
        embers.EndColor = new Color(1f, 0.1f, 0f, 0f);
        // Its room is made with the fighter, not when the power move first charges in play.
        embers.Reserve();
        glowObj.SetActive(false);
        movement.loadedEffect = glowObj;
    }
}

/// <summary>The pieces of the short effects: the meshes of the hit flash and the power glow, and their sparks.</summary>
public static class EffectMeshes
{
    /// <summary>
    /// A burst of additive sparks that fade from <paramref name="start"/> to <paramref name="end"/>
    /// as they shrink, none emitted until a burst is asked for: the spray of a hit flash.
    /// </summary>
    public static ParticleEmitter Sparks(SceneObject obj, float lifetime, float startSize, float speed, float spreadAngle, Color start, Color end)
    {
        var sparks = obj.AddComponent<ParticleEmitter>();
        sparks.EmissionRate = 0f;
        sparks.Lifetime = lifetime;
        sparks.StartSize = startSize;
        sparks.EndSize = 0.02f;
        sparks.Speed = speed;
        sparks.SpreadAngle = spreadAngle;
        sparks.Additive = true;
        sparks.StartColor = start;
        sparks.EndColor = end;
        return sparks;
    }

    private static Mesh? _star, _glowRing, _splash;

    /// <summary>A flat eight-pointed burst facing the camera's general direction (+z and −z).</summary>
    public static Mesh Star => _star ??= BuildStar();

    /// <summary>A ring lying on the ground, a little wider than a fighter.</summary>
    public static Mesh GlowRing => _glowRing ??= new MeshBuilder().AddRing(Vector3.Zero, 0.36f, 0.5f, 24).ToMesh("PowerGlowRing");

    /// <summary>Twelve dashes in a ring on the ground, a little wider than a fighter (body units), over a dark band (slot 1).</summary>
    public static Mesh MarkerRing => _markerRing ??= BuildMarkerRing();

    private static Mesh? _markerRing;

    private static Mesh BuildMarkerRing()
    {
        var b = new MeshBuilder();
        const int dashes = 12, steps = 4;
        const float inner = 0.44f, outer = 0.57f, fill = 0.6f;
        for (int d = 0; d < dashes; d++)
        {
            float a0 = MathF.Tau * d / dashes, a1 = a0 + MathF.Tau / dashes * fill;
            int first = b.VertexCount;
            for (int k = 0; k <= steps; k++)
            {
                float a = a0 + (a1 - a0) * k / steps;
                b.AddVertex(new Vector3(DrawMath.Sin(a) * inner, 0f, DrawMath.Cos(a) * inner), Vector3.UnitY);
                b.AddVertex(new Vector3(DrawMath.Sin(a) * outer, 0f, DrawMath.Cos(a) * outer), Vector3.UnitY);
            }
            for (int k = 0; k < steps; k++)
            {
                int v = first + k * 2;
                b.AddQuad(v, v + 1, v + 3, v + 2);
            }
        }
        b.NextSlot();
        b.AddRing(new Vector3(0f, -0.006f, 0f), inner - 0.03f, outer + 0.03f, 48);
        return b.ToMesh("PlayerMarkerRing");
    }

    /// <summary>A flat ring of foam on the water.</summary>
    public static Mesh Splash => _splash ??= BuildSplash();

    private static Mesh BuildStar()
    {
        var b = new MeshBuilder();
        // Two crossed flat bursts so it reads from any side.
        for (int face = 0; face < 2; face++)
        {
            b.Placement = DrawMath.RotationX(MathF.PI / 2f) * DrawMath.RotationY(face * MathF.PI / 2f);
            int centre = b.AddVertex(Vector3.Zero, Vector3.UnitY);
            const int points = 8;
            int first = -1;
            for (int i = 0; i < points * 2; i++)
            {
                float a = MathF.Tau * i / (points * 2);
                float r = i % 2 == 0 ? 0.16f : 0.06f;
                int v = b.AddVertex(new Vector3(DrawMath.Sin(a) * r, 0f, DrawMath.Cos(a) * r), Vector3.UnitY);
                if (first < 0) first = v;
            }
            for (int i = 0; i < points * 2; i++)
            {
                int a = first + i, c = first + (i + 1) % (points * 2);
                b.AddTriangle(centre, a, c);
                b.AddTriangle(centre, c, a); // both faces
            }
        }
        return b.ToMesh("HitStar");
    }

    private static Mesh BuildSplash()
    {
        var b = new MeshBuilder();
        b.AddRing(Vector3.Zero, 0.25f, 0.45f, 20);
        b.Placement = Matrix4x4.CreateTranslation(0f, 0.1f, 0f);
        b.AddFrustum(Vector3.Zero, 0.3f, 0.2f, 0.2f, 12, capped: false);
        return b.ToMesh("Splash");
    }
}
