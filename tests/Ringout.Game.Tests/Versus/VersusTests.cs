using System.Numerics;
using Ringout.Engine;

namespace Ringout.Game.Tests.Versus;

/// <summary>
/// Matches of several players on one machine, played through the real input path: players join
/// the lobby with their own devices, steer their own fighters, fall into the water and meet on
/// the result screen. Nothing of it reaches the server or the stored progress.
/// </summary>
public sealed class VersusTests(GameFixture fixture) : IClassFixture<GameFixture>
{
    private static void Tap(GameRun game, Key k) { game.World.Input.KeyDown(k); game.Step(); game.World.Input.KeyUp(k); game.Step(); }
    private static void Tap(GameRun game, int pad, GamepadButton b)
    {
        game.World.Input.GamepadButtonDown(pad, b); game.Step();
        game.World.Input.GamepadButtonUp(pad, b); game.Step();
    }

    private static GameRun ToLobby(GameFixture fixture, int seed)
    {
        var game = fixture.StartGame(seed: seed, prefill: p => { p.SetInt("policyConfirm", 1); p.SetInt("practiceOffered", 1); }).ToMainMenu();
        var button = game.World.FindByName("VersusButton")!.GetComponent<UiButton>()!;
        Assert.True(button.Press(), "VERSUS can be pressed");
        Assert.True(game.Gm.versusLobby!.ActiveInHierarchy);
        return game;
    }

    /// <summary>The pad player steers with the stick towards the platform's centre, as a careful player would.</summary>
    private static void HoldToCentre(GameRun game, int pad, GameManager.VersusPlayer vp)
    {
        var p = vp.fighter.Transform.Position;
        var toCentre = new Vector2(-p.X, -p.Z);
        game.World.Input.SetLeftStick(pad, toCentre.LengthSquared() > 0.04f ? Vector2.Normalize(toCentre) : new Vector2(0f, 1f));
    }

    /// <summary>How tall the fighter's body stands in a 1280x720 picture from the camera.</summary>
    private static float PixelsTall(Camera camera, SceneObject fighter)
    {
        var capsule = fighter.GetComponent<CapsuleCollider>()!;
        var t = capsule.Transform;
        var centre = t.Position + capsule.Center * t.LossyScale;
        float half = capsule.Height * t.LossyScale.Y * 0.5f;
        camera.WorldToScreen(centre + new Vector3(0f, half, 0f), 1280, 720, out var top, out _);
        camera.WorldToScreen(centre - new Vector3(0f, half, 0f), 1280, 720, out var bottom, out _);
        return MathF.Abs(top.Y - bottom.Y);
    }

