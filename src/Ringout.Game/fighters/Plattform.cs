using System.Collections;
using System.Numerics;
using Ringout.Engine;

/// <summary>
/// One of the arena's platforms. Once all bots of a match stand on it, it shrinks towards half
/// its width, slowly at first and then faster, pressing the fighters together.
/// </summary>
public class Plattform : Component
{
    /// <summary>Spawn points; the line-up uses entries 0 to 10.</summary>
    public SceneObject[] startPos = Array.Empty<SceneObject>();
    /// <summary>The shrink time constant in seconds.</summary>
    public float timeToScale;
    public float startScale = 1f;
    /// <summary>The horizontal scale at which the shrinking ends.</summary>
    public float endScale = 0.5f;

    /// <summary>The shrink time when the controller asks for none (or a negative one).</summary>
    public const float FallbackTimeToScale = 43.2f;
    /// <summary>The controller's default shrink time in minutes.</summary>
    public const float DefaultMinutes = 0.85f;

    private readonly WaitSeconds _startDelay = new(1f);

    protected override void OnCreate()
    {
        float minutes = GameManager.Instance?.plattformTimeToScale ?? DefaultMinutes;
        timeToScale = ShrinkSeconds(minutes);
    }

    /// <summary>The shrink time constant for the controller's setting in minutes.</summary>
    public static float ShrinkSeconds(float minutes)
    {
        float seconds = minutes * 60f;
        return seconds <= 0f ? FallbackTimeToScale : seconds;
    }

    /// <summary>
    /// Seconds of play after which an undecided match gets its final shrink. On the half-size
    /// platform two fighters that keep meeting head-on throw each other back equally far, again
    /// and again, and neither charges the power move between meetings: without an end such a duel
    /// could last for ever. Matches end on their own long before this (most within a minute).
    /// </summary>
    public const float FinalShrinkAfter = 120f;
    /// <summary>How long the final shrink takes, from half size down to <see cref="SunkScale"/>.</summary>
    public const float FinalShrinkSeconds = 30f;
    /// <summary>The width at which the platform sinks: whoever still stands on it falls into the water.</summary>
    public const float SunkScale = 0.05f;

    /// <summary>True once the final shrink has begun (the arena's last half minute).</summary>
    public bool IsFinalShrink { get; private set; }

    /// <summary>True once the platform has sunk at the end of the final shrink.</summary>
    public bool IsSunk { get; private set; }

    private static bool FinalShrinkDue => Timer.Duration >= FinalShrinkAfter;

    /// <summary>The shrinking step, resumed once per frame for the rest of the match.</summary>
    public IEnumerator ScaleDown()
    {
        yield return Wait.EndOfFrame;
        yield return _startDelay;
        var scale = Transform.LocalScale;
        float half = startScale - endScale;
        var target = new Vector3(half, scale.Y, half);
        float p = 0f;
        while (Transform.LocalScale.X > endScale && !FinalShrinkDue)
        {
            p += World.Clock.DeltaTime / (timeToScale * 600f);
            float f = MathF.Min(p, 1f);
            var current = Transform.LocalScale;
            Transform.LocalScale = current + (target - current) * f;
            yield return null;
        }
        while (!FinalShrinkDue) yield return null;

        // The final shrink: evenly, from wherever the platform stands, so the fighters see it
        // coming and are pressed together until one of them is pushed off; what is left sinks.
        IsFinalShrink = true;
        float rate = (Transform.LocalScale.X - SunkScale) / FinalShrinkSeconds;
        while (Transform.LocalScale.X > SunkScale)
        {
            var current = Transform.LocalScale;
            float x = MathF.Max(SunkScale, current.X - rate * World.Clock.DeltaTime);
            Transform.LocalScale = new Vector3(x, current.Y, x);
            yield return null;
        }
        Sink();
    }

    /// <summary>The platform goes under: its ground and its look are gone, so every fighter on it falls.</summary>
    private void Sink()
    {
        IsSunk = true;
        if (GetComponent<Collider>() is { } ground) ground.Enabled = false;
        if (GetComponentInChildren<MeshRenderer>() is { } look) look.Enabled = false;
    }

    /// <summary>Starts the shrinking on this platform (the line-up calls it after the last bot).</summary>
    public Routine StartScaleDown() => StartRoutine(ScaleDown());
}
