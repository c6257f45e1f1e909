using Ringout.Engine;
using Ringout.Engine.Raylib;
using Ringout.Protocol;
using Ringout.Server;
using Util;
using EngineLog = Ringout.Engine.Log;
using EngineLogLevel = Ringout.Engine.LogLevel;
using ServerLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Ringout.Desktop;

/// <summary>
/// Starts the real game: the data folder and log, the player's preference store, the game server
/// (embedded on 127.0.0.1 unless RINGOUT_SERVER names another), the first-start registration,
/// the scenes, and the window that drives them.
/// </summary>
public static class GameLauncher
{
    public static int Run()
    {
        string folder;
        try
        {
            folder = DataFolder.Ensure(DataFolderRule.LocateGame(), DataFolderRule.HomeVariable(DataFolderRule.GameName));
        }
        catch (Exception e) when (e is DataFolderException or InvalidOperationException)
        {
            Console.Error.WriteLine($"Ringout cannot use its data folder: {e.Message}");
            return 1;
        }

        using var facts = new AppFacts(folder);
        try { facts.OpenLog(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { EngineLog.Warn($"no log file: {e.Message}"); }
        EngineLog.Info($"Ringout {facts.Version} starting; data in {folder}");

        using var prefs = PreferenceStore.InFolder(folder);
        GameServerConnection connection;
        try
        {
            connection = GameServerBootstrap.StartAsync(folder, StartEmbeddedServer).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is ArgumentException or IOException or InvalidOperationException or InvalidDataException)
        {
            Console.Error.WriteLine($"Ringout cannot reach its game server: {e.Message}");
            EngineLog.Error($"game server: {e.Message}");
            return 1;
        }

        try
        {
            WebClientService.ApplicationVersion = facts.Version;
            // A first start needs a user id before Play can ask for a battle; a few seconds at most.
            using (var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(10)))
                FirstStartRegistration.EnsureRegisteredAsync(prefs, facts.DeviceId, cancel: cancel.Token)
                    .GetAwaiter().GetResult();

            var world = new World(seed: Environment.TickCount) { Preferences = prefs };
            GameScenes.Register(world);
            world.Scenes.LoadNow(GameScenes.Startup);

            var host = new RaylibHost(world);
            host.Screenshots.Folder = Path.Combine(folder, "screenshots");
            try
            {
                host.Run();
            }
            catch (InvalidOperationException e)
            {
                // No display, or no OpenGL: say so instead of crashing.
                Console.Error.WriteLine($"Ringout: {e.Message}");
                EngineLog.Error(e.Message);
                return 1;
            }
            return 0;
        }
        finally
        {
            connection.DisposeAsync().AsTask().GetAwaiter().GetResult();
            EngineLog.Info("Ringout closed");
            EngineLog.CloseFile();
        }
    }

    /// <summary>The server inside this process, writing its lines into the game's log.</summary>
    private static async Task<IGameServerEndpoint> StartEmbeddedServer(string folder) =>
        await EmbeddedServer.StartAsync(folder, new EmbeddedServerOptions { LogSink = ToGameLog });

    /// <summary>A server log line in the game's log, marked as the server's.</summary>
    internal static void ToGameLog(ServerLogLevel level, string category, string message)
    {
        var ours = level switch
        {
            >= ServerLogLevel.Error => EngineLogLevel.Error,
            ServerLogLevel.Warning => EngineLogLevel.Warning,
            _ => EngineLogLevel.Info,
        };
        EngineLog.Write(ours, $"server {category}: {message}");
    }
}
