using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Ringout.Bench.Server;

/// <summary>
/// nginx in front of server instances on this machine, configured from deploy/nginx.conf with
/// this run's ports (the instance lines and the listen line are replaced), in a folder of its own.
/// The server bench measures through it, and the deploy test checks it.
/// </summary>
sealed class NginxBalancer : IDisposable
{
    readonly Process _nginx;
    readonly string _prefix;
    readonly string[] _control;

    public int Port { get; }

    public string Root => $"http://127.0.0.1:{Port}/";

    NginxBalancer(Process nginx, string prefix, string[] control, int port) => (_nginx, _prefix, _control, Port) = (nginx, prefix, control, port);

    /// <summary>The system's nginx, or null when there is none.</summary>
    public static string? Executable =>
        new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);

    /// <summary>deploy/nginx.conf of this source tree, found from the program's folder upwards; null outside one.</summary>
    public static string? Template
    {
        get
        {
            for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
            {
                string candidate = Path.Combine(folder.FullName, "deploy", "nginx.conf");
                if (File.Exists(candidate))
                    return candidate;
            }
            return null;
        }
    }

    /// <summary>The template with these instances and this port.</summary>
    public static string Configure(string template, IReadOnlyList<int> instances, int port)
    {
        var lines = new List<string>();
        bool listed = false;
        foreach (string line in File.ReadAllLines(template))
        {
            if (line.TrimEnd().EndsWith("# instance", StringComparison.Ordinal))
            {
                if (!listed)
                    lines.AddRange(instances.Select(p => $"        server 127.0.0.1:{p} max_fails=1 fail_timeout=10s;"));
                listed = true;
            }
            else if (line.TrimEnd().EndsWith("# listen", StringComparison.Ordinal))
                lines.Add($"        listen 127.0.0.1:{port};");
            else
                lines.Add(line);
        }
        if (!listed)
            throw new InvalidDataException($"{template} has no upstream line marked \"# instance\".");
        return string.Join('\n', lines) + '\n';
    }

    /// <summary>Starts nginx for these instances; on <paramref name="cores"/> ("8-14") only, when given.</summary>
    public static async Task<NginxBalancer> StartAsync(IReadOnlyList<int> instances, string? cores = null)
    {
        string executable = Executable ?? throw new InvalidOperationException("nginx is not installed");
        string template = Template ?? throw new InvalidOperationException("deploy/nginx.conf was not found above " + AppContext.BaseDirectory);
        int port = FreePort();
        string prefix = Directory.CreateTempSubdirectory("ringout-nginx-").FullName;
        // Run as root, nginx's workers are another user; they must reach their temporary folders.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(prefix, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
                | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        Directory.CreateDirectory(Path.Combine(prefix, "temp"));
        string config = Path.Combine(prefix, "nginx.conf");
        File.WriteAllText(config, Configure(template, instances, port));
        string[] control = ["-p", prefix + "/", "-c", config, "-e", Path.Combine(prefix, "error.log"), "-g", $"daemon off; pid {Path.Combine(prefix, "nginx.pid")};"];
        bool pinned = cores is not null && File.Exists("/usr/bin/taskset");
        var start = new ProcessStartInfo(pinned ? "/usr/bin/taskset" : executable) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        if (pinned)
        {
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(cores!);
            start.ArgumentList.Add(executable);
        }
        foreach (string argument in control)
            start.ArgumentList.Add(argument);
        var nginx = Process.Start(start)!;
        nginx.BeginErrorReadLine();
        nginx.BeginOutputReadLine();
        var balancer = new NginxBalancer(nginx, prefix, control, port);
        for (int attempt = 0; attempt < 200; attempt++)
        {
            if (nginx.HasExited)
            {
                string log = File.Exists(Path.Combine(prefix, "error.log")) ? File.ReadAllText(Path.Combine(prefix, "error.log")) : "";
                balancer.Dispose();
                throw new InvalidOperationException($"nginx did not start: {log}");
            }
            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, port);
                return balancer;
            }
            catch (SocketException)
            {
                await Task.Delay(25);
            }
        }
        balancer.Dispose();
        throw new TimeoutException("nginx did not listen");
    }

    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>Stops nginx with its own stop signal (its workers end with the master), then forgets its folder.</summary>
    public void Dispose()
    {
        if (!_nginx.HasExited)
        {
            var stop = new ProcessStartInfo(Executable!) { UseShellExecute = false, RedirectStandardError = true };
            foreach (string argument in _control)
                stop.ArgumentList.Add(argument);
            stop.ArgumentList.Add("-s");
            stop.ArgumentList.Add("stop");
            using (var signal = Process.Start(stop)!)
                signal.WaitForExit();
            if (!_nginx.WaitForExit(5000))
                _nginx.Kill(entireProcessTree: true);
        }
        _nginx.Dispose();
        try { Directory.Delete(_prefix, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
