using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Ringout.Server;

/// <summary>
/// The server without a socket: requests reach the same application (routes, limits, store) as
/// an HTTP message handler in this process, and run on the thread that sends them. The simulator
/// uses it: its frames wait for every answer, and over loopback each answer cost the hand-offs
/// between half a dozen threads (the client's pool, the sockets' event loop, the server's pool and
/// back), a quarter of a millisecond on an idle machine, more on a busy one, for a few dozen
/// microseconds of work. Here the work is all there is.
///
/// An answer is whole when the handler returns: the body is buffered, as the game's answers are
/// small. The peer is this machine (127.0.0.1), as on the loopback port.
/// </summary>
internal sealed class InProcessServer : IServer
{
    private Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>>? run;

    public InProcessServer(string address)
    {
        var addresses = new ServerAddressesFeature();
        addresses.Addresses.Add(address);
        Features.Set<IServerAddressesFeature>(addresses);
    }

    public IFeatureCollection Features { get; } = new FeatureCollection();

    /// <summary>A handler that sends its requests to this server; valid once the server has started.</summary>
    public HttpMessageHandler CreateHandler() => new Handler(this);

    public Task StartAsync<TContext>(IHttpApplication<TContext> application, CancellationToken cancellationToken) where TContext : notnull
    {
        run = (request, cancel) => SendAsync(application, request, cancel);
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        run = null;
        return Task.CompletedTask;
    }

    public void Dispose() => run = null;

    private static async Task<HttpResponseMessage> SendAsync<TContext>(IHttpApplication<TContext> application, HttpRequestMessage request, CancellationToken cancel)
        where TContext : notnull
    {
        var uri = request.RequestUri ?? throw new InvalidOperationException("a request needs an address");
        byte[] body = request.Content == null ? [] : await request.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false);

        var headers = new HeaderDictionary { ["Host"] = uri.Authority };
        foreach (var h in request.Headers) headers[h.Key] = h.Value.ToArray();
        if (request.Content != null)
            foreach (var h in request.Content.Headers) headers[h.Key] = h.Value.ToArray();
        if (body.Length > 0) headers.ContentLength = body.Length;

        var features = new FeatureCollection();
        features.Set<IHttpRequestFeature>(new HttpRequestFeature
        {
            Protocol = "HTTP/1.1",
            Scheme = uri.Scheme,
            Method = request.Method.Method,
            PathBase = "",
            Path = PathString.FromUriComponent(uri).Value ?? "/",
            QueryString = QueryString.FromUriComponent(uri).Value ?? "",
            RawTarget = uri.PathAndQuery,
            Headers = headers,
            Body = new MemoryStream(body, writable: false),
        });
        features.Set<IHttpRequestBodyDetectionFeature>(new BodyDetection(body.Length > 0));
        var response = new ResponseFeature();
        var responseBody = new MemoryStream();
        features.Set<IHttpResponseFeature>(response);
        features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(responseBody));
        features.Set<IHttpConnectionFeature>(new HttpConnectionFeature
        {
            ConnectionId = Guid.NewGuid().ToString("N"),
            LocalIpAddress = IPAddress.Loopback,
            LocalPort = uri.Port,
            RemoteIpAddress = IPAddress.Loopback,
        });
        features.Set<IHttpRequestLifetimeFeature>(new HttpRequestLifetimeFeature { RequestAborted = cancel });

        var context = application.CreateContext(features);
        Exception? failure = null;
        try
        {
            await application.ProcessRequestAsync(context).ConfigureAwait(false);
            await response.StartAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // What a socket server answers to a request the application failed on before it wrote.
            failure = e;
            if (!response.HasStarted)
            {
                response.StatusCode = StatusCodes.Status500InternalServerError;
                response.Headers.Clear();
                responseBody.SetLength(0);
            }
        }
        finally
        {
            application.DisposeContext(context, failure);
        }
        await response.CompleteAsync().ConfigureAwait(false);

        var answer = new HttpResponseMessage((HttpStatusCode)response.StatusCode)
        {
            RequestMessage = request,
            ReasonPhrase = response.ReasonPhrase,
            Content = new ByteArrayContent(responseBody.ToArray()),
        };
        foreach (var h in response.Headers)
            if (!answer.Headers.TryAddWithoutValidation(h.Key, (IEnumerable<string?>)h.Value))
                answer.Content.Headers.TryAddWithoutValidation(h.Key, (IEnumerable<string?>)h.Value);
        return answer;
    }

    private sealed class Handler(InProcessServer server) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var run = server.run ?? throw new HttpRequestException("the server is not running");
            return run(request, cancellationToken);
        }
    }

    private sealed class BodyDetection(bool canHaveBody) : IHttpRequestBodyDetectionFeature
    {
        public bool CanHaveBody { get; } = canHaveBody;
    }

    /// <summary>The answer's status and headers, with the callbacks the application registers for its start and end.</summary>
    private sealed class ResponseFeature : IHttpResponseFeature
    {
        private readonly List<(Func<object, Task> callback, object state)> starting = new(), completed = new();

        public int StatusCode { get; set; } = StatusCodes.Status200OK;
        public string? ReasonPhrase { get; set; }
        public IHeaderDictionary Headers { get; set; } = new HeaderDictionary();
        public Stream Body { get; set; } = Stream.Null;
        public bool HasStarted { get; private set; }

        public void OnStarting(Func<object, Task> callback, object state) => starting.Add((callback, state));
        public void OnCompleted(Func<object, Task> callback, object state) => completed.Add((callback, state));

        /// <summary>The answer is sent as a whole at the end, so its start is there too; the last registered runs first.</summary>
        public async Task StartAsync()
        {
            if (HasStarted) return;
            for (int i = starting.Count - 1; i >= 0; i--) await starting[i].callback(starting[i].state).ConfigureAwait(false);
            HasStarted = true;
        }

        public async Task CompleteAsync()
        {
            for (int i = completed.Count - 1; i >= 0; i--) await completed[i].callback(completed[i].state).ConfigureAwait(false);
        }
    }
}
