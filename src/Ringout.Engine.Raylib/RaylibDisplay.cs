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
        var size = Size;
        ToWindowed();
        if (mode == WindowMode.FullScreen) RL.ToggleFullscreen();
        else if (mode == WindowMode.Borderless) RL.ToggleBorderlessWindowed();
        // Full screen asks the monitor for the window's size as its mode; a display that cannot
        // switch (a virtual one) keeps its own, and the picture would be laid out for the wrong size.
        bool shown = Mode == mode && (mode != WindowMode.FullScreen || MonitorShows(size));
        if (shown)
        {
            host.UpdateFrameRateLimit();
            return null;
        }
        // The display did not take it: back to what it was.
        ToWindowed();
        if (before == WindowMode.FullScreen) RL.ToggleFullscreen();
        else if (before == WindowMode.Borderless) RL.ToggleBorderlessWindowed();
        if (before == WindowMode.Windowed) RL.SetWindowSize(size.Width, size.Height);
        var (mw, mh) = Monitor();
        return mode == WindowMode.FullScreen
            ? $"The display cannot show {size.Width}x{size.Height} full screen: choose its own size ({mw}x{mh}) or a borderless window."
            : "The display does not take a borderless window.";
    }

    /// <summary>The monitor's mode is this size (full screen took it).</summary>
    private static bool MonitorShows((int Width, int Height) size) => Monitor() == size;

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
        var before = Size;
        RL.SetWindowSize(width, height);
        if (Mode == WindowMode.FullScreen && !MonitorShows((width, height)))
        {
            RL.SetWindowSize(before.Width, before.Height);
            return $"The display cannot show {width}x{height} full screen.";
        }
        // A window that grew stays on its monitor, in the middle of it.
        if (Mode == WindowMode.Windowed && mw > 0)
        {
            var at = RL.GetMonitorPosition(RL.GetCurrentMonitor());
            RL.SetWindowPosition((int)at.X + (mw - width) / 2, (int)at.Y + (mh - height) / 2);
        }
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
