/*
 * Tests the deployed set-up from the player's side: signed requests go through nginx, while each
 * instance's own metrics tell which of them answered. The steps of the long test build on each
 * other. Registrations are counted while both processes live, the board is filled up only after
 * its eight players were checked, and one process is killed last. A second test needs neither
 * nginx nor a database, as it checks only the text of the generated configuration. The attribute
 * at the end decides whether the long test can run here.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.RegularExpressions;
using Ringout.Bench.Server;

namespace Ringout.Server.Tests;

/// <summary>deploy/: two server processes on one PostgreSQL behind the system's nginx, configured from deploy/nginx.conf.</summary>
public class DeployTests
{
    [DeployFact]
    public async Task Two_instances_behind_nginx_share_players_see_the_players_address_and_outlive_one_of_them()
    {
        // The random name gives every run an empty schema, on which the exact counts of eight
        // players below depend.
        string schema = TestDatabases.SchemaName("deploy-" + Guid.NewGuid());
        // Both instances get the same settings. The shared secret makes one signature valid at
        // either of them, and the trusted proxy is the address nginx connects from, without which
        // its forwarded address would not count. The two limits are 0 because all requests here
        // come from a single player address.
        var env = new Dictionary<string, string>
        {
            ["RINGOUT_SECRET_KEY"] = OperatorServer.Secret,
            ["RINGOUT_DATABASE"] = TestDatabases.Schema(schema),
            ["RINGOUT_DEFAULT_COUNTRY"] = "DE",
            ["RINGOUT_TRUSTED_PROXIES"] = "127.0.0.1",
            ["RINGOUT_RATE_LIMIT"] = "0",
            ["RINGOUT_REGISTRATIONS_PER_HOUR"] = "0",
        };
        try
        {
            using var first = await ServerProcess.StartAsync(env);
            using var second = await ServerProcess.StartAsync(env);
            // Started last, because its configuration needs the ports that the two processes are
            // listening on.
            using var balancer = await NginxBalancer.StartAsync([first.Port, second.Port]);
            // The player asks from 127.0.0.2; nginx itself reaches the instances from 127.0.0.1.
            using var player = new HttpClient(new SocketsHttpHandler { ConnectCallback = FromAddress(IPAddress.Parse("127.0.0.2")) })
            {
                BaseAddress = new Uri(balancer.Root),
            };

            var ids = new List<string>();
            for (int i = 0; i < 8; i++)
            {
                string device = $"deploy-{i}", name = $"Deploy{i}";
                // The signature covers the device and then the name, in that order; the other form
                // fields are not part of it.
                var answer = await player.PostAsync($"api/init-player-by-uid/{device}?hash={Sign(device, name)}",
                    TestServer.Form(("ip", ""), ("name", name), ("countryCode", "DE")));
                Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
                ids.Add((await answer.Content.ReadFromJsonAsync<string>())!);
            }
            // Both instances took registrations, and both see all of them.
            Assert.All(new[] { first.Port, second.Port }, port => Assert.True(Registrations(port) > 0, $"the instance on {port} took no registration"));
            // The sum is exact: a registration answered by both instances, or by neither, would
            // change it.
            Assert.Equal(8, Registrations(first.Port) + Registrations(second.Port));
            // Whichever instance answers must list all eight, including those the other one
            // registered. None of them has played yet, so players without a score are on the board
            // too.
            var board = await player.GetFromJsonAsync<JsonElement>("api/leaderboard/");
            Assert.Equal(8, board.GetArrayLength());

            // The address a player asked from reaches the instance; a header the player made up does not.
            var location = new HttpRequestMessage(HttpMethod.Get, "location");
            location.Headers.Add("X-Forwarded-For", "198.51.100.7");
            var seen = await (await player.SendAsync(location)).Content.ReadFromJsonAsync<JsonElement>();
            // nginx replaces the header with the address it sees, and the instance accepts it
            // because the request came from the trusted 127.0.0.1.
            Assert.Equal("127.0.0.2", seen.GetProperty("ip").GetString());

            // A whole top-100 page with its flags comes through the balancer as the instance made it.
            using (var store = Storage.PostgresGameStore.Open(env["RINGOUT_DATABASE"]))
                await store.SeedPlayersAsync(Enumerable.Range(0, 130).Select(i => ($"Many{i}", i % 2 == 0 ? "BR" : "JP", 10_000L - i)), DateTimeOffset.UtcNow);
            var page = new AngleSharp.Html.Parser.HtmlParser().ParseDocument(await player.GetStringAsync("leaderboard"));
            var rows = page.QuerySelectorAll("table.board tbody tr");
            Assert.Equal(100, rows.Length);
            // The seeded scores fall from 10,000 by one per player, so Many0 leads and Many99,
            // with 9,901, is the hundredth and last row. Many100 to Many129 and the eight players
            // without points are cut off.
            Assert.Equal("Many99", rows[99].QuerySelector("th")!.TextContent);
            Assert.Equal(100, page.QuerySelectorAll("table.board svg.flag").Length);

            Assert.Equal(HttpStatusCode.OK, (await player.GetAsync("health/ready")).StatusCode);
            // Metrics are not served through the balancer; Registrations reads them from each
            // instance's own port.
            Assert.Equal(HttpStatusCode.NotFound, (await player.GetAsync("metrics")).StatusCode);

            // One instance goes down: every request still gets its answer from the other.
            first.Kill();
            // Going through the ids twice makes 16 requests, enough that some would have been the
            // dead instance's turn; nginx has to pass those on without the player noticing.
            foreach (string id in ids.Concat(ids))
            {
                var standing = await player.GetAsync($"api/get-player-data/{id}?hash={Sign(id)}");
                Assert.Equal(HttpStatusCode.OK, standing.StatusCode);
            }
            Assert.Equal(HttpStatusCode.OK, (await player.GetAsync("leaderboard")).StatusCode);
        }
        finally
        {
            // The processes and the balancer are declared inside the try block, so they are
            // disposed before the schema they use is dropped.
            TestDatabases.DropSchema(schema);
        }
    }

    [Fact]
    public void The_config_gets_this_runs_instances_and_port_and_keeps_the_rest()
    {
        string template = NginxBalancer.Template ?? throw new InvalidOperationException("deploy/nginx.conf not found");
        // Three ports, one more than the long test uses, show that the server lines are written
        // per instance and not merely replaced one for one.
        string config = NginxBalancer.Configure(template, [6001, 6002, 6003], 7000);
        Assert.Equal(3, Regex.Matches(config, @"server 127\.0\.0\.1:600\d max_fails").Count);
        // The template's own instance address must be gone, or nginx would send players to a port
        // this run does not own.
        Assert.DoesNotContain("127.0.0.1:5001", config);
        Assert.Contains("listen 127.0.0.1:7000;", config);
        Assert.Contains("proxy_set_header X-Forwarded-For $remote_addr;", config);
        Assert.Contains("proxy_pass http://ringout;", config);
    }

    /// <summary>Registrations an instance answered, from its own metrics.</summary>
    static int Registrations(int port)
    {
        using var http = new HttpClient();
        string metrics = http.GetStringAsync($"http://127.0.0.1:{port}/metrics").GetAwaiter().GetResult();
        // Matches the counter line of this route with status 200 only, for example one ending in
        // "} 5", which gives 5. The labels must appear in this order. An instance that has
        // answered no registration may have no such line, which counts as 0.
        var line = Regex.Match(metrics, @"^ringout_http_requests_total\{route=""/api/init-player-by-uid/\{deviceUid\?\}"",status=""200""\} (\d+)", RegexOptions.Multiline);
        return line.Success ? int.Parse(line.Groups[1].Value) : 0;
    }

    /// <summary>
    /// Makes a connect callback for the HTTP client that opens its connections from the given local
    /// address, so that nginx sees the player under an address different from its own.
    /// </summary>
    static Func<SocketsHttpConnectionContext, CancellationToken, ValueTask<Stream>> FromAddress(IPAddress address) =>
        async (context, cancel) =>
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            try
            {
                // Binding has to come before connecting, as it fixes the source address; port 0
                // lets the system choose a free one.
                socket.Bind(new IPEndPoint(address, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancel);
                // From here the stream owns the socket and closes it. If binding or connecting
                // fails there is no stream yet, so the catch block has to dispose of the socket
                // itself.
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        };

    /// <summary>
    /// Lower-case hex MD5 of the parts, joined without a separator and followed by the secret:
    /// "deploy-0" and "Deploy0" are hashed as "deploy-0Deploy0" plus the secret. The order of the
    /// parts therefore has to match the server's.
    /// </summary>
    static string Sign(params string[] parts) =>
        Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(string.Concat(parts) + OperatorServer.Secret)));
}

/// <summary>Needs PostgreSQL and the system's nginx; skipped, with the reason, without either.</summary>
sealed class DeployFactAttribute : FactAttribute
{
    /// <summary>
    /// The first thing found missing gives the reason. If nothing is missing, Skip stays null and
    /// xUnit runs the test.
    /// </summary>
    public DeployFactAttribute()
    {
        if (TestDatabases.PostgresConnection is null)
            Skip = TestDatabases.SkipReason;
        else if (NginxBalancer.Executable is null)
            Skip = "no nginx here (.ci/run installs Debian's nginx): the instances are not run behind it";
        else if (NginxBalancer.Template is null)
            Skip = "deploy/nginx.conf is not above the test's folder";
    }
}
