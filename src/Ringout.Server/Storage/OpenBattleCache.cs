using System.Collections.Concurrent;

namespace Ringout.Server.Storage;

/// <summary>
/// What the server remembers between a battle start and its score, so that the usual pair of
/// requests needs no database read: each player's row id, and the battles this server started that
/// still wait for their score. The database stays the truth: a miss here falls back to it, and a
/// battle is spent only by the database's own check, so a stale entry can never count twice.
/// </summary>
internal sealed class OpenBattleCache
{
    /// <summary>Beyond this many players the cache starts afresh rather than grow without end.</summary>
    const int MaxPlayers = 100_000;
    const int MaxBattlesPerPlayer = 16;

    readonly ConcurrentDictionary<string, long> _playerIds = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, List<BattleRecord>> _open = new(StringComparer.Ordinal);

    public bool TryGetPlayerId(string userId, out long playerId) => _playerIds.TryGetValue(userId, out playerId);

    public void RememberPlayer(string userId, long playerId)
    {
        if (_playerIds.Count >= MaxPlayers)
            _playerIds.Clear();
        _playerIds[userId] = playerId;
    }

    public void AddBattle(string userId, BattleRecord battle)
    {
        if (_open.Count >= MaxPlayers)
            _open.Clear();
        var battles = _open.GetOrAdd(userId, _ => new List<BattleRecord>(2));
        lock (battles)
        {
            if (battles.Count == MaxBattlesPerPlayer)
                battles.RemoveAt(0);
            battles.Add(battle);
        }
    }

    /// <summary>The player's remembered open battles started at or after <paramref name="since"/>, newest first; null when none.</summary>
    public BattleRecord[]? OpenBattles(string userId, DateTimeOffset since)
    {
        if (!_open.TryGetValue(userId, out var battles))
            return null;
        lock (battles)
        {
            battles.RemoveAll(b => b.CreatedAt < since);
            if (battles.Count == 0)
                return null;
            var newestFirst = battles.ToArray();
            Array.Reverse(newestFirst);
            return newestFirst;
        }
    }

    public void ForgetBattle(string userId, string token)
    {
        if (!_open.TryGetValue(userId, out var battles))
            return;
        lock (battles)
        {
            battles.RemoveAll(b => b.Token == token);
            // A player with no battle waiting for its score is not kept (the next start adds a list again).
            if (battles.Count == 0)
                _open.TryRemove(new KeyValuePair<string, List<BattleRecord>>(userId, battles));
        }
    }

    /// <summary>Drops the battles too old for a score; the rest of the cache stays.</summary>
    public void ForgetBefore(DateTimeOffset before)
    {
        foreach (var (userId, battles) in _open)
        {
            lock (battles)
            {
                battles.RemoveAll(b => b.CreatedAt < before);
                if (battles.Count == 0)
                    _open.TryRemove(new KeyValuePair<string, List<BattleRecord>>(userId, battles));
            }
        }
    }
}
