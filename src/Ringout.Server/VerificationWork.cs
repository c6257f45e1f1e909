using System.Diagnostics;
using Ringout.Protocol;
using Ringout.Server.Storage;

namespace Ringout.Server;

/// <summary>Wakes the verifiers of this process when a replay has been queued.</summary>
internal sealed class VerificationSignal
{
    readonly SemaphoreSlim _queued = new(0);

    public void Raise()
    {
        if (_queued.CurrentCount == 0)
            _queued.Release();
    }

    /// <summary>Waits for the next replay queued here, or <paramref name="atMost"/> (replays queued by other servers on the database).</summary>
    public Task WaitAsync(TimeSpan atMost, CancellationToken stop) => _queued.WaitAsync(atMost, stop);
}

/// <summary>
/// One verifier: takes a queued replay from the store, has it played again and compared with the
/// result as posted, and records the verdict. Several run side by side, in one process or in many
/// against one database; the store's claim gives each replay to one of them. A verifier that dies
/// holding a replay lets it go back to the queue when its lease runs out.
/// </summary>
/// <remarks>
/// With <paramref name="seedsFromTokens"/> every replay must have run on the seed its battle's
/// token makes (<see cref="BattleSeeds"/>); a server that deals its fields in order from an
/// opponent seed deals no seeds, and its verifiers are made without.
/// </remarks>
internal sealed class VerificationWork(IGameStore store, IReplayChecker checker, string name, TimeProvider clock, ILogger log,
                                       bool seedsFromTokens = true)
{
    /// <summary>How long a verifier holds a replay: a match plays back in well under a second.</summary>
    public static readonly TimeSpan Lease = TimeSpan.FromMinutes(2);

    public string Name => name;

    /// <summary>Checks one queued replay; false when none waits.</summary>
    public async Task<bool> RunOnceAsync()
    {
        var job = await store.ClaimVerificationAsync(name, clock.GetUtcNow(), Lease);
        if (job is null)
            return false;
        long started = Stopwatch.GetTimestamp();
        ReplayVerdict verdict;
        try
        {
            verdict = checker.Check(seedsFromTokens ? job.Claim with { BattleSeed = BattleSeeds.FromToken(job.Claim.BattleToken) } : job.Claim);
        }
        catch (Exception e)
        {
            // A fault of the verifier is no proof against the player: the result stays queued and
            // is taken again once the lease runs out.
            log.LogError(e, "Result {Result} could not be checked; it is tried again later", job.ResultId);
            return true;
        }
        if (await store.RecordVerdictAsync(job.ResultId, verdict, clock.GetUtcNow()))
        {
            if (verdict.Verified)
                log.LogInformation("Result {Result} verified in {Milliseconds:F0} ms", job.ResultId, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            else
                log.LogWarning("Result {Result} did not verify, taken off the player's total: {Reason}", job.ResultId, verdict.Reason);
        }
        return true;
    }

    /// <summary>Checks replays until stopped, waiting on <paramref name="signal"/> while the queue is empty.</summary>
    public async Task RunAsync(VerificationSignal signal, TimeSpan idle, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            bool worked;
            try
            {
                worked = await RunOnceAsync();
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning(e, "The verification queue could not be read; trying again shortly");
                worked = false;
            }
            if (!worked)
            {
                try
                {
                    await signal.WaitAsync(idle, stop);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }
}

/// <summary>The verifiers inside a server that was handed a replay checker (the game's embedded server).</summary>
internal sealed class VerificationService(IGameStore store, ServerSettings settings, VerificationSignal signal, ILoggerFactory logs) : BackgroundService
{
    protected override Task ExecuteAsync(CancellationToken stop)
    {
        var checker = settings.ReplayChecker!;
        var log = logs.CreateLogger("Ringout.Server.Verification");
        // Each verifier on a thread of the pool; a replay's check is CPU work of a fraction of a second.
        return Task.WhenAll(Enumerable.Range(0, Math.Max(1, settings.Verifiers)).Select(i =>
            Task.Run(() => new VerificationWork(store, checker, $"embedded-{Environment.ProcessId}-{i}", settings.Clock, log,
                    seedsFromTokens: settings.OpponentSeed is null)
                .RunAsync(signal, TimeSpan.FromSeconds(1), stop), stop)));
    }
}
