using System.Diagnostics;
using Npgsql;
using NpgsqlTypes;
using Ringout.Protocol;

namespace Ringout.Server.Storage;

/// <summary>
/// The game's data in PostgreSQL, for operators who run several server instances on one database.
/// Every instance may serve every request: nothing is remembered between requests but the pool of
/// connections. A battle token is spent, and its score added, by one statement, which PostgreSQL's
/// row lock makes single-use across all instances; names are unique by an index in any letter case;
/// the score order comes from a sequence; the leaderboard is read from its index. Every write
/// commits before its answer.
/// </summary>
internal sealed partial class PostgresGameStore : IGameStore
{
    /// <summary>PostgreSQL's code for a unique index that refused a row.</summary>
    const string UniqueViolation = "23505";
    const int MaxAttempts = 16;

    readonly NpgsqlDataSource _source;

    PostgresGameStore(NpgsqlDataSource source)
    {
        _source = source;
        _ = FoldRankMovesUntilDisposedAsync(_disposed.Token);
    }

    /// <summary>Connects, and brings the schema up to date (one instance at a time).</summary>
    public static PostgresGameStore Open(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(ConnectionString(connectionString));
        // Statements are prepared once per pooled connection and reused from then on.
        if (builder.MaxAutoPrepare == 0)
            builder.MaxAutoPrepare = 32;
        // A connection going back to the pool is not reset: the store leaves no state on it (no
        // session settings, temporary tables, cursors, listeners or session locks; its one
        // advisory lock ends with its transaction), and the reset's five statements ran again
        // ahead of every request's first statement.
        builder.NoResetOnClose = true;
        builder.ApplicationName ??= "ringout-server";
        var source = NpgsqlDataSource.Create(builder.ConnectionString);
        try
        {
            Schema.MigrateAsync(source).GetAwaiter().GetResult();
            return new PostgresGameStore(source);
        }
        catch
        {
            source.Dispose();
            throw;
        }
    }

