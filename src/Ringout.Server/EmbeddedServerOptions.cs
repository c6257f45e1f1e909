namespace Ringout.Server;

/// <summary>Settings of the server the game starts inside its own process. All are optional.</summary>
public sealed class EmbeddedServerOptions
{
    /// <summary>Builds below this version are told an update is available ("minor"). Null: no such version.</summary>
    public string? LatestVersion { get; init; }

    /// <summary>Builds below this version are told they must update ("major"). Null: no such version.</summary>
    public string? MinimumVersion { get; init; }

    /// <summary>The country the location service answers, a two-letter code. Null: the machine's region.</summary>
    public string? DefaultCountry { get; init; }

    /// <summary>The loopback port to listen on; 0 (the default) takes a free one.</summary>
    public int Port { get; init; }

    /// <summary>
    /// No port at all: requests reach the server only through <see cref="EmbeddedServer.CreateHandler"/>,
    /// in this process, on the sending thread (the simulator). The addresses keep the loopback form
    /// (port <see cref="Port"/>, 0 by default) so the game's address rules hold.
    /// </summary>
    public bool InProcess { get; init; }

    /// <summary>The SQLite database file, or a PostgreSQL connection string. Null: "server.db" in the data folder.</summary>
    public string? DatabasePath { get; init; }

    /// <summary>Requests per minute per address; 0 (the default) is no limit, as only this machine can connect.</summary>
    public int RateLimitPerMinute { get; init; }

    /// <summary>The server's clock (battle token ages, quotas, pruning). Null: the system clock.</summary>
    public TimeProvider? TimeProvider { get; init; }

    /// <summary>
    /// A clock per player, for matches played faster than real time (the simulator): a player's
    /// battles and results are timed by the clock given for its user id, so the server's checks
    /// of a result against the time its match took stay on. Null, or null for a user id: <see cref="TimeProvider"/>.
    /// </summary>
    public Func<string, TimeProvider?>? PlayerClocks { get; init; }

    /// <summary>New registrations per address per hour; 0 (the default) is no limit, as only this machine can connect.</summary>
    public int RegistrationsPerHour { get; init; }

    /// <summary>Battle starts per player per minute, timed by the player's clock; 0 is no limit.</summary>
    public int BattlesPerMinute { get; init; } = ServerSettings.DefaultBattlesPerMinute;

    /// <summary>Seeds the opponents handed out, so the same seed meets the same field; null (the default): drawn afresh.</summary>
    public int? OpponentSeed { get; init; }

    /// <summary>
    /// Plays the uploaded replays again inside this server, in the background, and marks each
    /// result verified or failed (the game hands in its own checker). Null: results stay unverified.
    /// </summary>
    public Ringout.Protocol.IReplayChecker? ReplayChecker { get; init; }

    /// <summary>How many replays are checked at once (the checker is called from that many threads); 1 by default.</summary>
    public int Verifiers { get; init; } = 1;

    /// <summary>
    /// Whether the leaderboard counts only verified results. Null (the default): when there is a
    /// <see cref="ReplayChecker"/> to verify them; without one every accepted result counts.
    /// </summary>
    public bool? LeaderboardCountsVerifiedOnly { get; init; }

    /// <summary>The share of results checked, 0 to 1 (results that would enter the top 100 always are); 1 (the default) checks all.</summary>
    public double VerifySample { get; init; } = 1.0;

    /// <summary>
    /// Where the server's log lines go (level, the writing part of the server, the line), so the
    /// game can keep them in its own log. Null: the console.
    /// </summary>
    public Action<LogLevel, string, string>? LogSink { get; init; }
}
