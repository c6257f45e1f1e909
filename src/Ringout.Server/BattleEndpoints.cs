using System.Globalization;
using Ringout.Protocol;
using Microsoft.AspNetCore.Http.HttpResults;
using Ringout.Server.Storage;

namespace Ringout.Server;

/// <summary>
/// A match on the server's side: init-battle hands out a one-time battle token and the opponents;
/// update-player-score takes the result back, once, while the token is fresh.
/// </summary>
internal static class BattleEndpoints
{
    public const int MinLevel = 1, MaxLevel = 5;
    public const int MinOpponents = 1;

    /// <summary>
    /// How long a battle token stays good for its score. A match itself is over within minutes, but
    /// the game pauses it for as long as the player likes (the pause screen, a window that lost its
    /// focus), so a player who leaves a match paused over a working day or a night and wins it
    /// afterwards still has the win counted. Twelve hours covers that; it stays well inside the day
    /// the server keeps its battles, so an older score is still told why it is refused. A longer
    /// life gives a cheat nothing: a token is spent once, belongs to one player, and the result is
    /// still checked against the time since the battle started.
    /// </summary>
    public static readonly TimeSpan TokenLifetime = TimeSpan.FromHours(12);

    /// <summary>How far back a score is matched against the player's battles, so a late score hears "expired".</summary>
    static readonly TimeSpan Lookback = TimeSpan.FromDays(1);

    /// <summary>The window of the battle quota.</summary>
    static readonly TimeSpan QuotaWindow = TimeSpan.FromMinutes(1);

    /// <summary>The refusal of a score whose battle the server handed out and then lost in a crash.</summary>
    public const string BattleUnknown = "battle unknown: the server lost this battle in a crash, so its score cannot be counted";

    /// <summary>The most recent battles a score is matched against.</summary>
    const int MaxCandidates = 64;

    public static void Map(RouteGroupBuilder api)
    {
        // The two requests of every match: their handlers get the server's parts once, here,
        // rather than looking them up for each request.
        var services = ((IEndpointRouteBuilder)api).ServiceProvider;
        var store = services.GetRequiredService<IGameStore>();
        var signature = services.GetRequiredService<Signature>();
        var picker = services.GetRequiredService<OpponentPicker>();
        var rules = services.GetRequiredService<ScoreRules>();
        var settings = services.GetRequiredService<ServerSettings>();
        var tokens = services.GetRequiredService<BattleTokens>();
        api.MapGet(Routes.InitBattle + "{**path}",
            (string? path, string? hash) => InitBattle(path, hash, store, signature, picker, settings, tokens));
        api.MapPost(Routes.UpdatePlayerScore + "{userId?}",
            (string? userId, string? hash, HttpRequest request) => UpdatePlayerScore(userId, hash, request, store, signature, rules, settings, tokens));
    }

    /// <summary>
    /// GET init-battle/{userId}/{level}/{number}?hash=S(userId + secret). Answers {"token", "players", "seed"}
    /// with one {"name", "countryCode"} per opponent and the seed of the match (see <see cref="BattleSeeds"/>).
    /// </summary>
    static async Task<Results<JsonAnswer<BattleStart>, Refused>> InitBattle(
        string? path, string? hash, IGameStore store, Signature signature, OpponentPicker picker, ServerSettings settings, BattleTokens tokens)
    {
        // The user id may be empty ("init-battle//1/3"), so the path is split by hand from the right.
        path ??= "";
        int numberAt = path.LastIndexOf('/');
        int levelAt = numberAt > 0 ? path.LastIndexOf('/', numberAt - 1) : -1;
        if (levelAt < 0)
            return Refusal.NotFound("expected init-battle/{userId}/{level}/{number}");
        string userId = path[..levelAt];
        if (!signature.Verify(hash, SignedParts.Battle(userId)))
            return Refusal.Unauthorized();

        if (!TryParseCount(path.AsSpan(levelAt + 1, numberAt - levelAt - 1), out int level) || level is < MinLevel or > MaxLevel)
            return Refusal.BadRequest($"level must be a whole number from {MinLevel} to {MaxLevel}");
        if (!TryParseCount(path.AsSpan(numberAt + 1), out int number) || number is < MinOpponents or > OpponentPicker.MaxOpponents)
            return Refusal.BadRequest($"the number of opponents must be a whole number from {MinOpponents} to {OpponentPicker.MaxOpponents}");

        var (epoch, battleNumber, token) = await tokens.NextAsync(userId);
        var quota = new BattleQuota(settings.BattlesPerMinute, QuotaWindow);
        return await store.CreateBattleAsync(userId, token, level, number, settings.ClockOf(userId).GetUtcNow(), quota, epoch, battleNumber) switch
        {
            BattleStartOutcome.Started => Answer.Json(new BattleStart
            {
                Token = token,
                Players = picker.Pick(number, userId),
                Seed = BattleSeeds.Deal(settings.OpponentSeed, token),
            }, ProtocolJson.Default.BattleStart),
            BattleStartOutcome.QuotaReached => Refusal.TooMany(
                $"at most {settings.BattlesPerMinute} battles a minute; finish this match before the next"),
            _ => Refusal.NotFound("unknown player"),
        };
    }

