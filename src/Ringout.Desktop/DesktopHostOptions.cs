using Ringout.Engine;

namespace Ringout.Desktop;

/// <summary>
/// The host options the program hands the window: the game's own facts, and the developer
/// settings it reads from its environment. RINGOUT_WINDOW_SIZE=WxH opens the window at that size
/// (1x1 checks a tiny window), RINGOUT_ANTIALIAS=0 switches multisampling off (software
/// renderers), RINGOUT_VSYNC=0 lets frames run as fast as they can. For checks without a person
/// at the window, RINGOUT_SCREENSHOT=path.png with RINGOUT_SCREENSHOT_FRAME=N writes one picture
/// after frame N (default 60) and the game goes on, or with RINGOUT_SCREENSHOT_SCENE=I after the
/// first frame drawn while the scene with build index I is loaded; RINGOUT_QUIT_AFTER_FRAMES=M
/// closes the window after frame M.
/// </summary>
public static class DesktopHostOptions
{
    public const string WindowSizeVariable = "RINGOUT_WINDOW_SIZE";
    public const string AntialiasVariable = "RINGOUT_ANTIALIAS";
    public const string VSyncVariable = "RINGOUT_VSYNC";
    public const string ScreenshotVariable = "RINGOUT_SCREENSHOT";
    public const string ScreenshotFrameVariable = "RINGOUT_SCREENSHOT_FRAME";
    public const string ScreenshotSceneVariable = "RINGOUT_SCREENSHOT_SCENE";
    public const string QuitAfterFramesVariable = "RINGOUT_QUIT_AFTER_FRAMES";

    /// <summary>The options for a window titled <paramref name="title"/>, from <paramref name="environment"/>.</summary>
    public static HostOptions From(Func<string, string?> environment, string title)
    {
        var options = GameIdentity.HostOptions with { Title = title, Environment = environment };
        var size = environment(WindowSizeVariable);
        if (!string.IsNullOrEmpty(size))
        {
            var parts = size.Split('x', 'X');
            if (parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) && w > 0 && h > 0)
                options = options with { WindowWidth = w, WindowHeight = h };
            else Log.Warn($"{WindowSizeVariable} \"{size}\" is not WIDTHxHEIGHT; opening {options.WindowWidth}x{options.WindowHeight}");
        }
        if (environment(AntialiasVariable) == "0") options = options with { Antialias = false };
        if (environment(VSyncVariable) == "0") options = options with { VSync = false };
        var shot = environment(ScreenshotVariable);
        if (!string.IsNullOrWhiteSpace(shot))
        {
            options = options with
            {
                ScreenshotPath = shot,
                ScreenshotFrame = long.TryParse(environment(ScreenshotFrameVariable), out var f) && f > 0 ? f : 60,
                ScreenshotScene = int.TryParse(environment(ScreenshotSceneVariable), out var scene) && scene >= 0 ? scene : -1,
            };
        }
        if (long.TryParse(environment(QuitAfterFramesVariable), out var q) && q > 0) options = options with { QuitAfterFrames = q };
        return options;
    }
}
