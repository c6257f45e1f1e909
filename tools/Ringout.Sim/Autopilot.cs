using System.Numerics;
using Ringout.Engine;

namespace Ringout.Sim;

/// <summary>Which player the autopilot plays as: one who knows the game, or one in the first hour.</summary>
public enum Pilot { Expert, Novice }

/// <summary>
/// Steers the player's fighter the way a person does: a finger goes down, drags, and lifts.
/// Each frame it picks a heading (see <see cref="ChooseHeading"/>: away from the rim, else through
/// the bot a push would most likely throw off) and moves the finger so that the drag points along it.
///
/// As a <see cref="Pilot.Novice"/> it plays like someone who has not yet got the feel of the drag:
/// it sees the field about 0.3 s late (it steers by the heading it would have chosen then), its aim
/// wanders by up to 45 degrees either side, and now and then it lets go of the screen for half a
/// second to a second (the fighter runs on straight). Its own random source is reseeded with every
/// match, so a match still depends only on its seed.
/// </summary>
public sealed class Autopilot
{
    private const float DragLength = 150f;  // pixels: beyond the steering's 100-pixel trail
    private readonly Vector2 anchor;
    private Vector2 finger;
    private bool down;
    private int wobble;

    public Pilot Kind { get; }

    /// <summary>How late the novice sees the field, in seconds of play.</summary>
    public const float NoviceReactionSeconds = 0.3f;
    /// <summary>The largest aim error of the novice, either side of the heading, as the tangent of its angle (45 degrees).</summary>
    public const float NoviceAimError = 1f;
    /// <summary>How often the novice's aim error changes, in seconds.</summary>
    public const float NoviceAimSeconds = 0.4f;
    /// <summary>Chance per second that the novice lets go of the screen.</summary>
    public const float NoviceLetGoPerSecond = 0.4f;

    private GameRandom novice = new(1);
    private readonly Queue<(double time, Vector2 heading)> seen = new();
    private double letGoUntil = -1, aimChangeAt = -1;
    private float aimError;

    public Autopilot(int screenWidth, int screenHeight, Pilot kind = Pilot.Expert)
    {
        // Down in the lower middle of the screen, clear of the menus' buttons.
        anchor = new Vector2(screenWidth * 0.5f, screenHeight * 0.35f);
        Kind = kind;
    }

    /// <summary>A new match: the novice's habits start afresh from the match's seed.</summary>
    public void NewMatch(int seed)
    {
        novice = new GameRandom(seed ^ 0x5EED);
        seen.Clear();
        letGoUntil = aimChangeAt = -1;
        aimError = 0f;
    }

    /// <summary>The novice's heading for now: the one it would have chosen a moment ago, aimed roughly; false while it has let go.</summary>
    private bool NoviceHeading(World world, ref Vector2 heading)
    {
        double now = world.Clock.Time;
        if (now < letGoUntil) return false;
        if (novice.Value < NoviceLetGoPerSecond * world.Clock.DeltaTime)
        {
            letGoUntil = now + novice.Range(0.5f, 1f);
            return false;
        }
        seen.Enqueue((now, heading));
        while (seen.Count > 1 && seen.Peek().time < now - NoviceReactionSeconds) seen.Dequeue();
        heading = seen.Peek().heading;
        if (now >= aimChangeAt)
        {
            aimError = novice.Range(-NoviceAimError, NoviceAimError);
            aimChangeAt = now + NoviceAimSeconds;
        }
        // The turn by the error's angle from its tangent with a square root only, which every
        // machine rounds alike, so the same seed steers the same on any of them.
        float c = 1f / MathF.Sqrt(1f + aimError * aimError), sn = aimError * c;
        heading = new Vector2(heading.X * c - heading.Y * sn, heading.X * sn + heading.Y * c);
        return true;
    }

    public void Release(InputState input)
    {
        if (!down) return;
        input.PointerUp(finger);
        down = false;
    }

