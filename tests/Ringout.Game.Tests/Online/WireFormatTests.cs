/*
 * Checks the text of the requests WebClientService builds: address, signature and form body.
 * Requests are only built and compared here, not sent. The constructor stores one set of settings
 * for a world of the test's own, and a test that builds requests enters that world first, because
 * the static client looks its settings up by the running world. The expected digests are literals,
 * so a change in what is signed, or in which order, fails here.
 */
using Ringout.Engine;

namespace Ringout.Game.Tests.Online;

/// <summary>What the client puts on the wire: signatures, addresses and form bodies. Digests computed independently.</summary>
public sealed class WireFormatTests
{
    /// <summary>
    /// The signed digests below include this text; changing it means computing each of them anew.
    /// </summary>
    private const string Secret = "0123456789abcdef";
    /// <summary>
    /// Ends with a slash because the endpoint names are appended to it directly, here and in the
    /// expected addresses.
    /// </summary>
    private const string Api = "http://127.0.0.1:5999/api/";

    // The client's settings are kept per world; each test names this one while it builds requests.
    private readonly World world = new();

    /// <summary>
    /// xUnit creates a new instance for each test case, so each case starts with a fresh world and
    /// these settings.
    /// </summary>
    public WireFormatTests() =>
        WebClientService.Configure(world, new ServerSettings(Api, Secret, "http://127.0.0.1:5999/location", "http://127.0.0.1:5999/probe"));

    /// <summary>
    /// The last two texts fix the encoding: "ä" is two bytes in UTF-8 and the glove four, so
    /// hashing UTF-16 or Latin-1 bytes would give other digests.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("ä", "8419b71c87a225a2c70b50486fbee545")]
    [InlineData("Ringout 🥊", "a0b08c323de1814a0464d056296d16fe")]
    public void CreateMD5_gives_32_lowercase_hex_digits_of_the_utf8_text(string text, string digest) =>
        Assert.Equal(digest, text.CreateMD5());

    [Fact]
    public void Signed_addresses_put_the_digest_of_the_joined_parts_and_the_secret_after_hash()
    {
        using var running = world.Enter();
        var register = WebClientService.InitPlayerRequest("dev-1", [new("ip", "1.2.3.4"), new("name", "Bob"), new("countryCode", "DE")]);
        Assert.Equal("POST", register.Method.Method);
        Assert.Equal(Api + "init-player-by-uid/dev-1?hash=71cef7d3bf02303ad1a88792b598195c", register.Url);
        Assert.Equal("ip=1.2.3.4&name=Bob&countryCode=DE", register.FormBody);

        // This digest and the one on init-battle are equal because both sign only "u1" and the
        // secret: the endpoint and the numbers 3 and 5 are not covered.
        Assert.Equal(Api + "get-player-data/u1?hash=dec632d0aa444d3df44d0b8c30bcd1d3", WebClientService.GetPlayerDataRequest("u1").Url);
        Assert.Equal(Api + "init-battle/u1/3/5?hash=dec632d0aa444d3df44d0b8c30bcd1d3", WebClientService.InitBattleRequest("u1", 3, 5).Url);
        // The token "tok" is part of the signed text but does not appear in the address.
        Assert.Equal(Api + "update-player-score/u1?hash=4f26ac102f968aff743705ee4282d6aa",
            WebClientService.UpdatePlayerScoreRequest("u1", "tok", new PlayerScoreData().ToFormFields()).Url);
        Assert.Equal(Api + "change-player-name/a?hash=77c79a0bd87e55ddc165250753946bec",
            WebClientService.ChangePlayerNameRequest("a", [new("name", "bc")]).Url);

        // Not signed.
        Assert.Equal(Api + "leaderboard/", WebClientService.GetLeaderBoardRequest().Url);
        // Set before the request is built, because the version becomes the last segment of the
        // address.
        WebClientService.ApplicationVersion = "1.4.2";
        Assert.Equal(Api + "check-version/1.4.2", WebClientService.CheckVersionRequest().Url);
    }

