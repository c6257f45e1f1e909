using System.Numerics;
using Ringout.Engine;

/// <summary>
/// The shapes of the clothing items, made in code, in the fighter's body units (see
/// <see cref="FighterMeshes"/>): the body is one unit tall, feet at y = −0.5, head top at +0.5,
/// facing +z. Every item mesh has the four material slots of clothing: 0 is tinted with the
/// primary colour, 1 with the secondary, 2 with the skin colour, 3 is worn as loaded (eyes,
/// gems, metal). Chest, pants and masks sit in the body's own frame (the mask carries the head,
/// so a mask can change the whole head); gloves sit round the glove's centre at the end of the
/// arm, with the arm hanging along −y and the fist facing +z, and are the same on both hands.
/// </summary>
public static class ItemMeshes
{
    private const int Seg = 12;

    private static readonly Vector3 TorsoCentre = FighterMeshes.TorsoCentre;
    private static readonly Vector3 HeadCentre = FighterMeshes.HeadCentre;
    private const float TorsoRadius = 0.3f;
    private const float HeadRadius = 0.15f;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Mesh> made = new();

    /// <summary>
    /// The shape of that name, made once and shared by every fighter and world (meshes are not
    /// changed after they are made). Throws for a name that is not in <see cref="Builders"/>.
    /// </summary>
    public static Mesh Get(string name) => made.GetOrAdd(name, static n =>
        Builders.TryGetValue(n, out var build) ? build() : throw new ArgumentException($"there is no item shape \"{n}\"", nameof(name)));

    /// <summary>Every item shape by its name (the last part of its resource path).</summary>
    public static readonly IReadOnlyDictionary<string, Func<Mesh>> Builders = new Dictionary<string, Func<Mesh>>
    {
        ["chest_sash"] = ChestSash,
        ["chest_tank"] = ChestTank,
        ["chest_vest"] = ChestVest,
        ["chest_armour"] = ChestArmour,
        ["chest_cape"] = ChestCape,
        ["chest_suspenders"] = ChestSuspenders,
        ["chest_harness"] = ChestHarness,

        ["gloves_boxing"] = GlovesBoxing,
        ["gloves_mitts"] = GlovesMitts,
        ["gloves_spiked"] = GlovesSpiked,
        ["gloves_wraps"] = GlovesWraps,
        ["gloves_giant"] = GlovesGiant,
        ["gloves_claws"] = GlovesClaws,
        ["gloves_bracers"] = GlovesBracers,

        ["mask_headband"] = MaskHeadband,
        ["mask_luchador"] = MaskLuchador,
        ["mask_helmet"] = MaskHelmet,
        ["mask_horns"] = MaskHorns,
        ["mask_bear"] = MaskBear,
        ["mask_crown"] = MaskCrown,
        ["mask_mohawk"] = MaskMohawk,

        ["pants_belt"] = PantsBelt,
        ["pants_trunks"] = PantsTrunks,
        ["pants_mawashi"] = PantsMawashi,
        ["pants_kilt"] = PantsKilt,
        ["pants_champion"] = PantsChampion,
        ["pants_loincloth"] = PantsLoincloth,
        ["pants_tutu"] = PantsTutu,
    };

    // ------------------------------------------------------------------ chests

    // Slot 2 of every chest is a skin layer just over the bare torso: it shows a skin colour
    // other than the default on the chest (the body under it carries the colour too), and is
    // left empty while the skin is the default.

    private static Mesh ChestSash() => Item("chest_sash",
        b =>
        {
            // A band across the body from the right shoulder to the left hip.
            b.Placement = Matrix4x4.CreateScale(1f, 1f, 0.9f) * DrawMath.RotationZ(0.75f) * Matrix4x4.CreateTranslation(TorsoCentre);
            Band(b, TorsoRadius * 1.07f, -0.17f, 0.17f, 0f, MathF.Tau, 20, 2);
        },
        b =>
        {
            b.Placement = Matrix4x4.CreateTranslation(TorsoCentre + new Vector3(-0.2f, -0.17f, 0.17f));
            b.AddSphere(Vector3.Zero, 0.055f, 8, 6);
            b.Placement = DrawMath.RotationX(0.5f) * Matrix4x4.CreateTranslation(TorsoCentre + new Vector3(-0.23f, -0.27f, 0.17f));
            b.AddBox(Vector3.Zero, new Vector3(0.05f, 0.14f, 0.02f));
        },
        SkinLayer, NavelDetail);

    private static Mesh ChestTank() => Item("chest_tank",
        b =>
        {
            b.Placement = TorsoFrame(1.08f);
            Band(b, TorsoRadius, -0.42f, 0.62f, 0f, MathF.Tau, 20, 5);
        },
        b =>
        {
            // Hem, neckline and two straps over the shoulders.
            b.Placement = TorsoFrame(1.11f);
            Band(b, TorsoRadius, -0.47f, -0.37f, 0f, MathF.Tau, 20, 1);
            for (int side = -1; side <= 1; side += 2)
            {
                Band(b, TorsoRadius, 0.55f, 1.2f, side * 0.55f - 0.14f, side * 0.55f + 0.14f, 2, 3);
                Band(b, TorsoRadius, 0.55f, 1.2f, MathF.PI + side * 0.55f - 0.14f, MathF.PI + side * 0.55f + 0.14f, 2, 3);
            }
        },
        SkinLayer, NavelDetail);

