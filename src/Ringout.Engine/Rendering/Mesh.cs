using System.Numerics;

namespace Ringout.Engine;

/// <summary>
/// A triangle mesh made in code: positions, normals, vertex colours and texture coordinates,
/// indices in groups of three, split into sub-meshes (one per material slot of the renderer).
/// Triangles wind clockwise when seen from their front (the engine's left-handed convention:
/// the front normal of a, b, c points along (b − a) × (c − a)). Texture coordinates put (0, 0)
/// at the picture's bottom-left corner and (1, 1) at its top-right.
/// A mesh is shared by every renderer that shows it; after changing its arrays call
/// <see cref="MarkChanged"/> so the window uploads it again.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] positions, Vector3[] normals, int[] indices, Color[]? colors = null, Vector2[]? uvs = null, SubMesh[]? subMeshes = null)
    {
        Name = name;
        Positions = positions;
        Normals = normals;
        Indices = indices;
        Colors = colors;
        Uvs = uvs;
        SubMeshes = subMeshes ?? new[] { new SubMesh(0, indices.Length) };
        Validate();
        ComputeBounds();
    }

    public string Name { get; set; }
    public Vector3[] Positions { get; private set; }
    public Vector3[] Normals { get; private set; }
    /// <summary>Per-vertex colours multiplied with the material's tint; null means white.</summary>
    public Color[]? Colors { get; private set; }
    public Vector2[]? Uvs { get; private set; }
    public int[] Indices { get; private set; }
    public SubMesh[] SubMeshes { get; private set; }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Smallest and largest corner of the vertex positions.</summary>
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }

    /// <summary>Goes up by one with every change; the window re-uploads when it differs.</summary>
    public int Version { get; private set; }

    /// <summary>Replaces the mesh's data (same rules as the constructor) and marks it changed.</summary>
    public void Set(Vector3[] positions, Vector3[] normals, int[] indices, Color[]? colors = null, Vector2[]? uvs = null, SubMesh[]? subMeshes = null)
    {
        Positions = positions; Normals = normals; Indices = indices; Colors = colors; Uvs = uvs;
        SubMeshes = subMeshes ?? new[] { new SubMesh(0, indices.Length) };
        Validate();
        MarkChanged();
    }

    /// <summary>Call after changing the arrays in place.</summary>
    public void MarkChanged()
    {
        ComputeBounds();
        Version++;
    }

    private void Validate()
    {
        int n = Positions.Length;
        if (Normals.Length != n) throw new ArgumentException($"mesh {Name}: {Normals.Length} normals for {n} vertices");
        if (Colors != null && Colors.Length != n) throw new ArgumentException($"mesh {Name}: {Colors.Length} colours for {n} vertices");
        if (Uvs != null && Uvs.Length != n) throw new ArgumentException($"mesh {Name}: {Uvs.Length} texture coordinates for {n} vertices");
        if (Indices.Length % 3 != 0) throw new ArgumentException($"mesh {Name}: {Indices.Length} indices is not a whole number of triangles");
        for (int i = 0; i < Indices.Length; i++)
            if ((uint)Indices[i] >= (uint)n) throw new ArgumentException($"mesh {Name}: index {Indices[i]} is outside its {n} vertices");
        foreach (var s in SubMeshes)
            if (s.Start < 0 || s.Count < 0 || s.Start + s.Count > Indices.Length || s.Start % 3 != 0 || s.Count % 3 != 0)
                throw new ArgumentException($"mesh {Name}: sub-mesh {s} does not cover whole triangles of its indices");
    }

    private void ComputeBounds()
    {
        if (Positions.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; return; }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        BoundsMin = min;
        BoundsMax = max;
    }

    public override string ToString() => $"Mesh {Name} ({VertexCount} vertices, {TriangleCount} triangles, {SubMeshes.Length} parts)";
}

/// <summary>A run of whole triangles in a mesh's index list, drawn with one material slot.</summary>
public readonly record struct SubMesh(int Start, int Count);
