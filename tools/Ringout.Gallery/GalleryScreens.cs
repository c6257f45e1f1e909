using Ringout.Engine;

namespace Ringout.Gallery;

/// <summary>
/// The screens, in the order the gallery reaches them; each step starts where the one before left
/// the game.
///
/// To add a screen, add one row: its fixed name, a step that drives the game there from the row
/// before (or move your row to where the game already is close), and a check that says it is
/// showing. Steps are built from the driver's pieces, one frame per element:
///   <see cref="GalleryDriver.Click"/> presses a real button through the pointer (find it with
///   <see cref="GalleryDriver.Button"/> by its object's name, or through the controller),
///   <see cref="GalleryDriver.Play"/> and <see cref="GalleryDriver.PlayUntil"/> let the autopilot
///   play, <see cref="GalleryDriver.WaitUntil"/> waits for the game, <see cref="GalleryDriver.RunIntoTheWater"/>
///   loses the match; <see cref="Steps"/> chains them. A screen that leaves the game somewhere the
///   next row does not expect (a dialog left open) closes it again in the next row's step.
/// For example:
/// <code>
///   new("settings", g => g.Click("settings", () => g.Button("SettingsButton")),
///       g => g.World.FindByName("SettingsPanel") != null),
/// </code>
/// </summary>
public static class GalleryScreens
{
    public static readonly IReadOnlyList<GalleryScreen> All = new GalleryScreen[]
    {
        // The start-up scene two seconds into the intro video, as the window shows it: the bump,
        // the bot thrown off. The video then plays to its end and the main scene follows.
        new("intro",
            g => g.WaitUntil(() => IntroVideo(g) is { IsPlaying: true, Time: >= IntroPictureAt }, "the intro video two seconds in"),
            g => g.World.Scenes.CurrentIndex == GameScenes.Startup && IntroVideo(g) is { IsPlaying: true, Time: >= IntroPictureAt }),

        // The first start: the consent popup over the main menu, in the system's language (the
        // gallery's --lang), then in German after its DE button.
        new("consent",
            g => Steps(g.WaitUntil(() => PopupButton(g, "ConfirmButton") is { ScreenBox.Width: > 0 }, "the consent popup"),
                       g.WaitSeconds(0.5f)),
            g => g.Game is { canvasPolicyPopup.ActiveInHierarchy: true }),
        new("consent-de",
            g => Steps(g.Click("German", () => PopupButton(g, "LanguageDE")), g.WaitSeconds(0.2f)),
            g => g.Game is { canvasPolicyPopup.ActiveInHierarchy: true } && Localization.Instance?.CurrentLocalization == Localization.German),

        // Confirmed (the first box ticked, in the gallery's language again), the first start asks
        // for a name: the panel with a name typed into it.
        new("name-entry",
            g => Steps(g.Click("the gallery's language", () => PopupButton(g, Localization.LanguageForSystem(g.World.App?.SystemLanguageCode ?? "") == Localization.German ? "LanguageDE" : "LanguageEN")),
                       g.Click("the first box", () => PopupButton(g, "UnderstandingBox")),
                       g.Click("confirm", () => PopupButton(g, "ConfirmButton")),
                       g.WaitUntil(() => PlayerDataManager.Instance is { UserId.Length: > 0 }, "the player's registration"),
                       g.Type("the name field", () => g.Field("InitialInputField"), "Ringo"),
                       g.WaitSeconds(0.3f)),
            g => g.World.FindByName("InitialInput") != null && g.Field("InitialInputField")?.Text == "Ringo"),

        // The typing ended by Enter, a pad's A on the field brings up the on-screen letters; the
        // d-pad goes to R and A types it.
        new("name-pad",
            g => Steps(g.PressKey(Key.Enter), g.PressPad(GamepadButton.South), g.WaitSeconds(0.2f),
                       g.PressPad(GamepadButton.DpadDown), g.PressPad(GamepadButton.DpadDown), g.PressPad(GamepadButton.DpadRight),
                       g.PressPad(GamepadButton.South), g.WaitSeconds(0.2f)),
            g => NamePad.Of(g.World) is { IsOpen: true } && g.Field("InitialInputField")?.Text == "RingoR"),

        // The name is confirmed: the main menu at the first start, settled (the frame the scene
        // is built in is drawn before the controller's start-up has themed it), the name at the
        // bottom right.
        new("menu",
            g => Steps(g.PressPad(GamepadButton.West), g.PressPad(GamepadButton.East),
                       g.Click("name confirm", () => g.Button("InitialConfirmButton")),
                       g.WaitUntil(() => g.World.FindByName("InitialInput") == null, "the name accepted"),
                       // The first start then offers the practice; the gallery goes on to the menu
                       // and shows the practice from the menu's own button later.
                       g.Click("practice later", () => g.Button("PracticeLaterButton")),
                       g.WaitUntil(() => g.Game?.playButton is { IsActiveAndEnabled: true } b && b.ScreenBox.Width > 0, "the main menu"),
                       g.WaitSeconds(0.5f)),
            g => g.Game is { canvasMainMenu.ActiveInHierarchy: true, IsMatchStarted: false }),

        // The keys move the focus: right to Settings, left back to Play, ringed.
        new("menu-focus",
            g => Steps(g.PressKey(Key.Right), g.PressKey(Key.Left), g.WaitSeconds(0.2f)),
            g => g.Game?.playButton is { } play && UiSystem.For(g.World) is { FocusRingVisible: true } ui && ui.Selected == play),

        // The shop from the main menu's button, on each of its item tabs: the camera comes round
        // to the fighter's front, the tiles of a first start (the defaults worn, the rest locked).
        new("shop-mask",
            g => Steps(g.Click("shop", () => g.Button("ShopButton")), g.Click("mask tab", () => g.Button("TabMASK")), g.WaitSeconds(1.5f)),
            g => ItemTab(g, 0)),
        new("shop-chest",
            g => Steps(g.Click("chest tab", () => g.Button("TabCHEST")), g.WaitSeconds(0.3f)),
            g => ItemTab(g, 1)),
        new("shop-gloves",
            g => Steps(g.Click("gloves tab", () => g.Button("TabGLOVES")), g.WaitSeconds(0.3f)),
            g => ItemTab(g, 2)),
        new("shop-pants",
            g => Steps(g.Click("pants tab", () => g.Button("TabPANTS")), g.WaitSeconds(0.3f)),
            g => ItemTab(g, 3)),

        // Down from the pants tab: the focus ring on the first tile below it.
        new("shop-focus",
            g => Steps(g.PressKey(Key.Down), g.WaitSeconds(0.2f)),
            g => UiSystem.For(g.World) is { FocusRingVisible: true, Selected: { } tile } && Shop(g)?.shopTabs[3] is { } tiles
                 && tile.Transform.Parent == tiles.Transform),

        // The colour view and its three tabs, the saved colour of each highlighted.
        new("shop-primary",
            g => Steps(g.Click("colours", () => g.Button("ColorsButton")), g.Click("primary tab", () => g.Button("ColorTabPRIMARY")), g.WaitSeconds(0.3f)),
            g => ColorTab(g, 0)),
        new("shop-secondary",
            g => Steps(g.Click("secondary tab", () => g.Button("ColorTabSECONDARY")), g.WaitSeconds(0.3f)),
            g => ColorTab(g, 1)),
        new("shop-skin",
            g => Steps(g.Click("skin tab", () => g.Button("ColorTabSKIN")), g.WaitSeconds(0.3f)),
            g => ColorTab(g, 2)),

        // Back out of the shop (the camera glides back to the match's view), and the leaderboard
        // button: the top players and the player's own row.
        new("leaderboard",
            g => Steps(g.Click("colour view back", () => g.Button("ColorViewBack")),
                       g.Click("shop back", () => g.Button("ItemViewBack")),
                       g.WaitSeconds(2.5f),
                       g.Click("leaderboard", () => g.Button("LeaderBoardButton")),
                       g.WaitUntil(() => g.World.FindComponent<LeaderBoard>() is { playerNameText.Text.Length: > 0 }, "the leaderboard's answers"),
                       g.WaitSeconds(0.3f)),
            g => g.World.FindComponent<LeaderBoard>() is { playerNameText.Text.Length: > 0 }),

        // Back, and the menu's PRACTICE: the guided practice at its second step, a dummy standing
        // near the rim with its back to the middle, the step's line along the top.
        new("practice",
            g => Steps(g.Click("leaderboard back", () => g.Button("LeaderBoardBack")),
                       g.Click("practice", () => g.Button("PracticeButton")),
                       g.PlayUntil(() => g.Game?.practiceGuide is { Current: PracticeGuide.Step.PushFromBehind }, "the practice's second step", 30f),
                       g.Play(0.6f)),
            g => g.Game is { IsPractice: true, practiceGuide: { Current: PracticeGuide.Step.PushFromBehind, instructionText.Text: PracticeGuide.PushLine } }),

        // The practice left by its back button, then Play: the server's field stands on the
        // platform, before play begins.
        new("lineup",
            g => Steps(g.Click("practice back", () => g.Button("PracticeBack")),
                       g.WaitUntil(() => g.Game is { IsPractice: false, canvasMainMenu.ActiveInHierarchy: true } && g.Game.playButton is { IsActiveAndEnabled: true } b && b.ScreenBox.Width > 0, "the main menu again"),
                       g.WaitSeconds(0.3f),
                       g.Click("Play", () => g.Game?.playButton)),
            g => g.Game is { IsMatchStarted: true, currentGameState: GameState.Main } gm && AllBotsPlaced(gm)),

        // The pause before play: the ready text and the how-to hint over the standing line-up.
        new("ready",
            g => Steps(g.WaitUntil(() => Intro(g) is { ReadyShown: true }, "the ready text"), g.WaitSeconds(0.5f)),
            g => Intro(g) is { ReadyShown: true, readyText.ActiveInHierarchy: true } && g.Game?.currentGameState == GameState.Main),

        // Two seconds into play, the autopilot steering; the player's fighter carries its name and flag.
        new("match",
            g => Steps(g.WaitUntil(() => g.Game?.currentGameState == GameState.Play, "the start of play"), g.Play(2f)),
            g => g.Game?.currentGameState == GameState.Play),

        // A bump between the player's fighter and a bot, pictured within 0.1 s of it with its flash
        // and sparks at the contact; played on a while first, so the picture is not the match's
        // picture again.
        new("hit",
            g => Steps(g.Play(1.5f), g.PlayUntil(() => g.LastHitTime > g.World.Clock.Time - GalleryDriver.FrameTime * 0.5 && Effects(g) is { ImpactShowing: true }, "a hit")),
            g => g.LastHitTime >= 0 && g.World.Clock.Time - g.LastHitTime <= 0.1 && Effects(g) is { ImpactShowing: true }),

        // A fighter going into the water: the splash and its first rings where it went in.
        new("splash",
            g =>
            {
                int before = Effects(g)?.SplashesShown ?? 0;
                return Steps(g.PlayUntil(() => Effects(g) is { } fx && fx.SplashesShown > before, "a fall into the water"), g.WaitSeconds(0.25f));
            },
            g => Effects(g) is { SplashShowing: true }),

        // The pause button during play.
        new("pause",
            g => Steps(g.PlayUntil(() => g.Game?.currentGameState == GameState.Play, "play"), g.Click("pause", () => g.Button("PauseButton"))),
            g => g.Game is { pauseUI.ActiveInHierarchy: true } && g.World.Clock.TimeScale == 0f),

        // LEAVE MATCH on the pause screen asks first.
        new("leave-confirm",
            g => Steps(g.Click("leave match", () => g.Button("LeaveMatchButton")), g.WaitSeconds(0.2f)),
            g => g.Game is { leaveConfirm.ActiveInHierarchy: true } && g.World.Clock.TimeScale == 0f),

        // STAY and resume, and the autopilot plays the seeded match to its win; the winning throw
        // again, slowed down, partway through its replay.
        new("last-throw",
            g => Steps(g.Click("stay", () => g.Button("LeaveStayButton")),
                       g.Click("resume", () => g.Button("ResumeButton")),
                       g.PlayUntil(() => g.Game is { _winScreenActive: true } or { lose: true }, "the end of the match"),
                       GalleryDriver.Require(() => g.Game is not { lose: true }, "the autopilot lost the seeded match it should win"),
                       GalleryDriver.Require(() => g.World.Presentation.IsReplaying, "the winning throw was not replayed"),
                       g.WaitSeconds(0.35f)),
            g => g.World.Presentation.IsReplaying),

        // The victory screen once the replay is over: the time bonus counting up into the score.
        new("gameover-bonus",
            g => Steps(g.WaitUntil(() => !g.World.Presentation.IsReplaying, "the end of the replay"),
                       GalleryDriver.Require(() => GameOver(g) is { IsCountingUp: true }, "the seeded win came without a time bonus"),
                       g.WaitSeconds(0.35f)),
            g => g.Game is { _winScreenActive: true, lose: false, gameOverUI.ActiveInHierarchy: true } && GameOver(g) is { IsCountingUp: true, TimeBonus: > 0 }),

        // The level reached unlocks an item: the popup comes over the screen once the count-up is done.
        new("unlock",
            g => Steps(g.WaitUntil(() => g.Game is { unlockObj.ActiveInHierarchy: true }, "the unlock popup"), g.WaitSeconds(0.3f)),
            g => g.Game is { unlockObj.ActiveInHierarchy: true, UnlockedItem: not null } gm && gm.unlockItemName is { Text.Length: > 0 }),

        // OK closes the popup: the victory with its final score.
        new("gameover-win",
            g => Steps(g.Click("unlock OK", () => g.Button("UnlockOkButton")), g.WaitSeconds(0.5f)),
            g => g.Game is { _winScreenActive: true, lose: false, gameOverUI.ActiveInHierarchy: true, unlockObj.ActiveInHierarchy: false }
                 && GameOver(g) is { IsCountingUp: false }),

        // WATCH REPLAY on the victory screen: the match just won, played again at twice its pace,
        // mid-match with its controls. SAVE VIDEO starts filming it (the video is checked with
        // the replay list), and BACK returns to the victory screen.
        new("replay-playback",
            g => Steps(g.Click("watch replay", () => g.Button("WatchReplayButton")),
                       g.WaitUntil(() => Replays(g)?.Viewer != null, "the replay"),
                       g.Click("2×", () => g.Button("Speed2")),
                       g.WaitUntil(() => Replays(g)?.Viewer is { } v && v.Playback.PlayedSeconds - v.Playback.MatchStartSeconds > 9.0, "nine seconds of the replay", 60f),
                       g.Click("save video", () => g.Button("PlaybackVideo")),
                       GalleryDriver.Require(() => VideoExports.For(g.World).Current != null, "SAVE VIDEO started no video"),
                       g.WaitSeconds(0.2f)),
            g => Replays(g)?.Viewer is { Playback.Finished: false } && g.World.FindByName("CanvasReplayPlayback") is { ActiveSelf: true }),

        // Next round starts the next match by itself; this time the fighter runs into the water.
        new("gameover-loss",
            g => Steps(g.Click("replay back", () => g.Button("PlaybackBack")),
                       g.WaitUntil(() => g.Game is { gameOverUI.ActiveInHierarchy: true } && Replays(g)?.Viewer == null, "the victory screen again"),
                       g.Click("next round", () => g.Button("NextRoundButton")),
                       g.WaitUntil(() => g.Game is { IsMatchStarted: true }, "the next match"),
                       g.RunIntoTheWater(),
                       g.WaitUntil(() => g.Game is { gameOverUI.ActiveInHierarchy: true }, "the game-over screen after the fall"),
                       g.WaitSeconds(1f)),
            g => g.Game is { lose: true, gameOverUI.ActiveInHierarchy: true }),

        // Play again returns to the main menu; its REPLAYS button lists the two matches, once the
        // victory's video is saved (it is copied to DIR/replay.avi).
        new("replays",
            g => Steps(g.Click("play again", () => g.Button("PlayAgainButton")),
                       g.WaitUntil(() => g.Game is { canvasMainMenu.ActiveInHierarchy: true, IsMatchStarted: false }, "the main menu after the loss"),
                       g.WaitUntil(() => VideoExports.For(g.World).Current == null, "the replay's video", 110f),
                       SaveReplayVideo(g),
                       g.Click("replays", () => g.Button("ReplaysButton")),
                       g.WaitSeconds(0.3f)),
            g => g.World.FindByName("CanvasReplays") is { ActiveSelf: true } && Replays(g) is { Entries.Count: >= 2, LastVideo.State: VideoExportState.Done }
                 && Replays(g)!.statusText?.Text.StartsWith("VIDEO SAVED", StringComparison.Ordinal) == true),

        // Back from the replays; the main menu's settings button opens the settings screen.
        new("settings",
            g => Steps(g.Click("replays back", () => g.Button("ReplaysBack")),
                       g.WaitUntil(() => g.Game is { canvasMainMenu.ActiveInHierarchy: true, IsMatchStarted: false }, "the main menu after the replays"),
                       g.WaitSeconds(0.3f),
                       g.Click("settings", () => g.Button("SettingsButton")),
                       g.WaitSeconds(0.3f)),
            g => g.World.FindByName("CanvasSettings") != null && g.World.FindComponent<SettingManager>() is { gameMusicText: not null }),

        // The settings' display page: the window mode, its size, the frame cap and vertical sync.
        new("settings-display",
            g => Steps(g.Click("display tab", () => g.Button("DisplayTab")), g.WaitSeconds(0.2f)),
            g => g.World.FindComponent<SettingManager>() is { displayPage: true }),

        // The settings screen's privacy policy button: the page from the game server, in the view.
        new("policy",
            g => Steps(g.Click("privacy policy", () => g.Button("PolicyButton")),
                       g.WaitUntil(() => PolicyView(g) is { ShownUrl.Length: > 0 }, "the policy page"),
                       g.WaitSeconds(0.3f)),
            g => PolicyView(g) is { IsActiveAndEnabled: true, ShownUrl.Length: > 0 }),

        // Back (Escape) closes the policy view, then the settings; in the main menu it asks
        // whether to quit. The dialog stays open: a row after this one closes it first.
        new("quit-dialog",
            g => Steps(g.PressKey(Key.Escape), g.WaitSeconds(0.2f), g.PressKey(Key.Escape), g.WaitSeconds(0.2f),
                       g.PressKey(Key.Escape), g.WaitSeconds(0.3f)),
            g => g.World.FindByPath("CanvasQuitDialog/QuitDialog") is { ActiveSelf: true }),

        // The quit dialog closed by back again, and the main menu's levels button: BRONZE 1 and 2
        // reached (the seeded win), 2 the current one.
        new("level-select",
            g => Steps(g.PressKey(Key.Escape), g.WaitSeconds(0.2f),
                       g.WaitUntil(() => g.Game is { canvasMainMenu.ActiveInHierarchy: true }, "the main menu after the quit dialog"),
                       g.Click("levels", () => g.Button("LevelsButton")),
                       g.WaitSeconds(0.3f)),
            g => g.World.FindComponent<LevelSelectManager>() is { IsActiveAndEnabled: true, MedalButtons.Count: 26 }),

        // Back to the main menu and its VERSUS: three players joined (the keyboard's left half
        // with Space, its right half with Enter, a pad with A), the fourth place open.
        new("lobby",
            g => Steps(g.Click("levels back", () => g.Button("LevelSelectBack")),
                       g.WaitUntil(() => g.Game is { canvasMainMenu.ActiveInHierarchy: true }, "the main menu after the levels"),
                       g.Click("versus", () => g.Button("VersusButton")),
                       g.PressKey(Key.Space), g.PressKey(Key.Enter), g.PressPad(GamepadButton.South),
                       g.WaitSeconds(0.3f)),
            g => g.Game is { versusLobby.ActiveInHierarchy: true } && VersusSetup.Of(g.World).seats.Count == 3),

        // The left half's Space again starts the match: three players in their colours and a bot,
        // a moment into play.
        new("versus-match",
            g => Steps(g.PressKey(Key.Space),
                       g.WaitUntil(() => g.Game is { IsVersus: true, currentGameState: GameState.Play }, "the versus match in play"),
                       g.WaitSeconds(1f)),
            g => g.Game is { IsVersus: true, currentGameState: GameState.Play, versusPlayers.Count: 3 }),

        // Every player runs to the left until at most one stands: the result screen with the tally.
        new("versus-result",
            g => Steps(HoldKeys(g, true, Key.A, Key.Left),
                       g.WaitUntil(() => g.Game is { versusResult.Object.ActiveInHierarchy: true }, "the versus result", 60f),
                       HoldKeys(g, false, Key.A, Key.Left),
                       g.WaitSeconds(0.5f)),
            g => g.Game is { VersusDecided: true, versusResult.Object.ActiveInHierarchy: true }),

        // The result's MAIN MENU, and the server stops answering the probe: the offline notice, and Play
        // cannot be pressed.
        new("offline",
            g => Steps(g.Click("versus main menu", () => g.Button("VersusMenuButton")),
                       g.WaitUntil(() => g.Game is { canvasMainMenu.ActiveInHierarchy: true, IsVersus: false }, "the main menu after the versus match"),
                       g.ServerAway(),
                       g.WaitUntil(() => NetworkConnectionController.Instance is { IsShowingOffline: true }, "the offline notice"),
                       g.WaitSeconds(0.3f)),
            g => g.World.FindByName("MainMenuMessage") != null && g.Game is { playButton.Interactable: false }),

        // The server is back and answers the version check with an optional update.
        new("update-optional",
            g => Steps(g.ServerBack(),
                       g.WaitUntil(() => NetworkConnectionController.Instance is { IsShowingOffline: false }, "online again"),
                       g.VersionAnswer("minor"),
                       g.WaitSeconds(0.3f)),
            g => g.World.FindByName("MinorUpdateUI") != null),

        // Later, and the answer becomes a required update.
        new("update-required",
            g => Steps(g.Click("later", () => g.Button("LaterButton")), g.VersionAnswer("major"), g.WaitSeconds(0.3f)),
            g => g.World.FindByName("MajorUpdateUI") != null && g.World.FindByName("MinorUpdateUI") == null),
    };

