using System.Numerics;
using Ringout.Engine;

/// <summary>
/// What the game-over screen's "gainScore" trigger plays: the score's cell swells a little and
/// beats while the time bonus counts up into it, then settles back.
/// </summary>
public sealed class ScoreGainPulse : Component
{
    public GameOverUI? screen;
    /// <summary>The rectangle that beats; the score's cell.</summary>
    public SceneObject? target;
    /// <summary>How much bigger the cell grows at the top of a beat.</summary>
    public float swell = 0.12f;
    /// <summary>Beats per second while counting.</summary>
    public float beatsPerSecond = 3f;

    private float _phase;
    private bool _playing;

    protected override void OnFrame()
    {
        if (screen?.animator == null || target == null) return;
        if (screen.animator.ConsumeTrigger(GameOverUI.GainScore))
        {
            _playing = true;
            _phase = 0f;
        }
        if (!_playing) return;
        if (!screen.IsCountingUp)
        {
            _playing = false;
            target.Transform.LocalScale = Vector3.One;
            return;
        }
        _phase += World.Clock.UnscaledDeltaTime * beatsPerSecond;
        float beat = 0.5f - 0.5f * DrawMath.Cos(_phase * MathF.Tau);
        target.Transform.LocalScale = new Vector3(1f + swell * (0.5f + 0.5f * beat));
    }
}