    private static Mesh ChestVest() => Item("chest_vest",
        b =>
        {
            // Open at the front: the panels run round the sides and the back.
            b.Placement = TorsoFrame(1.08f);
            Band(b, TorsoRadius, -0.5f, 0.95f, 0.55f, MathF.Tau - 0.55f, 18, 6);
        },
        b =>
        {
            // The turned-back edges of the opening, and a collar.
            b.Placement = TorsoFrame(1.12f);
            Band(b, TorsoRadius, -0.5f, 0.95f, 0.5f, 0.68f, 1, 6);
            Band(b, TorsoRadius, -0.5f, 0.95f, MathF.Tau - 0.68f, MathF.Tau - 0.5f, 1, 6);
            Band(b, TorsoRadius, 0.85f, 1.05f, 0.7f, MathF.Tau - 0.7f, 16, 1);
        },
        SkinLayer, NavelDetail);

    private static Mesh ChestArmour() => Item("chest_armour",
        b =>
        {
            // A breastplate and two round shoulder guards.
            b.Placement = DrawMath.RotationX(-0.25f) * Matrix4x4.CreateTranslation(TorsoCentre + new Vector3(0f, 0.07f, 0.24f));
            b.AddBox(Vector3.Zero, new Vector3(0.34f, 0.26f, 0.08f));
            b.Placement = DrawMath.RotationX(0.35f) * Matrix4x4.CreateTranslation(TorsoCentre + new Vector3(0f, -0.12f, 0.25f));
            b.AddBox(Vector3.Zero, new Vector3(0.28f, 0.12f, 0.06f));
            for (int side = -1; side <= 1; side += 2)
            {
                b.Placement = Matrix4x4.CreateScale(1f, 0.7f, 1f) * Matrix4x4.CreateTranslation(FighterMeshes.ShoulderLeft * new Vector3(-side, 1f, 1f) + new Vector3(side * 0.02f, 0.05f, 0f));
                b.AddSphere(Vector3.Zero, 0.11f, 10, 6);
            }
        },
        b =>
        {
            // Rivets along the plate's edge.
            for (int i = 0; i < 4; i++)
            {
                float x = -0.13f + i * (0.26f / 3f);
                b.Placement = Matrix4x4.CreateTranslation(TorsoCentre + new Vector3(x, 0.18f, 0.258f));
                b.AddSphere(Vector3.Zero, 0.018f, 6, 4);
            }
            for (int side = -1; side <= 1; side += 2)
            {
                b.Placement = Matrix4x4.CreateTranslation(TorsoCentre + new Vector3(side * 0.15f, 0.03f, 0.3f));
                b.AddSphere(Vector3.Zero, 0.018f, 6, 4);
            }
        },
        SkinLayer,
        b =>
        {
            // A boss in the middle of the plate.
            b.Placement = DrawMath.RotationX(MathF.PI / 2f - 0.25f) * Matrix4x4.CreateTranslation(TorsoCentre + new Vector3(0f, 0.07f, 0.285f));
            b.AddCylinder(Vector3.Zero, 0.05f, 0.02f, 10);
        });

    private static Mesh ChestCape() => Item("chest_cape",
        b =>
        {
            // A cape from the shoulders, flaring down behind the body, seen from both sides.
            Func<float, float, Vector3> cape = (u, v) =>
            {
                float a = MathF.PI + (u - 0.5f) * 2.3f;
                float y = 0.2f - v * 0.55f;
                float r = 0.31f + v * 0.08f;
                return new Vector3(DrawMath.Sin(a) * r, y, DrawMath.Cos(a) * r * 0.9f - 0.03f);
            };
            Surface(b, 10, 5, cape, new Vector3(0f, -0.1f, 0.1f), outward: true);
            Surface(b, 10, 5, cape, new Vector3(0f, -0.1f, 0.1f), outward: false);
        },
        b =>
        {
            // Collar and the two clasps.
            b.Placement = TorsoFrame(1.1f);
            Band(b, TorsoRadius, 0.75f, 0.95f, 1.0f, MathF.Tau - 1.0f, 14, 1);
            for (int side = -1; side <= 1; side += 2)
            {
                b.Placement = Matrix4x4.CreateTranslation(TorsoCentre + new Vector3(side * 0.17f, 0.21f, 0.19f));
                b.AddSphere(Vector3.Zero, 0.035f, 8, 4);
            }
        },
        SkinLayer, NavelDetail);

    private static Mesh ChestSuspenders() => Item("chest_suspenders",
        b =>
        {
            // Two straps over the shoulders, front and back.
            b.Placement = TorsoFrame(1.08f);
            for (int side = -1; side <= 1; side += 2)
            {
                Band(b, TorsoRadius, -0.62f, 1.25f, side * 0.42f - 0.1f, side * 0.42f + 0.1f, 1, 8);
                Band(b, TorsoRadius, -0.62f, 1.25f, MathF.PI + side * 0.42f - 0.1f, MathF.PI + side * 0.42f + 0.1f, 1, 8);
            }
        },
        b =>
        {
            // Buttons where the straps meet the waist, and a bow tie.
            for (int side = -1; side <= 1; side += 2)
            {
                var p = SpherePoint(TorsoRadius * 1.1f, -0.5f, side * 0.42f);
                b.Placement = Matrix4x4.CreateTranslation(TorsoCentre + new Vector3(p.X, p.Y, p.Z * 0.9f));
                b.AddSphere(Vector3.Zero, 0.03f, 8, 4);
                b.Placement = Matrix4x4.CreateScale(1.3f, 0.8f, 0.6f) * Matrix4x4.CreateTranslation(TorsoCentre + new Vector3(side * 0.045f, 0.25f, 0.17f));
                b.AddSphere(Vector3.Zero, 0.04f, 8, 4);
            }
        },
        SkinLayer, NavelDetail);

