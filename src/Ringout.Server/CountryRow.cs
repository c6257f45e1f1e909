namespace Ringout.Server;

/// <summary>One row of the country table shared with the game; the server reads the code and the names.</summary>
internal sealed record CountryRow(string Code, string Name, string[] Names);
