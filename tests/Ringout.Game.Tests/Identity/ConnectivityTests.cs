/*
 * Plays the headless game against a server that can be stopped and started again, or against an
 * address that refuses, and checks what the connectivity watch does to the menu, the match and the
 * loaded scene. Each test starts its own game from the shared fixture and moves it on by stepping
 * frames, so states are read between frames and the time budgets count stepped seconds. The watch
 * and the player record outlive a scene load, while the game controller is made anew. A test
 * therefore keeps one watch reference but reads game.Gm again after a reload.
 */
using Ringout.Engine;

namespace Ringout.Game.Tests.Identity;

/// <summary>
/// The connectivity watch on the real main scene: the server going away in the menu and during a
/// match, coming back, the platform reporting no network, and the watch across scene reloads.
/// </summary>
public sealed class ConnectivityTests(GameFixture fixture) : IClassFixture<GameFixture>
{
    [Fact]
    public void While_the_server_answers_the_watch_asks_again_and_again_with_one_request()
    {
        using var game = fixture.StartGame().ToMainMenu().ToPlay();
        var watch = game.Watch;
        game.StepSeconds(6f);
        Assert.True(watch.GetNetworkStatus());
        // The other tests give the watch 2.5 s to notice a change, so six seconds span several
        // checks. A count still at 1 means the later checks reuse the first request instead of
        // making a new one each time.
        Assert.Equal(1, watch.ProbeRequestCount);
    }

