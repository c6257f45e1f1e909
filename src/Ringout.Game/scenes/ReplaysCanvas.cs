/*
 * Builds the replay canvases and fills in the one ReplaysScreen that runs them. Build creates that
 * screen object first, so the buttons can be bound to its methods, then has BuildList,
 * BuildPlayback and BuildVideo each make one canvas, store its changing texts and buttons in the
 * screen's fields, and leave it hidden. It then adds the entry buttons to the main menu and the
 * game-over screen where those exist. Only after all this does the screen join the world as a
 * component, so its fields are filled by then. From there on, control passes through the button
 * callbacks into ReplaysScreen.
 */
using System.Numerics;
using Ringout.Engine;

/// <summary>
/// The replay screens of the main scene: the REPLAYS list (from the main menu's button), the bar
/// of controls over a replay being watched, the game-over screen's WATCH REPLAY, and the small
/// panel that shows a video being saved, on every screen.
/// </summary>
public static class ReplaysCanvas
{
    /// <summary>
    /// A higher order lies on top. The list sits just over the settings and the level selection
    /// (both 26), the playback bar over the practice offer (43) and the unlock popup (45), and the
    /// video panel over both other replay canvases, so a save stays visible while a replay is
    /// watched.
    /// </summary>
    public const int ListOrder = 27, PlaybackOrder = 56, VideoOrder = 64;

    /// <summary>
    /// Reads gm.canvasMainMenu and gm.gameOverUI once, so both must be set before the call. If
    /// either is null, its button is left out and the three canvases are still built.
    /// </summary>
    public static ReplaysScreen Build(World world, GameManager gm)
    {
        // gameOver takes the parent object of gameOverUI, not gameOverUI itself, and is null when
        // there is no such parent.
        var screen = new ReplaysScreen { mainMenu = gm.canvasMainMenu, gameOver = gm.gameOverUI?.Transform.Parent?.Object };
        BuildList(world, screen);
        BuildPlayback(world, screen);
        BuildVideo(world, screen);

        if (gm.canvasMainMenu is { } menu)
        {
            // Under the leaderboard's and the practice's buttons, clear of the name and the settings at the bottom.
            var open = UiKit.Button(world, "ReplaysButton", menu, UiKit.TopRight, new Vector2(-40f, -335f), new Vector2(340f, 110f),
                "REPLAYS", UiKit.PanelLight, screen.OpenList, 56f);
            open.Object.AddComponent(new ButtonSound { kind = ClickKind.Normal });
        }
        if (gm.gameOverUI is { } over)
        {
            screen.watchLastButton = UiKit.Button(world, "WatchReplayButton", over, new Vector2(0f, 0f), new Vector2(80f, 70f), new Vector2(520f, 130f),
                "WATCH REPLAY", UiKit.PanelLight, screen.WatchLastMatch, 60f);
            screen.watchLastButton.Object.AddComponent(new ButtonSound { kind = ClickKind.Normal });
            // Hidden at first: the button appears only once something activates it.
            screen.watchLastButton.Object.SetActive(false);
        }
        // The component goes on last, on an object that is always there.
        world.CreateObject("Replays").AddComponent(screen);
        return screen;
    }

