using System.Numerics;
using Ringout.Engine;

/// <summary>
/// The settings screen of the main scene and the main menu's button that opens it: a panel with
/// two pages under two tabs. GENERAL: the music and sound switches ("ON" or "OFF") with their
/// volumes, the master volume, haptics, the camera's shake, the hits' flashes and the interface
/// size; DISPLAY: the window mode, its size, the frame cap and vertical sync. Below them the
/// privacy policy button and a back button to the main menu.
/// </summary>
public static class SettingsCanvas
{
    public const int SortOrder = 26;

    public static SettingManager Build(World world, GameManager gm)
    {
        var canvas = UiKit.Canvas(world, "CanvasSettings", SortOrder);
        UiKit.Fill(world, "Shade", canvas, UiKit.Shade);
        var panel = UiKit.RoundedPanel(world, "Panel", canvas, UiKit.Center, Vector2.Zero, new Vector2(1500f, 1040f), UiKit.PanelSolid, 60f).Object;
        UiKit.Label(world, "Title", panel, UiKit.TopLeft, new Vector2(60f, -30f), new Vector2(600f, 120f), "SETTINGS", 96f, UiKit.Accent, title: true, align: TextAlign.Left);

        var settings = new SettingManager();
        // Two pages under two tabs (Q/E or the shoulders switch them): sound and play, the display.
        var general = UiKit.Box(world, "GeneralPage", panel, UiKit.Center, Vector2.Zero, new Vector2(1500f, 1040f));
        var display = UiKit.Box(world, "DisplayPage", panel, UiKit.Center, Vector2.Zero, new Vector2(1500f, 1040f));
        var strip = panel.AddComponent<UiTabStrip>();
        UiButton Tab(string name, string caption, float x, SceneObject page, SceneObject other)
        {
            var tab = UiKit.Button(world, name, panel, UiKit.TopRight, new Vector2(x, -40f), new Vector2(300f, 100f), caption, UiKit.PanelLight, () =>
            {
                page.SetActive(true);
                other.SetActive(false);
                settings.ShowPage(page == display);
            }, 48f);
            strip.Tabs.Add(tab);
            tab.Object.AddComponent(new ButtonSound { kind = ClickKind.Normal });
            return tab;
        }
        settings.generalTab = Tab("GeneralTab", "GENERAL", -380f, general, display);
        settings.displayTab = Tab("DisplayTab", "DISPLAY", -60f, display, general);

        settings.gameMusicText = Row(world, general, 0, "MUSIC", settings.ToggleGameMusic);
        settings.musicVolume = Slider(world, general, 0, "MusicVolume", v => settings.SetVolume(GameSettings.MusicVolume, v));
        settings.gameSoundText = Row(world, general, 1, "SOUND", settings.ToggleGameSound);
        settings.effectsVolume = Slider(world, general, 1, "EffectsVolume", v => settings.SetVolume(GameSettings.EffectsVolume, v));
        RowName(world, general, 2, "MASTER VOLUME");
        settings.masterVolume = Slider(world, general, 2, "MasterVolume", v => settings.SetVolume(GameSettings.MasterVolume, v), wide: true);
        settings.hapticFeedbackText = Row(world, general, 3, "HAPTICS", settings.ChangeHapticFeedback);
        settings.shakeText = Choice(world, general, 4, "CAMERA SHAKE", "CameraShake", d => settings.StepLevel(GameSettings.CameraShake, d));
        settings.flashesText = Choice(world, general, 5, "HIT FLASHES", "HitFlashes", d => settings.StepLevel(GameSettings.HitFlashes, d));
        settings.uiScaleText = Choice(world, general, 6, "INTERFACE SIZE", "UiScale", settings.StepUiScale);

        settings.windowModeText = Choice(world, display, 0, "WINDOW", "WindowMode", settings.StepWindowMode);
        settings.resolutionText = Choice(world, display, 1, "SIZE", "Resolution", settings.StepResolution);
        settings.frameCapText = Choice(world, display, 2, "FRAME CAP", "FrameCap", settings.StepFrameCap);
        settings.vsyncText = Row(world, display, 3, "VSYNC", settings.ToggleVSync);
        display.SetActive(false);

        UiKit.Button(world, "PolicyButton", panel, UiKit.Bottom, new Vector2(-300f, 40f), new Vector2(560f, 110f),
            "PRIVACY POLICY", UiKit.PanelLight, settings.PrivacyPolicy, 52f);

        var menu = gm.canvasMainMenu;
        void Close()
        {
            canvas.SetActive(false);
            menu?.SetActive(true);
            BackButtonHandler.ChangeMenuState(MenuScreen.MainMenu);
        }
        var back = UiKit.Button(world, "BackButton", panel, UiKit.Bottom, new Vector2(300f, 40f), new Vector2(420f, 110f),
            "BACK", UiKit.Accent, Close, 64f);
        back.Object.AddComponent(new ButtonSound { kind = ClickKind.Return });

        // The component goes on last, so that its first showing finds the whole screen built.
        canvas.SetActive(false);
        canvas.AddComponent(settings);

        if (menu != null)
        {
            var open = UiKit.Button(world, "SettingsButton", menu, new Vector2(1f, 0f), new Vector2(-60f, 70f), new Vector2(360f, 140f),
                "SETTINGS", UiKit.PanelLight, () =>
                {
                    menu.SetActive(false);
                    canvas.SetActive(true);
                    BackButtonHandler.ChangeMenuState(MenuScreen.Settings);
                }, 64f);
            open.Object.AddComponent(new ButtonSound { kind = ClickKind.Normal });
        }
        return settings;
    }

