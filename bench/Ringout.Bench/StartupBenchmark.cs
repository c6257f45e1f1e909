using System.Diagnostics;
using Ringout.Engine.Raylib;

namespace Ringout.Bench;

/// <summary>
/// The program started as a player starts it, in a fresh data folder after one start that makes
/// the folder (registration, made sounds): seconds from process start to its first frame on
/// screen (the intro, which a key already skips), and to the first frame of the main menu when
/// the player skips the intro with a key as soon as the window shows (the key is a real one,
/// pressed through the X server with xdotool; without xdotool that figure is left out, said so);
/// and the peak memory of the process through its first seconds. Needs a display.
/// </summary>
internal sealed class StartupBenchmark : IBenchmark
{
    public string Name => "startup";
    public string Description => "the program: seconds to the first menu frame, peak memory in the menu";

    private const int Starts = 5;

    public bool Run(TextWriter output)
    {
        var noDisplay = RaylibHost.DisplayProblem();
        if (noDisplay != null)
        {
            output.WriteLine($"  skipped: {noDisplay}");
            return true;
        }
        string home = Path.Combine(Path.GetTempPath(), "ringout-bench-startup", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(home);
        try
        {
            Start(home, skipIntro: false, out _, out _); // the first start ever: registration, made sounds, the renderer noted
            var times = new List<double>();
            double peakMb = 0;
            for (int i = 0; i < Starts; i++)
            {
                if (!Start(home, skipIntro: false, out double seconds, out double mb)) { output.WriteLine("  the program did not show its first frame"); return false; }
                times.Add(seconds);
                peakMb = Math.Max(peakMb, mb);
            }
            double median = Median(times);
            bool fast = Figures.AtMost("start-up to the first frame, the intro that a key skips (program, embedded server, window)", median, "s", 1.0);
            bool small = Figures.AtMost("peak memory in the menu (program, embedded server, window)", peakMb, "MB", 250);
            output.WriteLine($"  start-up: {median:F2} s median of {Starts} to the first frame (target 1.0: {Measure.Verdict(fast)}); peak memory {peakMb:F0} MB (target 250: {Measure.Verdict(small)})");

            if (!HasXdotool())
            {
                output.WriteLine("  start-up to the menu with the intro skipped: left out, xdotool is not installed (it presses the key)");
                return fast && small;
            }
            times.Clear();
            for (int i = 0; i < Starts; i++)
            {
                if (!Start(home, skipIntro: true, out double seconds, out _)) { output.WriteLine("  the program did not show its menu after the intro was skipped"); return false; }
                times.Add(seconds);
            }
            double toMenu = Median(times);
            bool menuFast = Figures.AtMost("start-up to an interactive menu, intro skipped by a key at once (program, embedded server, window)", toMenu, "s", 1.0);
            output.WriteLine($"  start-up to the main menu, the intro skipped at once: {toMenu:F2} s median of {Starts} (target 1.0: {Measure.Verdict(menuFast)})");
            return fast && small && menuFast;
        }
        finally
        {
            try { Directory.Delete(home, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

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
    /// few milliseconds from the start; then lets it run on and reads its peak memory.
    /// </summary>
    private static bool Start(string home, bool skipIntro, out double seconds, out double peakMb)
    {
        seconds = double.NaN;
        peakMb = 0;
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
        start.Environment["RINGOUT_QUIT_AFTER_FRAMES"] = skipIntro ? "150" : "90";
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
        long peak = 0;
        while (!p.HasExited && clock.Elapsed.TotalSeconds < 30)
        {
            try { p.Refresh(); peak = Math.Max(peak, p.PeakWorkingSet64); } catch (InvalidOperationException) { break; }
            Thread.Sleep(20);
        }
        p.WaitForExit();
        peakMb = peak / (1024.0 * 1024.0);
        return !double.IsNaN(seconds);
    }
}
