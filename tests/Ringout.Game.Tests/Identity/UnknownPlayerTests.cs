using Ringout.Engine;

namespace Ringout.Game.Tests.Identity;

/// <summary>
/// A data folder whose saved user id the game server does not know (its database was reset, or
/// the folder was used with another server): the first Play forgets the id, registers again and
/// plays, with one log line, or asks for a new name when the server gave the old one away.
/// </summary>
public sealed class UnknownPlayerTests(GameFixture fixture) : IClassFixture<GameFixture>
{
    /// <summary>A saved identity the server never issued, on an address and country that need no new registration at the start.</summary>
    private static Action<PreferenceStore> Ghost(string name, string device) => p =>
    {
        p.SetString("inputPlayer", name);
        p.SetString("userId", "ghost" + Guid.NewGuid().ToString("N")[..8]);
        p.SetString("deviceId", device);
        p.SetString("deviceIp", "127.0.0.1");
        p.SetString("countryCode", GameFixture.Country);
    };

    private static string FreshName() => "N" + Guid.NewGuid().ToString("N")[..10];

    [Fact]
    public void Play_with_an_unknown_user_id_registers_again_and_starts_the_match_at_once()
    {
        string name = FreshName();
        using var game = fixture.StartGame(prefill: Ghost(name, "device-" + Guid.NewGuid().ToString("N"))).ToMainMenu();
        string ghost = game.Record.UserId;
        Assert.StartsWith("ghost", ghost);

        var lines = new List<(LogLevel level, string line)>();
        using (Log.Listen((level, line) => lines.Add((level, line))))
        {
            Assert.True(game.Gm.playButton!.Press());
            game.RunUntil(() => game.Gm.IsMatchStarted, "the match starts after the new registration", 10f);
        }
        Assert.NotEqual(ghost, game.Record.UserId);
        Assert.Matches("^[0-9a-f]{32}$", game.Record.UserId);
        Assert.Equal(game.Record.UserId, game.Prefs.GetString("userId"));
        Assert.Equal(name, game.Prefs.GetString("inputPlayer"));
        Assert.Single(lines, l => l.line.Contains("did not know the saved user id", StringComparison.Ordinal) && l.line.Contains("same name", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.line.Contains(ghost, StringComparison.Ordinal)); // the id is not logged whole
        Assert.DoesNotContain(lines, l => l.line.Contains(GameManager.BattleFailedMessage, StringComparison.Ordinal));
        game.RunUntil(() => game.Gm.currentGameState == GameState.Play, "the match is in play", 10f);
    }

    [Fact]
    public void A_name_the_server_gave_to_another_player_meanwhile_is_asked_for_again()
    {
        string name = FreshName();
        // Another device takes the name on the server first.
        using (var other = fixture.StartGame(prefill: p => { p.SetString("inputPlayer", name); p.SetString("deviceId", "other-" + Guid.NewGuid().ToString("N")); }).ToMainMenu())
            Assert.True(other.Record.UserId.Length > 0);

        using var game = fixture.StartGame(prefill: Ghost(name, "device-" + Guid.NewGuid().ToString("N"))).ToMainMenu();
        string ghost = game.Record.UserId;
        var panel = game.World.FindByPath("CanvasNameEntry/InitialInput")!;
        Assert.False(panel.ActiveSelf);
        Assert.True(game.Gm.playButton!.Press());
        game.RunUntil(() => panel.ActiveSelf, "the name panel asks for another name", 10f);
        Assert.NotEqual(ghost, game.Record.UserId);
        Assert.True(game.Record.UserId.Length > 0);
        Assert.False(game.Gm.IsMatchStarted);
    }
}
