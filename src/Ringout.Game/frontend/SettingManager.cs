using Ringout.Engine;

/// <summary>
/// The settings screen: music, sound effects and haptics on or off, and the privacy policy. It
/// takes a copy of the three settings from the game controller when it first shows, and changes
/// them only through its own buttons, each of which stores the new value at once.
/// </summary>
public class SettingManager : Component
{
    public UiText? gameMusicText, gameSoundText, hapticFeedbackText;
    public UiSlider? musicVolume, effectsVolume, masterVolume;
    public UiText? shakeText, flashesText, uiScaleText, windowModeText, resolutionText, frameCapText, vsyncText;
    public UiButton? generalTab, displayTab;
    /// <summary>True while the display page shows.</summary>
    public bool displayPage;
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
        musicVolume?.SetValueWithoutNotify(GameSettings.Get(World, GameSettings.MusicVolume));
        effectsVolume?.SetValueWithoutNotify(GameSettings.Get(World, GameSettings.EffectsVolume));
        masterVolume?.SetValueWithoutNotify(GameSettings.Get(World, GameSettings.MasterVolume));
        ShowChoices();
        ShowPage(false);
    }

    /// <summary>Which page shows: the chosen tab lights up.</summary>
    public void ShowPage(bool display)
    {
        displayPage = display;
        if (generalTab?.TargetGraphic is UiImage g) g.Color = display ? UiKit.PanelLight : UiKit.Accent;
        if (displayTab?.TargetGraphic is UiImage d) d.Color = display ? UiKit.Accent : UiKit.PanelLight;
    }

    public void SetVolume(GameSettings.Setting which, int value)
    {
        GameSettings.Set(World, which, value);
        if (which == GameSettings.MasterVolume) AudioSystem.For(World).MasterVolume = value / 100f;
        else if (which == GameSettings.MusicVolume) backgroundMusic?.ApplyVolume();
        // An effects level is heard at once.
        else soundManager?.PlayNormalClickSound();
    }

    public void StepLevel(GameSettings.Setting which, int direction)
    {
        soundManager?.PlayNormalClickSound();
        int v = GameSettings.Get(World, which);
        GameSettings.Set(World, which, Math.Clamp(v + Math.Sign(direction), 0, 2) == v ? (v + 1) % 3 : Math.Clamp(v + Math.Sign(direction), 0, 2));
        ShowChoices();
    }

    public void StepUiScale(int direction)
    {
        soundManager?.PlayNormalClickSound();
        int v = GameSettings.Get(World, GameSettings.UiScale);
        int next = v + 5 * Math.Sign(direction);
        if (next > GameSettings.UiScale.Max) next = GameSettings.UiScale.Min;
        if (next < GameSettings.UiScale.Min) next = GameSettings.UiScale.Max;
        GameSettings.Set(World, GameSettings.UiScale, next);
        UiSystem.For(World).UiScale = next / 100f;
        ShowChoices();
    }

    public void StepWindowMode(int direction)
    {
        soundManager?.PlayNormalClickSound();
        // From the mode the window is in (F11 switches it too).
        int v = World.Display is { } now ? (int)now.Mode : GameSettings.Get(World, GameSettings.WindowMode);
        int next = ((v + Math.Sign(direction)) % 3 + 3) % 3;
        if (Refused(World.Display is { } display ? display.SetMode((WindowMode)next) : NoDisplay)) return;
        GameSettings.Set(World, GameSettings.WindowMode, next);
        ShowChoices();
    }

    public void StepResolution(int direction)
    {
        soundManager?.PlayNormalClickSound();
        var display = World.Display;
        if (display == null) { Refused(NoDisplay); return; }
        var sizes = display.Sizes;
        if (sizes.Count == 0) return;
        var now = display.Size;
        int at = -1;
        for (int i = 0; i < sizes.Count; i++) if (sizes[i] == now) at = i;
        // The list runs largest first: right (or a press) goes to the next smaller size.
        int next = at < 0 ? 0 : ((at + Math.Sign(direction)) % sizes.Count + sizes.Count) % sizes.Count;
        var (w, h) = sizes[next];
        if (Refused(display.SetSize(w, h))) return;
        GameSettings.Set(World, GameSettings.WindowWidth, w);
        GameSettings.Set(World, GameSettings.WindowHeight, h);
        ShowChoices();
    }

    public void StepFrameCap(int direction)
    {
        soundManager?.PlayNormalClickSound();
        var caps = GameSettings.FrameCap.Choices!;
        int at = Math.Max(0, Array.IndexOf(caps, GameSettings.Get(World, GameSettings.FrameCap)));
        int next = caps[((at + Math.Sign(direction)) % caps.Length + caps.Length) % caps.Length];
        if (Refused(World.Display is { } display ? display.SetFrameCap(next) : NoDisplay)) return;
        GameSettings.Set(World, GameSettings.FrameCap, next);
        ShowChoices();
    }

    public void ToggleVSync()
    {
        soundManager?.PlayNormalClickSound();
        bool on = GameSettings.Get(World, GameSettings.VSync) == 0;
        if (Refused(World.Display is { } display ? display.SetVSync(on) : NoDisplay)) return;
        GameSettings.Set(World, GameSettings.VSync, on ? 1 : 0);
        ShowChoices();
    }

    private const string NoDisplay = "There is no window to change here.";

    /// <summary>Says why the machine refused a setting; the old one stays.</summary>
    private static bool Refused(string? why)
    {
        if (why == null) return false;
        Log.Info($"A setting was refused: {why}");
        WarningMessage.DisplayWarning(why, 3f);
        return true;
    }

    private void ShowChoices()
    {
        var w = World;
        if (shakeText != null) shakeText.Text = "< " + GameSettings.LevelNames[GameSettings.Get(w, GameSettings.CameraShake)] + " >";
        if (flashesText != null) flashesText.Text = "< " + GameSettings.LevelNames[GameSettings.Get(w, GameSettings.HitFlashes)] + " >";
        if (uiScaleText != null) uiScaleText.Text = $"< {GameSettings.Get(w, GameSettings.UiScale)} % >";
        if (windowModeText != null)
            windowModeText.Text = "< " + GameSettings.WindowModeNames[w.Display is { } d ? (int)d.Mode : GameSettings.Get(w, GameSettings.WindowMode)] + " >";
        if (resolutionText != null)
        {
            var size = w.Display?.Size ?? (GameSettings.Get(w, GameSettings.WindowWidth), GameSettings.Get(w, GameSettings.WindowHeight));
            resolutionText.Text = $"< {size.Item1} x {size.Item2} >";
        }
        if (frameCapText != null)
        {
            int cap = GameSettings.Get(w, GameSettings.FrameCap);
            frameCapText.Text = cap == 0 ? "< UNLIMITED >" : $"< {cap} >";
        }
        SetText(vsyncText, GameSettings.Get(w, GameSettings.VSync) == 1);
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