    [Fact]
    public void The_server_going_away_in_the_menu_blocks_Play_behind_the_notice_until_it_is_back()
    {
        // Declared before the game so that it is disposed after it: using declarations are
        // released in reverse order.
        using var server = StoppableServer.Start();
        using var game = fixture.StartGame(server: server.Settings).ToMainMenu();
        var gm = game.Gm;
        var watch = game.Watch;
        Assert.True(watch.GetNetworkStatus());
        Assert.False(watch.mainMenuMessage!.ActiveSelf);
        Assert.True(gm.playButton!.Interactable);
        int loads = game.World.Scenes.LoadCount;

        // The log hears of the loss once and of the return once, not of every failed probe.
        var lines = new List<string>();
        // Listening starts only after the main menu is reached, so the lines of a normal start do
        // not enter the counts below.
        using var listening = Log.Listen((_, line) => lines.Add(line));
        server.Stop();
        // The budget is in stepped time: at the default 60 frames a second, 2.5 s is about 150
        // frames. RunUntil stops as soon as the status flips, so one more frame is run before the
        // notice and the button are read.
        game.RunUntil(() => !watch.GetNetworkStatus(), "the watch sees the server gone", 2.5f);
        game.Step();
        Assert.True(watch.mainMenuMessage!.ActiveSelf);
        Assert.False(watch.gameFieldMessage!.ActiveSelf);
        Assert.False(gm.playButton.Interactable);
        // A blocked button must refuse the press itself, not only look disabled. The pending flag
        // then shows that no battle was asked for behind the notice.
        Assert.False(gm.playButton.Press());
        Assert.False(gm.IsBattleRequestPending);
        // Three seconds is twice the delay after which a lost match reloads, so a restart wrongly
        // begun in the menu would show in LoadCount by now.
        game.StepSeconds(3f);
        Assert.Equal(loads, game.World.Scenes.LoadCount); // the menu is not reloaded
        Assert.True(watch.mainMenuMessage.ActiveSelf);

        server.StartAgain();
        game.RunUntil(() => watch.GetNetworkStatus(), "the watch sees the server back", 2.5f);
        Assert.False(watch.mainMenuMessage.ActiveSelf);
        Assert.True(gm.playButton.Interactable);
        Assert.Single(lines, l => l.Contains("cannot be reached", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains("can be reached again", StringComparison.Ordinal));
        // Two lines are expected and one unrelated line is tolerated. A line for each failed probe
        // during the outage would soon go past three.
        Assert.True(lines.Count <= 3, "only the loss and the return are logged: " + string.Join(" | ", lines));
        game.ToPlay();
    }

    [Fact]
    public void The_server_going_away_in_a_match_freezes_it_and_reloads_into_the_menu_after_a_second_and_a_half()
    {
        using var server = StoppableServer.Start();
        using var game = fixture.StartGame(seed: 5, server: server.Settings).ToMainMenu().ToPlay();
        var watch = game.Watch;
        var oldGm = game.Gm;
        // Copied into a list of the test's own, so the old scene's references can still be
        // compared after the watch has moved to the new scene.
        var oldScene = new List<object>(watch.SceneReferences());
        int loads = game.World.Scenes.LoadCount;

        server.Stop();
        game.RunUntil(() => watch.gameFieldMessage!.ActiveSelf, "the match notice shows", 2.5f);
        // Measured in real time, because the time scale is 0 from here on and game time no longer
        // advances.
        double lostAt = game.World.Clock.RealTime;
        Assert.Equal(0f, game.World.Clock.TimeScale);
        Assert.True(watch.IsRestarting);
        Assert.False(watch.mainMenuMessage!.ActiveSelf);
        var frozen = oldGm.player!.Transform.Position;
        game.StepSeconds(1f);
        Assert.Equal(frozen, oldGm.player!.Transform.Position); // play stands still
        Assert.Equal(loads, game.World.Scenes.LoadCount);

        // One of the 1.5 s has already been stepped above, so the reload is due about half a
        // second from here. The range below accepts 1.45 to 1.6 s since the notice was seen, which
        // leaves room for whole frames.
        game.RunUntil(() => game.World.Scenes.LoadCount > loads, "the scene is loaded again", 2f);
        Assert.InRange(game.World.Clock.RealTime - lostAt, 1.5 - 0.05, 1.5 + 0.1);
        game.Step();
        // The controller belongs to the scene, so it has to be read again; oldGm still points at
        // the unloaded one. The time scale must be back at 1 too, or the new menu would stay
        // frozen.
        var gm = game.Gm;
        Assert.NotSame(oldGm, gm);
        Assert.Equal(1f, game.World.Clock.TimeScale);
        Assert.Equal(GameState.Main, gm.currentGameState);
        Assert.False(gm.IsBattleRequestPending);
        Assert.True(gm.canvasMainMenu!.ActiveSelf);
        Assert.False(watch.IsRestarting);
        Assert.Same(watch, NetworkConnectionController.Instance);
        // The watch holds the new scene's notices and button, nothing of the one that was unloaded.
        Assert.All(watch.SceneReferences(), r => Assert.DoesNotContain(r, oldScene));
        Assert.Same(gm.playButton, watch.startButton);
        // The server is still stopped here. The offline state must therefore reach the notice and
        // button of the new scene, although the loss was noticed in the old one.
        Assert.True(watch.mainMenuMessage!.ActiveSelf);
        Assert.False(gm.playButton!.Interactable);

        server.StartAgain();
        game.RunUntil(() => watch.GetNetworkStatus(), "the server is back", 2.5f);
        game.ToPlay();

        // A second loss restarts again: nothing of the first restart is left over.
        loads = game.World.Scenes.LoadCount;
        server.Stop();
        // Five seconds cover both parts of the wait: up to 2.5 s to notice the loss and 1.5 s
        // until the reload.
        game.RunUntil(() => game.World.Scenes.LoadCount > loads, "the second loss reloads too", 5f);
    }

    [Fact]
    public void Without_a_network_the_watch_sends_nothing_and_the_start_up_work_waits()
    {
        // A server elsewhere (here an address that refuses at once): the platform's network matters.
        var remote = new ServerSettings("https://0.0.0.0:9/api/", fixture.Settings.SecretKey, "https://0.0.0.0:9/location", "https://0.0.0.0:9/probe");
        var reachability = new ManualReachability(NetworkReachability.None);
        using var game = fixture.StartGame(reachability: reachability, server: remote);
        // ToMainMenu cannot be used here, as it also waits for a registered player, which needs a
        // server that answers. Waiting for the scene and its controller is enough.
        game.RunUntil(() => game.World.Scenes.CurrentIndex == GameScenes.Main && GameManager.Instance != null, "the main scene is loaded");
        game.StepSeconds(2.5f);
        var watch = game.Watch;
        Assert.False(watch.GetNetworkStatus());
        Assert.Equal(0, NetSystem.Of(game.World).InFlightCount);
        Assert.True(watch.mainMenuMessage!.ActiveSelf);
        Assert.False(game.Gm.playButton!.Interactable);
        // The record stays unloaded and the version status empty, which shows that the start-up
        // requests are held back rather than sent and failed.
        Assert.False(game.Record.IsLoaded);
        Assert.Equal("", UpdateVersionUI.UpdateStatus);

        // Reachable, but the probe fails: still offline, a new probe at every check.
        reachability.Current = NetworkReachability.LocalArea;
        game.StepSeconds(3f);
        Assert.False(watch.GetNetworkStatus());
        Assert.True(watch.mainMenuMessage.ActiveSelf);
        Assert.False(game.Record.IsLoaded);
    }

    [Fact]
    public void Reachability_lost_in_the_menu_shows_the_menu_notice_and_does_not_restart()
    {
        var remote = new ServerSettings("https://0.0.0.0:9/api/", fixture.Settings.SecretKey, "https://0.0.0.0:9/location", "https://0.0.0.0:9/probe");
        using var game = fixture.StartGame(reachability: new ManualReachability(NetworkReachability.None), server: remote);
        game.RunUntil(() => game.World.Scenes.CurrentIndex == GameScenes.Main && GameManager.Instance != null, "the main scene is loaded");
        int loads = game.World.Scenes.LoadCount;
        game.StepSeconds(2f);
        Assert.True(game.Watch.mainMenuMessage!.ActiveSelf);
        Assert.False(game.Watch.gameFieldMessage!.ActiveSelf);
        Assert.Equal(loads, game.World.Scenes.LoadCount);
        // A loss during a match sets the time scale to 0 and reloads. Here both the scale and the
        // load count must stay as they were.
        Assert.Equal(1f, game.World.Clock.TimeScale);
    }

    [Fact]
    public void The_watch_lives_through_reloads_and_keeps_nothing_of_an_unloaded_scene()
    {
        using var game = fixture.StartGame().ToMainMenu();
        var watch = game.Watch;
        var record = game.Record;
        var first = new List<object>(watch.SceneReferences());
        // Without this check an empty first list would let the comparison after the reload pass
        // without proving anything.
        Assert.NotEmpty(first);

        // A scene without a watch of its own: every reference into the old scene is dropped.
        game.World.Scenes.LoadNow(GameScenes.Startup);
        // LoadNow has finished when it returns, so the references are checked without stepping a
        // frame. The start-up scene then leads back to the main scene by itself once frames run.
        Assert.Same(watch, NetworkConnectionController.Instance);
        Assert.Empty(watch.SceneReferences());
        game.RunUntil(() => game.World.Scenes.CurrentIndex == GameScenes.Main && GameManager.Instance != null, "back in the main scene");
        game.Step();

        Assert.Same(watch, NetworkConnectionController.Instance);
        Assert.Same(record, PlayerDataManager.Instance);
        // The main scene has now been loaded twice in this world. A second watch or record left
        // over from either load would make these counts fail.
        Assert.Single(game.World.Objects, o => o.GetComponent<NetworkConnectionController>() != null);
        Assert.Single(game.World.Objects, o => o.GetComponent<PlayerDataManager>() != null);
        Assert.All(watch.SceneReferences(), r => Assert.DoesNotContain(r, first));
        Assert.Same(game.Gm.playButton, watch.startButton);
        Assert.True(watch.GetNetworkStatus());
        Assert.True(game.Gm.playButton!.Interactable);
    }
}
