using System.Numerics;

namespace Ringout.Engine;

/// <summary>Which clock a tween runs on.</summary>
public enum TweenClock
{
    /// <summary>Game time: stands still while the game is paused (time scale 0).</summary>
    Scaled,
    /// <summary>Real time: runs on through a pause (a loading spinner, the music).</summary>
    Real,
}

/// <summary>How a timed change spreads over its time.</summary>
public enum Ease { Linear, InQuad, OutQuad, InOutQuad, OutCubic }

/// <summary>
/// A running change: an endless spin or a change over a time. It ends when its time is up,
/// when <see cref="Kill"/> is called, or when the object it works on is destroyed.
/// </summary>
public sealed class Tween
{
    internal enum Kind : byte { Spin, Volume, Value }

    internal Kind kind;
    internal Transform? transform;
    internal AudioSource? source;
    internal Action<float>? setter;
    internal Vector3 axis;
    internal float degreesPerSecond;
    internal float from, to;
    internal float duration;
    internal float elapsed;
    internal bool alive = true;

    internal Tween() { }

    public TweenClock Clock { get; internal set; }
    public Ease Ease { get; internal set; }
    /// <summary>Seconds run so far on its clock.</summary>
    public float Elapsed => elapsed;
    /// <summary>Seconds it runs for; infinity for an endless spin.</summary>
    public float Duration => duration;
    public bool IsActive => alive;

    /// <summary>Raised once when the tween has run its whole time (not when killed).</summary>
    public event Action? Completed;

    /// <summary>Stops it where it is.</summary>
    public void Kill() => alive = false;

    internal void Complete()
    {
        alive = false;
        try { Completed?.Invoke(); }
        catch (Exception e) { Log.Error($"tween completion failed: {e.Message}"); }
    }

    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.InQuad => t * t,
            Ease.OutQuad => 1f - (1f - t) * (1f - t),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t),
            Ease.OutCubic => 1f - (1f - t) * (1f - t) * (1f - t),
            _ => t,
        };
    }
}

/// <summary>
/// Runs a world's tweens once per frame, after the frame's game code: endless rotations (the
/// loading spinner turns 360° a second about its Z axis) and fades (the music's volume over
/// half a second), on game time or real time as each was asked for.
/// </summary>
public sealed class Tweens : IWorldSystem
{
    private readonly List<Tween> running = new();

    private Tweens() { }

