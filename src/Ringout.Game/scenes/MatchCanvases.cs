using System.Numerics;
using Ringout.Engine;

/// <summary>
/// The screens of the main scene: the main menu with Play, the in-match display, the loss
/// message, the pause screen, the game-over screen and the warning box. Each is built here and
/// handed to the controller.
/// </summary>
public static class MatchCanvases
{
    /// <summary>Draw order of the screens, back to front.</summary>
    public const int GameFieldOrder = 10, MainMenuOrder = 20, MessageOrder = 30, GameOverOrder = 40, PauseOrder = 50, WarningOrder = 60;

    public static void Build(World world, GameManager gm)
    {
        BuildMainMenu(world, gm);
        BuildGameField(world, gm);
        BuildMessage(world, gm);
        BuildPause(world, gm);
        BuildGameOver(world, gm);
        BuildWarning(world);
    }

    private static void BuildMainMenu(World world, GameManager gm)
    {
        var canvas = UiKit.Canvas(world, "CanvasMainMenu", MainMenuOrder);
        gm.canvasMainMenu = canvas;

        var titleBand = UiKit.RoundedPanel(world, "TitleBand", canvas, UiKit.Top, new Vector2(0f, -60f), new Vector2(1100f, 260f), UiKit.Panel, 60f);
        // On a narrow screen the band gives way to the medal badge and the buttons at its sides.
        titleBand.Object.AddComponent(new FitWidth { maxWidth = 1100f, reserved = 800f });
        var title = UiKit.Label(world, "Title", titleBand.Object, UiKit.Center, new Vector2(0f, 30f), new Vector2(1000f, 170f),
            "RINGOUT", 150f, UiKit.Accent, title: true);
        var tagline = UiKit.Label(world, "Tagline", titleBand.Object, UiKit.Bottom, new Vector2(0f, 48f), new Vector2(1000f, 60f),
            "Push them all into the water", 44f, UiKit.TextSoft);
        // The texts span the band less its rounded ends, however wide it is.
        foreach (var text in new[] { title, tagline })
        {
            var r = text.GetComponent<UiRect>()!;
            r.AnchorMin = new Vector2(0f, r.AnchorMin.Y);
            r.AnchorMax = new Vector2(1f, r.AnchorMax.Y);
            r.Size = new Vector2(-100f, r.Size.Y);
        }

        var badge = UiKit.RoundedPanel(world, "MedalBadge", canvas, UiKit.TopLeft, new Vector2(40f, -40f), new Vector2(300f, 150f), UiKit.Panel, 40f);
        var medal = UiKit.Box(world, "MedalImage", badge.Object, new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(110f, 110f));
        gm.medalImg = medal.AddComponent<UiImage>();
        gm.medalImg.PreserveAspect = true;
        gm.medalImg.BlocksPointer = false;
        gm.medalTitle = UiKit.Label(world, "MedalLevel", badge.Object, new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(130f, 110f),
            "1", 96f, UiKit.Text, title: true);
        gm.medalImgs = MedalArt.All();

        gm.playButton = UiKit.Button(world, "PlayButton", canvas, UiKit.Bottom, new Vector2(0f, 110f), new Vector2(560f, 170f),
            "PLAY", UiKit.Accent, gm.StartGameProcess, 96f);
        // The menu opens on Play.
        gm.playButton.PreferredFocus = true;
    }

