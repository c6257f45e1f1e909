using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Ringout.Desktop;
using Ringout.Engine;
using Ringout.Engine.Raylib;
using Ringout.Sim;

namespace Ringout.Bench;

/// <summary>
/// The peak memory of the program as a player meets it: the real game in its window with the
/// embedded server, under the default settings, through the intro, the menu and played
/// 12-fighter matches (DIAMND 1, the simulator's autopilot steering). Each run is a process of its
/// own — this bench started again in its hidden child mode under the program's own runtime
/// settings — so the bench's own memory is not counted. The peak is the process's resident high
/// water mark (VmHWM); beside it the breakdown at the moment of the peak: the collector's heap,
/// the code the runtime compiled, the other native memory, and the mapped files. Measured twice:
/// the first start ever in a fresh data folder (it makes the sounds and the music) and a start
/// after it. Needs a display and Linux's /proc.
/// </summary>
internal sealed class MemoryBenchmark : IBenchmark
{
    public string Name => "memory";
    public string Description => "the program's peak memory through intro, menu and a played 12-fighter match (first start and a later one)";

    /// <summary>The hidden argument that makes this bench the measured program.</summary>
    public const string ChildArgument = "--memory-child";

    private const int Position = 21;          // DIAMND 1: eleven bots
    private const int PlayFrames = 1800;      // at least 30 s of play (and at least one whole match)
    private const int GameOverFrames = 60;    // the game-over screen of the last match
    private const double TargetMb = 250;

