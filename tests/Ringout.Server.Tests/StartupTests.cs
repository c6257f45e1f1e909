/*
 * Checks what a server needs before it can serve: its secret key, settings, data folder and
 * country table. The embedded tests start EmbeddedServer on temporary folders and look at the
 * secret file it leaves there, across a restart and after damage. The tests of the server alone
 * hand ServerSettings.FromEnvironment a lookup function in place of real environment variables; it
 * returns null and a problem text when a setting is malformed. The last tests check DataFolderRule
 * and the rows of countries.json without starting a server.
 */
using Ringout.Protocol;
using System.Net;

namespace Ringout.Server.Tests;

/// <summary>Starting the server: inside the game, and alone from the environment.</summary>
public class StartupTests
{
    [Fact]
    public async Task Embedded_secret_is_made_once_kept_private_and_reused()
    {
        // Because the folder is passed in, TestServer does not own it and leaves it in place on
        // disposal; the second start needs the files in it.
        string folder = TestServer.NewFolder();
        string secretFile = Path.Combine(folder, EmbeddedServer.SecretFileName);
        string userId;
        string secret;
        // The block disposes the first server before the second one opens the same folder.
        await using (var first = await TestServer.StartAsync(folder: folder))
        {
            secret = first.Server.SecretKey;
            Assert.Equal(16, secret.Length);
            Assert.EndsWith("/api/", first.Server.BaseUrl);
            Assert.StartsWith($"http://127.0.0.1:{first.Server.Port}/", first.Server.BaseUrl);
            // The file holds the bare secret; even a trailing line break would fail this
            // comparison.
            Assert.Equal(secret, File.ReadAllText(secretFile));
            // File.GetUnixFileMode is not supported on Windows. Elsewhere the mode must be exactly
            // owner read and write, with no bits for group or others.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(secretFile));
            userId = await first.RegisterUserId("device-A", "Alice");
        }

        // EmbeddedServer is started directly here, so the test must pass the database setting that
        // TestServer would fill in. ForFolder gives the same answer for the same folder, hence the
        // same data.
        await using (var second = await EmbeddedServer.StartAsync(folder, new EmbeddedServerOptions { DatabasePath = TestDatabases.ForFolder(folder) }))
        {
            Assert.Equal(secret, second.SecretKey);
            // The same database: the player registered before is still known.
            using var http = new HttpClient { BaseAddress = new Uri(second.BaseUrl) };
            // Signed with the secret of the first run, so a 200 needs both the old key and the old
            // player to have survived.
            var data = await http.GetAsync($"get-player-data/{userId}?hash={Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(userId + secret)))}");
            Assert.Equal(HttpStatusCode.OK, data.StatusCode);
        }

        string otherFolder = TestServer.NewFolder();
        await using (var other = await EmbeddedServer.StartAsync(otherFolder))
            Assert.NotEqual(secret, other.SecretKey);
        Directory.Delete(folder, true);
        Directory.Delete(otherFolder, true);
    }

    [Fact]
    public async Task A_damaged_secret_file_is_set_aside_and_replaced()
    {
        string folder = TestServer.NewFolder();
        string secretFile = Path.Combine(folder, EmbeddedServer.SecretFileName);
        // Five characters where 16 are needed, which makes the file count as damaged.
        File.WriteAllText(secretFile, "short");
        await using (var server = await EmbeddedServer.StartAsync(folder))
        {
            Assert.Equal(16, server.SecretKey.Length);
            Assert.Equal(server.SecretKey, File.ReadAllText(secretFile));
        }
        // The old content is moved aside and not lost, so it can still be looked at after the
        // replacement.
        Assert.Equal("short", File.ReadAllText(secretFile + ".damaged"));
        Directory.Delete(folder, true);
    }

