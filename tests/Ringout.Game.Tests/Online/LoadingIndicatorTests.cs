/*
 * Follows LoadActivity.Processes, the list of pending wrapped requests, and the spinner shown
 * while it has entries. The request tests build an OnlineGame on the fixture's server, start
 * requests whose last argument says whether they are wrapped, and step frames. The world waits for
 * transfers at its frame boundaries, so a small number of steps brings the answers in. Requests
 * end here by success, by failure, by the loss of their owner or by a throwing callback. The last
 * test drives the spinner directly and measures its rotation.
 */
using System.Numerics;
using Ringout.Engine;

namespace Ringout.Game.Tests.Online;

/// <summary>The loading indicator's count of pending wrapped requests, against the real server.</summary>
public sealed class LoadingIndicatorTests(OnlineServerFixture server) : IClassFixture<OnlineServerFixture>
{
    /// <summary>
    /// Has the form of an id the server issues, 32 lowercase hex digits, but is not registered, so
    /// InitBattle ends in an error.
    /// </summary>
    private const string UnknownPlayer = "feedfacefeedfacefeedfacefeedface";

    [Fact]
    public void A_failed_wrapped_request_hides_the_indicator_when_it_was_the_last()
    {
        using var game = new OnlineGame(server.Settings);
        Assert.False(game.Spinner.IsShown);

        WebClientService.InitBattle(game.Caller, UnknownPlayer, 1, 3, game.Caller.OnAnswer, true);
        // The entry and the spinner are there as soon as the call returns, before a frame has run.
        Assert.Single(LoadActivity.Processes);
        Assert.True(game.Spinner.IsShown);
        Assert.True(game.Backdrop.ActiveSelf);

        game.StepUntilAnswers(1);
        Assert.True(game.Caller.Last.isError);
        Assert.Empty(LoadActivity.Processes);
        Assert.False(game.Spinner.IsShown);
        Assert.False(game.Backdrop.ActiveSelf);
    }

    [Fact]
    public void Two_wrapped_requests_in_one_second_each_take_away_one_entry()
    {
        using var game = new OnlineGame(server.Settings);
        // The clock is static, so the old one is kept here and put back in the finally block;
        // otherwise later tests would run on the fixed time.
        var clock = LoadActivity.Clock;
        LoadActivity.Clock = new FixedClock(new DateTimeOffset(2026, 5, 1, 8, 30, 15, TimeSpan.FromHours(2)).AddMilliseconds(700));
        try
        {
            // 08:30:15 at +02:00 is 06:30:15 UTC. Rounding the extra 0.7 s instead of cutting it
            // off would give 1777617016.
            double t = LoadActivity.GetUnixTime();
            Assert.Equal(1777617015d, t); // whole seconds since 1970 UTC, the fraction cut off

            // The first answer starts the second request, so the second is still pending when the first ends.
            List<double>? seenInFirstCallback = null;
            game.Caller.alsoOnAnswer = (_, _) =>
            {
                // The callback runs for the second answer as well; this guard stops it from
                // starting a third request and overwriting the first snapshot.
                if (seenInFirstCallback != null) return;
                WebClientService.GetLeaderBoard(game.Caller, game.Caller.OnAnswer, true);
                // Copied, because the list changes again after the callback returns.
                seenInFirstCallback = [.. LoadActivity.Processes];
            };
            WebClientService.CheckVersion(game.Caller, game.Caller.OnAnswer, true);
            game.StepUntilAnswers(1);

            // Both entries hold the same value, so ending a request must remove one match.
            // Removing every entry equal to t would empty the list and hide the spinner while the
            // leaderboard request is pending.
            Assert.Equal([t, t], seenInFirstCallback);
            Assert.Equal([t], LoadActivity.Processes);
            Assert.True(game.Spinner.IsShown);

            game.StepUntilAnswers(2);
            Assert.Empty(LoadActivity.Processes);
            Assert.False(game.Spinner.IsShown);
        }
        finally { LoadActivity.Clock = clock; }
    }

    [Fact]
    public void Only_wrapped_requests_keep_the_indicator_up()
    {
        using var game = new OnlineGame(server.Settings);
        WebClientService.CheckNetworkConnectivity(game.Caller, game.Caller.OnAnswer, false);
        Assert.Empty(LoadActivity.Processes);
        Assert.False(game.Spinner.IsShown);
        game.StepUntilAnswers(1);

        // A wrapped request whose answer starts an unwrapped one: the indicator goes with the wrapped one.
        bool started = false;
        // This also runs for the location answer; without the flag each answer would start another
        // request.
        game.Caller.alsoOnAnswer = (_, _) =>
        {
            if (started) return;
            started = true;
            WebClientService.GetLocation(game.Caller, game.Caller.OnAnswer, false);
        };
        WebClientService.CheckVersion(game.Caller, game.Caller.OnAnswer, true);
        Assert.Single(LoadActivity.Processes);
        // The count includes the earlier probe answer, so this stops at the version answer, whose
        // callback has just sent the location request.
        game.StepUntilAnswers(2);
        Assert.Equal(1, NetSystem.Of(game.World).InFlightCount); // the location request is still out
        Assert.Empty(LoadActivity.Processes);
        Assert.False(game.Spinner.IsShown);

        game.StepUntilAnswers(3);
        Assert.False(game.Caller.Last.isError);
        Assert.False(game.Spinner.IsShown);
    }

