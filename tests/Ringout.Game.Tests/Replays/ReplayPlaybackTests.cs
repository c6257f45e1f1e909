using Ringout.Engine;
using Ringout.Sim;

namespace Ringout.Game.Tests.Replays;

/// <summary>
/// A match is its inputs: the replay the game recorded plays back, on a world of its own without
/// a server, to the fingerprint the match ended with; a replay whose inputs were changed says at
/// which step it parted.
/// </summary>
public sealed class ReplayPlaybackTests(GameFixture fixture) : IClassFixture<GameFixture>
{
    private MatchRunner Runner() =>
        new(fixture.Settings, Path.Combine(fixture.Folder, "replay-" + Guid.NewGuid().ToString("N")), 1f / 60f, 1280, 720);

    [Fact]
    public void Matches_played_one_after_another_in_one_world_play_back_alone_to_their_fingerprints()
    {
        // The second match starts on a world with a history (its clock, the physics' tables, the
        // kept state of the first match): its replay still plays the same on a fresh world.
        using var runner = Runner();
        foreach (int seed in new[] { 4, 5 })
        {
            var played = runner.Play(seed, position: 21, maxSeconds: 120f);
            var bytes = runner.LastReplay;
            Assert.True(bytes != null, $"seed {seed}: no replay for {played}");
            Assert.True(played.Frames > 600, $"a match of {played.Frames} frames is too short to tell");

            var back = ReplayPlayback.Play(bytes!);
            Assert.True(back.Same, $"seed {seed}: {back}");
            Assert.Equal(played.StateHash, MatchFingerprint.Text(back.Fingerprint));
            Assert.Equal((played.Won, played.Score, played.PlayerKos, played.Bots, played.Frames),
                         (back.Won, back.Score, back.KnockOuts, back.Bots, (long)back.Frames));

            // Compact: a minute of play in well under 32 kB.
            double minutes = played.Frames / 3600.0;
            Assert.True(bytes!.Length / minutes < 32 * 1024, $"{bytes.Length} bytes for {played.Frames} frames");
        }
    }

    [Fact]
    public void A_replay_played_back_asks_no_server_and_logs_no_error()
    {
        // The playback's world has no server settings: a part of the scene that reached for the
        // server client there would fail, and its failure would show in the log of every check.
        using var runner = Runner();
        runner.Play(seed: 7, position: 21, maxSeconds: 120f);
        var bytes = runner.LastReplay;
        Assert.True(bytes != null, "no replay kept");
        var lines = new List<string>();
        ReplayOutcome back;
        using (Log.Listen((level, line) => { if (level >= LogLevel.Warning) lock (lines) lines.Add(line); }))
            back = ReplayPlayback.Play(bytes!);
        Assert.True(back.Same, back.ToString());
        Assert.Empty(lines);
    }

    [Fact]
    public void A_replay_whose_steering_was_changed_names_the_first_step_that_differs()
    {
        using var runner = Runner();
        runner.Play(seed: 6, position: 11, maxSeconds: 120f);
        var replay = ReplayFile.Read(runner.LastReplay!, out var problem);
        Assert.True(replay != null, problem);
        int k = replay!.SteeringCount / 2;
        // One heading of the match turned the other way (a small change could be lost in the
        // steering's turn limit, which a turn already at full rate does not exceed).
        float t = replay.steering[k];
        replay.steering[k] = t < MathF.PI ? t + MathF.PI : t - MathF.PI;
        var back = ReplayPlayback.Play(replay.ToBytes());
        Assert.False(back.Same, $"steering {k} of {replay.SteeringCount}, steps {replay.StepCount}: {back}");
        // Steering k runs in a step after k others; everything before it is the recorded match.
        Assert.InRange(back.FirstDifferingStep, k + 1, replay.StepCount);
    }

    [Fact]
    public void Pauses_a_level_chosen_in_the_menu_and_the_press_of_play_come_back_in_the_replay()
    {
        // No steering at all: the player's fighter runs straight on and ends the match in the water.
        using var game = fixture.StartGame(seed: 12, prefill: p => p.SetInt("maxLvl", 12)).ToMainMenu();
        game.Gm.ChooseLevel(7); // SILVR 3, chosen between two frames as the level list does
        game.Step(5);
        Assert.True(game.Gm.playButton!.Press());
        game.RunUntil(() => game.Gm.currentGameState == GameState.Play, "the match is in play");
        game.Step(20);
        game.World.SetFocus(false); // the window lost its focus: paused between two frames
        game.Step(30);
        game.World.SetFocus(true);
        game.Gm.ResumeGame();
        game.Step(40);
        game.Gm.PauseGame(); // the pause button, during a frame's input in the game
        game.Step(10);
        game.Gm.ResumeGame();
        var tape = MatchTape.For(game.World);
        game.RunUntil(() => tape.LastReplay != null, "the match is over and its replay kept", 120f);

        var replay = ReplayFile.Read(tape.LastReplay!, out var problem)!;
        Assert.True(replay != null, problem);
        Assert.Equal(8, replay.Position); // SILVR 3
        var kinds = replay.Events.Select(e => e.Kind).ToArray();
        Assert.Equal(new[] { ReplayEventKind.LevelChosen, ReplayEventKind.PlayPressed, ReplayEventKind.BattleAnswer,
                             ReplayEventKind.Pause, ReplayEventKind.Resume, ReplayEventKind.Pause, ReplayEventKind.Resume }, kinds);
        var back = ReplayPlayback.Play(tape.LastReplay!);
        Assert.True(back.Same, back.ToString());
        Assert.False(back.Won);
    }

    /// <summary>
    /// Watching in the window: the window's frames are not the recording's, the player pauses and
    /// changes the pace, holds of the picture are honoured; the match is still the recorded one,
    /// and the same again after a restart.
    /// </summary>
    [Fact]
    public void A_replay_watched_at_any_pace_with_pauses_ends_as_recorded()
    {
        using var runner = Runner();
        runner.Play(seed: 4, position: 21, maxSeconds: 120f);
        using var viewer = ReplayViewer.Open(runner.LastReplay!, out var problem);
        Assert.True(viewer != null, problem);
        viewer!.World.Presentation.Enabled = viewer.World.Presentation.HoldsHonoured = true; // as the window shows it
        var paces = new (float speed, bool paused, float frame)[] { (1f, false, 1f / 144f), (0.5f, false, 1f / 30f), (4f, false, 0.021f), (1f, true, 0.1f), (2f, false, 1f / 60f) };
        int turn = 0;
        for (int frames = 0; !viewer.Playback.Finished && frames < 100_000; frames++)
        {
            var (speed, paused, frame) = paces[(frames / 200) % paces.Length];
            viewer.Speed = speed;
            viewer.Paused = paused;
            viewer.Advance(frame);
            if (frames == 300 && turn++ == 0)
            {
                viewer.Restart(); // from the start again, once
                viewer.World.Presentation.Enabled = viewer.World.Presentation.HoldsHonoured = true;
            }
        }
        Assert.True(viewer.PlayedAsRecorded, viewer.Playback.Outcome().ToString());
        Assert.Equal("PLAYED AS RECORDED", viewer.Verdict);
    }
}
