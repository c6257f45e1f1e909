/*
 * Checks what an operator meets when running the server, in two set-ups. ServerProcess starts it
 * as a process of its own with settings in environment variables, and those tests look at the exit
 * code, the error output and the answers over HTTP. TestServer runs it inside the test process,
 * and those tests look at open ports, file modes and the registration quota. One test changes
 * environment variables and writes an appsettings.json that other servers started here would read
 * too, so the class sits in a collection that runs alone, and that test undoes both changes in a
 * finally block.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Text.Json;

namespace Ringout.Server.Tests;

/// <summary>
/// Tests that change what every server started in this process would see (environment variables,
/// an appsettings.json beside the tests) run alone, never beside another test.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessEnvironment
{
    /// <summary>
    /// xUnit pairs the definition with the Collection attribute by this string, so both must use it
    /// or the tests lose the ban on running in parallel.
    /// </summary>
    public const string Name = "process environment";
}

/// <summary>Running the server: a taken port, where the embedded server listens, file rights, proxies.</summary>
[Collection(ProcessEnvironment.Name)]
public class OperationTests
{
    [Fact]
    public async Task A_taken_port_is_one_line_and_exit_code_2()
    {
        // Port 0 lets the system pick a free port. The listener stays open until the test ends, so
        // the server cannot bind the same port.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var start = ServerProcess.StartInfo(port, new Dictionary<string, string>
        {
            ["RINGOUT_SECRET_KEY"] = "0123456789abcdef",
            ["RINGOUT_HOME"] = TestServer.NewFolder(),
        });
        using var process = Process.Start(start)!;
        // Completes when the process closes its error stream, which it does by ending, so this
        // also waits for the failed start.
        string errors = await process.StandardError.ReadToEndAsync();
        string output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.Equal(2, process.ExitCode);
        // Dropping empty entries keeps the final line break from counting as a second line. A "\r"
        // left over on Windows does not disturb the checks below.
        string line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Ringout server not started:", line);
        Assert.Contains(port.ToString(), line);
        // Lines of a .NET stack trace begin with this text, so an unhandled exception on either
        // stream fails the test.
        Assert.False((output + errors).Contains("   at "), output + errors);
    }

    [Fact]
    public async Task The_embedded_server_listens_on_its_loopback_port_only_whatever_the_environment_says()
    {
        // The URL variable, the endpoint variable and the settings file each name a port of their
        // own, none of which may be opened.
        int urlsPort = ServerProcess.FreePort(), endpointPort = ServerProcess.FreePort(), settingsPort = ServerProcess.FreePort();
        string settingsFile = Path.Combine(AppContext.BaseDirectory, "appsettings.json");
        // The file asks for the same port by two routes, a Kestrel endpoint and the "urls" key, so
        // ignoring only one of them is not enough.
        File.WriteAllText(settingsFile, JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["Kestrel"] = new { Endpoints = new { Open = new { Url = $"http://0.0.0.0:{settingsPort}" } } },
            ["urls"] = $"http://0.0.0.0:{settingsPort}",
        }));
        Environment.SetEnvironmentVariable("ASPNETCORE_URLS", $"http://0.0.0.0:{urlsPort}");
        // .NET configuration reads the double underscore as ":", so this sets
        // Kestrel:Endpoints:Wide:Url. Both variables must be in place before the server starts and
        // reads its configuration.
        Environment.SetEnvironmentVariable("Kestrel__Endpoints__Wide__Url", $"http://0.0.0.0:{endpointPort}");
        try
        {
            // Declared inside the try, so the server is disposed before the finally block removes
            // the variables and the file.
            await using var test = await TestServer.StartAsync();
            // The list covers the whole machine, so each check below filters by port.
            var listening = IPGlobalProperties.GetIPGlobalProperties().GetActiveTcpListeners();
            Assert.Contains(listening, e => e.Port == test.Server.Port && IPAddress.IsLoopback(e.Address));
            Assert.DoesNotContain(listening, e => e.Port == test.Server.Port && !IPAddress.IsLoopback(e.Address));
            Assert.DoesNotContain(listening, e => e.Port == urlsPort || e.Port == endpointPort || e.Port == settingsPort);
            Assert.Equal(HttpStatusCode.OK, (await test.Http.GetAsync("leaderboard/")).StatusCode);
        }
        finally
        {
            // Setting a variable to null removes it from the process.
            Environment.SetEnvironmentVariable("ASPNETCORE_URLS", null);
            Environment.SetEnvironmentVariable("Kestrel__Endpoints__Wide__Url", null);
            File.Delete(settingsFile);
        }
    }

    [Fact]
    public async Task The_data_folder_is_0700_and_the_servers_files_0600()
    {
        if (OperatingSystem.IsWindows())
            return; // the per-user folder's own rights apply there
        string folder = Path.Combine(TestServer.NewFolder(), "data");
        // The folder exists beforehand with mode 0755 (less the umask), so the server has to
        // tighten a folder it did not create.
        Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        // The checks stay inside this block because SQLite normally deletes its -wal file when the
        // last connection closes.
        await using (var test = await TestServer.StartAsync(new EmbeddedServerOptions { DatabasePath = Path.Combine(folder, "server.db") }, folder))
        {
            await test.RegisterUserId("device-A", "Alice");
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
            foreach (string file in Directory.GetFiles(folder))
                Assert.True(File.GetUnixFileMode(file) == (UnixFileMode.UserRead | UnixFileMode.UserWrite), $"{Path.GetFileName(file)} is {File.GetUnixFileMode(file)}");
            // The loop above would pass on an empty folder; this proves that there were files to
            // check, the write-ahead log among them.
            Assert.Contains(Directory.GetFiles(folder), f => f.EndsWith("server.db-wal", StringComparison.Ordinal));
        }
    }

    public static TheoryData<string?, string?, string> Forwarding => new()
    {
        // Trusted proxies, the header a request carries, the address the server sees.
        { null, "198.51.100.23", "127.0.0.1" },                          // no setting: the header means nothing
        { "127.0.0.1", "198.51.100.23", "198.51.100.23" },
        { "127.0.0.0/8", "203.0.113.9, 10.0.0.7", "203.0.113.9" },        // a chain of trusted proxies is walked back
        { "10.0.0.0/8", "198.51.100.23", "127.0.0.1" },                   // the socket is not one of the proxies
    };

    [Theory]
    [MemberData(nameof(Forwarding))]
    public async Task Forwarded_addresses_count_only_from_trusted_proxies(string? proxies, string? header, string seen)
    {
        var env = new Dictionary<string, string>
        {
            ["RINGOUT_SECRET_KEY"] = "0123456789abcdef",
            ["RINGOUT_HOME"] = TestServer.NewFolder(),
            ["RINGOUT_DEFAULT_COUNTRY"] = "DE",
            ["RINGOUT_RATE_LIMIT"] = "2",
        };
        if (proxies is not null)
            env["RINGOUT_TRUSTED_PROXIES"] = proxies + (proxies.Contains('/') ? ", 10.0.0.0/8" : "");
        using var server = await ServerProcess.StartAsync(env);
        using var http = new HttpClient();
        var ask = new HttpRequestMessage(HttpMethod.Get, $"http://127.0.0.1:{server.Port}/location");
        if (header is not null)
            ask.Headers.Add("X-Forwarded-For", header);
        var location = await (await http.SendAsync(ask)).Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal(seen, location.GetProperty("ip").GetString());

        // The rate limit counts per player address: a second player behind the proxy has requests of its own.
        if (seen != "127.0.0.1")
        {
            var other = new HttpRequestMessage(HttpMethod.Get, $"http://127.0.0.1:{server.Port}/probe");
            other.Headers.Add("X-Forwarded-For", "192.0.2.44");
            Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(other)).StatusCode);
            var again = new HttpRequestMessage(HttpMethod.Get, $"http://127.0.0.1:{server.Port}/probe");
            again.Headers.Add("X-Forwarded-For", header!);
            Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(again)).StatusCode);
            var third = new HttpRequestMessage(HttpMethod.Get, $"http://127.0.0.1:{server.Port}/probe");
            third.Headers.Add("X-Forwarded-For", header!);
            Assert.Equal(HttpStatusCode.TooManyRequests, (await http.SendAsync(third)).StatusCode);
        }
    }

    /// <summary>
    /// A count of -1 marks a text that must be refused. Commas and spaces both separate entries, an
    /// empty text is a valid list of none, and /33 is longer than the 32 bits of an IPv4 address.
    /// </summary>
    [Theory]
    [InlineData("10.0.0.5, 10.1.0.0/16 ::1", 3)]
    [InlineData("", 0)]
    [InlineData("proxy.example", -1)]
    [InlineData("10.0.0.0/33", -1)]
    public void Trusted_proxies_are_read_from_the_setting(string text, int count)
    {
        bool read = ServerSettings.TryReadProxies(text, out var proxies, out string problem);
        Assert.Equal(count >= 0, read);
        if (read)
            Assert.Equal(count, proxies.Count);
        else
            Assert.Contains("RINGOUT_TRUSTED_PROXIES", problem);
    }

    [Fact]
    public async Task Registrations_beyond_the_hourly_quota_are_refused_with_429()
    {
        await using var test = await TestServer.StartAsync(new EmbeddedServerOptions { RegistrationsPerHour = 3 });
        for (int i = 0; i < 3; i++)
            await test.RegisterUserId($"device-{i}", $"P{i}");
        var refused = await test.Register("device-9", "P9");
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.Contains("registrations an hour", await refused.Content.ReadAsStringAsync());
        // Moves the test clock, so no real time passes. Exactly one hour is enough for the device
        // refused above to be let in.
        test.Clock.Now += TimeSpan.FromHours(1);
        await test.RegisterUserId("device-9", "P9");
    }
}