    [Theory]
    [InlineData("switch off")]
    [InlineData("deactivate object")]
    [InlineData("destroy")]
    [InlineData("reload scene")]
    public void A_wrapped_request_whose_owner_goes_away_calls_nothing_and_lets_the_indicator_go(string how)
    {
        using var game = new OnlineGame(server.Settings);
        // Kept in a local because reloading the scene puts a new component in game.Caller, while
        // the requests belong to this one.
        var caller = game.Caller;
        WebClientService.InitBattle(caller, UnknownPlayer, 1, 3, caller.OnAnswer, true);
        WebClientService.GetLeaderBoard(caller, caller.OnAnswer, true);
        Assert.Equal(2, LoadActivity.Processes.Count);
        Assert.True(game.Spinner.IsShown);

        switch (how)
        {
            case "switch off": caller.Enabled = false; break;
            case "deactivate object": caller.Object.SetActive(false); break;
            case "destroy": game.World.DestroyNow(caller.Object); break;
            default:
                game.World.Scenes.LoadNow(OnlineGame.MainScene);
                // The new scene's copy of the indicator gives way to the one the process already has.
                var copy = game.World.CreateObject("LoadingSpinner");
                var second = OnlineGame.BuildSpinner(copy);
                Assert.True(copy.IsDestroyed);
                Assert.Same(game.Spinner, LoadingSpinner.Instance);
                Assert.NotSame(second, LoadingSpinner.Instance);
                break;
        }
        // Steps a fixed number of frames, since no answer is expected to wait for. An answer still
        // delivered to the old caller would show up in its list.
        game.Host.Step(3);

        Assert.Empty(caller.answers);
        Assert.Empty(LoadActivity.Processes);
        Assert.False(game.Spinner.IsShown);
        Assert.Equal(0, NetSystem.Of(game.World).InFlightCount);
        Assert.False(game.Spinner.IsDestroyed);
    }

    [Fact]
    public void A_callback_that_throws_ends_its_step_and_the_indicator_still_goes()
    {
        using var game = new OnlineGame(server.Settings);
        var errors = new List<string>();
        using var _ = Log.Listen((level, line) => { if (level == LogLevel.Error) lock (errors) errors.Add(line); });
        int calls = 0;
        // The lambda takes the place of OnAnswer, so the caller records no answer and the test
        // steps a fixed number of frames.
        WebClientService.GetLeaderBoard(game.Caller, (_, _) => { calls++; throw new FormatException("not the answer I expected"); }, true);
        game.Host.Step(3);

        Assert.Equal(1, calls);
        lock (errors) Assert.Contains(errors, e => e.Contains("not the answer I expected"));
        Assert.Empty(LoadActivity.Processes);
        Assert.False(game.Spinner.IsShown);
        Assert.Equal(0, NetSystem.Of(game.World).InFlightCount);
    }

    [Fact]
    public void The_indicator_turns_clockwise_once_per_1_2_seconds_of_real_time_even_when_paused()
    {
        using var game = new OnlineGame(server.Settings);
        var graphic = game.Spinner.spinner!.Transform;
        // One turn in 1.2 s is 300° a second, so each frame of 0.1 s adds 30°.
        game.Host.FrameTime = 0.1f;
        game.World.Clock.TimeScale = 0f; // a paused game: the indicator goes on turning

        game.Spinner.EnableLoadingSpinner();
        game.Host.Step(6); // 0.6 s: half a turn
        AssertTurnedBy(-180f, graphic.LocalRotation);
        game.Host.Step(3); // 0.9 s: three quarters
        AssertTurnedBy(-270f, graphic.LocalRotation);

        game.Spinner.DisableLoadingSpinner();
        Assert.False(game.Backdrop.ActiveSelf);
        game.Spinner.EnableLoadingSpinner(); // showing again does not restart the turn
        // Fourteen frames in all make 420°, which is 60° past a full turn. Had the turn restarted
        // at zero, these five frames would give 150°.
        game.Host.Step(5); // 1.4 s: one turn and a sixth
        AssertTurnedBy(-60f, graphic.LocalRotation);
    }

    private static void AssertTurnedBy(float degrees, Quaternion actual)
    {
        // A quaternion and its negative are the same rotation, hence the absolute value: turns of
        // -420° and -60° differ in just that sign. A product above 0.9999 allows an error of about
        // 1.6°.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected a turn of {degrees}°, got {actual}");
    }
}
