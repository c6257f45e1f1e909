using System.Collections;
using System.Net.Http.Headers;
using System.Text;

namespace Ringout.Engine;

public enum NetRequestState
{
    /// <summary>Built, not sent yet.</summary>
    Unsent,
    /// <summary>Sent; the transfer runs in the background or its end has not been seen yet.</summary>
    InFlight,
    /// <summary>The answer (or the failure) was seen at a frame boundary; the results are readable.</summary>
    Done,
    /// <summary>Released by its user, or dropped because its owner was switched off.</summary>
    Released,
}

/// <summary>Why a request counts as failed.</summary>
public enum NetFailure
{
    None,
    /// <summary>Never sent: the address is not one the game may talk to.</summary>
    Refused,
    /// <summary>No answer: no connection, name not resolved, secure connection refused, connection lost.</summary>
    Transport,
    /// <summary>No complete answer within the request's time limit.</summary>
    TimedOut,
    /// <summary>The server answered with status 400 or higher; the body is still readable.</summary>
    HttpStatus,
    /// <summary>Released while in flight.</summary>
    Aborted,
}

/// <summary>
/// One HTTP request owned by a component. The transfer runs in the background; its end is seen at
/// the next frame boundary, so the owner's resumable step waits for it like for any other wait:
/// <code>
/// var request = NetRequest.Get(url).Send(this);
/// yield return request;            // resumes in the frame whose boundary saw the answer
/// if (!request.IsError) Use(request.Text);
/// request.Dispose();
/// </code>
/// If the owner is switched off or destroyed before the answer is seen, its step is dropped with it
/// and the transfer is aborted at the next frame boundary: nothing of the answer reaches the game.
/// Plain http is allowed only to this machine (a loopback address); everything else must be https,
/// checked with the system's standard certificate validation.
/// </summary>
public sealed class NetRequest : IEnumerator, IDisposable, IThreadPoolWorkItem
{
    private readonly byte[]? body;
    private Component? owner;
    private Uri? uri;
    private TimeSpan limit;
    internal long sentInFrame;
    private Outcome outcome = Outcome.Pending;

    // The transfer runs on the thread pool, handed over without a task or a closure, so that sending
    // (and sending again, see SendAgain) makes nothing on the game's thread. "ended" is set while no
    // transfer runs; the transfer writes its outcome before it sets it.
    private readonly ManualResetEventSlim ended = new(initialState: true);
    private Outcome transferOutcome;
    private readonly object cancelLock = new();
    private CancellationTokenSource? cancel;
    private volatile bool abortRequested;
    private HttpClient? client;

    private readonly string contentType = FormEncoding.ContentType;

    private NetRequest(HttpMethod method, string url, string? formBody)
    {
        ArgumentNullException.ThrowIfNull(url);
        Method = method;
        Url = url;
        FormBody = formBody;
        if (formBody != null) body = Encoding.UTF8.GetBytes(formBody);
    }

