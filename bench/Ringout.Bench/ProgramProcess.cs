using System.Diagnostics;
using Ringout.Engine;

namespace Ringout.Bench;

/// <summary>
/// This bench started again as a process of its own under the program's runtime settings (its
/// collector mode, its compilation settings and the rest, copied beside the bench as
/// ringout.runtimeconfig.json), so that a figure about the program is measured as the program
/// runs, not as the bench happens to be set up.
/// </summary>
internal static class ProgramProcess
{
    public static ProcessStartInfo StartInfo(string childArgument, string home, params string[] more)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add("--runtimeconfig");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ringout.runtimeconfig.json"));
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ringout.Bench.dll"));
        start.ArgumentList.Add(childArgument);
        foreach (var a in more) start.ArgumentList.Add(a);
        start.Environment["RINGOUT_HOME"] = home;
        return start;
    }

    /// <summary>
    /// Runs this bench's hidden child mode <paramref name="childArgument"/> as the program, on a
    /// throw-away data folder holding a player at <paramref name="position"/>: the child's figure
    /// lines are taken over, its other lines written to <paramref name="output"/>. True when it
    /// measured something and met its targets; what went wrong is said under <paramref name="name"/>.
    /// </summary>
    public static bool Measure(string name, string childArgument, int position, TextWriter output)
    {
        string home = Path.Combine(Path.GetTempPath(), "ringout-bench-" + name.Replace(' ', '-') + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(home);
        try
        {
            PlayerAt(home, position);
            using var p = Process.Start(StartInfo(childArgument, home))!;
            var errors = p.StandardError.ReadToEndAsync();
            bool relayed = false;
            while (p.StandardOutput.ReadLine() is { } line)
            {
                if (Figures.Relay(line)) relayed = true;
                else output.WriteLine(line);
            }
            if (!p.WaitForExit(TimeSpan.FromMinutes(5))) { p.Kill(entireProcessTree: true); output.WriteLine($"{name}: the game did not finish"); return false; }
            if (!relayed)
            {
                output.WriteLine($"{name}: the game measured nothing (exit code {p.ExitCode}): {errors.Result.Trim()}");
                return false;
            }
            return p.ExitCode == 0;
        }
        finally
        {
            try { Directory.Delete(home, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// The preferences of a player who has been through the consent and chosen a name, at
    /// <paramref name="position"/> (1 to 25, 30 the top rank), written into <paramref name="home"/>.
    /// </summary>
    public static void PlayerAt(string home, int position)
    {
        using var prefs = PreferenceStore.InFolder(home);
        prefs.SetInt("policyConfirm", 1);
        prefs.SetString("inputPlayer", "Bench");
        prefs.SetInt("plGemIndex", (position - 1) / 5);
        prefs.SetInt("plGemLvl", (position - 1) % 5 + 1);
        prefs.SetInt("maxLvl", position);
    }
}
