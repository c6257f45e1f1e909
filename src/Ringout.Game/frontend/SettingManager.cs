using Ringout.Engine;

namespace Manager;

/// <summary>
/// The settings screen: music, sound effects and haptics on or off, and the privacy policy. It
/// takes a copy of the three settings from the game controller when it first shows, and changes
/// them only through its own buttons, each of which stores the new value at once.
/// </summary>
public class SettingManager : Component
{
    public UiText? gameMusicText, gameSoundText, hapticFeedbackText;
    /// <summary>The in-app privacy-policy view; shown by the policy button.</summary>
    public SceneObject? policyWebView;

    public BackgroundMusic? backgroundMusic;
    public GameManager? gameManager;
    public SoundManager? soundManager;

    public bool isHapticOn;
    public bool isMusicOn = true;
    public bool isSoundOn = true;

    public const string OnText = "ON", OffText = "OFF";

    protected override void OnFirstFrame()
    {
        backgroundMusic = BackgroundMusic.Instance;
        gameManager = GameManager.Instance;
        soundManager = SoundManager.Instance;
        isHapticOn = gameManager?.hapticFeedOn == 1;
        isMusicOn = gameManager?.gameMusicOn == 1;
        isSoundOn = gameManager?.gameSoundOn == 1;
        backgroundMusic?.ToggleGameMusic(isMusicOn);
        soundManager?.ToggleGameSound(isSoundOn);
        SetText(gameMusicText, isMusicOn);
        SetText(gameSoundText, isSoundOn);
        SetText(hapticFeedbackText, isHapticOn);
    }

    public void ChangeHapticFeedback()
    {
        soundManager?.PlayNormalClickSound();
        isHapticOn = !isHapticOn;
        int value = isHapticOn ? 1 : 0;
        if (gameManager != null) gameManager.hapticFeedOn = value;
        World.Preferences?.SetInt("haptF", value);
        Haptics.SetEnabled(isHapticOn);
        // The test pulse goes out under the new setting: switching haptics on lets the player feel
        // what was switched on, switching them off is quiet.
        Haptics.Pulse(World, HapticTypes.MediumImpact, 100);
        SetText(hapticFeedbackText, isHapticOn);
    }

    public void ToggleGameMusic()
    {
        soundManager?.PlayNormalClickSound();
        isMusicOn = !isMusicOn;
        if (gameManager != null) gameManager.gameMusicOn = isMusicOn ? 1 : 0;
        World.Preferences?.SetInt("music", isMusicOn ? 1 : 0);
        backgroundMusic?.ToggleGameMusic(isMusicOn);
        SetText(gameMusicText, isMusicOn);
    }

    public void ToggleGameSound()
    {
        // Played under the old setting: switching sound on is silent, switching it off clicks.
        soundManager?.PlayNormalClickSound();
        isSoundOn = !isSoundOn;
        if (gameManager != null) gameManager.gameSoundOn = isSoundOn ? 1 : 0;
        World.Preferences?.SetInt("sound", isSoundOn ? 1 : 0);
        soundManager?.ToggleGameSound(isSoundOn);
        SetText(gameSoundText, isSoundOn);
    }

    /// <summary>Shows the privacy-policy view.</summary>
    public void PrivacyPolicy()
    {
        soundManager?.PlayNormalClickSound();
        policyWebView?.SetActive(true);
    }

    private static void SetText(UiText? text, bool on)
    {
        if (text == null) return;
        text.Text = on ? OnText : OffText;
        // The switch's face shows the state at a glance: green for on, red for off; the rim under
        // it darkens the same colour, so a switch never shows one state's face on the other's edge.
        var faceObject = text.Transform.Parent?.Object;
        var face = faceObject?.GetComponent<UiImage>();
        var colour = on ? UiKit.Good : UiKit.Bad;
        if (face != null) face.Color = colour;
        var rim = faceObject?.Transform.Parent?.Object.Transform.Find("Rim")?.Object.GetComponent<UiImage>();
        if (rim != null) rim.Color = UiKit.RimOf(colour);
    }
}