    public bool Run(TextWriter output)
    {
        var noDisplay = RaylibHost.DisplayProblem(Environment.GetEnvironmentVariable);
        if (noDisplay != null || !File.Exists("/proc/self/status"))
        {
            output.WriteLine($"  skipped: {noDisplay ?? "no /proc to read a process's memory from"}");
            return true;
        }
        string home = Path.Combine(Path.GetTempPath(), "ringout-bench-memory", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(home);
        try
        {
            // A player at the position of a full field, consent given and a name chosen; nothing
            // else in the folder, so the first start makes the sounds, the music and its registration.
            ProgramProcess.PlayerAt(home, Position);
            var first = Start(home, output);
            var later = Start(home, output);
            if (first == null || later == null) return false;
            bool laterMet = Figures.AtMost("peak memory in a 12-fighter match (program, embedded server, window; intro, menu, play; sounds made)", later.PeakMb, "MB", TargetMb);
            bool firstMet = Figures.AtMost("peak memory in a 12-fighter match, first start ever (program, embedded server, window; makes the sounds and music)", first.PeakMb, "MB", TargetMb);
            Print(output, "first start ever", first, firstMet);
            Print(output, "later start", later, laterMet);
            return laterMet && firstMet;
        }
        finally
        {
            try { Directory.Delete(home, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static void Print(TextWriter output, string which, Report r, bool met)
    {
        output.WriteLine($"  {which}: peak {r.PeakMb:F0} MB (target {TargetMb:F0}: {Measure.Verdict(met)}) during {r.PeakPhase}; {r.Matches} match(es), {r.PlayFrames} frames of play, {r.Fighters} fighters");
        output.WriteLine($"    at the peak: collector heap {r.GcCommittedMb:F0} MB committed ({r.GcHeapMb:F0} MB in use), runtime's code heaps {r.JitCodeMb:F0} MB (executable {r.JitExecMb:F0} MB), " +
                         $"other native {r.NativeMb:F0} MB (malloc heap {r.MallocHeapMb:F0} MB), mapped files {r.FileMb:F0} MB (libLLVM {r.LlvmMb:F0} MB), shared memory {r.ShmemMb:F0} MB");
        output.WriteLine($"    peak per phase: {string.Join(", ", r.PhasePeaksMb.Select(p => $"{p.Key} {p.Value:F0} MB"))}");
    }

    /// <summary>One run of the program in its own process; null (with the reason written) when it did not play.</summary>
    private static Report? Start(string home, TextWriter output)
    {
        // This bench's code, under the program's runtime settings (collector mode and the rest).
        var start = ProgramProcess.StartInfo(ChildArgument, home);
        using var p = Process.Start(start)!;
        var errors = p.StandardError.ReadToEndAsync();
        var lines = p.StandardOutput.ReadToEndAsync();
        // The mappings are read from out here, so that reading them costs the measured process nothing.
        var mappings = Mappings.Watch(p);
        if (!p.WaitForExit(TimeSpan.FromMinutes(5))) { p.Kill(entireProcessTree: true); output.WriteLine("  the program did not finish"); return null; }
        string all = lines.Result;
        var line = all.Split('\n').LastOrDefault(l => l.StartsWith('{'));
        if (p.ExitCode != 0 || line == null)
        {
            output.WriteLine($"  the program did not play its match (exit code {p.ExitCode}): {errors.Result.Trim()} {all.Trim()}");
            return null;
        }
        var report = JsonSerializer.Deserialize<Report>(line)!;
        mappings.Result.Into(report);
        return report;
    }

    /// <summary>What a run measured: the child's own figures (peak, phases, collector) and the mappings read from outside.</summary>
    internal sealed class Report
    {
        public double PeakMb { get; set; }
        public string PeakPhase { get; set; } = "";
        public double GcCommittedMb { get; set; }
        public double GcHeapMb { get; set; }
        public int Matches { get; set; }
        public int PlayFrames { get; set; }
        public int Fighters { get; set; }
        public Dictionary<string, double> PhasePeaksMb { get; set; } = new();
        // From the mappings at the highest resident size seen from outside.
        // The runtime's double-mapped heaps: compiled code and stubs (the executable part) and
        // the type data it keeps beside them (method tables and descriptions, precode data).
        public double JitCodeMb { get; set; }
        public double JitExecMb { get; set; }
        public double NativeMb { get; set; }
        public double MallocHeapMb { get; set; }
        public double FileMb { get; set; }
        public double LlvmMb { get; set; }
        public double ShmemMb { get; set; }
    }

    // ------------------------------------------------------------------ the child

    /// <summary>The measured program: the real game as <see cref="RenderBenchmark"/> plays it, intro and menu included.</summary>
    public static int Child()
    {
        Log.ToConsole = false;
        RaylibHost.QuietNativeLog = true;
        var report = new Report();
        string phase = "start";
        var sampler = new PeakSampler(() => phase);
        Autopilot? pilot = null;
        GameManager? lastMatch = null;
        int gameOverFrames = 0;
        long deadline = Environment.TickCount64 + 180_000;

        int code = GameLauncher.Run(BenchGame.Options(Position, host =>
            {
                host.AfterDraw = h =>
                {
                    if (Environment.TickCount64 > deadline) { h.RequestClose(); return; }
                    var world = h.World;
                    var gm = GameManager.Instance;
                    if (gm == null || world.Scenes.CurrentIndex != GameScenes.Main) { phase = "start-up scene"; return; }
                    bool over = gm.gameOverUI is { ActiveInHierarchy: true };
                    phase = gm.currentGameState == GameState.Play ? "match" : over ? "game over" : gm.IsMatchStarted ? "match" : "menu";
                    pilot ??= new Autopilot(world.Input.ScreenWidth, world.Input.ScreenHeight);
                    if (over && gm.gameOverUI!.GetComponent<GameOverUI>() is { } screen)
                    {
                        if (report.PlayFrames >= PlayFrames)
                        {
                            if (++gameOverFrames >= GameOverFrames) h.RequestClose();
                            return;
                        }
                        if (screen.nextRoundButton is { IsActiveAndEnabled: true } next) next.Press();
                        else screen.playAgainButton?.Press();
                    }
                    // The menu, once the intro has gone: Play.
                    if (!gm.IsMatchStarted && !gm.IsBattleRequestPending && gm.playButton is { IsActiveAndEnabled: true, Interactable: true })
                        gm.playButton.Press();
                    if (gm.currentGameState != GameState.Play) return;
                    pilot.Drive(world, gm, world.Input);
                    if (!ReferenceEquals(lastMatch, gm)) { lastMatch = gm; report.Matches++; }
                    report.PlayFrames++;
                    report.Fighters = Math.Max(report.Fighters, 1 + gm.sumos.Count(s => s is { ActiveInHierarchy: true }));
                };
            }));
        sampler.Stop(report);
        if (code != 0 || report.PlayFrames < PlayFrames)
        {
            Console.Error.WriteLine($"the game played {report.PlayFrames} of {PlayFrames} frames (exit code {code})");
            return 1;
        }
        Console.WriteLine(JsonSerializer.Serialize(report));
        return 0;
    }

    /// <summary>
    /// In the measured process: its resident size every few milliseconds, read into a buffer made
    /// once (so the sampling itself adds nothing to the heap it measures), the highest per phase,
    /// and the collector's figures whenever the size reaches a new height.
    /// </summary>
    private sealed class PeakSampler
    {
        private readonly Func<string> phase;
        private readonly Thread thread;
        private readonly byte[] buffer = new byte[128];
        private readonly Dictionary<string, long> phasePeaks = new();
        private volatile bool stop;
        private long peakPages, gcAtPages;
        private string peakPhase = "";
        private GCMemoryInfo gcAtPeak;
        private static readonly long PageBytes = Environment.SystemPageSize;

        public PeakSampler(Func<string> phase)
        {
            this.phase = phase;
            thread = new Thread(Loop) { IsBackground = true, Name = "memory sampler" };
            thread.Start();
        }

        private void Loop()
        {
            while (!stop)
            {
                long pages = ResidentPages();
                string now = phase();
                lock (phasePeaks)
                {
                    if (!phasePeaks.TryGetValue(now, out long was) || pages > was) phasePeaks[now] = pages;
                    if (pages > peakPages) { peakPages = pages; peakPhase = now; }
                }
                // The collector's figures again once the size has grown a megabyte past the last reading.
                if ((pages - gcAtPages) * PageBytes >= 1 << 20)
                {
                    gcAtPages = pages;
                    gcAtPeak = GC.GetGCMemoryInfo();
                }
                Thread.Sleep(10);
            }
        }

        /// <summary>The second field of /proc/self/statm: resident pages.</summary>
        private long ResidentPages()
        {
            using var f = File.OpenHandle("/proc/self/statm");
            int n = RandomAccess.Read(f, buffer, 0);
            int i = 0;
            while (i < n && buffer[i] != (byte)' ') i++;
            long pages = 0;
            for (i++; i < n && buffer[i] is >= (byte)'0' and <= (byte)'9'; i++) pages = pages * 10 + (buffer[i] - '0');
            return pages;
        }

        public void Stop(Report report)
        {
            stop = true;
            thread.Join();
            report.PeakMb = Mappings.StatusKb("/proc/self/status", "VmHWM:") / 1024.0;
            report.PeakPhase = peakPhase;
            report.GcCommittedMb = gcAtPeak.TotalCommittedBytes / (1024.0 * 1024.0);
            report.GcHeapMb = gcAtPeak.HeapSizeBytes / (1024.0 * 1024.0);
            foreach (var (k, v) in phasePeaks) report.PhasePeaksMb[k] = Math.Round(v * PageBytes / (1024.0 * 1024.0), 1);
        }
    }

    /// <summary>
    /// From outside the measured process: its resident memory by kind of mapping (smaps), taken
    /// whenever its resident size reaches a new height, so the breakdown is the one at the peak.
    /// </summary>
    private sealed class Mappings
    {
        private long anonKb, fileKb, heapKb, jitKb, jitExecKb, llvmKb, shmemKb;

        public static Task<Mappings> Watch(Process p) => Task.Run(() =>
        {
            string status = $"/proc/{p.Id}/status", smaps = $"/proc/{p.Id}/smaps";
            var best = new Mappings();
            long peakKb = 0, takenAtKb = 0;
            while (!p.HasExited)
            {
                try
                {
                    long rss = StatusKb(status, "VmRSS:");
                    if (rss > peakKb) peakKb = rss;
                    if (rss >= takenAtKb + 1024)
                    {
                        takenAtKb = rss;
                        best = Read(smaps);
                    }
                }
                catch (IOException) { break; }
                catch (UnauthorizedAccessException) { break; }
                Thread.Sleep(10);
            }
            return best;
        });

        public void Into(Report r)
        {
            // Anonymous memory not the collector's: malloc (the driver, the window library,
            // SQLite, the runtime itself) and thread stacks.
            r.NativeMb = Math.Max(0, anonKb / 1024.0 - r.GcCommittedMb);
            r.MallocHeapMb = heapKb / 1024.0;
            r.JitCodeMb = jitKb / 1024.0;
            r.JitExecMb = jitExecKb / 1024.0;
            r.FileMb = fileKb / 1024.0;
            r.LlvmMb = llvmKb / 1024.0;
            r.ShmemMb = shmemKb / 1024.0;
        }

        private static Mappings Read(string smaps)
        {
            var m = new Mappings();
            string name = "", access = "";
            foreach (var line in File.ReadLines(smaps))
            {
                if (IsMappingLine(line))
                {
                    var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                    name = parts.Length > 5 ? parts[5].Trim() : "";
                    access = parts.Length > 1 ? parts[1] : "";
                    continue;
                }
                if (!line.StartsWith("Rss:", StringComparison.Ordinal)) continue;
                long kb = Kb(line);
                if (name.StartsWith("/memfd:doublemapper", StringComparison.Ordinal)) { m.jitKb += kb; if (access.Contains('x')) m.jitExecKb += kb; }
                else if (name.StartsWith("/SYSV", StringComparison.Ordinal) || name.StartsWith("/dev/shm", StringComparison.Ordinal) || name.StartsWith("/memfd:", StringComparison.Ordinal)) m.shmemKb += kb;
                else if (name.StartsWith('/')) { m.fileKb += kb; if (name.Contains("libLLVM", StringComparison.Ordinal)) m.llvmKb += kb; }
                else { m.anonKb += kb; if (name == "[heap]") m.heapKb += kb; }
            }
            return m;
        }

        public static long StatusKb(string status, string key)
        {
            foreach (var line in File.ReadLines(status))
                if (line.StartsWith(key, StringComparison.Ordinal)) return Kb(line);
            return 0;
        }

        private static long Kb(string line) =>
            long.Parse(line.AsSpan(line.IndexOf(':') + 1).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);

        /// <summary>"start-end perms offset dev inode [name]": a mapping's first line, not one of its "Key: value" lines.</summary>
        private static bool IsMappingLine(string line)
        {
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            return dash > 0 && space > dash && !line.AsSpan(0, dash).ContainsAnyExcept("0123456789abcdef");
        }
    }
}
