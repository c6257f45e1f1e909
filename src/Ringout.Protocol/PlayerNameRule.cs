using System.Text.RegularExpressions;

namespace Ringout.Protocol;

/// <summary>Player names: 1 to 12 ASCII letters, digits or "_", the characters the name entry lets through.</summary>
public static partial class PlayerNameRule
{
    public const int MaxLength = 12;

    /// <summary>The name a registration falls back to when nothing of the asked-for name is usable.</summary>
    public const string Fallback = "Player";

    [GeneratedRegex("^[A-Za-z0-9_]{1,12}$", RegexOptions.CultureInvariant)]
    private static partial Regex Rule();

    public static bool IsValid(string name) => Rule().IsMatch(name);

    /// <summary>Whether one character may stand in a name.</summary>
    public static bool IsAllowed(char c) => char.IsAsciiLetterOrDigit(c) || c == '_';

    /// <summary>
    /// The asked-for name in the form the leaderboard can show: its allowed characters, at most 12 of
    /// them; <see cref="Fallback"/> when none is left. A device registers with the start of its
    /// identifier until the player picks a name, and that may hold other characters.
    /// </summary>
    public static string Sanitise(string requested)
    {
        Span<char> kept = stackalloc char[MaxLength];
        int count = 0;
        foreach (char c in requested)
        {
            if (count == MaxLength)
                break;
            if (IsAllowed(c))
                kept[count++] = c;
        }
        return count == 0 ? Fallback : new string(kept[..count]);
    }
}