    private static Mesh ChestHarness() => Item("chest_harness",
        b =>
        {
            // Two straps crossing on the chest and on the back, and a ring round the middle.
            for (int k = 0; k < 2; k++)
            {
                b.Placement = Matrix4x4.CreateScale(1f, 1f, 0.9f) * DrawMath.RotationZ(k == 0 ? 0.62f : -0.62f) * Matrix4x4.CreateTranslation(TorsoCentre);
                Band(b, TorsoRadius * 1.07f, -0.07f, 0.07f, 0f, MathF.Tau, 20, 1);
            }
        },
        b =>
        {
            // Studs along the straps.
            for (int k = 0; k < 2; k++)
                for (int i = -2; i <= 2; i++)
                {
                    if (i == 0) continue;
                    var rot = DrawMath.RotationZ(k == 0 ? 0.62f : -0.62f);
                    var at = Vector3.Transform(SpherePoint(TorsoRadius * 1.12f, i * 0.28f, 0f), rot);
                    var dir = Vector3.Normalize(at);
                    b.Placement = Matrix4x4.CreateScale(1f, 1f, 1f) * AlignY(dir) * Matrix4x4.CreateTranslation(TorsoCentre + new Vector3(at.X, at.Y, at.Z * 0.9f));
                    b.AddFrustum(Vector3.Zero, 0.025f, 0f, 0.06f, 6);
                }
        },
        SkinLayer,
        b =>
        {
            // The ring where the straps cross.
            b.Placement = DrawMath.RotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(TorsoCentre + new Vector3(0f, 0f, 0.33f));
            b.AddCylinder(Vector3.Zero, 0.05f, 0.025f, 10);
        });

    private static void SkinLayer(MeshBuilder b)
    {
        b.Placement = TorsoFrame(1.03f);
        b.AddSphere(Vector3.Zero, TorsoRadius, Seg + 2, 8);
    }

    private static void NavelDetail(MeshBuilder b)
    {
        b.Placement = Matrix4x4.CreateTranslation(TorsoCentre + new Vector3(0f, -0.05f, 0.277f));
        b.AddSphere(Vector3.Zero, 0.02f, 6, 4);
    }

    private static Matrix4x4 TorsoFrame(float grow) => Matrix4x4.CreateScale(grow, grow, grow * 0.9f) * Matrix4x4.CreateTranslation(TorsoCentre);

    // ------------------------------------------------------------------ gloves

    private static Mesh GlovesBoxing() => Item("gloves_boxing",
        b =>
        {
            b.Placement = Matrix4x4.CreateScale(1f, 0.9f, 1.1f);
            b.AddSphere(Vector3.Zero, 0.085f, 8, 6);
        },
        b =>
        {
            b.Placement = Matrix4x4.CreateTranslation(0f, 0.075f, 0f);
            b.AddCylinder(Vector3.Zero, 0.07f, 0.04f, 8);
        },
        None, None);

    private static Mesh GlovesMitts() => Item("gloves_mitts",
        b =>
        {
            // A square padded mitt with its thumb.
            b.AddBox(new Vector3(0f, -0.01f, 0.01f), new Vector3(0.13f, 0.15f, 0.15f));
            b.Placement = Matrix4x4.CreateTranslation(0.075f, 0.01f, 0.04f);
            b.AddSphere(Vector3.Zero, 0.04f, 6, 4);
        },
        b =>
        {
            b.AddBox(new Vector3(0f, 0.08f, 0f), new Vector3(0.15f, 0.04f, 0.15f));
        },
        None,
        b =>
        {
            // A stripe of tape across the knuckles.
            b.AddBox(new Vector3(0f, -0.02f, 0.087f), new Vector3(0.135f, 0.035f, 0.01f));
        });

    private static Mesh GlovesSpiked() => Item("gloves_spiked",
        b =>
        {
            b.Placement = Matrix4x4.CreateScale(1f, 0.95f, 1.05f);
            b.AddSphere(Vector3.Zero, 0.08f, 8, 6);
        },
        b =>
        {
            b.Placement = Matrix4x4.CreateTranslation(0f, 0.07f, 0f);
            b.AddCylinder(Vector3.Zero, 0.068f, 0.035f, 8);
        },
        None,
        b =>
        {
            // Steel spikes round the fist.
            for (int i = 0; i < 4; i++)
            {
                float x = -0.045f + i * 0.03f;
                var dir = Vector3.Normalize(new Vector3(x * 2f, -0.2f, 1f));
                b.Placement = AlignY(dir) * Matrix4x4.CreateTranslation(new Vector3(x, -0.01f, 0.075f));
                b.AddFrustum(new Vector3(0f, 0.02f, 0f), 0.016f, 0f, 0.05f, 6);
            }
            for (int side = -1; side <= 1; side += 2)
            {
                b.Placement = AlignY(new Vector3(side, 0f, 0f)) * Matrix4x4.CreateTranslation(new Vector3(side * 0.075f, 0f, 0f));
                b.AddFrustum(new Vector3(0f, 0.02f, 0f), 0.016f, 0f, 0.05f, 6);
            }
        });

