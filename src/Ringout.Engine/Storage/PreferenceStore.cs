using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Ringout.Engine;

/// <summary>What a stored preference holds; <see cref="None"/> for a key that is not stored.</summary>
public enum PreferenceKind { None = 0, Int = 1, Float = 2, String = 3 }

/// <summary>
/// The player's persistent key-value preferences (progress, style, settings, consent, identity),
/// kept in one SQLite file in the data folder.
///
/// Durability: every Set/Delete is its own committed transaction in a write-ahead log with
/// synchronous=FULL, so the value is on disk when the call returns; a killed process or a power
/// cut loses nothing that was reported as written.
///
/// A throw-away store (opened with <c>durable: false</c>: the preferences a replay is played
/// back with, a simulated run's) commits each write too, but does not wait for the disk and keeps
/// its rollback journal in memory instead of a write-ahead log beside the file (opening it makes
/// no log files, and a write is one write to the file): what it holds is never wanted after the
/// process, and a process killed in the middle of a write may leave it damaged.
///
/// Reads are served from an in-memory copy of the whole table and allocate nothing (tens of
/// nanoseconds). The copy is reloaded when another connection has committed since: another store
/// on the same file in this process is noticed at once (the stores of one file share a change
/// counter), another process's write on the first read at least <see cref="RecheckInterval"/>
/// (0.1 s) after the last look at the file. A look is one PRAGMA data_version, a few microseconds
/// because SQLite takes its file locks for it, which is why it is not done on every read.
///
/// Kinds: each value is stored with its kind. Reading a key as another kind than it was written
/// with (an int key read as string, and so on) returns the caller's default, as for a missing key;
/// <see cref="HasKey"/> is true whatever the kind, and a Set of another kind replaces the value
/// and its kind. Keys are compared exactly (case-sensitive).
///
/// Damage: a file that is not a database, fails SQLite's integrity check or holds a table of
/// another shape, a folder in the place of the file or of one of its log files, and a write-ahead
/// log that SQLite would quietly throw away (beside an emptied file, or with a damaged header) are
/// renamed aside ("preferences.db.damaged-YYYYMMDD-HHMMSS-fff", its log beside it), one warning is
/// logged and a fresh store takes its place; values still readable from a damaged file are carried
/// over. Damage found while running is handled the same way, carrying over the values in memory.
/// Errors of the surroundings (unwritable folder, disk full, a lock held too long) are thrown as
/// <see cref="PreferenceStoreException"/> naming the file.
///
/// Several processes may open one file: SQLite's locking with a 5 s busy timeout orders their
/// writes. Calls on one store may come from any thread; they are serialised.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    public const string DefaultFileName = "preferences.db";

    /// <summary>How long a write waits for another process's write to finish.</summary>
    public static readonly TimeSpan BusyTimeout = TimeSpan.FromSeconds(5);

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;
    private const int SqliteGenericError = 1;

    private readonly object gate = new();
    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    private SqliteConnection? connection;
    private SqliteCommand? upsert;
    private SqliteCommand? delete;
    private sqlite3_stmt? dataVersionQuery;
    private long dataVersion;
    private bool disposed;
    private readonly ChangeCounter sharedChanges;
    private long seenChanges;
    private long lastLook = long.MinValue / 2;
    private long recheckMs;

    /// <summary>
    /// Every store of one file in this process counts its writes here, so the others reload at
    /// once. The counter lives while a store of its file is open: a process that opens many stores
    /// one after another (a simulation may give every run its own) keeps none of them.
    /// </summary>
    private sealed class ChangeCounter { public long Value; public int Stores; }
    private static readonly Dictionary<string, ChangeCounter> counters =
        new(OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal);

    /// <summary>Opens (or creates) the store in a file; a damaged file is replaced, see the class notes.</summary>
    /// <param name="durable">False for a throw-away store: writes do not wait for the disk (see the class notes).</param>
    public PreferenceStore(string path, bool durable = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
        Durable = durable;
        lock (counters)
        {
            if (!counters.TryGetValue(FilePath, out var c)) counters[FilePath] = c = new ChangeCounter();
            c.Stores++;
            sharedChanges = c;
        }
        RecheckInterval = TimeSpan.FromSeconds(0.1);
        try
        {
            Open();
        }
        catch
        {
            LeaveCounter();
            throw;
        }
    }

    /// <summary>The store in its usual file in a data folder.</summary>
    public static PreferenceStore InFolder(string dataFolder) => new(Path.Combine(dataFolder, DefaultFileName));

    public string FilePath { get; }

    /// <summary>True when every write is on disk as it returns; false for a throw-away store.</summary>
    public bool Durable { get; }

    /// <summary>
    /// How long reads trust the copy in memory before looking at the file for other processes'
    /// writes. Zero looks on every read (a few microseconds each).
    /// </summary>
    public TimeSpan RecheckInterval
    {
        get => recheckMs < 0 ? TimeSpan.Zero : TimeSpan.FromMilliseconds(recheckMs);
        set => recheckMs = value <= TimeSpan.Zero ? -1 : (long)Math.Ceiling(value.TotalMilliseconds);
    }

    // ------------------------------------------------------------------ reads

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
        {
            RefreshFor(key);
            return values.TryGetValue(key, out var e) && e.Kind == PreferenceKind.Int ? e.Int : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
        {
            RefreshFor(key);
            return values.TryGetValue(key, out var e) && e.Kind == PreferenceKind.Float ? e.Float : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
        {
            RefreshFor(key);
            return values.TryGetValue(key, out var e) && e.Kind == PreferenceKind.String ? e.Text! : defaultValue;
        }
    }

    public bool HasKey(string key)
    {
        lock (gate)
        {
            RefreshFor(key);
            return values.ContainsKey(key);
        }
    }

    /// <summary>The kind a key was last written with, or <see cref="PreferenceKind.None"/>.</summary>
    public PreferenceKind KindOf(string key)
    {
        lock (gate)
        {
            RefreshFor(key);
            return values.TryGetValue(key, out var e) ? e.Kind : PreferenceKind.None;
        }
    }

    /// <summary>How many keys are stored.</summary>
    public int Count
    {
        get
        {
            lock (gate)
            {
                RefreshFor("");
                return values.Count;
            }
        }
    }

    // ------------------------------------------------------------------ writes

    public void SetInt(string key, int value) => Put(key, new Entry(PreferenceKind.Int, value, 0f, null));

    /// <summary>Stores a float; NaN cannot be stored (SQLite would keep it as no value) and is refused.</summary>
    public void SetFloat(string key, float value)
    {
        if (float.IsNaN(value)) throw new ArgumentException($"preference \"{key}\": NaN cannot be stored", nameof(value));
        Put(key, new Entry(PreferenceKind.Float, 0, value, null));
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, new Entry(PreferenceKind.String, 0, 0f, value));
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            Run($"delete \"{key}\"", () =>
            {
                delete!.Parameters[0].Value = key;
                delete.ExecuteNonQuery();
            });
            values.Remove(key);
            NoteOwnWrite();
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            Run("delete every key", () =>
            {
                using var cmd = connection!.CreateCommand();
                cmd.CommandText = "DELETE FROM preferences";
                cmd.ExecuteNonQuery();
            });
            values.Clear();
            NoteOwnWrite();
        }
    }

    private void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            Run($"write \"{key}\"", () => Write(upsert!, key, entry));
            values[key] = entry;
            NoteOwnWrite();
        }
    }

    /// <summary>Tells the other stores of this file in this process; this store's copy is already current.</summary>
    private void NoteOwnWrite()
    {
        long now = Interlocked.Increment(ref sharedChanges.Value);
        // Only when no other store wrote since this one last looked is the copy known to be whole.
        if (now == seenChanges + 1) seenChanges = now;
    }

    // ------------------------------------------------------------------ the file

    private void Open()
    {
        List<KeyValuePair<string, Entry>>? salvaged = null;
        string? damage;
        try
        {
            // The files are looked at before SQLite opens them: it would quietly drop a log it
            // cannot use, and with it the writes the log held.
            damage = CheckFiles(out salvaged) ?? Connect(out salvaged);
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            damage = e.Message;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Disconnect();
            throw new PreferenceStoreException(FilePath, "could not be opened", e);
        }
        if (damage != null) ReplaceDamaged(damage, salvaged);
    }

    /// <summary>
    /// What SQLite would not report: a folder where the store or one of its log files should be
    /// (it could not open the store at all), a write-ahead log beside an emptied store (SQLite
    /// would start afresh and throw the log away with every value), and a log whose header is
    /// damaged (SQLite would read the store as it was at its last checkpoint, silently losing the
    /// writes since). Returns the damage, with the values still readable from the store's own
    /// file in <paramref name="readable"/>, or null.
    /// </summary>
    private string? CheckFiles(out List<KeyValuePair<string, Entry>>? readable)
    {
        readable = null;
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            if (!Directory.Exists(FilePath + suffix)) continue;
            if (suffix.Length > 0 && File.Exists(FilePath)) readable = ReadWithoutLog();
            return $"a folder stands where {Path.GetFileName(FilePath + suffix)} should be";
        }
        var main = new FileInfo(FilePath);
        var log = new FileInfo(FilePath + "-wal");
        if (!main.Exists || !log.Exists || log.Length == 0) return null;
        if (main.Length == 0)
            return log.Length > WalHeaderSize
                ? $"the file is empty but its write-ahead log holds {log.Length} bytes of writes that cannot be read without it"
                : null;
        if (!WalHeaderIsSound(log.FullName))
        {
            readable = ReadWithoutLog();
            return $"the header of its write-ahead log ({log.Length} bytes) is damaged, so the writes it held are lost";
        }
        return null;
    }

    private const int WalHeaderSize = 32;

    /// <summary>
    /// Whether the log starts with a header SQLite accepts: its magic number, format version, a
    /// page size that is a power of two, and the checksum over the first 24 bytes (in the byte
    /// order the magic number names). A log shorter than a header holds no write.
    /// </summary>
    private static bool WalHeaderIsSound(string path)
    {
        Span<byte> header = stackalloc byte[WalHeaderSize];
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (f.Length < WalHeaderSize) return true;
            f.ReadExactly(header);
        }
        catch (IOException) { return true; } // unreadable here: SQLite reports it when it opens the store
        uint magic = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header);
        if (magic is not (0x377f0682 or 0x377f0683)) return false;
        uint version = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header[4..]);
        uint pageSize = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header[8..]);
        if (version != 3007000 || pageSize < 512 || pageSize > 65536 || (pageSize & (pageSize - 1)) != 0) return false;
        bool bigEndian = (magic & 1) != 0;
        uint s0 = 0, s1 = 0;
        for (int i = 0; i < 24; i += 8)
        {
            uint x0 = bigEndian ? System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header[i..]) : System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(header[i..]);
            uint x1 = bigEndian ? System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header[(i + 4)..]) : System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(header[(i + 4)..]);
            s0 += x0 + s1;
            s1 += x1 + s0;
        }
        return s0 == System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header[24..])
            && s1 == System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header[28..]);
    }

    /// <summary>The values in the store's own file, read from a copy without its log (left untouched for the set-aside).</summary>
    private List<KeyValuePair<string, Entry>>? ReadWithoutLog()
    {
        string copy = Path.Combine(Path.GetDirectoryName(FilePath)!, $".{Path.GetFileName(FilePath)}.{Environment.ProcessId}.{Guid.NewGuid():N}.read");
        try
        {
            using (var source = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
            using (var target = OwnerOnly.CreateFile(copy, FileMode.CreateNew))
                source.CopyTo(target);
            var csb = new SqliteConnectionStringBuilder { DataSource = copy, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
            connection = new SqliteConnection(csb.ToString());
            connection.Open();
            return TryReadAll();
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
        finally
        {
            Disconnect();
            foreach (var suffix in new[] { "", "-wal", "-shm" })
                try { File.Delete(copy + suffix); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Opens the connection, checks the file and loads every value. Returns a damage report or null.</summary>
    private string? Connect(out List<KeyValuePair<string, Entry>>? readable)
    {
        readable = null;
        OwnerOnly.CreateFolder(Path.GetDirectoryName(FilePath)!);
        // Born 0600: SQLite gives its log files the rights of the store's file.
        if (!Path.Exists(FilePath)) OwnerOnly.CreateFile(FilePath, FileMode.CreateNew).Dispose();
        var csb = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false, // a closed store really lets go of the file (moving it aside, other processes)
            DefaultTimeout = (int)BusyTimeout.TotalSeconds,
        };
        connection = new SqliteConnection(csb.ToString());
        connection.Open();
        Exec($"PRAGMA busy_timeout = {(int)BusyTimeout.TotalMilliseconds}");
        OwnerOnly.RestrictFile(FilePath);

        // The file is judged before anything is written to it, so a damaged one is set aside unchanged.
        var check = Scalar("PRAGMA integrity_check(1)");
        if (!string.Equals(check, "ok", StringComparison.Ordinal))
        {
            readable = TryReadAll();
            return "integrity check: " + check;
        }
        if (Scalar("SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name = 'preferences'") != "0")
        {
            try { Exec("SELECT key, kind, value FROM preferences LIMIT 0"); }
            catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) == SqliteGenericError)
            {
                return "the preferences table has another layout: " + e.Message;
            }
        }

        Exec(Durable ? "PRAGMA journal_mode = WAL" : "PRAGMA journal_mode = MEMORY");
        Exec(Durable ? "PRAGMA synchronous = FULL" : "PRAGMA synchronous = OFF");
        Exec("CREATE TABLE IF NOT EXISTS preferences (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
        LoadAll(values);

        upsert = connection.CreateCommand();
        upsert.CommandText = "INSERT INTO preferences (key, kind, value) VALUES ($key, $kind, $value) " +
                             "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        upsert.Parameters.Add("$key", SqliteType.Text);
        upsert.Parameters.Add("$kind", SqliteType.Integer);
        upsert.Parameters.Add("$value", SqliteType.Blob);
        upsert.Prepare();
        delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM preferences WHERE key = $key";
        delete.Parameters.Add("$key", SqliteType.Text);
        delete.Prepare();

        int rc = raw.sqlite3_prepare_v2(connection.Handle, "PRAGMA data_version", out sqlite3_stmt stmt);
        if (rc != raw.SQLITE_OK) throw new SqliteException("could not prepare the data-version query", rc);
        dataVersionQuery = stmt;
        dataVersion = ReadDataVersion(out _);
        return null;
    }

    private void Disconnect()
    {
        dataVersionQuery?.Dispose();
        dataVersionQuery = null;
        upsert?.Dispose();
        upsert = null;
        delete?.Dispose();
        delete = null;
        connection?.Dispose();
        connection = null;
    }

    /// <summary>Moves the damaged file (and its log files) aside and starts a fresh store holding <paramref name="carry"/>.</summary>
    private void ReplaceDamaged(string reason, List<KeyValuePair<string, Entry>>? carry)
    {
        Disconnect();
        values.Clear();
        string aside = $"{FilePath}.damaged-{DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}";
        try
        {
            MoveAside(FilePath, aside);
            // A stale write-ahead log would be replayed into the fresh file; it goes with the damaged one.
            MoveAside(FilePath + "-wal", aside + "-wal");
            if (Directory.Exists(FilePath + "-shm")) Directory.Move(FilePath + "-shm", aside + "-shm");
            else if (File.Exists(FilePath + "-shm")) File.Delete(FilePath + "-shm");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PreferenceStoreException(FilePath, $"is damaged ({reason}) and could not be moved aside: {e.Message}", e);
        }

        string? again;
        try
        {
            again = Connect(out _);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Disconnect();
            throw new PreferenceStoreException(FilePath, "could not be created after moving a damaged file aside", e);
        }
        if (again != null) throw new PreferenceStoreException(FilePath, "is damaged again right after being created: " + again);

        int carried = 0;
        if (carry != null && carry.Count > 0)
        {
            using var tx = connection!.BeginTransaction();
            upsert!.Transaction = tx;
            foreach (var (key, entry) in carry) { Write(upsert, key, entry); values[key] = entry; }
            tx.Commit();
            upsert.Transaction = null;
            carried = carry.Count;
        }
        Log.Warn($"The preference file {FilePath} was damaged ({reason}); it was moved to {aside} and a fresh one " +
                 $"was started with {carried} value(s) carried over.");
    }

    private static void MoveAside(string path, string aside)
    {
        if (Directory.Exists(path)) Directory.Move(path, aside);
        else if (File.Exists(path)) File.Move(path, aside);
    }

    /// <summary>Runs one write; damage found on the way replaces the file, keeping the values in memory, and retries.</summary>
    private void Run(string what, Action write)
    {
        try
        {
            write();
            return;
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            ReplaceDamaged(e.Message, new List<KeyValuePair<string, Entry>>(values));
        }
        catch (SqliteException e)
        {
            throw new PreferenceStoreException(FilePath, $"could not {what}", e);
        }
        try { write(); }
        catch (SqliteException e) { throw new PreferenceStoreException(FilePath, $"could not {what}", e); }
    }

    /// <summary>Reloads the in-memory copy if another connection committed since the last look.</summary>
    private void RefreshFor(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        long changes = Volatile.Read(ref sharedChanges.Value);
        // The coarse millisecond clock is read without a system call; a precise one costs more than the lookup.
        long now = Environment.TickCount64;
        if (changes == seenChanges && now - lastLook < recheckMs) return;
        seenChanges = changes;
        lastLook = now;
        long version = ReadDataVersion(out int rc);
        if (rc != raw.SQLITE_ROW)
        {
            // A busy file keeps serving the copy in memory; a damaged one is replaced.
            if ((rc & 0xFF) is SqliteCorrupt or SqliteNotADatabase)
                ReplaceDamaged($"data version query failed ({rc})", new List<KeyValuePair<string, Entry>>(values));
            return;
        }
        if (version == dataVersion) return;
        try
        {
            var fresh = new Dictionary<string, Entry>(StringComparer.Ordinal);
            LoadAll(fresh);
            values.Clear();
            foreach (var pair in fresh) values.Add(pair.Key, pair.Value);
            dataVersion = version;
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            ReplaceDamaged(e.Message, new List<KeyValuePair<string, Entry>>(values));
        }
        catch (SqliteException e)
        {
            // Another process holding the file longer than the busy timeout: serve what is known,
            // look again on the next read.
            Log.Warn($"Preferences in {FilePath} could not be reloaded: {e.Message}");
        }
    }

    private long ReadDataVersion(out int rc)
    {
        var stmt = dataVersionQuery!;
        rc = raw.sqlite3_step(stmt);
        long v = rc == raw.SQLITE_ROW ? raw.sqlite3_column_int64(stmt, 0) : 0;
        raw.sqlite3_reset(stmt);
        return v;
    }

    private void LoadAll(Dictionary<string, Entry> into)
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM preferences";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            if (TryDecode(reader, out var key, out var entry)) into[key] = entry;
        }
    }

    /// <summary>Whatever rows a damaged file still gives, read before it is moved aside.</summary>
    private List<KeyValuePair<string, Entry>>? TryReadAll()
    {
        try
        {
            var found = new Dictionary<string, Entry>(StringComparer.Ordinal);
            LoadAll(found);
            return new List<KeyValuePair<string, Entry>>(found);
        }
        catch (SqliteException)
        {
            return null;
        }
    }

    private bool TryDecode(SqliteDataReader reader, out string key, out Entry entry)
    {
        key = reader.IsDBNull(0) ? "" : reader.GetString(0);
        entry = default;
        if (reader.IsDBNull(1) || reader.IsDBNull(2)) return Skip(key);
        long kind = reader.GetInt64(1);
        var type = reader.GetFieldType(2);
        switch ((PreferenceKind)kind)
        {
            case PreferenceKind.Int when type == typeof(long):
                long l = reader.GetInt64(2);
                if (l < int.MinValue || l > int.MaxValue) return Skip(key);
                entry = new Entry(PreferenceKind.Int, (int)l, 0f, null);
                return true;
            case PreferenceKind.Float when type == typeof(double) || type == typeof(long):
                entry = new Entry(PreferenceKind.Float, 0, (float)reader.GetDouble(2), null);
                return true;
            case PreferenceKind.String when type == typeof(string):
                entry = new Entry(PreferenceKind.String, 0, 0f, reader.GetString(2));
                return true;
            default:
                return Skip(key);
        }
    }

    private bool Skip(string key)
    {
        Log.Warn($"Preference \"{key}\" in {FilePath} holds a value of no known kind and is ignored.");
        return false;
    }

    private static void Write(SqliteCommand cmd, string key, Entry entry)
    {
        cmd.Parameters[0].Value = key;
        cmd.Parameters[1].Value = (long)entry.Kind;
        var p = cmd.Parameters[2];
        switch (entry.Kind)
        {
            case PreferenceKind.Int: p.SqliteType = SqliteType.Integer; p.Value = (long)entry.Int; break;
            case PreferenceKind.Float: p.SqliteType = SqliteType.Real; p.Value = (double)entry.Float; break;
            default: p.SqliteType = SqliteType.Text; p.Value = entry.Text; break;
        }
        cmd.ExecuteNonQuery();
    }

    private static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase;

    private void Exec(string sql)
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private string? Scalar(string sql)
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            Disconnect();
        }
        LeaveCounter();
    }

    private void LeaveCounter()
    {
        lock (counters)
            if (--sharedChanges.Stores == 0) counters.Remove(FilePath);
    }

    /// <summary>How many files have a store open in this process (what the process keeps for its stores beside their values).</summary>
    public static int OpenFiles
    {
        get { lock (counters) return counters.Count; }
    }

    /// <summary>How many files within <paramref name="folder"/> have a store open in this process.</summary>
    public static int OpenFilesIn(string folder)
    {
        string prefix = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        lock (counters)
        {
            int count = 0;
            foreach (string file in counters.Keys)
                if (file.StartsWith(prefix, StringComparison.Ordinal)) count++;
            return count;
        }
    }

    private readonly record struct Entry(PreferenceKind Kind, int Int, float Float, string? Text);
}

/// <summary>The preference file could not be opened, created or written; the message names the file.</summary>
public sealed class PreferenceStoreException : Exception
{
    public PreferenceStoreException(string path, string problem, Exception? inner = null)
        : base($"The preference file {path} {problem}" + (inner != null ? $": {inner.Message}" : "."), inner)
    {
        FilePath = path;
    }

    public string FilePath { get; }
}