    public static Tweens For(World world)
    {
        var t = world.GetSystem<Tweens>();
        if (t != null) return t;
        t = new Tweens();
        world.AddSystem(t);
        return t;
    }

    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < running.Count; i++) if (running[i].alive) n++;
            return n;
        }
    }

    /// <summary>
    /// Turns <paramref name="target"/> about its own <paramref name="localAxis"/> for ever at
    /// <paramref name="degreesPerSecond"/> (positive turns by the engine's rotation rule about that axis).
    /// </summary>
    public Tween Spin(Transform target, Vector3 localAxis, float degreesPerSecond, TweenClock clock = TweenClock.Real)
    {
        if (localAxis.LengthSquared() < 1e-12f) throw new ArgumentException("a spin needs an axis", nameof(localAxis));
        return Add(new Tween
        {
            kind = Tween.Kind.Spin, transform = target, axis = Vector3.Normalize(localAxis),
            degreesPerSecond = degreesPerSecond, duration = float.PositiveInfinity, Clock = clock,
        });
    }

    /// <summary>
    /// Changes a source's volume from where it is now to <paramref name="to"/> over
    /// <paramref name="seconds"/>. A new fade on the same source replaces the one running.
    /// </summary>
    public Tween FadeVolume(AudioSource source, float to, float seconds, TweenClock clock = TweenClock.Real, Ease ease = Ease.Linear)
    {
        KillVolumeFades(source);
        return Add(new Tween
        {
            kind = Tween.Kind.Volume, source = source, from = source.Volume, to = Math.Clamp(to, 0f, 1f),
            duration = MathF.Max(0f, seconds), Clock = clock, Ease = ease,
        });
    }

    /// <summary>Calls <paramref name="setter"/> with a value going from one number to another over a time.</summary>
    public Tween Value(float from, float to, float seconds, Action<float> setter, TweenClock clock = TweenClock.Scaled, Ease ease = Ease.Linear) =>
        Add(new Tween { kind = Tween.Kind.Value, setter = setter, from = from, to = to, duration = MathF.Max(0f, seconds), Clock = clock, Ease = ease });

    /// <summary>Stops every tween that works on this transform or source.</summary>
    public void KillTweensOf(object target)
    {
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (ReferenceEquals(t.transform, target) || ReferenceEquals(t.source, target)) t.alive = false;
        }
    }

    private void KillVolumeFades(AudioSource source)
    {
        for (int i = 0; i < running.Count; i++)
            if (running[i].kind == Tween.Kind.Volume && ReferenceEquals(running[i].source, source)) running[i].alive = false;
    }

    private Tween Add(Tween t)
    {
        // A change of no length lands at the end of this frame, so a completion handler can still be attached.
        running.Add(t);
        return t;
    }

    void IWorldSystem.AfterFrame(World world)
    {
        var clock = world.Clock;
        float scaled = clock.DeltaTime, real = clock.UnscaledDeltaTime;
        // Tweens started by a completion handler run from the next frame.
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var t = running[i];
            if (!t.alive) continue;
            Step(t, t.Clock == TweenClock.Real ? real : scaled);
        }
        running.RemoveAll(static t => !t.alive);
    }

    private static void Step(Tween t, float dt)
    {
        switch (t.kind)
        {
            case Tween.Kind.Spin:
            {
                var tr = t.transform!;
                if (tr.Object.IsDestroyed) { t.alive = false; return; }
                t.elapsed += dt;
                if (dt != 0f)
                    tr.LocalRotation = Quaternion.Normalize(tr.LocalRotation * DrawMath.AxisAngle(t.axis, t.degreesPerSecond * dt * Rotations.Deg2Rad));
                return;
            }
            case Tween.Kind.Volume:
            {
                var s = t.source!;
                if (s.IsDestroyed) { t.alive = false; return; }
                t.elapsed = MathF.Min(t.duration, t.elapsed + dt);
                float k = t.duration > 0f ? t.elapsed / t.duration : 1f;
                s.Volume = k >= 1f ? t.to : t.from + (t.to - t.from) * Tween.Apply(t.Ease, k);
                if (k >= 1f) t.Complete();
                return;
            }
            default:
            {
                t.elapsed = MathF.Min(t.duration, t.elapsed + dt);
                float k = t.duration > 0f ? t.elapsed / t.duration : 1f;
                try { t.setter!(k >= 1f ? t.to : t.from + (t.to - t.from) * Tween.Apply(t.Ease, k)); }
                catch (Exception e) { Log.Error($"tween failed: {e.Message}"); t.alive = false; return; }
                if (k >= 1f) t.Complete();
                return;
            }
        }
    }
}

/// <summary>Shortcuts: <c>spinner.Transform.SpinForever(Vector3.UnitZ, 360f)</c>, <c>music.FadeVolume(0.1f, 0.5f)</c>.</summary>
public static class TweenShortcuts
{
    public static Tween SpinForever(this Transform target, Vector3 localAxis, float degreesPerSecond, TweenClock clock = TweenClock.Real) =>
        Tweens.For(target.Object.World).Spin(target, localAxis, degreesPerSecond, clock);

    public static Tween FadeVolume(this AudioSource source, float to, float seconds, TweenClock clock = TweenClock.Real, Ease ease = Ease.Linear) =>
        Tweens.For(source.World).FadeVolume(source, to, seconds, clock, ease);
}
