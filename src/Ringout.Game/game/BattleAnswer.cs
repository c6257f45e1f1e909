using System.Text.Json;

/// <summary>One opponent of a battle as the server names it: entry i belongs to bot slot i.</summary>
public readonly record struct BotInfo(string Name, string CountryCode);

/// <summary>
/// The server's answer to a battle request: a JSON object with the string "token" and the array
/// "players" of {"name", "countryCode"}, at least one per requested bot. An answer that is not
/// such an object is refused whole, so a match is never started from half an answer.
/// </summary>
public sealed class BattleAnswer
{
    public string Token { get; }
    public BotInfo[] Players { get; }

    /// <summary>The seed the server dealt for the match, null from a server that deals none.</summary>
    public int? Seed { get; }

    private BattleAnswer(string token, BotInfo[] players, int? seed)
    {
        Token = token;
        Players = players;
        Seed = seed;
    }

    /// <summary>The seed in an answer's JSON: null when there is none or it is no 32-bit whole number.</summary>
    public static int? SeedOf(JsonElement root) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty("seed", out var seed)
        && seed.ValueKind == JsonValueKind.Number && seed.TryGetInt32(out int value) ? value : null;

    /// <summary>Reads an answer for <paramref name="botCount"/> bots; false with the reason when it cannot be used.</summary>
    public static bool TryRead(string? data, int botCount, out BattleAnswer answer, out string problem)
    {
        answer = null!;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(data ?? "");
        }
        catch (JsonException e)
        {
            problem = "not JSON: " + e.Message;
            return false;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return false; }
            if (!root.TryGetProperty("token", out var token) || token.ValueKind != JsonValueKind.String || token.GetString()!.Length == 0)
            {
                problem = "no battle token";
                return false;
            }
            if (!root.TryGetProperty("players", out var players) || players.ValueKind != JsonValueKind.Array)
            {
                problem = "no players";
                return false;
            }
            if (players.GetArrayLength() < botCount)
            {
                problem = $"{players.GetArrayLength()} players for {botCount} bots";
                return false;
            }
            var list = new BotInfo[botCount];
            int i = 0;
            foreach (var p in players.EnumerateArray())
            {
                if (i == botCount) break;
                if (p.ValueKind != JsonValueKind.Object
                    || !p.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String
                    || !p.TryGetProperty("countryCode", out var code) || code.ValueKind != JsonValueKind.String)
                {
                    problem = $"player {i} has no name or country code";
                    return false;
                }
                list[i++] = new BotInfo(name.GetString()!, code.GetString()!);
            }
            int? dealt = SeedOf(root);
            if (dealt == null && root.TryGetProperty("seed", out var badSeed) && badSeed.ValueKind != JsonValueKind.Null)
            {
                problem = "the seed is not a whole number";
                return false;
            }
            answer = new BattleAnswer(token.GetString()!, list, dealt);
            problem = "";
            return true;
        }
    }
}