    public void Drive(World world, GameManager gm, InputState input)
    {
        if (gm.currentGameState != GameState.Play || gm.player == null) { Release(input); duelStart = -1; return; }
        var me = gm.player.Transform.Position;
        var heading = ChooseHeading(world, gm, me, gm.player);
        if (Kind == Pilot.Novice && !NoviceHeading(world, ref heading))
        {
            Release(input);
            return;
        }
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

    /// <summary>
    /// Steers one player of a match of several players: the same choice as for the player of a
    /// match for one, handed to the fighter's steering as its heading (each player's autopilot
    /// is one of its own, with its own habits).
    /// </summary>
    public void DriveVersus(World world, GameManager gm, GameManager.VersusPlayer vp)
    {
        var steering = vp.fighter.GetComponent<KeyboardSteering>();
        if (steering == null) return;
        if (gm.currentGameState != GameState.Play || !vp.Standing) { steering.scriptedHeading = Vector2.Zero; duelStart = -1; return; }
        var heading = ChooseHeading(world, gm, vp.fighter.Transform.Position, vp.fighter);
        if (Kind == Pilot.Novice && !NoviceHeading(world, ref heading)) heading = Vector2.Zero;
        steering.scriptedHeading = heading;
    }

    /// <summary>
    /// The heading for this frame, as a fair player would choose it: near the rim, back towards
    /// the middle first; otherwise through the best bot from the middle's side, so the hit throws
    /// it outwards. The best bot is near, already out towards the rim, and shows its side or back
    /// (a push into a bot's side or back throws it twice as far as the fighter is thrown back; a
    /// bot running at the fighter meets it head-on, and both are thrown alike). With the power
    /// move charged any bot will do, so the nearest is best.
    /// </summary>
    private Vector2 ChooseHeading(World world, GameManager gm, Vector3 me, SceneObject self)
    {
        var platform = ActivePlatform(gm);
        var centre = platform?.Transform.Position ?? Vector3.Zero;
        float radius = PlatformRadius(platform);
        var here = new Vector2(me.X, me.Z);
        var mid = new Vector2(centre.X, centre.Z);
        var fromCentre = here - mid;
        float dist = fromCentre.Length();

        // Too close to the rim: head back in first.
        if (dist > radius * 0.72f && dist > 1e-3f) return -fromCentre / dist;

        bool charged = self.GetComponent<PlayerMovement>()?.ImPowerMode ?? false;
        // With several players the other players are fair game too, the first one among them.
        bool versus = gm.IsVersus;
        SceneObject? best = null;
        float bestScore = float.MaxValue;
        int standing = 0;
        for (int i = -1; i < gm.sumos.Length; i++)
        {
            var bot = i < 0 ? (versus ? gm.player : null) : gm.sumos[i];
            if (bot == null || bot == self || !bot.ActiveInHierarchy || !(bot.CompareTag("Enemie") || (versus && bot.CompareTag("Player")))) continue;
            var p = bot.Transform.Position;
            if (p.Y < centre.Y - 0.5f) continue; // already falling
            standing++;
            var at = new Vector2(p.X, p.Z);
            float d = Vector2.Distance(at, here);
            float score = d;
            if (!charged)
            {
                float botOut = Vector2.Distance(at, mid) / MathF.Max(radius, 0.1f);
                var facing = bot.Transform.Forward;
                var toMe = d > 1e-3f ? (here - at) / d : Vector2.Zero;
                float facesMe = Vector2.Dot(new Vector2(facing.X, facing.Z), toMe);
                score = d - botOut * 2f + facesMe * 1.5f;
            }
            if (score < bestScore) { bestScore = score; best = bot; }
        }
        if (best == null) return dist > 1e-3f ? -fromCentre / dist : new Vector2(0, 1);
        if (standing != 1) duelStart = -1;
        else if (duelStart < 0) duelStart = world.Clock.Time;
        bool stalemate = duelStart >= 0 && world.Clock.Time - duelStart > StalemateSeconds;
        if (!charged && stalemate && FacesMe(best, here, out var toBot) && toBot.Length() < FlankRange) return Flank(toBot, here, mid);
        return Through(best, here, mid);
    }

    /// <summary>
    /// A last duel still undecided after this long is taken for a stalemate of head-on meetings;
    /// the autopilot then steps aside from the bot's runs (<see cref="Flank"/>). Earlier it meets
    /// the bot head-on like any other, which wins more duels than stepping aside from the start.
    /// </summary>
    private const float StalemateSeconds = 20f;
    private double duelStart = -1;

    /// <summary>Within this distance of the last bot running at the fighter, the autopilot steps aside instead of meeting it.</summary>
    private const float FlankRange = 3f;

    /// <summary>True when the bot is turned towards the fighter (a head-on meeting if both run on).</summary>
    private static bool FacesMe(SceneObject bot, Vector2 here, out Vector2 toBot)
    {
        var p = bot.Transform.Position;
        toBot = new Vector2(p.X, p.Z) - here;
        float d = toBot.Length();
        if (d < 1e-3f) return false;
        var facing = bot.Transform.Forward;
        return Vector2.Dot(new Vector2(facing.X, facing.Z), -toBot / d) > 0.6f;
    }

    /// <summary>
    /// Across the bot's run, on the side towards the middle: a bot that chases the fighter head-on
    /// throws it as far as it is thrown itself, again and again, and the last duel of a match could
    /// go on for ever (the bar never charges between meetings a second apart); stepping aside
    /// makes the bot turn, and the meeting then strikes its side.
    /// </summary>
    private static Vector2 Flank(Vector2 toBot, Vector2 here, Vector2 mid)
    {
        var across = Vector2.Normalize(new Vector2(-toBot.Y, toBot.X));
        var toMid = mid - here;
        if (Vector2.Dot(across, toMid) < 0f) across = -across;
        return across;
    }

    /// <summary>A run that goes through the bot from the middle's side, so the hit throws it outwards.</summary>
    private static Vector2 Through(SceneObject bot, Vector2 here, Vector2 mid)
    {
        var p = bot.Transform.Position;
        var b = new Vector2(p.X, p.Z);
        var botOut = b - mid;
        if (botOut.LengthSquared() < 1e-6f) botOut = b - here;
        botOut = botOut.LengthSquared() > 1e-6f ? Vector2.Normalize(botOut) : new Vector2(0f, 1f);
        // Aim at a point just on the centre side of the bot, so the run goes through it outwards.
        var aim = b - botOut * 0.6f;
        var toAim = aim - here;
        if (toAim.Length() < 0.5f) toAim = b - here;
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
