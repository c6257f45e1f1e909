using Ringout.Server.Storage;

namespace Ringout.Server;

/// <summary>
/// Which results are checked by their replay. All of them by default; with a sample, a share of
/// them at random, and always every result that would take its player into the leaderboard's top
/// 100, so that the leaderboard shows no unchecked result a cheat could have put there. A result the
/// sample passes by counts at once.
/// </summary>
internal static class VerificationSample
{
    public static async Task ApplyAsync(IGameStore store, ServerSettings settings, string userId, int score, long resultId, DateTimeOffset now)
    {
        if (settings.VerifySample >= 1 || Random.Shared.NextDouble() < settings.VerifySample)
            return;
        // Where the player would stand with this result counted (a server counting every result
        // at once has counted it already).
        long counted = (await store.GetPlayerStandingAsync(userId))?.Score ?? 0;
        long wouldBe = settings.LeaderboardCountsVerifiedOnly ? counted + score : counted;
        var top = await store.GetBoardAsync(LeaderboardEndpoints.Size);
        long entry = top.Count < LeaderboardEndpoints.Size ? 0 : top[^1].Score;
        if (score > 0 && wouldBe >= entry)
            return;
        await store.PassResultAsync(resultId, now);
    }
}
