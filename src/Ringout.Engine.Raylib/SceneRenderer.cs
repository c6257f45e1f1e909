using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ringout.Engine.Raylib;

/// <summary>
/// Draws a world's 3D scene through its main camera: the solid meshes lit by the sun, the sky
/// behind them, the water, see-through meshes back to front, the blob shadows (see
/// <see cref="ShadowDrawer"/>), then particles; and the
/// names over objects and full-window videos over that. The camera's matrices are the
/// engine's own (forward +Z) and go to the GPU unchanged with a projection that keeps +X on the
/// right, so the picture is the engine's world as it is, not mirrored.
/// </summary>
public sealed unsafe class SceneRenderer
{
    private readonly GpuCache cache = new();
    private readonly LabelRenderer labels = new();
    private readonly VideoRenderer videos = new();
    private readonly ShadowDrawer shadowDrawer = new();
    private readonly List<Sky> skies = new();
    private (MeshRenderer renderer, int part)[] transparent = new (MeshRenderer, int)[256];
    private float[] transparentKeys = new float[256];
    private int transparentCount;

    private ShaderProgram lit = null!, water = null!, sky = null!;
    private Raylib_cs.Material litMaterial, waterMaterial, skyMaterial;
    private Mesh skyDome = null!;
    private readonly Dictionary<Water, Mesh> waterMeshes = new(ReferenceEqualityComparer.Instance);
    private long frame;
    private bool loaded;

    /// <summary>Set by the host when a software rasteriser draws: cheaper shading where it shows least.</summary>
    public bool Software { get; set; }

    /// <summary>
    /// When set, every mesh the next frames draw (solid and see-through parts, the water, the sky)
    /// is added here with its world matrix and the camera's view and projection: a benchmark
    /// draws the same meshes again in a bare window to compare.
    /// </summary>
    public List<RecordedDraw>? Recording { get; set; }

    private Matrix4x4 recordView, recordProjection;

    private void Record(Raylib_cs.Mesh part, in Matrix4x4 model) =>
        Recording?.Add(new RecordedDraw(part, model, recordView, recordProjection));

    /// <summary>Draw calls of the last frame (meshes, plus one per batch of particles, labels or video).</summary>
    public int DrawCalls { get; private set; }
    public int TrianglesDrawn { get; private set; }

    public void Load(string contentRoot)
    {
        if (loaded) return;
        cache.Load(contentRoot);
        string dir = Path.Combine(contentRoot, "shaders");
        lit = ShaderProgram.Load(dir, "lit");
        water = ShaderProgram.Load(dir, "water");
        sky = ShaderProgram.Load(dir, "sky");
        litMaterial = MakeMaterial(lit);
        waterMaterial = MakeMaterial(water);
        skyMaterial = MakeMaterial(sky);
        skyDome = MeshBuilder.Sphere(1f, 32, 16);
        labels.Load(contentRoot);
        loaded = true;
    }

    private Raylib_cs.Material MakeMaterial(ShaderProgram program)
    {
        var m = RL.LoadMaterialDefault();
        m.Shader = program.Shader;
        m.Maps[(int)MaterialMapIndex.Albedo].Texture = cache.White;
        return m;
    }

    public void Unload()
    {
        if (!loaded) return;
        labels.Unload();
        videos.Unload();
        cache.Unload();
        lit.Unload(); water.Unload(); sky.Unload();
        // The materials' map arrays were allocated by raylib; their shaders are freed above.
        RL.MemFree(litMaterial.Maps); RL.MemFree(waterMaterial.Maps); RL.MemFree(skyMaterial.Maps);
        waterMeshes.Clear();
        loaded = false;
    }

    /// <summary>Draws the scene into the current frame (between BeginDrawing and the UI).</summary>
    public void Draw(World world, int width, int height) => DrawScene(world, width, height, background: true);