    /// <summary>Host, port and database of a connection string; never its password.</summary>
    public static string Describe(string connectionString)
    {
        try
        {
            var builder = new NpgsqlConnectionStringBuilder(ConnectionString(connectionString));
            return $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}";
        }
        catch (ArgumentException)
        {
            return "PostgreSQL (connection string not readable)";
        }
    }

    /// <summary>Takes "Host=…;Database=…" as it is and turns a postgres://user:password@host:port/database address into that form.</summary>
    static string ConnectionString(string setting)
    {
        string text = setting.Trim();
        if (!text.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase)
            && !text.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase))
            return text;
        var uri = new Uri(text);
        var builder = new NpgsqlConnectionStringBuilder
        {
            Host = uri.Host,
            Port = uri.IsDefaultPort || uri.Port <= 0 ? 5432 : uri.Port,
            Database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/')),
        };
        if (uri.UserInfo.Length > 0)
        {
            string[] parts = uri.UserInfo.Split(':', 2);
            builder.Username = Uri.UnescapeDataString(parts[0]);
            if (parts.Length == 2)
                builder.Password = Uri.UnescapeDataString(parts[1]);
        }
        return builder.ConnectionString;
    }

    public async Task<Registration> RegisterPlayerAsync(string deviceId, string name, string ip, string countryCode, DateTimeOffset now)
    {
        long time = now.ToUnixTimeMilliseconds();
        long started = Stopwatch.GetTimestamp();
        for (int attempt = 1; ; attempt++)
        {
            await using var db = await _source.OpenConnectionAsync();
            await using var tx = await db.BeginTransactionAsync();
            try
            {
                // Registrations asking for the same name take their turns, so they pick distinct
                // numbered forms instead of all trying the same one; other names are not held up.
                await using (var turn = Command(db, tx, "SELECT pg_advisory_xact_lock(hashtext(lower($1)))", name))
                    await turn.ExecuteNonQueryAsync();
                Registration result;
                await using (var find = Command(db, tx, "SELECT id, user_id, name, ip, country_code FROM players WHERE device_id = $1 FOR UPDATE", deviceId))
                await using (var row = await find.ExecuteReaderAsync())
                {
                    if (!await row.ReadAsync())
                    {
                        await row.CloseAsync();
                        string userId = SqliteGameStore.NewUserId();
                        var (given, changed) = await ChooseNameAsync(db, tx, name, -1, null);
                        await using var insert = Command(db, tx,
                            "INSERT INTO players (user_id, device_id, name, ip, country_code, total_score, score_seq, created_at, updated_at) " +
                            "VALUES ($1, $2, $3, $4, $5, 0, nextval('score_seq'), $6, $6) RETURNING score_seq",
                            userId, deviceId, given, ip, countryCode, time);
                        long seq = (long)(await insert.ExecuteScalarAsync())!;
                        await CountMovesAsync(db, tx, RankCounts.Moves(null, 0, 0, seq));
                        result = new Registration(userId, given, IsNew: true, changed);
                    }
                    else
                    {
                        long id = row.GetInt64(0);
                        string userId = row.GetString(1), oldName = row.GetString(2), oldIp = row.GetString(3), oldCountry = row.GetString(4);
                        await row.CloseAsync();
                        var (chosen, adjusted) = await ChooseNameAsync(db, tx, name, id, oldName);
                        if (chosen != oldName || ip != oldIp || countryCode != oldCountry)
                        {
                            await using var update = Command(db, tx,
                                "UPDATE players SET name = $1, ip = $2, country_code = $3, updated_at = $4 WHERE id = $5",
                                chosen, ip, countryCode, time, id);
                            await update.ExecuteNonQueryAsync();
                        }
                        result = new Registration(userId, chosen, IsNew: false, adjusted);
                    }
                }
                await tx.CommitAsync();
                Committed(started);
                return result;
            }
            catch (PostgresException e) when (e.SqlState == UniqueViolation && attempt < MaxAttempts)
            {
                // Another instance took the name (or registered the same device) between our check
                // and our write: start again and see the database as it is now.
                await tx.RollbackAsync();
            }
        }
    }

    async Task<(string Name, bool Adjusted)> ChooseNameAsync(NpgsqlConnection db, NpgsqlTransaction tx, string requested, long ownId, string? currentName)
    {
        if (await IsNameFreeAsync(db, tx, requested, ownId))
            return (requested, false);
        if (currentName is not null && NameChoice.IsNumberedForm(currentName, requested))
            return (currentName, true);
        foreach (string candidate in NameChoice.NumberedForms(requested))
            if (await IsNameFreeAsync(db, tx, candidate, ownId))
                return (candidate, true);
        throw new InvalidOperationException("No free form of the requested player name was found.");
    }

    static async Task<bool> IsNameFreeAsync(NpgsqlConnection db, NpgsqlTransaction? tx, string name, long ownId)
    {
        await using var cmd = Command(db, tx, "SELECT 1 FROM players WHERE lower(name) = lower($1) AND id <> $2 LIMIT 1", name, ownId);
        return await cmd.ExecuteScalarAsync() is null;
    }

    public async Task<PlayerStanding?> GetPlayerStandingAsync(string userId)
    {
        await using var cmd = _source.CreateCommand("SELECT p.name, p.total_score, " + RankOfP + " FROM players p WHERE p.user_id = $1");
        cmd.Parameters.Add(new NpgsqlParameter { Value = userId });
        await using var row = await cmd.ExecuteReaderAsync();
        return await row.ReadAsync() ? new PlayerStanding { Name = row.GetString(0), Rank = row.GetInt64(2), Score = row.GetInt64(1) } : null;
    }

    public async Task<NameChange> ChangeNameAsync(string userId, string name, DateTimeOffset now)
    {
        await using var db = await _source.OpenConnectionAsync();
        try
        {
            // Checked and written in one statement; the index refuses what two instances might
            // both find free at the same moment.
            await using var update = Command(db, null,
                "UPDATE players SET name = $1, updated_at = $2 WHERE user_id = $3 " +
                "AND NOT EXISTS (SELECT 1 FROM players q WHERE lower(q.name) = lower($1) AND q.user_id <> $3)",
                name, now.ToUnixTimeMilliseconds(), userId);
            if (await update.ExecuteNonQueryAsync() == 1)
                return NameChange.Accepted;
        }
        catch (PostgresException e) when (e.SqlState == UniqueViolation)
        {
            return NameChange.Taken;
        }
        await using var find = Command(db, null, "SELECT 1 FROM players WHERE user_id = $1", userId);
        return await find.ExecuteScalarAsync() is null ? NameChange.UnknownPlayer : NameChange.Taken;
    }

    public async Task<BattleStartOutcome> CreateBattleAsync(string userId, string token, int level, int opponents, DateTimeOffset now, BattleQuota quota,
                                                            long epoch = 0, int number = 0)
    {
        long time = now.ToUnixTimeMilliseconds();
        long started = Stopwatch.GetTimestamp();
        await using var db = await _source.OpenConnectionAsync();
        // Without a quota the battle is only written. With one, the player's row holds the recent
        // starts: the statement takes the row's lock, keeps the starts still inside the window,
        // adds this one only while there are fewer than the limit, and writes the battle only
        // then. A request of the same player on another server waits for the lock and then counts
        // on the row as this one left it, so a burst over several servers lets exactly the limit through.
        await using (var insert = quota.Limit <= 0
            ? Command(db, null,
                "INSERT INTO battles (player_id, token, level, opponents, created_at, epoch, number) " +
                "SELECT p.id, $2, $3, $4, $5, $6, $7 FROM players p WHERE p.user_id = $1",
                userId, token, level, opponents, time, epoch, number)
            : Command(db, null,
                "WITH counted AS (" +
                "  UPDATE players SET battle_starts = array_append(ARRAY(SELECT s FROM unnest(battle_starts) s WHERE s > $7), $5) " +
                "  WHERE user_id = $1 AND (SELECT COUNT(*) FROM unnest(battle_starts) s WHERE s > $7) < $6 RETURNING id) " +
                "INSERT INTO battles (player_id, token, level, opponents, created_at, epoch, number) SELECT id, $2, $3, $4, $5, $8, $9 FROM counted",
                userId, token, level, opponents, time, quota.Limit, time - (long)quota.Window.TotalMilliseconds, epoch, number))
        {
            if (await insert.ExecuteNonQueryAsync() == 1)
            {
                Committed(started);
                return BattleStartOutcome.Started;
            }
        }
        await using var find = Command(db, null, "SELECT 1 FROM players WHERE user_id = $1", userId);
        return await find.ExecuteScalarAsync() is null ? BattleStartOutcome.UnknownPlayer : BattleStartOutcome.QuotaReached;
    }

    public async Task<long> BeginEpochAsync(string tokenKey, DateTimeOffset now)
    {
        await using var db = await _source.OpenConnectionAsync();
        await using var insert = Command(db, null, "INSERT INTO epochs (token_key, started_at) VALUES ($1, $2) RETURNING id",
            tokenKey, now.ToUnixTimeMilliseconds());
        return (long)(await insert.ExecuteScalarAsync())!;
    }

    public async Task<IReadOnlyList<EpochRecord>> GetRecentEpochsAsync(int count)
    {
        await using var db = await _source.OpenConnectionAsync();
        await using var cmd = Command(db, null, "SELECT id, token_key FROM epochs ORDER BY id DESC LIMIT $1", count);
        var epochs = new List<EpochRecord>();
        await using var row = await cmd.ExecuteReaderAsync();
        while (await row.ReadAsync())
            epochs.Add(new EpochRecord(row.GetInt64(0), row.GetString(1)));
        return epochs;
    }

    public async Task<IReadOnlyDictionary<long, int>> GetLastBattleNumbersAsync(string userId, IReadOnlyList<long> epochs)
    {
        var last = new Dictionary<long, int>();
        if (epochs.Count == 0)
            return last;
        await using var db = await _source.OpenConnectionAsync();
        await using var cmd = Command(db, null,
            "SELECT b.epoch, MAX(b.number) FROM battles b " +
            "WHERE b.player_id = (" + PlayerIdOf1 + ") AND b.epoch = ANY($2) AND b.number IS NOT NULL GROUP BY b.epoch",
            userId, epochs.ToArray());
        await using var row = await cmd.ExecuteReaderAsync();
        while (await row.ReadAsync())
            last[row.GetInt64(0)] = row.GetInt32(1);
        return last;
    }

    public Task<IReadOnlyList<BattleRecord>> GetOpenBattlesAsync(string userId, DateTimeOffset since, int limit) =>
        ReadBattlesAsync(
            "SELECT b.id, b.token, b.level, b.opponents, b.created_at, b.spent_at FROM battles b " +
            "WHERE b.player_id = (" + PlayerIdOf1 + ") AND b.spent_at IS NULL AND b.created_at >= $2 ORDER BY b.created_at DESC LIMIT $3",
            userId, since, limit);

    public Task<IReadOnlyList<BattleRecord>> GetRecentBattlesAsync(string userId, DateTimeOffset since, int limit) =>
        ReadBattlesAsync(
            "SELECT b.id, b.token, b.level, b.opponents, b.created_at, b.spent_at FROM battles b " +
            "WHERE b.player_id = (" + PlayerIdOf1 + ") AND b.created_at >= $2 ORDER BY b.created_at DESC LIMIT $3",
            userId, since, limit);

    /// <summary>
    /// The row id of the player whose user id is $1, as a subquery: a player's battles and results
    /// are then found by that id through their own indexes. Written as a join, the planner's
    /// prepared plan walked every player's open battles (each looked up against the player), a
    /// step per player in a match, for the one or two of this player's.
    /// </summary>
    const string PlayerIdOf1 = "SELECT id FROM players WHERE user_id = $1";

    async Task<IReadOnlyList<BattleRecord>> ReadBattlesAsync(string sql, string userId, DateTimeOffset since, int limit)
    {
        await using var db = await _source.OpenConnectionAsync();
        await using var cmd = Command(db, null, sql, userId, since.ToUnixTimeMilliseconds(), limit);
        var battles = new List<BattleRecord>();
        await using var row = await cmd.ExecuteReaderAsync();
        while (await row.ReadAsync())
        {
            battles.Add(BattleRecord.FromRow(row));
        }
        return battles;
    }

    public async Task<ScoreSpent?> SpendBattleAsync(string userId, BattleRecord battle, PostedResult result, bool countNow, DateTimeOffset now)
    {
        // One statement: the battle is marked spent only while it is unspent, and the result is
        // kept and the score added only for a battle this statement spent. A second instance
        // spending the same battle at the same moment waits for the row, then finds it spent and
        // changes nothing. The player's row is locked first (me), so the total and place it leaves
        // are the ones the update replaces, and the rank counts move with the score, in key order,
        // in the same statement.
        long started = Stopwatch.GetTimestamp();
        await using var db = await _source.OpenConnectionAsync();
        await using var spend = Command(db, null,
            "WITH me AS (SELECT id, total_score, score_seq, $4::bigint AS delta FROM players WHERE user_id = $1 FOR UPDATE), " +
            "spent AS (" +
            "  UPDATE battles SET spent_at = $3 WHERE id = $2 AND spent_at IS NULL " +
            "  AND player_id = (SELECT id FROM me) RETURNING player_id, token, level, opponents), " +
            "kept AS (" +
            "  INSERT INTO results (player_id, battle_token, battle_level, opponents, level, score, ko_count, duration, posted_at, state, counted) " +
            "  SELECT player_id, token, level, opponents, $5, $8, $6, $7, $3, 0, $9 FROM spent RETURNING id), " +
            MovedAndCounted("spent", "spent.player_id", mark: false) +
            "SELECT moved.total_score, kept.id FROM moved, kept",
            userId, battle.Id, now.ToUnixTimeMilliseconds(), countNow ? (long)result.Score : 0L, result.Level, result.KnockOuts, result.Duration,
            result.Score, countNow);
        await using var row = await spend.ExecuteReaderAsync();
        ScoreSpent? spentNow = await row.ReadAsync() ? new ScoreSpent(row.GetInt64(0), row.GetInt64(1)) : null;
        Committed(started);
        return spentNow;
    }

    /// <summary>
    /// The part of a statement that adds me.delta to the player's total (me: the player's row,
    /// locked, with its total, place and the delta) as "moved", and moves the rank counts with it.
    /// A higher total takes a new place in the order of arrival; a total taken down keeps its place.
    /// <paramref name="from"/> is the step the update hangs on (no row there: nothing changes);
    /// <paramref name="now"/> the parameter that holds the time.
    /// </summary>
    static string MovedAndCounted(string from, string playerOf, bool mark, string now = "$3") =>
        "moved AS (" +
        "  UPDATE players p SET total_score = p.total_score + me.delta, " +
        "  score_seq = CASE WHEN me.delta > 0 THEN nextval('score_seq') ELSE p.score_seq END, updated_at = " + now +
        (mark ? ", marked = TRUE " : " ") +
        $"  FROM me, {from} WHERE p.id = me.id AND p.id = {playerOf} RETURNING p.total_score, p.score_seq), " +
        "counted AS (" +
        "  INSERT INTO rank_moves (kind, score, block, players) " +
        "  SELECT c.kind, c.score, c.block, SUM(c.delta) FROM me, moved, LATERAL (VALUES " +
        "    (0, me.total_score >> 16, 0::bigint, -1), (1, me.total_score >> 8, 0, -1), (2, me.total_score, 0, -1), " +
        "    (3, me.total_score, me.score_seq >> 12, -1), " +
        "    (0, moved.total_score >> 16, 0, 1), (1, moved.total_score >> 8, 0, 1), (2, moved.total_score, 0, 1), " +
        "    (3, moved.total_score, moved.score_seq >> 12, 1)) AS c (kind, score, block, delta) " +
        "  WHERE me.delta <> 0 GROUP BY c.kind, c.score, c.block HAVING SUM(c.delta) <> 0) ";

    public async Task<IReadOnlyList<BoardRow>> GetBoardAsync(int count)
    {
        await using var db = await _source.OpenConnectionAsync();
        await using var cmd = Command(db, null, "SELECT name, country_code, total_score FROM players ORDER BY total_score DESC, score_seq ASC LIMIT $1", count);
        var entries = new List<BoardRow>(Math.Min(count, 128));
        await using var row = await cmd.ExecuteReaderAsync();
        long rank = 0;
        while (await row.ReadAsync())
            entries.Add(new BoardRow(++rank, row.GetString(0), row.GetString(1), row.GetInt64(2)));
        return entries;
    }

    public async Task<BoardRow?> FindByNameAsync(string name)
    {
        await using var db = await _source.OpenConnectionAsync();
        await using var cmd = Command(db, null,
            "SELECT p.name, p.country_code, p.total_score, " + RankOfP + " FROM players p WHERE lower(p.name) = lower($1)", name);
        await using var row = await cmd.ExecuteReaderAsync();
        return await row.ReadAsync() ? new BoardRow(row.GetInt64(3), row.GetString(0), row.GetString(1), row.GetInt64(2)) : null;
    }

    public async Task<IReadOnlyList<BoardRow>> SearchByNameAsync(string prefix, int limit)
    {
        // The pattern operators compare byte by byte, which the prefix index serves.
        string from = prefix.ToLowerInvariant();
        await using var db = await _source.OpenConnectionAsync();
        await using var cmd = Command(db, null,
            "SELECT p.name, p.country_code, p.total_score, " + RankOfP + " FROM players p " +
            "WHERE lower(p.name) ~>=~ $1 AND lower(p.name) ~<~ $2 ORDER BY lower(p.name) LIMIT $3",
            from, NamePrefix.UpperBound(from), limit);
        var found = new List<BoardRow>();
        await using var row = await cmd.ExecuteReaderAsync();
        while (await row.ReadAsync())
            found.Add(new BoardRow(row.GetInt64(3), row.GetString(0), row.GetString(1), row.GetInt64(2)));
        return found;
    }

    public async Task<long> CountOpenBattlesAsync(DateTimeOffset since)
    {
        await using var db = await _source.OpenConnectionAsync();
        await using var cmd = Command(db, null, "SELECT COUNT(*) FROM battles WHERE created_at >= $1 AND spent_at IS NULL", since.ToUnixTimeMilliseconds());
        return (long)(await cmd.ExecuteScalarAsync())!;
    }

    public async Task<bool> IsReachableAsync(CancellationToken cancel)
    {
        await using var db = await _source.OpenConnectionAsync(cancel);
        await using var cmd = Command(db, null, "SELECT COUNT(*) FROM schema_version");
        return await cmd.ExecuteScalarAsync(cancel) is long versions && versions > 0;
    }

    /// <summary>Every request writes on a connection of its own: nothing waits in a queue of the server's.</summary>
    public int PendingWrites => 0;

    public Action<TimeSpan, int>? CommitObserver { get; set; }

    void Committed(long started) => CommitObserver?.Invoke(Stopwatch.GetElapsedTime(started), 1);

    /// <summary>Keeps a player's moves between rank count rows (see <see cref="RankCounts"/>) for the next fold, in one statement.</summary>
    static async Task CountMovesAsync(NpgsqlConnection db, NpgsqlTransaction? tx, List<RankCounts.Move> moves)
    {
        await using var cmd = new NpgsqlCommand(
            "INSERT INTO rank_moves (kind, score, block, players) " +
            "SELECT * FROM unnest($1::integer[], $2::bigint[], $3::bigint[], $4::bigint[])", db, tx);
        cmd.Parameters.Add(new NpgsqlParameter { Value = moves.Select(m => m.Kind).ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Integer });
        cmd.Parameters.Add(new NpgsqlParameter { Value = moves.Select(m => m.Score).ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Bigint });
        cmd.Parameters.Add(new NpgsqlParameter { Value = moves.Select(m => m.Block).ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Bigint });
        cmd.Parameters.Add(new NpgsqlParameter { Value = moves.Select(m => m.Delta).ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Bigint });
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>Loads players in bulk through COPY (benchmarks and load tests), then counts them for the ranks.</summary>
    public async Task SeedPlayersAsync(IEnumerable<(string Name, string Country, long Score)> players, DateTimeOffset now)
    {
        // Ids in order rather than drawn: a load of millions then appends to the id indexes.
        string load = SqliteGameStore.NewUserId()[..16];
        long time = now.ToUnixTimeMilliseconds(), n = 0;
        await using var db = await _source.OpenConnectionAsync();
        long seq;
        await using (var start = Command(db, null, "SELECT nextval('score_seq')"))
            seq = (long)(await start.ExecuteScalarAsync())!;
        await using (var copy = await db.BeginBinaryImportAsync(
            "COPY players (user_id, device_id, name, country_code, total_score, score_seq, created_at, updated_at) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (var (name, country, playerScore) in players)
            {
                string id = load + (n++).ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
                await copy.StartRowAsync();
                await copy.WriteAsync(id, NpgsqlDbType.Text);
                await copy.WriteAsync(id, NpgsqlDbType.Text);
                await copy.WriteAsync(name, NpgsqlDbType.Text);
                await copy.WriteAsync(country, NpgsqlDbType.Text);
                await copy.WriteAsync(playerScore, NpgsqlDbType.Bigint);
                await copy.WriteAsync(++seq, NpgsqlDbType.Bigint);
                await copy.WriteAsync(time, NpgsqlDbType.Bigint);
                await copy.WriteAsync(time, NpgsqlDbType.Bigint);
            }
            await copy.CompleteAsync();
        }
        await using (var move = Command(db, null, $"SELECT setval('score_seq', {seq})"))
            await move.ExecuteNonQueryAsync();
        await using var tx = await db.BeginTransactionAsync();
        // No fold meanwhile: the counts are made again from the totals, which hold every move.
        await using (var turn = Command(db, tx, "SELECT pg_advisory_xact_lock($1, hashtext(current_schema()))", FoldLock))
            await turn.ExecuteNonQueryAsync();
        await using (var rebuild = new NpgsqlCommand("DELETE FROM rank_moves; " + RankCounts.Rebuild, db, tx))
        {
            rebuild.CommandTimeout = 0;
            await rebuild.ExecuteNonQueryAsync();
        }
        await tx.CommitAsync();
        // As the autovacuum would after a while: statistics for the planner, and the visibility
        // map, without which every index-only count (the rank's last step) reads the table too.
        foreach (string table in new[] { "players", "rank_counts" })
        {
            await using var vacuum = Command(db, null, $"VACUUM (ANALYZE) {table}");
            vacuum.CommandTimeout = 0;
            await vacuum.ExecuteNonQueryAsync();
        }
    }

    public async Task<int> PruneBattlesAsync(DateTimeOffset before)
    {
        await using var db = await _source.OpenConnectionAsync();
        await using var delete = Command(db, null, "DELETE FROM battles WHERE created_at < $1", before.ToUnixTimeMilliseconds());
        return await delete.ExecuteNonQueryAsync();
    }

    public async Task<EventStored> StoreEventAsync(string userId, string eventId, string name, string parametersJson, DateTimeOffset now)
    {
        await using var db = await _source.OpenConnectionAsync();
        // One statement: the player is found and the event kept, or the conflict says it was kept before.
        await using var insert = Command(db, null,
            "INSERT INTO events (player_id, event_id, name, parameters, received_at) " +
            "SELECT p.id, $2, $3, $4, $5 FROM players p WHERE p.user_id = $1 " +
            "ON CONFLICT (player_id, event_id) DO NOTHING",
            userId, eventId, name, parametersJson, now.ToUnixTimeMilliseconds());
        if (await insert.ExecuteNonQueryAsync() == 1)
            return EventStored.Stored;
        await using var find = Command(db, null, "SELECT 1 FROM players WHERE user_id = $1", userId);
        return await find.ExecuteScalarAsync() is null ? EventStored.UnknownPlayer : EventStored.AlreadyStored;
    }

    public async Task<IReadOnlyList<StoredEvent>> GetEventsAsync(string name, int limit)
    {
        await using var db = await _source.OpenConnectionAsync();
        await using var read = Command(db, null,
            "SELECT p.user_id, e.event_id, e.name, e.parameters, e.received_at FROM events e " +
            "JOIN players p ON p.id = e.player_id WHERE e.name = $1 ORDER BY e.id LIMIT $2", name, limit);
        var events = new List<StoredEvent>();
        await using var row = await read.ExecuteReaderAsync();
        while (await row.ReadAsync())
            events.Add(new StoredEvent(row.GetString(0), row.GetString(1), row.GetString(2), row.GetString(3),
                DateTimeOffset.FromUnixTimeMilliseconds(row.GetInt64(4))));
        return events;
    }

    static NpgsqlCommand Command(NpgsqlConnection db, NpgsqlTransaction? tx, string sql, params object[] values)
    {
        var cmd = new NpgsqlCommand(sql, db, tx);
        foreach (object value in values)
            cmd.Parameters.Add(new NpgsqlParameter { Value = value });
        return cmd;
    }

    public void Dispose()
    {
        // The fold ends at its next step; one under way fails on the closed source and ends too.
        _disposed.Cancel();
        _source.Dispose();
    }
}
