using Ringout.Protocol;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Ringout.Server.Storage;

/// <summary>
/// The game's data in one SQLite file in write-ahead-log mode: readers never wait for the writer.
/// All writes go through one connection, one batch at a time (<see cref="WriteQueue"/>), so the
/// server itself never meets a busy database; reads take a connection from a small pool; the usual
/// battle-to-score pair is served from memory (<see cref="OpenBattleCache"/>). Statements are
/// prepared once per connection.
/// </summary>
internal sealed partial class SqliteGameStore : IGameStore
{
    const int MaxIdleReaders = 32;

    readonly string _connectionString;
    readonly Connection _writer;
    readonly WriteQueue _writes;
    readonly OpenBattleCache _cache = new();
    readonly BattleStarts _starts = new();
    readonly ConcurrentQueue<Connection> _readers = new();
    readonly Connection _checkpointer;
    readonly Timer _checkpoints;
    int _checkpointing;
    int _disposed;

    /// <summary>How often the log is copied into the database file (and synced to disk) beside the writer.</summary>
    static readonly TimeSpan CheckpointInterval = TimeSpan.FromMilliseconds(250);

    SqliteGameStore(string connectionString, Connection writer)
    {
        _connectionString = connectionString;
        _writer = writer;
        _writes = new WriteQueue(writer);
        // The write-ahead log is folded back into the database by this timer rather than by the
        // writer at its commits, so no battle or score waits for the disk's sync.
        _checkpointer = Connection.Open(connectionString, writer: false, checkpoints: true);
        _checkpoints = new Timer(_ => Checkpoint(), null, CheckpointInterval, CheckpointInterval);
    }

    void Checkpoint()
    {
        if (Interlocked.Exchange(ref _checkpointing, 1) != 0)
            return;
        try
        {
            if (Volatile.Read(ref _disposed) == 0)
                _checkpointer.Execute("PRAGMA wal_checkpoint(PASSIVE)");
        }
        catch (SqliteException)
        {
            // Busy or interrupted: the next tick tries again, and the writer's own backstop remains.
        }
        finally
        {
            Volatile.Write(ref _checkpointing, 0);
        }
    }

    /// <summary>Opens (or creates) the database file and brings its schema up to date.</summary>
    public static SqliteGameStore Open(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
            PrivateFiles.CreateFolder(folder);
        // SQLite gives its log and shared-memory files the rights of the database file.
        PrivateFiles.CreateFile(path);
        PrivateFiles.RestrictFile(path + "-wal");
        PrivateFiles.RestrictFile(path + "-shm");

        string connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = false,
        }.ToString();

