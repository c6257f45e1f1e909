using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ringout.Engine.Raylib;

/// <summary>
/// The desktop host: opens the window and drives a world frame by frame.
///
/// One frame:
///  1. window keys: F11 or Alt+Enter switch full screen, F12 takes a screenshot after drawing;
///  2. focus: the world hears when the window loses or regains focus;
///  3. the world steps by the real time since the last frame (its fixed physics steps run inside),
///     taking the input read since the last frame;
///  4. the window's events are read (the keyboard, mouse, touch and gamepad into the world's input);
///  5. drawing: the 3D scene through the main camera, names over objects, videos, then the
///     canvases; a requested screenshot is read back before the picture is shown;
///  6. the picture is shown (waiting for the display's refresh), the frame waits for its turn where
///     the display does not hold it (see <see cref="MaxFramesPerSecond"/>), and the window's events
///     are read again, during that wait too, so a quick click is not lost.
/// Escape is the game's back key and never closes the window; closing the window ends the loop,
/// and every GPU and sound resource is freed before the window goes.
/// </summary>
public sealed class RaylibHost
{
    /// <param name="world">The world the window drives.</param>
    /// <param name="options">What the program tells the window about itself (title, fonts, size, its forced settings, the environment it may see).</param>
    public RaylibHost(World world, HostOptions? options = null)
    {
        World = world;
        Options = options ?? new HostOptions();
        Width = Options.WindowWidth;
        Height = Options.WindowHeight;
        Title = Options.Title;
        projector = new CameraProjector(world);
    }

    public World World { get; }
    public HostOptions Options { get; }
    public int Width { get; set; }
    public int Height { get; set; }
    public string Title { get; set; }

    /// <summary>
    /// The window's icon (the title bar, the task switcher), straight RGBA; it may be filled later,
    /// by an offscreen picture: the window takes it, and takes it again, whenever its pixels change.
    /// </summary>
    public SpritePixels? WindowIcon { get; set; }
    private int windowIconVersion;
    public bool VSync { get; set; } = true;

    /// <summary>
    /// With <see cref="VSync"/>, frames are also held to this many per second, for displays that
    /// do not wait for their refresh (virtual and remote displays, some drivers), where the window
    /// would otherwise run as fast as it can and take every core. 0: the display's refresh rate
    /// (60 where it is unknown). Without <see cref="VSync"/> frames run as fast as they can.
    /// </summary>
    public int MaxFramesPerSecond { get; set; }

    /// <summary>The player's frame cap, with or without <see cref="VSync"/>; 0 for none.</summary>
    public int FrameCap { get; set; }

    /// <summary>The frame rate the window is held to while it runs; 0 when it is not held.</summary>
    public int FrameRateLimit { get; private set; }
    /// <summary>
    /// Smooth edges (4× multisampling). A software rasteriser, which pays for it in every pixel,
    /// draws without it: on a machine without a graphics device, and on any other from the start
    /// after one was found (<see cref="RendererNoteFile"/> remembers it).
    /// </summary>
    public bool Antialias { get; set; } = true;

    /// <summary>No lines from the native window library on the console (benchmarks that print only their figures).</summary>
    public static bool QuietNativeLog { get; set; }

    /// <summary>Where the host remembers that this machine draws in software (null: nowhere; found anew each start).</summary>
    public string? RendererNoteFile { get; set; }

    /// <summary>The driver's name for what draws the window, once it is open.</summary>
    public string RendererName { get; private set; } = "";

    /// <summary>True when a software rasteriser draws the window (see <see cref="GraphicsDriver.IsSoftware"/>).</summary>
    public bool SoftwareRenderer { get; private set; }

    /// <summary>
    /// Waits for the driver to finish each frame's pixels before the frame's time is taken
    /// (<see cref="LastFrameCpuSeconds"/> then is the whole frame, drawing done): for benchmarks.
    /// </summary>
    public bool FinishFrames { get; set; }
    /// <summary>Longest frame the world is stepped by; a longer stall (a dragged window) is cut to it.</summary>
    public float MaxFrameTime { get; set; } = 0.25f;

    /// <summary>Stop after this many frames (0: run until the window is closed).</summary>
    public long QuitAfterFrames { get; set; }

