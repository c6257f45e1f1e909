using Ringout.Engine;

/// <summary>Which click a scene button makes.</summary>
public enum ClickKind { Normal, Return }

/// <summary>
/// The click of a scene button whose handler plays none itself (Play, pause, shop and settings,
/// the game-over buttons; Return for the buttons that go back). Added to the button's object;
/// the sound-effects player plays it, so it follows the sound setting.
/// </summary>
public class ButtonSound : Component
{
    public ClickKind kind;

    protected override void OnCreate() => GetComponent<UiButton>()?.OnClick.Add(Click);

    private void Click()
    {
        var sounds = SoundManager.Instance;
        if (sounds == null) return;
        if (kind == ClickKind.Return) sounds.PlayReturnClickSound();
        else sounds.PlayNormalClickSound();
    }
}
