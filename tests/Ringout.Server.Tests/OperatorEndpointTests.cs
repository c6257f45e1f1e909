/*
 * Checks the routes and settings meant for whoever runs the server. Most tests start an
 * OperatorServer in the test process and call it over HTTP, while the log test starts a real
 * server process, because it reads what that process prints. Requests to the game's routes are
 * signed with Sign, and the metrics text goes through Parse, which hands it to Python's Prometheus
 * client. One test starts the embedded server instead and expects these routes to be absent. The
 * settings are tested without any server, from a made-up environment.
 */
using System.Net;
using System.Text.Json;

namespace Ringout.Server.Tests;

/// <summary>What the server run alone offers its operator: health checks, metrics, JSON log lines; and that the game's embedded server offers none of it.</summary>
public class OperatorEndpointTests
{
    [Fact]
    public async Task Health_is_live_and_ready_and_not_ready_once_the_store_is_gone()
    {
        await using var server = await OperatorServer.StartAsync();
        var live = await server.Http.GetAsync("health/live");
        var ready = await server.Http.GetAsync("health/ready");
        Assert.Equal(HttpStatusCode.OK, live.StatusCode);
        Assert.Equal(HttpStatusCode.OK, ready.StatusCode);

        // The store is taken away while the server goes on running. Readiness must turn to 503, so
        // that no new load is sent here, while liveness stays at 200: the process itself still
        // answers.
        server.Store.Dispose();
        var gone = await server.Http.GetAsync("health/ready");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, gone.StatusCode);
        Assert.Equal("the store is not reachable", await gone.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync("health/live")).StatusCode);
    }

    /// <summary>
    /// Sends a known set of requests first and then expects their exact counts, so a request added
    /// above the scrape can change the numbers below.
    /// </summary>
    [PrometheusParserFact]
    public async Task Metrics_parse_as_Prometheus_text_and_count_routes_statuses_refusals_writes_and_battles()
    {
        await using var server = await OperatorServer.StartAsync();
        string device = "metrics-device";
        var registered = await server.Http.PostAsync($"api/init-player-by-uid/{device}?hash={Sign(device, "Mira")}",
            TestServer.Form(("ip", ""), ("name", "Mira"), ("countryCode", "DE")));
        // The answer is a JSON string, so it is deserialized to lose its quotes before it goes
        // into an address and a signature.
        string userId = JsonSerializer.Deserialize<string>(await registered.Content.ReadAsStringAsync())!;
        var battle = await server.Http.GetAsync($"api/init-battle/{userId}/1/3?hash={Sign(userId)}");
        Assert.Equal(HttpStatusCode.OK, battle.StatusCode);
        // A hash of 00 can't match a signature of 32 hex digits. This one request feeds two
        // counters checked below: the 401 of its route and the refusal with its reason.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Http.GetAsync($"api/get-player-data/{userId}?hash=00")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync("leaderboard")).StatusCode);
        // Asked twice without moving the clock, so the second view falls within the time a page is
        // kept. It must be counted all the same.
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync("leaderboard")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync("players/Nobody")).StatusCode);

        var answer = await server.Http.GetAsync("metrics");
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.StartsWith("text/plain", answer.Content.Headers.ContentType!.ToString());
        var samples = Parse(await answer.Content.ReadAsStringAsync());

        // Finds the one sample with this name and these labels. Labels that are not named are
        // ignored, so Single throws when the labels given fit several series, and also when they
        // fit none.
        double Value(string name, params (string Label, string Value)[] labels) =>
            samples.Single(s => s.Name == name && labels.All(l => s.Labels.GetValueOrDefault(l.Label) == l.Value)).Value;

        Assert.Equal(2, Value("ringout_http_requests_total", ("route", "/leaderboard"), ("status", "200")));
        // The route label is the pattern and not the path asked for, so players/Nobody counts
        // under /players/{name}. Otherwise each name requested would open a series of its own.
        Assert.Equal(1, Value("ringout_http_requests_total", ("route", "/players/{name}"), ("status", "404")));
        Assert.Equal(1, Value("ringout_http_requests_total", ("route", "/api/get-player-data/{userId?}"), ("status", "401")));
        Assert.Equal(1, Value("ringout_refusals_total", ("reason", "the signature does not match")));
        // A histogram: the count, and buckets that only grow up to +Inf, which holds every answer.
        Assert.Equal(2, Value("ringout_http_request_duration_seconds_count", ("route", "/leaderboard")));
        // The buckets are cumulative: each counts the answers up to its bound, so none may be
        // smaller than the one before it. Zip pairs each bucket with its successor, in the order
        // in which the server printed them.
        var buckets = samples.Where(s => s.Name == "ringout_http_request_duration_seconds_bucket" && s.Labels["route"] == "/leaderboard").ToList();
        Assert.True(buckets.Count > 5);
        Assert.Equal(2, buckets.Single(b => b.Labels["le"] == "+Inf").Value);
        Assert.True(buckets.Zip(buckets.Skip(1)).All(p => p.First.Value <= p.Second.Value));
        // The registration and the battle were written, and the battle waits for its result.
        Assert.True(Value("ringout_store_writes_total") >= 2);
        // At least one and not two, since the test also accepts both writes in a single commit.
        Assert.True(Value("ringout_store_commit_duration_seconds_count") >= 1);
        Assert.Equal(0, Value("ringout_store_write_queue"));
        Assert.Equal(1, Value("ringout_open_battles"));
        // Its token lifetime over, the battle no longer counts as open.
        server.Clock.Now += BattleEndpoints.TokenLifetime + TimeSpan.FromMinutes(1);
        // Nothing was written in between, so the number of open battles has to follow the clock
        // when the metrics are read, not just the starts and results.
        Assert.Equal(0, Parse(await server.Http.GetStringAsync("metrics")).Single(s => s.Name == "ringout_open_battles").Value);
    }

    [Fact]
    public async Task Metrics_answer_only_the_addresses_named_in_the_setting()
    {
        await using (var loopback = await OperatorServer.StartAsync())
            Assert.Equal(HttpStatusCode.OK, (await loopback.Http.GetAsync("metrics")).StatusCode);
        await using var elsewhere = await OperatorServer.StartAsync(metricsFrom: [IPNetwork.Parse("10.0.0.0/8")]);
        Assert.Equal(HttpStatusCode.Forbidden, (await elsewhere.Http.GetAsync("metrics")).StatusCode);
        // The health checks are for whoever balances the load: not restricted.
        Assert.Equal(HttpStatusCode.OK, (await elsewhere.Http.GetAsync("health/ready")).StatusCode);
    }

    [Fact]
    public async Task The_embedded_server_has_no_metrics_health_or_pages()
    {
        await using var server = await TestServer.StartAsync();
        // A client of its own, based at the server's root, because these paths lie outside the
        // /api/ routes that the game calls.
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{server.Server.Port}/") };
        foreach (string path in new[] { "metrics", "health/live", "health/ready", "", "leaderboard", "players/Alice", "leaderboard.css" })
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(path)).StatusCode);
        // The service must be missing too, so the embedded server doesn't merely hide metrics that
        // it still collects.
        Assert.Null(server.Server.Services.GetService(typeof(ServerMetrics)));
    }

    /// <summary>
    /// Each case gives the two settings, whether the server may start, whether it logs JSON, and
    /// how the problem begins. A host name is refused where addresses are expected, and so is an
    /// unknown log format. Leaving the format out means the same as text.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, false, "")]
    [InlineData("10.1.0.0/16, 192.0.2.7", "json", true, true, "")]
    [InlineData(null, "text", true, false, "")]
    [InlineData("scraper.example", null, false, false, "RINGOUT_METRICS_FROM must list scraper addresses")]
    [InlineData(null, "xml", false, false, "RINGOUT_LOG_FORMAT must be json")]
    public void Metrics_addresses_and_log_format_are_read_from_the_environment(string? metricsFrom, string? logFormat, bool starts, bool json, string problemStart)
    {
        var env = new Dictionary<string, string?>
        {
            ["RINGOUT_SECRET_KEY"] = OperatorServer.Secret,
            ["RINGOUT_DATABASE"] = "x.db",
            ["RINGOUT_METRICS_FROM"] = metricsFrom,
            ["RINGOUT_LOG_FORMAT"] = logFormat,
        };
        // The environment is passed in as a function, so the variables of the test process are
        // neither read nor changed. Null settings mean that the server must not start, and the
        // problem then says why.
        var settings = ServerSettings.FromEnvironment(name => env.GetValueOrDefault(name), out string problem);
        Assert.Equal(starts, settings is not null);
        Assert.StartsWith(problemStart, problem);
        if (settings is null)
            return;
        Assert.True(settings.ForOperators);
        Assert.Equal(json, settings.JsonLogs);
        var metrics = settings.MetricsFrom;
        // Without the setting, loopback in both address families may read the metrics, and a
        // private network address may not.
        if (metricsFrom is null)
        {
            Assert.Contains(metrics, n => n.Contains(IPAddress.Loopback));
            Assert.Contains(metrics, n => n.Contains(IPAddress.IPv6Loopback));
            Assert.DoesNotContain(metrics, n => n.Contains(IPAddress.Parse("10.1.2.3")));
        }
        else
        {
            Assert.Contains(metrics, n => n.Contains(IPAddress.Parse("10.1.2.3")));
            Assert.Contains(metrics, n => n.Contains(IPAddress.Parse("192.0.2.7")));
            Assert.DoesNotContain(metrics, n => n.Contains(IPAddress.Loopback));
        }
    }

    [Fact]
    public async Task Json_logs_are_one_object_a_line_with_time_level_category_message_and_request_id()
    {
        var env = new Dictionary<string, string>
        {
            ["RINGOUT_SECRET_KEY"] = OperatorServer.Secret,
            ["RINGOUT_HOME"] = TestServer.NewFolder(),
            ["RINGOUT_DEFAULT_COUNTRY"] = "DE",
            ["RINGOUT_LOG_FORMAT"] = "json",
        };
        using var server = await ServerProcess.StartAsync(env);
        using var http = new HttpClient();
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync($"{server.BaseUrl}get-player-data/someone?hash=00")).StatusCode);

        // The refusal's line is written as the answer goes out; the process's output may trail it a little.
        string? refusal = null;
        // Waits up to 200 times 25 ms, about five seconds, and stops as soon as the line is there.
        for (int attempt = 0; attempt < 200 && refusal is null; attempt++)
        {
            refusal = server.Output.FirstOrDefault(l => l.Contains("Refused", StringComparison.Ordinal));
            if (refusal is null)
                await Task.Delay(25);
        }
        Assert.NotNull(refusal);
        // Goes over all the output so far and not just the refusal, so a single line of plain
        // text, for instance from start-up, fails to parse and with it the test.
        foreach (string line in server.Output)
        {
            using var parsed = JsonDocument.Parse(line);
            var root = parsed.RootElement;
            Assert.True(DateTimeOffset.TryParse(root.GetProperty("time").GetString(), out _), line);
            Assert.Contains(root.GetProperty("level").GetString(), new[] { "info", "warning", "error" });
            Assert.False(string.IsNullOrEmpty(root.GetProperty("category").GetString()));
            Assert.False(string.IsNullOrEmpty(root.GetProperty("message").GetString()));
        }
        using var refused = JsonDocument.Parse(refusal);
        Assert.Equal("Ringout.Server.Refusals", refused.RootElement.GetProperty("category").GetString());
        Assert.Contains("401", refused.RootElement.GetProperty("message").GetString());
        Assert.False(string.IsNullOrEmpty(refused.RootElement.GetProperty("requestId").GetString()));
        // The start-up line is written outside any request: it has no request id.
        var startup = server.Output.Select(l => JsonDocument.Parse(l).RootElement).First(e => e.GetProperty("message").GetString()!.StartsWith("Ringout server:", StringComparison.Ordinal));
        Assert.False(startup.TryGetProperty("requestId", out _));
    }

    /// <summary>
    /// Signs as the server expects: the parts joined without a separator in the order given, then
    /// the secret, hashed with MD5 and written in lower-case hex. Sign(device, "Mira") hashes
    /// "metrics-deviceMira" followed by the secret, so swapping the parts gives another signature.
    /// </summary>
    static string Sign(params string[] parts) =>
        Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(string.Concat(parts) + OperatorServer.Secret)));

    /// <summary>
    /// One line of the metrics. The bound of a bucket is the label le, held as a string, which is
    /// why +Inf can be looked up as text.
    /// </summary>
    sealed record Sample(string Name, Dictionary<string, string> Labels, double Value);

    /// <summary>The metrics as Python's Prometheus client parses them: every sample with its labels and value.</summary>
    static List<Sample> Parse(string text)
    {
        const string Script = """
            import sys, json
            from prometheus_client.parser import text_string_to_metric_families
            out = []
            for family in text_string_to_metric_families(sys.stdin.read()):
                for s in family.samples:
                    out.append({"name": s.name, "labels": s.labels, "value": s.value, "type": family.type})
            print(json.dumps(out))
            """;
        // The metrics go in through standard input and the samples come back as JSON on standard
        // output. Text that the client can't parse ends the script with an error, and the output
        // then becomes the failure message.
        int exit = ExternalTools.Run(ExternalTools.Python!, ["-c", Script], text, out string output);
        Assert.True(exit == 0, "the Prometheus parser refused the metrics: " + output);
        using var parsed = JsonDocument.Parse(output);
        // ToList copies the values out before the document is disposed at the end of the method. A
        // lazy sequence would read from it too late.
        return parsed.RootElement.EnumerateArray().Select(e => new Sample(
            e.GetProperty("name").GetString()!,
            e.GetProperty("labels").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!),
            e.GetProperty("value").GetDouble())).ToList();
    }
}