    /// <summary>
    /// Steps the world by exactly this many seconds every frame instead of by the time that really
    /// passed (0: real time). A driven run (the screen gallery) then plays the same however
    /// fast the machine draws.
    /// </summary>
    public float FixedFrameTime { get; set; }

    /// <summary>
    /// Frames are handed to the world as whole numbers of this many seconds (0: as measured), the
    /// rest carried into the next frame, so no time is lost: a recording then keeps each frame's
    /// length as a small number, and the picture is at most one quantum behind the clock.
    /// </summary>
    public float FrameQuantum { get; set; }
    private double carriedTime;

    /// <summary>
    /// False: the keyboard, mouse, touch, gamepad and the window's focus are not read; whoever
    /// drives the world feeds its input (the screen gallery), and the world keeps the focus.
    /// </summary>
    public bool DeviceInput { get; set; } = true;

    /// <summary>Runs once after the window and its resources exist, before the first frame (scene building that needs the window).</summary>
    public Action<RaylibHost>? Started { get; set; }

    /// <summary>
    /// When set, each frame draws this instead of stepping and drawing the world (a benchmark's
    /// bare window, drawn in the same window with the same resources); its frame time is taken
    /// the same way.
    /// </summary>
    public Action<RaylibHost>? DrawInstead { get; set; }

    /// <summary>Called after every frame's drawing, before the picture is shown (benchmarks, extra overlays).</summary>
    public Action<RaylibHost>? AfterDraw { get; set; }

    public SceneRenderer Renderer { get; } = new();
    public RaylibAudio Audio { get; } = new();
    public Screenshots Screenshots { get; } = new();
    /// <summary>Draws the pictures the world asks for away from the window, at the start of a frame.</summary>
    public OffscreenRenderer Offscreen { get; } = new();
    public long Frame { get; private set; }
    /// <summary>Frames whose picture was drawn and shown (a frame with nothing new to show keeps the last picture).</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>
    /// A still picture is drawn again only this many times a second; the frames between keep the
    /// picture on screen and only step the world. A picture is still when nobody was at the
    /// controls for <see cref="StillAfterSeconds"/>, the UI's layout is unchanged and nothing is
    /// pending (a screenshot, a video, particles, a shake or replay), and either nothing drawn
    /// moved, came or went, or the world says its screen only idles (<see cref="World.StillScreen"/>,
    /// whose ambient motion then shows at this rate). What the world cannot see change (a colour
    /// set on a material, a text) shows at this rate too. 0 draws every frame. Only while frames
    /// are held (<see cref="VSync"/>) and the world steps by the real time (no
    /// <see cref="FixedFrameTime"/>): a driven window draws every frame.
    /// </summary>
    public int StillFramesPerSecond { get; set; } = 8;

    /// <summary>How long after the last change a picture counts as still.</summary>
    public float StillAfterSeconds { get; set; } = 0.5f;

    private double lastChangeAt = double.NegativeInfinity, lastDrawnAt = double.NegativeInfinity;
    private long seenPicture = -1, seenActivity = -1;
    private int seenWidth, seenHeight;
    /// <summary>
    /// Seconds of the last frame from input to the end of drawing (the wait for the display not
    /// counted): the time to send the drawing, or with <see cref="FinishFrames"/> to have it drawn.
    /// </summary>
    public double LastFrameCpuSeconds { get; private set; }

    /// <summary>
    /// Searches of the world made while drawing, over every frame so far: the drawing reads the
    /// world's draw lists, so anything but 0 is a drawer that went looking (checks read it).
    /// </summary>
    public long SearchesWhileDrawing { get; private set; }

    private readonly CameraProjector projector;

    /// <summary>Films the videos the world asks for (see <see cref="VideoExport"/>), a few pictures each frame.</summary>
    public VideoFilmer Filmer { get; } = new();

    // Another world shown in this window for a while (see WorldStage), with its own projector.
    private IStagedWorld? staged;
    private CameraProjector? stagedProjector;
    private World? stagedWorld;

    /// <summary>The world the window shows this frame: a staged one, or its own.</summary>
    public World Shown => staged?.World ?? World;

