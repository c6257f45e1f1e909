using System.Numerics;
using Ringout.Engine;

namespace Ringout.Sim;

/// <summary>
/// Steers the player's fighter the way a person does: a finger goes down, drags, and lifts.
/// Each frame it picks a heading — through the nearest bot towards the rim behind it, so that the
/// hit throws the bot outwards, and back towards the middle whenever the fighter itself gets
/// close to the edge — and moves the finger so that the drag points along it.
/// </summary>
public sealed class Autopilot
{
    private const float DragLength = 150f;  // pixels: beyond the steering's 100-pixel trail
    private readonly Vector2 anchor;
    private Vector2 finger;
    private bool down;
    private int wobble;

    public Autopilot(int screenWidth, int screenHeight)
    {
        // Down in the lower middle of the screen, clear of the menus' buttons.
        anchor = new Vector2(screenWidth * 0.5f, screenHeight * 0.35f);
    }

    public void Release(InputState input)
    {
        if (!down) return;
        input.PointerUp(finger);
        down = false;
    }

    public void Drive(World world, GameManager gm, InputState input)
    {
        if (gm.currentGameState != GameState.Play || gm.player == null) { Release(input); return; }
        var me = gm.player.Transform.Position;
        var heading = ChooseHeading(world, gm, me);
        if (!down)
        {
            finger = anchor;
            input.PointerDown(finger);
            down = true;
            return;
        }
        // The steering only listens to drags of more than a pixel: nudge the finger a little each frame.
        wobble = (wobble + 1) & 3;
        var target = anchor + heading * (DragLength + wobble * 2f);
        finger = target;
        input.PointerMove(finger);
    }

    private static Vector2 ChooseHeading(World world, GameManager gm, Vector3 me)
    {
        var platform = ActivePlatform(gm);
        var centre = platform?.Transform.Position ?? Vector3.Zero;
        float radius = PlatformRadius(platform);
        var fromCentre = new Vector2(me.X - centre.X, me.Z - centre.Z);
        float dist = fromCentre.Length();

        // Too close to the rim: head back in first.
        if (dist > radius * 0.72f && dist > 1e-3f) return -fromCentre / dist;

        SceneObject? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < gm.sumos.Length; i++)
        {
            var bot = gm.sumos[i];
            if (bot == null || !bot.ActiveInHierarchy || !bot.CompareTag("Enemie")) continue;
            var p = bot.Transform.Position;
            if (p.Y < centre.Y - 0.5f) continue; // already falling
            float d = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(me.X, me.Z));
            // Prefer bots that are near and already out towards the rim.
            float rimBonus = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(centre.X, centre.Z)) / MathF.Max(radius, 0.1f);
            float score = d - rimBonus * 2f;
            if (score < bestScore) { bestScore = score; best = bot; }
        }
        if (best == null) return dist > 1e-3f ? -fromCentre / dist : new Vector2(0, 1);

        var b = best.Transform.Position;
        var botOut = new Vector2(b.X - centre.X, b.Z - centre.Z);
        if (botOut.LengthSquared() < 1e-6f) botOut = new Vector2(b.X - me.X, b.Z - me.Z);
        botOut = Vector2.Normalize(botOut);
        // Aim at a point just on the centre side of the bot, so the run goes through it outwards.
        var aim = new Vector2(b.X, b.Z) - botOut * 0.6f;
        var toAim = aim - new Vector2(me.X, me.Z);
        if (toAim.Length() < 0.5f) toAim = new Vector2(b.X - me.X, b.Z - me.Z);
        return toAim.LengthSquared() > 1e-6f ? Vector2.Normalize(toAim) : botOut;
    }

    private static SceneObject? ActivePlatform(GameManager gm) =>
        gm.activePlattform >= 0 && gm.activePlattform < gm.plattforms.Length ? gm.plattforms[gm.activePlattform] : null;

    private static float PlatformRadius(SceneObject? platform)
    {
        if (platform == null) return 5f;
        var area = platform.GetComponentInChildren<NavArea>();
        if (area != null) return area.WalkableRadius + area.edgeMargin;
        return 5f * platform.Transform.LossyScale.X;
    }
}
