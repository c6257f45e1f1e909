/*
 * Deletes old battles from the store once at startup and then every 30 minutes until the server
 * stops.
 */
using Ringout.Server.Storage;

namespace Ringout.Server;

/// <summary>Forgets battles a day after they started, so the battle table holds only live ones.</summary>
internal sealed class BattlePruning(IGameStore store, ServerSettings settings, ILogger<BattlePruning> log) : BackgroundService
{
    static readonly TimeSpan Interval = TimeSpan.FromMinutes(30);
    /// <summary>
    /// Equals the day BattleEndpoints looks back for late scores; a shorter time would turn their
    /// "too old" answer into an unauthorized one.
    /// </summary>
    static readonly TimeSpan KeepFor = TimeSpan.FromDays(1);

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        await Task.Yield(); // let the server finish starting first
        using var timer = new PeriodicTimer(Interval);
        do
        {
            // A failed pass is only logged, so the loop lives on to the next tick; cancellation is
            // not caught and ends it.
            try
            {
                int removed = await store.PruneBattlesAsync(settings.Clock.GetUtcNow() - KeepFor);
                if (removed > 0)
                    log.LogInformation("Forgot {Count} battles older than a day", removed);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning(e, "Could not forget old battles; trying again later");
            }
        }
        while (await timer.WaitForNextTickAsync(stop));
    }
}