    private static void BuildGameField(World world, GameManager gm)
    {
        // Built active, so the score reads its settings when the scene is made; hidden until the match starts.
        var canvas = UiKit.Canvas(world, "CanvasGameField", GameFieldOrder);
        gm.canvasGameField = canvas;
        // The steering keys and stick are the fighter's here: Escape and the pad's B pause.
        canvas.GetComponent<Canvas>()!.KeyNavigation = false;
        // The in-match display is a row of pills along the top: it can grow much further.
        canvas.GetComponent<Canvas>()!.MinimumUnits = new Vector2(1300f, 600f);

        // The pills keep to the top 108 reference units (72 pixels at 720): the match camera keeps
        // every fighter on the platform below that line.
        // The counter's pill and its text are one object, so the pill shows and hides with the text.
        var kills = UiKit.RoundedPanel(world, "Kills", canvas, UiKit.TopLeft, new Vector2(32f, -24f), new Vector2(320f, 84f), UiKit.Panel, 42f);
        gm.txtKilles = kills.Object.AddComponent<UiText>();
        gm.txtKilles.Text = "K.O:  0";
        gm.txtKilles.FontSize = 50f;
        gm.txtKilles.Font = UiFont.Title;
        gm.txtKilles.Color = UiKit.Text;
        gm.txtKilles.ShrinkToFit = true;
        gm.txtKilles.MinFontSize = 24f;
        // Shown when play begins.
        kills.Object.SetActive(false);

        var clock = UiKit.RoundedPanel(world, "MatchClock", canvas, UiKit.Top, new Vector2(0f, -24f), new Vector2(240f, 84f), UiKit.Panel, 42f);
        clock.Object.AddComponent<Timer>();
        UiKit.Label(world, "ClockText", clock.Object, UiKit.Center, Vector2.Zero, new Vector2(220f, 70f), "0.0", 54f, UiKit.Gold, title: true);

        var score = UiKit.RoundedPanel(world, "Score", canvas, UiKit.TopRight, new Vector2(-168f, -24f), new Vector2(360f, 84f), UiKit.Panel, 42f);
        score.Object.AddComponent<PlayerScore>();
        UiKit.Label(world, "ScoreText", score.Object, UiKit.Center, Vector2.Zero, new Vector2(330f, 70f), "Score: 0", 48f, UiKit.Text, title: true);

        UiKit.Button(world, "PauseButton", canvas, UiKit.TopRight, new Vector2(-32f, -24f), new Vector2(110f, 84f),
            "II", UiKit.PanelLight, gm.PauseGame, 48f);
        canvas.SetActive(false);
    }

    private static void BuildMessage(World world, GameManager gm)
    {
        var canvas = UiKit.Canvas(world, "CanvasMessage", MessageOrder, active: false);
        gm.canvasMessage = canvas;
        var overlay = UiKit.Fill(world, "PreGameOver", canvas, UiKit.Shade);
        gm.preGameOverUI = overlay;
        var text = world.CreateObject("Message", overlay);
        text.AddComponent<UiRect>().Stretch(60f, 60f, 60f, 60f);
        gm.preGameOverMessage = text.AddComponent<UiText>();
        gm.preGameOverMessage.Font = UiFont.Title;
        gm.preGameOverMessage.Color = UiKit.Bad;
        gm.preGameOverMessage.ShrinkToFit = true;
        gm.preGameOverMessage.MinFontSize = 40f;
        gm.preGameOverMessage.LineSpacing = 0.9f;
        overlay.SetActive(false);
    }