    private static Mesh GlovesWraps() => Item("gloves_wraps",
        b =>
        {
            // Wraps round the wrist and the knuckles, in two colours.
            b.AddCylinder(new Vector3(0f, 0.06f, 0f), 0.062f, 0.03f, 8);
            b.AddCylinder(new Vector3(0f, 0.0f, 0f), 0.072f, 0.03f, 8);
        },
        b =>
        {
            b.AddCylinder(new Vector3(0f, 0.03f, 0f), 0.066f, 0.03f, 8);
            b.AddCylinder(new Vector3(0f, -0.03f, 0f), 0.07f, 0.025f, 8);
        },
        b =>
        {
            // The bare fist under the wraps.
            b.Placement = Matrix4x4.CreateScale(1f, 0.9f, 1.05f) * Matrix4x4.CreateTranslation(0f, -0.04f, 0f);
            b.AddSphere(Vector3.Zero, 0.065f, 8, 6);
        },
        None);

    private static Mesh GlovesGiant() => Item("gloves_giant",
        b =>
        {
            // Oversized foam fists.
            b.Placement = Matrix4x4.CreateScale(1f, 0.9f, 1.15f) * Matrix4x4.CreateTranslation(0f, -0.03f, 0.01f);
            b.AddSphere(Vector3.Zero, 0.125f, 10, 8);
        },
        b =>
        {
            b.Placement = Matrix4x4.CreateTranslation(0f, 0.08f, 0f);
            b.AddFrustum(Vector3.Zero, 0.09f, 0.07f, 0.05f, 10);
        },
        None,
        b =>
        {
            // A white star on the back of the fist.
            b.Placement = DrawMath.RotationX(-MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, -0.02f, -0.135f);
            Star(b, 0.045f, 0.02f, 5);
        });

    private static Mesh GlovesClaws() => Item("gloves_claws",
        b =>
        {
            // A bracer on the wrist.
            b.AddFrustum(new Vector3(0f, 0.06f, 0f), 0.07f, 0.065f, 0.08f, 8);
        },
        b =>
        {
            // Three claws pointing forward from the knuckles.
            for (int i = -1; i <= 1; i++)
            {
                var dir = Vector3.Normalize(new Vector3(i * 0.25f, -0.6f, 1f));
                b.Placement = AlignY(dir) * Matrix4x4.CreateTranslation(new Vector3(i * 0.035f, -0.03f, 0.05f));
                b.AddFrustum(new Vector3(0f, 0.045f, 0f), 0.014f, 0f, 0.09f, 6);
            }
        },
        b =>
        {
            b.Placement = Matrix4x4.CreateScale(1f, 0.9f, 1.05f) * Matrix4x4.CreateTranslation(0f, -0.01f, 0f);
            b.AddSphere(Vector3.Zero, 0.065f, 8, 6);
        },
        None);

    private static Mesh GlovesBracers() => Item("gloves_bracers",
        b =>
        {
            // Long guards up the forearm.
            b.AddFrustum(new Vector3(0f, 0.1f, 0f), 0.07f, 0.08f, 0.17f, 8);
        },
        b =>
        {
            // Studs round the guard.
            for (int i = 0; i < 6; i++)
            {
                float a = MathF.Tau * i / 6f;
                var dir = new Vector3(DrawMath.Sin(a), 0f, DrawMath.Cos(a));
                b.Placement = AlignY(dir) * Matrix4x4.CreateTranslation(dir * 0.074f + new Vector3(0f, 0.1f, 0f));
                b.AddFrustum(new Vector3(0f, 0.012f, 0f), 0.015f, 0f, 0.03f, 5);
            }
        },
        b =>
        {
            b.Placement = Matrix4x4.CreateScale(1f, 0.9f, 1.05f) * Matrix4x4.CreateTranslation(0f, -0.02f, 0f);
            b.AddSphere(Vector3.Zero, 0.068f, 8, 6);
        },
        None);

    // ------------------------------------------------------------------ masks

    private static void Head(MeshBuilder b)
    {
        b.Placement = Matrix4x4.CreateTranslation(HeadCentre);
        b.AddSphere(Vector3.Zero, HeadRadius, Seg, 8);
    }

    private static void Eyes(MeshBuilder b)
    {
        for (int side = -1; side <= 1; side += 2)
        {
            b.Placement = Matrix4x4.CreateTranslation(HeadCentre + new Vector3(side * 0.055f, 0.015f, 0.135f));
            b.AddBox(Vector3.Zero, new Vector3(0.035f, 0.045f, 0.02f));
        }
    }

    private static Mesh MaskHeadband() => Item("mask_headband",
        b =>
        {
            b.Placement = Matrix4x4.CreateTranslation(HeadCentre + new Vector3(0f, 0.05f, 0f));
            b.AddCylinder(Vector3.Zero, 0.153f, 0.04f, 10);
        },
        b =>
        {
            b.Placement = Matrix4x4.CreateTranslation(HeadCentre + new Vector3(0f, 0.15f, -0.05f));
            b.AddSphere(Vector3.Zero, 0.05f, 6, 4);
        },
        Head, Eyes);

