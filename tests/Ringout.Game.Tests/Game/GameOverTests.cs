using System.Numerics;
using System.Text.Json;
using Ringout.Engine;

namespace Ringout.Game.Tests.Game;

/// <summary>
/// The game-over screen: the time-bonus count-up, the result sent to the server, what the screen
/// shows beside the posed fighter, and what a failing report leaves intact.
/// </summary>
public sealed class GameOverTests(GameFixture fixture) : IClassFixture<GameFixture>
{
    /// <summary>
    /// A player of its own for this test, so the server's total is this test's alone: a device of
    /// its own, which the game registers on its first start.
    /// </summary>
    private static void OwnPlayer(PreferenceStore prefs) => prefs.SetString("deviceId", "game-over-" + Guid.NewGuid().ToString("N"));

    /// <summary>The player's total score as the server reports it, asked through the game's own client.</summary>
    private static long ServerScore(GameRun game, string userId)
    {
        var asker = game.World.CreateObject("Asker").AddComponent<Ringout.Game.Tests.Online.Caller>();
        WebClientService.GetPlayerData(asker, userId, asker.OnAnswer);
        game.RunUntil(() => asker.answers.Count > 0, "the server reports the player's score", 5f);
        Assert.False(asker.Last.isError, asker.Last.data);
        return JsonDocument.Parse(asker.Last.data).RootElement.GetProperty("score").GetInt64();
    }

    private static void WinAll(GameRun game)
    {
        // The server takes k knock-outs only after the least play time they need (1.2 s for the
        // first, 0.6 s for each one after it): the match runs that long before the bots fall.
        float least = 1.2f + 0.6f * (game.Gm.sumos.Length - 1) + 0.1f;
        if (Timer.Duration < least)
            game.RunUntil(() => Timer.Duration >= least, "the least play time of the knock-outs", least + 2f);
        foreach (var bot in game.Gm.sumos) game.Drown(bot!, hitBy: GameManager.PlayerID);
    }

    private static GameOverUI Screen(GameRun game) => game.Gm.gameOverUI!.GetComponent<GameOverUI>()!;

    /// <summary>Steps until the server has answered the result (the poster counts the answers).</summary>
    private static void UntilReported(GameRun game, int reports = 1) =>
        game.RunUntil(() => ResultPoster.Of(game.World) is { } p && p.Accepted + p.Failed >= reports, "the server answered the result", 5f);

    [Fact]
    public void A_quick_win_counts_the_time_bonus_up_and_reports_the_score_with_it()
    {
        using var game = fixture.StartGame(prefill: OwnPlayer).ToMainMenu().ToPlay();
        string userId = game.Record.UserId;
        game.HoldBots();
        var screen = Screen(game);
        var pulse = screen.Object.GetComponent<ScoreGainPulse>()!;
        int bots = game.Gm.sumos.Length;

        WinAll(game);
        float duration = Timer.Duration;
        int knockOuts = bots * 100;
        int bonus = (int)MathF.Round(60f - duration, MidpointRounding.ToEven) * 10;
        Assert.True(bonus > 0);

        // The bonus is in the score at once, and in the result sent.
        Assert.Equal(knockOuts + bonus, PlayerScore.TotalScore);
        Assert.Equal(bonus, screen.TimeBonus);
        Assert.Equal(knockOuts + bonus, screen.SentResult!.score);
        Assert.True(screen.timeBonusText!.Object.ActiveSelf);
        Assert.Equal("+" + bonus, screen.timeBonusText.Text);
        Assert.True(screen.IsCountingUp);

        // The display climbs at final / 3 points a second: half a second in, it shows about a sixth more.
        game.StepSeconds(0.5f);
        int shown = int.Parse(screen.scoreText!.Text);
        float rate = (knockOuts + bonus) / 3f;
        Assert.InRange(shown, knockOuts + rate * 0.45f, knockOuts + rate * 0.6f);
        Assert.True(pulse.target!.Transform.LocalScale.X > 1f, "the score's cell beats while counting");

        game.RunUntil(() => !screen.IsCountingUp, "the count-up ends", 4f);
        Assert.Equal((knockOuts + bonus).ToString(), screen.scoreText.Text);
        Assert.False(screen.timeBonusText.Object.ActiveSelf);
        game.Step();
        Assert.Equal(Vector3.One, pulse.target.Transform.LocalScale);

        UntilReported(game);
        Assert.Equal(knockOuts + bonus, ServerScore(game, userId));
        var sent = screen.SentResult;
        Assert.Equal(2, sent.level);      // BRONZE 1 won: level 2 reached
        Assert.Equal(bots, sent.koCount);
        Assert.Equal(GameFixture.PlayerName, sent.name);
        Assert.Equal(duration, sent.fightDuration);
    }

