using System.Diagnostics;
using System.Globalization;

namespace Ringout.Bench;

/// <summary>
/// The simulator's resident memory through one long run: 20,000 matches at position 13 with four
/// jobs, its resident set read when the 2,000th and the 19,000th match line come out. Nothing of a
/// finished match may stay behind, so the second figure may exceed the first by 10 % at most.
/// Linux only (the resident set is read from /proc); a run takes some minutes.
/// </summary>
internal sealed class SimulatorMemoryBenchmark : IBenchmark
{
    public string Name => "simmemory";
    public string Description => "the simulator's resident memory at the 2,000th and the 19,000th of 20,000 matches (--jobs 4, position 13)";

    private const int Matches = 20_000, Early = 2_000, Late = 19_000;

    public bool Run(TextWriter output)
    {
        if (!OperatingSystem.IsLinux())
        {
            output.WriteLine("  skipped: the resident set is read from /proc, which only Linux has");
            return true;
        }
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Ringout.Sim.dll"), "--matches", Matches.ToString(CultureInfo.InvariantCulture),
                                  "--seed", "1", "--position", "13", "--jobs", "4" })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var errors = p.StandardError.ReadToEndAsync();
        long early = 0, late = 0;
        int lines = 0;
        while (p.StandardOutput.ReadLine() is not null)
        {
            lines++;
            if (lines == Early) early = ResidentBytes(p.Id);
            else if (lines == Late) late = ResidentBytes(p.Id);
        }
        p.WaitForExit();
        if (p.ExitCode != 0 || early <= 0 || late <= 0)
        {
            output.WriteLine($"  the simulator failed ({p.ExitCode}) after {lines} lines: {errors.Result}");
            return false;
        }
        double earlyMb = early / 1048576.0, lateMb = late / 1048576.0;
        double growth = (lateMb / earlyMb - 1) * 100;
        Figures.AtMost($"simulator resident memory at match {Early:N0} of {Matches:N0}", Math.Round(earlyMb), "MB", double.PositiveInfinity);
        Figures.AtMost($"simulator resident memory at match {Late:N0} of {Matches:N0}", Math.Round(lateMb), "MB", double.PositiveInfinity);
        bool met = Figures.AtMost($"simulator resident memory growth from match {Early:N0} to {Late:N0}", Math.Round(growth, 1), "%", 10);
        output.WriteLine($"  resident: {earlyMb:F0} MB at match {Early:N0}, {lateMb:F0} MB at match {Late:N0} ({growth:+0.0;-0.0} %, target at most +10 %)");
        return met;
    }

    /// <summary>VmRSS of the process, in bytes; 0 when it cannot be read.</summary>
    private static long ResidentBytes(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException) { }
        return 0;
    }
}
