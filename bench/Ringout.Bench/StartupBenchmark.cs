using System.Diagnostics;
using Ringout.Engine.Raylib;

namespace Ringout.Bench;

/// <summary>
/// The program started as a player starts it, in a fresh data folder after one start that makes
/// the folder (registration, made sounds): seconds from process start to its first menu frame on
/// screen (the frame's picture written), and the peak memory of the process through its first
/// seconds in the menu. Needs a display.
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
            Start(home, out _, out _); // the first start ever: registration, made sounds, the renderer noted
            var times = new List<double>();
            double peakMb = 0;
            for (int i = 0; i < Starts; i++)
            {
                if (!Start(home, out double seconds, out double mb)) { output.WriteLine("  the program did not show its menu"); return false; }
                times.Add(seconds);
                peakMb = Math.Max(peakMb, mb);
            }
            times.Sort();
            double median = times[times.Count / 2];
            bool fast = Figures.AtMost("start-up to the first menu frame (program, embedded server, window)", median, "s", 1.0);
            bool small = Figures.AtMost("peak memory in the menu (program, embedded server, window)", peakMb, "MB", 250);
            output.WriteLine($"  start-up: {median:F2} s median of {Starts} (target 1.0: {Measure.Verdict(fast)}); peak memory {peakMb:F0} MB (target 250: {Measure.Verdict(small)})");
            return fast && small;
        }
        finally
        {
            try { Directory.Delete(home, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Starts the program, waits for its first frame's picture, lets it run a second more, and reads its peak memory.</summary>
    private static bool Start(string home, out double seconds, out double peakMb)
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
        start.Environment["RINGOUT_SCREENSHOT_FRAME"] = "1";
        start.Environment["RINGOUT_QUIT_AFTER_FRAMES"] = "90";
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        while (!p.HasExited && !File.Exists(picture) && clock.Elapsed.TotalSeconds < 30) Thread.Sleep(2);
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
