using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ringout.Engine.Raylib;

/// <summary>
/// The GPU copies of meshes and pictures, made the first time each is drawn and kept per object:
/// a mesh is uploaded again only when its version changes, a picture file is read once. Meshes
/// not drawn for a while (those of an unloaded scene) are freed; everything is freed at shutdown.
/// A picture file that is missing or unreadable is named in the log once and shown as a magenta
/// and white checkerboard.
/// </summary>
internal sealed unsafe class GpuCache
{
    private sealed class GpuMesh
    {
        public Raylib_cs.Mesh[] Parts = Array.Empty<Raylib_cs.Mesh>();
        /// <summary>Per part: every vertex colour fully opaque (the part needs no blending where its material is opaque too).</summary>
        public bool[] Solid = Array.Empty<bool>();
        public int Version;
        public long LastUsed;
    }

    private readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Texture2D> files = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<SpritePixels, (Texture2D texture, int version)> made = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> sweepScratch = new();
    private string contentRoot = "";

    public Texture2D White { get; private set; }
    public Texture2D Missing { get; private set; }
    /// <summary>A soft round spot for particles.</summary>
    public Texture2D SoftDot { get; private set; }

    public void Load(string root)
    {
        contentRoot = root;
        var white = RL.GenImageColor(2, 2, Raylib_cs.Color.White);
        White = RL.LoadTextureFromImage(white);
        RL.UnloadImage(white);
        var check = RL.GenImageChecked(16, 16, 4, 4, new Raylib_cs.Color(255, 0, 255, 255), Raylib_cs.Color.White);
        Missing = RL.LoadTextureFromImage(check);
        RL.UnloadImage(check);
        var dot = RL.GenImageGradientRadial(64, 64, 0.1f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        SoftDot = RL.LoadTextureFromImage(dot);
        RL.UnloadImage(dot);
        RL.SetTextureFilter(SoftDot, TextureFilter.Bilinear);
    }

    /// <summary>The uploaded parts of a mesh, one per sub-mesh (a part with no vertices is skipped when drawn).</summary>
    public Raylib_cs.Mesh[] Get(Mesh mesh, long frame) => Get(mesh, frame, out _);

    /// <summary>The uploaded parts of a mesh, and per part whether all its vertex colours are fully opaque.</summary>
    public Raylib_cs.Mesh[] Get(Mesh mesh, long frame, out bool[] solid)
    {
        if (!meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            meshes[mesh] = gpu;
            gpu.Parts = Upload(mesh, out gpu.Solid);
            gpu.Version = mesh.Version;
        }
        else if (gpu.Version != mesh.Version)
        {
            Free(gpu);
            gpu.Parts = Upload(mesh, out gpu.Solid);
            gpu.Version = mesh.Version;
        }
        gpu.LastUsed = frame;
        solid = gpu.Solid;
        return gpu.Parts;
    }

    /// <summary>The material's picture: its pixels, its file, the placeholder when the file cannot be had, or plain white.</summary>
    public Texture2D TextureOf(Material m)
    {
        if (m.TexturePixels is { } px) return Made(px);
        if (string.IsNullOrEmpty(m.TexturePath)) return White;
        return File(m.TexturePath);
    }

    public Texture2D Made(SpritePixels px)
    {
        if (made.TryGetValue(px, out var entry))
        {
            if (entry.version != px.Version)
            {
                fixed (byte* p = px.Rgba) RL.UpdateTexture(entry.texture, p);
                made[px] = (entry.texture, px.Version);
            }
            return entry.texture;
        }
        Texture2D tex;
        fixed (byte* p = px.Rgba)
        {
            var image = new Image { Data = p, Width = px.Width, Height = px.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = RL.LoadTextureFromImage(image);
        }
        RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        made[px] = (tex, px.Version);
        return tex;
    }

    public Texture2D File(string path)
    {
        if (files.TryGetValue(path, out var known)) return known;
        Texture2D result = Missing;
        string full = Path.IsPathRooted(path) ? path : Path.Combine(contentRoot, path);
        if (path.Contains("..", StringComparison.Ordinal) || !System.IO.File.Exists(full))
            Log.Warn($"picture \"{path}\" was not found under {contentRoot}; showing a checkerboard");
        else
        {
            var t = RL.LoadTexture(full);
            if (RL.IsTextureValid(t))
            {
                RL.GenTextureMipmaps(ref t);
                RL.SetTextureFilter(t, TextureFilter.Trilinear);
                result = t;
            }
            else Log.Warn($"picture \"{full}\" could not be read; showing a checkerboard");
        }
        files[path] = result;
        return result;
    }

    /// <summary>Frees meshes that have not been drawn for <paramref name="idleFrames"/> frames.</summary>
    public void Sweep(long frame, long idleFrames)
    {
        sweepScratch.Clear();
        foreach (var pair in meshes)
            if (frame - pair.Value.LastUsed > idleFrames) sweepScratch.Add(pair.Key);
        foreach (var m in sweepScratch)
        {
            Free(meshes[m]);
            meshes.Remove(m);
        }
        sweepScratch.Clear();
    }

    public int MeshCount => meshes.Count;

    public void Unload()
    {
        foreach (var g in meshes.Values) Free(g);
        meshes.Clear();
        foreach (var t in files.Values) if (t.Id != Missing.Id) RL.UnloadTexture(t);
        files.Clear();
        foreach (var e in made.Values) RL.UnloadTexture(e.texture);
        made.Clear();
        if (White.Id != 0) RL.UnloadTexture(White);
        if (Missing.Id != 0) RL.UnloadTexture(Missing);
        if (SoftDot.Id != 0) RL.UnloadTexture(SoftDot);
        White = Missing = SoftDot = default;
    }

    private static void Free(GpuMesh g)
    {
        foreach (var p in g.Parts) if (p.VaoId != 0 || p.Vertices != null) RL.UnloadMesh(p);
        g.Parts = Array.Empty<Raylib_cs.Mesh>();
        g.Solid = Array.Empty<bool>();
    }

    /// <summary>
    /// One GPU mesh per sub-mesh, holding only the vertices that sub-mesh uses. Triangles are
    /// written in the opposite order: the engine winds fronts clockwise on screen, the GPU
    /// expects them counter-clockwise.
    /// </summary>
    private static int[] uploadMap = Array.Empty<int>();

    private static Raylib_cs.Mesh[] Upload(Mesh mesh, out bool[] solid)
    {
        var parts = new Raylib_cs.Mesh[mesh.SubMeshes.Length];
        solid = new bool[parts.Length];
        // One scratch table for every upload: it grows to the largest mesh once.
        if (uploadMap.Length < mesh.VertexCount) uploadMap = new int[mesh.VertexCount];
        var map = uploadMap.AsSpan(0, mesh.VertexCount);
        var pos = mesh.Positions; var nor = mesh.Normals; var col = mesh.Colors; var uvs = mesh.Uvs; var idx = mesh.Indices;
        for (int s = 0; s < parts.Length; s++)
        {
            var sub = mesh.SubMeshes[s];
            if (sub.Count == 0) continue;
            map.Fill(-1);
            int used = 0;
            for (int i = sub.Start; i < sub.Start + sub.Count; i++)
                if (map[idx[i]] < 0) map[idx[i]] = used++;
            if (used > ushort.MaxValue)
            {
                Log.Error($"mesh {mesh.Name}: part {s} has {used} vertices, more than the {ushort.MaxValue} one part can hold; it is not drawn");
                continue;
            }
            var m = new Raylib_cs.Mesh
            {
                VertexCount = used,
                TriangleCount = sub.Count / 3,
                Vertices = (float*)RL.MemAlloc((uint)(used * 3 * sizeof(float))),
                Normals = (float*)RL.MemAlloc((uint)(used * 3 * sizeof(float))),
                TexCoords = (float*)RL.MemAlloc((uint)(used * 2 * sizeof(float))),
                Colors = (byte*)RL.MemAlloc((uint)(used * 4)),
                Indices = (ushort*)RL.MemAlloc((uint)(sub.Count * sizeof(ushort))),
            };
            bool opaque = true;
            for (int v = 0; v < map.Length; v++)
            {
                int o = map[v];
                if (o < 0) continue;
                m.Vertices[o * 3] = pos[v].X; m.Vertices[o * 3 + 1] = pos[v].Y; m.Vertices[o * 3 + 2] = pos[v].Z;
                m.Normals[o * 3] = nor[v].X; m.Normals[o * 3 + 1] = nor[v].Y; m.Normals[o * 3 + 2] = nor[v].Z;
                var uv = uvs != null ? uvs[v] : default;
                m.TexCoords[o * 2] = uv.X; m.TexCoords[o * 2 + 1] = 1f - uv.Y; // pictures are stored top row first
                var c = col != null ? col[v] : Color.White;
                m.Colors[o * 4] = c.R8; m.Colors[o * 4 + 1] = c.G8; m.Colors[o * 4 + 2] = c.B8; m.Colors[o * 4 + 3] = c.A8;
                if (c.A8 != 255) opaque = false;
            }
            solid[s] = opaque;
            for (int t = 0; t < sub.Count; t += 3)
            {
                int i = sub.Start + t;
                m.Indices[t] = (ushort)map[idx[i]];
                m.Indices[t + 1] = (ushort)map[idx[i + 2]];
                m.Indices[t + 2] = (ushort)map[idx[i + 1]];
            }
            RL.UploadMesh(ref m, false);
            parts[s] = m;
        }
        return parts;
    }
}
