/*
 * Pairs a GLSL program with its uniform locations, so drawing code can set values without looking
 * names up each time. Load chooses between the compiled files and raylib's default shader, then
 * fills the location fields through Loc. With the default shader each location is -1, and the Set
 * overloads skip negative locations, so callers need no separate path for the fallback. IsOwn
 * records which case holds and decides whether Unload frees anything.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ringout.Engine.Raylib;

/// <summary>
/// One GLSL program read from the content folder ("NAME.vs" and "NAME.fs") with the locations of
/// the uniforms the scene renderer sets. A missing or broken file is named in the log and
/// raylib's plain shader stands in, so the scene still shows (unlit).
/// </summary>
internal sealed unsafe class ShaderProgram
{
    public Shader Shader { get; private set; }
    public bool IsOwn { get; private set; }

    /// <summary>
    /// A location is -1 when the linked program has no active uniform of that name, which includes
    /// one the GLSL compiler dropped as unused.
    /// </summary>
    public int SunDirection, SunColor, AmbientSky, AmbientGround, ViewPosition, FogColor, FogRange;
    public int Glossiness, Unlit, Emission;
    public int Time, Wave, ShallowColor, DeepColor, Opacity, SkyColor;
    public int TopColor, HorizonColor, BottomColor;

    public static ShaderProgram Load(string folder, string name)
    {
        var p = new ShaderProgram();
        string vs = Path.Combine(folder, name + ".vs"), fs = Path.Combine(folder, name + ".fs");
        Shader shader = default;
        // If both files are missing, the warning names only the .vs file.
        if (!File.Exists(vs) || !File.Exists(fs))
            Log.Warn($"shader \"{(File.Exists(vs) ? fs : vs)}\" was not found; drawing {name} surfaces unlit");
        else
        {
            shader = RL.LoadShader(vs, fs);
            // raylib can hand back its default shader when compiling or linking fails; that passes
            // as valid, so the id is compared too.
            if (!RL.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            {
                Log.Warn($"shader \"{name}\" in {folder} did not compile; drawing {name} surfaces unlit");
                shader = default;
            }
            else p.IsOwn = true;
        }
        if (!p.IsOwn) shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        // Must come before the lookups below, because Loc reads Shader and IsOwn.
        p.Shader = shader;
        p.SunDirection = p.Loc("sunDirection"); p.SunColor = p.Loc("sunColor");
        p.AmbientSky = p.Loc("ambientSky"); p.AmbientGround = p.Loc("ambientGround");
        p.ViewPosition = p.Loc("viewPosition"); p.FogColor = p.Loc("fogColor"); p.FogRange = p.Loc("fogRange");
        p.Glossiness = p.Loc("glossiness"); p.Unlit = p.Loc("unlit"); p.Emission = p.Loc("emission");
        p.Time = p.Loc("time"); p.Wave = p.Loc("wave"); p.ShallowColor = p.Loc("shallowColor"); p.DeepColor = p.Loc("deepColor");
        p.Opacity = p.Loc("opacity"); p.SkyColor = p.Loc("skyColor");
        p.TopColor = p.Loc("topColor"); p.HorizonColor = p.Loc("horizonColor"); p.BottomColor = p.Loc("bottomColor");
        return p;
    }

    private int Loc(string uniform) => IsOwn ? RL.GetShaderLocation(Shader, uniform) : -1;

    /// <summary>
    /// The address of a by-value parameter stays valid for the call, so no pinning is needed.
    /// </summary>
    public void Set(int loc, float v) { if (loc >= 0) RL.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Float); }
    public void Set(int loc, int v) { if (loc >= 0) RL.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Int); }
    public void Set(int loc, Vector2 v) { if (loc >= 0) RL.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec2); }
    public void Set(int loc, Vector3 v) { if (loc >= 0) RL.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3); }
    public void Set(int loc, Vector4 v) { if (loc >= 0) RL.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec4); }

    /// <summary>
    /// The default shader belongs to raylib and is left alone. Clearing IsOwn makes a second call
    /// do nothing, but Shader and the locations keep their old values, so call no Set afterwards.
    /// </summary>
    public void Unload()
    {
        if (IsOwn) RL.UnloadShader(Shader);
        IsOwn = false;
    }
}
