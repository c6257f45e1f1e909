using System.Numerics;
using Ringout.Engine;

/// <summary>
/// The start of a match on the in-match display: once the line-up stands, the ready text and the
/// how-to hint (which <see cref="DisableIntro"/> hides again) over the pause before play; when the
/// state becomes <see cref="GameState.Play"/>, "GO!" springs up and fades. It only shows things;
/// the match starts when the controller says so.
/// </summary>
public sealed class MatchIntro : Component
{
    /// <summary>The object holding <see cref="DisableIntro"/>, the ready text and the hint; shown when the line-up stands.</summary>
    public SceneObject? intro;
    public SceneObject? readyText;
    public SceneObject? howToAni;
    /// <summary>"GO!", shown for <see cref="goTime"/> seconds when play begins.</summary>
    public SceneObject? goText;
    public float goTime = 0.9f;

    private bool _readyShown, _goShown;
    private float _goAge = -1f;
    private UiText? _goLabel;

    /// <summary>True once the ready text was shown in this scene, and once "GO!" was.</summary>
    public bool ReadyShown => _readyShown;
    public bool GoShown => _goShown;

    protected override void OnCreate()
    {
        _goLabel = goText?.GetComponent<UiText>();
        intro?.SetActive(false);
        goText?.SetActive(false);
    }

    protected override void OnFrame()
    {
        var gm = GameManager.Instance;
        // A practice has its own guide on screen instead of the match's ready text and hint.
        if (gm == null || gm.IsPractice) return;
        if (!_readyShown && gm.IsMatchStarted && gm.currentGameState == GameState.Main && LineUpStands(gm))
        {
            _readyShown = true;
            readyText?.SetActive(true);
            howToAni?.SetActive(true);
            intro?.SetActive(true);
        }
        if (!_goShown && _readyShown && gm.currentGameState == GameState.Play)
        {
            _goShown = true;
            _goAge = 0f;
            // The ready text gives way at once.
            readyText?.SetActive(false);
            howToAni?.SetActive(false);
            goText?.SetActive(true);
        }
        if (_goAge >= 0f) AnimateGo();
    }

    private void AnimateGo()
    {
        // Real time: a pause right at the start does not leave "GO!" standing over the pause screen.
        _goAge += World.Clock.UnscaledDeltaTime;
        float t = goTime > 0f ? _goAge / goTime : 1f;
        if (t >= 1f || goText == null)
        {
            goText?.SetActive(false);
            _goAge = -1f;
            return;
        }
        // Springs from small past its size and back, then fades over the last half.
        float pop = t < 0.25f ? 0.4f + 0.8f * (t / 0.25f) : 1.2f - 0.2f * MathF.Min(1f, (t - 0.25f) / 0.2f);
        goText.Transform.LocalScale = new Vector3(pop, pop, 1f);
        if (_goLabel != null) _goLabel.Color = _goLabel.Color.WithAlpha(t < 0.5f ? 1f : 1f - (t - 0.5f) * 2f);
    }

    private static bool LineUpStands(GameManager gm)
    {
        var sumos = gm.sumos;
        if (sumos.Length == 0) return false;
        for (int i = 0; i < sumos.Length; i++)
            if (sumos[i] is not { ActiveInHierarchy: true }) return false;
        return true;
    }
}

/// <summary>The how-to-play animation: a finger mark that sweeps from side to side, as a drag does.</summary>
public sealed class HowToAnimation : Component
{
    public SceneObject? finger;
    /// <summary>Canvas units either side of the middle, and sweeps per second.</summary>
    public float reach = 150f, rate = 0.9f;

    private float _clock;

    protected override void OnFrame()
    {
        if (finger == null) return;
        _clock += World.Clock.UnscaledDeltaTime;
        float x = DrawMath.Sin(_clock * rate * MathF.Tau) * reach;
        var rect = finger.GetComponent<UiRect>();
        if (rect != null) rect.Position = new Vector2(x, rect.Position.Y);
    }
}
