using System.Net;

namespace Ringout.Engine;

/// <summary>
/// The world's network service. Requests run on one shared HTTP client in the background; at the
/// start of every frame (BeforeFrame) this system looks at the requests in flight: those whose owner
/// was switched off are aborted, and those whose transfer has ended are marked done, so their owners'
/// steps resume in that same frame.
///
/// An answer is never seen in the frame that sent its request, only from the next frame boundary on.
/// Headless runs set <see cref="WaitForTransfersAtFrameBoundary"/>: the frame boundary then waits
/// until every request sent before this frame has ended (each within its time limit), so an answer is
/// always seen in the frame after the one that sent the request, and a run with the same seed
/// replays exactly.
/// </summary>
public sealed class NetSystem : IWorldSystem
{
    /// <summary>The time limit of a request that sets none.</summary>
    public static readonly TimeSpan StandardTimeLimit = TimeSpan.FromSeconds(20);

    /// <summary>Extra time the blocking frame boundary grants a transfer past its limit before giving up on it.</summary>
    private static readonly TimeSpan BlockingSlack = TimeSpan.FromSeconds(5);

    // One client for the process: connections are pooled and reused. Its own timeout is off because
    // every request carries its own time limit. Certificates are checked the standard way.
    private static readonly HttpClient Shared = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private HttpClient? own;

    private readonly List<NetRequest> inFlight = new();
    private TimeSpan defaultTimeLimit = StandardTimeLimit;

    /// <summary>The world's network service, created on first use.</summary>
    public static NetSystem Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var system = world.GetSystem<NetSystem>();
        if (system == null)
        {
            system = new NetSystem();
            world.AddSystem(system);
        }
        return system;
    }

    /// <summary>When true, each frame boundary waits for every transfer in flight to end (headless runs).</summary>
    public bool WaitForTransfersAtFrameBoundary { get; set; }

    /// <summary>
    /// A way of the world's own to its server instead of the network: a message handler that answers
    /// in this process (a server without a socket, as the simulator runs it). Its transfers start on
    /// the sending thread, so a handler that answers at once has its answer ready before the frame
    /// ends; they are still seen at the next frame boundary, as any other. Null (the default): the
    /// shared network client. The handler is not disposed by the world.
    /// </summary>
    public HttpMessageHandler? Transport
    {
        get => transport;
        set
        {
            transport = value;
            own = value == null ? null : new HttpClient(value, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };
        }
    }
    private HttpMessageHandler? transport;

    /// <summary>The client this world's requests go through.</summary>
    internal HttpClient Client => own ?? Shared;

    /// <summary>True when transfers start on the sending thread (see <see cref="Transport"/>).</summary>
    internal bool SendsInline => own != null;

    /// <summary>The time limit of requests that set none; 20 seconds unless changed.</summary>
    public TimeSpan DefaultTimeLimit
    {
        get => defaultTimeLimit;
        set
        {
            if (value <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(value), value, "a time limit must be positive");
            defaultTimeLimit = value;
        }
    }

    /// <summary>Requests sent whose end has not been seen yet.</summary>
    public int InFlightCount => inFlight.Count;

    internal void Track(NetRequest request) => inFlight.Add(request);

    public void BeforeFrame(World world)
    {
        if (inFlight.Count == 0) return;
        long frame = world.Clock.FrameCount;

        // Owners switched off since the last boundary: their steps are gone, so are their transfers.
        for (int i = 0; i < inFlight.Count; i++)
        {
            var r = inFlight[i];
            if (r.State == NetRequestState.InFlight && !r.Owner!.IsActiveAndEnabled) r.Abandon();
        }

        if (WaitForTransfersAtFrameBoundary)
        {
            for (int i = 0; i < inFlight.Count; i++)
            {
                var r = inFlight[i];
                if (r.State == NetRequestState.InFlight && r.sentInFrame < frame) r.WaitForTransfer(BlockingSlack);
            }
        }

        // In the order they were sent, so that answers seen at one boundary resume their steps in a fixed order.
        int kept = 0;
        for (int i = 0; i < inFlight.Count; i++)
        {
            var r = inFlight[i];
            if (r.State != NetRequestState.InFlight) continue; // released by its user
            if (r.sentInFrame < frame && r.TransferEnded) { r.Complete(); continue; }
            inFlight[kept++] = r;
        }
        if (kept < inFlight.Count) inFlight.RemoveRange(kept, inFlight.Count - kept);
    }

    /// <summary>
    /// Whether the game may talk to <paramref name="url"/>: https anywhere, plain http only to this
    /// machine. Returns null when it may, else the reason it may not (no part of the address's query).
    /// </summary>
    public static string? CheckAddress(string url, out Uri? uri)
    {
        uri = null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed) || parsed.IsFile || parsed.IsUnc)
            return "not an absolute http or https address";
        if (parsed.Scheme == Uri.UriSchemeHttps)
        {
            uri = parsed;
            return null;
        }
        if (parsed.Scheme == Uri.UriSchemeHttp)
        {
            if (IsLoopback(parsed))
            {
                uri = parsed;
                return null;
            }
            return $"plain http is allowed only to this machine (a loopback address); {parsed.Host} must be reached over https";
        }
        return $"only https addresses (and plain http to this machine) are allowed, not {parsed.Scheme}:";
    }

    private static bool IsLoopback(Uri uri)
    {
        if (uri.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6)
            return IPAddress.TryParse(uri.DnsSafeHost, out var address) && IPAddress.IsLoopback(address);
        return string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase);
    }
}
