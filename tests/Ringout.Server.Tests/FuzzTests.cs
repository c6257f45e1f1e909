using System.Net;
using System.Text;

namespace Ringout.Server.Tests;

/// <summary>
/// Whatever reaches a route, signed with the game's secret or not, the server answers it with a
/// 2xx or a 4xx: a 5xx is a fault of the server. The requests are made from a seeded random source
/// over a table of hostile texts, so a failure can be replayed from the seed it prints.
/// </summary>
public class FuzzTests
{
    /// <summary>JSON that no string can hold: an escape of half a surrogate pair, as a value and as a key.</summary>
    public static readonly string[] SurrogateJson = ["{\"a\":\"\\ud800\"}", "{\"\\udc00\":1}", "{\"a\":\"\\udfff\\ud800\"}", "[\"\\ud800\"]", "\"\\udbff\""];

    /// <summary>Texts that have broken servers before, each sent percent-escaped as UTF-8 (or as the raw bytes it names).</summary>
    static readonly string[] Hostile =
    [
        "", " ", "0", "-1", "1", "3", "11", "12", "2147483648", "-2147483649", "99999999999999999999", "1e309", "NaN", "-0", "0x10",
        "Infinity", "4.5e-320", "45.0", "\0", "a\0b", "%", "%zz", "../../etc/passwd", "'; DROP TABLE players; --", "\"", "\\",
        "{}", "[]", "null", "{\"a\":1}", "{\"medal\":1,\"level\":1}", "{\"a\":\"\\u0000\"}", "{\"a\":" + new string('[', 64) + "}",
        "DE", "de", "ZZ", "Alice", "bob_12", "Ælfrida", "名前", "😀", new string('x', 2000), "\r\n", "\t", "levelup_medal", "skin_items",
        "e-1", "1.2.3", "255.255.255.255", "::1", "::ffff:1.2.3.4",
        .. SurrogateJson,
    ];

    /// <summary>Raw byte strings that are no UTF-8 at all.</summary>
    static readonly byte[][] RawBytes = [[0xff], [0xed, 0xa0, 0x80], [0xc0, 0x80], [0xf4, 0x90, 0x80, 0x80], [0x80]];

    static readonly string[] FormKeys = ["ip", "name", "countryCode", "level", "score", "punchCount", "koCount", "fightDuration", "eventId", "parameters", "replay", "x"];

    static string Escape(byte[] bytes)
    {
        var text = new StringBuilder();
        foreach (byte b in bytes)
            text.Append('%').Append(b.ToString("X2"));
        return text.ToString();
    }

    static string Escape(string text) => Escape(Encoding.UTF8.GetBytes(text));

    /// <summary>A hostile value, escaped, and the text it stands for (null for bytes that are no text).</summary>
    static (string Escaped, string? Text) Value(Random random)
    {
        if (random.Next(10) == 0)
            return (Escape(RawBytes[random.Next(RawBytes.Length)]), null);
        string text = Hostile[random.Next(Hostile.Length)];
        return (Escape(text), text);
    }

    sealed record Fuzzed(string Method, string Target, string? Body);

    /// <summary>One request to one of the routes: its parts hostile, its signature right four times in five.</summary>
    static Fuzzed Make(Random random, TestServer test, string userId, string token)
    {
        bool signed = random.Next(5) != 0;
        string Hash(params string?[] parts) =>
            signed && parts.All(p => p is not null) ? test.Sign([.. parts!]) : random.Next(2) == 0 ? "0123456789abcdef0123456789abcdef" : Escape(Hostile[random.Next(Hostile.Length)]);
        (string Escaped, string? Text) Id() => random.Next(3) == 0 ? Value(random) : (userId, userId);

        // A form as the game writes it, then a few of its fields replaced, dropped or added.
        (string Key, string Text)[] honest =
        [
            ("ip", "203.0.113.7"), ("name", random.Next(2) == 0 ? "Alice" : "skin_items"), ("countryCode", "DE"), ("level", "1"), ("score", "100"), ("punchCount", "4"),
            ("koCount", "1"), ("fightDuration", "40.0"), ("eventId", "e-1"), ("parameters", "{\"medal\":1}"),
        ];
        var fields = honest.Where(_ => random.Next(4) != 0).Select(f => (f.Key, Escaped: Escape(f.Text), Text: (string?)f.Text)).ToList();
        int changes = random.Next(1, 4);
        for (int i = 0; i < changes; i++)
        {
            var (escaped, text) = Value(random);
            string key = FormKeys[random.Next(FormKeys.Length)];
            int at = fields.FindIndex(f => f.Key == key);
            if (at >= 0 && random.Next(4) != 0)
                fields[at] = (key, escaped, text);
            else
                fields.Add((key, escaped, text));
        }
        string Field(string key) => fields.FirstOrDefault(f => f.Key == key).Text ?? "";
        string body = string.Join('&', fields.Select(f => f.Key + "=" + f.Escaped));

        switch (random.Next(10))
        {
            case 0:
            {
                var device = Value(random);
                return new("POST", $"/api/init-player-by-uid/{device.Escaped}?hash={Hash(device.Text, Field("name"))}", body);
            }
            case 1:
            {
                var id = Id();
                return new("GET", $"/api/get-player-data/{id.Escaped}?hash={Hash(id.Text)}", null);
            }
            case 2:
            {
                var id = Id();
                var level = random.Next(2) == 0 ? (Escaped: "1", Text: "1") : Value(random);
                var number = random.Next(2) == 0 ? (Escaped: "3", Text: "3") : Value(random);
                return new("GET", $"/api/init-battle/{id.Escaped}/{level.Escaped}/{number.Escaped}?hash={Hash(id.Text)}", null);
            }
            case 3:
            case 4:
            {
                var id = Id();
                return new("POST", $"/api/update-player-score/{id.Escaped}?hash={Hash(id.Text, token)}", body);
            }
            case 5:
            {
                var id = Id();
                return new("POST", $"/api/change-player-name/{id.Escaped}?hash={Hash(id.Text, Field("name"))}", body);
            }
            case 6:
            {
                var id = Id();
                return new("POST", $"/api/track-event/{id.Escaped}?hash={Hash(id.Text, Field("eventId"), Field("name"))}", body);
            }
            case 7:
                return new("GET", $"/api/check-version/{Value(random).Escaped}", null);
            case 8:
                return new("GET", random.Next(3) switch { 0 => "/api/leaderboard", 1 => "/location", _ => $"/legal/{Value(random).Escaped}" }, null);
            default:
            {
                var id = Id();
                return new("POST", $"/api/{FuzzedRoute(random)}{id.Escaped}?hash={Hash(id.Text, token)}", body);
            }
        }
    }

