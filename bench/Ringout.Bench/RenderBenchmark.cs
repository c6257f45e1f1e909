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
    public string Description => "a played 12-fighter match in the 1280x720 window (frame time with the driver finished, against a bare window drawing the same meshes; draw calls, allocations), and at 1920x1080";

    private const int Position = 21;                       // DIAMND 1: eleven bots
    private const int WarmupFramesPerMatch = 60;           // the first second of play is not measured
    private const int MeasuredFramesPerMatch = 240;        // the next four, while the field is still full
    private const int Measured = 720;

    /// <summary>The hidden argument that makes this bench the measured program.</summary>
    public const string ChildArgument = "--render-child";

    public bool Run(TextWriter output)
    {
        var noDisplay = RaylibHost.DisplayProblem(Environment.GetEnvironmentVariable);
        if (noDisplay != null)
        {
            output.WriteLine($"window: skipped, {noDisplay} (xvfb-run -s \"-screen 0 1280x720x24\" measures the drawing)");
            return true;
        }

        // At 1280x720 with the bare window beside it, then at 1920x1080.
        bool all = true;
        foreach (var size in new[] { "1280x720", "1920x1080" }) all &= RunAt(output, size);
        return all;
    }

    private static bool RunAt(TextWriter output, string size)
    {
        string home = Path.Combine(Path.GetTempPath(), "ringout-bench-render-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(home);
        try
        {
            // A player who has played before: consent given, a name chosen, at the position of a full field.
            ProgramProcess.PlayerAt(home, Position);
            // The match is played in a process of its own under the program's runtime settings,
            // so the frame is timed with the code the program runs (its compilation settings
            // change what a frame costs), not the bench's.
            using var p = Process.Start(ProgramProcess.StartInfo(ChildArgument, home, size))!;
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
    /// The measured program (the data folder prepared by <see cref="Run"/> is in RINGOUT_HOME),
    /// with the window size as its argument: its figures as JSON lines and its text lines on the
    /// standard output; 0 when every figure met its target.
    /// </summary>
    public static int Child(string size)
    {
        Log.ToConsole = false;
        RaylibHost.QuietNativeLog = true;
        Figures.Json = Console.Out;
        var parts = size.Split('x');
        return Measure(Console.Out, int.Parse(parts[0]), int.Parse(parts[1])) ? 0 : 1;
    }

    private static int Standing(SceneObject?[] sumos)
    {
        int n = 0;
        for (int i = 0; i < sumos.Length; i++) if (sumos[i] is { ActiveInHierarchy: true }) n++;
        return n;
    }

    /// <summary>
    /// Play at this window size; at 1280x720 the last frame's meshes are then drawn again in the
    /// same window, bare: the same meshes with their matrices and the camera's, one draw each,
    /// with the window library's default shader and nothing else (no step, no shadows, labels,
    /// particles or canvases), timed the same way.
    /// </summary>
    private static bool Measure(TextWriter output, int width, int height)
    {
        bool compareBare = width == 1280 && height == 720;
        var frames = new List<double>(Measured);
        var bareFrames = new List<double>(Measured);
        long allocated = 0;
        int drawCalls = 0, triangles = 0, fighters = 0, matches = 0, shownWidth = 0, shownHeight = 0;
        string renderer = "";
        bool software = false, antialias = false;
        Autopilot? pilot = null;
        GameManager? measuredMatch = null;
        int playFrames = 0;
        long allocAt = 0;
        // Made before play: the recording must not count as the game's allocation.
        var recorded = new List<RecordedDraw>(2048);
        Raylib_cs.Material bareMaterial = default;

        int code = GameLauncher.Run(BenchGame.Options(21, host =>
            {
                host.Width = width;
                host.Height = height;
                host.VSync = false;
                host.FinishFrames = true;
                host.AfterDraw = h =>
                {
                    if (h.DrawInstead != null)
                    {
                        // The bare window's frames; its first ones warm up.
                        if (++bareWarm > 30) bareFrames.Add(h.LastFrameCpuSeconds);
                        if (bareFrames.Count >= Measured) h.RequestClose();
                        return;
                    }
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
                        shownWidth = world.Input.ScreenWidth;
                        shownHeight = world.Input.ScreenHeight;
                    }
                    // The bench's own work here (the autopilot's steering included) is not the game's.
                    allocAt = GC.GetAllocatedBytesForCurrentThread();
                    if (frames.Count == Measured - 1 && compareBare) h.Renderer.Recording = recorded;
                    if (frames.Count >= Measured)
                    {
                        renderer = h.RendererName;
                        software = h.SoftwareRenderer;
                        antialias = h.Antialias;
                        h.Renderer.Recording = null;
                        if (compareBare && recorded.Count > 0)
                        {
                            bareMaterial = Raylib_cs.Raylib.LoadMaterialDefault();
                            h.DrawInstead = _ => BareFrame(recorded, bareMaterial);
                        }
                        else h.RequestClose();
                    }
                };
            }));
        if (code != 0 || frames.Count < Measured)
        {
            output.WriteLine($"window: the game did not play {Measured} measured frames (exit code {code}, {frames.Count} frames)");
            return false;
        }

        frames.Sort();
        double median = frames[frames.Count / 2] * 1000.0, p95 = frames[(int)(frames.Count * 0.95)] * 1000.0;
        double bytesPerFrame = allocated / (double)frames.Count;
        output.WriteLine($"window: drawn by {renderer}{(software ? " (software)" : "")}, multisampling {(antialias ? "on" : "off")}");
        if (!compareBare)
        {
            bool met = Figures.AtLeast($"window fps {width}x{height}", 1000.0 / median, "fps", 60);
            output.WriteLine($"window {shownWidth}x{shownHeight}, a played match with {fighters} fighters ({matches} matches): frame {median:0.00} ms median, {p95:0.00} ms 95th percentile: {1000.0 / median:0.0} fps (target 60: {Ringout.Bench.Measure.Verdict(met)})");
            return met;
        }
        bool fpsMet = Figures.AtLeast($"window frames per second, drawing finished ({fighters} fighters in play, 1280x720, default settings)", 1000.0 / median, "fps", 60);
        bool allocMet = Figures.AtMost($"window allocation in play ({fighters} fighters, 1280x720)", bytesPerFrame, "B/frame", 0);
        output.WriteLine($"window {shownWidth}x{shownHeight}, a played match with {fighters} fighters ({matches} matches): frame {median:0.00} ms median, {p95:0.00} ms 95th percentile (step, scene and canvas drawing, the driver finished): {1000.0 / median:0.0} fps (target 60: {Ringout.Bench.Measure.Verdict(fpsMet)})");
        output.WriteLine($"window: up to {drawCalls} draw calls and {triangles} triangles, {bytesPerFrame:0.#} bytes allocated per frame (target 0: {Ringout.Bench.Measure.Verdict(allocMet)})");
        if (bareFrames.Count < Measured)
        {
            output.WriteLine($"window: the bare window drew only {bareFrames.Count} frames");
            return false;
        }
        bareFrames.Sort();
        double bare = bareFrames[bareFrames.Count / 2] * 1000.0;
        int bareTriangles = 0;
        foreach (var d in recorded) bareTriangles += d.Part.TriangleCount;
        bool bareMet = Figures.AtMost("window frame / bare window", median / bare, "ratio", 1.15);
        output.WriteLine($"window: the bare window draws the frame's {recorded.Count} meshes ({bareTriangles} triangles) with the default shader: {bare:0.00} ms median; the game's frame {median:0.00} ms is {median / bare:0.00} of it (target 1.15: {Ringout.Bench.Measure.Verdict(bareMet)})");
        return fpsMet && allocMet && bareMet;
    }

    private static int bareWarm;

    /// <summary>One bare frame: the recorded meshes through the camera's matrices, one draw each, default shader, depth test on.</summary>
    private static unsafe void BareFrame(List<RecordedDraw> draws, Raylib_cs.Material material)
    {
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(140, 190, 235, 255));
        var view = draws[0].View;
        var projection = draws[0].Projection;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Raylib_cs.Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Raylib_cs.Rlgl.PushMatrix();
        Raylib_cs.Rlgl.LoadIdentity();
        Raylib_cs.Rlgl.MultMatrixf((float*)&projection);
        Raylib_cs.Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Raylib_cs.Rlgl.LoadIdentity();
        Raylib_cs.Rlgl.MultMatrixf((float*)&view);
        Raylib_cs.Rlgl.EnableDepthTest();
        Raylib_cs.Rlgl.EnableBackfaceCulling();
        for (int i = 0; i < draws.Count; i++)
            Raylib_cs.Raylib.DrawMesh(draws[i].Part, material, System.Numerics.Matrix4x4.Transpose(draws[i].Model));
        Raylib_cs.Raylib.EndMode3D();
    }
}