    /// <summary>
    /// Draws the scene into the current target; without <paramref name="background"/> the sky is
    /// left out and the target keeps its clear colour (pictures drawn away from the window).
    /// </summary>
    public void DrawScene(World world, int width, int height, bool background)
    {
        frame++;
        DrawCalls = 0;
        TrianglesDrawn = 0;
        if (width <= 0 || height <= 0) return;
        var cam = Camera.Main(world);
        if (cam == null)
        {
            RL.ClearBackground(ToRaylib(new Color(0.08f, 0.1f, 0.14f)));
            int none = 0;
            videos.Draw(world, width, height, ref none);
            DrawCalls = none;
            return;
        }
        var lighting = Lighting.From(world, cam);
        if (background) RL.ClearBackground(Sky.Current(world) != null ? ToRaylib(lighting.SkyBottom) : ToRaylib(cam.ClearColor));

        float aspect = (float)width / height;
        var view = cam.ViewMatrix;
        var projection = cam.ProjectionMatrix(aspect);
        var eye = cam.Transform.Position;
        recordView = view;
        recordProjection = projection;

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        ApplyLitUniforms(lighting, eye);

        var renderers = world.Drawn.Renderers;
        transparentCount = 0;
        opaqueCount = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh == null) continue;
            var parts = cache.Get(r.Mesh, frame, out var solid);
            var model = r.Transform.LocalToWorld;
            for (int p = 0; p < parts.Length; p++)
            {
                var mat = r.MaterialAt(p);
                if (mat == null || parts[p].VertexCount == 0) continue;
                if (mat.Transparent || mat.Color.A < 0.999f)
                {
                    AddTransparent(r, p, Vector3.DistanceSquared(eye, Vector3.Transform(Vector3.Zero, model)));
                    continue;
                }
                // Without a picture, and with every colour opaque, no pixel of the part lets
                // anything through: it needs no blending.
                bool blended = !solid[p] || ToRaylib(mat.Color).A != 255 || cache.TextureOf(mat).Id != cache.White.Id;
                AddOpaque(parts, p, mat, model, blended);
            }
        }
        DrawOpaque();

        // The water first, blended over the solids and the clear colour (the sky's colour below
        // the horizon, which is all a see-through sea would show of the sky beneath it); then the
        // sky behind everything already drawn (the depth test keeps it there), so its pixels are
        // shaded only where neither a solid nor the water covers them: above the horizon.
        DrawWaters(world, lighting, eye);
        if (background && !WaterFillsView(world.Drawn.Waters, view * projection)) DrawSky(lighting, eye, cam);

        if (transparentCount > 0)
        {
            Array.Sort(transparentKeys, transparent, 0, transparentCount);
            RL.BeginBlendMode(BlendMode.Alpha);
            BeginLitPass();
            for (int i = transparentCount - 1; i >= 0; i--)
            {
                var (r, p) = transparent[i];
                var parts = cache.Get(r.Mesh!, frame);
                DrawPart(parts[p], r.MaterialAt(p)!, r.Transform.LocalToWorld);
            }
            EndLitPass();
            RL.EndBlendMode();
        }

        int calls = DrawCalls;
        shadowDrawer.Draw(world, cache.SoftDot, ref calls);
        // A replay shows the bodies of the last moments; the particles of now would be out of place in it.
        if (!world.Presentation.IsReplaying) ParticleDrawer.Draw(world, view, cache.SoftDot, ref calls);
        DrawCalls = calls;

        RL.EndMode3D();

        calls = DrawCalls;
        labels.Draw(world, cam, width, height, ref calls);
        videos.Draw(world, width, height, ref calls);
        DrawCalls = calls;

        if (world.ComponentsAttached != preparedFor || frame % 300 == 0) PrepareMeshes(world, frame);
        if (frame % 300 == 0) cache.Sweep(frame, 600);
    }

    private long preparedFor = -1;

    /// <summary>
    /// The meshes of every renderer in the world, shown now or put away to be shown later (the
    /// pooled effects), are uploaded as soon as their renderers exist and kept while they do: the
    /// first effect shown then draws what is on the GPU already, and uploads nothing.
    /// </summary>
    private void PrepareMeshes(World world, long frame)
    {
        preparedFor = world.ComponentsAttached;
        var all = world.Drawn.AllRenderers;
        for (int i = 0; i < all.Count; i++)
            if (all[i].Mesh is { } mesh) cache.Get(mesh, frame);
    }

    // ------------------------------------------------------------------ pieces

    private void DrawPart(Raylib_cs.Mesh part, Material mat, Matrix4x4 model)
    {
        var color = mat.Color;
        litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(color);
        litMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = cache.TextureOf(mat);
        // Most parts share these settings; a uniform is sent only when it changes.
        if (mat.Glossiness != lastGloss) { lit.Set(lit.Glossiness, mat.Glossiness); lastGloss = mat.Glossiness; }
        int unlit = mat.Unlit ? 1 : 0;
        if (unlit != lastUnlit) { lit.Set(lit.Unlit, unlit); lastUnlit = unlit; }
        var emission = new Vector3(mat.Emission.R, mat.Emission.G, mat.Emission.B);
        if (emission != lastEmission) { lit.Set(lit.Emission, emission); lastEmission = emission; }
        Record(part, model);
        if (litPassOpen) DrawLit(part, Matrix4x4.Transpose(model));
        else RL.DrawMesh(part, litMaterial, Matrix4x4.Transpose(model));
        DrawCalls++;
        TrianglesDrawn += part.TriangleCount;
    }

    private bool litPassOpen;

    /// <summary>
    /// Starts a run of solid parts drawn with the lit shader kept bound between them. The window
    /// library's own mesh drawing unbinds the shader and the picture after every mesh, and a
    /// software rasteriser then takes each draw for a change of shading state and keeps a copy
    /// of all of it (tens of kilobytes) for the frame; kept bound, a copy is made only where the
    /// colour or picture really changes. False (and nothing bound) where the shader did not load.
    /// </summary>
    private bool BeginLitPass()
    {
        if (!lit.IsOwn) return false;
        Rlgl.EnableShader(lit.Shader.Id);
        litPassOpen = true;
        return true;
    }

    private void EndLitPass()
    {
        if (!litPassOpen) return;
        litPassOpen = false;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
    }

    /// <summary>
    /// One mesh with the lit material, sent as the window library's mesh drawing sends it (the same
    /// uniforms, worked out by the same matrix functions) but without unbinding anything after it.
    /// </summary>
    private void DrawLit(Raylib_cs.Mesh mesh, Matrix4x4 transform)
    {
        int* locs = lit.Shader.Locs;
        var map = litMaterial.Maps[(int)MaterialMapIndex.Albedo];
        int colorLoc = locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (colorLoc != -1)
        {
            var c = map.Color;
            var values = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
            Rlgl.SetUniform(colorLoc, &values, (int)ShaderUniformDataType.Vec4, 1);
        }
        var matView = Rlgl.GetMatrixModelview();
        var matProjection = Rlgl.GetMatrixProjection();
        if (locs[(int)ShaderLocationIndex.MatrixView] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixView], matView);
        if (locs[(int)ShaderLocationIndex.MatrixProjection] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixProjection], matProjection);
        var matModel = Raymath.MatrixMultiply(transform, Rlgl.GetMatrixTransform());
        if (locs[(int)ShaderLocationIndex.MatrixModel] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixModel], matModel);
        var matModelView = Raymath.MatrixMultiply(matModel, matView);
        if (locs[(int)ShaderLocationIndex.MatrixNormal] != -1)
            Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixNormal], Raymath.MatrixTranspose(Raymath.MatrixInvert(matModel)));
        if (map.Texture.Id > 0)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(map.Texture.Id);
            int slot = 0;
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &slot, (int)ShaderUniformDataType.Int, 1);
        }
        if (!Rlgl.EnableVertexArray(mesh.VaoId))
        {
            // No vertex array objects in this driver: the window library binds the buffers itself.
            RL.DrawMesh(mesh, litMaterial, transform);
            Rlgl.EnableShader(lit.Shader.Id);
            return;
        }
        // A mesh without colours reads the default colour (white), as the window library arranges.
        if (mesh.VboId[3] == 0) Rlgl.DisableVertexAttribute((uint)locs[(int)ShaderLocationIndex.VertexColor]);
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(matModelView, matProjection));
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, mesh.VertexCount);
    }

    private float lastGloss = float.NaN;
    private int lastUnlit = -1;
    private Vector3 lastEmission = new(float.NaN);

    /// <summary>A solid part waiting for its turn: drawn after the others of its look.</summary>
    private struct OpaqueDraw
    {
        public Raylib_cs.Mesh[] Parts;
        public int Part;
        public Material Material;
        public Matrix4x4 Model;
        public bool Blended;
    }

    private OpaqueDraw[] opaque = new OpaqueDraw[512];
    private ulong[] opaqueKeys = new ulong[512];
    private int[] opaqueOrder = new int[512];
    private int opaqueCount;

    private void AddOpaque(Raylib_cs.Mesh[] parts, int part, Material mat, Matrix4x4 model, bool blended)
    {
        if (opaqueCount == opaque.Length)
        {
            Array.Resize(ref opaque, opaque.Length * 2);
            Array.Resize(ref opaqueKeys, opaqueKeys.Length * 2);
            Array.Resize(ref opaqueOrder, opaqueOrder.Length * 2);
        }
        int i = opaqueCount++;
        opaque[i] = new OpaqueDraw { Parts = parts, Part = part, Material = mat, Model = model, Blended = blended };
        // Parts of one look side by side, in the order they came in among themselves; those
        // that may let something through after all the others, over what they let through.
        opaqueKeys[i] = (blended ? 1UL << 63 : 0UL) | (ulong)(LookOf(mat) & 0x7FFFFFFFu) << 32 | (uint)i;
        opaqueOrder[i] = i;
    }

    /// <summary>
    /// The solid parts, grouped by their look (picture, colour, gloss, glow). The depth test
    /// decides what is in front, so their order does not change the picture; but every change of
    /// what the pixels are shaded with makes the driver keep another copy of its shading state
    /// for the frame, and in a software rasteriser that is tens of kilobytes each: drawn in the
    /// order the world lists them, the figures' parts changed it nearly every draw (about 290
    /// times a frame in a full scene, for some 60 looks), some 15 MB held for every frame.
    /// Parts that cannot let anything through are drawn without blending: a blended pixel is
    /// read back and mixed, which a software rasteriser pays for in every pixel it covers.
    /// </summary>
    private void DrawOpaque()
    {
        if (opaqueCount == 0) return;
        Array.Sort(opaqueKeys, opaqueOrder, 0, opaqueCount);
        Rlgl.DisableColorBlend();
        bool blending = false;
        BeginLitPass();
        for (int i = 0; i < opaqueCount; i++)
        {
            ref var d = ref opaque[opaqueOrder[i]];
            if (d.Blended && !blending)
            {
                Rlgl.EnableColorBlend();
                blending = true;
            }
            DrawPart(d.Parts[d.Part], d.Material, d.Model);
            d = default;
        }
        EndLitPass();
        if (!blending) Rlgl.EnableColorBlend();
        opaqueCount = 0;
    }

    /// <summary>A number for what a material shades with (equal settings give equal numbers; a rare clash only splits a group).</summary>
    private uint LookOf(Material mat)
    {
        uint h = 2166136261;
        h = (h ^ cache.TextureOf(mat).Id) * 16777619;
        var c = ToRaylib(mat.Color);
        h = (h ^ (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24)) * 16777619;
        h = (h ^ BitConverter.SingleToUInt32Bits(mat.Glossiness)) * 16777619;
        h = (h ^ (mat.Unlit ? 1u : 0u)) * 16777619;
        h = (h ^ BitConverter.SingleToUInt32Bits(mat.Emission.R)) * 16777619;
        h = (h ^ BitConverter.SingleToUInt32Bits(mat.Emission.G)) * 16777619;
        h = (h ^ BitConverter.SingleToUInt32Bits(mat.Emission.B)) * 16777619;
        return h;
    }

    private void AddTransparent(MeshRenderer r, int part, float key)
    {
        if (transparentCount == transparent.Length)
        {
            Array.Resize(ref transparent, transparent.Length * 2);
            Array.Resize(ref transparentKeys, transparentKeys.Length * 2);
        }
        transparent[transparentCount] = (r, part);
        transparentKeys[transparentCount] = key;
        transparentCount++;
    }

    /// <summary>
    /// True when a water covers every pixel of the picture: each corner of the view looks down
    /// from above its highest wave and meets its lowest trough inside its edge and before the far
    /// plane. Every ray between the corners then meets the surface as well, so the solids and the
    /// water leave the sky no pixel and its dome, the whole screen's worth of depth tests, is not
    /// drawn at all. (Looking down on the arena in play, the sky is out of sight.)
    /// </summary>
    public static bool WaterFillsView(DrawList<Water> waters, in Matrix4x4 viewProjection)
    {
        if (waters.Count == 0 || !Matrix4x4.Invert(viewProjection, out var inverse)) return false;
        for (int i = 0; i < waters.Count; i++)
        {
            var w = waters[i];
            var centre = w.Transform.Position;
            float wave = MathF.Abs(w.WaveHeight);
            // The sheet is a polygon round its middle: its edge is at least this far out.
            float reach = w.Size * 0.5f * MathF.Cos(MathF.PI / SheetSegments(w.Cells));
            if (!(reach > 0f)) continue;
            bool covered = true;
            for (int corner = 0; corner < 4 && covered; corner++)
            {
                float x = (corner & 1) == 0 ? -1f : 1f, y = (corner & 2) == 0 ? -1f : 1f;
                var near = Unproject(inverse, x, y, -1f);
                var far = Unproject(inverse, x, y, 1f);
                float low = centre.Y - wave;
                covered = near.Y > centre.Y + wave && far.Y < low
                    && Within(near, centre, reach)
                    && Within(Vector3.Lerp(near, far, (near.Y - low) / (near.Y - far.Y)), centre, reach);
            }
            if (covered) return true;
        }
        return false;
    }

    private static Vector3 Unproject(in Matrix4x4 inverse, float x, float y, float z)
    {
        var v = Vector4.Transform(new Vector4(x, y, z, 1f), inverse);
        return new Vector3(v.X, v.Y, v.Z) / v.W;
    }

    private static bool Within(Vector3 p, Vector3 centre, float radius)
    {
        float dx = p.X - centre.X, dz = p.Z - centre.Z;
        return dx * dx + dz * dz <= radius * radius;
    }

    private void DrawSky(in Lighting l, Vector3 eye, Camera cam)
    {
        float radius = MathF.Max(1f, cam.FarClip * 0.8f);
        var model = Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(eye);
        sky.Set(sky.TopColor, l.SkyTop);
        sky.Set(sky.HorizonColor, l.SkyHorizon);
        sky.Set(sky.BottomColor, l.SkyBottom);
        sky.Set(sky.SunDirection, l.SunDirection);
        sky.Set(sky.SunColor, l.SunColor);
        var parts = cache.Get(skyDome, frame);
        Record(parts[0], model);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // The sky is opaque: nothing to mix it with.
        Rlgl.DisableColorBlend();
        RL.DrawMesh(parts[0], skyMaterial, Matrix4x4.Transpose(model));
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        DrawCalls++;
    }

    private void ApplyLitUniforms(in Lighting l, Vector3 eye)
    {
        lastGloss = float.NaN;
        lastUnlit = -1;
        lastEmission = new Vector3(float.NaN);
        lit.Set(lit.SunDirection, l.SunDirection);
        lit.Set(lit.SunColor, l.SunColor);
        lit.Set(lit.AmbientSky, l.AmbientSky);
        lit.Set(lit.AmbientGround, l.AmbientGround);
        lit.Set(lit.ViewPosition, eye);
        lit.Set(lit.FogColor, l.FogColor);
        lit.Set(lit.FogRange, l.FogRange);
    }

    private void DrawWaters(World world, in Lighting l, Vector3 eye)
    {
        var waters = world.Drawn.Waters;
        if (waters.Count == 0) return;
        float time = (float)(world.Clock.RealTime % 10000.0);
        water.Set(water.Time, time);
        water.Set(water.SunDirection, l.SunDirection);
        water.Set(water.SunColor, l.SunColor);
        water.Set(water.ViewPosition, eye);
        water.Set(water.SkyColor, l.SkyHorizon);
        water.Set(water.FogColor, l.FogColor);
        water.Set(water.FogRange, l.FogRange);
        RL.BeginBlendMode(BlendMode.Alpha);
        for (int i = 0; i < waters.Count; i++)
        {
            var w = waters[i];
            if (!waterMeshes.TryGetValue(w, out var mesh) || mesh.Name != MeshKey(w))
            {
                mesh = WaterSheet(Math.Clamp(w.Cells, 8, 250));
                mesh.Name = MeshKey(w);
                waterMeshes[w] = mesh;
            }
            water.Set(water.Wave, new Vector3(w.WaveHeight, w.WaveLength, w.WaveSpeed));
            water.Set(water.ShallowColor, w.ShallowColor.ToVector4());
            water.Set(water.DeepColor, w.DeepColor.ToVector4());
            water.Set(water.Opacity, w.Opacity);
            water.Set(water.Glossiness, w.Glossiness);
            var t = w.Transform;
            var model = Matrix4x4.CreateScale(w.Size * 0.5f, 1f, w.Size * 0.5f) * Matrix4x4.CreateTranslation(t.Position);
            var parts = cache.Get(mesh, frame);
            Record(parts[0], model);
            RL.DrawMesh(parts[0], waterMaterial, Matrix4x4.Transpose(model));
            DrawCalls++;
            TrianglesDrawn += parts[0].TriangleCount;
        }
        RL.EndBlendMode();
        // Waters that are gone keep no grid.
        if (waterMeshes.Count > waters.Count * 2 + 4) waterMeshes.Clear();
    }

    /// <summary>
    /// The water's surface as rings round its middle, close together near the middle (where the
    /// waves are seen) and wider apart towards the horizon (where the fog hides them): far fewer
    /// triangles than an even grid of the same detail. Radius 1; the water's size scales it.
    /// </summary>
    private static int SheetSegments(int cells) => Math.Clamp(Math.Clamp(cells, 8, 250) / 2 + 12, 24, 128);

    private static Mesh WaterSheet(int cells)
    {
        int segments = SheetSegments(cells);
        int rings = Math.Clamp(cells / 3 + 8, 12, 96);
        const float growth = 1.09f;
        float total = MathF.Pow(growth, rings) - 1f;
        var b = new MeshBuilder();
        int centre = b.AddVertex(Vector3.Zero, Vector3.UnitY, new Vector2(0.5f, 0.5f));
        for (int k = 1; k <= rings; k++)
        {
            float r = (MathF.Pow(growth, k) - 1f) / total;
            for (int i = 0; i < segments; i++)
            {
                float a = MathF.Tau * i / segments;
                b.AddVertex(new Vector3(MathF.Sin(a) * r, 0f, MathF.Cos(a) * r), Vector3.UnitY, new Vector2(0.5f + MathF.Sin(a) * r * 0.5f, 0.5f + MathF.Cos(a) * r * 0.5f));
            }
        }
        for (int i = 0; i < segments; i++) b.AddTriangle(centre, 1 + i, 1 + (i + 1) % segments);
        for (int k = 1; k < rings; k++)
        {
            int inner = 1 + (k - 1) * segments, outer = 1 + k * segments;
            for (int i = 0; i < segments; i++)
            {
                int j = (i + 1) % segments;
                b.AddQuad(inner + i, outer + i, outer + j, inner + j);
            }
        }
        return b.ToMesh("water");
    }

    private static string MeshKey(Water w) => w.Cells <= 0 ? "water" : CellNames.Get(Math.Clamp(w.Cells, 1, 250));

    public static Raylib_cs.Color ToRaylib(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    private static Raylib_cs.Color ToRaylib(Vector3 rgb) => ToRaylib(new Color(Math.Clamp(rgb.X, 0f, 1f), Math.Clamp(rgb.Y, 0f, 1f), Math.Clamp(rgb.Z, 0f, 1f)));

    /// <summary>Names of water grids by cell count, made once, so checking a grid allocates nothing.</summary>
    private static class CellNames
    {
        private static readonly string?[] names = new string?[251];
        public static string Get(int cells) => names[cells] ??= "water" + cells;
    }
}

