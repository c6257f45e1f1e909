using System.Numerics;
using Ringout.Engine;

namespace Ringout.IntroVideo;

/// <summary>
/// Plays the intro on <see cref="IntroStage"/>'s set, everything a function of the time since
/// the scene started, so every run films the same picture at the same moment:
///   0.0–0.5 s   the picture fades in from the game's dark blue; the camera comes down over the water;
///   0.35–1.9 s  the two fighters run at each other across the platform;
///   1.9 s       they meet: the player's double push, a flash, the bot's recoil;
///   1.9–3.15 s  the bot flies tumbling over the rim and falls into the water, which splashes;
///   3.5 s on    the player celebrates, and from 3.9 s the title comes up;
///   5.15–5.5 s  the picture fades back to dark blue, where the main scene takes over.
/// The two run along <see cref="Line"/>, across the camera's view, so the throw carries the bot
/// out to the right of the platform, where the camera follows it down to the water.
/// </summary>
public sealed class IntroDirector : Component
{
    public const float Length = 5.5f;
    public const float RunFrom = 3.4f;
    public const float TitleSize = 250f;

    private const float RunStart = 0.35f, Meet = 1.9f, MeetGap = 0.47f;
    private const float FlightTime = 1.25f, Gravity = 14f, FlightDrag = 0.5f, FlightSpeed = 6f;
    private const float CelebrateAt = 3.5f, TitleAt = 3.9f, TitlePop = 0.35f, FadeIn = 0.5f, FadeOutAt = 5.15f;

    /// <summary>The line the two run along and the bot is thrown along, from the player's side to the bot's.</summary>
    public static readonly Vector3 Line = Vector3.Normalize(new Vector3(1f, 0f, -0.55f));

    /// <summary>The turn about the vertical that faces a fighter along <see cref="Line"/>.</summary>
    public static float LineYaw => MathF.Atan2(Line.X, Line.Z) * Rotations.Rad2Deg;

    private static Vector3 OnLine(float s, float y) => new(Line.X * s, y, Line.Z * s);

    public SceneObject? camera;
    public StageFighter? player, bot;
    public SceneObject? splash;
    public UiText? title, titleShadow;
    public UiImage? fade;

    private double startTime = -1;
    private bool pushed, hit, splashed, sunk, celebrating;
    private SceneObject? flash;

    /// <summary>Seconds since the scene's first frame.</summary>
    public float T => startTime < 0 ? 0f : (float)(World.Clock.Time - startTime);

    /// <summary>True once the whole intro has played.</summary>
    public bool Done => T >= Length;

    protected override void OnFirstFrame() => startTime = World.Clock.Time;

    protected override void OnFrame()
    {
        if (startTime < 0) startTime = World.Clock.Time;
        float t = T;
        Fighters(t);
        Camera(t);
        Overlay(t);
    }

    // ------------------------------------------------------------------ fighters

