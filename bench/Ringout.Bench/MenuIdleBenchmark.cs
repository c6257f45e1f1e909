using System.Diagnostics;
using Ringout.Desktop;
using Ringout.Engine;
using Ringout.Engine.Raylib;

namespace Ringout.Bench;

/// <summary>
/// The main menu left alone: the real program started as the player starts it (its own launcher,
/// a player who has played before, the embedded server, the window at 1280x720 with its default
/// settings), in a process of its own. Once the menu shows and the sounds are ready, and a few
/// seconds more have passed, the processor time the whole process takes (every thread: the
/// window, a software rasteriser's own, the server, the sound) is measured over some seconds of
/// the clock: cores in use.
/// </summary>
internal sealed class MenuIdleBenchmark : IBenchmark
{
    public string Name => "menu";
    public string Description => "the idle main menu in the 1280x720 window: processor cores the whole program keeps busy";

    public const string ChildArgument = "--menu-child";
    private const double SettleSeconds = 3, MeasuredSeconds = 6;
    private const double TargetCores = 0.35;

    public bool Run(TextWriter output)
    {
        var noDisplay = RaylibHost.DisplayProblem(Environment.GetEnvironmentVariable);
        if (noDisplay != null)
        {
            output.WriteLine($"menu: skipped, {noDisplay} (xvfb-run -s \"-screen 0 1280x720x24\" measures it)");
            return true;
        }
        return ProgramProcess.Measure("menu", ChildArgument, 1, output);
    }

    /// <summary>The measured program: its figure as a JSON line; 0 when it met its target.</summary>
    public static int Child()
    {
        Log.ToConsole = false;
        RaylibHost.QuietNativeLog = true;
        Figures.Json = Console.Out;
        var process = Process.GetCurrentProcess();
        var clock = Stopwatch.StartNew();
        double settledAt = -1, measureFrom = -1;
        TimeSpan cpuFrom = default;
        double cores = double.NaN;
        long framesFrom = 0, drawnFrom = 0, frames = 0, drawn = 0;
        string renderer = "";
        int code = GameLauncher.Run(new GameStartOptions
        {
            Seed = 1,
            OpponentSeed = 1,
            EmbeddedServerOnly = true,
            DefaultCountry = "DE",
            ConfigureHost = host =>
            {
                // As the player gets it: the default frame rate and settings; nobody at the keys.
                host.DeviceInput = false;
                host.AfterDraw = h =>
                {
                    var gm = GameManager.Instance;
                    bool inMenu = gm != null && h.World.Scenes.CurrentIndex == GameScenes.Main && !gm.IsMatchStarted
                        && gm.canvasMainMenu is { ActiveInHierarchy: true } && GameAudio.TryGetMusic(out _);
                    double now = clock.Elapsed.TotalSeconds;
                    if (!inMenu) { settledAt = -1; return; }
                    if (settledAt < 0) settledAt = now;
                    if (measureFrom < 0 && now - settledAt >= SettleSeconds)
                    {
                        process.Refresh();
                        cpuFrom = process.TotalProcessorTime;
                        measureFrom = now;
                        framesFrom = h.Frame;
                        drawnFrom = h.FramesDrawn;
                    }
                    if (measureFrom >= 0 && now - measureFrom >= MeasuredSeconds)
                    {
                        process.Refresh();
                        cores = (process.TotalProcessorTime - cpuFrom).TotalSeconds / (now - measureFrom);
                        frames = h.Frame - framesFrom;
                        drawn = h.FramesDrawn - drawnFrom;
                        renderer = h.RendererName + (h.SoftwareRenderer ? " (software)" : "");
                        h.RequestClose();
                    }
                };
            },
        });
        if (code != 0 || double.IsNaN(cores))
        {
            Console.WriteLine($"menu: the game did not reach an idle menu (exit code {code})");
            return 1;
        }
        bool met = Figures.AtMost("menu idle cores", cores, "cores", TargetCores);
        Console.WriteLine($"menu: drawn by {renderer}; {cores:0.00} cores over {MeasuredSeconds:0} s ({frames} frames, {drawn} of them drawn; {Environment.ProcessorCount} cores on this machine)");
        return met ? 0 : 1;
    }
}
