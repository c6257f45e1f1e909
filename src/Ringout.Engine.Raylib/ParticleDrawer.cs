using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ringout.Engine.Raylib;

/// <summary>
/// Draws every live emitter's particles as soft round quads turned towards the camera, after
/// the solid scene and without writing depth (so puffs never cut holes in each other). Emitters
/// one after another that blend alike go to the driver as one batch, in their order: a field of
/// fighters each trailing dust is a handful of draws, not one for every emitter.
/// </summary>
internal static class ParticleDrawer
{
    public static void Draw(World world, in Matrix4x4 view, Texture2D dot, ref int drawCalls)
    {
        var sim = world.GetSystem<ParticleSimulation>();
        if (sim == null || sim.Emitters.Count == 0) return;
        // The camera's right and up in world axes are the first two columns of the view rotation.
        var right = new Vector3(view.M11, view.M21, view.M31);
        var up = new Vector3(view.M12, view.M22, view.M32);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var emitters = sim.Emitters;
        int batchMode = -1;
        for (int e = 0; e < emitters.Count; e++)
        {
            var em = emitters[e];
            var list = em.Particles;
            if (list.Length == 0 || !em.IsActiveAndEnabled) continue;
            int mode = em.Additive ? (int)BlendMode.Additive : (int)BlendMode.Alpha;
            if (mode != batchMode)
            {
                // A change of blending ends the batch so far (the window library draws it first).
                if (batchMode >= 0) RL.EndBlendMode();
                RL.BeginBlendMode((BlendMode)mode);
                batchMode = mode;
                drawCalls++;
            }
            Rlgl.SetTexture(dot.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < list.Length; i++)
            {
                ref readonly var p = ref list[i];
                var c = em.ColorOf(p);
                float half = em.SizeOf(p) * 0.5f;
                var r = right * half;
                var u = up * half;
                var at = p.Position;
                Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
                Rlgl.TexCoord2f(0f, 0f); Vertex(at - r + u);
                Rlgl.TexCoord2f(0f, 1f); Vertex(at - r - u);
                Rlgl.TexCoord2f(1f, 1f); Vertex(at + r - u);
                Rlgl.TexCoord2f(1f, 0f); Vertex(at + r + u);
            }
            Rlgl.End();
        }
        if (batchMode >= 0)
        {
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            RL.EndBlendMode();
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
}
