namespace Ringout.Engine;

public enum WindowMode { Windowed = 0, FullScreen = 1, Borderless = 2 }

/// <summary>
/// The window's display settings, as far as the host can change them while it runs. Each change
/// either takes effect at once and returns null, or is refused with the reason (said to the
/// player) and nothing changes. A headless world has none.
/// </summary>
public interface IDisplayControl
{
    /// <summary>The sizes the window may take: the monitor's own and the usual sizes that fit it, largest first.</summary>
    IReadOnlyList<(int Width, int Height)> Sizes { get; }
    WindowMode Mode { get; }
    (int Width, int Height) Size { get; }
    string? SetMode(WindowMode mode);
    string? SetSize(int width, int height);
    /// <summary>Frames a second at most; 0 for no cap.</summary>
    string? SetFrameCap(int framesPerSecond);
    string? SetVSync(bool on);
}
