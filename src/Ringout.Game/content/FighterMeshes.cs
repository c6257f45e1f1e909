using System.Numerics;
using Ringout.Engine;

/// <summary>
/// The low-poly meshes of a fighter, in body units: the body is one unit tall from its feet at
/// y = −0.5 to the top of its head at +0.5, round as a ball in the middle, facing +z. Every part
/// has the four material slots of the clothing: 0 primary colour, 1 secondary colour, 2 skin,
/// 3 as it is (eyes, soles). The meshes are made once and shared by every fighter.
/// </summary>
public static class FighterMeshes
{
    /// <summary>Where the arms hang from and the legs swing from, in body units.</summary>
    public static readonly Vector3 ShoulderLeft = new(-0.27f, 0.1f, 0f), ShoulderRight = new(0.27f, 0.1f, 0f);
    public static readonly Vector3 HipLeft = new(-0.13f, -0.3f, 0f), HipRight = new(0.13f, -0.3f, 0f);
    public static readonly Vector3 TorsoCentre = new(0f, -0.04f, 0f);
    public static readonly Vector3 HeadCentre = new(0f, 0.34f, 0f);

    private const int Segments = 10;

    private static Mesh? _torso, _arm, _leg;

    /// <summary>The round belly and chest (skin); the primary and secondary slots are left for a chest item.</summary>
    public static Mesh Torso => _torso ??= BuildTorso();
    /// <summary>The default pants item: the belt round the waist (primary) with its front flap (secondary).</summary>
    public static Mesh Pants => ItemMeshes.Get("pants_belt");
    /// <summary>The default mask item: the head (skin) with headband (primary), top knot (secondary) and eyes.</summary>
    public static Mesh Head => ItemMeshes.Get("mask_headband");
    /// <summary>An upper arm hanging from its shoulder pivot (skin).</summary>
    public static Mesh Arm => _arm ??= BuildArm();
    /// <summary>The default gloves item: a glove at the end of the arm (primary) with its cuff (secondary).</summary>
    public static Mesh Glove => ItemMeshes.Get("gloves_boxing");
    /// <summary>A short leg hanging from its hip pivot (skin) with a foot (as it is).</summary>
    public static Mesh Leg => _leg ??= BuildLeg();

    private static MeshBuilder NewBuilder() => new() { FlatShading = true };

    private static Mesh BuildTorso()
    {
        var b = NewBuilder();
        b.NextSlot(); // slot 0 (primary) and slot 1 (secondary) are free on the bare chest
        b.NextSlot();
        // Slot 2: the skin, a ball slightly wider than deep.
        b.Placement = Matrix4x4.CreateScale(1f, 1f, 0.9f) * Matrix4x4.CreateTranslation(TorsoCentre);
        b.AddSphere(Vector3.Zero, 0.3f, Segments + 2, 8);
        b.NextSlot();
        // Slot 3: the navel.
        b.Placement = Matrix4x4.CreateTranslation(TorsoCentre + new Vector3(0f, -0.05f, 0.268f));
        b.AddSphere(Vector3.Zero, 0.02f, 6, 4);
        return b.ToMesh("FighterTorso");
    }

    private static Mesh BuildArm()
    {
        var b = NewBuilder();
        b.NextSlot();
        b.NextSlot();
        b.AddCapsule(new Vector3(0f, -0.12f, 0f), 0.065f, 0.26f, 8, 2);
        b.NextSlot();
        return b.ToMesh("FighterArm");
    }

    private static Mesh BuildLeg()
    {
        var b = NewBuilder();
        b.NextSlot();
        b.NextSlot();
        b.AddCapsule(new Vector3(0f, -0.08f, 0f), 0.08f, 0.22f, 8, 2);
        b.NextSlot();
        b.Placement = Matrix4x4.CreateTranslation(0f, -0.18f, 0.03f);
        b.AddBox(Vector3.Zero, new Vector3(0.12f, 0.04f, 0.18f));
        return b.ToMesh("FighterLeg");
    }
}
