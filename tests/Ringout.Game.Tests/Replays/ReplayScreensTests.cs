/*
 * Plays one match in the real scene and follows its replay through the screens: watched from the
 * game-over screen, then found, kept and deleted in the list. The steps build on each other, so
 * their order matters. The tape supplies the replay, the library its file, and WorldStage the
 * viewer being shown.
 */
using Ringout.Engine;

namespace Ringout.Game.Tests.Replays;

/// <summary>The replay screens in the real scene: WATCH REPLAY after a match, the controls, back, and the list with keep and delete.</summary>
public sealed class ReplayScreensTests(GameFixture fixture) : IClassFixture<GameFixture>
{
    [Fact]
    public void A_finished_match_is_watched_from_the_game_over_screen_and_kept_from_the_list()
    {
        using var game = fixture.StartGame(seed: 3);
        var tape = MatchTape.For(game.World);
        // Set before the match is played, so its replay lands in an empty folder and is the only
        // entry in the list later.
        tape.Library = new ReplayLibrary(Path.Combine(fixture.Folder, "replays-" + Guid.NewGuid().ToString("N")));
        game.ToMainMenu().ToPlay();
        // Nobody steers: the fighter runs on into the water.
        game.RunUntil(() => game.Gm.gameOverUI is { ActiveInHierarchy: true } && tape.LastReplay != null, "the game-over screen", 120f);
        var screen = game.World.FindComponent<ReplaysScreen>()!;
        // One more frame lets the screen notice the finished replay and show its button.
        game.Step();
        Assert.True(screen.watchLastButton is { Object.ActiveInHierarchy: true }, "WATCH REPLAY shows");
        Assert.True(screen.watchLastButton!.Press());

        var viewer = Assert.IsType<ReplayViewer>(WorldStage.For(game.World).Current);
        Assert.True(screen.playbackCanvas!.ActiveSelf);
        Assert.False(game.Gm.gameOverUI!.ActiveInHierarchy);
        // The argument picks a step on the speed control and is not the speed: 3 selects fourfold.
        screen.SetSpeed(3);
        Assert.Equal(4f, viewer.Speed);
        screen.ToggleCamera();
        Assert.True(viewer.FreeCamera);
        // The limit, about 333 s of frames, ends the loop if the playback does not finish; the
        // verdict check then fails.
        for (int i = 0; i < 20_000 && !viewer.Playback.Finished; i++) viewer.Advance(1f / 60f);
        game.Step();
        Assert.True(screen.verdictText!.Object.ActiveSelf);
        Assert.Equal("PLAYED AS RECORDED", screen.verdictText.Text);

        game.World.FindByName("PlaybackBack")!.GetComponent<UiButton>()!.Press();
        Assert.True(viewer.Closed);
        Assert.True(game.Gm.gameOverUI.ActiveInHierarchy);
        Assert.Null(screen.Viewer);

        game.World.FindByName("PlayAgainButton")!.GetComponent<UiButton>()!.Press();
        game.RunUntil(() => game.Gm.canvasMainMenu is { ActiveInHierarchy: true } && !game.Gm.IsMatchStarted, "the main menu");
        // Looked up anew after the return to the menu, so the checks below do not rest on the
        // screen object from before it.
        screen = game.World.FindComponent<ReplaysScreen>()!;
        game.World.FindByName("ReplaysButton")!.GetComponent<UiButton>()!.Press();
        Assert.True(screen.listCanvas!.ActiveSelf);
        var entry = Assert.Single(screen.Entries);
        Assert.Contains("LOSS", screen.rowTexts[0]!.Text);
        screen.Keep(0);
        Assert.True(screen.Entries[0].Header!.Kept);
        // Keeping protects a replay from pruning, not from the player's own delete. The entry was
        // fetched earlier because its path is needed after the list is empty.
        screen.Delete(0);
        Assert.Empty(screen.Entries);
        Assert.False(File.Exists(entry.Path));
    }
}
