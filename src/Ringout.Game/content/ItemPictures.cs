using System.Numerics;
using System.Runtime.CompilerServices;
using Ringout.Engine;

/// <summary>
/// The tile pictures of the shop: every item drawn on a fighter's body, in the player's colours,
/// framed on its body part, from the same meshes and materials the fighters wear. The game asks
/// the host for them through the engine's offscreen pictures; the small studio scene (a lit
/// fighter body and a camera) is built only when a host that can draw takes the first request,
/// so a headless game builds nothing and its pictures stay see-through.
/// </summary>
public static class ItemPictures
{
    private static readonly ConditionalWeakTable<World, Studio> studios = new();

    /// <summary>Asks for every catalogue item's picture (once per world; again after <see cref="Refresh"/>).</summary>
    public static void RequestAll(World world, GameManager gm)
    {
        if (studios.TryGetValue(world, out _)) return;
        Refresh(world, gm);
    }

    /// <summary>Asks for every picture again, in the player's colours as they are now.</summary>
    public static void Refresh(World world, GameManager gm)
    {
        var studio = studios.GetValue(world, w => new Studio(w));
        studio.controller = gm;
        var queue = OffscreenPictures.Of(world);
        foreach (var part in ItemCatalogue.AllParts)
        {
            foreach (var item in gm.ItemsOf(part).Values)
            {
                var sprite = ItemCatalogue.LoadSprite(world.Resources, item.Avatar);
                if (sprite?.Pixels == null) continue;
                var it = item;
                var p = part;
                queue.Request(sprite.Pixels, () => studio.Pose(it, p));
            }
        }
    }

    /// <summary>The scene the pictures are drawn in: a fighter body facing the camera under a front light.</summary>
    private sealed class Studio(World main)
    {
        public GameManager? controller;
        private World? scene;
        private SumoManager? body;
        private SceneObject? cameraObj;
        private SceneObject? arm;

        public World Pose(ItemInfo item, BodyPart part)
        {
            Build();
            body!.UseController(controller);
            // The rest of the body in the default items, the item itself in the player's colours.
            body.SetCustomChest(SumoManager.DefaultChestItemId, false, false);
            body.SetCustomGloves(SumoManager.DefaultGlovesItemId, false, false);
            body.SetCustomMask(SumoManager.DefaultMaskItemId, false, false);
            body.SetCustomPants(SumoManager.DefaultPantsItemId, false, false);
            switch (part)
            {
                case BodyPart.Mask: body.SetCustomMask(item.ItemId, false, false); break;
                case BodyPart.Chest: body.SetCustomChest(item.ItemId, false, false); break;
                case BodyPart.Gloves: body.SetCustomGloves(item.ItemId, false, false); break;
                default: body.SetCustomPants(item.ItemId, false, false); break;
            }
            // For the gloves the right arm is raised out to the side, clear of the body.
            arm!.Transform.LocalRotation = DrawMath.AxisAngle(Vector3.UnitZ, part == BodyPart.Gloves ? 0.85f : 0.21f);
            var (eye, at) = Framing(part);
            cameraObj!.Transform.Position = eye;
            cameraObj.Transform.LookAt(at);
            return scene!;
        }

        /// <summary>Where the camera stands and what it looks at, in body units (the body's origin at the scene's).</summary>
        private static (Vector3 eye, Vector3 at) Framing(BodyPart part) => part switch
        {
            BodyPart.Mask => (new Vector3(0.22f, 0.48f, 0.78f), new Vector3(0f, 0.37f, 0f)),
            BodyPart.Chest => (new Vector3(0.45f, 0.2f, 1.45f), new Vector3(0f, -0.02f, 0f)),
            BodyPart.Gloves => (new Vector3(0.66f, -0.02f, 0.68f), new Vector3(0.5f, -0.09f, 0.02f)),
            _ => (new Vector3(0.3f, -0.12f, 1.05f), new Vector3(0f, -0.31f, 0f)),
        };

        private void Build()
        {
            if (scene != null) return;
            scene = new World(seed: 1) { Resources = main.Resources };
            var sun = scene.CreateObject("Light", new Vector3(-1.2f, 2.2f, 2.4f));
            var light = sun.AddComponent<Light>();
            light.Intensity = 1.05f;
            sun.Transform.LookAt(new Vector3(0f, 0f, 0f));

            cameraObj = scene.CreateObject("Camera");
            var cam = cameraObj.AddComponent<Camera>();
            cam.FieldOfView = 30f;
            cam.NearClip = 0.05f;
            cam.FarClip = 20f;
            cam.ClearColor = Color.Clear;

            var root = scene.CreateObject("Model");
            root.Transform.LocalRotation = Rotations.Yaw(0f);
            var parts = FighterFactory.BuildBody(scene, root, Color.White, Color.White, Color.White);
            // Arms a little out from the body, as a fighter stands.
            parts.armLeft.Transform.LocalRotation = DrawMath.AxisAngle(Vector3.UnitZ, -0.21f);
            parts.armRight.Transform.LocalRotation = DrawMath.AxisAngle(Vector3.UnitZ, 0.21f);
            arm = parts.armRight;
            var holder = scene.CreateObject("Body");
            holder.SetActive(false);
            body = holder.AddComponent<SumoManager>();
            parts.DressedBy(body);
            body.studioBody = true;
            holder.SetActive(true);
        }
    }
}