    private NetRequest(string url, byte[] bytes, string contentType)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(bytes);
        Method = HttpMethod.Post;
        Url = url;
        body = bytes;
        this.contentType = contentType;
    }

    /// <summary>A GET with an empty body.</summary>
    public static NetRequest Get(string url) => new(HttpMethod.Get, url, null);

    /// <summary>A POST whose body is <paramref name="bytes"/> as they are, of the given media type (a file).</summary>
    public static NetRequest PostBytes(string url, byte[] bytes, string contentType) => new(url, bytes, contentType);

    /// <summary>A POST whose body is the URL-encoded form of <paramref name="fields"/>, in their order.</summary>
    public static NetRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields) =>
        new(HttpMethod.Post, url, FormEncoding.Encode(fields));

    public HttpMethod Method { get; }

    /// <summary>The full address. It may carry a signature in its query: never write it to a log.</summary>
    public string Url { get; }

    /// <summary>The encoded form body of a form POST; null for a GET or a POST of bytes.</summary>
    public string? FormBody { get; }

    /// <summary>How long the transfer may take before it ends as an error; null takes the system's default (20 s).</summary>
    public TimeSpan? TimeLimit { get; set; }

    public NetRequestState State { get; private set; }

    public Component? Owner => owner;

    /// <summary>The answer has been seen at a frame boundary.</summary>
    public bool IsDone => State == NetRequestState.Done || (State == NetRequestState.Released && outcome.Seen);

    /// <summary>HTTP status of the answer; 0 when there was none.</summary>
    public int StatusCode => outcome.Status;

    /// <summary>The whole response body as text; "" when there is none. A failed answer keeps its body.</summary>
    public string Text => outcome.Text;

    /// <summary>True when the transfer failed or the status is 400 or higher.</summary>
    public bool IsError => outcome.Failure != NetFailure.None;

    public NetFailure Failure => outcome.Failure;

    /// <summary>What went wrong, for a log line; "" when nothing did. Never holds the address's query.</summary>
    public string Error => outcome.Error;

    /// <summary>
    /// True when the request may be sent again with <see cref="SendAgain"/>: its last answer has
    /// been seen or it was released, and no transfer of it still runs in the background.
    /// </summary>
    public bool CanSendAgain => State is NetRequestState.Done or NetRequestState.Released && ended.IsSet;

    /// <summary>
    /// Sends the same request once more (a probe asked again and again), as a request just built
    /// would be sent; the results of the last answer are gone. Only when <see cref="CanSendAgain"/>.
    /// </summary>
    public NetRequest SendAgain(Component owner)
    {
        if (!CanSendAgain) throw new InvalidOperationException("the request is still in flight, or was never sent");
        ArgumentNullException.ThrowIfNull(owner);
        if (!owner.IsActiveAndEnabled)
            throw new InvalidOperationException($"{owner.GetType().Name} is switched off and cannot own a request");
        State = NetRequestState.Unsent;
        outcome = Outcome.Pending;
        this.owner = null;
        return Send(owner);
    }

    /// <summary>
    /// Sends the request now, on behalf of <paramref name="owner"/>. The owner must be active: a
    /// switched-off component cannot wait for anything.
    /// </summary>
    public NetRequest Send(Component owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (State != NetRequestState.Unsent)
            throw new InvalidOperationException("a request is sent once; build a new one to ask again, or send it again once done");
        if (!owner.IsActiveAndEnabled)
            throw new InvalidOperationException($"{owner.GetType().Name} is switched off and cannot own a request");
        this.owner = owner;
        sentInFrame = owner.World.Clock.FrameCount;
        var system = NetSystem.Of(owner.World);
        limit = TimeLimit ?? system.DefaultTimeLimit;
        if (limit <= TimeSpan.Zero) throw new InvalidOperationException("a request's time limit must be positive");

        // The address is checked once; a request sent again goes where it went before.
        string? refusal = uri == null ? NetSystem.CheckAddress(Url, out uri) : null;
        if (refusal != null)
        {
            Log.Warn($"Refused a request: {refusal}");
            transferOutcome = Outcome.Failed(NetFailure.Refused, 0, "", refusal);
        }
        else
        {
            client = system.Client;
            abortRequested = false;
            ended.Reset();
            // Over the network the transfer starts on the thread pool, so nothing of it (the
            // connection, the secure handshake) holds up the frame; a transport of the world's own
            // answers in this process, on this thread.
            if (system.SendsInline) _ = RunTransferAsync();
            else ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }
        State = NetRequestState.InFlight;
        system.Track(this);
        return this;
    }

    /// <summary>Releases the request: a transfer still running is aborted. The results stay readable.</summary>
    public void Dispose()
    {
        if (State == NetRequestState.InFlight)
        {
            lock (cancelLock)
            {
                abortRequested = true;
                try { cancel?.Cancel(); }
                catch (ObjectDisposedException) { } // the transfer has just ended on its own
            }
            outcome = Outcome.Failed(NetFailure.Aborted, 0, "", "aborted");
        }
        State = NetRequestState.Released;
    }

    // ------------------------------------------------------------------ called by NetSystem at frame boundaries

    internal bool TransferEnded => ended.IsSet;

    // Only headless replays ask for this: there the frame boundary waits on purpose, so that the
    // same seed sees every answer at the same frame. A window never comes here.
    internal void WaitForTransfer(TimeSpan slack) => ended.Wait(limit + slack);

    /// <summary>The frame boundary sees the end of the transfer: its results become the request's.</summary>
    internal void Complete()
    {
        outcome = transferOutcome with { Seen = true };
        State = NetRequestState.Done;
    }

    /// <summary>The owner went away before the answer was seen: abort, and let nothing reach it.</summary>
    internal void Abandon() => Dispose();

    // ------------------------------------------------------------------ the transfer (background)

    void IThreadPoolWorkItem.Execute() => _ = RunTransferAsync();

    private async Task RunTransferAsync()
    {
        var source = new CancellationTokenSource(limit);
        lock (cancelLock)
        {
            cancel = source;
            if (abortRequested) source.Cancel(); // released before the transfer began
        }
        try { transferOutcome = await TransferAsync(uri!, limit, source).ConfigureAwait(false); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            transferOutcome = Outcome.Failed(NetFailure.Transport, 0, "", "the transfer failed");
        }
        finally
        {
            lock (cancelLock) cancel = null;
            source.Dispose();
            ended.Set();
        }
    }

    private async Task<Outcome> TransferAsync(Uri uri, TimeSpan limit, CancellationTokenSource source)
    {
        var token = source.Token;
        try
        {
            using var message = new HttpRequestMessage(Method, uri);
            if (body != null)
            {
                message.Content = new ByteArrayContent(body);
                message.Content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
            }
            using var response = await client!.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            string text = await response.Content.ReadAsStringAsync(token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status >= 400)
            {
                string reason = string.IsNullOrEmpty(response.ReasonPhrase) ? "" : " " + response.ReasonPhrase;
                return Outcome.Failed(NetFailure.HttpStatus, status, text, $"HTTP {status}{reason}");
            }
            return new Outcome(status, text, NetFailure.None, "", false);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            return abortRequested
                ? Outcome.Failed(NetFailure.Aborted, 0, "", "aborted")
                : Outcome.Failed(NetFailure.TimedOut, 0, "", $"no answer within the time limit of {limit.TotalSeconds:0.###} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or OperationCanceledException)
        {
            return Outcome.Failed(NetFailure.Transport, 0, "", Describe(e, uri));
        }
    }

    /// <summary>The transport's own description, with the address's query cut out should it appear.</summary>
    private static string Describe(Exception e, Uri uri)
    {
        string text = e.InnerException is { } inner && !string.IsNullOrEmpty(inner.Message) && inner.Message != e.Message
            ? $"{e.Message} ({inner.Message})"
            : e.Message;
        if (uri.Query.Length > 1) text = text.Replace(uri.Query, "", StringComparison.Ordinal);
        return text;
    }

    // ------------------------------------------------------------------ waiting (a step yields the request)

    bool IEnumerator.MoveNext() => State switch
    {
        NetRequestState.Unsent => throw new InvalidOperationException("send a request before waiting for it"),
        NetRequestState.InFlight => true,
        _ => false,
    };

    object? IEnumerator.Current => null;

    void IEnumerator.Reset() => throw new NotSupportedException();

    private readonly record struct Outcome(int Status, string Text, NetFailure Failure, string Error, bool Seen)
    {
        public static readonly Outcome Pending = new(0, "", NetFailure.None, "", false);

        public static Outcome Failed(NetFailure failure, int status, string text, string error) =>
            new(status, text, failure, error, false);
    }
}
