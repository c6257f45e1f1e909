/*
 * Serves canned answers over real HTTP so request tests can choose the body, status and delay
 * through the address alone. The constructor finds a free port and starts an accept loop in the
 * background, which hands each request to a task of its own. Dispose cancels pending delays and
 * stops the listener, and that ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Ringout.Engine.Tests.Net;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 for the request tests:
/// "/text?body=…&amp;status=…&amp;delay=…" answers with that body and status after that many
/// milliseconds; "/echo" answers with the method, the content type and the body it received.
/// </summary>
internal sealed class StubServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Raised by the accept loop and read from the test's thread, hence the interlocked and
    /// volatile access.
    /// </summary>
    private int requests;

    public StubServer()
    {
        // A free port: ask the system for one, then listen on it.
        for (int attempt = 0; ; attempt++)
        {
            // Port 0 lets the system choose. The probe must let go of the port before the listener
            // can take it, and another process may grab it in between, so the whole round can be
            // repeated.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            listener.Prefixes.Clear();
            listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            // Attempts 0 to 4 try again with a new port; a failure at attempt 5 leaves the
            // constructor as an exception.
            try { listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _ = Task.Run(Serve);
    }

    public int Port { get; }
    public string Root => $"http://127.0.0.1:{Port}/";
    public int Requests => Volatile.Read(ref requests);

    /// <summary>
    /// The body is escaped so that characters such as "&amp;" don't split the query.
    /// </summary>
    public string Text(string body, int status = 200, int delayMs = 0) =>
        $"{Root}text?body={Uri.EscapeDataString(body)}&status={status}&delay={delayMs}";

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            // Stopping the listener makes this wait throw, which is the normal way out of the
            // loop.
            try { context = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            Interlocked.Increment(ref requests);
            // Not awaited, so a delayed answer does not hold up the next request.
            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        var request = context.Request;
        var response = context.Response;
        try
        {
            string body;
            if (request.Url!.AbsolutePath == "/echo")
            {
                using var reader = new StreamReader(request.InputStream, Encoding.UTF8);
                body = $"{request.HttpMethod}|{request.ContentType}|{await reader.ReadToEndAsync()}";
            }
            else
            {
                var query = System.Web.HttpUtility.ParseQueryString(request.Url.Query);
                body = query["body"] ?? "";
                response.StatusCode = int.Parse(query["status"] ?? "200");
                int delay = int.Parse(query["delay"] ?? "0");
                if (delay > 0) await Task.Delay(delay, stop.Token);
            }
            byte[] bytes = Encoding.UTF8.GetBytes(body);
            response.ContentType = "text/plain; charset=utf-8";
            // The length is in bytes, which exceeds the character count for text such as "ö".
            response.ContentLength64 = bytes.Length;
            await response.OutputStream.WriteAsync(bytes);
            response.Close();
        }
        catch (Exception)
        {
            // Reached when the client has hung up or Dispose cancelled the delay; the connection
            // is dropped without an answer.
            try { response.Abort(); } catch (Exception) { }
        }
    }

    private int disposed;

    public void Dispose()
    {
        // Only the first call does the work, so a test may close the server early and the test
        // class can still dispose it.
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        stop.Cancel();
        try { listener.Stop(); listener.Close(); } catch (Exception) { }
        stop.Dispose();
    }
}
