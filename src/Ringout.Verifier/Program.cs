using System.Globalization;
using Microsoft.Extensions.Logging;
using Ringout.Protocol;
using Ringout.Server;
using Ringout.Server.Storage;

namespace Ringout.Verifier;

/// <summary>
/// Checks the results on a server's database by playing their uploaded replays again, headless,
/// and records each verdict: a verified result counts, one whose replay plays to anything else is
/// taken off the player's total and the player is marked. Several verifiers may run against one
/// PostgreSQL database, on one machine or many: each replay is taken from the store's queue by one
/// of them. Settings from the environment: RINGOUT_DATABASE (the server's; default the data
/// folder's server.db), RINGOUT_VERIFIERS (replays checked at once; default one per core) and
/// RINGOUT_OPPONENT_SEED (set as on the servers when they deal their fields in order, and so no seeds).
///
///   dotnet run -c Release --project src/Ringout.Verifier [-- --once]
///
/// With --once it checks what is queued and ends; otherwise it runs until stopped (Ctrl+C).
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        bool once = args.Contains("--once");
        if (args.Any(a => a is not "--once"))
        {
            Console.Error.WriteLine("usage: Ringout.Verifier [--once]   (settings: RINGOUT_DATABASE, RINGOUT_VERIFIERS, RINGOUT_OPPONENT_SEED)");
            return args.Contains("--help") || args.Contains("-h") ? 0 : 2;
        }
        string database = Environment.GetEnvironmentVariable("RINGOUT_DATABASE") is { Length: > 0 } db
            ? db
            : Path.Combine(DataFolderRule.Locate(DataFolderRule.GameName, Environment.GetEnvironmentVariable), "server.db");
        int verifiers = Environment.ProcessorCount;
        if (Environment.GetEnvironmentVariable("RINGOUT_VERIFIERS") is { Length: > 0 } count
            && (!int.TryParse(count, NumberStyles.None, CultureInfo.InvariantCulture, out verifiers) || verifiers < 1))
        {
            Console.Error.WriteLine($"Ringout verifier not started: RINGOUT_VERIFIERS must be a whole number, 1 or more (it is \"{count}\").");
            return 2;
        }

        // Servers that deal their fields in order from an opponent seed deal no seeds with their
        // battles: their replays are not held to one.
        bool seedsFromTokens = Environment.GetEnvironmentVariable("RINGOUT_OPPONENT_SEED") is not { Length: > 0 };

        // The game's own log would fill the console with the matches played back.
        Ringout.Engine.Log.ToConsole = false;
        using var logs = LoggerFactory.Create(b => b.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; }));
        var log = logs.CreateLogger("Ringout.Verifier");
        IGameStore store;
        try
        {
            store = GameStores.Open(database);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException or ArgumentException
                                      or Microsoft.Data.Sqlite.SqliteException or Npgsql.NpgsqlException)
        {
            Console.Error.WriteLine($"Ringout verifier not started: {e.Message}");
            return 2;
        }
        using (store)
        {
            log.LogInformation("Ringout verifier: database {Database}, {Count} at once", GameStores.Describe(database), verifiers);
            using var stop = new CancellationTokenSource();
            Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
            var checker = new ReplayChecker();
            string host = Environment.MachineName;
            var work = Enumerable.Range(0, verifiers)
                .Select(i => new VerificationWork(store, checker, $"{host}-{Environment.ProcessId}-{i}", TimeProvider.System, log, seedsFromTokens))
                .ToArray();
            if (once)
            {
                await Task.WhenAll(work.Select(w => Task.Run(async () => { while (await w.RunOnceAsync()) { } })));
                return 0;
            }
            // Replays queued by the servers wake nobody here: the queue is looked at once a second while it is empty.
            var signal = new VerificationSignal();
            await Task.WhenAll(work.Select(w => Task.Run(() => w.RunAsync(signal, TimeSpan.FromSeconds(1), stop.Token))));
            return 0;
        }
    }
}