    [Fact]
    public void A_win_at_the_limit_shows_no_count_up_and_is_still_reported()
    {
        using var game = fixture.StartGame(prefill: OwnPlayer).ToMainMenu().ToPlay();
        string userId = game.Record.UserId;
        game.HoldBots();
        // The player's fighter stands still too (it walks all match long),
        // and the platform keeps its size, so no bot drops off it before the test pushes them all.
        game.Gm.player!.GetComponent<Character>()!.Enabled = false;
        game.Gm.plattforms[game.Gm.activePlattform]!.GetComponent<Plattform>()!.Enabled = false;
        game.StepSeconds(60.5f);
        Assert.True(Timer.Duration >= PlayerScore.TimeBonusLimit, $"{Timer.Duration} s played, lost: {game.Gm.lose}, state {game.Gm.currentGameState}");

        WinAll(game);
        var screen = Screen(game);
        int knockOuts = game.Gm.sumos.Length * 100;
        Assert.Equal(knockOuts, PlayerScore.TotalScore);
        Assert.Equal(0, screen.TimeBonus);
        Assert.False(screen.IsCountingUp);
        Assert.False(screen.timeBonusText!.Object.ActiveSelf);
        Assert.Equal(knockOuts.ToString(), screen.scoreText!.Text);

        UntilReported(game);
        Assert.Equal(knockOuts, ServerScore(game, userId));
    }

