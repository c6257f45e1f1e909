/*
 * Launches the server executable from the test output folder as a child process and waits until it
 * answers over HTTP. StartAsync takes a free port, builds the start information, begins draining
 * both output streams and then polls the probe. An instance owns its process: Dispose kills it
 * rather than asking it to shut down.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Ringout.Server.Tests;

/// <summary>The server run alone, as an operator runs it: its own process, settings from the environment.</summary>
sealed class ServerProcess : IDisposable
{
    public Process Process { get; }
    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}/api/";

    ServerProcess(Process process, int port) => (Process, Port) = (process, port);

    /// <summary>Every line the server wrote to its standard output so far.</summary>
    public System.Collections.Concurrent.ConcurrentQueue<string> Output { get; } = new();

    public static string Executable =>
        Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Ringout.Server.exe" : "Ringout.Server");

    public static ProcessStartInfo StartInfo(int port, IReadOnlyDictionary<string, string> environment)
    {
        var start = new ProcessStartInfo(Executable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add($"http://127.0.0.1:{port}");
        // Drops inherited settings before the caller's are added, so variables such as
        // RINGOUT_TEST_STORE on the test machine don't reach the server. ToList copies the names
        // first, because the loop removes from the collection being read.
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("RINGOUT_", StringComparison.Ordinal) || k.StartsWith("ASPNETCORE_", StringComparison.Ordinal)).ToList())
            start.Environment.Remove(name);
        foreach (var (name, value) in environment)
            start.Environment[name] = value;
        return start;
    }

    /// <summary>Starts the server and waits until its probe answers.</summary>
    public static async Task<ServerProcess> StartAsync(IReadOnlyDictionary<string, string> environment)
    {
        int port = FreePort();
        var process = Process.Start(StartInfo(port, environment))!;
        var server = new ServerProcess(process, port);
        // Attached before reading begins so no line is missed; null data marks the end of the
        // stream.
        process.OutputDataReceived += (_, line) => { if (line.Data is not null) server.Output.Enqueue(line.Data); };
        process.BeginOutputReadLine();
        // Standard error is read without a handler only to keep its pipe from filling up, which
        // would block the server.
        process.BeginErrorReadLine();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        // The pauses alone add up to 10 s (200 × 50 ms); a probe that hangs adds up to 2 s per
        // attempt.
        for (int attempt = 0; attempt < 200; attempt++)
        {
            // A server that ended during startup fails the test at once instead of using up the
            // attempts.
            if (process.HasExited)
                throw new InvalidOperationException($"the server process ended with {process.ExitCode}");
            try
            {
                // A refused connection or a timed-out request lands in the empty catches below and
                // counts as not ready yet.
                if ((await http.GetAsync($"http://127.0.0.1:{port}/probe")).StatusCode == HttpStatusCode.OK)
                    return server;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            await Task.Delay(50);
        }
        server.Dispose();
        throw new TimeoutException("the server process did not answer its probe");
    }

    public static int FreePort()
    {
        // The listener is closed on return, which frees the port for the server to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>Ends the process at once, as kill -9 does: no shutdown, no flush.</summary>
    public void Kill()
    {
        // Skipping an ended process lets a test call Kill and still dispose afterwards.
        if (!Process.HasExited)
            Process.Kill(entireProcessTree: true);
        Process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        Process.Dispose();
    }
}
