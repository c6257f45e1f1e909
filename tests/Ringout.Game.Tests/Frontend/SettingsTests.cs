/*
 * Checks the settings from the stored preference to what they change: sound volumes, canvas scale,
 * hit effects and the window. Each test fills the preferences before the game starts, goes to the
 * main menu and opens the settings screen, whose buttons or SettingManager then make the changes.
 * Results are read both from the live system and from the preferences, since the two must agree.
 * FakeDisplay stands in for the window, so a change can be refused on demand and the refusal
 * followed to the warning message.
 */
using System.Numerics;
using Ringout.Engine;

namespace Ringout.Game.Tests.Frontend;

public sealed class SettingsTests(GameFixture fixture) : IClassFixture<GameFixture>
{
    /// <summary>A window that takes what it is told, or refuses one kind of change with a reason.</summary>
    private sealed class FakeDisplay : IDisplayControl
    {
        /// <summary>
        /// While one of these holds a text, the matching setter returns it and leaves its property
        /// alone; a null return means the change was taken.
        /// </summary>
        public string? RefuseMode, RefuseSize;
        public WindowMode Mode { get; private set; }
        public (int Width, int Height) Size { get; private set; } = (1280, 720);
        /// <summary>
        /// Neither 144 nor 0, the caps the test expects, so a cap that was never sent shows up.
        /// VSync likewise starts as the opposite of the stored 0.
        /// </summary>
        public int Cap = -1;
        public bool VSync = true;
        public IReadOnlyList<(int Width, int Height)> Sizes { get; } = new[] { (1920, 1080), (1280, 720), (800, 600) };
        public string? SetMode(WindowMode mode) { if (RefuseMode != null) return RefuseMode; Mode = mode; return null; }
        public string? SetSize(int w, int h) { if (RefuseSize != null) return RefuseSize; Size = (w, h); return null; }
        public string? SetFrameCap(int fps) { Cap = fps; return null; }
        public string? SetVSync(bool on) { VSync = on; return null; }
    }

    /// <summary>A later start: the consent given, so nothing lies over the menu.</summary>
    private static void Consented(PreferenceStore p) => p.SetInt("policyConfirm", 1);

    /// <summary>
    /// Needs the main menu showing, since it presses that menu's button; the two steps let the
    /// screen open before its SettingManager is looked up.
    /// </summary>
    private static SettingManager OpenSettings(GameRun game)
    {
        Assert.True(game.World.FindByName("SettingsButton")!.GetComponent<UiButton>()!.Press());
        game.Step(2);
        return game.World.FindComponent<SettingManager>()!;
    }

    private static UiButton Named(GameRun game, string name) => game.World.FindByName(name)!.GetComponent<UiButton>()!;

    // Each stored value the game does not offer, and what is used instead.
    [Theory]
    [InlineData("frameCap", "int", "75", 0)]
    [InlineData("uiScale", "int", "400", 100)]
    [InlineData("volumeMusic", "int", "-3", 100)]
    [InlineData("cameraShake", "string", "calm", 0)]
    [InlineData("windowMode", "float", "1.5", 0)]
    public void A_damaged_or_unknown_stored_setting_falls_back_to_its_default_with_one_log_line(string key, string kind, string stored, int expected)
    {
        var lines = new List<string>();
        // Listening begins before the game starts, so a warning logged while the settings load is
        // caught too. The lock guards the list in case a line is logged from another thread.
        using var listen = Log.Listen((level, line) => { if (level >= LogLevel.Warning) lock (lines) lines.Add(line); });
        using var game = fixture.StartGame(prefill: p =>
        {
            Consented(p);
            // The kind decides the type stored, so a value can be wrong by type as well as by
            // range: cameraShake arrives as text, windowMode as 1.5. Parsing is culture-invariant
            // because a machine with a decimal comma could read "1.5" as 15.
            if (kind == "int") p.SetInt(key, int.Parse(stored, System.Globalization.CultureInfo.InvariantCulture));
            else if (kind == "float") p.SetFloat(key, float.Parse(stored, System.Globalization.CultureInfo.InvariantCulture));
            else p.SetString(key, stored);
        }).ToMainMenu();
        var setting = GameSettings.All.Single(s => s.Key == key);
        Assert.Equal(expected, GameSettings.Get(game.World, setting));
        OpenSettings(game);
        // Reading again after the screen has opened shows that it brings back neither the bad
        // value nor a second log line.
        Assert.Equal(expected, GameSettings.Get(game.World, setting));
        lock (lines) Assert.Single(lines, l => l.Contains(key, StringComparison.Ordinal));
        // The default has replaced the bad value in the store; -99 would mean that no readable
        // number is there.
        Assert.Equal(expected, game.Prefs.GetInt(key, -99));
    }

