using Ringout.Engine;
using Ringout.Engine.Raylib;
using Util;

namespace Ringout.Game;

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
            folder = DataFolder.Resolve();
        }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine($"Ringout cannot use its data folder: {e.Message}");
            return 1;
        }

        using var facts = new AppFacts(folder);
        try { facts.OpenLog(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"no log file: {e.Message}"); }
        Log.Info($"Ringout {facts.Version} starting; data in {folder}");

        using var prefs = PreferenceStore.InFolder(folder);
        GameServerConnection connection;
        try
        {
            connection = GameServerBootstrap.StartAsync(folder).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is ArgumentException or IOException or InvalidOperationException)
        {
            Console.Error.WriteLine($"Ringout cannot reach its game server: {e.Message}");
            Log.Error($"game server: {e.Message}");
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
            try
            {
                host.Run();
            }
            catch (InvalidOperationException e)
            {
                // No display, or no OpenGL: say so instead of crashing.
                Console.Error.WriteLine($"Ringout: {e.Message}");
                Log.Error(e.Message);
                return 1;
            }
            return 0;
        }
        finally
        {
            connection.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Log.Info("Ringout closed");
            Log.CloseFile();
        }
    }
}
