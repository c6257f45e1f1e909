using Ringout.Protocol;
using Ringout.Server;

namespace Ringout.Bench.Server;

/// <summary>
/// One benchmark player speaking the game's wire format: start a battle, let the match's time go
/// by on the player's own clock, post its score. The client keeps its own work small (addresses
/// and the form made once, the token read straight from the answer) so that the run measures the
/// server rather than the client.
/// </summary>
sealed class GameClient
{
    static readonly byte[] ResultForm = System.Text.Encoding.ASCII.GetBytes(
        "level=1&score=100&punchCount=4&koCount=1&fightDuration=42.5&countryCode=DE&name=");
    static readonly System.Net.Http.Headers.MediaTypeHeaderValue FormType = new("application/x-www-form-urlencoded");

    /// <summary>A match of 42.5 s after a line-up of three bots, as the player's clock sees it.</summary>
    static readonly TimeSpan MatchLength = TimeSpan.FromSeconds(50);

    readonly HttpClient _http;
    readonly string _secret;
    readonly string _userId;
    readonly Uri _battleUrl;
    readonly string _scoreUrl;

    GameClient(HttpClient http, IGameServerEndpoint battles, IGameServerEndpoint scores, string userId)
    {
        _http = http;
        _secret = battles.SecretKey;
        _userId = userId;
        _battleUrl = new Uri($"{battles.BaseUrl}init-battle/{userId}/1/3?hash={RequestSignature.Digest(userId + _secret)}");
        _scoreUrl = $"{scores.BaseUrl}update-player-score/{userId}?hash=";
    }

    /// <summary>The player's own clock: the server times this player's battles by it.</summary>
    public BenchClock Clock { get; } = new(DateTimeOffset.UtcNow);

    public string UserId => _userId;

    /// <summary>Registers a player who starts battles on <paramref name="battles"/> and posts scores to <paramref name="scores"/>.</summary>
    public static async Task<GameClient> RegisterAsync(HttpClient http, IGameServerEndpoint battles, IGameServerEndpoint scores, string device, string name)
    {
        var form = new FormUrlEncodedContent([new("ip", "127.0.0.1"), new("name", name), new("countryCode", "DE")]);
        using var response = await http.PostAsync(
            $"{battles.BaseUrl}init-player-by-uid/{device}?hash={RequestSignature.Digest(device + name + battles.SecretKey)}", form);
        response.EnsureSuccessStatusCode();
        return new GameClient(http, battles, scores, (await response.Content.ReadAsStringAsync()).Trim('"'));
    }

    /// <summary>Two requests: the battle start and the score update of a one-knock-out loss.</summary>
    public async Task<int> PlayOneMatchAsync()
    {
        string answer;
        using (var battle = await _http.GetAsync(_battleUrl))
        {
            if (!battle.IsSuccessStatusCode)
                return -1;
            answer = await battle.Content.ReadAsStringAsync();
        }
        // {"token":"<32 hex digits>","players":[...]}
        int at = answer.IndexOf("\"token\":\"", StringComparison.Ordinal);
        if (at < 0)
            return -1;
        string token = answer.Substring(at + 9, 32);
        Clock.Advance(MatchLength);
        var form = new ByteArrayContent(ResultForm);
        form.Headers.ContentType = FormType;
        using var score = await _http.PostAsync(_scoreUrl + RequestSignature.Digest(_userId + token + _secret), form);
        return score.IsSuccessStatusCode ? 2 : -1;
    }
}
