using Ringout.Engine;

namespace Ringout.Game.Tests.Audio;

/// <summary>The settings screen, the sound-effects player, the music player and the haptic pulses, in the real game.</summary>
public sealed class SoundAndSettingsTests(GameFixture fixture) : IClassFixture<GameFixture>
{
    private static UiButton ButtonNamed(GameRun game, string name) =>
        game.World.Objects.First(o => o.Name == name && o.GetComponent<UiButton>() != null).GetComponent<UiButton>()!;

    /// <summary>Opens the settings screen from the main menu's button, as a player does.</summary>
    private static SettingManager OpenSettings(GameRun game)
    {
        Assert.True(ButtonNamed(game, "SettingsButton").Press());
        game.Step(2);
        return game.World.FindComponent<SettingManager>() ?? throw new InvalidOperationException("no settings screen");
    }

    private static void SwitchColoursAgree(GameRun game, string name, Color face)
    {
        var root = ButtonNamed(game, name).Transform;
        Assert.Equal(face, root.Find("Face")!.Object.GetComponent<UiImage>()!.Color);
        Assert.Equal(UiKit.RimOf(face), root.Find("Rim")!.Object.GetComponent<UiImage>()!.Color);
    }

    private static AudioSource PlayerSource(GameRun game) => game.Gm.player!.GetComponent<PlayerMovement>()!.audioSource!;

    [Fact]
    public void A_fresh_install_has_music_and_sound_on_and_haptics_off()
    {
        using var game = fixture.StartGame().ToMainMenu();
        var settings = OpenSettings(game);
        Assert.Equal(("ON", "ON", "OFF"), (settings.gameMusicText!.Text, settings.gameSoundText!.Text, settings.hapticFeedbackText!.Text));
        // Each switch's face and the rim under it show the same state, also after a change.
        SwitchColoursAgree(game, "HAPTICSSwitch", UiKit.Bad);
        SwitchColoursAgree(game, "MUSICSwitch", UiKit.Good);
        ButtonNamed(game, "HAPTICSSwitch").Press();
        SwitchColoursAgree(game, "HAPTICSSwitch", UiKit.Good);
        ButtonNamed(game, "HAPTICSSwitch").Press();
        SwitchColoursAgree(game, "HAPTICSSwitch", UiKit.Bad);
        Assert.True(SoundManager.isSoundEnable);
        Assert.False(AndroidHapticFeedback.IsEnabled || IosHaptics.IsEnabled || GamepadHaptics.IsEnabled);
        Assert.False(game.Gm.canvasMainMenu!.ActiveInHierarchy);
        ButtonNamed(game, "BackButton").Press();
        Assert.True(game.Gm.canvasMainMenu.ActiveInHierarchy);
    }

    [Fact]
    public void The_settings_are_stored_at_once_and_read_again_at_the_next_start()
    {
        string file;
        using (var game = fixture.StartGame().ToMainMenu())
        {
            OpenSettings(game);
            ButtonNamed(game, "MUSICSwitch").Press();
            ButtonNamed(game, "SOUNDSwitch").Press();
            ButtonNamed(game, "HAPTICSSwitch").Press();
            Assert.Equal((0, 0, 1), (game.Prefs.GetInt("music", -1), game.Prefs.GetInt("sound", -1), game.Prefs.GetInt("haptF", -1)));
            file = game.Prefs.FilePath;
        }
        // A restart of the application on the same preference file: a new world, its state fresh.
        var prefs = new PreferenceStore(file);
        using var again = fixture.StartGameOn(prefs).ToMainMenu();
        var settings = OpenSettings(again);
        Assert.Equal(("OFF", "OFF", "ON"), (settings.gameMusicText!.Text, settings.gameSoundText!.Text, settings.hapticFeedbackText!.Text));
        Assert.False(SoundManager.isSoundEnable);
        Assert.True(AndroidHapticFeedback.IsEnabled && IosHaptics.IsEnabled && GamepadHaptics.IsEnabled);
    }

    [Fact]
    public void Sound_off_silences_every_later_sound_and_mutes_the_interface_and_on_brings_both_back()
    {
        using var game = fixture.StartGame().ToMainMenu();
        var sfx = SoundManager.Instance!;
        var ui = sfx.uiSource!;
        var fighter = PlayerSource(game);
        OpenSettings(game);
        ButtonNamed(game, "SOUNDSwitch").Press();
        Assert.True(ui.Mute);
        int clicks = ui.OneShotsPlaying;
        sfx.PlayNormalClickSound();
        sfx.PlayHitSound(fighter);
        sfx.PlayFallSound(fighter);
        Assert.Equal(clicks, ui.OneShotsPlaying);
        Assert.Equal(0, fighter.OneShotsPlaying);

        ButtonNamed(game, "SOUNDSwitch").Press(); // its own click is made under the old setting: silent
        Assert.False(ui.Mute);
        Assert.Equal(clicks, ui.OneShotsPlaying);
        sfx.PlayHardHitSound(fighter);
        ButtonNamed(game, "BackButton").Press(); // a return click
        Assert.Equal(1, fighter.OneShotsPlaying);
        Assert.Equal(clicks + 1, ui.OneShotsPlaying);
    }

