using Ringout.Server.Storage;
using Ringout.Server.Web;

namespace Ringout.Server;

internal static partial class ServerSetup
{
    /// <summary>The leaderboard on the web, for a server run alone; the game's embedded server serves no pages.</summary>
    public static void MapWebPages(this WebApplication app, ServerSettings settings)
    {
        if (!settings.ForOperators)
            return;
        LeaderboardPages.Map(app);
    }

    /// <summary>The pages' data, kept for a few seconds (see <see cref="BoardCache"/>).</summary>
    public static void AddWebPages(this IServiceCollection services, ServerSettings settings, IGameStore store)
    {
        if (settings.ForOperators)
            services.AddSingleton(new BoardCache(store, settings.Clock));
    }
}
