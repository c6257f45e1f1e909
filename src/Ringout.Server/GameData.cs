using System.Text.Json;
using System.Text.RegularExpressions;

namespace Ringout.Server;

/// <summary>Where the tables the server shares with the game sit next to the server's assembly.</summary>
internal static class GameData
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "server-data");

    public static T Read<T>(string fileName)
    {
        string path = Path.Combine(Folder, fileName);
        try
        {
            using var stream = File.OpenRead(path);
            return JsonSerializer.Deserialize<T>(stream, Options)
                ?? throw new InvalidDataException($"The game data file {path} is empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new InvalidDataException($"The game data file {path} cannot be read: {e.Message}", e);
        }
    }

    static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = true };
}

/// <summary>Player names: 1 to 12 ASCII letters, digits or "_", the characters the game's name entry lets through.</summary>
internal static partial class PlayerNames
{
    public const int MaxLength = 12;

    [GeneratedRegex("^[A-Za-z0-9_]{1,12}$", RegexOptions.CultureInvariant)]
    private static partial Regex Rule();

    public static bool IsValid(string name) => Rule().IsMatch(name);

    /// <summary>
    /// The registration's name in the form the leaderboard can show: the allowed characters of the
    /// asked-for name, at most 12 of them; "Player" when none is left. The game registers with the
    /// start of the device identifier until the player picks a name, and that may hold other characters.
    /// </summary>
    public static string Sanitise(string requested)
    {
        Span<char> kept = stackalloc char[MaxLength];
        int count = 0;
        foreach (char c in requested)
        {
            if (count == MaxLength)
                break;
            if (char.IsAsciiLetterOrDigit(c) || c == '_')
                kept[count++] = c;
        }
        return count == 0 ? "Player" : new string(kept[..count]);
    }
}
