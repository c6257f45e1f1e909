using System.Globalization;
using System.Net;
using Ringout.Protocol;

namespace Ringout.Server;

/// <summary>
/// Everything an operator can set. The server run alone reads it from the environment; the game's
/// embedded server builds it from <see cref="EmbeddedServerOptions"/>.
/// </summary>
internal sealed record ServerSettings
{
    public const int SecretKeyLength = RequestSignature.SecretLength;
    public const int DefaultRateLimitPerMinute = 600;

    /// <summary>
    /// New registrations per client address per hour. A household or a school behind one address
    /// registers a few devices; a script registering players by the hundred does not get far.
    /// </summary>
    public const int DefaultRegistrationsPerHour = 20;

    /// <summary>
    /// Battle starts per player per minute. The shortest real match (three bots knocked out at
    /// once, or a fall right after the start) with its line-up and game-over screen takes about six
    /// seconds, so a player cannot honestly start more than about ten battles a minute.
    /// </summary>
    public const int DefaultBattlesPerMinute = 10;

    public required string SecretKey { get; init; }
    public required string DatabasePath { get; init; }
    public AppVersion? LatestVersion { get; init; }
    public AppVersion? MinimumVersion { get; init; }

    /// <summary>Country code answered by the location service for addresses it cannot place ("" if none is known).</summary>
    public required string DefaultCountry { get; init; }

    /// <summary>Requests per minute per client address; 0 switches the limit off.</summary>
    public int RateLimitPerMinute { get; init; } = DefaultRateLimitPerMinute;

    /// <summary>New registrations per client address per hour; 0 switches the quota off.</summary>
    public int RegistrationsPerHour { get; init; } = DefaultRegistrationsPerHour;

    /// <summary>Battle starts per player per minute; 0 switches the quota off.</summary>
    public int BattlesPerMinute { get; init; } = DefaultBattlesPerMinute;

    /// <summary>
    /// Proxies whose X-Forwarded-For and X-Forwarded-Proto headers are believed, so that the rate
    /// limit, the quotas and the location service see the player's address. Empty: the headers are
    /// ignored and the socket's address counts.
    /// </summary>
    public IReadOnlyList<IPNetwork> TrustedProxies { get; init; } = [];

    /// <summary>
    /// The server run alone, for operators and the web: health checks, metrics and the leaderboard
    /// pages. The game's embedded server has none of them (nothing to scrape, nothing to count).
    /// </summary>
    public bool ForOperators { get; init; }

    /// <summary>The addresses and networks whose requests for the metrics are answered; others get a 403.</summary>
    public IReadOnlyList<IPNetwork> MetricsFrom { get; init; } = LoopbackOnly;

    /// <summary>Log lines as one JSON object each (for log shippers) instead of the console's text lines.</summary>
    public bool JsonLogs { get; init; }

    /// <summary>The machine itself: a metrics scraper on the same host, and nobody else, unless the operator says so.</summary>
    public static readonly IReadOnlyList<IPNetwork> LoopbackOnly = [IPNetwork.Parse("127.0.0.0/8"), IPNetwork.Parse("::1/128")];

    /// <summary>
    /// Whether the leaderboard and a player's rank count only the results that verified by their
    /// replay (and those the sample passed by); false counts every accepted result, as before
    /// results were verified.
    /// </summary>
    public bool LeaderboardCountsVerifiedOnly { get; init; } = true;

    /// <summary>
    /// The share of results whose replay is checked: 1 checks all of them; less checks that share
    /// at random, and always every result that would take its player into the leaderboard's top.
    /// </summary>
    public double VerifySample { get; init; } = 1.0;

    /// <summary>The largest replay upload taken, in bytes (a replay of the longest match is far smaller).</summary>
    public int MaxReplayBytes { get; init; } = DefaultMaxReplayBytes;

    public const int DefaultMaxReplayBytes = 512 * 1024;

    /// <summary>
    /// Plays uploaded replays again inside this server (the game's embedded server); null: separate
    /// verifier processes do it, or nobody.
    /// </summary>
    public IReplayChecker? ReplayChecker { get; init; }

    /// <summary>How many replays this server checks at once with <see cref="ReplayChecker"/>.</summary>
    public int Verifiers { get; init; } = 1;

    /// <summary>Embedded mode: logs warnings only, so the game's console stays readable.</summary>
    public bool Quiet { get; init; }

