using Ringout.Engine;

namespace Ringout.Game.Tests.Identity;

/// <summary>
/// The player record on the real main scene against the embedded server: restoring the saved
/// identity, the location look-up, registration by device and when the address or country changed,
/// the player's flag, and answers that cannot be used.
/// </summary>
public sealed class PlayerRecordTests(GameFixture fixture) : IClassFixture<GameFixture>
{
    [Fact]
    public void A_first_start_looks_up_the_country_registers_the_device_and_saves_the_identity()
    {
        using var game = fixture.StartGame(prefill: p => p.DeleteKey("inputPlayer")).ToMainMenu();
        var record = game.Record;
        string device = game.Facts.DeviceId;

        Assert.Equal(device, game.Prefs.GetString("deviceId"));
        Assert.Equal("127.0.0.1", game.Prefs.GetString("deviceIp"));
        Assert.Equal(GameFixture.Country, game.Prefs.GetString("countryCode"));
        Assert.Equal(record.UserId, game.Prefs.GetString("userId"));
        Assert.Matches("^[0-9a-f]{32}$", record.UserId);
        Assert.Equal(GameFixture.Country, record.CountryCode);
        Assert.Equal(GameFixture.Country, GameManager.MyCountryId);
        Assert.Equal(game.Gm.countries.FindIndex(c => c.countrieID == GameFixture.Country), GameManager.MyCountryIndex);

        // No name saved: the player is known by the start of the device identifier (the server keeps the part a name may hold).
        var name = Standing(game).name;
        Assert.Equal(PlayerDataManager.DefaultName(device)[..12], name);
    }

    [Theory]
    [InlineData("3f2a9c1e-77b0-4c1d-9a3e-2b6d8e1f0a4c", "3f2a9c1e-77b0-4c1d-9a3e-2")] // cut to 25
    [InlineData("short-id", "short-id")]                                             // shorter: all of it
    public void The_default_name_is_the_first_25_characters_of_the_device_identifier(string device, string name) =>
        Assert.Equal(name, PlayerDataManager.DefaultName(device));

    [Fact]
    public void A_saved_name_is_registered_and_the_match_shows_the_players_own_flag()
    {
        using var game = fixture.StartGame(seed: 4).ToMainMenu();
        // Registered under the saved name (with digits after it should another device of these tests hold it).
        Assert.StartsWith(GameFixture.PlayerName, Standing(game).name);
        game.ToPlay();
        var movement = game.Gm.player!.GetComponent<PlayerMovement>()!;
        Assert.Equal(GameFixture.PlayerName, movement.myName);
        Assert.True(movement.spriteCount!.Object.ActiveSelf);
        Assert.Same(game.Gm.countries[GameManager.MyCountryIndex].flagImg, movement.spriteCount.Sprite);
        Assert.Equal(GameFixture.Country, game.Gm.countries[GameManager.MyCountryIndex].countrieID);
    }

    [Fact]
    public void A_saved_identity_with_the_same_address_and_country_is_not_registered_again()
    {
        using var game = fixture.StartGame(prefill: p =>
        {
            p.SetString("userId", "savedid");
            p.SetString("deviceId", "saved-device");
            p.SetString("deviceIp", "127.0.0.1");
            p.SetString("countryCode", GameFixture.Country);
        });
        game.RunUntil(() => GameManager.Instance != null && PlayerDataManager.Instance is { IsLoaded: true, IsBusy: false }, "the location is answered");
        game.StepSeconds(0.5f);
        // A registration would have replaced the saved id with the server's.
        Assert.Equal("savedid", game.Record.UserId);
        Assert.Equal("saved-device", game.Prefs.GetString("deviceId"));
        Assert.Equal("savedid", game.Prefs.GetString("userId"));
        Assert.Equal(GameFixture.Country, GameManager.MyCountryId); // the flag is picked even so
    }