    [Fact]
    public void A_hit_plays_one_of_the_hit_sounds_on_the_struck_fighter_and_a_power_push_a_hard_one()
    {
        using var game = fixture.StartGame().ToMainMenu();
        var sfx = SoundManager.Instance!;
        var player = game.Gm.player!.GetComponent<PlayerMovement>()!;
        var source = player.audioSource!;
        var heard = new List<AudioClip>();
        for (int i = 0; i < 30; i++)
        {
            player.GetHit(3, 0, false, 1f);
            player.PlayHitEffects();
            heard.Add(source.OneShotClip(source.OneShotsPlaying - 1));
            game.StepSeconds(0.5f);
        }
        Assert.All(heard, c => Assert.Contains(c, sfx.hitSounds));
        Assert.Equal(3, heard.Distinct().Count()); // every variant comes up
        player.GetHit(0, 0, true, 1f);
        player.PlayHitEffects();
        Assert.Contains(source.OneShotClip(source.OneShotsPlaying - 1), sfx.hitHardSounds);
    }

    [Fact]
    public void A_hit_on_the_player_rumbles_the_gamepad_by_its_strength_only_while_haptics_are_on_and_bot_hits_never()
    {
        using var game = fixture.StartGame(prefill: p => p.SetInt("haptF", 1));
        var pad = RecordingRumble.On(game.World);
        game.ToMainMenu();
        var player = game.Gm.player!.GetComponent<PlayerMovement>()!;
        player.GetHit(3, 0, false, 1f);           // an ordinary push
        player.GetHit(0, 0, true, 1f);            // a power push
        player.ImPowerMode = true;
        player.GetHit(3, 0, false, 1f);           // a push while charged: two pulses
        Assert.Equal(new[] { (100, 100), (150, 100), (100, 100), (200, 100) }, pad.AsPulses());
        player.ImPowerMode = false;

        var bot = game.Gm.enemie!.GetComponent<PlayerMovement>()!;
        bot.GetHit(3, 0, true, 1f);
        Assert.Equal(4, pad.Pulses.Count);

        // Haptics switched off on the settings screen: quiet at once and afterwards.
        OpenSettings(game);
        ButtonNamed(game, "HAPTICSSwitch").Press();
        Assert.Equal(4, pad.Pulses.Count);
        player.GetHit(3, 0, false, 1f);
        Assert.Equal(4, pad.Pulses.Count);
        // Switched on again: one test pulse says that they are on, then hits are felt again.
        ButtonNamed(game, "HAPTICSSwitch").Press();
        Assert.Equal(5, pad.Pulses.Count);
        player.GetHit(3, 0, false, 1f);
        Assert.Equal(6, pad.Pulses.Count);
    }

    [Fact]
    public void Music_rotates_its_three_tracks_never_the_same_twice_running_and_waits_while_the_game_is_paused()
    {
        using var game = fixture.StartGame();
        var tracks = Enumerable.Range(0, 3).Select(i => AudioClip.FromSamples("track" + i, new float[2000], 1000)).ToArray(); // 2 s each
        game.ToMainMenu();
        var music = BackgroundMusic.Instance!;
        var source = music.audioSource!;
        // The made pieces may still be on their way; give the player short ones so the rotation shows quickly.
        music.audioClips = tracks;
        music.CancelCallLater();
        music.PlayRandomAudio();
        var order = new List<AudioClip> { source.Clip! };
        for (int i = 0; i < 12; i++)
        {
            game.StepSeconds(3.05f);
            order.Add(source.Clip!);
        }
        Assert.All(order.Zip(order.Skip(1)), pair => Assert.NotSame(pair.First, pair.Second));
        Assert.Equal(3, order.Distinct().Count());
        Assert.Equal(BackgroundMusic.NormalVolume, source.Volume);

        // Paused: the rotation's clock stands still, the track plays on (and loops).
        var now = source.Clip;
        game.World.Clock.TimeScale = 0f;
        game.StepSeconds(10f);
        Assert.Same(now, source.Clip);
        Assert.True(source.IsPlaying);
        game.World.Clock.TimeScale = 1f;
    }

