using System.Diagnostics;

namespace Ringout.Server.Tests;

/// <summary>
/// Programs of the system some tests drive: a headless Chromium to render the leaderboard pages,
/// and Python's Prometheus client to parse the metrics. .ci/run installs both from Debian's
/// packages; where one is missing its tests are skipped and say so.
/// </summary>
static class ExternalTools
{
    public static readonly string? Chromium = FindOnPath("chromium", "chromium-browser", "google-chrome");

    /// <summary>The first python3 on the path that has the Prometheus client (a Python of the user's own may come before the system's).</summary>
    public static readonly string? Python = AllOnPath("python3").FirstOrDefault(p => Run(p, ["-c", "import prometheus_client.parser"], "", out _) == 0);

    public static bool HasPrometheusParser => Python is not null;

    public static string? FindOnPath(params string[] names) => AllOnPath(names).FirstOrDefault();

    static IEnumerable<string> AllOnPath(params string[] names) =>
        from folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        from name in names
        let path = Path.Combine(folder, name)
        where File.Exists(path)
        select path;

    /// <summary>Runs a program to its end with the given input; its exit code, and its standard output in <paramref name="output"/>.</summary>
    public static int Run(string program, IEnumerable<string> arguments, string input, out string output)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        process.StandardInput.Write(input);
        process.StandardInput.Close();
        output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        string errors = error.GetAwaiter().GetResult();
        if (process.ExitCode != 0)
            output += "\n" + errors;
        return process.ExitCode;
    }

    /// <summary>Whether this process runs as root (Chromium then needs its sandbox switched off).</summary>
    public static bool IsRoot =>
        OperatingSystem.IsLinux() && File.ReadLines("/proc/self/status").Any(l => l.StartsWith("Uid:", StringComparison.Ordinal) && l.Split('\t', StringSplitOptions.RemoveEmptyEntries)[1] == "0");

    /// <summary>
    /// Chromium headless with nothing of its own running beside the page (no first-run, no
    /// background updates or sync) and an empty profile of its own, then the given switches and the address.
    /// </summary>
    public static int Chrome(string profile, IEnumerable<string> switches, string url, out string output)
    {
        var arguments = new List<string>
        {
            "--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--user-data-dir=" + profile,
        };
        if (IsRoot)
            arguments.Add("--no-sandbox");
        arguments.AddRange(switches);
        arguments.Add(url);
        return Run(Chromium!, arguments, "", out output);
    }
}

sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        if (ExternalTools.Chromium is null)
            Skip = "no Chromium here (.ci/run installs Debian's chromium): the pages are not rendered in a browser";
    }
}

sealed class PrometheusParserFactAttribute : FactAttribute
{
    public PrometheusParserFactAttribute()
    {
        if (!ExternalTools.HasPrometheusParser)
            Skip = "no python3 with prometheus_client here (.ci/run installs Debian's python3-prometheus-client): the metrics are not parsed";
    }
}