    /// <summary>The routes the game posts to, and one it does not know.</summary>
    static string FuzzedRoute(Random random) => random.Next(3) switch
    {
        0 => "replay/",
        1 => "verification/",
        _ => "no-such-route/",
    };

    static async Task<int> Send(TestServer test, Fuzzed request)
    {
        byte[] body = request.Body is null ? [] : Encoding.ASCII.GetBytes(request.Body);
        string headers = request.Body is null ? "" : $"Content-Type: application/x-www-form-urlencoded\r\nContent-Length: {body.Length}\r\n";
        string head = $"{request.Method} {request.Target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n{headers}\r\n";
        return await MalformedRequestTests.RawStatus(test.Server.Port, head, body);
    }

    [Fact]
    public async Task Seeded_hostile_requests_to_every_route_never_get_a_server_error()
    {
        const int Seed = 2801, Requests = 4000;
        await using var test = await TestServer.StartAsync(new EmbeddedServerOptions { BattlesPerMinute = 0 });
        string userId = await test.RegisterUserId("device-fuzz", "Fuzzer");
        var (token, _) = await test.StartBattle(userId);
        test.Clock.Now += TimeSpan.FromMinutes(1);
        var random = new Random(Seed);
        var faults = new List<string>();
        for (int i = 0; i < Requests; i++)
        {
            var request = Make(random, test, userId, token);
            int status = await Send(test, request);
            if (status is < 200 or >= 500)
                faults.Add($"#{i} {status} {request.Method} {request.Target} {request.Body}");
        }
        Assert.True(faults.Count == 0, $"seed {Seed}: {faults.Count} requests not answered with a 2xx or 4xx:\n" + string.Join('\n', faults.Take(20)));
        // The server is still whole: a new battle takes its result.
        var (next, _) = await test.StartBattle(userId);
        Assert.Equal(HttpStatusCode.OK, (await test.PostScore(userId, next, 100, 1)).StatusCode);
    }

    /// <summary>
    /// Every field of every route's form, and the one JSON a route reads (an event's parameters),
    /// given JSON with an unpaired surrogate escape: a 4xx where it is refused, never a 5xx.
    /// </summary>
    [Fact]
    public async Task Unpaired_surrogate_escapes_in_every_routes_fields_are_refused_not_failed()
    {
        await using var test = await TestServer.StartAsync(new EmbeddedServerOptions { BattlesPerMinute = 0 });
        string userId = await test.RegisterUserId("device-s", "Surrogate");
        var faults = new List<string>();
        foreach (string json in SurrogateJson)
        {
            // The event route reads its parameters as JSON: that one is refused as bad JSON.
            var eventAnswer = await test.Http.PostAsync($"track-event/{userId}?hash={test.Sign(userId, "e-1", "skin_items")}",
                TestServer.Form(("eventId", "e-1"), ("name", "skin_items"), ("parameters", json)));
            if (eventAnswer.StatusCode != HttpStatusCode.BadRequest)
                faults.Add($"track-event parameters {json}: {(int)eventAnswer.StatusCode}");

            var (token, _) = await test.StartBattle(userId);
            (string Route, string[] Keys, Func<string, string> Hash)[] routes =
            [
                ($"init-player-by-uid/device-s", ["ip", "name", "countryCode"], v => test.Sign("device-s", v)),
                ($"change-player-name/{userId}", ["name"], v => test.Sign(userId, v)),
                ($"update-player-score/{userId}", ["level", "score", "punchCount", "koCount", "fightDuration", "countryCode", "name"], _ => test.Sign(userId, token)),
                ($"track-event/{userId}", ["eventId", "name", "parameters"], v => test.Sign(userId, v, "skin_items")),
            ];
            foreach (var (route, keys, hash) in routes)
            {
                foreach (string key in keys)
                {
                    var fields = keys.Select(k => (k, k == key ? json : "1")).ToArray();
                    test.Clock.Now += TimeSpan.FromMinutes(1);
                    var answer = await test.Http.PostAsync($"{route}?hash={hash(json)}", TestServer.Form(fields));
                    if ((int)answer.StatusCode >= 500)
                        faults.Add($"{route} {key}={json}: {(int)answer.StatusCode}");
                }
            }
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }
}