    private static void BuildPause(World world, GameManager gm)
    {
        var canvas = UiKit.Canvas(world, "CanvasPause", PauseOrder);
        var overlay = UiKit.Fill(world, "PauseUI", canvas, UiKit.Shade);
        gm.pauseUI = overlay;
        var panel = UiKit.RoundedPanel(world, "Panel", overlay, UiKit.Center, Vector2.Zero, new Vector2(760f, 640f), UiKit.PanelSolid, 60f);
        UiKit.Label(world, "Heading", panel.Object, UiKit.Top, new Vector2(0f, -50f), new Vector2(680f, 150f), "PAUSED", 120f, UiKit.Text, title: true);
        UiKit.Button(world, "ResumeButton", panel.Object, UiKit.Bottom, new Vector2(0f, 220f), new Vector2(520f, 150f),
            "RESUME", UiKit.Good, gm.ResumeGame, 80f).PreferredFocus = true;
        UiKit.Button(world, "LeaveMatchButton", panel.Object, UiKit.Bottom, new Vector2(0f, 60f), new Vector2(520f, 120f),
            "LEAVE MATCH", UiKit.PanelLight, gm.AskLeaveMatch, 60f);

        // The question over the pause panel: leaving gives the match up, so the player says so twice.
        var confirm = UiKit.Fill(world, "LeaveConfirm", overlay, UiKit.Shade);
        var box = UiKit.RoundedPanel(world, "Panel", confirm, UiKit.Center, Vector2.Zero, new Vector2(900f, 560f), UiKit.PanelSolid, 60f);
        UiKit.Label(world, "Heading", box.Object, UiKit.Top, new Vector2(0f, -50f), new Vector2(820f, 130f), "LEAVE MATCH?", 100f, UiKit.Text, title: true);
        UiKit.Label(world, "Explanation", box.Object, UiKit.Top, new Vector2(0f, -190f), new Vector2(780f, 110f),
            "The match counts as a loss.", 50f, UiKit.TextSoft);
        UiKit.Button(world, "LeaveConfirmButton", box.Object, UiKit.Bottom, new Vector2(-200f, 60f), new Vector2(360f, 140f),
            "LEAVE", UiKit.Bad, gm.LeaveMatch, 70f);
        UiKit.Button(world, "LeaveStayButton", box.Object, UiKit.Bottom, new Vector2(200f, 60f), new Vector2(360f, 140f),
            "STAY", UiKit.Good, gm.StayInMatch, 70f).PreferredFocus = true;
        gm.leaveConfirm = confirm;
        confirm.SetActive(false);
        overlay.SetActive(false);
    }

    /// <summary>
    /// The game-over screen: one panel on the right half, so the posed fighter stands whole in the
    /// left half (see <see cref="GameOverFraming"/>). Header, the medal reached or who knocked the
    /// player out, the four figures in two rows, and one button whose words say where it leads.
    /// </summary>
    private static void BuildGameOver(World world, GameManager gm)
    {
        var canvas = UiKit.Canvas(world, "CanvasGameOver", GameOverOrder);
        // Clear, but it takes the pointer: nothing of the arena reacts while the screen is up.
        var root = UiKit.Fill(world, "GameOverUI", canvas, Color.Clear);
        var screen = root.AddComponent<GameOverUI>();
        screen.animator = root.AddComponent<Animator>();
        gm.gameOverUI = root;

        var panel = UiKit.RoundedPanel(world, "Panel", root, new Vector2(1f, 0.5f), new Vector2(-60f, 0f), new Vector2(880f, 960f), UiKit.Panel, 60f);
        var p = panel.Object;

        var win = UiKit.Box(world, "WinningHeader", p, UiKit.Top, new Vector2(0f, -40f), new Vector2(800f, 210f));
        UiKit.Label(world, "Title", win, UiKit.Top, Vector2.Zero, new Vector2(800f, 140f), "VICTORY", 120f, UiKit.Gold, title: true);
        gm.winningTxt = UiKit.Label(world, "Name", win, UiKit.Bottom, Vector2.Zero, new Vector2(800f, 70f), "", 56f, UiKit.Text);
        gm.winningHeader = win;

        var lose = UiKit.Box(world, "LosingHeader", p, UiKit.Top, new Vector2(0f, -40f), new Vector2(800f, 160f));
        UiKit.Label(world, "Title", lose, UiKit.Center, Vector2.Zero, new Vector2(800f, 150f), "DEFEAT", 120f, UiKit.Bad, title: true);
        gm.losingHeader = lose;

        screen.killedByTxt = UiKit.Label(world, "KilledBy", p, UiKit.Top, new Vector2(0f, -220f), new Vector2(800f, 80f), "", 60f, UiKit.TextSoft, title: true);

        var rank = UiKit.Box(world, "Rank", p, UiKit.Top, new Vector2(0f, -265f), new Vector2(560f, 120f));
        var rankImage = UiKit.Box(world, "RankImage", rank, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(120f, 120f));
        screen.rankImage = rankImage.AddComponent<UiImage>();
        screen.rankImage.PreserveAspect = true;
        screen.rankImage.BlocksPointer = false;
        screen.rankTxt = UiKit.Label(world, "RankLevel", rank, new Vector2(0f, 0.5f), new Vector2(140f, 0f), new Vector2(110f, 120f), "1", 96f, UiKit.Text, title: true);
        var badge = UiKit.RoundedPanel(world, "UnlockedRank", rank, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(270f, 80f), UiKit.Good, 40f);
        UiKit.Label(world, "Text", badge.Object, UiKit.Center, Vector2.Zero, new Vector2(250f, 66f), "LEVEL UP!", 46f, UiKit.Text, title: true);
        screen.unlockedRank = badge.Object;

        var stats = UiKit.Box(world, "Stats", p, UiKit.Center, new Vector2(0f, -70f), new Vector2(800f, 340f));
        screen.killsTxt = Stat(world, stats, 0, 0, "K.O.");
        screen.punchesTxt = Stat(world, stats, 1, 0, "BUMPS");
        screen.durationText = Stat(world, stats, 0, 1, "SECONDS");
        screen.scoreText = Stat(world, stats, 1, 1, "SCORE");
        var scoreCell = screen.scoreText.Transform.Parent!.Object;
        screen.timeBonusText = UiKit.Label(world, "TimeBonus", scoreCell, UiKit.TopRight, new Vector2(-14f, -6f), new Vector2(120f, 56f), "", 44f, UiKit.Good,
            title: true, align: TextAlign.Right);
        screen.timeBonusText.Object.SetActive(false);
        root.AddComponent(new ScoreGainPulse { screen = screen, target = scoreCell });

        // After a loss the scene waits in the main menu; after a win it starts the next match itself.
        screen.playAgainButton = UiKit.Button(world, "PlayAgainButton", p, UiKit.Bottom, new Vector2(0f, 60f), new Vector2(560f, 150f),
            "MAIN MENU", UiKit.Accent, screen.RestartGame, 72f);
        screen.nextRoundButton = UiKit.Button(world, "NextRoundButton", p, UiKit.Bottom, new Vector2(0f, 60f), new Vector2(560f, 150f),
            "NEXT MATCH", UiKit.Good, screen.RestartGame, 72f);
        // Only one of the two shows: the screen opens on it.
        screen.playAgainButton.PreferredFocus = screen.nextRoundButton.PreferredFocus = true;
        root.SetActive(false);
    }

