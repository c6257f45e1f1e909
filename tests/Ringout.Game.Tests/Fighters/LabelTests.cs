using System.Numerics;
using Ringout.Engine;

namespace Ringout.Game.Tests.Fighters;

/// <summary>The names over the fighters in a real match: a bot's name never lies over the player's own fighter.</summary>
public sealed class LabelTests(GameFixture fixture) : IClassFixture<GameFixture>
{
    [Fact]
    public void A_bot_between_the_camera_and_the_player_has_its_name_moved_off_the_players_fighter()
    {
        using var game = fixture.StartGame(prefill: p => p.SetInt("policyConfirm", 1)).ToMainMenu().ToPlay();
        // The window projects world canvases through the main camera; headless, the test does.
        UiSystem.For(game.World).Projector = new CameraProjector(game.World);
        game.HoldBots();
        var gm = game.Gm;
        gm.player!.GetComponent<Character>()!.Enabled = false;
        var room = gm.player.Transform.Find("BodyRoom")!.Object;
        var bot = gm.sumos[0]!;
        var overhead = bot.Transform.Find("Overhead")!.Object.GetComponent<Canvas>()!;

        float ShiftWith(bool roomShown)
        {
            room.SetActive(roomShown);
            // The bot a little way in front of the player's fighter, towards the camera: its name,
            // over its head, is drawn where the player's body is seen further back.
            var me = gm.player.Transform.Position;
            var camera = game.World.FindWithTag("MainCamera")!.Transform.Position;
            var toCamera = Vector3.Normalize(new Vector3(camera.X - me.X, 0f, camera.Z - me.Z));
            var at = me + toCamera * 1.3f;
            bot.Transform.Position = at;
            var body = bot.GetComponent<RigidBody>()!;
            body.Position = at;
            body.Velocity = Vector3.Zero;
            var playerBody = gm.player.GetComponent<RigidBody>()!;
            playerBody.Velocity = Vector3.Zero;
            game.Step(3);
            return overhead.KeepApartShift;
        }

        Assert.Equal(0f, ShiftWith(roomShown: false));
        float shift = ShiftWith(roomShown: true);
        var roomCanvas = room.GetComponent<Canvas>()!;
        Assert.True(shift > 0f, $"the bot's name is moved up off the player's fighter: room {roomCanvas.ScreenBox} visible {roomCanvas.IsActiveAndEnabled}, name {overhead.ScreenBox}, drawn {game.World.IsDrawn}");
    }
}
