using Ringout.Protocol;
using Microsoft.AspNetCore.Http.HttpResults;
using Ringout.Server.Storage;

namespace Ringout.Server;

/// <summary>The public leaderboard: the best players by total score.</summary>
internal static class LeaderboardEndpoints
{
    public const int Size = 100;

    public static void Map(RouteGroupBuilder api)
    {
        api.MapGet(Routes.LeaderBoard.TrimEnd('/'), GetLeaderBoard);
    }

    /// <summary>GET leaderboard/ (not signed). Answers [{"rank", "name", "score"}], rank 1 first.</summary>
    static async Task<Ok<IReadOnlyList<LeaderboardEntry>>> GetLeaderBoard(IGameStore store) =>
        TypedResults.Ok(await store.GetTopAsync(Size));
}