    private void Fighters(float t)
    {
        if (player == null || bot == null) return;
        float standing = ArenaFactory.PlatformTop + FighterFactory.FootDepth;

        // The run: a quick start, then full speed until they meet.
        float run = Math.Clamp((t - RunStart) / (Meet - RunStart), 0f, 1f);
        float along = MathF.Pow(run, 1.35f);
        bool running = t >= RunStart && t < Meet;
        SetGait(player, running);
        if (t < Meet + 0.05f) SetGait(bot, running);
        player.Dust.EmissionRate = running ? 28f : 0f;
        bot.Dust.EmissionRate = running ? 28f : 0f;

        if (t < Meet)
        {
            player.Root.Transform.Position = OnLine(Lerp(-RunFrom, -MeetGap, along), standing);
            bot.Root.Transform.Position = OnLine(Lerp(RunFrom, MeetGap, along), standing);
        }
        if (!pushed && t >= Meet - 0.12f)
        {
            pushed = true;
            player.Animator.SetTrigger("punch2");
        }
        if (t >= Meet)
        {
            // The player rocks back a little from the push, then stands.
            float back = Math.Clamp((t - Meet) / 0.3f, 0f, 1f);
            player.Root.Transform.Position = OnLine(-MeetGap - 0.25f * (1f - (1f - back) * (1f - back)), standing);
            if (!hit)
            {
                hit = true;
                bot.Animator.SetTrigger("hitHard");
                Flash(OnLine(0f, standing + 0.45f) + new Vector3(-Line.Z, 0f, Line.X) * -0.25f);
            }
            Fly(bot, t - Meet, standing);
        }
        // Before the cheer the player turns round to face the camera.
        float turn = Math.Clamp((t - (CelebrateAt - 0.3f)) / 0.45f, 0f, 1f);
        if (turn > 0f) player.Root.Transform.Rotation = Rotations.Yaw(Lerp(LineYaw, 180f, turn * turn * (3f - 2f * turn)));
        if (!celebrating && t >= CelebrateAt)
        {
            celebrating = true;
            player.Animator.SetBool(PlayerMovement.Celebrate, true);
        }
    }

    private static void SetGait(StageFighter f, bool running)
    {
        f.Animator.SetBool("run", running);
        f.Animator.SetBool("idle", !running);
    }

    /// <summary>The thrown bot: out over the rim with a little air drag, up and down under gravity, tumbling, into the water.</summary>
    private void Fly(StageFighter f, float tau, float standing)
    {
        if (sunk) return;
        float vy = (0.15f - standing + 0.5f * Gravity * FlightTime * FlightTime) / FlightTime;
        float airborne = MathF.Min(tau, FlightTime);
        float s = MeetGap + FlightSpeed * (1f - MathF.Exp(-FlightDrag * airborne)) / FlightDrag;
        float y = standing + vy * airborne - 0.5f * Gravity * airborne * airborne;
        if (tau > FlightTime)
        {
            // Under the surface it sinks out of sight.
            float under = tau - FlightTime;
            y = 0.15f - 3.5f * under;
            if (under > 0.4f)
            {
                sunk = true;
                f.Root.SetActive(false);
                return;
            }
        }
        var at = OnLine(s, y);
        f.Root.Transform.Position = at;
        // Head over heels backwards, with a little roll.
        float spin = Math.Clamp(tau / FlightTime, 0f, 1f);
        f.Model.Transform.LocalRotation = Rotations.AngleAxis(-400f * spin, Vector3.UnitX) * Rotations.AngleAxis(30f * spin, Vector3.UnitZ);
        if (!splashed && tau >= FlightTime)
        {
            splashed = true;
            if (splash != null)
            {
                var copy = World.Instantiate(splash, new Vector3(at.X, ArenaFactory.WaterLevel + 0.02f, at.Z), Quaternion.Identity);
                copy.Transform.LocalScale = new Vector3(2.2f);
                copy.SetActive(true);
            }
        }
    }

    /// <summary>The flash where the two meet: a burst of light and sparks that swells and fades.</summary>
    private void Flash(Vector3 at)
    {
        flash = World.CreateObject("HitFlash");
        flash.SetActive(false);
        flash.Transform.Position = at;
        flash.Transform.LocalScale = new Vector3(1.8f);
        var r = flash.AddComponent<MeshRenderer>();
        r.Mesh = EffectMeshes.Star;
        r.Material = new Material("IntroFlash", new Color(1f, 0.93f, 0.55f)) { Unlit = true, Transparent = true };
        EffectMeshes.Sparks(flash, lifetime: 0.45f, startSize: 0.12f, speed: 3.5f, spreadAngle: 180f,
            new Color(1f, 0.85f, 0.3f), new Color(1f, 0.4f, 0.1f, 0f));
        flash.AddComponent(new EffectPop { lifetime = 0.35f, endScale = 2.4f, burst = 24 });
        flash.SetActive(true);
    }

    // ------------------------------------------------------------------ camera