    private void FollowStage()
    {
        var stage = WorldStage.For(World);
        if (stage.Current is { Closed: true }) stage.Clear();
        // A staged world may change under the same stage (a replay restarted): follow the world too.
        if (ReferenceEquals(staged, stage.Current) && ReferenceEquals(stagedWorld, staged?.World)) return;
        staged = stage.Current;
        stagedWorld = staged?.World;
        stagedProjector = null;
        if (staged == null) return;
        stagedProjector = new CameraProjector(staged.World);
        // Shown like the window's own world: poses between steps, shakes and holds.
        staged.World.Presentation.Enabled = true;
        staged.World.Presentation.HoldsHonoured = true;
    }
    private bool running;
    private volatile bool closeRequested;

    /// <summary>Ends the loop after the current frame, as closing the window does.</summary>
    public void RequestClose() => closeRequested = true;

    /// <summary>Opens the window and runs until it is closed (or <see cref="QuitAfterFrames"/>).</summary>
    public void Run()
    {
        if (running) throw new InvalidOperationException("the window is already open");
        // The native window library crashes the process when it finds no display, so look first.
        var noDisplay = DisplayProblem(Options.Environment);
        if (noDisplay != null) throw new InvalidOperationException($"the game window could not be opened: {noDisplay}");
        running = true;
        ApplyOptions();
        // Multisampling is asked for when the window is made, before the driver can be asked what
        // it is: a machine remembered to draw in software, or one with no graphics device at all,
        // opens its window without it. (Opening the window a second time to drop it proved
        // unreliable on virtual displays.)
        bool knownSoftware = RendererNoteFile != null && File.Exists(RendererNoteFile) && ReadNote(RendererNoteFile) == SoftwareNote;
        if (knownSoftware || GraphicsDriver.NoGraphicsDevice()) Antialias = false;
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (VSync) flags |= ConfigFlags.VSyncHint;
        OpenWindow(flags);
        RendererName = GraphicsDriver.RendererName();
        SoftwareRenderer = GraphicsDriver.IsSoftware(RendererName);
        if (SoftwareRenderer)
            Log.Info(Antialias
                ? $"drawing in software ({RendererName}); edges are multisampled this time, not from the next start"
                : $"drawing in software ({RendererName}): edges are not multisampled");
        if (RendererNoteFile != null && SoftwareRenderer != knownSoftware) WriteNote(RendererNoteFile, SoftwareRenderer ? SoftwareNote : "");
        Renderer.Software = SoftwareRenderer;
        RL.SetWindowMinSize(1, 1);
        // Escape is the game's back key, not the window's close key.
        RL.SetExitKey(KeyboardKey.Null);

        string root = World.Resources.Root;
        Renderer.Load(root);
        // The window shows the picture: poses between steps, shakes, holds and replays.
        World.Presentation.Enabled = true;
        World.Presentation.HoldsHonoured = true;
        if (Audio.Open()) AudioSystem.For(World).Output = Audio;
        Rumble.For(World).Output ??= DesktopRumble.Open();
        Screenshots.Apply(Options);
        try
        {
            Started?.Invoke(this);
            Loop();
        }
        finally
        {
            AudioSystem.For(World).Output = null;
            Rumble.For(World).Output = null;
            Audio.Close();
            Renderer.Unload();
            UiRenderer.Unload();
            RL.CloseWindow();
            running = false;
        }
    }

    private const string SoftwareNote = "software";

