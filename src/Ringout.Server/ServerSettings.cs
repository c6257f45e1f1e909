using Ringout.Protocol;
using System.Globalization;

namespace Ringout.Server;

/// <summary>
/// Everything an operator can set. The server run alone reads it from the environment; the game's
/// embedded server builds it from <see cref="EmbeddedServerOptions"/>.
/// </summary>
internal sealed record ServerSettings
{
    public const int SecretKeyLength = RequestSignature.SecretLength;
    public const int DefaultRateLimitPerMinute = 600;

    public required string SecretKey { get; init; }
    public required string DatabasePath { get; init; }
    public AppVersion? LatestVersion { get; init; }
    public AppVersion? MinimumVersion { get; init; }

    /// <summary>Country code answered by the location service for addresses it cannot place ("" if none is known).</summary>
    public required string DefaultCountry { get; init; }

    /// <summary>Requests per minute per client address; 0 switches the limit off.</summary>
    public int RateLimitPerMinute { get; init; } = DefaultRateLimitPerMinute;

    /// <summary>Embedded mode: logs warnings only, so the game's console stays readable.</summary>
    public bool Quiet { get; init; }

    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Seeds the opponents' names and countries, so that runs with the same seed meet the same field; null: drawn afresh.</summary>
    public int? OpponentSeed { get; init; }

    /// <summary>Embedded mode: where log lines go instead of the console (the game's log). Null: the console.</summary>
    public Action<LogLevel, string, string>? LogSink { get; init; }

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
            OpponentSeed = opponentSeed,
        };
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

/// <summary>Two-letter country codes as the game compares them: upper-case ASCII letters.</summary>
internal static class CountryCodes
{
    /// <summary>Accepts "" or two ASCII letters in any case; gives them upper-cased.</summary>
    public static bool TryNormalise(string text, out string code)
    {
        code = "";
        if (text.Length == 0)
            return true;
        if (text.Length != 2 || !char.IsAsciiLetter(text[0]) || !char.IsAsciiLetter(text[1]))
            return false;
        code = text.ToUpperInvariant();
        return true;
    }
}