    /// <summary>
    /// POST update-player-score/{userId}?hash=S(userId + battleToken + secret), form "level", "score",
    /// "punchCount", "koCount", "fightDuration", "countryCode", "name". The token itself is never sent:
    /// the hash is matched against the player's recent battles. Answers {"score": new total}.
    /// </summary>
    static async Task<Results<JsonAnswer<ScoreAccepted>, Refused>> UpdatePlayerScore(
        string? userId, string? hash, HttpRequest request,
        IGameStore store, Signature signature, ScoreRules rules, ServerSettings settings, BattleTokens tokens)
    {
        userId ??= "";
        var now = settings.ClockOf(userId).GetUtcNow();
        // The usual case: the hash belongs to one of the player's few battles waiting for a score.
        var battle = Match(await store.GetOpenBattlesAsync(userId, now - TokenLifetime, MaxCandidates), signature, hash, userId);
        if (battle is null)
        {
            // Otherwise look wider, only to say why the score is refused.
            battle = Match(await store.GetRecentBattlesAsync(userId, now - Lookback, MaxCandidates), signature, hash, userId);
            // No battle of this player fits the hash: a battle handed out and then lost (the
            // player is told so, it is not their fault), else a forged hash or someone else's token.
            if (battle is null)
                return await tokens.WasLostAsync(userId, hash, signature)
                    ? Refusal.Gone(BattleUnknown)
                    : Refusal.Unauthorized();
            if (battle.SpentAt is not null)
                return Refusal.Conflict("this battle's score was already taken");
        }
        if (now - battle.CreatedAt >= TokenLifetime)
            return Refusal.Gone("this battle is too old for a score");

        var form = await FormBody.ReadAsync(request);
        if (form is null)
            return Refusal.BadRequest("expected a URL-encoded form");
        string? problem = ReadResult(form, battle, now - battle.CreatedAt, rules, out var result);
        if (problem is not null)
            return Refusal.BadRequest(problem);

        // A server whose leaderboard counts verified results only counts this one once its replay
        // has verified; one that counts every accepted result counts it now.
        var spent = await store.SpendBattleAsync(userId, battle, result, countNow: !settings.LeaderboardCountsVerifiedOnly, now);
        if (spent is null)
            return Refusal.Conflict("this battle's score was already taken");
        await VerificationSample.ApplyAsync(store, settings, userId, result.Score, spent.Value.ResultId, now);
        return Answer.Json(new ScoreAccepted { Score = spent.Value.Total }, ProtocolJson.Default.ScoreAccepted);
    }

    static BattleRecord? Match(IReadOnlyList<BattleRecord> battles, Signature signature, string? hash, string userId)
    {
        foreach (var battle in battles)
            if (signature.Verify(hash, SignedParts.Score(userId, battle.Token)))
                return battle;
        return null;
    }

    /// <summary>
    /// Checks the result form field by field, then against what the server handed out for the
    /// battle and the time since; returns the reason of the first fault, or null.
    /// </summary>
    static string? ReadResult(FormFields form, BattleRecord battle, TimeSpan sinceStart, ScoreRules rules, out PostedResult result)
    {
        string? problem = ReadResult(form, battle, sinceStart, rules, out int level, out int score, out int knockOuts, out float duration);
        result = new PostedResult(level, score, knockOuts, duration);
        return problem;
    }

    static string? ReadResult(FormFields form, BattleRecord battle, TimeSpan sinceStart, ScoreRules rules,
                              out int level, out int score, out int knockOuts, out float duration)
    {
        score = knockOuts = 0;
        duration = 0;
        int opponents = battle.Opponents;
        if (!TryInteger(form, "level", out level) || level is < MinLevel or > MaxLevel)
            return $"level must be a whole number from {MinLevel} to {MaxLevel}";
        if (!TryInteger(form, "score", out score) || score < 0)
            return "score must be a whole number, 0 or more";
        if (!TryInteger(form, "punchCount", out int punches) || punches < 0)
            return "punchCount must be a whole number, 0 or more";
        if (!TryInteger(form, "koCount", out knockOuts) || knockOuts < 0 || knockOuts > opponents)
            return $"koCount must be a whole number from 0 to the battle's {opponents} opponents";
        string? durationText = form.Field("fightDuration");
        if (durationText is null or { Length: 0 or > 32 }
            || !float.TryParse(durationText, NumberStyles.Float, CultureInfo.InvariantCulture, out duration)
            || !float.IsFinite(duration) || duration < 0)
            return "fightDuration must be a number of seconds, 0 or more";
        string? country = form.Field("countryCode");
        if (country is null || !CountryCodes.TryNormalise(country, out _))
            return "countryCode must be a two-letter country code or empty";
        string? name = form.Field("name");
        if (name is null || (name.Length > 0 && !PlayerNameRule.IsValid(name)))
            return "name must be empty or 1 to 12 letters, digits or _";
        return MatchPlausibility.Check(battle.Level, opponents, sinceStart, level, knockOuts, duration)
            ?? (rules.CanProduce(score, knockOuts, opponents, duration)
                ? null
                : $"a score of {score} cannot come from {knockOuts} knock-outs against {opponents} opponents in {duration.ToString(CultureInfo.InvariantCulture)} s");
    }

    static bool TryInteger(FormFields form, string key, out int value)
    {
        value = 0;
        string? text = form.Field(key);
        return text is { Length: > 0 and <= 11 }
            && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    static bool TryParseCount(ReadOnlySpan<char> text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
