using System.Runtime.InteropServices;
using Ringout.Engine;
using Ringout.Engine.Raylib;
using Ringout.Protocol;
using Ringout.Server;
using EngineLog = Ringout.Engine.Log;
using EngineLogLevel = Ringout.Engine.LogLevel;
using ServerLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Ringout.Desktop;

/// <summary>
/// Starts the real game: the data folder and log, the player's preference store, the game server
/// (embedded on 127.0.0.1 unless RINGOUT_SERVER names another), the scenes, and the window that
/// drives them; the game registers the player itself, from its player record. The program starts it as it is; tools that drive
/// the real game in its window (the screen gallery) start it with <see cref="GameStartOptions"/>.
/// </summary>
public static class GameLauncher
{
    /// <summary>
    /// Runs the game until its window closes; the exit code: 0; 1 with the reason on the error
    /// output; 2 when the preference store cannot be used, said in a dialog as well.
    /// </summary>
    public static int Run(GameStartOptions? options = null)
    {
        options ??= new GameStartOptions();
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

        using var facts = new AppFacts(folder, CommandLine.Version, GameIdentity.Identifier, logFileName: GameIdentity.LogFileName);
        // The first line of each run's log says which build wrote what follows.
        string starting = $"Ringout {facts.Version} starting; data in {folder}";
        try { facts.OpenLog(firstLine: starting); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Info(starting);
            EngineLog.Warn($"no log file: {e.Message}");
        }
        if (options.Language != null) facts.UICulture = options.Language;

        PreferenceStore prefsOpened;
        try
        {
            prefsOpened = PreferenceStore.InFolder(folder);
        }
        catch (PreferenceStoreException e)
        {
            // The store mends damage by itself; what is left (a folder that cannot be written, a
            // damaged file that cannot be moved aside) the player has to mend, so say it plainly.
            Console.Error.WriteLine($"Ringout cannot keep its settings and progress: {e.Message}");
            EngineLog.Error(e.Message);
            ProblemDialog.Show("Ringout cannot start", $"Ringout cannot keep its settings and progress.\n{e.Message}", Environment.GetEnvironmentVariable);
            return 2;
        }
        using var prefs = prefsOpened;
        // The game's made sounds: read (or, on a first start, made) in the background while the game starts.
        GameAudio.Prepare(Path.Combine(folder, "sounds"));
        // The game's one world; its state (the server client among it) is set up with it running.
        var world = new World(seed: options.Seed ?? Environment.TickCount) { Preferences = prefs, App = facts };
        using var running = world.Enter();
        // The server starts on the thread pool while the window opens: the two take about as long
        // each, and the first frame needs both. The connection configures this world's server
        // client when it is made (the world is read here, on the thread it runs on).
        Task<GameServerConnection> connecting;
        try
        {
            // RINGOUT_DEFAULT_COUNTRY gives the embedded server the country to answer for this
            // machine, as it does for the server run alone.
            string? country = options.DefaultCountry
                ?? (options.EmbeddedServerOnly ? null : Environment.GetEnvironmentVariable("RINGOUT_DEFAULT_COUNTRY"));
            var serverOptions = new EmbeddedServerOptions
            {
                LogSink = ToGameLog,
                OpponentSeed = options.OpponentSeed,
                DefaultCountry = string.IsNullOrEmpty(country) ? null : country,
                // The server in the game checks the player's results by playing their replays
                // again, headless, beside the game; its leaderboard counts the verified ones.
                ReplayChecker = new ReplayChecker(),
            };
            Func<string, string?>? environment = options.EmbeddedServerOnly ? _ => null : null;
            connecting = GameServerBootstrap.StartAsync(folder, f => Task.Run(() => StartEmbeddedServer(f, serverOptions)), environment);
        }
        catch (Exception e) when (e is ArgumentException or IOException or InvalidOperationException or InvalidDataException)
        {
            return ServerProblem(e);
        }

        GameServerConnection? connection = null;
        int exitCode = 0;
        try
        {
            WebClientService.ApplicationVersion = facts.Version;
            // The player record registers the player from inside the game once the server answers.
            // Every finished match is kept in replays/; the window hands the world its frames in
            // the quanta the recording keeps them by.
            var tape = MatchTape.For(world);
            tape.FrameQuantum = MatchTape.WindowFrameQuantum;
            tape.Library = new ReplayLibrary(Path.Combine(folder, "replays"));
            var host = new RaylibHost(world, DesktopHostOptions.From(Environment.GetEnvironmentVariable, $"{GameIdentity.Name} {facts.Version}"))
            {
                RendererNoteFile = Path.Combine(folder, "renderer.txt"),
                FrameQuantum = MatchTape.WindowFrameQuantum,
            };
            host.Screenshots.Folder = Path.Combine(folder, "screenshots");
            // The fighter's badge in the title bar and the task switcher, drawn by the first frame.
            host.WindowIcon = GameIcon.Request(world, GameIcon.WindowSize);
            options.ConfigureHost?.Invoke(host);
            var started = host.Started;
            host.Started = h =>
            {
                try
                {
                    // Deliberate: the first frame waits for the server the game cannot start
                    // without; nothing is on screen yet, and the scenes are built right after.
#pragma warning disable RS0030
                    connection = connecting.GetAwaiter().GetResult();
#pragma warning restore RS0030
                }
                catch (Exception e) when (e is ArgumentException or IOException or InvalidOperationException or InvalidDataException)
                {
                    exitCode = ServerProblem(e);
                    h.RequestClose();
                    return;
                }
                GameScenes.Register(world);
                world.Scenes.LoadNow(GameScenes.Startup);
                started?.Invoke(h);
            };

            // A request to end the process (a logout, a kill, Ctrl+C in the terminal) closes the
            // window as its close button does; the embedded server hears the same signal and stops,
            // and a window left open without it could no longer start a match.
            using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, CloseWindow);
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, CloseWindow);
            void CloseWindow(PosixSignalContext signal)
            {
                signal.Cancel = true;
                host.RequestClose();
            }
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
            catch (DllNotFoundException e)
            {
                // A build with its window library missing (an archive unpacked in part, a file
                // deleted): say which, instead of crashing.
                string first = e.Message.Split(". ")[0].TrimEnd('.');
                string why = $"the window library could not be loaded ({first}); unpack the game again";
                Console.Error.WriteLine($"Ringout: {why}");
                EngineLog.Error(why);
                return 1;
            }
            return exitCode;
        }
        finally
        {
            // A window that never opened still leaves a server to stop.
            // Deliberate: the loop has ended, and the process must not exit before the server
            // has stopped and closed its database.
#pragma warning disable RS0030
            if (connection == null)
            {
                try { connection = connecting.GetAwaiter().GetResult(); }
                catch (Exception e) when (e is ArgumentException or IOException or InvalidOperationException or InvalidDataException) { }
            }
            connection?.DisposeAsync().AsTask().GetAwaiter().GetResult();
#pragma warning restore RS0030
            EngineLog.Info("Ringout closed");
            EngineLog.CloseFile();
        }
    }

    private static int ServerProblem(Exception e)
    {
        Console.Error.WriteLine($"Ringout cannot reach its game server: {e.Message}");
        EngineLog.Error($"game server: {e.Message}");
        return 1;
    }

    /// <summary>The server inside this process, writing its lines into the game's log.</summary>
    private static async Task<IGameServerEndpoint> StartEmbeddedServer(string folder, EmbeddedServerOptions options) =>
        await EmbeddedServer.StartAsync(folder, options);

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
