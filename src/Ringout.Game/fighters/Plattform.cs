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

    /// <summary>The shrinking step, resumed once per frame for the rest of the match.</summary>
    public IEnumerator ScaleDown()
    {
        yield return Wait.EndOfFrame;
        yield return _startDelay;
        var scale = Transform.LocalScale;
        float half = startScale - endScale;
        var target = new Vector3(half, scale.Y, half);
        float p = 0f;
        while (Transform.LocalScale.X > endScale)
        {
            p += World.Clock.DeltaTime / (timeToScale * 600f);
            float f = MathF.Min(p, 1f);
            var current = Transform.LocalScale;
            Transform.LocalScale = current + (target - current) * f;
            yield return null;
        }
    }

    /// <summary>Starts the shrinking on this platform (the line-up calls it after the last bot).</summary>
    public Routine StartScaleDown() => StartRoutine(ScaleDown());
}
