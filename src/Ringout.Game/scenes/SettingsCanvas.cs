using System.Numerics;
using Ringout.Engine;
using Manager;

/// <summary>
/// The settings screen of the main scene and the main menu's button that opens it: a panel with
/// one switch per setting (music, sound, haptics), each showing "ON" or "OFF", the privacy
/// policy button, and a back button to the main menu.
/// </summary>
public static class SettingsCanvas
{
    public const int SortOrder = 26;

    public static SettingManager Build(World world, GameManager gm)
    {
        var canvas = UiKit.Canvas(world, "CanvasSettings", SortOrder);
        UiKit.Fill(world, "Shade", canvas, UiKit.Shade);
        var panel = UiKit.RoundedPanel(world, "Panel", canvas, UiKit.Center, Vector2.Zero, new Vector2(900f, 1000f), UiKit.PanelSolid, 60f).Object;
        UiKit.Label(world, "Title", panel, UiKit.Top, new Vector2(0f, -40f), new Vector2(800f, 140f), "SETTINGS", 110f, UiKit.Accent, title: true);

        var settings = new SettingManager();
        settings.gameMusicText = Row(world, panel, 0, "MUSIC", settings.ToggleGameMusic);
        settings.gameSoundText = Row(world, panel, 1, "SOUND", settings.ToggleGameSound);
        settings.hapticFeedbackText = Row(world, panel, 2, "HAPTICS", settings.ChangeHapticFeedback);

        UiKit.Button(world, "PolicyButton", panel, UiKit.Bottom, new Vector2(0f, 185f), new Vector2(620f, 120f),
            "PRIVACY POLICY", UiKit.PanelLight, settings.PrivacyPolicy, 56f);

        var menu = gm.canvasMainMenu;
        void Close()
        {
            canvas.SetActive(false);
            menu?.SetActive(true);
            BackButtonHandler.ChangeMenuState(MenuScreen.MainMenu);
        }
        var back = UiKit.Button(world, "BackButton", panel, UiKit.Bottom, new Vector2(0f, 45f), new Vector2(420f, 120f),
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

    /// <summary>One setting: its name on the left, its switch on the right; returns the switch's "ON"/"OFF" text.</summary>
    private static UiText Row(World world, SceneObject panel, int index, string name, Action toggle)
    {
        var row = UiKit.Box(world, name + "Row", panel, UiKit.Top, new Vector2(0f, -200f - index * 145f), new Vector2(760f, 130f));
        UiKit.Label(world, "Name", row, new Vector2(0f, 0.5f), new Vector2(0f, 0f), new Vector2(420f, 110f), name, 72f, UiKit.Text, title: true, align: TextAlign.Left);
        var button = UiKit.Button(world, name + "Switch", row, new Vector2(1f, 0.5f), new Vector2(0f, 0f), new Vector2(260f, 110f),
            SettingManager.OnText, UiKit.Good, toggle, 64f);
        return button.Object.GetComponentInChildren<UiText>(includeInactive: true)!;
    }
}
