/*
 * Walks a started game from the main menu into a match and checks each stage: the state after a
 * first launch, the bots lining up, the delay before play, the pause on lost focus, and battle
 * answers that must be refused. Each test starts its own game from the shared fixture and brings
 * it to the menu. It then alternates actions on the world or its GameManager with simulated time,
 * waiting for a condition where the moment of a change is not fixed.
 */
using System.Numerics;
using Ringout.Engine;

namespace Ringout.Game.Tests.Game;

/// <summary>From the main menu to play: the battle request, the line-up, the pause before play, focus loss, bad answers.</summary>
public sealed class MatchFlowTests(GameFixture fixture) : IClassFixture<GameFixture>
{
    [Fact]
    public void The_start_up_scene_leads_to_the_main_menu_with_the_arena_of_the_first_launch()
    {
        using var game = fixture.StartGame().ToMainMenu();
        var gm = game.Gm;
        Assert.Equal(GameState.Main, gm.currentGameState);
        Assert.True(gm.canvasMainMenu!.ActiveSelf);
        Assert.False(gm.canvasGameField!.ActiveSelf);
        Assert.Equal("K.O:  0", gm.txtKilles!.Text);
        Assert.True(gm.firstRound);
        // The default of -1 tells a stored 0 from a missing key, so this also proves that the
        // index was written.
        Assert.Equal(0, game.Prefs.GetInt("plGemIndex", -1));
        Assert.Equal(1, game.Prefs.GetInt("plGemLvl"));
        Assert.Equal(4, game.Prefs.GetInt("itemCount"));
        Assert.Equal(3, gm.sumos.Length);
        Assert.Equal(0, gm.activePlattform);
        Assert.True(gm.plattforms[0]!.ActiveSelf);
        for (int i = 1; i < gm.plattforms.Length; i++) Assert.False(gm.plattforms[i]!.ActiveSelf);
        Assert.Equal(Color.ParseHtml("#DC935B"), gm.PlatformColor);
    }