    private static Mesh MaskLuchador() => Item("mask_luchador",
        b =>
        {
            // A hood over the whole head but the mouth and chin.
            b.Placement = Matrix4x4.CreateTranslation(HeadCentre);
            Band(b, HeadRadius * 1.03f, -0.35f, MathF.PI / 2f, 0f, MathF.Tau, Seg, 6);
            Band(b, HeadRadius * 1.03f, -MathF.PI / 2f, -0.35f, 0.9f, MathF.Tau - 0.9f, 10, 3);
        },
        b =>
        {
            // Flames round the eyes and a stripe over the top.
            for (int side = -1; side <= 1; side += 2)
            {
                b.Placement = Matrix4x4.CreateTranslation(HeadCentre);
                Band(b, HeadRadius * 1.07f, -0.12f, 0.42f, side * 0.36f - 0.3f, side * 0.36f + 0.3f, 3, 3);
            }
            b.Placement = Matrix4x4.CreateTranslation(HeadCentre);
            Band(b, HeadRadius * 1.06f, 0.5f, MathF.PI / 2f, -0.16f, 0.16f, 2, 3);
            Band(b, HeadRadius * 1.06f, 0.5f, MathF.PI / 2f, MathF.PI - 0.16f, MathF.PI + 0.16f, 2, 3);
        },
        b =>
        {
            b.Placement = Matrix4x4.CreateTranslation(HeadCentre);
            b.AddSphere(Vector3.Zero, HeadRadius, Seg, 8);
        },
        b =>
        {
            for (int side = -1; side <= 1; side += 2)
            {
                b.Placement = Matrix4x4.CreateTranslation(HeadCentre + new Vector3(side * 0.055f, 0.02f, 0.148f));
                b.AddBox(Vector3.Zero, new Vector3(0.04f, 0.04f, 0.02f));
            }
        });

    private static Mesh MaskHelmet() => Item("mask_helmet",
        b =>
        {
            // A round helmet with a brim at the back and a fin on top.
            b.Placement = Matrix4x4.CreateTranslation(HeadCentre);
            Band(b, HeadRadius * 1.12f, 0.2f, MathF.PI / 2f, 0f, MathF.Tau, Seg, 4);
            Band(b, HeadRadius * 1.12f, -0.45f, 0.2f, 1.2f, MathF.Tau - 1.2f, 8, 2);
        },
        b =>
        {
            b.Placement = Matrix4x4.CreateTranslation(HeadCentre);
            Band(b, HeadRadius * 1.16f, 0.14f, 0.26f, 0f, MathF.Tau, Seg, 1);
            b.Placement = Matrix4x4.CreateTranslation(HeadCentre + new Vector3(0f, 0.16f, -0.01f));
            b.AddBox(Vector3.Zero, new Vector3(0.03f, 0.06f, 0.24f));
        },
        Head, Eyes);

    private static Mesh MaskHorns() => Item("mask_horns",
        b =>
        {
            // A horned cap.
            b.Placement = Matrix4x4.CreateTranslation(HeadCentre);
            Band(b, HeadRadius * 1.09f, 0.3f, MathF.PI / 2f, 0f, MathF.Tau, Seg, 4);
            b.Placement = Matrix4x4.CreateTranslation(HeadCentre);
            Band(b, HeadRadius * 1.14f, 0.22f, 0.36f, 0f, MathF.Tau, Seg, 1);
        },
        b =>
        {
            // Each horn: three tapering pieces bending up and out.
            for (int side = -1; side <= 1; side += 2)
            {
                var at = HeadCentre + new Vector3(side * 0.14f, 0.07f, 0f);
                var dir = Vector3.Normalize(new Vector3(side, 0.25f, 0.1f));
                float r = 0.035f;
                for (int k = 0; k < 3; k++)
                {
                    float len = 0.06f;
                    float r2 = k == 2 ? 0f : r * 0.7f;
                    b.Placement = AlignY(dir) * Matrix4x4.CreateTranslation(at);
                    b.AddFrustum(new Vector3(0f, len * 0.5f, 0f), r, r2, len, 8);
                    at += dir * len;
                    r = r2;
                    dir = Vector3.Normalize(dir + new Vector3(-side * 0.35f, 0.9f, 0f));
                }
            }
        },
        Head, Eyes);

    private static Mesh MaskBear() => Item("mask_bear",
        b =>
        {
            // Round ears and a snout.
            for (int side = -1; side <= 1; side += 2)
            {
                b.Placement = Matrix4x4.CreateScale(1f, 1f, 0.55f) * Matrix4x4.CreateTranslation(HeadCentre + new Vector3(side * 0.1f, 0.12f, -0.01f));
                b.AddSphere(Vector3.Zero, 0.055f, 8, 6);
            }
            b.Placement = Matrix4x4.CreateScale(1.2f, 0.85f, 0.8f) * Matrix4x4.CreateTranslation(HeadCentre + new Vector3(0f, -0.05f, 0.125f));
            b.AddSphere(Vector3.Zero, 0.055f, 8, 6);
        },
        b =>
        {
            for (int side = -1; side <= 1; side += 2)
            {
                b.Placement = Matrix4x4.CreateScale(1f, 1f, 0.4f) * Matrix4x4.CreateTranslation(HeadCentre + new Vector3(side * 0.1f, 0.12f, 0.015f));
                b.AddSphere(Vector3.Zero, 0.032f, 8, 4);
            }
        },
        Head,
        b =>
        {
            Eyes(b);
            b.Placement = Matrix4x4.CreateScale(1.3f, 0.9f, 1f) * Matrix4x4.CreateTranslation(HeadCentre + new Vector3(0f, -0.025f, 0.17f));
            b.AddSphere(Vector3.Zero, 0.02f, 6, 4);
        });