    private readonly record struct Shot(float Time, Vector3 Position, Vector3 LookAt);

    /// <summary>Where the camera is and what it looks at, at moments of the intro; between them it glides on a smooth curve.</summary>
    private static readonly Shot[] Shots =
    {
        new(0.0f, new Vector3(-6.0f, 8.5f, -11.0f), new Vector3(0f, 2.8f, 0f)),
        new(1.3f, new Vector3(-2.6f, 4.6f, -4.8f), new Vector3(0f, 3.1f, 0f)),
        new(1.9f, new Vector3(-1.9f, 4.1f, -4.1f), new Vector3(0.1f, 3.2f, 0f)),
        new(2.6f, new Vector3(1.0f, 4.4f, -6.0f), new Vector3(3.4f, 3.0f, -1.6f)),
        new(3.25f, new Vector3(2.6f, 3.9f, -7.4f), new Vector3(5.0f, 0.8f, -2.6f)),
        new(3.6f, new Vector3(2.8f, 4.0f, -7.8f), new Vector3(4.6f, 1.0f, -2.4f)),
        new(4.5f, new Vector3(0.1f, 5.0f, -6.8f), new Vector3(0.0f, 3.3f, 0f)),
        new(Length, new Vector3(0.0f, 5.2f, -7.4f), new Vector3(-0.1f, 3.4f, 0f)),
    };

    private void Camera(float t)
    {
        if (camera == null) return;
        camera.Transform.Position = Along(t, s => s.Position);
        camera.Transform.LookAt(Along(t, s => s.LookAt));
    }

    /// <summary>A curve through the shots' values that keeps its speed across them (tangents from the neighbours, by time).</summary>
    private static Vector3 Along(float t, Func<Shot, Vector3> value)
    {
        if (t <= Shots[0].Time) return value(Shots[0]);
        int n = Shots.Length;
        if (t >= Shots[n - 1].Time) return value(Shots[n - 1]);
        int i = 0;
        while (Shots[i + 1].Time < t) i++;
        Vector3 Tangent(int k)
        {
            int a = Math.Max(k - 1, 0), b = Math.Min(k + 1, n - 1);
            return (value(Shots[b]) - value(Shots[a])) / (Shots[b].Time - Shots[a].Time);
        }
        float t0 = Shots[i].Time, t1 = Shots[i + 1].Time, h = t1 - t0;
        float u = (t - t0) / h, u2 = u * u, u3 = u2 * u;
        return (2 * u3 - 3 * u2 + 1) * value(Shots[i]) + (u3 - 2 * u2 + u) * h * Tangent(i)
             + (-2 * u3 + 3 * u2) * value(Shots[i + 1]) + (u3 - u2) * h * Tangent(i + 1);
    }

    // ------------------------------------------------------------------ title and fades

    private void Overlay(float t)
    {
        if (fade != null)
        {
            float a = t < FadeIn ? 1f - t / FadeIn : t > FadeOutAt ? Math.Clamp((t - FadeOutAt) / (Length - FadeOutAt), 0f, 1f) : 0f;
            fade.Color = fade.Color.WithAlpha(a);
            fade.Object.SetActive(a > 0.001f);
        }
        if (title == null || titleShadow == null) return;
        float k = Math.Clamp((t - TitleAt) / TitlePop, 0f, 1f);
        // Grows past its size and settles back, as it fades in.
        float size = k <= 0f ? 0.5f : 0.5f + 0.6f * EaseOut(k) - 0.1f * MathF.Max(0f, (k - 0.7f) / 0.3f);
        title.FontSize = TitleSize * MathF.Min(size, 1.1f);
        titleShadow.FontSize = title.FontSize;
        title.Color = title.Color.WithAlpha(k);
        titleShadow.Color = titleShadow.Color.WithAlpha(0.45f * k);
    }

    private static float EaseOut(float k) => 1f - (1f - k) * (1f - k);

    private static float Lerp(float a, float b, float k) => a + (b - a) * k;
}
