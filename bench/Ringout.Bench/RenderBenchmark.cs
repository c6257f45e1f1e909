using System.Diagnostics;
using Ringout.Engine;
using Ringout.Engine.Raylib;

namespace Ringout.Bench;

/// <summary>
/// The drawing side of one frame: twelve low-poly fighters with names, flags, shadows and dust on
/// the platform over water, and the full main-menu canvas. Headless, it measures the world's
/// frame (UI layout, particles, tweens, sound bookkeeping) and its allocations. With a display
/// (DISPLAY set, e.g. under xvfb-run) it also opens the 1280 × 720 window and measures the CPU
/// time of a whole frame (step and drawing, not the wait for the screen), the draw calls, the
/// bytes allocated per frame, and the frames per second the window holds. RINGOUT_ANTIALIAS=0
/// measures without multisampling (which software renderers pay dearly for).
/// </summary>
internal sealed class RenderBenchmark : IBenchmark
{
    public string Name => "render";
    public string Description => "12 fighters, particles and a full canvas: frame CPU time, draw calls, allocations, window fps";

    private const int Fighters = 12;

    public bool Run(TextWriter output)
    {
        bool met = RunHeadless(output);
        var noDisplay = RaylibHost.DisplayProblem();
        if (noDisplay != null)
        {
            output.WriteLine($"window: skipped, {noDisplay} (xvfb-run -s \"-screen 0 1280x720x24\" measures the drawing)");
            return met;
        }
        return RunWindow(output) && met;
    }

    private static World BuildWorld(bool menu = true)
    {
        var world = new World(seed: 5);
        world.Scenes.Register(0, "Bench", w => ShowScene.Build(w, Fighters, menu));
        world.Scenes.LoadNow(0);
        return world;
    }

    private static bool RunHeadless(TextWriter output)
    {
        var world = BuildWorld();
        for (int i = 0; i < 300; i++) world.Step(1f / 60f);
        const int frames = 3000;
        double us = Measure.MicrosecondsPerCall(() => { for (int i = 0; i < frames; i++) world.Step(1f / 60f); }, frames);
        double bytes = Measure.BytesPerCall(n => { for (int i = 0; i < n; i++) world.Step(1f / 60f); }, frames);
        int particles = 0;
        var sim = world.GetSystem<ParticleSimulation>();
        if (sim != null) foreach (var e in sim.Emitters) particles += e.ParticleCount;
        bool met = Figures.AtMost("drawing side of a frame, headless, allocation (12 fighters, particles, canvas)", bytes, "B/frame", 0);
        output.WriteLine($"headless frame: {us:0.0} µs, {bytes:0.#} bytes allocated per frame (target 0: {Measure.Verdict(met)}), {particles} live particles");
        return met;
    }

    private static bool RunWindow(TextWriter output)
    {
        var world = BuildWorld();
        const int warmup = 120, measured = 600, vsyncFrames = 300;
        var cpu = new double[measured];
        long allocStart = 0, allocEnd = 0;
        int drawCalls = 0, triangles = 0;
        double fpsFree = 0;
        long wallStart = 0;

        // The windows after the first know at once whether the machine draws in software.
        string note = Path.Combine(Path.GetTempPath(), "ringout-bench-renderer-" + Environment.ProcessId + ".txt");
        // Each frame's time is taken with the driver's work finished, not when it is merely sent.
        var host = new RaylibHost(world) { VSync = false, QuitAfterFrames = warmup + measured, RendererNoteFile = note, FinishFrames = true };
        host.AfterDraw = h =>
        {
            long f = h.Frame;
            if (f == warmup) { allocStart = GC.GetAllocatedBytesForCurrentThread(); wallStart = Stopwatch.GetTimestamp(); }
            if (f > warmup && f <= warmup + measured) cpu[f - warmup - 1] = h.LastFrameCpuSeconds;
            if (f == warmup + measured)
            {
                allocEnd = GC.GetAllocatedBytesForCurrentThread();
                fpsFree = measured / Stopwatch.GetElapsedTime(wallStart).TotalSeconds;
                drawCalls = h.Renderer.DrawCalls;
                triangles = h.Renderer.TrianglesDrawn;
            }
        };
        host.Run();

        // The same scene with the display's refresh wait switched on: what a player sees.
        var world2 = BuildWorld();
        double fpsVsync = 0;
        long start2 = 0;
        var host2 = new RaylibHost(world2) { VSync = true, QuitAfterFrames = warmup + vsyncFrames, RendererNoteFile = note };
        host2.AfterDraw = h =>
        {
            if (h.Frame == warmup) start2 = Stopwatch.GetTimestamp();
            if (h.Frame == warmup + vsyncFrames) fpsVsync = vsyncFrames / Stopwatch.GetElapsedTime(start2).TotalSeconds;
        };
        host2.Run();

        // The 3D scene alone, without the canvas: how the frame splits between the two.
        var world3 = BuildWorld(menu: false);
        double fpsScene = 0;
        long start3 = 0;
        var host3 = new RaylibHost(world3) { VSync = false, QuitAfterFrames = warmup + vsyncFrames, RendererNoteFile = note };
        host3.AfterDraw = h =>
        {
            if (h.Frame == warmup) start3 = Stopwatch.GetTimestamp();
            if (h.Frame == warmup + vsyncFrames) fpsScene = vsyncFrames / Stopwatch.GetElapsedTime(start3).TotalSeconds;
        };
        host3.Run();

        Array.Sort(cpu);
        double median = cpu[measured / 2] * 1000.0, p95 = cpu[(int)(measured * 0.95)] * 1000.0;
        double bytesPerFrame = (allocEnd - allocStart) / (double)measured;
        bool met = Figures.AtMost("window allocation (12 fighters, 1280x720)", bytesPerFrame, "B/frame", 0);
        bool fpsMet = Figures.AtLeast("window frames per second, drawing finished (12 fighters, 1280x720, default settings)", 1000.0 / median, "fps", 60);
        output.WriteLine($"window: drawn by {host.RendererName}{(host.SoftwareRenderer ? " (software)" : "")}");
        output.WriteLine($"window: 4× multisampling {(host.Antialias ? "on" : "off (RINGOUT_ANTIALIAS=0)")}");
        output.WriteLine($"window 1280×720: frame {median:0.00} ms median, {p95:0.00} ms 95th percentile (step, scene and canvas drawing, the driver finished): {1000.0 / median:0.0} fps (target 60: {Measure.Verdict(fpsMet)})");
        output.WriteLine($"window: {drawCalls} draw calls, {triangles} triangles, {bytesPerFrame:0.#} bytes allocated per frame (target 0: {Measure.Verdict(met)})");
        output.WriteLine($"window: {fpsFree:0.0} fps without waiting for the display, {fpsVsync:0.0} fps with vsync, {fpsScene:0.0} fps for the 3D scene without the canvas");
        return met && fpsMet;
    }
}
