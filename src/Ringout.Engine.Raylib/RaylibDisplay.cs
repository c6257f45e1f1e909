using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ringout.Engine.Raylib;

/// <summary>
/// The open window's display settings: the window mode, its size, the frame cap and vertical
/// sync, each changed at once. A change the display does not take (a size larger than the
/// monitor, full screen where there is no monitor to fill) is undone and refused with its reason.
/// </summary>
internal sealed class RaylibDisplay(RaylibHost host) : IDisplayControl
{
    private static readonly (int, int)[] UsualSizes =
    {
        (3840, 2160), (2560, 1440), (1920, 1080), (1600, 900), (1366, 768), (1280, 720), (1024, 576), (800, 600),
    };

    private readonly List<(int Width, int Height)> sizes = new();

    public IReadOnlyList<(int Width, int Height)> Sizes
    {
        get
        {
            sizes.Clear();
            var (mw, mh) = Monitor();
            if (mw > 0 && mh > 0) sizes.Add((mw, mh));
            foreach (var (w, h) in UsualSizes)
                if ((mw <= 0 || (w <= mw && h <= mh)) && !sizes.Contains((w, h))) sizes.Add((w, h));
            return sizes;
        }
    }

    public WindowMode Mode =>
        RL.IsWindowFullscreen() ? WindowMode.FullScreen
        : RL.IsWindowState(ConfigFlags.BorderlessWindowMode) ? WindowMode.Borderless : WindowMode.Windowed;

    public (int Width, int Height) Size => (RL.GetScreenWidth(), RL.GetScreenHeight());

    private static (int, int) Monitor()
    {
        if (RL.GetMonitorCount() <= 0) return (0, 0);
        int m = RL.GetCurrentMonitor();
        return (RL.GetMonitorWidth(m), RL.GetMonitorHeight(m));
    }

    public string? SetMode(WindowMode mode)
    {
        var before = Mode;
        if (mode == before) return null;
        if (mode != WindowMode.Windowed && RL.GetMonitorCount() <= 0) return "There is no monitor to fill.";
        ToWindowed();
        if (mode == WindowMode.FullScreen) RL.ToggleFullscreen();
        else if (mode == WindowMode.Borderless) RL.ToggleBorderlessWindowed();
        if (Mode == mode)
        {
            host.UpdateFrameRateLimit();
            return null;
        }
        // The display did not take it: back to what it was.
        ToWindowed();
        if (before == WindowMode.FullScreen) RL.ToggleFullscreen();
        else if (before == WindowMode.Borderless) RL.ToggleBorderlessWindowed();
        return mode == WindowMode.FullScreen ? "The display does not take full screen." : "The display does not take a borderless window.";
    }

    private static void ToWindowed()
    {
        if (RL.IsWindowFullscreen()) RL.ToggleFullscreen();
        if (RL.IsWindowState(ConfigFlags.BorderlessWindowMode)) RL.ToggleBorderlessWindowed();
    }

    public string? SetSize(int width, int height)
    {
        if (width < 640 || height < 480) return $"{width}x{height} is smaller than the game's least, 640x480.";
        var (mw, mh) = Monitor();
        if (mw > 0 && (width > mw || height > mh)) return $"{width}x{height} does not fit the monitor ({mw}x{mh}).";
        if (Mode == WindowMode.Borderless) return "A borderless window is as large as its monitor: choose windowed or full screen for another size.";
        RL.SetWindowSize(width, height);
        host.Width = width;
        host.Height = height;
        return null;
    }

    public string? SetFrameCap(int framesPerSecond)
    {
        if (framesPerSecond < 0) return "A frame cap is a number of frames a second.";
        host.FrameCap = framesPerSecond;
        host.UpdateFrameRateLimit();
        return null;
    }

    public string? SetVSync(bool on)
    {
        if (on) RL.SetWindowState(ConfigFlags.VSyncHint);
        else RL.ClearWindowState(ConfigFlags.VSyncHint);
        host.VSync = on;
        host.UpdateFrameRateLimit();
        return null;
    }
}