    private static Mesh MaskCrown() => Item("mask_crown",
        b =>
        {
            // A ring of points on top of the head.
            b.Placement = Matrix4x4.CreateTranslation(HeadCentre + new Vector3(0f, 0.11f, 0f));
            b.AddFrustum(Vector3.Zero, 0.1f, 0.11f, 0.05f, 10, capped: false);
            for (int i = 0; i < 6; i++)
            {
                float a = MathF.Tau * i / 6f;
                b.Placement = Matrix4x4.CreateTranslation(HeadCentre + new Vector3(DrawMath.Sin(a) * 0.1f, 0.17f, DrawMath.Cos(a) * 0.1f));
                b.AddFrustum(Vector3.Zero, 0.026f, 0f, 0.07f, 5);
            }
        },
        b =>
        {
            // The jewels of the band.
            for (int i = 0; i < 6; i++)
            {
                float a = MathF.Tau * (i + 0.5f) / 6f;
                b.Placement = Matrix4x4.CreateTranslation(HeadCentre + new Vector3(DrawMath.Sin(a) * 0.112f, 0.11f, DrawMath.Cos(a) * 0.112f));
                b.AddSphere(Vector3.Zero, 0.016f, 6, 4);
            }
        },
        Head, Eyes);

    private static Mesh MaskMohawk() => Item("mask_mohawk",
        b =>
        {
            // A crest of hair from the brow to the neck, tallest in the middle.
            for (int i = 0; i < 7; i++)
            {
                float t = (i - 3) / 3f;
                float lat = MathF.PI / 2f - t * 1.25f;
                var at = HeadCentre + new Vector3(0f, DrawMath.Sin(lat), DrawMath.Cos(lat)) * HeadRadius * 0.95f;
                float h = 0.08f * (1f - 0.45f * t * t);
                b.Placement = AlignY(Vector3.Normalize(at - HeadCentre)) * Matrix4x4.CreateTranslation(at);
                b.AddFrustum(new Vector3(0f, h * 0.5f, 0f), 0.03f, 0.012f, h, 4);
            }
        },
        b =>
        {
            // Shaved sides: a darker stubble band round the back of the head.
            b.Placement = Matrix4x4.CreateTranslation(HeadCentre);
            Band(b, HeadRadius * 1.02f, -0.1f, 0.9f, 1.25f, MathF.Tau - 1.25f, 10, 3);
        },
        Head,
        b =>
        {
            Eyes(b);
            // A ring in one ear.
            b.Placement = DrawMath.RotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(HeadCentre + new Vector3(0.155f, -0.04f, 0f));
            b.AddCylinder(Vector3.Zero, 0.02f, 0.01f, 8);
        });

    // ------------------------------------------------------------------ pants

    private static Mesh PantsBelt() => Item("pants_belt",
        b =>
        {
            b.Placement = Matrix4x4.CreateScale(1f, 1f, 0.9f) * Matrix4x4.CreateTranslation(0f, -0.22f, 0f);
            b.AddFrustum(Vector3.Zero, 0.27f, 0.295f, 0.12f, Seg);
        },
        b =>
        {
            b.Placement = Matrix4x4.CreateTranslation(0f, -0.3f, 0.245f);
            b.AddBox(Vector3.Zero, new Vector3(0.12f, 0.16f, 0.03f));
        },
        None, None);

    private static Mesh PantsTrunks() => Item("pants_trunks",
        b =>
        {
            // Short trunks over the hips.
            b.Placement = Matrix4x4.CreateScale(1f, 1f, 0.9f) * Matrix4x4.CreateTranslation(0f, -0.28f, 0f);
            b.AddFrustum(Vector3.Zero, 0.22f, 0.3f, 0.2f, Seg + 4);
        },
        b =>
        {
            // The waistband and a stripe down each side.
            b.Placement = Matrix4x4.CreateScale(1f, 1f, 0.9f) * Matrix4x4.CreateTranslation(0f, -0.175f, 0f);
            b.AddFrustum(Vector3.Zero, 0.3f, 0.305f, 0.045f, Seg + 4);
            for (int side = -1; side <= 1; side += 2)
            {
                b.Placement = DrawMath.RotationZ(side * 0.38f) * Matrix4x4.CreateTranslation(side * 0.262f, -0.29f, 0f);
                b.AddBox(Vector3.Zero, new Vector3(0.02f, 0.17f, 0.06f));
            }
        },
        None, None);

    private static Mesh PantsMawashi() => Item("pants_mawashi",
        b =>
        {
            // A thick wrestling belt...
            b.Placement = Matrix4x4.CreateScale(1f, 1f, 0.9f) * Matrix4x4.CreateTranslation(0f, -0.25f, 0f);
            b.AddFrustum(Vector3.Zero, 0.25f, 0.3f, 0.17f, Seg + 4);
        },
        b =>
        {
            // ...with its hanging fringe at the front and the knot at the back.
            for (int i = -3; i <= 3; i++)
            {
                b.Placement = DrawMath.RotationY(i * 0.1f) * Matrix4x4.CreateTranslation(i * 0.028f, -0.4f, 0.24f - MathF.Abs(i) * 0.006f);
                b.AddBox(Vector3.Zero, new Vector3(0.016f, 0.16f, 0.016f));
            }
            b.Placement = Matrix4x4.CreateScale(1.4f, 1f, 0.7f) * Matrix4x4.CreateTranslation(0f, -0.22f, -0.27f);
            b.AddSphere(Vector3.Zero, 0.06f, 8, 4);
        },
        None, None);

