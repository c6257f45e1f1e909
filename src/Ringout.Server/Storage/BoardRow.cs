namespace Ringout.Server.Storage;

/// <summary>A player as the leaderboard pages show them: place, name, country code ("" if unknown) and total.</summary>
internal sealed record BoardRow(long Rank, string Name, string Country, long Score);