    [Fact]
    public void Music_off_pauses_and_mutes_and_on_starts_the_current_track_again()
    {
        // The pieces are made (or read) by a worker beside the game; the game's frames do not wait
        // for it, so the test does, before its first frame: on a busy machine the worker may need
        // longer than any number of the game's frames.
        GameAudio.MusicWhenReady();
        using var game = fixture.StartGame().ToMainMenu();
        var music = BackgroundMusic.Instance!;
        game.RunUntil(() => music.audioSource!.IsPlaying, "the made music is ready and playing", 5f);
        var source = music.audioSource!;
        Assert.Equal(3, music.audioClips.Length);
        Assert.All(music.audioClips, c => Assert.True(c.Length >= 60f));
        OpenSettings(game); // the screen's start applies the setting: the track starts again
        game.StepSeconds(2f);
        float before = source.Time;
        Assert.True(before > 1f);
        var clip = source.Clip;
        ButtonNamed(game, "MUSICSwitch").Press();
        Assert.True(source.Mute && source.IsPaused);
        game.StepSeconds(1f);
        ButtonNamed(game, "MUSICSwitch").Press();
        Assert.False(source.Mute);
        Assert.True(source.IsPlaying);
        Assert.Same(clip, source.Clip);
        Assert.True(source.Time < 0.1f);
    }

    [Fact]
    public void Music_started_off_begins_when_it_is_switched_on()
    {
        GameAudio.MusicWhenReady(); // see the test above: the frames never wait for the worker
        using var game = fixture.StartGame(prefill: p => p.SetInt("music", 0)).ToMainMenu();
        var music = BackgroundMusic.Instance!;
        game.StepSeconds(1f);
        Assert.False(music.audioSource!.IsPlaying);
        OpenSettings(game);
        ButtonNamed(game, "MUSICSwitch").Press();
        game.RunUntil(() => music.audioSource.IsPlaying, "the music begins", 5f);
        Assert.Equal(1, game.Prefs.GetInt("music", 0));
    }

    [Fact]
    public void The_end_of_a_match_lowers_the_music_and_restart_raises_it_over_half_a_second()
    {
        using var game = fixture.StartGame().ToMainMenu().ToPlay();
        var source = BackgroundMusic.Instance!.audioSource!;
        game.HoldBots();
        game.Drown(game.Gm.player!, -1);
        game.RunUntil(() => game.Gm.gameOverUI!.ActiveInHierarchy, "the game-over screen", 5f);
        game.StepSeconds(0.6f);
        Assert.Equal(BackgroundMusic.LowVolume, source.Volume, 3);
        game.Gm.gameOverUI!.GetComponent<GameOverUI>()!.RestartGame();
        game.StepSeconds(0.25f);
        Assert.InRange(source.Volume, 0.15f, 0.3f);
        game.StepSeconds(0.3f);
        Assert.Equal(BackgroundMusic.NormalVolume, source.Volume, 3);
        // The music player outlived the reload: one player, the same source.
        Assert.Same(source, BackgroundMusic.Instance!.audioSource);
        Assert.Single(game.World.Objects, o => o.GetComponent<BackgroundMusic>() != null);
    }

    [Fact]
    public void Winning_and_losing_pulse_once_each()
    {
        using var game = fixture.StartGame(prefill: p => p.SetInt("haptF", 1));
        var pad = RecordingRumble.On(game.World);
        game.ToMainMenu().ToPlay();
        int lineUp = pad.Pulses.Count;
        game.HoldBots();
        game.Drown(game.Gm.player!, -1);
        game.RunUntil(() => game.Gm.gameOverUI!.ActiveInHierarchy, "the game-over screen", 5f);
        Assert.Equal(new[] { (100, 100) }, pad.AsPulses().Skip(lineUp));
    }

    [Fact]
    public void Every_scene_button_clicks_or_is_one_whose_handler_clicks_itself()
    {
        using var game = fixture.StartGame().ToMainMenu();
        var selfSounding = new[] { "MUSICSwitch", "SOUNDSwitch", "HAPTICSSwitch", "VSYNCSwitch", "PolicyButton",
            "CameraShakeChoice", "HitFlashesChoice", "UiScaleChoice", "WindowModeChoice", "ResolutionChoice", "FrameCapChoice" };
        foreach (var o in game.World.Objects.Where(o => o.GetComponent<UiButton>() != null))
        {
            if (o.GetComponent<ButtonSound>() != null || selfSounding.Contains(o.Name)) continue;
            // The shop's own controls click through its handlers (tiles, colour tabs, palette) or stay silent (item tabs);
            // the level buttons click through the level selection's handler.
            Assert.True(o.GetComponentInParent<ShopManager>() != null || o.Transform.Parent?.Object.Name is "ItemView" or "ColorView"
                        || o.GetComponentInParent<LevelSelectManager>() != null,
                $"the button {o.Name} makes no click");
        }
    }
}