    private const double IntroPictureAt = 2.0;

    private static global::ReplaysScreen? Replays(GalleryDriver g) => g.World.FindComponent<global::ReplaysScreen>();

    /// <summary>The video SAVE VIDEO wrote of the won match, copied to DIR/replay.avi.</summary>
    private static IEnumerable<object?> SaveReplayVideo(GalleryDriver g)
    {
        var folder = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(MatchTape.For(g.World).Library!.Folder))!, "videos");
        var videos = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.avi") : Array.Empty<string>();
        if (videos.Length != 1) throw new GalleryException($"SAVE VIDEO left {videos.Length} videos in {folder}, not one");
        File.Copy(videos[0], Path.Combine(g.OutDir, "replay.avi"), overwrite: true);
        var video = Replays(g)?.LastVideo;
        Console.WriteLine($"replay.avi: {new FileInfo(videos[0]).Length / 1024} KB, {video?.FramesWritten} pictures ({video?.FramesWritten / (double?)video?.FramesPerSecond:0.0} s of video) filmed in {video?.WallSeconds:0.0} s ({video?.Seconds:0.0} s of it filming, the game's own frames between)");
        yield break;
    }

    private static VideoPlayer? IntroVideo(GalleryDriver g) => g.World.FindComponent<SplashScreenPlayer>()?.videoPlayer;

    private static GameOverUI? GameOver(GalleryDriver g) => g.Game?.gameOverUI?.GetComponent<GameOverUI>();

    /// <summary>Holds keys down (or lets them go), one frame.</summary>
    private static IEnumerable<object?> HoldKeys(GalleryDriver g, bool down, params Key[] keys)
    {
        foreach (var k in keys)
        {
            if (down) g.Input.KeyDown(k);
            else g.Input.KeyUp(k);
        }
        yield return null;
    }

    /// <summary>Runs the steps one after the other.</summary>
    public static IEnumerable<object?> Steps(params IEnumerable<object?>[] steps)
    {
        foreach (var s in steps)
            foreach (var frame in s)
                yield return frame;
    }

    private static PolicyWebView? PolicyView(GalleryDriver g) => g.World.FindByPath("CanvasPolicyView")?.GetComponent<PolicyWebView>();

    /// <summary>A button of the consent popup, by its object's name.</summary>
    private static UiButton? PopupButton(GalleryDriver g, string name)
    {
        var popup = g.Game?.canvasPolicyPopup;
        if (popup == null) return null;
        var found = new List<UiButton>();
        popup.GetComponentsInChildren(found, includeInactive: true);
        return found.FirstOrDefault(b => b.Object.Name == name);
    }

    private static MatchIntro? Intro(GalleryDriver g) => g.Game?.canvasGameField?.GetComponent<MatchIntro>();

    private static MatchEffects? Effects(GalleryDriver g) => MatchEffects.Of(g.World);

    private static ShopManager? Shop(GalleryDriver g) => g.Game?.shopScreen?.GetComponent<ShopManager>();

    private static bool ItemTab(GalleryDriver g, int tab) =>
        Shop(g) is { IsActiveAndEnabled: true, itemView.ActiveInHierarchy: true } shop && shop.lastShopIndex == tab
        && g.Game?.camScript?.thisLookMode == LookMode.shop;

    private static bool ColorTab(GalleryDriver g, int tab) =>
        Shop(g) is { IsActiveAndEnabled: true, colorView.ActiveInHierarchy: true } shop && shop.currentColorTabIndex == tab;

    private static bool AllBotsPlaced(GameManager gm)
    {
        foreach (var bot in gm.sumos)
            if (bot is not { ActiveInHierarchy: true }) return false;
        return gm.sumos.Length > 0;
    }
}