    [Fact]
    public void Parts_are_joined_without_a_separator_and_an_empty_id_leaves_an_empty_segment()
    {
        using var running = world.Enter();
        // Expects a signed address; the 6 is the length of "?hash=", so the slice starts at the
        // first digit of the digest.
        static string Hash(string url) => url[(url.IndexOf("?hash=", StringComparison.Ordinal) + 6)..];

        // "ab" with "c" signs the same text as "a" with "bc".
        Assert.Equal(Hash(WebClientService.ChangePlayerNameRequest("ab", [new("name", "c")]).Url),
                     Hash(WebClientService.ChangePlayerNameRequest("a", [new("name", "bc")]).Url));
        Assert.Equal(Hash(WebClientService.UpdatePlayerScoreRequest("ab", "c", []).Url),
                     Hash(WebClientService.UpdatePlayerScoreRequest("a", "bc", []).Url));
        Assert.Equal(Hash(WebClientService.InitPlayerRequest("ab", [new("name", "c")]).Url),
                     Hash(WebClientService.InitPlayerRequest("a", [new("name", "bc")]).Url));

        // An empty user id: the endpoint directly followed by "?hash=", signed over the secret alone.
        Assert.Equal(Api + "get-player-data/?hash=4032af8d61035123906e58e067140cc5", WebClientService.GetPlayerDataRequest("").Url);
        Assert.Equal(Api + "init-battle//1/3?hash=4032af8d61035123906e58e067140cc5", WebClientService.InitBattleRequest("", 1, 3).Url);
        // No "name" field signs as an empty name.
        Assert.Equal("77c79a0bd87e55ddc165250753946bec", Hash(WebClientService.InitPlayerRequest("abc", [new("ip", "")]).Url));
    }

    [Fact]
    public void An_id_that_would_change_the_address_is_escaped_but_signed_as_it_is()
    {
        using var running = world.Enter();
        // Left as they are, the slash would start another path segment and the question mark would
        // start the query. The digest is taken over "a/b?c", before escaping.
        Assert.Equal(Api + "get-player-data/a%2Fb%3Fc?hash=2c85a67583a48d0166597c0d25968a67",
            WebClientService.GetPlayerDataRequest("a/b?c").Url);
    }

    /// <summary>
    /// Whole numbers get ".0" (45 becomes "45.0"), while a value written with an exponent gets none
    /// ("1E-05").
    /// </summary>
    [Theory]
    [InlineData(45f, "45.0")]
    [InlineData(12.5f, "12.5")]
    [InlineData(0f, "0.0")]
    [InlineData(0.1f, "0.1")]
    [InlineData(61.23f, "61.23")]
    [InlineData(33.333332f, "33.333332")]
    [InlineData(1234567f, "1234567.0")]
    [InlineData(16777216f, "16777216.0")]
    [InlineData(1e-5f, "1E-05")]
    public void Match_times_are_written_as_the_json_writer_writes_them(float seconds, string text)
    {
        Assert.Equal(text, PlayerScoreData.Decimal(seconds));
        // The text must read back to exactly the same float, which is why 33.333332 keeps all its
        // digits.
        Assert.Equal(seconds, float.Parse(text, System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_score_form_holds_the_seven_fields_in_order()
    {
        using var running = world.Enter();
        var result = new PlayerScoreData
        {
            level = 3, score = 1250, punchCount = 17, koCount = 4, fightDuration = 45f, countryCode = "DE", name = "Jo Ann",
        };
        Assert.Equal(
            [new("level", "3"), new("score", "1250"), new("punchCount", "17"), new("koCount", "4"),
             new("fightDuration", "45.0"), new("countryCode", "DE"), new("name", "Jo Ann")],
            result.ToFormFields());
        var request = WebClientService.UpdatePlayerScoreRequest("u1", "tok", result.ToFormFields());
        // Form encoding writes the space in "Jo Ann" as a plus sign; the field list above still
        // holds the plain space.
        Assert.Equal("level=3&score=1250&punchCount=17&koCount=4&fightDuration=45.0&countryCode=DE&name=Jo+Ann", request.FormBody);

        // Skipping five fields leaves the two text fields: unset ones are sent with an empty
        // value, not left out.
        Assert.Equal("countryCode=&name=", string.Join('&', new PlayerScoreData().ToFormFields().Skip(5).Select(p => $"{p.Key}={p.Value}")));
        Assert.Throws<ArgumentOutOfRangeException>(() => new PlayerScoreData { fightDuration = float.NaN }.ToFormFields());
    }

    [Fact]
    public void Without_settings_the_client_says_how_to_get_them()
    {
        using var running = world.Enter();
        // Forget is given the settings now in force, read through the running world, so the world
        // has to be entered first.
        WebClientService.Forget(world, WebClientService.Settings!);
        var e = Assert.Throws<InvalidOperationException>(() => WebClientService.GetLeaderBoardRequest());
        Assert.Contains("GameServerBootstrap", e.Message);
    }
}