    private unsafe void ApplyWindowIcon()
    {
        var icon = WindowIcon;
        // Version 0 is a picture nothing has drawn yet: an empty icon would replace the system's.
        if (icon == null || icon.Version == 0 || icon.Version == windowIconVersion) return;
        windowIconVersion = icon.Version;
        fixed (byte* pixels = icon.Rgba)
        {
            // The window system copies the pixels before the call returns.
            RL.SetWindowIcon(new Image { Data = pixels, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    private void OpenWindow(ConfigFlags flags)
    {
        if (Antialias) flags |= ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        // The window library's own warnings (a glyph larger than its font size, a sound device
        // that failed to open) tell the player nothing: the host logs what matters in its own
        // words, so only the library's errors reach the console.
        RL.SetTraceLogLevel(QuietNativeLog ? TraceLogLevel.None : TraceLogLevel.Error);
        RL.InitWindow(Width, Height, Title);
        if (!RL.IsWindowReady())
        {
            running = false;
            throw new InvalidOperationException("the game window could not be opened (is there a display? under a bare terminal use xvfb-run)");
        }
    }

    private static string ReadNote(string file)
    {
        try { return File.ReadAllText(file).Trim(); }
        catch (IOException) { return ""; }
        catch (UnauthorizedAccessException) { return ""; }
    }

    private static void WriteNote(string file, string text)
    {
        try { OwnerOnly.WriteAllText(file, text); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"could not remember the renderer in {file}: {e.Message}");
        }
    }

    /// <summary>Why no window can open on this machine, or null when a display looks reachable.</summary>
    /// <param name="environment">The process environment as the program hands it over (see <see cref="HostOptions.Environment"/>).</param>
    public static string? DisplayProblem(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))) return null;
        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "there is no display (DISPLAY is not set; on a machine without a screen run it under xvfb-run)";
        // A local display ":N" answers on its socket; remote displays are left to the window library.
        if (display.StartsWith(':'))
        {
            int end = 1;
            while (end < display.Length && char.IsAsciiDigit(display[end])) end++;
            var socket = $"/tmp/.X11-unix/X{display[1..end]}";
            if (end > 1 && !File.Exists(socket)) return $"the display {display} is not running (no {socket})";
        }
        return null;
    }

    /// <summary>The settings the program forces (<see cref="HostOptions.Antialias"/>, <see cref="HostOptions.VSync"/>).</summary>
    private void ApplyOptions()
    {
        if (Options.Antialias is { } antialias) Antialias = antialias;
        if (Options.VSync is { } vsync) VSync = vsync;
        UiFonts.TitleFontPath = Options.TitleFontPath;
        UiFonts.BodyFontPath = Options.BodyFontPath;
        LabelRenderer.FontPath = Options.TitleFontPath;
        LabelRenderer.BodyFontPath = Options.BodyFontPath;
    }

