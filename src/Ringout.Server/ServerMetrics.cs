using Prometheus;
using Ringout.Server.Storage;

namespace Ringout.Server;

/// <summary>
/// What an operator's dashboard reads from a server run alone, in the Prometheus text format:
/// requests by route and status, refusals by reason, answer times, the writer's queue and commit
/// times, and the battles waiting for their result. Each server has a registry of its own (two
/// servers in one process, as in the tests, count apart); the game's embedded server has none.
/// </summary>
internal sealed class ServerMetrics
{
    /// <summary>Answer times from a tenth of a millisecond to about 3 s.</summary>
    static readonly double[] AnswerBuckets = Histogram.ExponentialBuckets(0.0001, 2.5, 12);

    /// <summary>Commit times from 20 µs to about 1 s.</summary>
    static readonly double[] CommitBuckets = Histogram.ExponentialBuckets(0.00002, 2.5, 12);

    readonly Counter _requests;
    readonly Histogram _answerTimes;
    readonly Counter _refusals;
    readonly Histogram _commitTimes;
    readonly Counter _commitWrites;
    readonly Gauge _queue;
    readonly Gauge _openBattles;

    public CollectorRegistry Registry { get; } = Metrics.NewCustomRegistry();

    public ServerMetrics(IGameStore store, TimeProvider clock)
    {
        var factory = Metrics.WithCustomRegistry(Registry);
        _requests = factory.CreateCounter("ringout_http_requests_total", "Requests answered, by route and status.",
            new CounterConfiguration { LabelNames = ["route", "status"] });
        _answerTimes = factory.CreateHistogram("ringout_http_request_duration_seconds", "Time from a request's arrival to the end of its answer, by route.",
            new HistogramConfiguration { LabelNames = ["route"], Buckets = AnswerBuckets });
        _refusals = factory.CreateCounter("ringout_refusals_total", "Requests refused with a 4xx, by reason.",
            new CounterConfiguration { LabelNames = ["reason"] });
        _commitTimes = factory.CreateHistogram("ringout_store_commit_duration_seconds",
            "Time to run and commit one batch of writes (SQLite's writer) or one write (PostgreSQL).",
            new HistogramConfiguration { Buckets = CommitBuckets });
        _commitWrites = factory.CreateCounter("ringout_store_writes_total", "Writes committed.");
        _queue = factory.CreateGauge("ringout_store_write_queue", "Writes waiting for the writer.");
        _openBattles = factory.CreateGauge("ringout_open_battles", "Battles started within the token lifetime whose result has not come yet.");

        store.CommitObserver = (took, writes) =>
        {
            _commitTimes.Observe(took.TotalSeconds);
            _commitWrites.Inc(writes);
        };
        // The two gauges are read from the store when the metrics are asked for, not kept up to date on every request.
        Registry.AddBeforeCollectCallback(async cancel =>
        {
            _queue.Set(store.PendingWrites);
            _openBattles.Set(await store.CountOpenBattlesAsync(clock.GetUtcNow() - BattleEndpoints.TokenLifetime));
        });
    }

    public void Answered(string route, int status, TimeSpan took)
    {
        _requests.WithLabels(route, StatusText(status)).Inc();
        _answerTimes.WithLabels(route).Observe(took.TotalSeconds);
    }

    /// <summary>
    /// A refusal's reason as a label: its text up to the first colon, so that a reason carrying
    /// what the client sent ("the request could not be read: …") counts under one label.
    /// </summary>
    public void Refused(string reason)
    {
        int colon = reason.IndexOf(':');
        string label = colon > 0 ? reason[..colon] : reason;
        _refusals.WithLabels(label.Length > 80 ? label[..80] : label).Inc();
    }

    static readonly string[] StatusTexts = Enumerable.Range(0, 600).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    static string StatusText(int status) => status is >= 0 and < 600 ? StatusTexts[status] : "other";
}
