using System.Collections.Concurrent;
using Ringout.Server.Storage;

namespace Ringout.Server.Web;

/// <summary>
/// What the leaderboard pages read, kept for a few seconds: a flood of page views (a link shared
/// widely) reaches the store once per page every few seconds, however many browsers ask. Requests
/// that arrive while a page's data is being read wait for that one read instead of starting their own.
/// </summary>
internal sealed class BoardCache(IGameStore store, TimeProvider clock)
{
    public static readonly TimeSpan Fresh = TimeSpan.FromSeconds(5);

    /// <summary>Searches and player pages remembered at once; past it the whole cache starts afresh (names asked for at random cannot fill memory).</summary>
    const int MaxEntries = 10_000;

    /// <summary>Verified results on a player's page.</summary>
    public const int RecentResults = 10;

    readonly ConcurrentDictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    sealed record Entry(Lazy<Task> Load, DateTimeOffset Until)
    {
        public bool UsableAt(DateTimeOffset now) => Until > now && !(Load.IsValueCreated && Load.Value.IsFaulted);
    }

    public Task<IReadOnlyList<BoardRow>> TopAsync() =>
        Get("top", () => store.GetBoardAsync(LeaderboardEndpoints.Size));

    public Task<BoardRow?> PlayerAsync(string name) =>
        Get("player:" + name.ToLowerInvariant(), () => store.FindByNameAsync(name));

    public Task<IReadOnlyList<VerifiedResult>> VerifiedAsync(string name) =>
        Get("verified:" + name.ToLowerInvariant(), () => store.GetVerifiedResultsAsync(name, RecentResults));

    public Task<IReadOnlyList<BoardRow>> SearchAsync(string prefix) =>
        Get("search:" + prefix.ToLowerInvariant(), () => store.SearchByNameAsync(prefix, 20));

    Task<T> Get<T>(string key, Func<Task<T>> load)
    {
        var now = clock.GetUtcNow();
        if (_entries.TryGetValue(key, out var entry) && entry.UsableAt(now))
            return (Task<T>)entry.Load.Value;
        if (_entries.Count >= MaxEntries)
            _entries.Clear();
        // The read starts only for the entry that is kept: twins arriving together share it.
        var fresh = new Entry(new Lazy<Task>(() => load()), now + Fresh);
        var kept = _entries.AddOrUpdate(key, fresh, (_, old) => old.UsableAt(now) ? old : fresh);
        return (Task<T>)kept.Load.Value;
    }
}