    [Fact]
    public void A_loss_reports_without_bonus_and_later_falls_change_neither_the_screen_nor_the_report()
    {
        using var game = fixture.StartGame(prefill: OwnPlayer).ToMainMenu().ToPlay();
        string userId = game.Record.UserId;
        game.HoldBots();
        var gm = game.Gm;
        game.Drown(gm.sumos[0]!, hitBy: GameManager.PlayerID);
        game.Drown(gm.player!, hitBy: 1);
        game.RunUntil(() => gm.gameOverUI!.ActiveSelf, "the game-over screen", 3f);
        var screen = Screen(game);
        Assert.Equal(100, screen.SentResult!.score);
        Assert.Equal(1, screen.SentResult.koCount);
        Assert.Equal(0, screen.TimeBonus);

        // A bot the player had pushed lands after the screen is up: the result stays as shown and sent.
        game.Drown(gm.sumos[2]!, hitBy: GameManager.PlayerID);
        Assert.Equal(100, PlayerScore.TotalScore);
        Assert.Equal("1", screen.killsTxt!.Text);

        UntilReported(game);
        Assert.Equal(100, ServerScore(game, userId));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_screen_shows_only_what_belongs_to_it_and_its_button_says_where_it_leads(bool won)
    {
        using var game = fixture.StartGame().ToMainMenu().ToPlay();
        game.HoldBots();
        var gm = game.Gm;
        if (won) WinAll(game);
        else game.Drown(gm.player!, hitBy: 0);
        game.RunUntil(() => gm.gameOverUI!.ActiveSelf, "the game-over screen", 3f);
        game.Step();
        var screen = Screen(game);

        // The in-match display, the loss message, the points popup and every name label are gone.
        Assert.False(gm.canvasGameField!.ActiveSelf);
        Assert.False(gm.preGameOverUI!.ActiveInHierarchy);
        Assert.False(gm.playerUIPlus!.ActiveSelf);
        foreach (var bot in gm.sumos)
            Assert.False(bot!.GetComponent<PlayerMovement>()!.CountryName!.ActiveInHierarchy);
        Assert.False(gm.player!.GetComponent<PlayerMovement>()!.CountryName!.ActiveInHierarchy);

        var button = won ? screen.nextRoundButton! : screen.playAgainButton!;
        string caption = button.Object.GetComponentInChildren<UiText>()!.Text;
        Assert.Equal(won ? "NEXT MATCH" : "MAIN MENU", caption);
        var music = BackgroundMusic.Instance!.audioSource!;
        game.StepSeconds(BackgroundMusic.FadeSeconds + 0.1f);
        Assert.Equal(BackgroundMusic.LowVolume, music.Volume, 3);

        // Where the button leads: the next match after a win, the main menu after a loss; the music comes back up.
        Assert.True(button.Press());
        game.RunUntil(() => GameManager.Instance != gm && GameManager.Instance != null, "the scene is loaded again");
        game.StepSeconds(1f);
        Assert.Equal(BackgroundMusic.NormalVolume, music.Volume, 3);
        Assert.Equal(won, game.Gm.IsMatchStarted);
        Assert.Equal(!won, game.Gm.canvasMainMenu!.ActiveSelf);
    }

    [Fact]
    public void After_a_loss_the_fighter_stands_in_the_water_off_the_rim_where_it_fell()
    {
        using var game = fixture.StartGame().ToMainMenu().ToPlay();
        game.HoldBots();
        var gm = game.Gm;
        // Walk the fighter to the rim on the +x side, then it goes in there.
        var body = gm.player!.GetComponent<RigidBody>()!;
        var edge = new Vector3(4.6f, body.Position.Y, 0f);
        gm.player.Transform.Position = edge;
        body.Position = edge;
        game.Drown(gm.player, hitBy: -1);
        game.RunUntil(() => gm.gameOverUI!.ActiveSelf, "the game-over screen", 3f);
        game.StepSeconds(0.5f);

        var platform = gm.plattforms[gm.activePlattform]!;
        float rim = ArenaFactory.PlatformRadius * platform.Transform.LossyScale.X;
        var at = gm.player.Transform.Position;
        var centre = platform.Transform.Position;
        float fromCentre = new Vector2(at.X - centre.X, at.Z - centre.Z).Length();
        Assert.True(fromCentre > rim, $"the fighter stands off the rim ({fromCentre} from the middle, rim at {rim})");
        Assert.True(at.X > centre.X, "on the side where it went in");
        Assert.InRange(at.Y, ArenaFactory.WaterLevel - 0.5f, ArenaFactory.WaterLevel + 0.5f);
        Assert.True(gm.player.GetComponent<PlayerMovement>()!.animator!.GetBool(GameManager.Defeat));
        Assert.True(gm.camScript!.Transform.Position.Y > ArenaFactory.WaterLevel, "the camera is above the water");
    }

    [Fact]
    public void A_refused_report_is_logged_and_neither_blocks_the_next_match_nor_loses_the_progress()
    {
        var lines = new List<string>();
        using var listen = Log.Listen((level, line) => { if (level >= LogLevel.Warning) lock (lines) lines.Add(line); });
        // The battle starts, then its token is lost: the server cannot match the result to a battle and refuses it.
        using var game = fixture.StartGame().ToMainMenu().ToPlay();
        game.HoldBots();
        PlayerDataManager.Instance!.BattleToken = "feedfacefeedfacefeedfacefeedface";
        WinAll(game);
        UntilReported(game);

        var poster = ResultPoster.Of(game.World)!;
        Assert.Equal(1, poster.Failed);
        lock (lines) Assert.Contains(lines, l => l.StartsWith("Fail to update score", StringComparison.Ordinal));
        Assert.Equal(2, game.Prefs.GetInt("plGemLvl"));

        // The next match still starts by itself.
        Assert.True(Screen(game).nextRoundButton!.Press());
        game.RunUntil(() => GameManager.Instance is { IsMatchStarted: true, playerMedalLevel: 2 },
            "the next match starts at BRONZE 2");
    }

    [Fact]
    public void The_report_gets_through_when_the_button_is_pressed_at_once()
    {
        using var game = fixture.StartGame(prefill: OwnPlayer).ToMainMenu().ToPlay();
        string userId = game.Record.UserId;
        game.HoldBots();
        WinAll(game);
        int score = PlayerScore.TotalScore;
        Assert.True(Screen(game).nextRoundButton!.Press()); // the same frame the screen came up
        UntilReported(game);
        Assert.Equal(1, ResultPoster.Of(game.World)!.Accepted);
        Assert.Equal(score, ServerScore(game, userId));
    }
}

/// <summary>The end-of-match picture: the fighter whole, left of the panel, in every window shape it is tried in.</summary>
public sealed class GameOverFramingTests
{
    /// <summary>The posed fighter's corners (head, feet, both hands at shoulder height) in screen pixels.</summary>
    private static Vector2[] Outline(GameOverShot shot, float scale, int width, int height)
    {
        var cameraObj = new World(1).CreateObject("cam");
        var camera = cameraObj.AddComponent<Camera>();
        cameraObj.Transform.SetPositionAndRotation(shot.CameraPosition, shot.CameraRotation);
        var up = Vector3.Transform(Vector3.UnitY, shot.FighterRotation);
        var side = Vector3.Transform(Vector3.UnitX, shot.FighterRotation);
        var feet = shot.FighterPosition + up * (GameOverFraming.PosedBottom * scale);
        var head = shot.FighterPosition + up * (GameOverFraming.PosedTop * scale);
        // The raised gloves of the cheering pose reach a fighter's height out from its middle line.
        var gloves = shot.FighterPosition + up * (0.9f * scale);
        var points = new[] { feet, head, gloves + side * (1.05f * scale), gloves - side * (1.05f * scale) };
        var onScreen = new Vector2[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            Assert.True(camera.WorldToScreen(points[i], width, height, out onScreen[i], out _), "in front of the camera");
        }
        return onScreen;
    }

