/*
 * Checks registration, renaming and the player data answer, each test against an embedded server
 * it starts for itself. A test registers a device to get a user id, acts on that id and mostly
 * reads the stored name back through Standing, so a right status with a wrong row still fails. The
 * two ways to set a name differ: registration adapts a wish that is taken or breaks the name rule,
 * while a change of name answers "false" or 400 and leaves the old name.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;

namespace Ringout.Server.Tests;

public class PlayerTests
{
    [Fact]
    public async Task Registration_is_idempotent_per_device_and_updates_the_row()
    {
        await using var test = await TestServer.StartAsync();
        string first = await test.RegisterUserId("device-A", "Alice", "203.0.113.7", "DE");
        // The id hangs on the device alone: it stays the same when nothing changes, when address
        // and country change, and when the name changes. A country in small letters is accepted.
        Assert.Equal(first, await test.RegisterUserId("device-A", "Alice", "203.0.113.7", "DE"));
        Assert.Equal(first, await test.RegisterUserId("device-A", "Alice", "198.51.100.2", "fr"));
        Assert.Equal(first, await test.RegisterUserId("device-A", "Alicia", "198.51.100.2", "FR"));
        // The last registration's name is now stored under the first id, so the row was updated
        // and not added anew.
        Assert.Equal("Alicia", (await test.Standing(first)).Name);

        string other = await test.RegisterUserId("device-B", "Bob");
        Assert.NotEqual(first, other);
        Assert.Matches("^[0-9a-f]{32}$", first);
    }

    [Fact]
    public async Task Registration_with_a_taken_name_appends_digits_and_keeps_them_on_return()
    {
        await using var test = await TestServer.StartAsync();
        string alice = await test.RegisterUserId("device-A", "Alice");
        string second = await test.RegisterUserId("device-B", "alice");
        string third = await test.RegisterUserId("device-C", "ALICE");
        // Names are compared without regard to letter case but stored as sent. "alice" meets
        // "Alice" and gets 2; "ALICE" finds that number taken as well and gets 3.
        Assert.Equal("alice2", (await test.Standing(second)).Name);
        Assert.Equal("ALICE3", (await test.Standing(third)).Name);

        // Registering again with the same wish neither renames the player nor takes a new number.
        await test.RegisterUserId("device-B", "alice", "198.51.100.9");
        Assert.Equal("alice2", (await test.Standing(second)).Name);
        Assert.Equal("Alice", (await test.Standing(alice)).Name);

        // Long names are shortened to make room for the digits.
        await test.RegisterUserId("device-D", "Abcdefghijkl");
        // The wish already has 12 characters, the most a name may have, so its last letter gives
        // way: 11 letters plus "2" make 12 again.
        string long2 = await test.RegisterUserId("device-E", "abcdefghijkl");
        Assert.Equal("abcdefghijk2", (await test.Standing(long2)).Name);
    }

    [Fact]
    public async Task Registration_name_from_the_device_id_is_cut_to_the_name_rule()
    {
        await using var test = await TestServer.StartAsync();
        string userId = await test.RegisterUserId("3f2a9c1e-77b0-4c1d-9a3e-2b", "3f2a9c1e-77b0-4c1d-9a3e-2");
        // Hyphens go first, then the text is cut to 12 characters. Cutting first would leave
        // "3f2a9c1e-77b" and so only 11 characters.
        Assert.Equal("3f2a9c1e77b0", (await test.Standing(userId)).Name);
    }

    [Fact]
    public async Task Form_values_are_url_decoded_as_utf8_before_the_signature_is_checked()
    {
        await using var test = await TestServer.StartAsync();
        const string name = "Jö r+g&e=n";
        // Written by hand: "+" for a space, percent-escapes of the UTF-8 bytes, "&" and "=" escaped.
        var body = new StringContent("ip=203.0.113.7&name=J%C3%B6+r%2Bg%26e%3Dn&countryCode=AT",
            Encoding.UTF8, "application/x-www-form-urlencoded");
        // The signature is made over the decoded name, so a server that checked it against the raw
        // form text would refuse this request.
        var response = await test.Http.PostAsync($"init-player-by-uid/dev-x?hash={test.Sign("dev-x", name)}", body);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        string userId = (await response.Content.ReadAsStringAsync()).Trim('"');
        // The characters outside the name rule (ö, the space, +, & and =) are dropped, not
        // replaced, which leaves J, r, g, e, n.
        Assert.Equal("Jrgen", (await test.Standing(userId)).Name);
    }

    /// <summary>
    /// Each row breaks one field and keeps the others valid. The country must be two letters: "DEU"
    /// is too long and "D1" holds a digit.
    /// </summary>
    [Theory]
    [InlineData("", "Alice", "203.0.113.7", "DE")]      // no device id
    [InlineData("device-A", "Alice", "not-an-ip", "DE")]
    [InlineData("device-A", "Alice", "203.0.113.7", "DEU")]
    [InlineData("device-A", "Alice", "203.0.113.7", "D1")]
    public async Task Registration_refuses_malformed_fields(string device, string name, string ip, string country)
    {
        await using var test = await TestServer.StartAsync();
        var response = await test.Register(device, name, ip, country);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.NotEqual("", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// A taken name is a normal answer, "false" with status 200, not an error. A player's own name
    /// does not count as taken, so its letter case can be changed.
    /// </summary>
    [Theory]
    [InlineData("Bobby", "true")]
    [InlineData("alice", "true")]       // the player's own name in another letter case
    [InlineData("CAROL", "false")]      // another player's name in another letter case
    [InlineData("carol", "false")]
    [InlineData("Vavur", "true")]       // the boss's name reached through the game's hidden code
    [InlineData("Abcdefghijk_", "true")]
    public async Task Change_name_answers_true_or_false(string name, string answer)
    {
        await using var test = await TestServer.StartAsync();
        string alice = await test.RegisterUserId("device-A", "Alice");
        await test.RegisterUserId("device-C", "Carol");
        var response = await test.ChangeName(alice, name);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(answer, await response.Content.ReadAsStringAsync());
        // After "true" the name is stored exactly as sent, "alice" included; after "false" the old
        // one stays.
        Assert.Equal(answer == "true" ? name : "Alice", (await test.Standing(alice)).Name);
    }

    /// <summary>
    /// Together with the accepted "Abcdefghijk_" above, the rows mark out the rule: not empty, at
    /// most 12 characters, and only unaccented letters, digits and underscores.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Abcdefghijklm")]   // 13 characters
    [InlineData("Bob Smith")]
    [InlineData("Bob-Smith")]
    [InlineData("Jürgen")]
    [InlineData("Bob';DROP")]
    public async Task Change_name_refuses_names_outside_the_rule_and_stores_nothing(string name)
    {
        await using var test = await TestServer.StartAsync();
        string alice = await test.RegisterUserId("device-A", "Alice");
        var response = await test.ChangeName(alice, name);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal("Alice", (await test.Standing(alice)).Name);
    }

    [Fact]
    public async Task Player_data_of_an_unknown_player_is_404()
    {
        await using var test = await TestServer.StartAsync();
        // The id has the form of a real one, 32 hex digits, so the 404 comes from the missing
        // player and not from a malformed id.
        var response = await test.PlayerData("0123456789abcdef0123456789abcdef");
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        var name = await test.ChangeName("0123456789abcdef0123456789abcdef", "Bob");
        Assert.Equal(HttpStatusCode.NotFound, name.StatusCode);
    }

    [Fact]
    public async Task Player_data_answers_name_rank_and_score()
    {
        await using var test = await TestServer.StartAsync();
        string userId = await test.RegisterUserId("device-A", "Alice");
        var json = await (await test.PlayerData(userId)).Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal("Alice", json.GetProperty("name").GetString());
        // A new player has a rank before the first battle: alone on the board with score 0, that
        // is 1.
        Assert.Equal(1, json.GetProperty("rank").GetInt64());
        Assert.Equal(0, json.GetProperty("score").GetInt64());
    }
}
