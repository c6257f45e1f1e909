/*
 * Checks which server GameServerBootstrap.StartAsync connects to and which world's client it
 * configures. The first test reads the embedded server started by the fixture; the others pass a
 * made-up environment through Env and a starter that throws. Those tests call StartAsync inside
 * world.Enter(), keep the task and await it after leaving that scope. They then enter a world
 * again to read WebClientService.Settings, because the settings belong to a world.
 */
using Ringout.Engine;

namespace Ringout.Game.Tests.Online;

public sealed class BootstrapTests(OnlineServerFixture server) : IClassFixture<OnlineServerFixture>
{
    /// <summary>
    /// Sixteen characters, the length named in the refusal of a shorter key.
    /// </summary>
    private const string Key = "abcdefghijklmnop";

    /// <summary>
    /// Names other than the two variables give null, so the machine's own environment does not come
    /// in through this lookup. A null argument stands for an unset variable.
    /// </summary>
    private static Func<string, string?> Env(string? serverUrl, string? key) => name => name switch
    {
        GameServerBootstrap.ServerVariable => serverUrl,
        GameServerBootstrap.SecretVariable => key,
        _ => null,
    };

    [Fact]
    public void The_embedded_server_is_on_loopback_and_the_client_points_at_it()
    {
        var settings = server.Settings;
        Assert.NotNull(server.Connection.EmbeddedServer);
        Assert.StartsWith("http://127.0.0.1:", settings.BaseUrl);
        Assert.EndsWith("/api/", settings.BaseUrl);
        Assert.Equal(ServerSettings.SecretKeyLength, settings.SecretKey.Length);
        Assert.Equal(server.Connection.EmbeddedServer!.SecretKey, settings.SecretKey);
        Assert.DoesNotContain(settings.SecretKey, settings.ToString());
    }

    [Fact]
    public async Task A_remote_server_comes_from_the_environment()
    {
        var world = new World();
        Task<GameServerConnection> starting;
        using (world.Enter()) starting = GameServerBootstrap.StartAsync("unused", NoEmbeddedServer, environment: Env("https://ringout.example/game/api/", Key));
        await using (var remote = await starting)
        {
            Assert.Null(remote.EmbeddedServer);
            using (world.Enter()) Assert.Same(remote.Settings, WebClientService.Settings);
            Assert.Equal("https://ringout.example/game/api/", remote.Settings.BaseUrl);
            // The location and probe addresses are derived from the base address: the closing
            // "api/" is replaced and the "game/" before it stays.
            Assert.Equal("https://ringout.example/game/location", remote.Settings.LocationServiceUrl);
            Assert.Equal("https://ringout.example/game/probe", remote.Settings.ConnectivityProbeUrl);
            Assert.Equal(Key, remote.Settings.SecretKey);
            Assert.DoesNotContain(Key, remote.Settings.ToString());
        }
        // Closing the connection takes its settings away from the world it configured.
        using (world.Enter()) Assert.Null(WebClientService.Settings);
    }

    [Fact]
    public async Task Only_the_client_of_the_world_running_at_the_call_is_configured()
    {
        var configured = new World();
        var other = new World();
        Task<GameServerConnection> starting;
        using (configured.Enter()) starting = GameServerBootstrap.StartAsync("unused", NoEmbeddedServer, environment: Env("https://ringout.example/api/", Key));
        // Held open until the test ends, because closing the connection would clear the settings
        // compared below.
        await using var remote = await starting;
        using (configured.Enter()) Assert.Same(remote.Settings, WebClientService.Settings);
        using (other.Enter()) Assert.Null(WebClientService.Settings);
    }

    [Theory]
    [InlineData("http://ringout.example/api/", Key, "https")]
    [InlineData("http://192.168.1.20:8080/api/", Key, "https")]
    [InlineData("https://ringout.example/", Key, "/api/")]
    [InlineData("https://ringout.example/api/?x=1", Key, "query")]
    [InlineData("ringout.example/api/", Key, "absolute")]
    [InlineData("https://ringout.example/api/", null, "RINGOUT_SECRET_KEY")]
    [InlineData("https://ringout.example/api/", "short", "16 characters")]
    public async Task A_bad_remote_setting_is_refused_with_the_reason(string url, string? key, string reasonMentions)
    {
        var world = new World();
        Task<GameServerConnection> starting;
        using (world.Enter()) starting = GameServerBootstrap.StartAsync("unused", NoEmbeddedServer, environment: Env(url, key));
        // The refusal has to come through the task: an exception thrown directly by StartAsync
        // would end the test before this assertion.
        var e = await Assert.ThrowsAnyAsync<ArgumentException>(() => starting);
        Assert.Contains(reasonMentions, e.Message);
        using (world.Enter()) Assert.Null(WebClientService.Settings);
        // The key "short" has five characters and is checked too, so the message for that case
        // cannot call the key "too short".
        if (key != null && key.Length > 4) Assert.DoesNotContain(key, e.Message);
    }

    /// <summary>
    /// The exception is not an ArgumentException, so the refusal tests also fail if the bootstrap
    /// falls back to an embedded server.
    /// </summary>
    private static Task<Ringout.Protocol.IGameServerEndpoint> NoEmbeddedServer(string folder) =>
        throw new InvalidOperationException("a remote server is set, so no embedded server may start");
}
