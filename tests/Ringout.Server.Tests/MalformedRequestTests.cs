/*
 * Sends broken HTTP requests over plain sockets and checks that the server answers each with a
 * 4xx, logs it briefly and goes on working. Head builds the request head, RawStatus sends it with
 * the body and reads back the status, and the Bodies table feeds two of the tests. The tests cover
 * every form route, the log output of a real server process, and many clients at once. In the
 * first and the last of them, a broken request carries the signature of a real battle, whose token
 * must survive it.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Ringout.Server.Tests;

/// <summary>Whatever a client sends, a malformed request is a 4xx with one log line, never a 500.</summary>
public class MalformedRequestTests
{
    /// <summary>Sends raw bytes and reads the status code of the answer (0 when the server closed without one).</summary>
    internal static async Task<int> RawStatus(int port, string head, byte[] body, bool closeEarly = false)
    {
        // A plain socket is used because HttpClient would not send bodies such as a chunk size of
        // "zz".
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await stream.WriteAsync(body);
        // Ends the sending side while the server still waits for the rest of the body, then leaves
        // without reading. The 0 returned here says nothing about the server.
        if (closeEarly)
        {
            client.Client.Shutdown(SocketShutdown.Send);
            return 0;
        }
        var buffer = new byte[512];
        int read = 0;
        try
        {
            // Twelve bytes are just enough for "HTTP/1.1 200". One read may bring fewer, so the
            // loop goes on until they are there or the connection ends.
            while (read < 12)
            {
                int n = await stream.ReadAsync(buffer.AsMemory(read));
                if (n == 0) break;
                read += n;
            }
        }
        catch (IOException) { }
        string text = Encoding.ASCII.GetString(buffer, 0, read);
        // The status stands at positions 9 to 11, so "HTTP/1.1 400" gives 400. An answer cut
        // short, or one that is not HTTP/1.1, gives 0.
        return text.StartsWith("HTTP/1.1 ", StringComparison.Ordinal) && text.Length >= 12 ? int.Parse(text.AsSpan(9, 3)) : 0;
    }

    /// <summary>
    /// Each line in headers must bring its own line break, because only the empty line that ends
    /// the head is added here. Content-Length also has to be in there, as nothing is computed from
    /// the body.
    /// </summary>
    static string Head(string method, string target, string headers) =>
        $"{method} {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n{headers}\r\n";

    // The body's headers and bytes; every one a form the game never sends.
    public static TheoryData<string, string, string> Bodies => new()
    {
        { "broken multipart", "Content-Type: multipart/form-data; boundary=x\r\nContent-Length: 3\r\n", "abc" },
        { "chunk size that overflows", "Content-Type: application/x-www-form-urlencoded\r\nTransfer-Encoding: chunked\r\n", "FFFFFFFFFFFFFFFFFF\r\nabc\r\n0\r\n\r\n" },
        { "chunk header that is no number", "Content-Type: application/x-www-form-urlencoded\r\nTransfer-Encoding: chunked\r\n", "zz\r\nabc\r\n0\r\n\r\n" },
        { "broken escape", "Content-Type: application/x-www-form-urlencoded\r\nContent-Length: 9\r\n", "name=%zz1" },
        { "bytes that are not UTF-8", "Content-Type: application/x-www-form-urlencoded\r\nContent-Length: 8\r\n", "name=%ff" },
        { "a field twice", "Content-Type: application/x-www-form-urlencoded\r\nContent-Length: 15\r\n", "name=a&name=bob" },
        { "JSON", "Content-Type: application/json\r\nContent-Length: 14\r\n", "{\"name\":\"Bob\"}" },
        { "another charset", "Content-Type: application/x-www-form-urlencoded; charset=latin1\r\nContent-Length: 8\r\n", "name=Bob" },
        { "too many fields", "Content-Type: application/x-www-form-urlencoded\r\nContent-Length: 67\r\n", string.Join('&', Enumerable.Range(0, 17).Select(i => $"k{i:00}")) },
        { "no content type", "Content-Length: 8\r\n", "name=Bob" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task A_malformed_body_is_refused_with_a_4xx_on_every_form_route(string what, string headers, string body)
    {
        await using var test = await TestServer.StartAsync();
        string userId = await test.RegisterUserId("device-A", "Alice");
        var (token, _) = await test.StartBattle(userId);
        test.Clock.Now += TimeSpan.FromMinutes(1);
        byte[] bytes = Encoding.ASCII.GetBytes(body);
        int port = test.Server.Port;
        // Signed as the route expects (the score with its battle's token), and with a hash that fits nothing.
        string[] targets =
        [
            $"/api/init-player-by-uid/device-B?hash={test.Sign("device-B", "")}",
            $"/api/change-player-name/{userId}?hash={test.Sign(userId, "")}",
            $"/api/update-player-score/{userId}?hash={test.Sign(userId, token)}",
            $"/api/init-player-by-uid/device-B?hash=00000000000000000000000000000000",
            $"/api/update-player-score/{userId}?hash=nothex",
        ];
        foreach (string target in targets)
        {
            int status = await RawStatus(port, Head("POST", target, headers), bytes);
            // A status of 0 fails too, so closing the connection without an answer does not count
            // as a refusal. The message leaves out the query to keep the hash out of it.
            Assert.True(status is >= 400 and < 500, $"{what} on {target[..target.IndexOf('?')]}: {status}");
        }
        // The battle is still there for its real result.
        Assert.Equal(HttpStatusCode.OK, (await test.PostScore(userId, token, 100, 1)).StatusCode);
    }

    [Fact]
    public async Task Refusals_write_one_line_each_and_no_stack_trace()
    {
        var lines = new ConcurrentQueue<string>();
        // A separate process is started so that the test sees what an operator would see on the
        // console, including output that does not pass through a log hook.
        using var server = await ServerProcess.StartAsync(new Dictionary<string, string>
        {
            ["RINGOUT_SECRET_KEY"] = "0123456789abcdef",
            ["RINGOUT_HOME"] = TestServer.NewFolder(),
            ["RINGOUT_DEFAULT_COUNTRY"] = "DE",
        });
        // Attached once the server is running, so earlier startup lines are not collected. The two
        // streams can report at the same time, hence the concurrent queue.
        server.Process.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
        server.Process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
        int sent = 0;
        foreach (var row in Bodies)
        {
            string headers = (string)row[1], body = (string)row[2];
            int status = await RawStatus(server.Port, Head("POST", "/api/change-player-name/u1?hash=0", headers), Encoding.ASCII.GetBytes(body));
            Assert.True(status is >= 400 and < 500, $"{row[0]}: {status}");
            sent++;
        }
        // Output arrives through events some time after the answer, so the last lines get a moment
        // to come in before the queue is copied.
        await Task.Delay(300);
        var all = lines.ToArray();
        // "at " at the start of a line marks a stack frame, and "fail:" is how the console logger
        // labels an error.
        Assert.DoesNotContain(all, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal) || l.Contains("fail:") || l.Contains("Exception"));
        // Compared with the number of requests sent, so a missing line and a doubled line both
        // fail. New rows in Bodies are counted without a change here.
        Assert.Equal(sent, all.Count(l => l.Contains("Refused ")));
    }

    [Fact]
    public async Task Scores_under_concurrent_load_with_broken_and_abandoned_bodies_all_arrive()
    {
        var faults = new ConcurrentQueue<string>();
        string folder = TestServer.NewFolder();
        // Each player starts six battles before the clock moves, so the limit on battles per
        // minute must not get in the way. The log sink keeps only warnings and worse; ordinary
        // refusals are expected to stay below that.
        await using var test = await TestServer.StartAsync(new EmbeddedServerOptions
        {
            BattlesPerMinute = 0,
            LogSink = (level, _, line) => { if (level >= LogLevel.Warning) faults.Enqueue(line); },
        }, folder);
        // 64 players with 6 battles each give 384 real results, each accompanied by two bad
        // requests.
        const int Players = 64, Rounds = 6;
        var ids = await Task.WhenAll(Enumerable.Range(0, Players).Select(i => test.RegisterUserId($"d{i}", $"P{i}")));
        var tokens = new string[Players][];
        for (int p = 0; p < Players; p++)
        {
            tokens[p] = new string[Rounds];
            for (int r = 0; r < Rounds; r++)
                tokens[p][r] = (await test.StartBattle(ids[p])).Token;
        }
        test.Clock.Now += TimeSpan.FromMinutes(2);
        var statuses = new ConcurrentBag<int>();
        // The form ends with an empty name, and the result is accepted all the same. It is pure
        // ASCII, so its length in bytes can serve directly as Content-Length.
        byte[] good = Encoding.ASCII.GetBytes("level=1&score=100&punchCount=1&koCount=1&fightDuration=40.0&countryCode=DE&name=");
        // Players run in parallel while the rounds of one player follow each other, so the load
        // falls on the server as a whole and not on one player's record.
        await Task.WhenAll(Enumerable.Range(0, Players).Select(p => Task.Run(async () =>
        {
            for (int r = 0; r < Rounds; r++)
            {
                // All three requests of a round use this signed target. If the cut-off or the
                // broken one spent the token, the real result after them would be refused.
                string target = $"/api/update-player-score/{ids[p]}?hash={test.Sign(ids[p], tokens[p][r])}";
                // Beside every real result: one body cut off by a client that goes away, one broken.
                _ = await RawStatus(test.Server.Port, Head("POST", target, $"Content-Type: application/x-www-form-urlencoded\r\nContent-Length: {good.Length}\r\n"), good[..20], closeEarly: true);
                statuses.Add(await RawStatus(test.Server.Port, Head("POST", target, "Content-Type: multipart/form-data; boundary=x\r\nContent-Length: 3\r\n"), "abc"u8.ToArray()));
                statuses.Add(await RawStatus(test.Server.Port, Head("POST", target, $"Content-Type: application/x-www-form-urlencoded\r\nContent-Length: {good.Length}\r\n"), good));
            }
        })));
        // Only answers that were waited for are in the bag; the abandoned requests were discarded.
        // A 0 here therefore means that the server closed the connection without answering.
        Assert.DoesNotContain(statuses, s => s is 0 or >= 500);
        // Of the 768 statuses exactly 384 may be 200, so a broken body that was accepted would
        // fail as surely as a lost result.
        Assert.Equal(Players * Rounds, statuses.Count(s => s == 200));
        // Six results of 100 make 600 for each player. This catches a score that was answered with
        // 200 but lost or counted twice.
        foreach (string id in ids)
            Assert.Equal(Rounds * 100, (await test.Standing(id)).Score);
        Assert.Empty(faults);
    }
}
