using System.Diagnostics;
using System.Text.Json;

namespace Ringout.Bench;

/// <summary>
/// The simulator run whole, as a user runs it, at position 21 (eleven bots): 40 matches one at a
/// time, then 300 with its default number of jobs (enough that its start and its last, lonely
/// matches do not decide the figure); the speed-up is simulated seconds over wall seconds from
/// its summary line.
/// </summary>
internal sealed class SimulatorBenchmark : IBenchmark
{
    public string Name => "sim";
    public string Description => "the simulator at position 21: speed-up over real time with one job and with its default jobs";

    private const int OneJobMatches = 40, AllJobsMatches = 300;

    public bool Run(TextWriter output)
    {
        bool one = Speed(output, OneJobMatches, "--jobs", "1", out double s1);
        one = Figures.AtLeast("simulator speed-up over real time, one match at a time (--jobs 1, position 21)", s1, "x", 800) && one;
        bool all = Speed(output, AllJobsMatches, null, null, out double sAll);
        all = Figures.AtLeast($"simulator speed-up over real time, default jobs ({Environment.ProcessorCount} cores, position 21)", sAll, "x", 1500) && all;
        output.WriteLine($"  one job: {s1:F0}× (target 800), default jobs: {sAll:F0}× (target 1500) on {Environment.ProcessorCount} cores");
        return one && all;
    }

    private static bool Speed(TextWriter output, int matches, string? flag, string? value, out double speedup)
    {
        speedup = 0;
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Ringout.Sim.dll"), "--matches", matches.ToString(), "--seed", "1", "--position", "21" })
            start.ArgumentList.Add(a);
        if (flag != null) { start.ArgumentList.Add(flag); start.ArgumentList.Add(value!); }
        using var p = Process.Start(start)!;
        var errors = p.StandardError.ReadToEndAsync();
        string last = "";
        while (p.StandardOutput.ReadLine() is { } line) last = line;
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            output.WriteLine($"  the simulator failed ({p.ExitCode}): {errors.Result}");
            return false;
        }
        using var summary = JsonDocument.Parse(last);
        speedup = summary.RootElement.GetProperty("speedup").GetDouble();
        output.WriteLine($"  {(flag == null ? "default jobs" : "--jobs " + value)}: {last}");
        return true;
    }
}
