using System.Numerics;

namespace Ringout.Engine;

/// <summary>
/// Builds meshes from simple shapes: boxes, cylinders, spheres, capsules, discs, rings and
/// grids. Shapes are placed with <see cref="Placement"/> (a matrix applied to what is added
/// next) and painted with <see cref="Color"/> (vertex colour). <see cref="NextSlot"/> starts a
/// new sub-mesh, so one mesh can carry several material slots (skin, shirt, trousers).
/// With <see cref="FlatShading"/> every triangle gets its own face normal: the low-poly look.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Color> colors = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<int> indices = new();
    private readonly List<SubMesh> slots = new();
    private int slotStart;

    /// <summary>Applied to every shape added from now on (positions and normals).</summary>
    public Matrix4x4 Placement
    {
        get => placement;
        set
        {
            placement = value;
            // Normals follow the inverse transpose, so a squashed sphere still lights correctly.
            normalPlacement = Matrix4x4.Invert(value, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
        }
    }
    private Matrix4x4 placement = Matrix4x4.Identity;
    private Matrix4x4 normalPlacement = Matrix4x4.Identity;

    /// <summary>Vertex colour of the shapes added from now on.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Give every triangle its own vertices and face normal when the mesh is made.</summary>
    public bool FlatShading { get; set; }

    public int VertexCount => positions.Count;

    /// <summary>Closes the current material slot; what is added next goes into the next slot.</summary>
    public MeshBuilder NextSlot()
    {
        slots.Add(new SubMesh(slotStart, indices.Count - slotStart));
        slotStart = indices.Count;
        return this;
    }

    /// <summary>The mesh so far. The builder can go on and make more.</summary>
    public Mesh ToMesh(string name)
    {
        var subs = new List<SubMesh>(slots) { new SubMesh(slotStart, indices.Count - slotStart) };
        if (!FlatShading)
            return new Mesh(name, positions.ToArray(), normals.ToArray(), indices.ToArray(), colors.ToArray(), uvs.ToArray(), subs.ToArray());

        int n = indices.Count;
        var p = new Vector3[n]; var nn = new Vector3[n]; var c = new Color[n]; var uv = new Vector2[n]; var idx = new int[n];
        for (int t = 0; t < n; t += 3)
        {
            int a = indices[t], b = indices[t + 1], d = indices[t + 2];
            var face = Vector3.Cross(positions[b] - positions[a], positions[d] - positions[a]);
            face = face.LengthSquared() > 1e-20f ? Vector3.Normalize(face) : normals[a];
            for (int k = 0; k < 3; k++)
            {
                int src = indices[t + k];
                p[t + k] = positions[src]; nn[t + k] = face; c[t + k] = colors[src]; uv[t + k] = uvs[src]; idx[t + k] = t + k;
            }
        }
        return new Mesh(name, p, nn, idx, c, uv, subs.ToArray());
    }

    // ------------------------------------------------------------------ raw pieces

    /// <summary>Adds a vertex (placed by <see cref="Placement"/>) and returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv = default)
    {
        positions.Add(Vector3.Transform(position, placement));
        var n = Vector3.TransformNormal(normal, normalPlacement);
        normals.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY);
        colors.Add(Color);
        uvs.Add(uv);
        return positions.Count - 1;
    }

    /// <summary>
    /// Adds a triangle of three vertex indices, wound so that its front faces the way its
    /// vertices' normals point (whatever order the indices come in).
    /// </summary>
    public void AddTriangle(int a, int b, int c)
    {
        var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        var outward = normals[a] + normals[b] + normals[c];
        if (Vector3.Dot(face, outward) < 0f) (b, c) = (c, b);
        indices.Add(a); indices.Add(b); indices.Add(c);
    }

    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    // ------------------------------------------------------------------ shapes

    /// <summary>A box of the given size centred on <paramref name="center"/>.</summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            // Each face's picture stands upright and unmirrored for someone looking at it from
            // outside: u runs to their right, v up (the top and bottom faces have +Z and −Z up).
            var up = MathF.Abs(n.Y) > 0.5f ? new Vector3(0f, 0f, n.Y) : Vector3.UnitY;
            var right = Vector3.Cross(up, -n);
            var c = center + n * h;
            var du = right * h; var dv = up * h;
            int a = AddVertex(c - du - dv, n, new Vector2(0, 0));
            int b = AddVertex(c + du - dv, n, new Vector2(1, 0));
            int d = AddVertex(c + du + dv, n, new Vector2(1, 1));
            int e = AddVertex(c - du + dv, n, new Vector2(0, 1));
            AddQuad(a, b, d, e);
        }
        return this;
    }

    /// <summary>An upright cylinder (axis along Y) centred on <paramref name="center"/>, with caps.</summary>
    public MeshBuilder AddCylinder(Vector3 center, float radius, float height, int segments = 16, bool capped = true) =>
        AddFrustum(center, radius, radius, height, segments, capped);

    /// <summary>An upright cylinder whose bottom and top radii differ (a cone when one is 0).</summary>
    public MeshBuilder AddFrustum(Vector3 center, float bottomRadius, float topRadius, float height, int segments = 16, bool capped = true)
    {
        segments = Math.Max(3, segments);
        float y0 = center.Y - height * 0.5f, y1 = center.Y + height * 0.5f;
        float slope = (bottomRadius - topRadius) / MathF.Max(1e-6f, height);
        int ring0 = positions.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            float s = DrawMath.Sin(a), c = DrawMath.Cos(a);
            var n = Vector3.Normalize(new Vector3(s, slope, c));
            AddVertex(new Vector3(center.X + s * bottomRadius, y0, center.Z + c * bottomRadius), n, new Vector2((float)i / segments, 0));
            AddVertex(new Vector3(center.X + s * topRadius, y1, center.Z + c * topRadius), n, new Vector2((float)i / segments, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            int a = ring0 + i * 2;
            AddQuad(a, a + 2, a + 3, a + 1);
        }
        if (capped)
        {
            if (bottomRadius > 0f) AddDiscAt(new Vector3(center.X, y0, center.Z), bottomRadius, segments, -1f);
            if (topRadius > 0f) AddDiscAt(new Vector3(center.X, y1, center.Z), topRadius, segments, 1f);
        }
        return this;
    }

    /// <summary>A sphere made of rings and segments.</summary>
    public MeshBuilder AddSphere(Vector3 center, float radius, int segments = 16, int rings = 10) =>
        AddCapsule(center, radius, radius * 2f, segments, Math.Max(2, rings / 2));

    /// <summary>
    /// An upright capsule: a cylinder of <paramref name="height"/> in total (end to end, at least
    /// twice the radius) with half-spheres at both ends. With height = 2 × radius it is a sphere.
    /// </summary>
    public MeshBuilder AddCapsule(Vector3 center, float radius, float height, int segments = 16, int capRings = 5)
    {
        segments = Math.Max(3, segments);
        capRings = Math.Max(1, capRings);
        float half = MathF.Max(0f, height * 0.5f - radius);
        int rows = capRings * 2 + 1; // rows of latitude, pole to pole (shared equator rows when half = 0)
        int start = positions.Count;
        var rowY = new List<(float y, float r, float ny, float nr)>();
        for (int k = 0; k <= capRings; k++)
        {
            float phi = MathF.PI * 0.5f * (1f - (float)k / capRings); // from the top pole down to the equator
            rowY.Add((half + DrawMath.Sin(phi) * radius, DrawMath.Cos(phi) * radius, DrawMath.Sin(phi), DrawMath.Cos(phi)));
        }
        for (int k = 0; k <= capRings; k++)
        {
            float phi = -MathF.PI * 0.5f * k / capRings;
            rowY.Add((-half + DrawMath.Sin(phi) * radius, DrawMath.Cos(phi) * radius, DrawMath.Sin(phi), DrawMath.Cos(phi)));
        }
        _ = rows;
        float total = MathF.Max(1e-6f, height);
        for (int row = 0; row < rowY.Count; row++)
        {
            var (y, r, ny, nr) = rowY[row];
            for (int i = 0; i <= segments; i++)
            {
                float a = MathF.Tau * i / segments;
                float s = DrawMath.Sin(a), c = DrawMath.Cos(a);
                AddVertex(center + new Vector3(s * r, y, c * r), new Vector3(s * nr, ny, c * nr), new Vector2((float)i / segments, 0.5f + y / total));
            }
        }
        int stride = segments + 1;
        for (int row = 0; row < rowY.Count - 1; row++)
        {
            if (MathF.Abs(rowY[row].y - rowY[row + 1].y) < 1e-6f && MathF.Abs(rowY[row].r - rowY[row + 1].r) < 1e-6f) continue;
            for (int i = 0; i < segments; i++)
            {
                int a = start + row * stride + i, b = a + 1, c = a + stride, d = c + 1;
                if (rowY[row].r > 1e-6f) AddTriangle(a, b, d);
                if (rowY[row + 1].r > 1e-6f) AddTriangle(a, d, c);
            }
        }
        return this;
    }

    /// <summary>A flat disc lying on the ground plane, facing up.</summary>
    public MeshBuilder AddDisc(Vector3 center, float radius, int segments = 32)
    {
        AddDiscAt(center, radius, Math.Max(3, segments), 1f);
        return this;
    }

    /// <summary>A flat ring lying on the ground plane, facing up.</summary>
    public MeshBuilder AddRing(Vector3 center, float innerRadius, float outerRadius, int segments = 32)
    {
        segments = Math.Max(3, segments);
        int start = positions.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            float s = DrawMath.Sin(a), c = DrawMath.Cos(a);
            AddVertex(center + new Vector3(s * innerRadius, 0, c * innerRadius), Vector3.UnitY, new Vector2(0.5f + s * 0.5f * innerRadius / outerRadius, 0.5f + c * 0.5f * innerRadius / outerRadius));
            AddVertex(center + new Vector3(s * outerRadius, 0, c * outerRadius), Vector3.UnitY, new Vector2(0.5f + s * 0.5f, 0.5f + c * 0.5f));
        }
        for (int i = 0; i < segments; i++)
        {
            int a = start + i * 2;
            AddQuad(a, a + 1, a + 3, a + 2);
        }
        return this;
    }

    /// <summary>A flat square grid on the ground plane, facing up, of <paramref name="cells"/> × <paramref name="cells"/> squares.</summary>
    public MeshBuilder AddGrid(Vector3 center, float size, int cells)
    {
        cells = Math.Max(1, cells);
        int start = positions.Count;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                float u = (float)x / cells, v = (float)z / cells;
                AddVertex(center + new Vector3((u - 0.5f) * size, 0, (v - 0.5f) * size), Vector3.UnitY, new Vector2(u, v));
            }
        int stride = cells + 1;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = start + z * stride + x;
                AddQuad(a, a + 1, a + stride + 1, a + stride);
            }
        return this;
    }

    private void AddDiscAt(Vector3 center, float radius, int segments, float facing)
    {
        var n = new Vector3(0, facing, 0);
        int mid = AddVertex(center, n, new Vector2(0.5f, 0.5f));
        int first = positions.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            float s = DrawMath.Sin(a), c = DrawMath.Cos(a);
            AddVertex(center + new Vector3(s * radius, 0, c * radius), n, new Vector2(0.5f + s * 0.5f, 0.5f + c * 0.5f));
        }
        for (int i = 0; i < segments; i++) AddTriangle(mid, first + i, first + i + 1);
    }

    // ------------------------------------------------------------------ one-shape meshes

    public static Mesh Box(Vector3 size) => new MeshBuilder().AddBox(Vector3.Zero, size).ToMesh("Box");
    public static Mesh Cylinder(float radius, float height, int segments = 16) => new MeshBuilder().AddCylinder(Vector3.Zero, radius, height, segments).ToMesh("Cylinder");
    public static Mesh Sphere(float radius, int segments = 16, int rings = 10) => new MeshBuilder().AddSphere(Vector3.Zero, radius, segments, rings).ToMesh("Sphere");
    public static Mesh Capsule(float radius, float height, int segments = 16) => new MeshBuilder().AddCapsule(Vector3.Zero, radius, height, segments).ToMesh("Capsule");
    public static Mesh Disc(float radius, int segments = 32) => new MeshBuilder().AddDisc(Vector3.Zero, radius, segments).ToMesh("Disc");
    public static Mesh Ring(float innerRadius, float outerRadius, int segments = 32) => new MeshBuilder().AddRing(Vector3.Zero, innerRadius, outerRadius, segments).ToMesh("Ring");
    public static Mesh Grid(float size, int cells) => new MeshBuilder().AddGrid(Vector3.Zero, size, cells).ToMesh("Grid");
}