    [Theory]
    [InlineData(1f, 1.9f)]     // 0.1 s beat after the last bot, then 1.8 s of real time
    [InlineData(0.25f, 2.2f)]  // the beat stretches with the time scale, the pause does not
    public void The_line_up_places_the_bots_apart_and_play_begins_after_a_real_time_pause(float timeScale, float realSecondsToPlay)
    {
        using var game = fixture.StartGame(seed: 7).ToMainMenu();
        var gm = game.Gm;
        Assert.True(gm.playButton!.Press());
        Assert.True(gm.IsBattleRequestPending);
        game.RunUntil(() => gm.BotsPlaced == 1, "the first bot is placed");
        Assert.False(gm.canvasMainMenu!.ActiveSelf);
        Assert.True(gm.canvasGameField!.ActiveSelf);

        game.RunUntil(() => gm.BotsPlaced == gm.sumos.Length, "every bot is placed", 2f);
        // The real time is noted before the time scale changes, so the line-up runs at the same
        // speed in both cases and only the wait after it is measured.
        double lastPlaced = game.World.Clock.RealTime;
        game.World.Clock.TimeScale = timeScale;
        game.RunUntil(() => gm.currentGameState == GameState.Play, "play begins", 5f);
        double waited = game.World.Clock.RealTime - lastPlaced;
        // Only the beat is divided by the scale: 0.1 / 1 + 1.8 = 1.9 s, and 0.1 / 0.25 + 1.8 = 2.2
        // s. The tolerance of 0.05 s is far below the 0.3 s between the cases, so neither can pass
        // with the other's timing.
        Assert.InRange(waited, realSecondsToPlay - 0.05, realSecondsToPlay + 0.05);
        Assert.True(gm.txtKilles!.Object.ActiveSelf);
        Assert.True(Timer.IsRunning);

        var seen = new HashSet<Vector3>();
        var names = new HashSet<string>();
        for (int i = 0; i < gm.sumos.Length; i++)
        {
            var bot = gm.sumos[i]!;
            var movement = bot.GetComponent<PlayerMovement>()!;
            // A bot's ID is its index in sumos.
            Assert.Equal(i, movement.myID);
            Assert.False(string.IsNullOrEmpty(movement.myName));
            names.Add(movement.myName);
            Assert.Equal("Enemie", bot.Tag);
            Assert.True(bot.ActiveSelf);
        }
        // Distinct spawn points: each bot started on its own point of the active platform.
        foreach (var spawn in gm.SpawnsUsed) Assert.True(seen.Add(gm.ActivePlattform!.startPos[spawn].Transform.Position));
        // Add returns false for a repeated position, which fails the loop above; the count then
        // demands one point per bot.
        Assert.Equal(gm.sumos.Length, seen.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Losing_focus_pauses_only_during_play(bool inPlay)
    {
        using var game = fixture.StartGame().ToMainMenu();
        if (inPlay) game.ToPlay();
        var gm = game.Gm;

        game.World.SetFocus(false);
        game.Step();
        Assert.Equal(inPlay, gm.pauseUI!.ActiveSelf);
        Assert.Equal(inPlay ? 0f : 1f, game.World.Clock.TimeScale);

        game.World.SetFocus(true);
        // Nothing was paused in the menu case, so only the play case has a resume button to press.
        if (inPlay) game.World.FindByPath("CanvasPause/PauseUI/Panel/ResumeButton")!.GetComponent<UiButton>()!.Press();
        Assert.False(gm.pauseUI.ActiveSelf);
        Assert.Equal(1f, game.World.Clock.TimeScale);
    }

    /// <summary>
    /// Rows marked false arrived as ordinary answers but cannot start a battle: not JSON, no token,
    /// an empty token, one player for three bots, players without a country code, or an array at
    /// the root. The last row is an error reported as plain text.
    /// </summary>
    public static TheoryData<string, bool> BadAnswers => new()
    {
        { "<html>502 Bad Gateway</html>", false },
        { "{\"players\": [{\"name\": \"A\", \"countryCode\": \"DE\"}, {\"name\": \"B\", \"countryCode\": \"FR\"}, {\"name\": \"C\", \"countryCode\": \"IT\"}]}", false },
        { "{\"token\": \"\", \"players\": []}", false },
        { "{\"token\": \"abc\", \"players\": [{\"name\": \"A\", \"countryCode\": \"DE\"}]}", false },
        { "{\"token\": \"abc\", \"players\": [{\"name\": \"A\"}, {\"name\": \"B\"}, {\"name\": \"C\"}]}", false },
        { "[1, 2, 3]", false },
        // (An unknown player is registered again instead: see UnknownPlayerTests.)
        { "at most 5 battles a minute; finish this match before the next", true },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_bad_battle_answer_warns_and_leaves_the_menu_usable(string data, bool isError)
    {
        using var game = fixture.StartGame().ToMainMenu();
        var gm = game.Gm;

        // The callback is called directly, without pressing Play, so the answer under test is the
        // only one.
        gm.OnInitBattleComplete(data, isError);
        game.Step();

        Assert.True(WarningMessage.IsShowing);
        Assert.Equal("Something went wrong. Please try again.", WarningMessage.CurrentMessage);
        Assert.True(gm.canvasMainMenu!.ActiveSelf);
        Assert.False(gm.canvasGameField!.ActiveSelf);
        Assert.False(gm.IsMatchStarted);
        Assert.Equal(0, gm.BotsPlaced);
        Assert.Equal(GameState.Main, gm.currentGameState);
        Assert.Equal("", GameManager.BattleToken);

        game.StepSeconds(2.1f);
        Assert.False(WarningMessage.IsShowing);

        // The menu still works: Play starts a real battle.
        game.ToPlay();
        // Equality also shows that the refused answer left no bots in the count.
        Assert.Equal(gm.sumos.Length, gm.BotsPlaced);
    }
}