    private static void BuildList(World world, ReplaysScreen screen)
    {
        var canvas = UiKit.Canvas(world, "CanvasReplays", ListOrder);
        screen.listCanvas = canvas;
        UiKit.Fill(world, "Shade", canvas, UiKit.Shade);
        var panel = UiKit.RoundedPanel(world, "Panel", canvas, UiKit.Center, Vector2.Zero, new Vector2(1700f, 1000f), UiKit.PanelSolid, 60f).Object;
        UiKit.Label(world, "Title", panel, UiKit.TopLeft, new Vector2(60f, -30f), new Vector2(600f, 120f), "REPLAYS", 96f, UiKit.Accent, title: true, align: TextAlign.Left);
        screen.pageText = UiKit.Label(world, "Page", panel, UiKit.TopRight, new Vector2(-60f, -50f), new Vector2(900f, 80f), "", 44f, UiKit.TextSoft, align: TextAlign.Right);
        // The rows are made once and serve every page. With a step of 118 and a height of 104, row
        // 4 spans 642 to 746 below the panel's top and the status line starts at 760, so five rows
        // fit; a sixth would cover it.
        for (int r = 0; r < ReplaysScreen.RowsPerPage; r++)
        {
            // A copy for each pass: the lambdas below would otherwise share r and all see its
            // value after the loop.
            int row = r;
            var box = UiKit.RoundedPanel(world, "Row" + r, panel, UiKit.Top, new Vector2(0f, -170f - r * 118f), new Vector2(1600f, 104f), UiKit.PanelLight, 30f).Object;
            screen.rowTexts[r] = UiKit.Label(world, "Text", box, new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(800f, 80f), "", 44f, UiKit.Text, align: TextAlign.Left);
            UiButton Small(string name, string caption, float x, Color color, Action click) =>
                Clicking(UiKit.Button(world, name, box, new Vector2(1f, 0.5f), new Vector2(x, 0f), new Vector2(170f, 80f), caption, color, click, 38f));
            // The callbacks pass the row's place on the page, counted from 0, not a replay's
            // number in the whole list. The x offsets are 185 apart: 170 of button and 15 of gap.
            screen.watchButtons[r] = Small("Watch", "WATCH", -570f, UiKit.Accent, () => screen.Watch(row));
            screen.keepButtons[r] = Small("Keep", "KEEP", -385f, UiKit.PanelSolid, () => screen.Keep(row));
            screen.videoButtons[r] = Small("Video", "VIDEO", -200f, UiKit.PanelSolid, () => screen.Video(row));
            screen.deleteButtons[r] = Small("Delete", "DELETE", -15f, UiKit.Bad, () => screen.Delete(row));
        }
        screen.statusText = UiKit.Label(world, "Status", panel, UiKit.Bottom, new Vector2(0f, 170f), new Vector2(1560f, 70f), "", 40f, UiKit.TextSoft);
        // PREV and NEXT pass -1 and 1 whatever page is showing; no limit is applied here.
        Clicking(UiKit.Button(world, "ReplaysPrev", panel, UiKit.Bottom, new Vector2(-520f, 40f), new Vector2(300f, 110f), "PREV", UiKit.PanelLight, () => screen.Page(-1), 56f));
        Clicking(UiKit.Button(world, "ReplaysNext", panel, UiKit.Bottom, new Vector2(-180f, 40f), new Vector2(300f, 110f), "NEXT", UiKit.PanelLight, () => screen.Page(1), 56f));
        var back = UiKit.Button(world, "ReplaysBack", panel, UiKit.Bottom, new Vector2(400f, 40f), new Vector2(420f, 110f), "BACK", UiKit.Accent, screen.CloseList, 64f);
        // Added directly, since Clicking would give the button the Normal sound as well.
        back.Object.AddComponent(new ButtonSound { kind = ClickKind.Return });
        // Keys and pads start on the newest replay's WATCH.
        screen.watchButtons[0]!.PreferredFocus = true;
        canvas.SetActive(false);
    }

