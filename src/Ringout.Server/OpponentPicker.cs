using System.Collections.Concurrent;
using Ringout.Protocol;

namespace Ringout.Server;

/// <summary>
/// Picks the opponents' names and countries from the country table. Without a seed every battle
/// draws afresh; with one, a player's n-th battle on this server gets the same opponents in any run,
/// whichever other players ask in between (replays, simulated matches, tests).
/// </summary>
internal sealed class OpponentPicker
{
    readonly CountryRow[] _countries;
    readonly int? _seed;
    readonly ConcurrentDictionary<string, int> _battlesPerPlayer = new(StringComparer.Ordinal);

    public OpponentPicker(CountryRow[] countries, int? seed = null)
    {
        _seed = seed;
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
                if (!PlayerNameRule.IsValid(name))
                    throw new InvalidDataException($"The country {row.Code} has the name \"{name}\", which is not 1 to 12 letters, digits or _.");
            distinctNames.UnionWith(row.Names);
        }
        // A battle needs this many different names, or picking could never finish.
        if (distinctNames.Count < MaxOpponents)
            throw new InvalidDataException($"The country table needs at least {MaxOpponents} different names in all.");
        _countries = countries;
    }

    public const int MaxOpponents = 11;

    public static OpponentPicker FromGameData(int? seed = null) => new(GameData.Read<CountryRow[]>("countries.json"), seed);

    /// <summary>
    /// <paramref name="count"/> opponents for a battle of <paramref name="userId"/>, each from a
    /// random country with one of its names; no name appears twice in one battle (in any letter case).
    /// </summary>
    public Opponent[] Pick(int count, string userId = "")
    {
        var random = RandomFor(userId);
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
                    opponents[i] = new Opponent { Name = name, CountryCode = country.Code };
                    break;
                }
            }
        }
        return opponents;
    }

    Random RandomFor(string userId)
    {
        if (_seed is not int seed)
            return Random.Shared;
        int battle = _battlesPerPlayer.AddOrUpdate(userId, 0, static (_, n) => n + 1);
        // The player's id is left out on purpose: ids are handed out at random, the battle count is not.
        ulong mixed = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL ^ (ulong)(uint)battle * 0xC2B2AE3D27D4EB4FUL;
        mixed ^= mixed >> 29;
        return new Random((int)(mixed ^ (mixed >> 32)));
    }
}
