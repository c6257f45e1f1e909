namespace Ringout.Server;

/// <summary>One row of the country table shared with the game; the server reads the code and the names.</summary>
internal sealed record CountryRow(string Code, string Name, string[] Names);

/// <summary>An opponent in a battle answer: a display name and the country whose flag it carries.</summary>
internal sealed record Opponent(string Name, string CountryCode);

/// <summary>Picks the opponents' names and countries from the country table.</summary>
internal sealed class OpponentPicker
{
    readonly CountryRow[] _countries;

    public OpponentPicker(CountryRow[] countries)
    {
        if (countries.Length == 0)
            throw new InvalidDataException("The country table has no rows.");
        var distinctNames = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var codes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var row in countries)
        {
            if (row.Code is not { Length: 2 } || !char.IsAsciiLetterUpper(row.Code[0]) || !char.IsAsciiLetterUpper(row.Code[1]) || !codes.Add(row.Code))
                throw new InvalidDataException($"The country table has a bad or repeated code \"{row.Code}\".");
            if (row.Names is not { Length: > 0 })
                throw new InvalidDataException($"The country {row.Code} has no names.");
            foreach (string name in row.Names)
                if (!PlayerNames.IsValid(name))
                    throw new InvalidDataException($"The country {row.Code} has the name \"{name}\", which is not 1 to 12 letters, digits or _.");
            distinctNames.UnionWith(row.Names);
        }
        // A battle needs this many different names, or picking could never finish.
        if (distinctNames.Count < MaxOpponents)
            throw new InvalidDataException($"The country table needs at least {MaxOpponents} different names in all.");
        _countries = countries;
    }

    public const int MaxOpponents = 11;

    public static OpponentPicker FromGameData() => new(GameData.Read<CountryRow[]>("countries.json"));

    /// <summary>
    /// <paramref name="count"/> opponents, each from a random country with one of its names; no name
    /// appears twice in one battle (in any letter case).
    /// </summary>
    public Opponent[] Pick(int count)
    {
        var random = Random.Shared;
        var opponents = new Opponent[count];
        var used = new HashSet<string>(count, StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < count; i++)
        {
            while (true)
            {
                var country = _countries[random.Next(_countries.Length)];
                string name = country.Names[random.Next(country.Names.Length)];
                if (used.Add(name))
                {
                    opponents[i] = new Opponent(name, country.Code);
                    break;
                }
            }
        }
        return opponents;
    }
}