    private static Mesh PantsKilt() => Item("pants_kilt",
        b =>
        {
            // A flared, pleated skirt to the knees, seen from inside too.
            Func<float, float, Vector3> kilt = (u, v) =>
            {
                float a = u * MathF.Tau;
                float pleat = (((int)MathF.Round(u * 32f)) % 2 == 0) ? 1f : 0.94f;
                float r = (0.29f + v * 0.08f) * (v > 0f ? pleat : 1f);
                return new Vector3(DrawMath.Sin(a) * r, -0.18f - v * 0.24f, DrawMath.Cos(a) * r * 0.9f);
            };
            Surface(b, 32, 2, kilt, new Vector3(0f, -0.3f, 0f), outward: true);
            Surface(b, 32, 2, kilt, new Vector3(0f, -0.3f, 0f), outward: false);
        },
        b =>
        {
            // Tartan stripes across it.
            for (int k = 0; k < 2; k++)
            {
                float v = 0.35f + k * 0.35f;
                b.Placement = Matrix4x4.CreateScale(1f, 1f, 0.9f) * Matrix4x4.CreateTranslation(0f, -0.18f - v * 0.24f, 0f);
                float r = 0.29f + v * 0.08f + 0.006f;
                b.AddFrustum(Vector3.Zero, r + 0.002f, r - 0.002f, 0.025f, 32, capped: false);
            }
        },
        None,
        b =>
        {
            // The pin.
            b.Placement = Matrix4x4.CreateTranslation(0.14f, -0.33f, 0.29f);
            b.AddBox(Vector3.Zero, new Vector3(0.016f, 0.09f, 0.016f));
        });

    private static Mesh PantsChampion() => Item("pants_champion",
        b =>
        {
            // A broad title belt...
            b.Placement = Matrix4x4.CreateScale(1f, 1f, 0.9f) * Matrix4x4.CreateTranslation(0f, -0.22f, 0f);
            b.AddFrustum(Vector3.Zero, 0.28f, 0.3f, 0.13f, Seg + 4);
        },
        b =>
        {
            // ...with side plates...
            for (int side = -1; side <= 1; side += 2)
            {
                var dir = Vector3.Normalize(new Vector3(side * 0.8f, 0f, 0.6f));
                b.Placement = AlignZ(dir) * Matrix4x4.CreateTranslation(new Vector3(dir.X * 0.3f, -0.22f, dir.Z * 0.27f));
                b.AddBox(Vector3.Zero, new Vector3(0.08f, 0.1f, 0.02f));
            }
        },
        None,
        b =>
        {
            // ...and the big gold plate in front.
            b.Placement = Matrix4x4.CreateScale(1.35f, 1f, 0.25f) * Matrix4x4.CreateTranslation(0f, -0.22f, 0.275f);
            b.AddSphere(Vector3.Zero, 0.1f, 12, 6);
        });

    private static Mesh PantsLoincloth() => Item("pants_loincloth",
        b =>
        {
            // A cord at the hips...
            b.Placement = Matrix4x4.CreateScale(1f, 1f, 0.9f) * Matrix4x4.CreateTranslation(0f, -0.2f, 0f);
            b.AddFrustum(Vector3.Zero, 0.29f, 0.295f, 0.04f, Seg);
        },
        b =>
        {
            // ...and a long cloth hanging in front and behind.
            b.Placement = DrawMath.RotationX(0.12f) * Matrix4x4.CreateTranslation(0f, -0.34f, 0.24f);
            b.AddBox(Vector3.Zero, new Vector3(0.16f, 0.28f, 0.02f));
            b.Placement = DrawMath.RotationX(-0.12f) * Matrix4x4.CreateTranslation(0f, -0.34f, -0.24f);
            b.AddBox(Vector3.Zero, new Vector3(0.18f, 0.28f, 0.02f));
        },
        None,
        b =>
        {
            // Beads on the cord.
            for (int i = -2; i <= 2; i++)
            {
                float a = i * 0.35f;
                b.Placement = Matrix4x4.CreateTranslation(DrawMath.Sin(a) * 0.3f, -0.22f, DrawMath.Cos(a) * 0.275f);
                b.AddSphere(Vector3.Zero, 0.02f, 6, 4);
            }
        });

    private static Mesh PantsTutu() => Item("pants_tutu",
        b =>
        {
            // Two frilled layers standing out round the waist.
            b.Placement = Matrix4x4.CreateTranslation(0f, -0.23f, 0f);
            Frill(b, 0.28f, 0.46f, 14, 0.03f);
        },
        b =>
        {
            b.Placement = Matrix4x4.CreateTranslation(0f, -0.27f, 0f);
            Frill(b, 0.26f, 0.42f, 14, -0.03f);
            b.Placement = Matrix4x4.CreateScale(1f, 1f, 0.9f) * Matrix4x4.CreateTranslation(0f, -0.2f, 0f);
            b.AddFrustum(Vector3.Zero, 0.29f, 0.295f, 0.05f, Seg);
        },
        None, None);