    [Fact]
    public void Volumes_the_interface_size_shake_and_flashes_apply_at_once_and_are_stored()
    {
        // A stored 80 becomes a master volume of 0.8: percent divided by 100.
        using var game = fixture.StartGame(prefill: p => { Consented(p); p.SetInt("volumeMaster", 80); }).ToMainMenu();
        Assert.Equal(0.8f, AudioSystem.For(game.World).MasterVolume, 3);
        var settings = OpenSettings(game);
        var ui = UiSystem.For(game.World);

        settings.masterVolume!.Value = 40;
        Assert.Equal(0.4f, AudioSystem.For(game.World).MasterVolume, 3);
        settings.musicVolume!.Value = 50;
        Assert.Equal(BackgroundMusic.NormalVolume * 0.5f, BackgroundMusic.Instance!.audioSource!.Volume, 3);
        Assert.Equal(40, game.Prefs.GetInt("volumeMaster"));
        Assert.Equal(50, game.Prefs.GetInt("volumeMusic"));

        // The interface size: right on its choice, by the keys, makes the in-match display 5 %
        // larger; the settings screen, which fills the 1280x720 window already, stays whole.
        var canvas = game.World.FindByName("CanvasSettings")!.GetComponent<Canvas>()!;
        var display = game.Gm.canvasGameField!.GetComponent<Canvas>()!;
        float before = canvas.ScaleFactor;
        // The in-match canvas is not in use on the menu, so its scale for 1280x720 is asked for
        // directly. Later it is activated and stepped once before its real ScaleFactor is
        // compared.
        float displayBefore = display.ScaleFor(1280, 720);
        Assert.True(ui.Focus(Named(game, "UiScaleChoice")));
        // The key is held for one frame and released in the next, so it counts as a single press:
        // 100 goes to 105.
        game.World.Input.KeyDown(Key.Right); game.Step(); game.World.Input.KeyUp(Key.Right); game.Step();
        Assert.Equal(105, game.Prefs.GetInt("uiScale"));
        Assert.Equal(before, canvas.ScaleFactor, 3);
        game.Gm.canvasGameField!.SetActive(true);
        game.Step();
        Assert.Equal(displayBefore * 1.05f, display.ScaleFactor, 3);
        game.Gm.canvasGameField!.SetActive(false);
        // Smaller always shrinks: 75 % makes the settings 75 % of their size.
        settings.StepUiScale(-1);
        // With the step above this makes six, from 105 down to 75.
        for (int i = 0; i < 5; i++) settings.StepUiScale(-1);
        Assert.Equal(75, game.Prefs.GetInt("uiScale"));
        game.Step();
        Assert.Equal(before * 0.75f, canvas.ScaleFactor, 3);
        // One step below 75, the smallest size, wraps round to the largest, 150.
        settings.StepUiScale(-1);
        Assert.Equal(150, game.Prefs.GetInt("uiScale"));

        // Shake reduced, flashes off: a hit in a match shakes less and shows no flash.
        Named(game, "CameraShakeChoice").Press();
        // One press puts the shake at choice 1; two presses put the flashes at 2, which is off.
        Named(game, "HitFlashesChoice").Press();
        Named(game, "HitFlashesChoice").Press();
        Assert.Equal((1, 2), (game.Prefs.GetInt("cameraShake"), game.Prefs.GetInt("hitFlashes")));
        Named(game, "BackButton").Press();
        game.Step();
        game.ToPlay();
        var effects = MatchEffects.Of(game.World)!;
        int shown = effects.ImpactsShown;
        var at = game.Gm.player!.Transform.Position;
        // The counter must stand still although an impact is played, while the shake is still set
        // by the same call.
        effects.Impact(at, 60f, withPlayer: true, at);
        Assert.Equal(shown, effects.ImpactsShown);
        float reduced = game.World.Presentation.ShakeAmplitude;
        // The cap comes first and the reduction after it, so reduced shake is at most 0.4 of
        // maxShake, however hard the hit.
        Assert.Equal(MathF.Min(effects.maxShake, 60f * effects.shakePerImpulse) * 0.4f, reduced, 4);
    }

    [Fact]
    public void The_display_settings_go_to_the_window_and_one_it_refuses_keeps_the_old_with_a_message()
    {
        using var game = fixture.StartGame(prefill: p => { Consented(p); p.SetInt("frameCap", 144); p.SetInt("vsync", 0); }).ToMainMenu();
        // The settings reach the window a run starts with once the scene is built again.
        var display = new FakeDisplay();
        game.World.Display = display;
        // The display was swapped after the start-up settings had gone out, so they are applied
        // again to reach the fake.
        GameSettings.Apply(game.World);
        Assert.Equal((144, false), (display.Cap, display.VSync));

        OpenSettings(game);
        Named(game, "DisplayTab").Press();
        Named(game, "WindowModeChoice").Press();
        Assert.Equal(WindowMode.FullScreen, display.Mode);
        Assert.Equal(1, game.Prefs.GetInt("windowMode"));
        Named(game, "FrameCapChoice").Press();
        // One press moves on from 144 to 0, in the window and in the store alike.
        Assert.Equal((0, 0), (display.Cap, game.Prefs.GetInt("frameCap")));
        // From the window's 1280x720 a press goes to the next smaller size; a refused one stays.
        Named(game, "ResolutionChoice").Press();
        Assert.Equal((800, 600), display.Size);
        display.RefuseSize = "1920x1080 does not fit the monitor.";
        Named(game, "ResolutionChoice").Press();
        Assert.Equal((800, 600), display.Size);
        // The store keeps the last size the window took, so a refused one is not tried at the next
        // start.
        Assert.Equal((800, 600), (game.Prefs.GetInt("windowWidth"), game.Prefs.GetInt("windowHeight")));

        display.RefuseMode = "The display does not take a borderless window.";
        Named(game, "WindowModeChoice").Press();
        Assert.Equal(WindowMode.FullScreen, display.Mode);
        Assert.Equal(1, game.Prefs.GetInt("windowMode"));
        Assert.True(WarningMessage.IsShowing);
        Assert.Equal(display.RefuseMode, WarningMessage.CurrentMessage);
        // The caption must name the mode still in force, not the one that was refused.
        var caption = Named(game, "WindowModeChoice").Object.GetComponentInChildren<UiText>()!.Text;
        Assert.Contains("FULL SCREEN", caption, StringComparison.Ordinal);

        // Without a window (headless) a display change is refused the same way.
        game.World.Display = null;
        Named(game, "VSYNCSwitch").Press();
        // A switch that had taken effect would have stored 1.
        Assert.Equal(0, game.Prefs.GetInt("vsync"));
    }
}