        var writer = Connection.Open(connectionString, writer: true);
        try
        {
            Schema.Migrate(writer);
            return new SqliteGameStore(connectionString, writer);
        }
        catch
        {
            writer.Dispose();
            throw;
        }
    }

    public Task<Registration> RegisterPlayerAsync(string deviceId, string name, string ip, string countryCode, DateTimeOffset now) =>
        _writes.Run(db =>
        {
            long time = now.ToUnixTimeMilliseconds();
            var find = db.Command("SELECT id, user_id, name, ip, country_code FROM players WHERE device_id = $device");
            find.Set("$device", deviceId);
            long id;
            string userId, oldName, oldIp, oldCountry;
            using (var row = find.ExecuteReader())
            {
                if (!row.Read())
                {
                    row.Close();
                    userId = NewUserId();
                    string given = ChooseName(db, name, ownId: -1, currentName: null, out bool changed);
                    var insert = db.Command(
                        "INSERT INTO players (user_id, device_id, name, ip, country_code, total_score, score_seq, created_at, updated_at) " +
                        "VALUES ($user, $device, $name, $ip, $cc, 0, $seq, $now, $now)");
                    insert.Set("$user", userId);
                    insert.Set("$device", deviceId);
                    insert.Set("$name", given);
                    insert.Set("$ip", ip);
                    insert.Set("$cc", countryCode);
                    long seq = db.NextScoreSequence();
                    insert.Set("$seq", seq);
                    insert.Set("$now", time);
                    insert.ExecuteNonQuery();
                    CountMoves(db, RankCounts.Moves(null, 0, 0, seq));
                    return new Registration(userId, given, IsNew: true, changed);
                }
                id = row.GetInt64(0);
                userId = row.GetString(1);
                oldName = row.GetString(2);
                oldIp = row.GetString(3);
                oldCountry = row.GetString(4);
            }

            string chosen = ChooseName(db, name, id, oldName, out bool adjusted);
            if (chosen != oldName || ip != oldIp || countryCode != oldCountry)
            {
                var update = db.Command("UPDATE players SET name = $name, ip = $ip, country_code = $cc, updated_at = $now WHERE id = $id");
                update.Set("$name", chosen);
                update.Set("$ip", ip);
                update.Set("$cc", countryCode);
                update.Set("$now", time);
                update.Set("$id", id);
                update.ExecuteNonQuery();
            }
            return new Registration(userId, chosen, IsNew: false, adjusted);
        });

    public Task<PlayerStanding?> GetPlayerStandingAsync(string userId) =>
        Read(db =>
        {
            // One statement, so the rank is counted on the same snapshot the score was read from.
            var cmd = db.Command("SELECT p.name, p.total_score, " + RankCounts.RankOfP + " FROM players p WHERE p.user_id = $user");
            cmd.Set("$user", userId);
            using var row = cmd.ExecuteReader();
            return row.Read() ? new PlayerStanding { Name = row.GetString(0), Rank = row.GetInt64(2), Score = row.GetInt64(1) } : null;
        });

    public Task<NameChange> ChangeNameAsync(string userId, string name, DateTimeOffset now) =>
        _writes.Run(db =>
        {
            var find = db.Command("SELECT id FROM players WHERE user_id = $user");
            find.Set("$user", userId);
            if (find.ExecuteScalar() is not long id)
                return NameChange.UnknownPlayer;
            if (!IsNameFree(db, name, id))
                return NameChange.Taken;
            var update = db.Command("UPDATE players SET name = $name, updated_at = $now WHERE id = $id");
            update.Set("$name", name);
            update.Set("$now", now.ToUnixTimeMilliseconds());
            update.Set("$id", id);
            update.ExecuteNonQuery();
            return NameChange.Accepted;
        });

    /// <summary>
    /// Stores the battle and answers once it is committed, so that a crash of the server never
    /// loses a battle the game was handed. On a busy server the row goes with the writes arriving
    /// in the same fraction of a millisecond, in one commit.
    /// </summary>
    public async Task<BattleStartOutcome> CreateBattleAsync(string userId, string token, int level, int opponents, DateTimeOffset now, BattleQuota quota,
                                                            long epoch = 0, int number = 0)
    {
        long? playerId = await FindPlayerIdAsync(userId);
        if (playerId is null)
            return BattleStartOutcome.UnknownPlayer;
        long time = now.ToUnixTimeMilliseconds();
        if (!await _starts.TryTakeAsync(userId, time, quota, since => StartsSinceAsync(playerId.Value, since)))
            return BattleStartOutcome.QuotaReached;
        await _writes.Run(db => db.Raw(
                "INSERT INTO battles (player_id, token, level, opponents, created_at, epoch, number) VALUES (?1, ?2, ?3, ?4, ?5, ?6, ?7)")
            .Bind(1, playerId.Value).Bind(2, token).Bind(3, level).Bind(4, opponents).Bind(5, time).Bind(6, epoch).Bind(7, number)
            .Execute());
        _cache.AddBattle(userId, new BattleRecord(0, token, level, opponents, DateTimeOffset.FromUnixTimeMilliseconds(time), null));
        return BattleStartOutcome.Started;
    }

    public Task<long> BeginEpochAsync(string tokenKey, DateTimeOffset now) =>
        _writes.Run(db =>
        {
            var insert = db.Command("INSERT INTO epochs (token_key, started_at) VALUES ($key, $now) RETURNING id");
            insert.Set("$key", tokenKey);
            insert.Set("$now", now.ToUnixTimeMilliseconds());
            return (long)insert.ExecuteScalar()!;
        });

    public Task<IReadOnlyList<EpochRecord>> GetRecentEpochsAsync(int count) =>
        Read<IReadOnlyList<EpochRecord>>(db =>
        {
            var cmd = db.Command("SELECT id, token_key FROM epochs ORDER BY id DESC LIMIT $count");
            cmd.Set("$count", count);
            var epochs = new List<EpochRecord>();
            using var row = cmd.ExecuteReader();
            while (row.Read())
                epochs.Add(new EpochRecord(row.GetInt64(0), row.GetString(1)));
            return epochs;
        });

    public Task<IReadOnlyDictionary<long, int>> GetLastBattleNumbersAsync(string userId, IReadOnlyList<long> epochs) =>
        Read<IReadOnlyDictionary<long, int>>(db =>
        {
            var last = new Dictionary<long, int>();
            if (epochs.Count == 0)
                return last;
            var cmd = db.Command(
                "SELECT epoch, MAX(number) FROM battles WHERE player_id = (SELECT id FROM players WHERE user_id = $user) " +
                "AND epoch >= $oldest AND number IS NOT NULL GROUP BY epoch");
            cmd.Set("$user", userId);
            cmd.Set("$oldest", epochs.Min());
            using var row = cmd.ExecuteReader();
            while (row.Read())
                last[row.GetInt64(0)] = row.GetInt32(1);
            return last;
        });

    /// <summary>Completes once everything queued before it is committed (tests, and servers sharing one file).</summary>
    public Task CommitPendingAsync() => _writes.Run(static _ => 0);

    Task<long[]> StartsSinceAsync(long playerId, long since) =>
        Read(db =>
        {
            var cmd = db.Command("SELECT created_at FROM battles WHERE player_id = $player AND created_at > $since");
            cmd.Set("$player", playerId);
            cmd.Set("$since", since);
            var starts = new List<long>();
            using var row = cmd.ExecuteReader();
            while (row.Read())
                starts.Add(row.GetInt64(0));
            return starts.ToArray();
        });

    /// <summary>A player's row id: from the cache, else looked up beside the writer.</summary>
    async ValueTask<long?> FindPlayerIdAsync(string userId)
    {
        if (_cache.TryGetPlayerId(userId, out long known))
            return known;
        long? found = await Read(db =>
        {
            var find = db.Command("SELECT id FROM players WHERE user_id = $user");
            find.Set("$user", userId);
            return find.ExecuteScalar() as long?;
        });
        if (found is long id)
            _cache.RememberPlayer(userId, id);
        return found;
    }

    public async Task<IReadOnlyList<BattleRecord>> GetOpenBattlesAsync(string userId, DateTimeOffset since, int limit)
    {
        if (_cache.OpenBattles(userId, since) is { } remembered)
            return remembered;
        return await Read(db => ReadBattles(db.Command(
            "SELECT id, token, level, opponents, created_at, spent_at FROM battles " +
            "WHERE player_id = (SELECT id FROM players WHERE user_id = $user) AND spent_at IS NULL AND created_at >= $since " +
            "ORDER BY created_at DESC LIMIT $limit"), userId, since, limit));
    }

    public async Task<IReadOnlyList<BattleRecord>> GetRecentBattlesAsync(string userId, DateTimeOffset since, int limit)
    {
        return await Read(db => ReadBattles(db.Command(
            "SELECT id, token, level, opponents, created_at, spent_at FROM battles " +
            "WHERE player_id = (SELECT id FROM players WHERE user_id = $user) AND created_at >= $since " +
            "ORDER BY created_at DESC LIMIT $limit"), userId, since, limit));
    }

    static IReadOnlyList<BattleRecord> ReadBattles(SqliteCommand cmd, string userId, DateTimeOffset since, int limit)
    {
        cmd.Set("$user", userId);
        cmd.Set("$since", since.ToUnixTimeMilliseconds());
        cmd.Set("$limit", limit);
        var battles = new List<BattleRecord>();
        using var row = cmd.ExecuteReader();
        while (row.Read())
        {
            battles.Add(BattleRecord.FromRow(row));
        }
        return battles;
    }

    public async Task<ScoreSpent?> SpendBattleAsync(string userId, BattleRecord battle, PostedResult result, bool countNow, DateTimeOffset now)
    {
        long? playerId = await FindPlayerIdAsync(userId);
        if (playerId is null)
            return null;
        var spent = await _writes.Run<ScoreSpent?>(db =>
        {
            long time = now.ToUnixTimeMilliseconds();
            // Found by its player, start and token (the battles-by-player index).
            int changed = db.Raw("UPDATE battles SET spent_at = ?1 WHERE player_id = ?2 AND created_at = ?3 AND token = ?4 AND spent_at IS NULL")
                .Bind(1, time).Bind(2, playerId.Value).Bind(3, battle.CreatedAt.ToUnixTimeMilliseconds()).Bind(4, battle.Token)
                .Execute();
            if (changed != 1)
                return null;
            long resultId = db.Raw(
                    "INSERT INTO results (player_id, battle_token, battle_level, opponents, level, score, ko_count, duration, posted_at, state, counted) " +
                    "VALUES (?1, ?2, ?3, ?4, ?5, ?6, ?7, ?8, ?9, 0, ?10)")
                .Bind(1, playerId.Value).Bind(2, battle.Token).Bind(3, battle.Level).Bind(4, battle.Opponents).Bind(5, result.Level)
                .Bind(6, result.Score).Bind(7, result.KnockOuts).Bind(8, (double)result.Duration).Bind(9, time).Bind(10, countNow ? 1 : 0)
                .ExecuteForRowId();
            long total = MoveTotal(db, playerId.Value, countNow ? result.Score : 0, time);
            return new ScoreSpent(total, resultId);
        });
        _cache.ForgetBattle(userId, battle.Token);
        return spent;
    }

    /// <summary>
    /// Adds <paramref name="delta"/> (less than 0: takes it off) to the player's total, moving the
    /// rank counts with it; returns the new total. Reaching a higher total takes a new place in the
    /// order of arrival; a score of 0 leaves the player's place in a tie where it was, and a total
    /// taken down keeps its place.
    /// </summary>
    static long MoveTotal(Connection db, long playerId, long delta, long time)
    {
        var (oldTotal, oldSeq) = db.Raw("SELECT total_score, score_seq FROM players WHERE id = ?1").Bind(1, playerId).StepForTwoInt64() ?? (0, 0);
        if (delta == 0)
            return oldTotal;
        long seq = delta > 0 ? db.NextScoreSequence() : oldSeq;
        // The total just read stays as it was within the writer's transaction, so the new one is
        // known without the statement returning it.
        int changed = db.Raw("UPDATE players SET total_score = total_score + ?1, score_seq = ?2, updated_at = ?3 WHERE id = ?4")
            .Bind(1, delta).Bind(2, seq).Bind(3, time).Bind(4, playerId)
            .Execute();
        long total = changed == 1 ? oldTotal + delta : oldTotal;
        CountMoves(db, RankCounts.Moves(oldTotal, oldSeq, total, seq));
        return total;
    }

    public Task<IReadOnlyList<BoardRow>> GetBoardAsync(int count) =>
        Read<IReadOnlyList<BoardRow>>(db =>
        {
            var cmd = db.Command("SELECT name, country_code, total_score FROM players ORDER BY total_score DESC, score_seq ASC LIMIT $count");
            cmd.Set("$count", count);
            var entries = new List<BoardRow>(Math.Min(count, 128));
            using var row = cmd.ExecuteReader();
            long rank = 0;
            while (row.Read())
                entries.Add(new BoardRow(++rank, row.GetString(0), row.GetString(1), row.GetInt64(2)));
            return entries;
        });

    public Task<BoardRow?> FindByNameAsync(string name) =>
        Read(db =>
        {
            // The name column compares without letter case, so its unique index finds the player.
            var cmd = db.Command("SELECT p.name, p.country_code, p.total_score, " + RankCounts.RankOfP + " FROM players p WHERE p.name = $name");
            cmd.Set("$name", name);
            using var row = cmd.ExecuteReader();
            return row.Read() ? new BoardRow(row.GetInt64(3), row.GetString(0), row.GetString(1), row.GetInt64(2)) : null;
        });

    public Task<IReadOnlyList<BoardRow>> SearchByNameAsync(string prefix, int limit) =>
        Read<IReadOnlyList<BoardRow>>(db =>
        {
            // A range over the name index: names are letters, digits and _, so the prefix with its
            // last character raised by one is the first name past every name that starts with it.
            var cmd = db.Command(
                "SELECT p.name, p.country_code, p.total_score, " + RankCounts.RankOfP + " FROM players p " +
                "WHERE p.name >= $from AND p.name < $to ORDER BY p.name LIMIT $limit");
            cmd.Set("$from", prefix.ToLowerInvariant());
            cmd.Set("$to", NamePrefix.UpperBound(prefix.ToLowerInvariant()));
            cmd.Set("$limit", limit);
            var found = new List<BoardRow>();
            using var row = cmd.ExecuteReader();
            while (row.Read())
                found.Add(new BoardRow(row.GetInt64(3), row.GetString(0), row.GetString(1), row.GetInt64(2)));
            return found;
        });

    public Task<long> CountOpenBattlesAsync(DateTimeOffset since) =>
        Read(db =>
        {
            var cmd = db.Command("SELECT COUNT(*) FROM battles WHERE created_at >= $since AND spent_at IS NULL");
            cmd.Set("$since", since.ToUnixTimeMilliseconds());
            return (long)cmd.ExecuteScalar()!;
        });

    public Task<bool> IsReachableAsync(CancellationToken cancel) =>
        Read(db => db.Scalar("SELECT COUNT(*) FROM schema_version") > 0);

    public int PendingWrites => _writes.Pending;

    public Action<TimeSpan, int>? CommitObserver { set => _writes.Committed = value; }

    /// <summary>Notes a player's moves between rank count rows (see <see cref="RankCounts"/>); the commit writes them.</summary>
    static void CountMoves(Connection db, List<RankCounts.Move> moves) => db.CountMoves(moves);

    public Task<int> PruneBattlesAsync(DateTimeOffset before)
    {
        _cache.ForgetBefore(before);
        return _writes.Run(db =>
        {
            var delete = db.Command("DELETE FROM battles WHERE created_at < $before");
            delete.Set("$before", before.ToUnixTimeMilliseconds());
            return delete.ExecuteNonQuery();
        });
    }

    public async Task<EventStored> StoreEventAsync(string userId, string eventId, string name, string parametersJson, DateTimeOffset now)
    {
        long? playerId = await FindPlayerIdAsync(userId);
        if (playerId is null)
            return EventStored.UnknownPlayer;
        return await _writes.Run(db =>
        {
            var insert = db.Command(
                "INSERT INTO events (player_id, event_id, name, parameters, received_at) " +
                "VALUES ($player, $event, $name, $parameters, $now) ON CONFLICT (player_id, event_id) DO NOTHING");
            insert.Set("$player", playerId.Value);
            insert.Set("$event", eventId);
            insert.Set("$name", name);
            insert.Set("$parameters", parametersJson);
            insert.Set("$now", now.ToUnixTimeMilliseconds());
            return insert.ExecuteNonQuery() == 1 ? EventStored.Stored : EventStored.AlreadyStored;
        });
    }

    public Task<IReadOnlyList<StoredEvent>> GetEventsAsync(string name, int limit) =>
        _writes.Run<IReadOnlyList<StoredEvent>>(db =>
        {
            var read = db.Command(
                "SELECT p.user_id, e.event_id, e.name, e.parameters, e.received_at FROM events e " +
                "JOIN players p ON p.id = e.player_id WHERE e.name = $name ORDER BY e.id LIMIT $limit");
            read.Set("$name", name);
            read.Set("$limit", limit);
            var events = new List<StoredEvent>();
            using var row = read.ExecuteReader();
            while (row.Read())
                events.Add(new StoredEvent(row.GetString(0), row.GetString(1), row.GetString(2), row.GetString(3),
                    DateTimeOffset.FromUnixTimeMilliseconds(row.GetInt64(4))));
            return events;
        });

    /// <summary>
    /// Inserts many players at once in one transaction (benchmarks and load tests), then counts
    /// them for the ranks. Their ids are made in order rather than drawn (loading ten million
    /// players then appends to the id indexes instead of scattering over them); the players of a
    /// load are not real players, so nobody guesses anything by it. Equal scores rank in the order given.
    /// </summary>
    public Task SeedPlayersAsync(IEnumerable<(string Name, string Country, long Score)> players, DateTimeOffset now) =>
        _writes.Run(db =>
        {
            string load = NewUserId()[..16];
            db.Execute("PRAGMA cache_size = -1048576");
            var insert = db.Raw(
                "INSERT INTO players (user_id, device_id, name, ip, country_code, total_score, score_seq, created_at, updated_at) " +
                "VALUES (?1, ?2, ?3, '', ?4, ?5, ?6, ?7, ?7)");
            long time = now.ToUnixTimeMilliseconds();
            long seq = 0, n = 0;
            foreach (var (playerName, country, playerScore) in players)
            {
                string id = load + (n++).ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
                insert.Bind(1, id).Bind(2, id).Bind(3, playerName).Bind(4, country).Bind(5, playerScore)
                    .Bind(6, seq = db.NextScoreSequence()).Bind(7, time).Execute();
            }
            db.Execute(RankCounts.Rebuild);
            db.Execute("ANALYZE");
            db.Execute("PRAGMA cache_size = -32768");
            return seq;
        });

    /// <summary>The name the player gets (see <see cref="NameChoice"/>), tested against this database.</summary>
    static string ChooseName(Connection db, string requested, long ownId, string? currentName, out bool adjusted)
    {
        adjusted = false;
        if (IsNameFree(db, requested, ownId))
            return requested;
        adjusted = true;
        if (currentName is not null && NameChoice.IsNumberedForm(currentName, requested))
            return currentName;
        foreach (string candidate in NameChoice.NumberedForms(requested))
            if (IsNameFree(db, candidate, ownId))
                return candidate;
        throw new InvalidOperationException("No free form of the requested player name was found.");
    }

    static bool IsNameFree(Connection db, string name, long ownId)
    {
        var cmd = db.Command("SELECT 1 FROM players WHERE name = $name AND id <> $own LIMIT 1");
        cmd.Set("$name", name);
        cmd.Set("$own", ownId);
        return cmd.ExecuteScalar() is null;
    }

    /// <summary>128 random bits as 32 lowercase hex digits: user ids cannot be guessed or counted through.</summary>
    internal static string NewUserId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>Runs a read on a pooled connection. Reads run on the caller's thread and never wait for writes.</summary>
    Task<T> Read<T>(Func<Connection, T> read)
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
        var db = _readers.TryDequeue(out var idle) ? idle : Connection.Open(_connectionString, writer: false);
        try
        {
            return Task.FromResult(read(db));
        }
        finally
        {
            if (Volatile.Read(ref _disposed) == 0 && _readers.Count < MaxIdleReaders)
                _readers.Enqueue(db);
            else
                db.Dispose();
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        _checkpoints.Dispose();
        while (Volatile.Read(ref _checkpointing) != 0)
            Thread.Yield();
        _checkpointer.Dispose();
        _writes.Dispose();
        _writer.Dispose();
        while (_readers.TryDequeue(out var db))
            db.Dispose();
    }
}
