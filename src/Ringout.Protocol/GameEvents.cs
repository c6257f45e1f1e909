using System.Text.Json;

namespace Ringout.Protocol;

/// <summary>
/// The game's analytics events as they travel: one signed form per event to
/// <see cref="Routes.TrackEvent"/> with the fields "eventId" (made by the game, so that an event
/// sent again after a lost answer is kept once), "name" and "parameters" (a JSON object). The
/// signature covers user id + event id + name. Both ends hold the same rules here.
/// </summary>
public static class GameEvents
{
    /// <summary>The event names the server keeps; anything else is refused.</summary>
    public static readonly IReadOnlyList<string> Names = ["win_3_times", "below_16_age", "above_16_age", "levelup_medal", "skin_items"];

    public const int MaxParameters = 8;
    public const int MaxKeyLength = 32;
    public const int MaxTextLength = 64;
    public const int MaxEventIdLength = 64;

    public static bool IsKnownName(string name)
    {
        foreach (string known in Names)
            if (string.Equals(known, name, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>An event id: 1 to 64 ASCII letters, digits or "-".</summary>
    public static bool IsValidEventId(string id)
    {
        if (id.Length is 0 or > MaxEventIdLength) return false;
        foreach (char c in id)
            if (!char.IsAsciiLetterOrDigit(c) && c != '-') return false;
        return true;
    }

    /// <summary>
    /// Whether <paramref name="json"/> is a parameter map the server keeps: a JSON object of at most
    /// <see cref="MaxParameters"/> members, each key 1 to 32 letters, digits or "_", each value a
    /// whole number that fits 32 bits or a text of at most 64 characters. The reason when not.
    /// </summary>
    public static bool TryCheckParameters(string json, out string problem)
    {
        problem = "";
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 2 });
        }
        catch (JsonException)
        {
            problem = "the parameters are not JSON";
            return false;
        }
        using (doc)
        {
            try
            {
                return CheckMembers(doc.RootElement, out problem);
            }
            catch (InvalidOperationException)
            {
                // The parser lets an escape of half a surrogate pair through ("\ud800"), but no
                // text can hold one: reading that key or value as a string is what fails.
                problem = "the parameters hold an escape that is no character (half a surrogate pair)";
                return false;
            }
        }
    }

    static bool CheckMembers(JsonElement root, out string problem)
    {
        problem = "";
        if (root.ValueKind != JsonValueKind.Object) { problem = "the parameters are not a JSON object"; return false; }
        int count = 0;
        foreach (var member in root.EnumerateObject())
        {
            if (++count > MaxParameters) { problem = $"at most {MaxParameters} parameters"; return false; }
            if (member.Name.Length is 0 or > MaxKeyLength || !IsKey(member.Name))
            {
                problem = $"a parameter name is 1 to {MaxKeyLength} letters, digits or _";
                return false;
            }
            bool fits = member.Value.ValueKind switch
            {
                JsonValueKind.Number => member.Value.TryGetInt32(out _),
                JsonValueKind.String => member.Value.GetString()!.Length <= MaxTextLength,
                _ => false,
            };
            if (!fits)
            {
                problem = $"a parameter is a whole number or a text of at most {MaxTextLength} characters";
                return false;
            }
        }
        return true;
    }

    private static bool IsKey(string key)
    {
        foreach (char c in key)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
        return true;
    }
}
