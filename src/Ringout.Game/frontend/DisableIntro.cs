using System.Collections;
using Ringout.Engine;

/// <summary>
/// The how-to hint before play: the how-to-play animation and the ready text are hidden two
/// seconds (game time) after this component starts. The scene starts it when the last bot of the
/// line-up stands, so the hint covers the pause before play.
/// </summary>
public class DisableIntro : Component
{
    public SceneObject? howToAni;
    public SceneObject? readyText;

    private static readonly WaitSeconds ShowTime = new(2f);

    protected override void OnFirstFrame() => StartRoutine(HideLater());

    private IEnumerator HideLater()
    {
        yield return ShowTime;
        howToAni?.SetActive(false);
        readyText?.SetActive(false);
    }
}
