using System.Diagnostics;
using Ringout.Desktop;
using Ringout.Engine;
using Ringout.Engine.Raylib;
using Ringout.Sim;

namespace Ringout.Bench;

/// <summary>
/// Matches of four players and eight bots on one platform (DIAMND 1's full field of twelve), each
/// player steered by an autopilot of its own: the bytes allocated per frame of steady play,
/// headless with the picture's own work on ("play versus"), and the frames per second in the
/// 1280x720 window of the program, drawing finished, under its default settings ("window versus";
/// needs a display). Both are held to what a match of one player is held to.
/// </summary>
internal sealed class VersusBenchmark : IBenchmark
{
    public string Name => "versus";
    public string Description => "four players and eight bots: bytes per frame of steady play, and the 1280x720 window's frames per second";

    private const int Position = 21;       // DIAMND 1: a field of twelve
    private const int Humans = 4;
    private const int Matches = 4;
    private const int WarmupFramesPerMatch = 60;
    private const int MeasuredFramesPerMatch = 240;
    private const int Measured = 720;

    public const string ChildArgument = "--versus-window-child";

    public bool Run(TextWriter output) => PlayAsync(output).GetAwaiter().GetResult() & Window(output);

    private static async Task<bool> PlayAsync(TextWriter output)
    {
        string folder = Path.Combine(Path.GetTempPath(), "ringout-bench-versus", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // A versus match asks no server; the runner registers its player with one all the same, as the game's first start does.
            await using var connection = await GameServerBootstrap.StartAsync(Path.Combine(folder, "server"),
                async f => await Ringout.Server.EmbeddedServer.StartAsync(f, new Ringout.Server.EmbeddedServerOptions { DefaultCountry = "DE", OpponentSeed = 1 }),
                environment: _ => null);
            long bytes = 0, frames = 0;
            for (int m = 0; m < Matches; m++)
            {
                using var runner = new MatchRunner(connection.Settings, Path.Combine(folder, $"match-{m}"), 1f / 60f, 1280, 720, drawn: true);
                runner.PlayVersus(seed: 1 + m, Position, Humans, maxSeconds: 240f);
                bytes += runner.PlayAllocatedBytes;
                frames += runner.PlayFrames;
            }
            double perFrame = frames > 0 ? (double)bytes / frames : double.NaN;
            bool ok = Figures.AtMost("play versus", perFrame, "B/frame", 0);
            output.WriteLine($"  {Humans} players and {11 + 1 - Humans} bots: {perFrame:F1} B per frame ({bytes} B over {frames} frames of steady play in {Matches} matches; target 0: {Measure.Verdict(ok)})");
            return ok;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static bool Window(TextWriter output)
    {
        var noDisplay = RaylibHost.DisplayProblem(Environment.GetEnvironmentVariable);
        if (noDisplay != null)
        {
            output.WriteLine($"window versus: skipped, {noDisplay} (xvfb-run -s \"-screen 0 1280x720x24\" measures the drawing)");
            return true;
        }
        return ProgramProcess.Measure("window versus", ChildArgument, Position, output);
    }

    /// <summary>The measured program: versus matches in the window, one after the other, until enough frames are timed.</summary>
    public static int Child()
    {
        Log.ToConsole = false;
        RaylibHost.QuietNativeLog = true;
        Figures.Json = Console.Out;
        var frames = new List<double>(Measured);
        Autopilot[]? pilots = null;
        GameManager? measuredMatch = null;
        int playFrames = 0, matches = 0;
        int code = GameLauncher.Run(BenchGame.Options(21, host =>
            {
                host.VSync = false;
                host.FinishFrames = true;
                host.AfterDraw = h =>
                {
                    var world = h.World;
                    var gm = GameManager.Instance;
                    if (gm == null || world.Scenes.CurrentIndex != GameScenes.Main) return;
                    if (pilots == null)
                    {
                        pilots = new Autopilot[Humans];
                        for (int k = 0; k < Humans; k++) { pilots[k] = new Autopilot(world.Input.ScreenWidth, world.Input.ScreenHeight); pilots[k].NewMatch(21 + k); }
                    }
                    var setup = VersusSetup.Of(world);
                    if (!gm.IsMatchStarted && !gm.IsBattleRequestPending && gm.canvasMainMenu is { ActiveInHierarchy: true })
                    {
                        setup.seats.Clear();
                        for (int k = 0; k < Humans; k++) setup.seats.Add(new VersusSetup.Seat { device = SteeringDevice.Script, colour = k, number = k + 1 });
                        setup.position = Position;
                        setup.bots = true;
                        gm.StartVersus();
                    }
                    if (gm.versusResult is { Object.ActiveInHierarchy: true }) gm.VersusRematch();
                    if (!gm.IsVersus || gm.currentGameState != GameState.Play) return;
                    for (int k = 0; k < gm.versusPlayers.Count; k++) pilots[Math.Min(k, Humans - 1)].DriveVersus(world, gm, gm.versusPlayers[k]);
                    if (!ReferenceEquals(measuredMatch, gm)) { measuredMatch = gm; playFrames = 0; matches++; }
                    playFrames++;
                    if (playFrames > WarmupFramesPerMatch && playFrames <= WarmupFramesPerMatch + MeasuredFramesPerMatch && frames.Count < Measured)
                        frames.Add(h.LastFrameCpuSeconds);
                    if (frames.Count >= Measured) h.RequestClose();
                };
            }));
        if (code != 0 || frames.Count < Measured)
        {
            Console.WriteLine($"window versus: the game did not play {Measured} measured frames (exit code {code}, {frames.Count} frames)");
            return 1;
        }
        frames.Sort();
        double median = frames[frames.Count / 2] * 1000.0;
        bool met = Figures.AtLeast("window versus", 1000.0 / median, "fps", 60);
        Console.WriteLine($"window versus 1280x720, {Humans} players and bots ({matches} matches): frame {median:0.00} ms median: {1000.0 / median:0.0} fps (target 60: {Measure.Verdict(met)})");
        return met ? 0 : 1;
    }
}