    private void Loop()
    {
        var watch = new Stopwatch();
        var clock = Stopwatch.StartNew();
        double frameStart = 0, nextFrameAt = 0;
        World.Display = new RaylibDisplay(this);
        UpdateFrameRateLimit();
        while (!RL.WindowShouldClose())
        {
            double now = clock.Elapsed.TotalSeconds;
            float realDelta = (float)(now - frameStart);
            frameStart = now;
            watch.Restart();
            Frame++;
            if (DeviceInput)
            {
                HandleWindowKeys();
                bool focused = RL.IsWindowFocused();
                if (focused != World.HasFocus) Log.Info(focused ? "window has the focus again" : "window lost the focus");
                World.SetFocus(focused);
            }

            int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
            FollowStage();
            World.Input.SetScreenSize(w, h);
            projector.ScreenWidth = w;
            projector.ScreenHeight = h;
            var ui = World.GetSystem<UiSystem>();
            if (ui != null && ui.Projector == null) ui.Projector = projector;
            if (ui != null) ui.HostDraws = true;
            if (staged != null && stagedProjector != null)
            {
                staged.World.Input.SetScreenSize(w, h);
                stagedProjector.ScreenWidth = w;
                stagedProjector.ScreenHeight = h;
                var stagedUi = staged.World.GetSystem<UiSystem>();
                if (stagedUi != null && stagedUi.Projector == null) stagedUi.Projector = stagedProjector;
            }

            if (DrawInstead is { } instead)
            {
                RL.BeginDrawing();
                instead(this);
                if (FinishFrames)
                {
                    Rlgl.DrawRenderBatchActive();
                    GraphicsDriver.Finish();
                }
                LastFrameCpuSeconds = watch.Elapsed.TotalSeconds;
                AfterDraw?.Invoke(this);
                EndFrame(clock, ref nextFrameAt, present: true);
                if (FrameEndsTheLoop()) break;
                continue;
            }

            float dt = FixedFrameTime > 0f ? FixedFrameTime : Math.Clamp(realDelta, 0f, MaxFrameTime);
            if (FixedFrameTime <= 0f && FrameQuantum > 0f)
            {
                double total = dt + carriedTime;
                int quanta = (int)(total / FrameQuantum);
                dt = quanta * FrameQuantum;
                carriedTime = Math.Min(total - dt, FrameQuantum);
            }
            int loads = World.Scenes.LoadCount;
            World.Step(dt);
            // A staged world steps as it likes, after the window's own world has taken the input.
            staged?.Advance(dt);
            // Events that came while the world stepped; the next frame takes them.
            ReadEvents();

            // A frame that ended by building a new scene is not shown: its objects have not had
            // their first-frame calls yet, so the picture would show them as built rather than
            // set up (a new scene's bars and badges flashed empty for
            // a frame). The screen keeps the last picture one frame longer.
            if (World.Scenes.LoadCount != loads)
            {
                LastFrameCpuSeconds = watch.Elapsed.TotalSeconds;
                EndFrame(clock, ref nextFrameAt, present: false);
                // The old scene's objects are garbage now, and nothing new is on screen yet.
                World.TakeTidyRequest();
                MemoryTidy.Now();
                if (FrameEndsTheLoop()) break;
                continue;
            }

            Offscreen.DrawPending(World, Renderer);
            // Videos are filmed whether or not this frame's picture is drawn.
            Filmer.Film(World, Renderer);
            // A staged world moves on its own: its picture is always due.
            if (!PictureDue(clock.Elapsed.TotalSeconds, w, h, ui) && staged == null)
            {
                // Nothing to show that the picture on screen lacks: it stays, and the frame only waits.
                LastFrameCpuSeconds = watch.Elapsed.TotalSeconds;
                EndFrame(clock, ref nextFrameAt, present: false);
                if (World.TakeTidyRequest()) MemoryTidy.Now();
                if (FrameEndsTheLoop()) break;
                continue;
            }
            ApplyWindowIcon();
            FramesDrawn++;
            RL.BeginDrawing();
            // A minimised or 1×1 window keeps stepping; it only skips the drawing it cannot show.
            if (w > 1 && h > 1 && !RL.IsWindowMinimized())
            {
                // The moving objects at their poses between the last two steps (or a replay's), for the picture only.
                var shown = Shown;
                var present = shown.Presentation;
                long searches = World.Searches;
                present.BeginDraw();
                staged?.BeforeDraw();
                try
                {
                    Renderer.Draw(shown, w, h);
                    // The 3D pass is the longest stretch of a slow frame: read the events once more
                    // before the canvases, so a quick click is not held in one state across it.
                    ReadEvents();
                    // A replay is the scene alone, between two dark bands.
                    if (present.IsReplaying) DrawReplayBands(w, h);
                    else
                    {
                        if (staged != null) UiRenderer.Draw(staged.World, w, h);
                        // The window's own canvases over it: what controls a staged world lives there.
                        UiRenderer.Draw(World, w, h);
                    }
                }
                finally
                {
                    staged?.AfterDraw();
                    present.EndDraw();
                    SearchesWhileDrawing += World.Searches - searches;
                    // The drawn poses put in and taken out again are no change of the world's.
                    seenPicture = World.Drawn.PictureChanges;
                }
            }
            else RL.ClearBackground(Raylib_cs.Color.Black);
            if (FinishFrames)
            {
                Rlgl.DrawRenderBatchActive();
                GraphicsDriver.Finish();
            }
            LastFrameCpuSeconds = watch.Elapsed.TotalSeconds;
            AfterDraw?.Invoke(this);
            Screenshots.AfterDraw(Frame, World.Scenes.CurrentIndex);
            EndFrame(clock, ref nextFrameAt, present: true);
            if (World.TakeTidyRequest()) MemoryTidy.Now();

            if (FrameEndsTheLoop()) break;
        }
    }

    /// <summary>Whether this frame's picture is to be drawn (see <see cref="StillFramesPerSecond"/>).</summary>
    private bool PictureDue(double now, int w, int h, UiSystem? ui)
    {
        bool idles = World.StillScreen;
        bool changed = (!idles && World.Drawn.PictureChanges != seenPicture) || World.Input.Activity != seenActivity
            || w != seenWidth || h != seenHeight || Screenshots.Pending || (ui != null && ui.LayoutWanted(w, h, followingWorld: !idles))
            || World.Presentation.IsReplaying || World.Presentation.ShakeAmplitude > 0f || Moving();
        seenPicture = World.Drawn.PictureChanges;
        seenActivity = World.Input.Activity;
        seenWidth = w;
        seenHeight = h;
        if (changed) lastChangeAt = now;
        bool due = StillFramesPerSecond <= 0 || !VSync || FixedFrameTime > 0f || now - lastChangeAt < StillAfterSeconds
            || now - lastDrawnAt >= 1.0 / StillFramesPerSecond;
        if (due) lastDrawnAt = now;
        return due;
    }

