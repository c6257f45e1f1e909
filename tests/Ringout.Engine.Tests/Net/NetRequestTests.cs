/*
 * Checks how requests travel from a game component to a server and how their answers come back in
 * step with the world's frames. An Asker sends from a routine and yields on the request, and the
 * routine goes on only at a later frame boundary, so the frame number it notes tells when the
 * answer was seen. Most tests let the boundary wait for running transfers, which makes that number
 * exact however slow the server is. The others turn waiting off, or put an in-process handler in
 * place of the network. Timing checks pair a long server delay with a much shorter allowed time,
 * so blocking shows up as a failure.
 */
using System.Collections;
using System.Diagnostics;
using Ringout.Engine;

namespace Ringout.Engine.Tests.Net;

public sealed class NetRequestTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance of this class for each test case, so cases share
    /// neither a server nor its request count.
    /// </summary>
    private readonly StubServer server = new();

    public void Dispose() => server.Dispose();

    /// <summary>Sends a request from its own step and notes when, and whether, the step went on.</summary>
    private sealed class Asker : Component
    {
        public NetRequest? request;
        /// <summary>
        /// Stays at -1 until the routine goes on after its yield, which lets tests assert that it
        /// did not resume.
        /// </summary>
        public long resumedAtFrame = -1;

        /// <summary>
        /// The routine runs up to its first yield inside this call, so the request field is set and
        /// the request sent when Ask returns.
        /// </summary>
        public void Ask(NetRequest r) => StartRoutine(Steps(r));

        private IEnumerator Steps(NetRequest r)
        {
            request = r.Send(this);
            yield return r;
            // Reached once the request lets the routine continue, whether it succeeded or failed.
            // If the owner is switched off or destroyed first, this line is not run.
            resumedAtFrame = World.Clock.FrameCount;
        }
    }

    /// <summary>
    /// Builds a world whose asker has already lived through frame 1. A request sent right after
    /// this is therefore seen at frame 2 when the boundary waits.
    /// </summary>
    private static (HeadlessHost host, Asker asker) Game(bool waitAtBoundary)
    {
        var host = new HeadlessHost();
        NetSystem.Of(host.World).WaitForTransfersAtFrameBoundary = waitAtBoundary;
        var asker = host.World.CreateObject("Asker").AddComponent<Asker>();
        host.Step(); // the asker's first frame
        return (host, asker);
    }

    [Fact]
    public void A_waiting_frame_boundary_sees_a_slow_answer_in_the_very_next_frame_every_time()
    {
        var frames = new List<long>();
        // Repeated in a fresh world each time, to show that the frame of arrival does not depend
        // on how the transfer happens to be timed.
        for (int run = 0; run < 3; run++)
        {
            var (host, asker) = Game(waitAtBoundary: true);
            long sentIn = host.World.Clock.FrameCount;
            asker.Ask(NetRequest.Get(server.Text("pong", delayMs: 150)));
            // This one step has to block for the server's 150 ms, as nothing else in the test
            // waits for the answer.
            host.Step();
            Assert.True(asker.request!.IsDone);
            Assert.False(asker.request.IsError);
            Assert.Equal(200, asker.request.StatusCode);
            Assert.Equal("pong", asker.request.Text);
            frames.Add(asker.resumedAtFrame - sentIn);
        }
        Assert.Equal(new long[] { 1, 1, 1 }, frames);
    }

    /// <summary>Sends from inside a frame boundary, as a button pressed by the UI system's event pass would.</summary>
    private sealed class SendAtBoundary(Asker asker, string url, long inFrame) : IWorldSystem
    {
        public void BeforeFrame(World world)
        {
            // The frame count has already moved on when this runs, so inFrame 2 means the boundary
            // that opens frame 2.
            if (world.Clock.FrameCount == inFrame) asker.Ask(NetRequest.Get(url));
        }
    }

    /// <summary>Answers in this process, on the calling thread, and notes which thread asked.</summary>
    private sealed class InProcessAnswers : HttpMessageHandler
    {
        public readonly List<(string url, int thread)> asked = new();

        /// <summary>
        /// Hands back a finished task, so the answer exists before the send returns. The tests can
        /// then show that even an instant answer is held until the next boundary.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            asked.Add((request.RequestUri!.AbsolutePath, Environment.CurrentManagedThreadId));
            // Paths ending in "/missing" get 404 and the rest 200, so one handler serves both the
            // failing and the succeeding case.
            var status = request.RequestUri.AbsolutePath.EndsWith("/missing", StringComparison.Ordinal) ? 404 : 200;
            return Task.FromResult(new HttpResponseMessage((System.Net.HttpStatusCode)status) { Content = new StringContent("from " + request.RequestUri.AbsolutePath) });
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_world_with_its_own_transport_asks_it_on_the_sending_thread_and_sees_the_answer_at_the_next_boundary(bool waitAtBoundary)
    {
        var (host, asker) = Game(waitAtBoundary);
        var transport = new InProcessAnswers();
        NetSystem.Of(host.World).Transport = transport;
        long sentIn = host.World.Clock.FrameCount;
        asker.Ask(NetRequest.Get("http://127.0.0.1:9/api/missing"));
        // Asked at once, on this thread; not seen in the frame that sent it.
        Assert.Equal(new[] { ("/api/missing", Environment.CurrentManagedThreadId) }, transport.asked);
        // The handler has already answered, yet the request still counts as in flight, because
        // results are published at a boundary and not inside the sending call.
        Assert.Equal(NetRequestState.InFlight, asker.request!.State);
        host.Step();
        Assert.Equal(sentIn + 1, asker.resumedAtFrame);
        Assert.True(asker.request.IsError);
        Assert.Equal(404, asker.request.StatusCode);
        Assert.Equal("from /api/missing", asker.request.Text);

        // Without its own transport the world goes over the network again.
        NetSystem.Of(host.World).Transport = null;
        // A second asker gets its own first frame before it sends, as Game does for the first one.
        var other = host.World.CreateObject("Other").AddComponent<Asker>();
        host.Step();
        other.Ask(NetRequest.Get(server.Text("over the network")));
        // When the boundary does not wait, frames would race past the transfer, so the short sleep
        // gives it real time to finish.
        Assert.True(host.StepUntil(() => { Thread.Sleep(2); return other.resumedAtFrame >= 0; }, 2000));
        Assert.Equal("over the network", other.request!.Text);
        // Still the single earlier request, which proves the second one did not pass through the
        // removed handler.
        Assert.Single(transport.asked);
    }

    [Fact]
    public void A_request_sent_during_a_frame_boundary_is_answered_at_the_next_one()
    {
        // Game is not used here because it calls NetSystem.Of straight away, and this test needs
        // the sending system to be added ahead of the network's.
        var host = new HeadlessHost();
        var asker = host.World.CreateObject("Asker").AddComponent<Asker>();
        // Added before the network's own pass, so it sends inside frame 2's boundary, ahead of that pass.
        host.World.AddSystem(new SendAtBoundary(asker, server.Text("later"), inFrame: 2));
        NetSystem.Of(host.World).WaitForTransfersAtFrameBoundary = true;
        host.Step(2);
        // The network's pass in frame 2 ran after the send and was set to wait, but it leaves a
        // request alone that was sent during the same boundary. Otherwise the routine would resume
        // in the frame that sent it.
        Assert.Equal(NetRequestState.InFlight, asker.request!.State);
        Assert.Equal(-1, asker.resumedAtFrame);
        host.Step();
        Assert.Equal(3, asker.resumedAtFrame);
        Assert.Equal("later", asker.request.Text);
    }

    [Fact]
    public void Without_waiting_the_frames_go_on_while_the_transfer_runs()
    {
        var (host, asker) = Game(waitAtBoundary: false);
        // The server holds the answer for 600 ms and the three frames must be over within 300, so
        // a boundary that waited could not pass.
        asker.Ask(NetRequest.Get(server.Text("late", delayMs: 600)));
        var clock = Stopwatch.StartNew();
        host.Step(3);
        Assert.True(clock.ElapsedMilliseconds < 300, "a frame boundary blocked on the transfer");
        Assert.Equal(-1, asker.resumedAtFrame);
        Assert.Equal(NetRequestState.InFlight, asker.request!.State);

        Assert.True(host.StepUntil(() => { Thread.Sleep(5); return asker.resumedAtFrame >= 0; }, 2000));
        Assert.Equal("late", asker.request.Text);
        // A finished transfer must leave the in-flight count, or it would grow with each request.
        Assert.Equal(0, NetSystem.Of(host.World).InFlightCount);
    }

    [Theory]
    [InlineData(404, "unknown player")]
    [InlineData(500, "server error")]
    [InlineData(409, "")]
    public void A_failing_status_arrives_as_an_error_with_its_body(int status, string body)
    {
        // The 409 case has an empty body, so it shows that the error comes from the status and not
        // from there being text to report.
        var (host, asker) = Game(waitAtBoundary: true);
        asker.Ask(NetRequest.Get(server.Text(body, status)));
        host.Step();
        var r = asker.request!;
        Assert.True(r.IsDone);
        Assert.True(r.IsError);
        Assert.Equal(NetFailure.HttpStatus, r.Failure);
        Assert.Equal(status, r.StatusCode);
        Assert.Equal(body, r.Text);
        Assert.StartsWith($"HTTP {status}", r.Error);
    }

    [Theory]
    [InlineData("switch off")]
    [InlineData("deactivate object")]
    [InlineData("destroy")]
    public void Nothing_reaches_a_step_whose_owner_went_away(string how)
    {
        var (host, asker) = Game(waitAtBoundary: true);
        // The delay is twice the 1500 ms allowed below, so the test can tell a transfer that was
        // cut off from one that was waited for.
        asker.Ask(NetRequest.Get(server.Text("too late", delayMs: 3000)));
        switch (how)
        {
            case "switch off": asker.Enabled = false; break;
            case "deactivate object": asker.Object.SetActive(false); break;
            default: host.World.DestroyNow(asker.Object); break; // a deferred destroy would land after the next boundary
        }
        var clock = Stopwatch.StartNew();
        host.Step(3);
        Assert.Equal(-1, asker.resumedAtFrame);
        // Losing the owner releases the request as Aborted with empty text, so code still holding
        // a reference finds a settled state instead of a late answer.
        Assert.Equal(NetRequestState.Released, asker.request!.State);
        Assert.Equal(NetFailure.Aborted, asker.request.Failure);
        Assert.Equal("", asker.request.Text);
        Assert.Equal(0, NetSystem.Of(host.World).InFlightCount);
        // The abandoned transfer was cut off, not waited for.
        Assert.True(clock.ElapsedMilliseconds < 1500, $"the boundary waited {clock.ElapsedMilliseconds} ms for an abandoned transfer");

        // A destroyed owner cannot be switched back on, so that case ends here.
        if (how != "destroy")
        {
            // Switched back on, the owner does not get the old answer either.
            if (how == "switch off") asker.Enabled = true; else asker.Object.SetActive(true);
            host.Step(3);
            Assert.Equal(-1, asker.resumedAtFrame);
        }
    }

    [Fact]
    public void A_transfer_slower_than_its_time_limit_ends_as_an_error()
    {
        // A new world starts with a limit of 20 seconds, which applies to requests that set none
        // of their own.
        Assert.Equal(TimeSpan.FromSeconds(20), NetSystem.Of(new World()).DefaultTimeLimit);

        var (host, asker) = Game(waitAtBoundary: true);
        NetSystem.Of(host.World).DefaultTimeLimit = TimeSpan.FromMilliseconds(200);
        var clock = Stopwatch.StartNew();
        // The answer would take 5 seconds and the limit is 200 ms. Ending before 3 seconds shows
        // that the limit, and not the server, finished the transfer.
        asker.Ask(NetRequest.Get(server.Text("never seen", delayMs: 5000)));
        host.Step();
        Assert.True(clock.ElapsedMilliseconds < 3000, $"the limit did not end the transfer ({clock.ElapsedMilliseconds} ms)");
        var r = asker.request!;
        Assert.True(r.IsDone);
        Assert.True(r.IsError);
        Assert.Equal(NetFailure.TimedOut, r.Failure);
        Assert.Contains("time limit", r.Error);
        Assert.Equal("", r.Text);

        // A request's own limit wins over the default.
        var (host2, asker2) = Game(waitAtBoundary: true);
        NetSystem.Of(host2.World).DefaultTimeLimit = TimeSpan.FromMilliseconds(50);
        // An answer after 150 ms would miss the default of 50 ms, so it can only arrive because
        // the request's own 5 seconds are used.
        asker2.Ask(NetRequest.Get(server.Text("in time", delayMs: 150)).WithLimit(TimeSpan.FromSeconds(5)));
        host2.Step();
        Assert.False(asker2.request!.IsError);
        Assert.Equal("in time", asker2.request.Text);
    }

    [Theory]
    [InlineData("https://ringout.example/api/", null)]
    [InlineData("http://127.0.0.1:5000/api/", null)]
    [InlineData("http://127.8.9.10/api/", null)]
    [InlineData("http://localhost:8080/api/", null)]
    [InlineData("http://[::1]:8080/api/", null)]
    [InlineData("http://ringout.example/api/", "https")]
    [InlineData("http://10.1.2.3:9/api/", "https")]
    [InlineData("http://192.168.0.10/api/", "https")]
    [InlineData("http://127.0.0.1.example.com/api/", "https")]
    [InlineData("ftp://127.0.0.1/file", "ftp")]
    [InlineData("file:///etc/passwd", "absolute")]
    [InlineData("/api/leaderboard/", "absolute")]
    [InlineData("", "absolute")]
    public void Plain_http_goes_only_to_this_machine(string url, string? refusalMentions)
    {
        // The returned string is the reason for refusal, or null when the address is fine. The out
        // value is set only in the accepted case.
        string? refusal = NetSystem.CheckAddress(url, out var uri);
        if (refusalMentions == null)
        {
            Assert.Null(refusal);
            Assert.NotNull(uri);
        }
        else
        {
            Assert.NotNull(refusal);
            Assert.Contains(refusalMentions, refusal);
            Assert.Null(uri);
        }
    }

    [Fact]
    public void A_refused_request_fails_at_the_next_boundary_without_leaking_its_signature()
    {
        var lines = new List<string>();
        // The list is locked here and where it is read, because log lines may come from a thread
        // other than the test's. The listener is held until the method ends.
        using var _ = Log.Listen((_, line) => { lock (lines) lines.Add(line); });
        var (host, asker) = Game(waitAtBoundary: true);
        // Were it sent, this address would not answer at all and the step would wait for the limit.
        asker.Ask(NetRequest.Get("http://10.255.255.1:9/api/get-player-data/u1?hash=0123456789abcdef"));
        Assert.False(asker.request!.IsDone); // failures are seen at a boundary too, never inside the call
        var clock = Stopwatch.StartNew();
        host.Step();
        Assert.True(clock.ElapsedMilliseconds < 1000);
        // Frame 1 was spent in Game, so the refusal reaches the routine at the very next boundary,
        // like an ordinary answer.
        Assert.Equal(2, asker.resumedAtFrame);
        Assert.Equal(NetFailure.Refused, asker.request.Failure);
        Assert.Contains("https", asker.request.Error);
        lock (lines)
        {
            Assert.Contains(lines, l => l.Contains("Refused"));
            Assert.DoesNotContain(lines, l => l.Contains("0123456789abcdef"));
        }
        // The error text can be shown or logged by callers, so the query's hash must be missing
        // there as well as from the log.
        Assert.DoesNotContain("0123456789abcdef", asker.request.Error);
    }

    [Fact]
    public void A_closed_port_is_a_transport_failure()
    {
        var (host, asker) = Game(waitAtBoundary: true);
        // The port is noted before the server shuts down, which leaves an address on this machine
        // with nothing listening. The class disposes the server again afterwards, so StubServer
        // has to accept a second Dispose.
        int closedPort = server.Port;
        server.Dispose();
        asker.Ask(NetRequest.Get($"http://127.0.0.1:{closedPort}/text?hash=feedbeef"));
        host.Step();
        Assert.True(asker.request!.IsError);
        Assert.Equal(NetFailure.Transport, asker.request.Failure);
        // No response arrived, so there is no status to report and it stays 0. That separates this
        // failure from one with an HTTP error status.
        Assert.Equal(0, asker.request.StatusCode);
        Assert.NotEqual("", asker.request.Error);
        Assert.DoesNotContain("feedbeef", asker.request.Error);
    }

    [Fact]
    public void Form_bodies_are_url_encoded_in_field_order()
    {
        var fields = new List<KeyValuePair<string, string>>
        {
            new("name", "Jo Ann & Co"),
            new("ip", "1.2.3.4"),
            new("city", "Köln=+/?"),
            new("empty", ""),
            new("a.b-c_d~", "*'()!"),
        };
        // A space becomes "+", while a real plus becomes %2B so the two stay apart. "ö" is written
        // as its two UTF-8 bytes, %C3%B6. Dot, hyphen, underscore and tilde pass unchanged, but
        // *'()! are escaped.
        const string expected = "name=Jo+Ann+%26+Co&ip=1.2.3.4&city=K%C3%B6ln%3D%2B%2F%3F&empty=&a.b-c_d~=%2A%27%28%29%21";
        Assert.Equal(expected, FormEncoding.Encode(fields));
        // An empty value is allowed, as the "empty" field shows, but an empty field name is
        // rejected.
        Assert.Throws<ArgumentException>(() => FormEncoding.Encode([new("", "x")]));

        var (host, asker) = Game(waitAtBoundary: true);
        asker.Ask(NetRequest.PostForm(server.Root + "echo", fields));
        host.Step();
        // The echo returns what went over the wire, so this also pins the content type to have no
        // charset suffix.
        Assert.Equal($"POST|application/x-www-form-urlencoded|{expected}", asker.request!.Text);
    }

    [Fact]
    public void A_request_is_sent_once_and_only_by_a_live_owner()
    {
        var (host, asker) = Game(waitAtBoundary: true);
        // Send returns the request itself, so it can be kept from the same expression.
        var r = NetRequest.Get(server.Text("x")).Send(asker);
        Assert.Throws<InvalidOperationException>(() => r.Send(asker));
        // Switching the owner off releases the request already in flight, which the last assertion
        // sees, and also makes the owner unfit to send a new one.
        asker.Enabled = false;
        Assert.Throws<InvalidOperationException>(() => NetRequest.Get(server.Text("x")).Send(asker));
        host.Step();
        Assert.Equal(NetRequestState.Released, r.State);
    }

    [Fact]
    public void A_request_sent_again_asks_anew_and_sending_it_makes_nothing_on_the_games_thread()
    {
        var (host, asker) = Game(waitAtBoundary: true);
        var r = NetRequest.Get(server.Text("pong"));
        Assert.False(r.CanSendAgain); // never sent
        r.Send(asker);
        Assert.False(r.CanSendAgain); // in flight
        Assert.Throws<InvalidOperationException>(() => r.SendAgain(asker));
        host.Step();
        Assert.True(r.IsDone);
        r.Dispose();
        // Read after the first answer has arrived, so the loop's three sends are the only
        // difference at the end.
        int asked = server.Requests;

        for (int round = 0; round < 3; round++)
        {
            Assert.True(r.CanSendAgain);
            // The counter covers only the calling thread, so what the transfer allocates on other
            // threads is not charged to the send.
            long before = GC.GetAllocatedBytesForCurrentThread();
            r.SendAgain(asker);
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            if (round > 0) Assert.Equal(0, spent); // the first round pays for its code paths
            Assert.Equal(NetRequestState.InFlight, r.State);
            Assert.Equal("", r.Text); // the last answer's results are gone
            // The step stays outside the measured stretch; only SendAgain itself must be free of
            // allocations.
            host.Step();
            Assert.True(r.IsDone);
            Assert.Equal("pong", r.Text);
            r.Dispose();
        }
        // The server counts a request before it answers, so with the last answer in hand the count
        // is final. Three more proves that each round really asked again and did not reuse an old
        // answer.
        Assert.Equal(asked + 3, server.Requests);
    }
}

internal static class NetRequestTestExtensions
{
    /// <summary>
    /// Returns the same request, so a limit can be set inside the expression that builds it, before
    /// it is sent.
    /// </summary>
    public static NetRequest WithLimit(this NetRequest request, TimeSpan limit)
    {
        request.TimeLimit = limit;
        return request;
    }
}
