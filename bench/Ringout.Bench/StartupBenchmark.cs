using System.Diagnostics;
using Ringout.Engine.Raylib;

namespace Ringout.Bench;

/// <summary>
/// The program started as a player starts it, in a fresh data folder after one start that makes
/// the folder (registration, the made sounds and music): seconds from process start to its first frame on
/// screen (the intro, which a key already skips), and to the first frame of the main menu when
/// the player skips the intro with a key as soon as the window shows (the key is a real one,
/// pressed through the X server with xdotool; without xdotool that figure is left out, said so).
/// The program's memory is the memory benchmark's figure. Needs a display.
/// </summary>
internal sealed class StartupBenchmark : IBenchmark
{
    public string Name => "startup";
    public string Description => "the program: seconds to the first frame and to the menu";

    private const int Starts = 5;

    public bool Run(TextWriter output)
    {
        var noDisplay = RaylibHost.DisplayProblem(Environment.GetEnvironmentVariable);
        if (noDisplay != null)
        {
            output.WriteLine($"  skipped: {noDisplay}");
            return true;
        }
        string home = Path.Combine(Path.GetTempPath(), "ringout-bench-startup", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(home);
        try
        {
            // The first start ever: registration, the renderer noted, the sounds and the music made.
            // It runs until the music is written, so that no timed start makes it again beside it.
            for (int i = 0; i < 5 && !MusicMade(home); i++) Start(home, skipIntro: false, out _, quitAfterFrames: 600);
            var times = new List<double>();
            for (int i = 0; i < Starts; i++)
            {
                if (!Start(home, skipIntro: false, out double seconds)) { output.WriteLine("  the program did not show its first frame"); return false; }
                times.Add(seconds);
            }
            double median = Median(times);
            bool fast = Figures.AtMost("start-up to the first frame, the intro that a key skips (program, embedded server, window)", median, "s", 1.0);
            output.WriteLine($"  start-up: {median:F2} s median of {Starts} to the first frame (target 1.0: {Measure.Verdict(fast)})");

            if (!HasXdotool())
            {
                output.WriteLine("  start-up to the menu with the intro skipped: left out, xdotool is not installed (it presses the key)");
                return fast;
            }
            times.Clear();
            for (int i = 0; i < Starts; i++)
            {
                if (!Start(home, skipIntro: true, out double seconds)) { output.WriteLine("  the program did not show its menu after the intro was skipped"); return false; }
                times.Add(seconds);
            }
            double toMenu = Median(times);
            bool menuFast = Figures.AtMost("start-up to an interactive menu, intro skipped by a key at once (program, embedded server, window)", toMenu, "s", 1.0);
            output.WriteLine($"  start-up to the main menu, the intro skipped at once: {toMenu:F2} s median of {Starts} (target 1.0: {Measure.Verdict(menuFast)})");
            return fast && menuFast;
        }
        finally
        {
            try { Directory.Delete(home, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static bool MusicMade(string home) =>
        MusicTracks.All.All(p => File.Exists(Path.Combine(home, "sounds", p.Name + ".wav")));

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    private static bool HasXdotool()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("xdotool", "version") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true });
            if (p == null) return false;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>Presses and releases F1 (a key that skips the intro and does nothing in the menu) in the window that has the focus.</summary>
    private static void PressKey()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("xdotool", "key F1") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true });
            p?.WaitForExit();
        }
        catch (System.ComponentModel.Win32Exception) { }
    }

    /// <summary>
    /// Starts the program and waits for the picture of its first frame, or with
    /// <paramref name="skipIntro"/> of the main scene's first frame while a key is pressed every
    /// few milliseconds from the start; then lets it run on to its last frame.
    /// </summary>
    private static bool Start(string home, bool skipIntro, out double seconds, int? quitAfterFrames = null)
    {
        seconds = double.NaN;
        string picture = Path.Combine(home, "first-frame.png");
        File.Delete(picture);
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ringout.dll"));
        start.Environment["RINGOUT_HOME"] = home;
        start.Environment["RINGOUT_SCREENSHOT"] = picture;
        if (skipIntro) start.Environment["RINGOUT_SCREENSHOT_SCENE"] = "1";
        else start.Environment["RINGOUT_SCREENSHOT_FRAME"] = "1";
        start.Environment["RINGOUT_QUIT_AFTER_FRAMES"] = (quitAfterFrames ?? (skipIntro ? 150 : 90)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        while (!p.HasExited && !File.Exists(picture) && clock.Elapsed.TotalSeconds < 30)
        {
            if (skipIntro) PressKey();
            else Thread.Sleep(2);
        }
        if (File.Exists(picture)) seconds = clock.Elapsed.TotalSeconds;
        if (!p.WaitForExit(TimeSpan.FromSeconds(60))) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        return !double.IsNaN(seconds);
    }
}