    /// <summary>Particles in the air or a video playing: the picture moves without the world's objects moving.</summary>
    private bool Moving()
    {
        var videos = World.Drawn.Videos;
        for (int i = 0; i < videos.Count; i++) if (videos[i].IsPlaying) return true;
        var particles = World.GetSystem<ParticleSimulation>();
        if (particles == null) return false;
        var emitters = particles.Emitters;
        for (int i = 0; i < emitters.Count; i++) if (emitters[i].IsActiveAndEnabled && emitters[i].Particles.Length > 0) return true;
        return false;
    }

    /// <summary>
    /// The window closes at the end of this frame: the game asked to quit (its quit dialog), or a
    /// set number of frames has run.
    /// </summary>
    private bool FrameEndsTheLoop() =>
        closeRequested || World.App?.QuitRequested == true
        || (QuitAfterFrames > 0 && Frame >= QuitAfterFrames)
        || (Screenshots.QuitAfterFrames > 0 && Frame >= Screenshots.QuitAfterFrames);

    /// <summary>
    /// The end of a frame, done here rather than by the window library's own end of drawing, which
    /// also writes a screenshot000.png into the folder the game was started from on F12 (and
    /// records a GIF there on Ctrl+F12): the picture is shown, the frame waits for its turn when
    /// the frame rate is held, and the window's events are read, during the wait as well.
    /// </summary>
    private void EndFrame(Stopwatch clock, ref double nextFrameAt, bool present)
    {
        if (present)
        {
            Rlgl.DrawRenderBatchActive();
            RL.SwapScreenBuffer();
        }
        ReadEvents();
        if (FrameRateLimit <= 0) return;
        double interval = 1.0 / FrameRateLimit;
        double now = clock.Elapsed.TotalSeconds;
        nextFrameAt += interval;
        // Behind by more than a frame (a slow frame, a stall): start counting afresh from now.
        if (nextFrameAt < now - interval) nextFrameAt = now;
        // Where the display's refresh already held the frame back, the remainder is below a millisecond.
        while (nextFrameAt - now > 0.001)
        {
            Thread.Sleep(1);
            ReadEvents();
            now = clock.Elapsed.TotalSeconds;
        }
    }

    /// <summary>Reads the window's pending events; the input goes to the world unless it is driven (<see cref="DeviceInput"/>).</summary>
    private void ReadEvents()
    {
        if (DeviceInput) RaylibInput.ReadEvents(World.Input);
        else RL.PollInputEvents();
    }

    /// <summary>The frame rate the loop holds to: with <see cref="VSync"/>, <see cref="MaxFramesPerSecond"/> or the display's refresh rate (60 where unknown).</summary>
    internal void UpdateFrameRateLimit()
    {
        if (!VSync)
        {
            if (FrameCap > 0 && FrameCap != FrameRateLimit) Log.Info($"frames held to {FrameCap} per second");
            FrameRateLimit = Math.Max(0, FrameCap);
            return;
        }
        int rate = FrameCap > 0 ? FrameCap : MaxFramesPerSecond;
        if (rate <= 0) rate = RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
        if (rate <= 0) rate = 60;
        if (rate != FrameRateLimit) Log.Info($"frames held to {rate} per second");
        FrameRateLimit = rate;
    }

    private static void DrawReplayBands(int w, int h)
    {
        int band = h / 9;
        var dark = new Raylib_cs.Color(8, 12, 24, 255);
        RL.DrawRectangle(0, 0, w, band, dark);
        RL.DrawRectangle(0, h - band, w, band, dark);
    }

    private void HandleWindowKeys()
    {
        var keys = RaylibInput.TakeWindowKeys();
        if ((keys & WindowKeys.FullScreen) != 0)
        {
            RL.ToggleBorderlessWindowed();
            // The window may now be on a display with another refresh rate.
            UpdateFrameRateLimit();
        }
        if ((keys & WindowKeys.Screenshot) != 0) Screenshots.Request();
    }
}
