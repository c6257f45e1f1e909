/*
 * Runs one script of requests against two kinds of server, one on a loopback port and one without
 * a port, and compares the recorded answers line by line. Both runs use the same opponent seed,
 * and random ids are replaced by labels, so any difference left comes from the way the server is
 * reached. A second test covers the handler that a client needs to reach a server without a port.
 */
using System.Net;
using System.Text.Json;

namespace Ringout.Server.Tests;

/// <summary>The server without a port answers exactly as the one on a loopback port.</summary>
public class InProcessServerTests
{
    /// <summary>The same script of requests, good and bad, against a server of either kind: what came back, request by request.</summary>
    static async Task<List<string>> Script(bool inProcess)
    {
        await using var test = await TestServer.StartAsync(new EmbeddedServerOptions { InProcess = inProcess, OpponentSeed = 7 });
        var seen = new List<string>();
        // Shared by all calls of Note, so an id keeps its label through the whole script. A server
        // that answered with the wrong player's id would still show a different label.
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        async Task Note(string what, HttpResponseMessage response)
        {
            string body = await response.Content.ReadAsStringAsync();
            // Ids and tokens are drawn afresh by every server: named by their first appearance instead.
            foreach (var id in System.Text.RegularExpressions.Regex.Matches(body, "[0-9a-f]{32}").Select(m => m.Value))
            {
                // The count is read before the new entry is added, so the first id becomes "#0"
                // and the next new one "#1".
                if (!names.TryGetValue(id, out var name)) names[id] = name = "#" + names.Count;
                // Replaces every occurrence at once. The matches still come from the body as it
                // was received, so an id that appears twice simply finds nothing to replace the
                // second time.
                body = body.Replace(id, name, StringComparison.Ordinal);
            }
            seen.Add($"{what}: {(int)response.StatusCode} {response.Content.Headers.ContentType?.MediaType} {body}");
        }

        // CreateHandler returns null for a server on a port, and an ordinary socket handler takes
        // its place. The same absolute addresses then work for both kinds.
        using var probe = new HttpClient(test.Server.CreateHandler() ?? new SocketsHttpHandler());
        await Note("probe", await probe.GetAsync(test.Server.ConnectivityProbeUrl));
        await Note("location", await probe.GetAsync(test.Server.LocationServiceUrl));
        await Note("version", await test.Http.GetAsync("check-version/1.0.0"));
        await Note("register", await test.Register("device-A", "Alice"));
        await Note("register, bad signature", await test.Register("device-B", "Bob", hash: new string('0', 32)));
        string userId = await test.RegisterUserId("device-A", "Alice");
        await Note("player", await test.PlayerData(userId));
        var battle = await test.InitBattle(userId, "1", "3");
        // ReadAsStringAsync buffers the content, so Note can read the same response again below.
        string token = JsonDocument.Parse(await battle.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
        await Note("battle", battle);
        await Note("result", await test.PostScore(userId, token, 300, 3));
        // Sent with a token that is already spent and without its score field. The script does not
        // say which refusal is right, only that both servers must give the same one.
        await Note("result, no score", await test.PostScore(userId, token, 300, 3, change: f => f.Where(x => x.Key != "score").ToList()));
        // Pending writes are committed first, so that both runs ask for the leaderboard in the
        // same state.
        await test.CommitPendingAsync();
        await Note("leaderboard", await test.Http.GetAsync("leaderboard/"));
        await Note("unknown route", await test.Http.GetAsync("no-such-thing"));
        await Note("wrong method", await test.Http.DeleteAsync($"get-player-data/{userId}"));
        return seen;
    }

    [Fact]
    public async Task A_server_without_a_port_answers_every_request_as_the_one_on_a_loopback_port()
    {
        var overLoopback = await Script(inProcess: false);
        var inProcess = await Script(inProcess: true);
        Assert.Equal(overLoopback, inProcess);
        // Equal lists alone would not show that the script reached any refusals, so two expected
        // ones are pinned here. Checking one list is enough once the two are equal.
        Assert.Contains(overLoopback, line => line.StartsWith("register, bad signature: 4", StringComparison.Ordinal));
        Assert.Contains(overLoopback, line => line.StartsWith("unknown route: 404", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_server_without_a_port_has_a_handler_and_a_server_on_a_port_has_none()
    {
        await using var onPort = await TestServer.StartAsync();
        // Null tells the caller to connect over the network as usual.
        Assert.Null(onPort.Server.CreateHandler());
        await using var inProcess = await TestServer.StartAsync(new EmbeddedServerOptions { InProcess = true });
        using var handler = inProcess.Server.CreateHandler();
        Assert.NotNull(handler);
        using var http = new HttpClient(handler!);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(inProcess.Server.ConnectivityProbeUrl)).StatusCode);
    }
}
