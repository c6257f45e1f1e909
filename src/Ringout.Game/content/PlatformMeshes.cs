using System.Numerics;
using Ringout.Engine;

/// <summary>
/// The look of the ten platforms: a round, flat top with the painted ring line, a bevelled edge
/// and a tapering float that reaches into the water, all in slot 0 (the shared platform colour,
/// shaded by vertex colour); and in slot 1 each platform's own rim: a raised lip, posts, a band,
/// battlements, studs, scallops, a double ring, pilasters, crystals or star teeth. The top is at
/// y = 0 of the platform's object.
/// </summary>
public static class PlatformMeshes
{
    private static readonly Mesh?[] cache = new Mesh?[ArenaFactory.PlatformCount];

    private const float R = ArenaFactory.PlatformRadius;
    private const int Segments = 48;

    public static Mesh Body(int index)
    {
        index = Math.Clamp(index, 0, cache.Length - 1);
        return cache[index] ??= Build(index);
    }

    private static Mesh Build(int index)
    {
        var b = new MeshBuilder { FlatShading = true };
        Surface(b);
        b.NextSlot();
        b.Color = Color.White;
        Rim(b, index);
        return b.ToMesh("Platform" + index);
    }

    private static void Surface(MeshBuilder b)
    {
        b.Color = Color.White;
        b.AddDisc(Vector3.Zero, R * 0.8f, Segments);
        b.Color = new Color(0.8f, 0.8f, 0.8f);
        b.AddRing(Vector3.Zero, R * 0.8f, R * 0.835f, Segments);
        b.Color = Color.White;
        b.AddRing(Vector3.Zero, R * 0.835f, R, Segments);
        // The edge, then the float under it, darker as it goes down into the water.
        b.Color = new Color(0.78f, 0.78f, 0.78f);
        b.AddFrustum(new Vector3(0f, -0.3f, 0f), R * 0.94f, R, 0.6f, Segments, capped: false);
        b.Color = new Color(0.55f, 0.55f, 0.55f);
        b.AddFrustum(new Vector3(0f, -1.9f, 0f), R * 0.55f, R * 0.94f, 2.6f, Segments, capped: true);
    }

    private static void Rim(MeshBuilder b, int index)
    {
        switch (index)
        {
            case 0: // a low lip round the edge
                b.AddFrustum(new Vector3(0f, 0.03f, 0f), R, R, 0.06f, Segments, capped: false);
                b.Placement = Matrix4x4.CreateTranslation(0f, 0.06f, 0f);
                b.AddRing(Vector3.Zero, R - 0.12f, R, Segments);
                break;
            case 1: // short posts
                Around(b, 16, R - 0.1f, 0f, static (m, at) => m.AddCylinder(at + new Vector3(0f, 0.06f, 0f), 0.08f, 0.12f, 8));
                break;
            case 2: // a band round the edge
                b.AddFrustum(new Vector3(0f, -0.25f, 0f), R * 0.955f + 0.04f, R * 0.975f + 0.04f, 0.2f, Segments, capped: false);
                b.Placement = Matrix4x4.CreateTranslation(0f, 0.004f, 0f);
                b.AddRing(Vector3.Zero, R * 0.5f, R * 0.52f, Segments);
                break;
            case 3: // battlements
                Around(b, 20, R - 0.06f, 0f, static (m, at) => m.AddBox(at + new Vector3(0f, 0.05f, 0f), new Vector3(0.12f, 0.1f, 0.3f)));
                break;
            case 4: // studs
                Around(b, 24, R - 0.1f, 0f, static (m, at) => m.AddSphere(at + new Vector3(0f, 0.01f, 0f), 0.07f, 8, 4));
                break;
            case 5: // scallops along the side
                Around(b, 14, R * 0.95f, 0f, static (m, at) => m.AddSphere(at + new Vector3(0f, -0.45f, 0f), 0.32f, 8, 4));
                break;
            case 6: // a double ring painted on the top
                b.Placement = Matrix4x4.CreateTranslation(0f, 0.004f, 0f);
                b.AddRing(Vector3.Zero, R - 0.3f, R - 0.22f, Segments);
                b.AddRing(Vector3.Zero, R - 0.13f, R - 0.05f, Segments);
                break;
            case 7: // pilasters on the side
                Around(b, 10, R * 0.97f + 0.05f, 0f, static (m, at) => m.AddBox(at + new Vector3(0f, -0.3f, 0f), new Vector3(0.14f, 0.5f, 0.35f)));
                break;
            case 8: // crystals
                Around(b, 12, R - 0.12f, 0f, static (m, at) => m.AddFrustum(at + new Vector3(0f, 0.09f, 0f), 0.08f, 0f, 0.18f, 5));
                break;
            default: // star teeth pointing out from the edge
                Around(b, 16, R * 0.97f, 45f, static (m, at) => m.AddBox(at + new Vector3(0f, -0.18f, 0f), new Vector3(0.32f, 0.16f, 0.32f)));
                break;
        }
        b.Placement = Matrix4x4.Identity;
    }

    /// <summary>Adds one shape per step round a circle, each turned to face out from the centre.</summary>
    private static void Around(MeshBuilder b, int count, float radius, float extraYaw, Action<MeshBuilder, Vector3> shape)
    {
        for (int i = 0; i < count; i++)
        {
            float a = MathF.Tau * i / count;
            b.Placement = DrawMath.RotationY(extraYaw * Rotations.Deg2Rad)
                * Matrix4x4.CreateTranslation(0f, 0f, radius)
                * DrawMath.RotationY(a);
            shape(b, Vector3.Zero);
        }
    }
}