/// <summary>One mesh drawn in a recorded frame (see <see cref="SceneRenderer.Recording"/>), with the matrices it was drawn with (engine axes, row vectors).</summary>
public readonly record struct RecordedDraw(Raylib_cs.Mesh Part, Matrix4x4 Model, Matrix4x4 View, Matrix4x4 Projection);

/// <summary>The sun, ambient, sky and fog values of one frame, with defaults for a scene that lacks a light or a sky.</summary>
internal readonly struct Lighting
{
    public Vector3 SunDirection { get; init; }
    public Vector3 SunColor { get; init; }
    public Vector3 AmbientSky { get; init; }
    public Vector3 AmbientGround { get; init; }
    public Vector3 SkyTop { get; init; }
    public Vector3 SkyHorizon { get; init; }
    public Vector3 SkyBottom { get; init; }
    public Vector3 FogColor { get; init; }
    public Vector2 FogRange { get; init; }

    public static Lighting From(World world, Camera cam)
    {
        var light = Light.Main(world);
        var sky = Sky.Current(world);
        var sunDir = light != null ? Vector3.Normalize(light.Direction) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
        var sunColor = light != null ? Rgb(light.Color) * light.Intensity : new Vector3(1f, 0.97f, 0.9f);
        var tint = sky != null ? Rgb(sky.Tint) : Vector3.One;
        var ambient = sky != null ? Rgb(sky.AmbientColor) * sky.AmbientIntensity : new Vector3(0.5f, 0.55f, 0.62f);
        var horizon = (sky != null ? Rgb(sky.HorizonColor) : Rgb(cam.ClearColor)) * tint;
        return new Lighting
        {
            SunDirection = sunDir,
            SunColor = sunColor,
            AmbientSky = ambient * tint,
            AmbientGround = ambient * new Vector3(0.62f, 0.58f, 0.55f),
            SkyTop = (sky != null ? Rgb(sky.TopColor) : Rgb(cam.ClearColor)) * tint,
            SkyHorizon = horizon,
            SkyBottom = (sky != null ? Rgb(sky.BottomColor) : Rgb(cam.ClearColor)) * tint,
            FogColor = horizon,
            FogRange = sky != null ? new Vector2(sky.FogStart, MathF.Max(sky.FogStart + 0.01f, sky.FogEnd)) : new Vector2(1e6f, 1e6f + 1f),
        };
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);
}
