using Ringout.Server.Storage;

namespace Ringout.Server;

internal static partial class ServerSetup
{
    /// <summary>
    /// Data: the database and the tables shared with the game, all checked before the first
    /// request, with the services that read them. The store is returned so that the built server
    /// can close it when it stops.
    /// </summary>
    public static IGameStore AddGameData(this IServiceCollection services, ServerSettings settings, IGameStore? storeOverride)
    {
        IGameStore store = storeOverride ?? GameStores.Open(settings.DatabasePath);
        try
        {
            services.AddSingleton<IGameStore>(store);
            services.AddSingleton(OpponentPicker.FromGameData(settings.OpponentSeed));
            services.AddSingleton(ScoreRules.FromGameData());
        }
        catch
        {
            store.Dispose();
            throw;
        }
        services.AddSingleton(settings);
        services.AddSingleton(new Signature(settings.SecretKey));
        services.AddSingleton<BattleTokens>();
        services.AddSingleton(new RegistrationQuota(settings.RegistrationsPerHour, settings.Clock));
        services.AddHostedService<BattlePruning>();
        services.AddSingleton<VerificationSignal>();
        if (settings.ReplayChecker is not null)
            services.AddHostedService<VerificationService>();
        return store;
    }

    /// <summary>The store closes with the server.</summary>
    public static void UseGameData(this WebApplication app, IGameStore store) =>
        app.Lifetime.ApplicationStopped.Register(store.Dispose);
}