    public static TheoryData<int, int, float> Windows => new()
    {
        { 1280, 720, 1f }, { 800, 450, 1f }, { 1280, 720, 2.2f }, { 800, 450, 2.2f }, { 1024, 768, 1.4f },
        { 800, 600, 1f }, { 800, 600, 2.2f }, { 1280, 800, 1.4f }, { 2560, 1080, 1f }, { 2560, 1080, 2.2f },
    };

    /// <summary>The left edge of the game-over panel in a picture of this shape, in pixels.</summary>
    private static float PanelLeft(int width, int height) =>
        width * (1f - GameOverFraming.PanelWidth / MathF.Max(1920f, 1080f * width / height));

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_victory_picture_shows_the_whole_fighter_left_of_the_panel(int width, int height, float scale)
    {
        var shot = GameOverFraming.Win(scale, (float)width / height, 60f);
        Assert.Equal(GameOverFraming.WinPosition, shot.FighterPosition);
        foreach (var p in Outline(shot, scale, width, height))
        {
            Assert.InRange(p.X, width * 0.01f, PanelLeft(width, height));
            Assert.InRange(p.Y, height * 0.05f, height * 0.95f);
        }
    }

    [Theory]
    [InlineData(5f)]     // the platform at its start: the usual victory spot
    [InlineData(2.5f)]   // shrunk to half by a long match: the spot would be over the water
    public void The_victory_pose_stands_on_the_platform_as_it_is_now(float rim)
    {
        var shot = GameOverFraming.Win(1f, 16f / 9f, 60f, Vector3.Zero, rim);
        float out_ = new Vector2(shot.FighterPosition.X, shot.FighterPosition.Z).Length();
        Assert.True(out_ <= rim * GameOverFraming.WinRimShare + 1e-4f, $"{out_} from the middle of a platform of {rim}");
        foreach (var p in Outline(shot, 1f, 1280, 720)) Assert.InRange(p.X, 12.8f, PanelLeft(1280, 720));
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_loss_picture_shows_the_whole_fighter_left_of_the_panel_in_the_water(int width, int height, float scale)
    {
        var shot = GameOverFraming.Loss(new Vector3(-3f, -1.5f, 2f), Vector3.Zero, 3.5f, 0f, scale, (float)width / height, 60f);
        var flat = new Vector2(shot.FighterPosition.X, shot.FighterPosition.Z);
        Assert.True(flat.Length() > 3.5f, "off the rim");
        Assert.True(Vector2.Dot(flat, new Vector2(-3f, 2f)) > 0f, "on the side it went in");
        Assert.True(shot.FighterPosition.Y + GameOverFraming.PosedBottom * scale < 0f, "the feet are in the water");
        Assert.True(shot.CameraPosition.Y > 0f, "the camera is above the water");
        foreach (var p in Outline(shot, scale, width, height))
        {
            Assert.InRange(p.X, width * 0.01f, PanelLeft(width, height));
            Assert.InRange(p.Y, 0f, height);
        }
        // The camera looks at the fighter from about its own height, so the face is in the picture
        // rather than the top of a bowed head.
        float eye = shot.FighterPosition.Y + GameOverFraming.PosedTop * scale;
        Assert.True(shot.CameraPosition.Y - eye < 2.5f * scale, $"the camera is {shot.CameraPosition.Y - eye} above the head");
    }
}
