using System.Diagnostics;
using System.Net;
using Ringout.Protocol;

namespace Ringout.Bench.Server;

/// <summary>
/// One, two and four server instances, each its own process on a core of its own (as each would
/// be a machine or a container of its own in a deployment), on one PostgreSQL, behind nginx
/// configured from deploy/nginx.conf. 256 players play through the balancer: a battle start (a
/// write) and their own standing with its rank (a read) per round, signed as the game signs them.
/// The score update is left out: a server run alone times every match by its real clock, and
/// cannot be told that this one took no time.
/// </summary>
static class InstanceScaling
{
    /// <summary>
    /// Players playing at once. Each waits for its answer before it asks again, so the rate can be
    /// no more than the players over the answer time, whatever the instances could serve: with
    /// too few, the figure measures the database's answer time instead of the instances.
    /// </summary>
    const int Clients = 256;
    const string Secret = "BenchSecretKey16";

    /// <remarks>
    /// One core each by default: what is measured is whether instances add up, so the instances
    /// must be what runs short. With two cores each, four instances would hold 8 of this machine's
    /// 15 cores and leave 7 for the 256 players, nginx and PostgreSQL, which at four times one
    /// instance's load need more than that (PostgreSQL alone 5.6 cores at 35,000 requests/s), and
    /// the figure would measure the machine instead of the server. `--instance-cores N` says otherwise.
    /// </remarks>
    public static async Task MeasureAsync(Report report, string postgres, int seconds, int coresPerInstance = 1)
    {
        if (NginxBalancer.Executable is null || NginxBalancer.Template is null)
        {
            report.Say("instances behind nginx: skipped (no nginx here, or deploy/nginx.conf not found)");
            return;
        }
        // The instances get the first cores, the same number each; the players (this process) and nginx the
        // rest, so the load they make takes nothing from the instances' share.
        int instanceCores = 4 * coresPerInstance;
        string? loadCores = null;
        var self = Process.GetCurrentProcess();
        nint affinity = OperatingSystem.IsLinux() ? self.ProcessorAffinity : 0;
        if (OperatingSystem.IsLinux() && Environment.ProcessorCount > instanceCores + 2)
        {
            loadCores = $"{instanceCores}-{Environment.ProcessorCount - 1}";
            self.ProcessorAffinity = (nint)(((1L << Environment.ProcessorCount) - 1) & ~((1L << instanceCores) - 1));
            report.Say($"  instances on cores 0-{instanceCores - 1} ({coresPerInstance} each), players and nginx on cores {loadCores}");
        }
        var perSecond = new Dictionary<int, double>();
        try
        {
            foreach (int count in new[] { 1, 2, 4 })
            {
                string schema = "bench_" + Guid.NewGuid().ToString("N")[..12];
                string database = BenchDatabase.CreateSchema(postgres, schema);
                var instances = new List<Process>();
                try
                {
                    var ports = new List<int>();
                    for (int i = 0; i < count; i++)
                    {
                        int port = NginxBalancer.FreePort();
                        instances.Add(Start(database, port, coresPerInstance, $"{i * coresPerInstance}-{(i + 1) * coresPerInstance - 1}"));
                        ports.Add(port);
                    }
                    foreach (int port in ports)
                        await WaitReadyAsync(port);
                    using var balancer = await NginxBalancer.StartAsync(ports, loadCores);
                    var (best, busy) = await PlayAsync(balancer.Root, seconds, instances);
                    perSecond[count] = best;
                    string noun = count == 1 ? "instance" : "instances";
                    report.Say($"  {count} {noun} behind nginx on PostgreSQL: {best:N0} requests/s (best of 3 rounds of {seconds} s), " +
                               $"each instance busy {busy:F2} of its {coresPerInstance} cores");
                    report.Figure($"battle start + standing, {count} {noun} behind nginx, PostgreSQL", best, "requests/s");
                }
                finally
                {
                    foreach (var instance in instances)
                    {
                        if (!instance.HasExited)
                            instance.Kill(entireProcessTree: true);
                        instance.WaitForExit();
                        instance.Dispose();
                    }
                    BenchDatabase.DropSchema(postgres, schema);
                }
            }
        }
        finally
        {
            if (OperatingSystem.IsLinux())
                self.ProcessorAffinity = affinity;
        }
        double ratio = perSecond[4] / perSecond[1];
        report.Figure("four instances / one instance, PostgreSQL", ratio, "ratio", 2.0, ratio >= 2.0);
    }