    private const float RowTop = -170f, RowStep = 100f;

    private static SceneObject RowBox(World world, SceneObject page, int index, string name)
    {
        var row = UiKit.Box(world, name.Replace(" ", "") + "Row", page, UiKit.Top, new Vector2(0f, RowTop - index * RowStep), new Vector2(1360f, 96f));
        UiKit.Label(world, "Name", row, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(460f, 84f), name, 54f, UiKit.Text, title: true, align: TextAlign.Left);
        return row;
    }

    private static void RowName(World world, SceneObject page, int index, string name) => RowBox(world, page, index, name);

    /// <summary>A volume slider on a row (beside its switch, or alone across the row).</summary>
    private static UiSlider Slider(World world, SceneObject page, int index, string name, Action<int> changed, bool wide = false)
    {
        var row = page.Transform.Children[index].Object;
        float width = wide ? 860f : 560f;
        var obj = UiKit.Box(world, name + "Slider", row, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(width, 70f));
        obj.GetComponent<UiRect>()!.Pivot = new Vector2(1f, 0.5f);
        var track = obj.AddComponent<UiImage>();
        track.Color = UiKit.PanelLight;
        track.CornerRadius = 35f;
        var fillObj = world.CreateObject("Fill", obj);
        fillObj.AddComponent<UiRect>().Stretch(6f, 6f, 6f, 6f);
        var fill = fillObj.AddComponent<UiImage>();
        fill.Color = UiKit.Accent;
        fill.CornerRadius = 29f;
        fill.BlocksPointer = false;
        var slider = obj.AddComponent<UiSlider>();
        slider.TargetGraphic = track;
        slider.Fill = fill;
        slider.Step = 5;
        slider.OnValueChanged.Add(changed);
        var value = UiKit.Label(world, "Value", obj, UiKit.Center, Vector2.Zero, new Vector2(200f, 60f), "", 40f, UiKit.Text, title: true);
        value.BlocksPointer = false;
        slider.ValueText = value;
        return slider;
    }

    /// <summary>A choice of several on a row: left and right step it, a press steps it on; returns its caption.</summary>
    private static UiText Choice(World world, SceneObject page, int index, string label, string name, Action<int> step)
    {
        var row = RowBox(world, page, index, label);
        var button = UiKit.Button(world, name + "Choice", row, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(560f, 90f), "", UiKit.PanelLight, () => step(1), 46f);
        button.Object.GetComponent<UiRect>()!.Pivot = new Vector2(1f, 0.5f);
        button.OnNudge.Add(step);
        return button.Object.GetComponentInChildren<UiText>(includeInactive: true)!;
    }

    /// <summary>One switch: its name on the left, its switch after it; returns the switch's "ON"/"OFF" text.</summary>
    private static UiText Row(World world, SceneObject page, int index, string name, Action toggle)
    {
        var row = RowBox(world, page, index, name);
        var button = UiKit.Button(world, name + "Switch", row, new Vector2(0f, 0.5f), new Vector2(480f, 0f), new Vector2(220f, 90f),
            SettingManager.OnText, UiKit.Good, toggle, 56f);
        button.Object.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
        if (index == 0) button.PreferredFocus = true;
        return button.Object.GetComponentInChildren<UiText>(includeInactive: true)!;
    }
}
