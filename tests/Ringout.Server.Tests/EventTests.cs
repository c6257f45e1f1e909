/*
 * Posts signed game events to the tracking route, then reads the server's store directly to see
 * what was kept. An event is identified by its player and event id, so delivering it again is
 * answered but not stored twice. Refusals are checked on both sides: the status code the client
 * sees, and a store that holds nothing under that event name.
 */
using System.Net;

namespace Ringout.Server.Tests;

public class EventTests
{
    /// <summary>
    /// Signs the user id, event id and name unless a hash is passed in; the parameters are not
    /// handed to Sign. A test that wants a wrong signature passes its own hash.
    /// </summary>
    static Task<HttpResponseMessage> Send(TestServer test, string userId, string eventId, string name, string parameters, string? hash = null) =>
        test.Http.PostAsync($"track-event/{userId}?hash={hash ?? test.Sign(userId, eventId, name)}",
            TestServer.Form(("eventId", eventId), ("name", name), ("parameters", parameters)));

    [Fact]
    public async Task A_known_event_is_kept_once_per_event_id()
    {
        await using var test = await TestServer.StartAsync();
        string userId = await test.RegisterUserId("device-1", "Alice");

        // The first two posts are identical, while the third has its own event id and name. Only
        // the second may be dropped as a repeat.
        var first = await Send(test, userId, "e-1", "levelup_medal", "{\"medal\":1,\"level\":1}");
        var again = await Send(test, userId, "e-1", "levelup_medal", "{\"medal\":1,\"level\":1}");
        var other = await Send(test, userId, "e-2", "above_16_age", "{}");

        Assert.Equal("true", await first.Content.ReadAsStringAsync());
        Assert.Equal("false", await again.Content.ReadAsStringAsync()); // delivered twice, kept once
        Assert.Equal(HttpStatusCode.OK, other.StatusCode);
        var kept = await test.Server.Store.GetEventsAsync("levelup_medal", 10);
        var only = Assert.Single(kept);
        // The parameters must come back character for character as they were sent, not merely as
        // equal JSON.
        Assert.Equal((userId, "e-1", "{\"medal\":1,\"level\":1}"), (only.UserId, only.EventId, only.ParametersJson));
        Assert.Single(await test.Server.Store.GetEventsAsync("above_16_age", 10));
    }

    /// <summary>
    /// Each row breaks one rule and keeps the rest valid, so the 400 can be traced to it. The two
    /// size cases are nine parameters and a text of 65 characters.
    /// </summary>
    public static TheoryData<string, string, string, HttpStatusCode> Refusals => new()
    {
        { "e-1", "bought_coins", "{}", HttpStatusCode.BadRequest },                                   // not a game event
        { "e 1", "skin_items", "{}", HttpStatusCode.BadRequest },                                     // event id with a space
        { "e-1", "skin_items", "[1,2]", HttpStatusCode.BadRequest },                                  // not an object
        { "e-1", "skin_items", "{\"a\":1", HttpStatusCode.BadRequest },                               // not JSON
        { "e-1", "skin_items", "{\"a\":1,\"b\":2,\"c\":3,\"d\":4,\"e\":5,\"f\":6,\"g\":7,\"h\":8,\"i\":9}", HttpStatusCode.BadRequest }, // too many
        { "e-1", "skin_items", "{\"a\":{\"nested\":1}}", HttpStatusCode.BadRequest },                 // a value that is an object
        { "e-1", "skin_items", "{\"a\":\"" + new string('x', 65) + "\"}", HttpStatusCode.BadRequest }, // a text too long
        { "e-1", "skin_items", "{\"bad key\":1}", HttpStatusCode.BadRequest },                        // a key with a space
        { "e-1", "skin_items", "{\"a\":1.5}", HttpStatusCode.BadRequest },                            // not a whole number
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Other_events_are_refused_and_kept_nowhere(string eventId, string name, string parameters, HttpStatusCode status)
    {
        await using var test = await TestServer.StartAsync();
        string userId = await test.RegisterUserId("device-1", "Alice");
        var response = await Send(test, userId, eventId, name, parameters);
        Assert.Equal(status, response.StatusCode);
        // The lookup uses the refused name itself, so asking the store for a name that is no game
        // event must give an empty list and not fail.
        Assert.Empty(await test.Server.Store.GetEventsAsync(name, 10));
    }

    [Fact]
    public async Task A_forged_signature_or_an_unknown_player_is_refused()
    {
        await using var test = await TestServer.StartAsync();
        string userId = await test.RegisterUserId("device-1", "Alice");
        // This hash is genuine for the same player and event id but was made for another event
        // name. Its refusal shows that a signature cannot be carried over from one event to
        // another.
        var forged = await Send(test, userId, "e-1", "skin_items", "{}", hash: test.Sign(userId, "e-1", "levelup_medal"));
        // Send signs this one normally, so the hash is not what is wrong: an unknown player gives
        // 404, where a bad signature gives 401.
        var nobody = await Send(test, "no-such-user", "e-1", "skin_items", "{}");
        Assert.Equal(HttpStatusCode.Unauthorized, forged.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, nobody.StatusCode);
        Assert.Empty(await test.Server.Store.GetEventsAsync("skin_items", 10));
    }
}