    private static void BuildPlayback(World world, ReplaysScreen screen)
    {
        // No shade: the match shows through; only the bar at the bottom and the title take the pointer.
        var canvas = UiKit.Canvas(world, "CanvasReplayPlayback", PlaybackOrder);
        screen.playbackCanvas = canvas;
        // Above the bar of controls: the replay's own display (knock-outs, score, clock) keeps the top.
        var top = UiKit.RoundedPanel(world, "TitleBar", canvas, UiKit.Bottom, new Vector2(0f, 180f), new Vector2(1400f, 84f), UiKit.Panel, 40f).Object;
        screen.playbackTitle = UiKit.Label(world, "Title", top, new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(900f, 80f), "REPLAY", 52f, UiKit.Accent, title: true, align: TextAlign.Left);
        screen.playbackClock = UiKit.Label(world, "Clock", top, new Vector2(1f, 0.5f), new Vector2(-40f, 0f), new Vector2(520f, 70f), "", 44f, UiKit.Text, align: TextAlign.Right);
        // Stacked from the bottom up without overlap: the controls from 24 to 164, the title bar
        // from 180 to 264, the verdict from 285.
        screen.verdictText = UiKit.Label(world, "Verdict", canvas, UiKit.Bottom, new Vector2(0f, 285f), new Vector2(1700f, 90f), "", 56f, UiKit.Good, title: true);
        screen.verdictText.Object.SetActive(false);

        var bar = UiKit.RoundedPanel(world, "Controls", canvas, UiKit.Bottom, new Vector2(0f, 24f), new Vector2(1860f, 140f), UiKit.Panel, 50f).Object;
        // The left edge of the next button, moved on by each Add call, so the order of the calls
        // is the order on the bar. PAUSE, 200 wide, is centred at -746 and the next button starts
        // at -630. The nine buttons end at 870, inside the bar's half width of 930; a wider or
        // added button has to fit in what is left.
        float x = -846f;
        UiButton Add(string name, string caption, float width, Color color, Action click)
        {
            var b = UiKit.Button(world, name, bar, new Vector2(0.5f, 0.5f), new Vector2(x + width / 2f, 0f), new Vector2(width, 96f), caption, color, click, 40f);
            x += width + 16f;
            // BACK comes back without a sound because it gets the Return click below.
            return name == "PlaybackBack" ? b : Clicking(b);
        }
        var pause = Add("PlaybackPause", "PAUSE", 200f, UiKit.Accent, screen.TogglePause);
        pause.PreferredFocus = true;
        screen.pauseCaption = pause.Object.GetComponentInChildren<UiText>();
        string[] paces = { "0.5×", "1×", "2×", "4×" };
        for (int i = 0; i < paces.Length; i++)
        {
            int pace = i;
            // SetSpeed gets the index into paces, not the factor: "0.5×" passes 0 and "4×" passes
            // 3. Reordering paces changes what each button asks for.
            screen.speedButtons[i] = Add("Speed" + i, paces[i], 112f, UiKit.PanelLight, () => screen.SetSpeed(pace));
        }
        Add("PlaybackRestart", "RESTART", 210f, UiKit.PanelLight, screen.Restart);
        screen.cameraCaption = Add("PlaybackCamera", "MATCH CAMERA", 290f, UiKit.PanelLight, screen.ToggleCamera).Object.GetComponentInChildren<UiText>();
        Add("PlaybackVideo", "SAVE VIDEO", 250f, UiKit.PanelLight, screen.SaveWatchedVideo);
        var back = Add("PlaybackBack", "BACK", 190f, UiKit.Bad, screen.StopWatching);
        back.Object.AddComponent(new ButtonSound { kind = ClickKind.Return });
        canvas.SetActive(false);
    }

    /// <summary>
    /// Returns the button it was given, so a call can wrap the creation and still be assigned or
    /// passed on.
    /// </summary>
    private static UiButton Clicking(UiButton button)
    {
        button.Object.AddComponent(new ButtonSound { kind = ClickKind.Normal });
        return button;
    }

    private static void BuildVideo(World world, ReplaysScreen screen)
    {
        var canvas = UiKit.Canvas(world, "CanvasVideo", VideoOrder);
        screen.videoCanvas = canvas;
        // Under the top band, where it hides least of the menu and of a replay's title.
        var panel = UiKit.RoundedPanel(world, "Panel", canvas, UiKit.Top, new Vector2(0f, -200f), new Vector2(640f, 150f), UiKit.Panel, 36f).Object;
        screen.videoText = UiKit.Label(world, "Text", panel, UiKit.TopLeft, new Vector2(30f, -14f), new Vector2(400f, 60f), "SAVING VIDEO", 40f, UiKit.Text, title: true, align: TextAlign.Left);
        var track = UiKit.RoundedPanel(world, "Track", panel, UiKit.Bottom, new Vector2(-90f, 26f), new Vector2(400f, 36f), UiKit.PanelLight, 18f).Object;
        var fill = world.CreateObject("Fill", track);
        // The fill is stretched inside the track with 4 units off each side, and its width then
        // follows from AnchorMax.X as a share of the track.
        screen.videoFill = fill.AddComponent<UiRect>().Stretch(4f, 4f, 4f, 4f);
        var image = fill.AddComponent<UiImage>();
        image.Color = UiKit.Accent;
        // Half of the 28 units left of the track's 36, for fully round ends.
        image.CornerRadius = 14f;
        image.BlocksPointer = false;
        // 0.02 of the track's 400 is 8 units, just what the two side insets take, so the bar
        // starts empty; a smaller share would make its width negative.
        screen.videoFill.AnchorMax = new Vector2(0.02f, 1f);
        Clicking(UiKit.Button(world, "VideoCancel", panel, new Vector2(1f, 0f), new Vector2(-24f, 20f), new Vector2(170f, 80f), "CANCEL", UiKit.Bad, screen.CancelVideo, 38f));
        canvas.SetActive(false);
    }
}
