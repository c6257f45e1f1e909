namespace Ringout.Engine;

/// <summary>
/// What the program tells the engine's hosts about itself, handed over once at start: the
/// engine reads no environment variable and names nothing of the product on its own. The
/// program fills it from its own settings (its name, files and fonts, and whatever developer
/// settings it reads from its environment); a host takes what it needs.
/// </summary>
public sealed record HostOptions
{
    /// <summary>The window's title.</summary>
    public string Title { get; init; } = "";

    /// <summary>The application's store identifier (reverse domain), which the browser's store page is asked for.</summary>
    public string Identifier { get; init; } = "";

    /// <summary>The log file's name in the data folder.</summary>
    public string LogFileName { get; init; } = "app.log";

    /// <summary>The two fonts of texts and labels, relative to the content folder; empty: the window library's own.</summary>
    public string TitleFontPath { get; init; } = "";
    public string BodyFontPath { get; init; } = "";

    /// <summary>The window's size when it opens.</summary>
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;

    /// <summary>Settings the program forces (a developer's, from its environment); null leaves the host's own choice.</summary>
    public bool? Antialias { get; init; }
    public bool? VSync { get; init; }

    /// <summary>A picture of the window written to this file after <see cref="ScreenshotFrame"/> (or the first frame of <see cref="ScreenshotScene"/>); null for none.</summary>
    public string? ScreenshotPath { get; init; }
    public long ScreenshotFrame { get; init; } = 60;
    public int ScreenshotScene { get; init; } = -1;

    /// <summary>The window closes after this many frames; 0 never.</summary>
    public long QuitAfterFrames { get; init; }

    /// <summary>
    /// The process environment as the program lets the engine see it, for what only the platform
    /// knows (whether a display is there to open a window on); by default nothing.
    /// </summary>
    public Func<string, string?> Environment { get; init; } = static _ => null;
}