    /// <summary>The server's clock: registrations, pruning, and battles of players without a clock of their own.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>
    /// A clock per player (embedded servers only): the simulator plays many matches side by side,
    /// each faster than real time, and gives each player the clock of its own match, so that a
    /// result is checked against the time that match really took. Null, or null for a player: <see cref="Clock"/>.
    /// </summary>
    public Func<string, TimeProvider?>? PlayerClocks { get; init; }

    /// <summary>Seeds the opponents' names and countries, so that runs with the same seed meet the same field; null: drawn afresh.</summary>
    public int? OpponentSeed { get; init; }

    /// <summary>Embedded mode: where log lines go instead of the console (the game's log). Null: the console.</summary>
    public Action<LogLevel, string, string>? LogSink { get; init; }

    /// <summary>The clock a player's battles are timed by.</summary>
    public TimeProvider ClockOf(string userId) => PlayerClocks?.Invoke(userId) ?? Clock;

    /// <summary>
    /// Reads the settings of a server run alone. Returns null and a message an operator can act on
    /// when a setting is missing or malformed; the server then refuses to start.
    /// </summary>
    public static ServerSettings? FromEnvironment(Func<string, string?> env, out string problem)
    {
        problem = "";
        string secret = env("RINGOUT_SECRET_KEY") ?? "";
        if (secret.Length != SecretKeyLength)
        {
            problem = secret.Length == 0
                ? $"RINGOUT_SECRET_KEY is not set. Set it to the {SecretKeyLength}-character signing secret the game was built with."
                : $"RINGOUT_SECRET_KEY must be exactly {SecretKeyLength} characters long (it has {secret.Length}).";
            return null;
        }

        if (!TryReadVersion(env, "RINGOUT_LATEST_VERSION", out var latest, out problem)
            || !TryReadVersion(env, "RINGOUT_MINIMUM_VERSION", out var minimum, out problem))
            return null;

        string defaultCountry = MachineRegion();
        if (env("RINGOUT_DEFAULT_COUNTRY") is { Length: > 0 } country)
        {
            if (!CountryCodes.TryNormalise(country, out defaultCountry) || defaultCountry.Length != 2)
            {
                problem = $"RINGOUT_DEFAULT_COUNTRY must be a two-letter country code such as DE (it is \"{country}\").";
                return null;
            }
        }

        int rateLimit = DefaultRateLimitPerMinute;
        string? rateText = env("RINGOUT_RATE_LIMIT");
        if (!string.IsNullOrEmpty(rateText)
            && !int.TryParse(rateText, NumberStyles.None, CultureInfo.InvariantCulture, out rateLimit))
        {
            problem = $"RINGOUT_RATE_LIMIT must be a whole number of requests per minute per address, 0 for no limit (it is \"{rateText}\").";
            return null;
        }

        int? opponentSeed = null;
        if (env("RINGOUT_OPPONENT_SEED") is { Length: > 0 } seedText)
        {
            if (!int.TryParse(seedText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
            {
                problem = $"RINGOUT_OPPONENT_SEED must be a whole number (it is \"{seedText}\").";
                return null;
            }
            opponentSeed = seed;
        }

        if (!TryReadCount(env, "RINGOUT_REGISTRATIONS_PER_HOUR", DefaultRegistrationsPerHour, "new registrations per address per hour", out int registrations, out problem)
            || !TryReadCount(env, "RINGOUT_BATTLES_PER_MINUTE", DefaultBattlesPerMinute, "battle starts per player per minute", out int battles, out problem))
            return null;

        if (!TryReadProxies(env("RINGOUT_TRUSTED_PROXIES"), out var proxies, out problem))
            return null;

        IReadOnlyList<IPNetwork> metricsFrom = LoopbackOnly;
        if (env("RINGOUT_METRICS_FROM") is { Length: > 0 } metricsText
            && !TryReadNetworks(metricsText, "RINGOUT_METRICS_FROM", "scraper", out metricsFrom, out problem))
            return null;

        bool jsonLogs = false;
        switch (env("RINGOUT_LOG_FORMAT"))
        {
            case null or "" or "text":
                break;
            case "json":
                jsonLogs = true;
                break;
            case var format:
                problem = $"RINGOUT_LOG_FORMAT must be json (one JSON object a line) or text, the default (it is \"{format}\").";
                return null;
        }

        bool verifiedOnly = true;
        if (env("RINGOUT_LEADERBOARD") is { Length: > 0 } board)
        {
            if (board is not ("verified" or "all"))
            {
                problem = $"RINGOUT_LEADERBOARD must be \"verified\" (the leaderboard counts results verified by their replay) or \"all\" (every accepted result) (it is \"{board}\").";
                return null;
            }
            verifiedOnly = board == "verified";
        }
        double sample = 1.0;
        if (env("RINGOUT_VERIFY") is { Length: > 0 } verify && verify != "all")
        {
            if (!double.TryParse(verify, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out sample) || sample is < 0 or > 1)
            {
                problem = $"RINGOUT_VERIFY must be \"all\" or the share of results to verify, from 0 to 1, such as 0.1 (results that would enter the top 100 are always verified) (it is \"{verify}\").";
                return null;
            }
        }
        if (!TryReadCount(env, "RINGOUT_MAX_REPLAY_BYTES", DefaultMaxReplayBytes, "bytes a replay upload may have", out int maxReplay, out problem))
            return null;

        string database = env("RINGOUT_DATABASE") is { Length: > 0 } db
            ? db
            : Path.Combine(DataFolderRule.Locate(DataFolderRule.GameName, env), "server.db");

        return new ServerSettings
        {
            SecretKey = secret,
            DatabasePath = database,
            LatestVersion = latest,
            MinimumVersion = minimum,
            DefaultCountry = defaultCountry,
            RateLimitPerMinute = rateLimit,
            RegistrationsPerHour = registrations,
            BattlesPerMinute = battles,
            TrustedProxies = proxies,
            OpponentSeed = opponentSeed,
            ForOperators = true,
            MetricsFrom = metricsFrom,
            JsonLogs = jsonLogs,
            LeaderboardCountsVerifiedOnly = verifiedOnly,
            VerifySample = sample,
            MaxReplayBytes = maxReplay,
        };
    }

    static bool TryReadCount(Func<string, string?> env, string name, int fallback, string meaning, out int value, out string problem)
    {
        problem = "";
        value = fallback;
        string? text = env(name);
        if (string.IsNullOrEmpty(text)
            || int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value))
            return true;
        problem = $"{name} must be a whole number of {meaning}, 0 for no limit (it is \"{text}\").";
        return false;
    }

    /// <summary>Reads "10.0.0.5, 192.168.0.0/16, ::1": addresses and networks, separated by commas or spaces.</summary>
    internal static bool TryReadProxies(string? text, out IReadOnlyList<IPNetwork> proxies, out string problem) =>
        TryReadNetworks(text, "RINGOUT_TRUSTED_PROXIES", "proxy", out proxies, out problem);

    static bool TryReadNetworks(string? text, string setting, string what, out IReadOnlyList<IPNetwork> proxies, out string problem)
    {
        problem = "";
        var list = new List<IPNetwork>();
        proxies = list;
        if (string.IsNullOrWhiteSpace(text))
            return true;
        foreach (string part in text.Split([',', ' ', ';'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (IPNetwork.TryParse(part, out var network))
                list.Add(network);
            else if (IPAddress.TryParse(part, out var address))
                list.Add(new IPNetwork(address, address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128));
            else
            {
                problem = $"{setting} must list {what} addresses or networks such as 10.0.0.5 or 10.0.0.0/8, separated by commas (\"{part}\" is neither).";
                return false;
            }
        }
        return true;
    }

    static bool TryReadVersion(Func<string, string?> env, string name, out AppVersion? version, out string problem)
    {
        version = null;
        problem = "";
        string? text = env(name);
        if (string.IsNullOrEmpty(text))
            return true;
        if (AppVersion.TryParse(text, out var parsed))
        {
            version = parsed;
            return true;
        }
        problem = $"{name} must be a version such as 1.4.2 (it is \"{text}\").";
        return false;
    }

    /// <summary>The machine's own region as a two-letter code, or "" when the machine has none (invariant culture).</summary>
    public static string MachineRegion()
    {
        try
        {
            string code = RegionInfo.CurrentRegion.TwoLetterISORegionName;
            return CountryCodes.TryNormalise(code, out var normal) && normal.Length == 2 && normal != "IV" ? normal : "";
        }
        catch (ArgumentException)
        {
            return "";
        }
    }
}
