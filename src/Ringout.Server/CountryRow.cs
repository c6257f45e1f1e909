namespace Ringout.Server;

/// <summary>One row of the country table shared with the game; the server reads the code, the names and the flag.</summary>
internal sealed record CountryRow(string Code, string Name, string[] Names, FlagStyle? Flag = null);

/// <summary>
/// How a country's flag is drawn, as the game draws it: a pattern, its colours in order, and for
/// stripes their relative widths.
/// </summary>
internal sealed record FlagStyle(string Pattern, string[] Colors, int[]? Weights = null, bool Corner = false, bool Canton = false);