    // ------------------------------------------------------------------ helpers

    /// <summary>An item mesh: the four slots filled in order (an empty slot stays an empty part).</summary>
    private static Mesh Item(string name, Action<MeshBuilder> primary, Action<MeshBuilder> secondary, Action<MeshBuilder> skin, Action<MeshBuilder> asLoaded)
    {
        var b = new MeshBuilder { FlatShading = true };
        var slots = new[] { primary, secondary, skin, asLoaded };
        for (int i = 0; i < slots.Length; i++)
        {
            b.Placement = Matrix4x4.Identity;
            b.Color = Color.White;
            slots[i](b);
            if (i < slots.Length - 1) b.NextSlot();
        }
        return b.ToMesh(name);
    }

    private static void None(MeshBuilder b) { }

    /// <summary>A point on a sphere of <paramref name="radius"/> at latitude and longitude (0 is the front, +z).</summary>
    private static Vector3 SpherePoint(float radius, float lat, float lon) =>
        new(DrawMath.Cos(lat) * DrawMath.Sin(lon) * radius, DrawMath.Sin(lat) * radius, DrawMath.Cos(lat) * DrawMath.Cos(lon) * radius);

    /// <summary>A piece of a sphere's surface between two latitudes and two longitudes, facing out.</summary>
    private static void Band(MeshBuilder b, float radius, float lat0, float lat1, float lon0, float lon1, int lonSegments, int latSegments)
    {
        lonSegments = Math.Max(1, lonSegments);
        latSegments = Math.Max(1, latSegments);
        Surface(b, lonSegments, latSegments,
            (u, v) => SpherePoint(radius, lat0 + (lat1 - lat0) * v, lon0 + (lon1 - lon0) * u), Vector3.Zero, outward: true);
    }

    /// <summary>
    /// A surface from a function of (u, v) in [0, 1]², in a grid of segments, facing away from
    /// <paramref name="centre"/> (or towards it when not <paramref name="outward"/>).
    /// </summary>
    private static void Surface(MeshBuilder b, int uSegments, int vSegments, Func<float, float, Vector3> at, Vector3 centre, bool outward)
    {
        int start = b.VertexCount;
        float sign = outward ? 1f : -1f;
        for (int j = 0; j <= vSegments; j++)
            for (int i = 0; i <= uSegments; i++)
            {
                float u = (float)i / uSegments, v = (float)j / vSegments;
                var p = at(u, v);
                var n = p - centre;
                n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) * sign : Vector3.UnitY;
                b.AddVertex(p, n, new Vector2(u, v));
            }
        int stride = uSegments + 1;
        for (int j = 0; j < vSegments; j++)
            for (int i = 0; i < uSegments; i++)
            {
                int a = start + j * stride + i;
                b.AddQuad(a, a + 1, a + stride + 1, a + stride);
            }
    }

    /// <summary>A flat star facing up: <paramref name="points"/> points between two radii.</summary>
    private static void Star(MeshBuilder b, float outer, float inner, int points)
    {
        int centre = b.AddVertex(Vector3.Zero, Vector3.UnitY);
        int first = b.VertexCount;
        for (int i = 0; i < points * 2; i++)
        {
            float a = MathF.Tau * i / (points * 2);
            float r = i % 2 == 0 ? outer : inner;
            b.AddVertex(new Vector3(DrawMath.Sin(a) * r, 0f, DrawMath.Cos(a) * r), Vector3.UnitY);
        }
        for (int i = 0; i < points * 2; i++) b.AddTriangle(centre, first + i, first + (i + 1) % (points * 2));
    }

    /// <summary>A ring round the waist whose outer edge waves up and down, seen from above and below.</summary>
    private static void Frill(MeshBuilder b, float inner, float outer, int waves, float lift)
    {
        int n = waves * 2;
        for (int face = 0; face < 2; face++)
        {
            var up = face == 0 ? Vector3.UnitY : -Vector3.UnitY;
            int start = b.VertexCount;
            for (int i = 0; i <= n; i++)
            {
                float a = MathF.Tau * i / n;
                float s = DrawMath.Sin(a), c = DrawMath.Cos(a);
                float wave = i % 2 == 0 ? 0.035f : -0.035f;
                b.AddVertex(new Vector3(s * inner, 0f, c * inner * 0.9f), up);
                b.AddVertex(new Vector3(s * outer, wave - lift, c * outer * 0.9f), up);
            }
            for (int i = 0; i < n; i++)
            {
                int a = start + i * 2;
                b.AddQuad(a, a + 1, a + 3, a + 2);
            }
        }
    }

    /// <summary>A rotation that turns +y onto <paramref name="dir"/>.</summary>
    private static Matrix4x4 AlignY(Vector3 dir) => Turn(Vector3.UnitY, dir);

    /// <summary>A rotation that turns +z onto <paramref name="dir"/>.</summary>
    private static Matrix4x4 AlignZ(Vector3 dir) => Turn(Vector3.UnitZ, dir);

    private static Matrix4x4 Turn(Vector3 from, Vector3 to)
    {
        to = Vector3.Normalize(to);
        float d = Vector3.Dot(from, to);
        if (d > 0.9999f) return Matrix4x4.Identity;
        if (d < -0.9999f) return DrawMath.RotationAbout(MathF.Abs(from.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return DrawMath.RotationAbout(axis, DrawMath.Acos(d));
    }
}
