using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ringout.Protocol;

/// <summary>One opponent of a battle: a display name and the country whose flag it carries.</summary>
public sealed record Opponent
{
    [JsonPropertyName("name")] public required string Name { get; init; }
    [JsonPropertyName("countryCode")] public required string CountryCode { get; init; }
}

/// <summary>
/// The answer to init-battle: the battle token, one opponent per requested bot, in slot order, and
/// the seed the match's chance runs on from the line-up on (absent from servers that deal none:
/// the game then goes on with its own).
/// </summary>
public sealed record BattleStart
{
    [JsonPropertyName("token")] public required string Token { get; init; }
    [JsonPropertyName("players")] public required Opponent[] Players { get; init; }
    [JsonPropertyName("seed"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public int? Seed { get; init; }
}

/// <summary>The answer to a score update: the player's total score after it.</summary>
public sealed record ScoreAccepted
{
    [JsonPropertyName("score")] public required long Score { get; init; }
}

/// <summary>The location service's answer: the caller's public address and its two-letter country ("" when unknown).</summary>
public sealed record LocationAnswer
{
    [JsonPropertyName("ip")] public required string Ip { get; init; }
    [JsonPropertyName("cc")] public required string Cc { get; init; }
}

/// <summary>The answer to get-player-data: the player's own leaderboard entry (rank 1 for the first place).</summary>
public sealed record PlayerStanding
{
    [JsonPropertyName("name")] public required string Name { get; init; }
    [JsonPropertyName("rank")] public required long Rank { get; init; }
    [JsonPropertyName("score")] public required long Score { get; init; }
}

/// <summary>One row of the leaderboard, in display order.</summary>
public sealed record LeaderboardEntry
{
    [JsonPropertyName("rank")] public required long Rank { get; init; }
    [JsonPropertyName("name")] public required string Name { get; init; }
    [JsonPropertyName("score")] public required long Score { get; init; }
}

/// <summary>
/// The answer to verification/: how many of the player's results the server re-played and found as
/// posted ("verified"), found otherwise ("failed", taken off the total), holds a replay of still to
/// play ("pending"), or never got a replay of ("unverified"); the results the sample passed by
/// ("unchecked"); whether the player is marked for a result that did not verify; and the
/// player's total as the leaderboard counts it.
/// </summary>
public sealed record VerificationStanding
{
    [JsonPropertyName("verified")] public required long Verified { get; init; }
    [JsonPropertyName("failed")] public required long Failed { get; init; }
    [JsonPropertyName("pending")] public required long Pending { get; init; }
    [JsonPropertyName("unverified")] public required long Unverified { get; init; }
    [JsonPropertyName("unchecked")] public required long Unchecked { get; init; }
    [JsonPropertyName("marked")] public required bool Marked { get; init; }
    [JsonPropertyName("score")] public required long Score { get; init; }
}

/// <summary>The answers of the version check.</summary>
public static class VersionAnswer
{
    /// <summary>The installed build is below the minimum: it must update.</summary>
    public const string Major = "major";
    /// <summary>A newer build exists: an update is offered.</summary>
    public const string Minor = "minor";
    /// <summary>The installed build is current.</summary>
    public const string None = "none";
}

/// <summary>The scoring constants both ends count by ("score_setting.json").</summary>
public sealed record ScoreSetting
{
    [JsonPropertyName("defaultPoint")] public required int DefaultPoint { get; init; }
    [JsonPropertyName("defaultBonus")] public required int DefaultBonus { get; init; }
    [JsonPropertyName("incrementalBonus")] public required int IncrementalBonus { get; init; }
    [JsonPropertyName("timeBonusPoint")] public required int TimeBonusPoint { get; init; }
    [JsonPropertyName("timeBonusLimit")] public required int TimeBonusLimit { get; init; }
}

/// <summary>The wire records' serializers, generated at build time.</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(Opponent))]
[JsonSerializable(typeof(BattleStart))]
[JsonSerializable(typeof(ScoreAccepted))]
[JsonSerializable(typeof(LocationAnswer))]
[JsonSerializable(typeof(PlayerStanding))]
[JsonSerializable(typeof(LeaderboardEntry[]))]
[JsonSerializable(typeof(ScoreSetting))]
[JsonSerializable(typeof(VerificationStanding))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(bool))]
public sealed partial class ProtocolJson : JsonSerializerContext;
