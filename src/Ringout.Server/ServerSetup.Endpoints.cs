using Ringout.Protocol;

namespace Ringout.Server;

/// <summary>
/// The server's set-up by concern, as extension methods <see cref="Program.Build"/> calls in
/// order: logging, request limits, data, abuse limits, endpoints. A new route goes into
/// <see cref="MapGameEndpoints"/> with its feature in a file of its own.
/// </summary>
internal static partial class ServerSetup
{
    /// <summary>The game's API, one feature per file, and beside it the location service, the probe and the legal pages.</summary>
    public static void MapGameEndpoints(this WebApplication app)
    {
        var api = app.MapGroup(Routes.ApiPrefix);
        PlayerEndpoints.Map(api);
        BattleEndpoints.Map(api);
        LeaderboardEndpoints.Map(api);
        VersionCheck.Map(api);
        EventEndpoints.Map(api);
        ReplayEndpoints.Map(api);

        LocationEndpoints.Map(app);
        LegalPages.Map(app);
    }
}
