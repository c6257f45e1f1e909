using System.Globalization;
using System.Text.Json;
using Ringout.Engine;

/// <summary>
/// The leaderboard screen. Each time it is shown it asks the server for the player's own entry
/// and for the ranking, both at once, and fills its rows as the answers come in, in whichever
/// order. A failed or unreadable answer leaves what the screen showed before. Scores are written
/// with the thousands separator of the player's number format, the player's own score too, so
/// the own row reads like the rows above it.
/// </summary>
public sealed class LeaderBoard : Component
{
    public UiText? playerNameText;
    public UiText? playerRankText;
    public UiText? playerScoreText;
    /// <summary>The ranking rows, top to bottom; each holds rank, name and score texts in child order.</summary>
    public SceneObject[] rankingArray = Array.Empty<SceneObject>();
    public PlayerDataManager? _playerDataManager;

    /// <summary>Whose number format the scores follow; the player's own unless set (tests).</summary>
    public CultureInfo? numberCulture;

    private readonly List<UiText> rowTexts = new(3);

    protected override void OnEnabled()
    {
        if (_playerDataManager is null or { IsDestroyed: true }) _playerDataManager = PlayerDataManager.Instance;
        string userId = _playerDataManager?.UserId ?? "";
        WebClientService.GetPlayerData(this, userId, UpdatePlayerData, true);
        WebClientService.GetLeaderBoard(this, UpdateLeaderBoard, true);
    }

    private CultureInfo Culture => numberCulture ?? CultureInfo.CurrentCulture;

    /// <summary>The player's own entry: {"name", "rank", "score"}.</summary>
    public void UpdatePlayerData(string jsonData, bool isError)
    {
        if (isError) return;
        try
        {
            using var doc = JsonDocument.Parse(jsonData);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { Log.Warn("The player's leaderboard entry is not a JSON object."); return; }
            string name = Member(root, "name", asScore: false);
            string rank = Member(root, "rank", asScore: false);
            string score = Member(root, "score", asScore: true);
            if (playerNameText != null) playerNameText.Text = name;
            if (playerRankText != null) playerRankText.Text = rank;
            if (playerScoreText != null) playerScoreText.Text = score;
        }
        catch (JsonException e)
        {
            Log.Warn($"The player's leaderboard entry cannot be read: {e.Message}");
        }
    }

    /// <summary>The ranking: [{"rank", "name", "score"}] in display order; rows beyond the answer are hidden.</summary>
    public void UpdateLeaderBoard(string jsonData, bool isError)
    {
        if (isError) return;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(jsonData); }
        catch (JsonException e)
        {
            Log.Warn($"The leaderboard cannot be read: {e.Message}");
            return;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Array) { Log.Warn("The leaderboard is not a JSON array."); return; }
            int n = root.GetArrayLength();
            for (int i = 0; i < rankingArray.Length; i++)
            {
                var row = rankingArray[i];
                if (row == null || row.IsDestroyed) continue;
                if (i >= n || root[i].ValueKind != JsonValueKind.Object)
                {
                    row.SetActive(false);
                    continue;
                }
                var entry = root[i];
                Texts(row);
                if (rowTexts.Count >= 3)
                {
                    rowTexts[0].Text = Member(entry, "rank", asScore: false);
                    rowTexts[1].Text = Member(entry, "name", asScore: false);
                    rowTexts[2].Text = Member(entry, "score", asScore: true);
                }
                row.SetActive(true);
            }
        }
    }

    /// <summary>Empties the player's own texts and every row's.</summary>
    public void ClearLeaderBoard()
    {
        if (playerNameText != null) playerNameText.Text = "";
        if (playerRankText != null) playerRankText.Text = "";
        if (playerScoreText != null) playerScoreText.Text = "";
        foreach (var row in rankingArray)
        {
            if (row == null || row.IsDestroyed) continue;
            Texts(row);
            for (int i = 0; i < rowTexts.Count && i < 3; i++) rowTexts[i].Text = "";
        }
    }

    private void Texts(SceneObject row)
    {
        rowTexts.Clear();
        row.GetComponentsInChildren(rowTexts, includeInactive: true);
    }

    /// <summary>A member as text: strings as they are, numbers in plain digits, scores rounded and grouped.</summary>
    private string Member(JsonElement obj, string name, bool asScore)
    {
        if (!obj.TryGetProperty(name, out var value)) return "";
        switch (value.ValueKind)
        {
            case JsonValueKind.Number:
                if (asScore) return Math.Round(value.GetDouble(), MidpointRounding.AwayFromZero).ToString("N0", Culture);
                return value.TryGetInt64(out long whole) ? whole.ToString(CultureInfo.InvariantCulture) : value.GetDouble().ToString(CultureInfo.InvariantCulture);
            case JsonValueKind.String:
                string text = value.GetString()!;
                if (asScore && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double parsed))
                    return Math.Round(parsed, MidpointRounding.AwayFromZero).ToString("N0", Culture);
                return text;
            default:
                return "";
        }
    }
}
