/*
 * Starts an embedded server for each test, sends it plain HTTP requests and checks the status
 * codes and bodies that come back. A test passes its settings to TestServer.StartAsync, and
 * disposal at the end of the test stops the server and tries to delete its data folder, so the
 * tests share no state. StartAsync copies the options one by one into a new object, so a setting
 * it doesn't copy has no effect here.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Ringout.Server.Tests;

/// <summary>The version check, the location service and probe, and the request limits.</summary>
public class ServiceTests
{
    [Theory]
    [InlineData("1.1", "major")]
    [InlineData("1.1.9", "major")]
    [InlineData("1.2", "minor")]
    [InlineData("1.2.0", "minor")]
    [InlineData("1.4.9", "minor")]
    [InlineData("1.5", "none")]
    [InlineData("1.5.0.0", "none")]
    [InlineData("2", "none")]
    [InlineData("1.10", "none")]   // parts compare as numbers, not as text
    public async Task Version_check_compares_with_minimum_and_latest(string version, string answer)
    {
        await using var test = await TestServer.StartAsync(new EmbeddedServerOptions { MinimumVersion = "1.2", LatestVersion = "1.5" });
        var response = await test.Http.GetAsync($"check-version/{version}");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The body is a JSON string, so its quotes come off before the comparison.
        Assert.Equal(answer, (await response.Content.ReadAsStringAsync()).Trim('"'));
    }

    [Fact]
    public async Task Version_check_without_settings_requires_nothing()
    {
        await using var test = await TestServer.StartAsync();
        Assert.Equal("\"none\"", await test.Http.GetStringAsync("check-version/0.0.1"));
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("1..2")]
    [InlineData("1.2.3.4.5")]
    [InlineData("1.2-beta")]
    [InlineData("1.2.0-beta")]
    [InlineData("-1")]
    [InlineData("v1.2")]
    [InlineData("99999999999")]
    public async Task Version_check_answers_none_to_a_text_that_is_not_a_version_and_logs_it(string version)
    {
        // The sink may be called on server threads while the test reads the lines, hence a
        // concurrent collection.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        await using var test = await TestServer.StartAsync(new EmbeddedServerOptions
        {
            MinimumVersion = "1.2", LatestVersion = "1.5",
            LogSink = (level, _, line) => { if (level >= LogLevel.Warning) lines.Enqueue(line); },
        });
        var response = await test.Http.GetAsync($"check-version/{version}");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("\"none\"", await response.Content.ReadAsStringAsync());
        Assert.Single(lines, l => l.Contains("is not numbers separated by dots", StringComparison.Ordinal) && l.Contains(version, StringComparison.Ordinal));
        var empty = await test.Http.GetAsync("check-version/");
        Assert.Equal(HttpStatusCode.OK, empty.StatusCode);
        Assert.Equal("\"none\"", await empty.Content.ReadAsStringAsync());
        // One warning for the bad text and one for the empty version make two.
        Assert.Equal(2, lines.Count(l => l.Contains("is not numbers separated by dots", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Location_answers_the_callers_address_and_the_default_country_and_probe_answers()
    {
        await using var test = await TestServer.StartAsync(new EmbeddedServerOptions { DefaultCountry = "at" });
        // These URLs are absolute, and a plain client reaches them over loopback, which is why the
        // caller's address is 127.0.0.1.
        using var http = new HttpClient();
        var location = await http.GetFromJsonAsync<JsonElement>(test.Server.LocationServiceUrl);
        Assert.Equal("127.0.0.1", location.GetProperty("ip").GetString());
        Assert.Equal("AT", location.GetProperty("cc").GetString());
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(test.Server.ConnectivityProbeUrl)).StatusCode);
    }

    [Fact]
    public async Task Rate_limit_refuses_requests_beyond_the_setting()
    {
        await using var test = await TestServer.StartAsync(new EmbeddedServerOptions { RateLimitPerMinute = 3 });
        for (int i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.OK, (await test.Http.GetAsync("leaderboard/")).StatusCode);
        // Three requests use up the limit of 3, so the fourth gets 429.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await test.Http.GetAsync("leaderboard/")).StatusCode);
    }

    [Fact]
    public async Task Oversized_or_non_form_bodies_are_refused()
    {
        await using var test = await TestServer.StartAsync();
        string userId = await test.RegisterUserId("device-A", "Alice");
        string name = new('a', 20_000);
        // The signature matches the long name, so a wrong hash can't be the cause of the refusal.
        var huge = await test.Http.PostAsync($"change-player-name/{userId}?hash={test.Sign(userId, name)}", TestServer.Form(("name", name)));
        Assert.True((int)huge.StatusCode is >= 400 and < 500, $"got {(int)huge.StatusCode}");

        // A JSON body has no form field called name, so the hash is made over an empty one.
        var json = await test.Http.PostAsync($"change-player-name/{userId}?hash={test.Sign(userId, "")}", JsonContent.Create(new { name = "Bob" }));
        Assert.Equal(HttpStatusCode.BadRequest, json.StatusCode);
        // Reading the name back shows that neither refused request changed it.
        Assert.Equal("Alice", (await test.Standing(userId)).Name);
    }
}
