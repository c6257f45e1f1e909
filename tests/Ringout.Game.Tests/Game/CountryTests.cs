namespace Ringout.Game.Tests.Game;

/// <summary>The country table of the main scene: the player's country and the bots' flags.</summary>
public sealed class CountryTests(GameFixture fixture) : IClassFixture<GameFixture>
{
    [Fact]
    public void The_table_holds_the_shared_rows_in_order_each_with_a_drawn_flag()
    {
        using var game = fixture.StartGame().ToMainMenu();
        var countries = game.Gm.countries;
        Assert.Equal(32, countries.Count);
        Assert.Equal("US", countries[0].countrieID);
        Assert.Equal("AT", countries[24].countrieID); // the boss's flag
        Assert.All(countries, c => Assert.NotNull(c.flagImg?.Pixels));
        Assert.Equal(countries.Count, countries.Select(c => c.countrieID).Distinct().Count());
    }

    [Theory]
    [InlineData("AT", 24)]
    [InlineData("at", -1)]  // codes compare exactly
    [InlineData("XX", -1)]
    [InlineData("", -1)]
    public void The_players_country_is_found_by_its_exact_code(string code, int index)
    {
        using var game = fixture.StartGame().ToMainMenu();
        game.Gm.FindMyCountryId("DE");
        game.Gm.FindMyCountryId(code);
        Assert.Equal(index, GameManager.MyCountryIndex);
        Assert.Equal(index >= 0 ? code : "", GameManager.MyCountryId);
    }

    [Theory]
    [InlineData("FR", "DE", "FR")]  // its own country's flag
    [InlineData("XX", "DE", "DE")]  // an unknown code: the player's flag
    [InlineData("XX", "", null)]    // and no flag while the player's country is unknown
    public void A_bot_shows_its_countrys_flag_else_the_players_else_none(string botCode, string playerCode, string? flagOf)
    {
        using var game = fixture.StartGame().ToMainMenu();
        var gm = game.Gm;
        // The location has given the player the test server's country; "ZZ" (the unknown region) places nobody.
        gm.FindMyCountryId(playerCode.Length > 0 ? playerCode : "ZZ");

        gm.SetSumoAttribute(0, 3, "Bob", botCode);

        var movement = gm.sumos[0]!.GetComponent<PlayerMovement>()!;
        Assert.Equal("Bob", movement.myName);
        Assert.Equal(0, movement.myID);
        var flag = movement.spriteCount!;
        if (flagOf == null) Assert.False(flag.Object.ActiveSelf);
        else
        {
            Assert.True(flag.Object.ActiveSelf);
            Assert.Same(gm.countries.Single(c => c.countrieID == flagOf).flagImg, flag.Sprite);
        }
    }
}
