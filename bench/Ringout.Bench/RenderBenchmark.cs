using System.Diagnostics;
using Ringout.Desktop;
using Ringout.Engine;
using Ringout.Engine.Raylib;
using Ringout.Sim;

namespace Ringout.Bench;

/// <summary>
/// The window in play: the real game started as the program starts it (its own launcher, a
/// throw-away data folder, the embedded server), at DIAMND 1 so that twelve fighters stand on the
/// platform, with the simulator's autopilot steering the player's fighter through the same drags a
/// person makes. With a display (DISPLAY set, e.g. under xvfb-run) it measures the first seconds
/// of play of each match, while the field is full: each frame's time with the driver's work
/// finished (not when it is merely sent), the draw calls, and the bytes allocated per frame, under
/// the game's default settings (which pick the quality for a software rasteriser themselves).
/// </summary>
internal sealed class RenderBenchmark : IBenchmark
{
    public string Name => "render";
    public string Description => "a played 12-fighter match in the 1280x720 window: frame time with the driver finished, draw calls, allocations";

    private const int Position = 21;                       // DIAMND 1: eleven bots
    private const int WarmupFramesPerMatch = 60;           // the first second of play is not measured
    private const int MeasuredFramesPerMatch = 240;        // the next four, while the field is still full
    private const int Measured = 720;

    /// <summary>The hidden argument that makes this bench the measured program.</summary>
    public const string ChildArgument = "--render-child";