    /// <summary>One cell of the game-over figures (two columns, two rows): a caption and its value.</summary>
    private static UiText Stat(World world, SceneObject parent, int column, int row, string caption)
    {
        var cell = UiKit.RoundedPanel(world, caption, parent, UiKit.Center, new Vector2(column == 0 ? -200f : 200f, row == 0 ? 85f : -85f),
            new Vector2(380f, 160f), UiKit.PanelLight, 30f);
        UiKit.Label(world, "Caption", cell.Object, UiKit.Top, new Vector2(0f, -10f), new Vector2(340f, 50f), caption, 38f, UiKit.TextSoft);
        return UiKit.Label(world, "Value", cell.Object, UiKit.Bottom, new Vector2(0f, 10f), new Vector2(340f, 100f), "0", 80f, UiKit.Text, title: true);
    }

    private static void BuildWarning(World world)
    {
        var canvas = UiKit.Canvas(world, "CanvasWarning", WarningOrder);
        var holder = UiKit.Box(world, "WarningMessage", canvas, UiKit.Bottom, new Vector2(0f, 330f), new Vector2(1300f, 120f));
        holder.AddComponent<WarningMessage>();
        var background = UiKit.RoundedPanel(world, "Background", holder, UiKit.Center, Vector2.Zero, new Vector2(1300f, 120f), UiKit.Bad, 60f);
        background.BlocksPointer = false;
        var text = UiKit.Label(world, "Text", holder, UiKit.Center, Vector2.Zero, new Vector2(1220f, 100f), "", 52f, UiKit.Text, title: true);
        text.BlocksPointer = false;
    }
}