    [Fact]
    public async Task Embedded_start_refuses_malformed_options()
    {
        string folder = TestServer.NewFolder();
        // ThrowsAsync wants exactly ArgumentException; a derived type such as
        // ArgumentNullException would fail the test.
        await Assert.ThrowsAsync<ArgumentException>(() => EmbeddedServer.StartAsync(folder, new EmbeddedServerOptions { LatestVersion = "latest" }));
        await Assert.ThrowsAsync<ArgumentException>(() => EmbeddedServer.StartAsync(folder, new EmbeddedServerOptions { DefaultCountry = "Germany" }));
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Each row has a single fault, so the message must name that setting. The two wrong lengths
    /// are 9 and 17 characters, the second just one over the limit.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, null, "RINGOUT_SECRET_KEY is not set")]
    [InlineData("too-short", null, null, null, "exactly 16 characters")]
    [InlineData("0123456789abcdef0", null, null, null, "exactly 16 characters")]
    [InlineData("0123456789abcdef", "one", null, null, "RINGOUT_LATEST_VERSION")]
    [InlineData("0123456789abcdef", null, "1.x", null, "RINGOUT_MINIMUM_VERSION")]
    [InlineData("0123456789abcdef", null, null, "DEU", "RINGOUT_DEFAULT_COUNTRY")]
    public void Server_alone_refuses_to_start_with_a_clear_message(string? secret, string? latest, string? minimum, string? country, string message)
    {
        var env = new Dictionary<string, string?>
        {
            ["RINGOUT_SECRET_KEY"] = secret, ["RINGOUT_LATEST_VERSION"] = latest,
            ["RINGOUT_MINIMUM_VERSION"] = minimum, ["RINGOUT_DEFAULT_COUNTRY"] = country,
        };
        // A name missing from the dictionary reads as null, like an unset variable. Using a lookup
        // leaves the process environment alone, which other tests share.
        Assert.Null(ServerSettings.FromEnvironment(name => env.GetValueOrDefault(name), out string problem));
        Assert.Contains(message, problem);
    }

    [Fact]
    public void Server_alone_reads_its_settings_and_keeps_data_in_the_data_folder()
    {
        var env = new Dictionary<string, string?>
        {
            ["RINGOUT_SECRET_KEY"] = "0123456789abcdef", ["RINGOUT_LATEST_VERSION"] = "1.5",
            ["RINGOUT_MINIMUM_VERSION"] = "1.2.0", ["RINGOUT_DEFAULT_COUNTRY"] = "ch", ["RINGOUT_HOME"] = "/srv/ringout",
        };
        var settings = ServerSettings.FromEnvironment(name => env.GetValueOrDefault(name), out _)!;
        Assert.Equal("0123456789abcdef", settings.SecretKey);
        Assert.Equal(Path.Combine("/srv/ringout", "server.db"), settings.DatabasePath);
        Assert.Equal(new AppVersion(1, 5, 0, 0), settings.LatestVersion);
        Assert.Equal(new AppVersion(1, 2, 0, 0), settings.MinimumVersion);
        // The country was given as "ch" and is stored in capitals.
        Assert.Equal("CH", settings.DefaultCountry);
        Assert.Null(settings.OpponentSeed);

        env["RINGOUT_OPPONENT_SEED"] = "-17";
        Assert.Equal(-17, ServerSettings.FromEnvironment(name => env.GetValueOrDefault(name), out _)!.OpponentSeed);
        // A seed that is not a number stops the start and is not treated as unset.
        env["RINGOUT_OPPONENT_SEED"] = "seven";
        Assert.Null(ServerSettings.FromEnvironment(name => env.GetValueOrDefault(name), out string problem));
        Assert.Contains("RINGOUT_OPPONENT_SEED", problem);
        // The dictionary is reused, so the bad seed must go, or the next call would return null
        // for it.
        env["RINGOUT_OPPONENT_SEED"] = null;

        // RINGOUT_HOME is still set, so this shows that an explicit database path wins over
        // server.db in the data folder.
        env["RINGOUT_DATABASE"] = "/var/lib/ringout.db";
        Assert.Equal("/var/lib/ringout.db", ServerSettings.FromEnvironment(name => env.GetValueOrDefault(name), out _)!.DatabasePath);
    }

    [Fact]
    public void Data_folder_follows_the_platform_rules()
    {
        // RINGOUT_HOME is used as it stands, with no application folder added to it.
        Assert.Equal("/tmp/home", DataFolderRule.Locate("Ringout", name => name == "RINGOUT_HOME" ? "/tmp/home" : null));
        if (OperatingSystem.IsLinux())
        {
            var env = new Dictionary<string, string?> { ["HOME"] = "/home/ana", ["XDG_DATA_HOME"] = "/xdg" };
            Assert.Equal("/xdg/ringout", DataFolderRule.Locate("Ringout", name => env.GetValueOrDefault(name)));
            // A relative XDG_DATA_HOME is ignored, and the path falls back to .local/share under
            // HOME. In both cases the name is lowercased to "ringout".
            env["XDG_DATA_HOME"] = "relative/xdg";
            Assert.Equal("/home/ana/.local/share/ringout", DataFolderRule.Locate("Ringout", name => env.GetValueOrDefault(name)));
        }
    }

    [Fact]
    public void Country_table_is_fit_for_the_game()
    {
        var rows = GameData.Read<CountryRow[]>("countries.json");
        Assert.InRange(rows.Length, 30, 40);
        // Equal counts mean that no country code appears twice.
        Assert.Equal(rows.Length, rows.Select(r => r.Code).Distinct().Count());
        Assert.All(rows, row =>
        {
            Assert.Matches("^[A-Z]{2}$", row.Code);
            Assert.False(string.IsNullOrWhiteSpace(row.Name));
            Assert.True(row.Names.Length >= 10, $"{row.Code} has few names");
            Assert.All(row.Names, name => Assert.Matches("^[A-Za-z0-9_]{1,12}$", name));
        });
        // The boss carries the flag of row 24.
        Assert.Equal("AT", rows[24].Code);
    }
}