    public bool Run(TextWriter output)
    {
        var noDisplay = RaylibHost.DisplayProblem();
        if (noDisplay != null)
        {
            output.WriteLine($"window: skipped, {noDisplay} (xvfb-run -s \"-screen 0 1280x720x24\" measures the drawing)");
            return true;
        }

        string home = Path.Combine(Path.GetTempPath(), "ringout-bench-render-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(home);
        try
        {
            // A player who has played before: consent given, a name chosen, at the position of a full field.
            ProgramProcess.PlayerAt(home, Position);
            // The match is played in a process of its own under the program's runtime settings,
            // so the frame is timed with the code the program runs (its compilation settings
            // change what a frame costs), not the bench's.
            using var p = Process.Start(ProgramProcess.StartInfo(ChildArgument, home))!;
            var errors = p.StandardError.ReadToEndAsync();
            bool relayed = false;
            while (p.StandardOutput.ReadLine() is { } line)
            {
                if (Figures.Relay(line)) relayed = true;
                else output.WriteLine(line);
            }
            if (!p.WaitForExit(TimeSpan.FromMinutes(5))) { p.Kill(entireProcessTree: true); output.WriteLine("window: the game did not finish"); return false; }
            if (!relayed)
            {
                output.WriteLine($"window: the game measured nothing (exit code {p.ExitCode}): {errors.Result.Trim()}");
                return false;
            }
            return p.ExitCode == 0;
        }
        finally
        {
            try { Directory.Delete(home, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// The measured program (the data folder prepared by <see cref="Run"/> is in RINGOUT_HOME):
    /// its figures as JSON lines and its text lines on the standard output; 0 when every figure met its target.
    /// </summary>
    public static int Child()
    {
        Log.ToConsole = false;
        RaylibHost.QuietNativeLog = true;
        Figures.Json = Console.Out;
        return Measure(Console.Out) ? 0 : 1;
    }

    private static int Standing(SceneObject?[] sumos)
    {
        int n = 0;
        for (int i = 0; i < sumos.Length; i++) if (sumos[i] is { ActiveInHierarchy: true }) n++;
        return n;
    }

    private static bool Measure(TextWriter output)
    {
        var frames = new List<double>(Measured);
        long allocated = 0;
        int drawCalls = 0, triangles = 0, fighters = 0, matches = 0;
        string renderer = "";
        bool software = false, antialias = false;
        Autopilot? pilot = null;
        GameManager? measuredMatch = null;
        int playFrames = 0;
        long allocAt = 0;

        int code = GameLauncher.Run(new GameStartOptions
        {
            Seed = 21,
            OpponentSeed = 21,
            EmbeddedServerOnly = true,
            DefaultCountry = "DE",
            ConfigureHost = host =>
            {
                host.VSync = false;
                host.FinishFrames = true;
                host.DeviceInput = false;
                // Every match plays the same however fast the machine draws.
                host.FixedFrameTime = 1f / 60f;
                // Outside the boss's morning window: eleven ordinary bots.
                BossWindow.UtcNow = () => new DateTime(2026, 1, 15, 14, 0, 0, DateTimeKind.Utc);
                host.AfterDraw = h =>
                {
                    var world = h.World;
                    var gm = GameManager.Instance;
                    if (gm == null || world.Scenes.CurrentIndex != GameScenes.Main) return;
                    pilot ??= new Autopilot(world.Input.ScreenWidth, world.Input.ScreenHeight);
                    // In the menu (after a loss, or at the start): Play.
                    if (!gm.IsMatchStarted && !gm.IsBattleRequestPending && gm.playButton is { IsActiveAndEnabled: true, Interactable: true })
                        gm.playButton.Press();
                    // After the match: on to the next one.
                    if (gm.gameOverUI is { ActiveInHierarchy: true } over && over.GetComponent<GameOverUI>() is { } screen)
                    {
                        if (screen.nextRoundButton is { IsActiveAndEnabled: true } next) next.Press();
                        else screen.playAgainButton?.Press();
                    }
                    if (gm.currentGameState != GameState.Play) return;
                    long now = GC.GetAllocatedBytesForCurrentThread();
                    pilot.Drive(world, gm, world.Input);
                    if (!ReferenceEquals(measuredMatch, gm))
                    {
                        measuredMatch = gm;
                        playFrames = 0;
                        matches++;
                    }
                    playFrames++;
                    // Each measured frame's bytes, from the end of the frame before it to the end of
                    // its own drawing: only frames still in play when they end count, so the frame
                    // that decides a match (its end staged) is left out, as in the play benchmark.
                    if (playFrames > WarmupFramesPerMatch && playFrames <= WarmupFramesPerMatch + MeasuredFramesPerMatch && frames.Count < Measured)
                    {
                        frames.Add(h.LastFrameCpuSeconds);
                        allocated += now - allocAt;
                        drawCalls = Math.Max(drawCalls, h.Renderer.DrawCalls);
                        triangles = Math.Max(triangles, h.Renderer.TrianglesDrawn);
                        fighters = Math.Max(fighters, 1 + Standing(gm.sumos));
                    }
                    // The bench's own work here (the autopilot's steering included) is not the game's.
                    allocAt = GC.GetAllocatedBytesForCurrentThread();
                    if (frames.Count >= Measured)
                    {
                        renderer = h.RendererName;
                        software = h.SoftwareRenderer;
                        antialias = h.Antialias;
                        h.RequestClose();
                    }
                };
            },
        });
        if (code != 0 || frames.Count < Measured)
        {
            output.WriteLine($"window: the game did not play {Measured} measured frames (exit code {code}, {frames.Count} frames)");
            return false;
        }

        frames.Sort();
        double median = frames[frames.Count / 2] * 1000.0, p95 = frames[(int)(frames.Count * 0.95)] * 1000.0;
        double bytesPerFrame = allocated / (double)frames.Count;
        bool fpsMet = Figures.AtLeast($"window frames per second, drawing finished ({fighters} fighters in play, 1280x720, default settings)", 1000.0 / median, "fps", 60);
        bool allocMet = Figures.AtMost($"window allocation in play ({fighters} fighters, 1280x720)", bytesPerFrame, "B/frame", 0);
        output.WriteLine($"window: drawn by {renderer}{(software ? " (software)" : "")}, multisampling {(antialias ? "on" : "off")}");
        output.WriteLine($"window 1280×720, a played match with {fighters} fighters ({matches} matches): frame {median:0.00} ms median, {p95:0.00} ms 95th percentile (step, scene and canvas drawing, the driver finished): {1000.0 / median:0.0} fps (target 60: {Ringout.Bench.Measure.Verdict(fpsMet)})");
        output.WriteLine($"window: up to {drawCalls} draw calls and {triangles} triangles, {bytesPerFrame:0.#} bytes allocated per frame (target 0: {Ringout.Bench.Measure.Verdict(allocMet)})");
        return fpsMet && allocMet;
    }
}