    [Theory]
    [InlineData("203.0.113.9", "DE")] // a new address, the same country
    [InlineData("127.0.0.1", "FR")]   // the same address, another country
    public void A_changed_address_or_country_registers_the_same_device_again(string savedIp, string savedCountry)
    {
        string device = "device-" + Guid.NewGuid().ToString("N");
        using var game = fixture.StartGame(prefill: p =>
        {
            p.SetString("userId", "oldid");
            p.SetString("deviceId", device);
            p.SetString("deviceIp", savedIp);
            p.SetString("countryCode", savedCountry);
        }).ToMainMenu();
        game.RunUntil(() => game.Record.UserId != "oldid", "the registration answer replaces the user id");
        Assert.Equal(game.Record.UserId, game.Prefs.GetString("userId"));
        Assert.Equal(device, game.Prefs.GetString("deviceId"));   // registered under the saved device
        Assert.Equal("127.0.0.1", game.Prefs.GetString("deviceIp"));
        Assert.Equal(GameFixture.Country, game.Prefs.GetString("countryCode"));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[\"127.0.0.1\", \"DE\"]")]
    [InlineData("{\"ip\": \"198.51.100.4\"}")]             // no country
    [InlineData("{\"cc\": \"FR\"}")]                        // no address
    [InlineData("{\"ip\": \"198.51.100.4\", \"cc\": 33}")]  // a country that is not text
    public void A_location_answer_that_cannot_be_used_is_logged_and_changes_nothing(string answer)
    {
        using var game = fixture.StartGame().ToMainMenu();
        var record = game.Record;
        string userId = record.UserId, country = record.CountryCode;
        var saved = SavedIdentity(game.Prefs);
        var warnings = new List<string>();
        using (Log.Listen((level, line) => { if (level == LogLevel.Warning) warnings.Add(line); }))
            record.OnLocation(answer, isError: false);
        game.StepSeconds(0.2f);

        Assert.Contains(warnings, w => w.StartsWith("Fail to get location", StringComparison.Ordinal));
        Assert.Equal(userId, record.UserId);
        Assert.Equal(country, record.CountryCode);
        Assert.Equal(saved, SavedIdentity(game.Prefs));
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("{\"userId\": \"abc\"}", false)]
    [InlineData("\"\"", false)]
    [InlineData("<html>gateway error</html>", false)]
    public void A_registration_answer_that_is_no_user_id_is_logged_and_changes_nothing(string answer, bool isError)
    {
        using var game = fixture.StartGame().ToMainMenu();
        var record = game.Record;
        string userId = record.UserId;
        var saved = SavedIdentity(game.Prefs);
        var warnings = new List<string>();
        using (Log.Listen((level, line) => { if (level == LogLevel.Warning) warnings.Add(line); }))
            record.UpdatePlayerInfo(answer, isError);

        Assert.Contains(warnings, w => w.StartsWith("Fail to update player info", StringComparison.Ordinal));
        Assert.Equal(userId, record.UserId);
        Assert.Equal(saved, SavedIdentity(game.Prefs));
    }

    [Theory]
    [InlineData("\"a1b2c3\"", "a1b2c3")]  // a JSON string: stored without its quotes
    [InlineData("a1b2c3", "a1b2c3")]      // unquoted: stored as it is
    public void A_registration_answer_is_stored_without_its_quotes(string answer, string stored)
    {
        using var game = fixture.StartGame().ToMainMenu();
        game.Record.UpdatePlayerInfo(answer, isError: false);
        Assert.Equal(stored, game.Record.UserId);
        Assert.Equal(stored, game.Prefs.GetString("userId"));
    }

    [Fact]
    public void A_first_start_whose_location_fails_registers_once_the_connection_is_back()
    {
        using var server = StoppableServer.Start();
        // The server answers the probe, but the location service is gone.
        var noLocation = server.Settings.WithLocationService("http://127.0.0.1:1/location");
        using var game = fixture.StartGame(server: noLocation, prefill: p => p.SetString("deviceId", "device-" + Guid.NewGuid().ToString("N")));
        game.RunUntil(() => game.World.Scenes.CurrentIndex == GameScenes.Main && PlayerDataManager.Instance is { IsLoaded: true, IsBusy: false },
            "the location fails");
        game.StepSeconds(2f);
        Assert.Equal("", game.Record.UserId);
        Assert.False(game.Prefs.HasKey("userId"));

        // The connection goes and comes back, with the location service working again.
        server.Stop();
        game.RunUntil(() => !game.Watch.GetNetworkStatus(), "offline", 3f);
        server.StartAgain();
        WebClientService.Configure(server.Settings);
        game.RunUntil(() => game.Record.UserId.Length > 0, "registered once the connection is back", 5f);
        Assert.Equal(game.Record.UserId, game.Prefs.GetString("userId"));
        game.Step();
        game.ToPlay();
    }

    private static (string, string, string, string) SavedIdentity(PreferenceStore prefs) =>
        (prefs.GetString("deviceId"), prefs.GetString("deviceIp"), prefs.GetString("countryCode"), prefs.GetString("userId"));

    /// <summary>The player's own entry as the server has it.</summary>
    private static (string name, string rank) Standing(GameRun game)
    {
        var board = new List<(string data, bool isError)>();
        var caller = game.Gm;
        WebClientService.GetPlayerData(caller, game.Record.UserId, (d, e) => board.Add((d, e)));
        game.RunUntil(() => board.Count > 0, "the player's entry");
        Assert.False(board[0].isError, board[0].data);
        var json = System.Text.Json.JsonDocument.Parse(board[0].data).RootElement;
        return (json.GetProperty("name").GetString()!, json.GetProperty("rank").ToString());
    }
}