    [Fact]
    public void Two_keyboard_players_and_a_pad_player_play_to_the_result_and_a_rematch_keeps_the_tally()
    {
        using var game = ToLobby(fixture, seed: 5);
        var gm = game.Gm;
        string progressBefore = $"{game.Prefs.GetInt("plGemIndex")}/{game.Prefs.GetInt("plGemLvl")}";

        Tap(game, Key.Space);                       // the left half of the keyboard joins
        Tap(game, Key.Enter);                       // the right half
        Tap(game, 1, GamepadButton.South);          // the second pad
        var setup = VersusSetup.Of(game.World);
        Assert.Equal(new[] { SteeringDevice.KeysLeft, SteeringDevice.KeysRight, SteeringDevice.Pad2 }, setup.seats.Select(s => s.device));
        Assert.Equal(3, setup.seats.Select(s => s.colour).Distinct().Count());
        // A colour step never lands on another player's colour.
        for (int i = 0; i < 6; i++)
        {
            Tap(game, 1, GamepadButton.DpadRight);
            Assert.Equal(3, setup.seats.Select(s => s.colour).Distinct().Count());
        }
        Tap(game, Key.Tab);                         // the players fight alone
        Assert.False(setup.bots);

        Tap(game, Key.Space);                       // the join button again starts the match
        game.RunUntil(() => gm.currentGameState == GameState.Play, "the versus match in play");
        Assert.True(gm.IsVersus);
        Assert.Equal(3, gm.versusPlayers.Count);
        Assert.DoesNotContain(gm.sumos, s => s != null && s.CompareTag("Enemie"));
        // Each player's ring and name wear the player's own colour.
        foreach (var vp in gm.versusPlayers)
        {
            Assert.Equal(vp.colour, vp.movement.nameText!.Color);
            Assert.Equal(vp.colour, vp.fighter.GetComponentInChildren<PlayerMarker>(includeInactive: true)!.ring!.Material!.Color);
        }

        // The camera frames the players with each of them large enough to follow (60 pixels at
        // 1280x720), even with the group spread as far as the look backs off.
        game.StepSeconds(1.5f);
        var camera = Camera.Main(game.World)!;
        foreach (var vp in gm.versusPlayers) Assert.True(PixelsTall(camera, vp.fighter) >= 60f, $"{vp.Name} is {PixelsTall(camera, vp.fighter):0} px tall");
        // The worst case: the widest look over the platform's middle, a player at its far rim.
        var follow = gm.camScript!;
        var (centre, radius) = gm.PracticeArena();
        var someone = gm.versusPlayers[0].fighter;
        follow.Transform.Position = centre + follow.offset * CameraFollow.GroupMaxZoom;
        var at = someone.Transform.Position;
        someone.Transform.Position = new Vector3(centre.X, at.Y, centre.Z + radius);
        Assert.True(PixelsTall(camera, someone) >= 60f, $"at the widest look a player at the far rim is {PixelsTall(camera, someone):0} px tall");
        someone.Transform.Position = at;

        // The two keyboard players run off to the left, the pad player keeps to the middle.
        var pad = gm.versusPlayers.Single(v => v.device == SteeringDevice.Pad2);
        game.World.Input.KeyDown(Key.A);
        game.World.Input.KeyDown(Key.Left);
        game.RunUntil(() =>
        {
            HoldToCentre(game, 1, pad);
            return gm.VersusDecided;
        }, "the versus match decided", 60f);
        game.World.Input.KeyUp(Key.A);
        game.World.Input.KeyUp(Key.Left);
        Assert.Equal(pad.number, gm.VersusWinner);
        Assert.All(gm.versusPlayers.Where(v => v != pad), v => Assert.True(v.fell));
        Assert.True(pad.standing >= gm.versusPlayers.Where(v => v != pad).Max(v => v.standing));

        game.RunUntil(() => gm.versusResult!.Object.ActiveInHierarchy, "the result screen", 5f);
        Assert.Equal("PLAYER 3 WINS!", gm.versusResult!.heading!.Text);
        Assert.Equal(1, setup.wins[3]);
        // Nothing reached the progress.
        Assert.Equal(progressBefore, $"{game.Prefs.GetInt("plGemIndex")}/{game.Prefs.GetInt("plGemLvl")}");

        // REMATCH has the focus: Enter plays the same three again, the tally goes on.
        game.RunUntil(() => UiSystem.For(game.World).Selected?.Object.Name == "VersusRematch", "REMATCH focused", 5f);
        Tap(game, Key.Enter);
        game.RunUntil(() => GameManager.Instance is { IsVersus: true, currentGameState: GameState.Play }, "the rematch in play");
        Assert.Equal(3, game.Gm.versusPlayers.Count);
        Assert.Equal(1, VersusSetup.Of(game.World).wins[3]);

        // Back pauses, LEAVE MATCH goes back to the lobby with the seats kept.
        Tap(game, Key.Escape);
        Assert.True(game.Gm.pauseUI!.ActiveSelf);
        game.Gm.LeaveMatch();
        game.RunUntil(() => GameManager.Instance is { versusLobby.ActiveInHierarchy: true }, "the lobby again");
        Assert.Equal(3, VersusSetup.Of(game.World).seats.Count);
        // Escape leaves the lobby for the main menu.
        Tap(game, Key.Escape);
        Assert.True(game.Gm.canvasMainMenu!.ActiveInHierarchy);
        Assert.Empty(VersusSetup.Of(game.World).seats);
    }

    [Fact]
    public void Bots_fill_the_field_and_a_pad_that_goes_away_pauses_then_leaves_its_player_out()
    {
        using var game = ToLobby(fixture, seed: 8);
        var gm = game.Gm;
        Tap(game, Key.Space);
        Tap(game, 0, GamepadButton.South);
        Tap(game, 2, GamepadButton.Start);
        // The second pad leaves with B, the third stays.
        Tap(game, 2, GamepadButton.East);
        Assert.Equal(2, VersusSetup.Of(game.World).seats.Count);
        Tap(game, 2, GamepadButton.South);
        Assert.Equal(3, VersusSetup.Of(game.World).seats.Count);
        Tap(game, Key.Space);
        game.RunUntil(() => gm.currentGameState == GameState.Play, "the versus match in play");

        // At the first level a match has three bots, four fighters: three players leave room for one bot.
        Assert.Single(gm.sumos, s => s != null && s.CompareTag("Enemie"));
        game.HoldBots();

        var lost = gm.versusPlayers.Single(v => v.device == SteeringDevice.Pad3);
        game.World.Input.SetGamepadConnected(2, false);
        game.Step(2);
        Assert.True(gm.pauseUI!.ActiveSelf, "the match waits for the device");
        Assert.Contains("GAMEPAD 3", gm.versusHud!.deviceMessage!.Text);
        Tap(game, Key.Escape);                      // back on the pause screen resumes
        Assert.False(gm.pauseUI.ActiveSelf);
        Assert.True(lost.left);
        Assert.False(lost.fighter.ActiveSelf);
        Assert.False(gm.VersusDecided);

        // The keyboard player falls, pushed by the bot: the first pad's player wins.
        var keys = gm.versusPlayers.Single(v => v.device == SteeringDevice.KeysLeft);
        int bot = Array.FindIndex(gm.sumos, s => s != null && s.CompareTag("Enemie"));
        game.Drown(keys.fighter, bot);
        Assert.True(gm.VersusDecided);
        Assert.Equal(gm.versusPlayers.Single(v => v.device == SteeringDevice.Pad1).number, gm.VersusWinner);
    }
}
