/*
 * Pins down how a request is signed: MD5 over the joined parts as UTF-8 with the secret key last,
 * written in lowercase hex. The first tests call RequestSignature and Signature directly; the
 * later ones start a server through TestServer and send signed requests over HTTP. Expected hashes
 * come from literals, the local Md5 or TestServer.Sign, so the server's own signing code does not
 * supply them. Each server test starts a server on a fresh folder and so shares no players with
 * the others.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Ringout.Protocol;

namespace Ringout.Server.Tests;

public class SignatureTests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "9098b617171e5464c43a69093fed6963")]
    [InlineData("Jürgen", "ebaf432fe1d5fc33effaa72d7abd3e3b")] // UTF-8, no byte-order mark
    public void Digest_is_lowercase_hex_md5_of_utf8(string text, string expected) =>
        Assert.Equal(expected, RequestSignature.Digest(text));

    // Computed here on its own, so that a change to the shared rule fails this test.
    static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    [Fact]
    public void Parts_are_joined_without_separator_and_secret_last()
    {
        var signature = new Signature("0123456789abcdef");
        // The splits "ab" + "c" and "a" + "bc" and the single part "abc" all give the text
        // "abc0123456789abcdef", so one hash must pass for every split.
        string hash = Md5("abc0123456789abcdef");
        Assert.True(signature.Verify(hash, "ab", "c"));
        Assert.True(signature.Verify(hash, "a", "bc"));
        // Verify takes uppercase hex digits too, while Sign must return lowercase, because
        // Assert.Equal compares case.
        Assert.True(signature.Verify(hash.ToUpperInvariant(), "abc"));
        Assert.Equal(hash, signature.Sign("a", "bc"));
    }

    /// <summary>
    /// Null, empty and malformed input must give false; an exception from Verify would fail the
    /// test as well.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("900150983cd24fb0d6963f7d28e17f7")]   // one digit short
    [InlineData("9098b617171e5464c43a69093fed6963")]  // the digest without the secret
    [InlineData("zz0150983cd24fb0d6963f7d28e17f72")]  // not hex
    public void Wrong_or_malformed_hash_fails(string? hash) =>
        Assert.False(new Signature("0123456789abcdef").Verify(hash, "abc"));

    /// <summary>
    /// These labels pick the arm of the switch below. A label added without an arm of its own would
    /// silently test change-player-name again.
    /// </summary>
    public static TheoryData<string> SignedRequests => ["init-player", "get-player-data", "init-battle", "update-player-score", "change-player-name"];

    [Theory]
    [MemberData(nameof(SignedRequests))]
    public async Task Forged_or_missing_hash_is_refused_with_401_and_no_detail(string request)
    {
        await using var test = await TestServer.StartAsync();
        string userId = await test.RegisterUserId("device-1", "Alice");
        var (token, _) = await test.StartBattle(userId);
        // Made with the right key over the wrong text, so it is well-formed hex and only the
        // comparison can reject it.
        string forged = test.Sign("someone-else");

        // The missing hash is "" and not null, because the TestServer helpers fill in a correct
        // signature for null.
        foreach (string? hash in new[] { forged, "" })
        {
            var response = request switch
            {
                "init-player" => await test.Register("device-1", "Alice", hash: hash),
                "get-player-data" => await test.PlayerData(userId, hash),
                "init-battle" => await test.InitBattle(userId, "1", "3", hash),
                "update-player-score" => await test.PostScore(userId, token, 100, 1, hash: hash),
                _ => await test.ChangeName(userId, "Bobby", hash),
            };
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
            Assert.Equal("", await response.Content.ReadAsStringAsync());
        }
        // Nothing was changed by the refused requests.
        Assert.Equal(("Alice", 1L, 0L), await test.Standing(userId));
        // The same token still pays out, so a refused score post did not use it up.
        Assert.Equal(HttpStatusCode.OK, (await test.PostScore(userId, token, 100, 1)).StatusCode);
    }

    [Fact]
    public async Task Joined_parts_sign_the_same_text_over_the_wire()
    {
        await using var test = await TestServer.StartAsync();
        string hash = test.Sign("abc");
        var first = await test.Register("ab", "c", hash: hash);
        var second = await test.Register("a", "bc", hash: hash);
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal(HttpStatusCode.OK, second.StatusCode);
        // The bodies carry the user ids: one signature, yet two players, because the devices "ab"
        // and "a" differ.
        Assert.NotEqual(await first.Content.ReadAsStringAsync(), await second.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Empty_user_id_signs_the_remaining_parts_alone()
    {
        await using var test = await TestServer.StartAsync();
        // A correct signature over "" + secret reaches the player lookup, which knows nobody by "".
        var data = await test.Http.GetAsync($"get-player-data/?hash={test.Sign("")}");
        Assert.Equal(HttpStatusCode.NotFound, data.StatusCode);
        Assert.Equal("unknown player", await data.Content.ReadAsStringAsync());
        // The double slash leaves the user id empty while level 1 and number 3 keep their places.
        var battle = await test.Http.GetAsync($"init-battle//1/3?hash={test.Sign("")}");
        Assert.Equal(HttpStatusCode.NotFound, battle.StatusCode);
        var name = await test.Http.PostAsync($"change-player-name/?hash={test.Sign("", "Bob")}", TestServer.Form(("name", "Bob")));
        Assert.Equal(HttpStatusCode.NotFound, name.StatusCode);

        // The same empty id with a wrong hash gives 401 and not 404, so the signature is checked
        // before the player lookup.
        var forged = await test.Http.GetAsync($"get-player-data/?hash={test.Sign("x")}");
        Assert.Equal(HttpStatusCode.Unauthorized, forged.StatusCode);
    }
}