    static Process Start(string database, int port, int coresPerInstance, string cores)
    {
        string server = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Ringout.Server.exe" : "Ringout.Server");
        bool pinned = OperatingSystem.IsLinux() && File.Exists("/usr/bin/taskset");
        var start = new ProcessStartInfo(pinned ? "/usr/bin/taskset" : server) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (pinned)
        {
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(cores);
            start.ArgumentList.Add(server);
        }
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add($"http://127.0.0.1:{port}");
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("RINGOUT_", StringComparison.Ordinal) || k.StartsWith("ASPNETCORE_", StringComparison.Ordinal)).ToList())
            start.Environment.Remove(name);
        start.Environment["RINGOUT_SECRET_KEY"] = Secret;
        start.Environment["RINGOUT_DATABASE"] = database;
        start.Environment["RINGOUT_DEFAULT_COUNTRY"] = "DE";
        start.Environment["RINGOUT_TRUSTED_PROXIES"] = "127.0.0.1";
        start.Environment["RINGOUT_RATE_LIMIT"] = "0";
        start.Environment["RINGOUT_REGISTRATIONS_PER_HOUR"] = "0";
        start.Environment["RINGOUT_BATTLES_PER_MINUTE"] = "0";
        start.Environment["DOTNET_PROCESSOR_COUNT"] = coresPerInstance.ToString(System.Globalization.CultureInfo.InvariantCulture);
        start.Environment["Logging__LogLevel__Default"] = "Warning";
        var process = Process.Start(start)!;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    static async Task WaitReadyAsync(int port)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        for (int attempt = 0; attempt < 300; attempt++)
        {
            try
            {
                if ((await http.GetAsync($"http://127.0.0.1:{port}/health/ready")).StatusCode == HttpStatusCode.OK)
                    return;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            await Task.Delay(50);
        }
        throw new TimeoutException($"the instance on port {port} did not become ready");
    }

    /// <summary>
    /// The best of three rounds after a warm-up, in requests per second through the balancer, and
    /// how many cores each instance kept busy in that round.
    /// </summary>
    static async Task<(double PerSecond, double Busy)> PlayAsync(string root, int seconds, List<Process> instances)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients, PooledConnectionLifetime = Timeout.InfiniteTimeSpan });
        var players = new (Uri Battle, Uri Standing)[Clients];
        for (int i = 0; i < Clients; i++)
        {
            string device = $"scaling-{i}", name = $"Scale{i}";
            var form = new FormUrlEncodedContent([new("ip", ""), new("name", name), new("countryCode", "DE")]);
            using var answer = await http.PostAsync($"{root}api/init-player-by-uid/{device}?hash={RequestSignature.Digest(device + name + Secret)}", form);
            answer.EnsureSuccessStatusCode();
            string userId = (await answer.Content.ReadAsStringAsync()).Trim('"');
            string hash = RequestSignature.Digest(userId + Secret);
            players[i] = (new Uri($"{root}api/init-battle/{userId}/1/3?hash={hash}"), new Uri($"{root}api/get-player-data/{userId}?hash={hash}"));
        }

        async Task<(long Requests, long Failures)> Round(double forSeconds)
        {
            long requests = 0, failures = 0;
            long stopAt = Stopwatch.GetTimestamp() + (long)(forSeconds * Stopwatch.Frequency);
            await Task.WhenAll(players.Select(player => Task.Run(async () =>
            {
                long mine = 0, bad = 0;
                while (Stopwatch.GetTimestamp() < stopAt)
                {
                    foreach (var url in new[] { player.Battle, player.Standing })
                    {
                        using var answer = await http.GetAsync(url);
                        await answer.Content.LoadIntoBufferAsync();
                        if (answer.IsSuccessStatusCode) mine++; else bad++;
                    }
                }
                Interlocked.Add(ref requests, mine);
                Interlocked.Add(ref failures, bad);
            })));
            return (requests, failures);
        }

        await Round(3);
        (double PerSecond, double Busy) best = (0, 0);
        for (int round = 0; round < 3; round++)
        {
            var cpuBefore = instances.Select(p => p.TotalProcessorTime).ToArray();
            var watch = Stopwatch.StartNew();
            var (requests, failures) = await Round(seconds);
            double wall = watch.Elapsed.TotalSeconds;
            if (failures > 0)
                throw new InvalidOperationException($"{failures} requests failed through the balancer");
            double busy = instances.Select((p, i) => (p.TotalProcessorTime - cpuBefore[i]).TotalSeconds).Average() / wall;
            if (requests / wall > best.PerSecond)
                best = (requests / wall, busy);
        }
        return best;
    }
}
