using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ringout.Engine.Raylib;

/// <summary>
/// The round soft shadows under moving objects, each a small dark disc laid on whatever is under
/// its object: the ground a ray finds (the object's own body let through), or else the water. It
/// grows a little and fades as the object rises, and is gone at <see cref="BlobShadow.FadeHeight"/>.
/// All of them go to the driver as one batch after the scene, so a shadow costs its own few
/// pixels rather than a test in every pixel of the screen.
/// </summary>
internal sealed class ShadowDrawer
{
    /// <summary>Lifted off the surface so it is not lost in it; over water a wave's height more.</summary>
    private const float Lift = 0.02f;

    private DrawList<Water> waters = null!;

    public void Draw(World world, Texture2D dot, ref int drawCalls)
    {
        var shadows = world.Drawn.Shadows;
        if (shadows.Count == 0) return;
        waters = world.Drawn.Waters;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        RL.BeginBlendMode(BlendMode.Alpha);
        Rlgl.SetTexture(dot.Id);
        Rlgl.Begin(DrawMode.Quads);
        int drawn = 0;
        for (int i = 0; i < shadows.Count; i++)
        {
            var s = shadows[i];
            var t = s.Transform;
            var feet = t.Position + s.Offset;
            if (!Ground(world, s, feet, out float ground)) continue;
            float h = MathF.Max(feet.Y - ground, 0f);
            float fade = 1f - Math.Clamp(h / MathF.Max(s.FadeHeight, 0.01f), 0f, 1f);
            float alpha = Math.Clamp(s.Strength, 0f, 1f) * fade;
            if (alpha <= 0.004f) continue;
            var scale = t.LossyScale;
            float r = s.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)) * (1f + 0.25f * h);
            float y = ground + Lift;
            Rlgl.Color4ub(0, 0, 0, (byte)(alpha * 255f + 0.5f));
            Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(feet.X - r, y, feet.Z - r);
            Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(feet.X - r, y, feet.Z + r);
            Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(feet.X + r, y, feet.Z + r);
            Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(feet.X + r, y, feet.Z - r);
            drawn++;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        RL.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        if (drawn > 0) drawCalls++;
    }

    /// <summary>The height of what lies under the feet within the shadow's reach; false when nothing does.</summary>
    private bool Ground(World world, BlobShadow s, Vector3 feet, out float ground)
    {
        ground = float.NegativeInfinity;
        // From a little above the feet, so a body sunk a hair into the floor still finds it.
        const float above = 0.3f;
        var body = s.GetComponentInParent<RigidBody>()?.Object;
        var from = feet + new Vector3(0f, above, 0f);
        if (world.Physics.Raycast(from, -Vector3.UnitY, s.FadeHeight + above, out var hit, includeTriggers: false, ignore: body ?? s.Object))
            ground = hit.Point.Y;
        for (int i = 0; i < waters.Count; i++)
        {
            var w = waters[i];
            float level = w.Transform.Position.Y + w.WaveHeight;
            if (level <= feet.Y + 0.05f && level > ground) ground = level;
        }
        return ground > float.NegativeInfinity && feet.Y - ground <= s.FadeHeight;
    }
}
