using System.Collections.Concurrent;

namespace Ringout.Server.Storage;

/// <summary>
/// When each player started their recent battles, for the battle quota, kept in memory so that a
/// battle start needs no database round. A player this server has not seen yet is looked up in
/// the database once, so a restart does not reset anyone's quota.
/// </summary>
internal sealed class BattleStarts
{
    /// <summary>Beyond this many players the memory starts afresh (each player then is looked up again).</summary>
    const int MaxPlayers = 100_000;

    readonly ConcurrentDictionary<string, List<long>> _players = new(StringComparer.Ordinal);

    /// <summary>
    /// Counts a battle start at <paramref name="now"/> (Unix milliseconds) unless the player has
    /// already started <see cref="BattleQuota.Limit"/> battles within the window before it.
    /// </summary>
    /// <param name="userId">the player</param>
    /// <param name="now">the start to count, in Unix milliseconds of the player's clock</param>
    /// <param name="quota">the limit and its window</param>
    /// <param name="load">the player's battle starts since a moment, from the database</param>
    public async ValueTask<bool> TryTakeAsync(string userId, long now, BattleQuota quota, Func<long, Task<long[]>> load)
    {
        if (quota.Limit <= 0)
            return true;
        long since = now - (long)quota.Window.TotalMilliseconds;
        if (!_players.TryGetValue(userId, out var starts))
        {
            long[] stored = await load(since);
            if (_players.Count >= MaxPlayers)
                _players.Clear();
            starts = _players.GetOrAdd(userId, _ => [.. stored]);
        }
        lock (starts)
        {
            starts.RemoveAll(t => t <= since);
            if (starts.Count >= quota.Limit)
                return false;
            starts.Add(now);
            return true;
        }
    }
}
