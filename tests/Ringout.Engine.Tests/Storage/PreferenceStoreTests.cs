/*
 * Exercises a key/value store kept in a SQLite file, working on real files in a temporary folder.
 * xUnit builds a new instance of the class for each test case, so a case starts with its own
 * folder and log capture and shares no state with the others. The usual path is to open a store,
 * write, dispose it, then open the same path again and read, which shows that the value reached
 * the disk. The damage tests first spoil the file or its neighbours by hand, then check what the
 * store still answers, which warning it logs and what it has set aside under a ".damaged-" name.
 * Helpers at the end turn a kind's name into the matching typed call.
 */
namespace Ringout.Engine.Tests.Storage;

public class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder folder = new();
    /// <summary>
    /// Field initialisers run before the test body, so the capture is in place before a store's
    /// constructor can warn. Tests count its warnings exactly, so one extra warning fails them.
    /// </summary>
    private readonly LogCapture log = new();
    private string StorePath => folder.File(PreferenceStore.DefaultFileName);

    /// <summary>
    /// xUnit calls this after the test body, when the stores held by using have been closed, so the
    /// folder is removed only after its files are let go.
    /// </summary>
    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// The first column picks the typed setter and getter in Set and Get, so the boxed value beside
    /// it must be of exactly that type. The rows sit at the edges of each kind: the int limits, the
    /// smallest positive float and infinity, an empty string, text outside ASCII, quotes that would
    /// end a concatenated SQL literal, and a string far longer than a 4096-byte page.
    /// </summary>
    public static TheoryData<string, object> Values => new()
    {
        { "int", 0 }, { "int", -1 }, { "int", int.MaxValue }, { "int", int.MinValue }, { "int", 4000 },
        { "float", 0.1f }, { "float", -3.25f }, { "float", float.MaxValue }, { "float", float.Epsilon },
        { "float", float.PositiveInfinity }, { "float", -0f },
        { "string", "" }, { "string", "#E98F02" }, { "string", "Grüße, 名前 🥋" },
        { "string", "'); DROP TABLE preferences; --" }, { "string", new string('x', 100_000) },
    };

    /// <summary>
    /// Each value is read twice: first from the store that wrote it, which may answer from memory,
    /// then from a new one that has only the file. The kind is checked as well, because it must be
    /// stored beside the value: nothing else tells an int 0 from a float 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_reads_back_with_its_kind_in_this_run_and_after_reopening(string kind, object value)
    {
        using (var store = new PreferenceStore(StorePath))
        {
            Set(store, kind, "key", value);
            Assert.Equal(value, Get(store, kind, "key"));
        }
        using var reopened = new PreferenceStore(StorePath);
        Assert.Equal(value, Get(reopened, kind, "key"));
        Assert.Equal(kind switch { "int" => PreferenceKind.Int, "float" => PreferenceKind.Float, _ => PreferenceKind.String },
                     reopened.KindOf("key"));
    }

    /// <summary>
    /// A missing key is no error. Without a default the getters give 0, 0f and an empty string, not
    /// null; with one they give the caller's value. HasKey and KindOf are what tell a missing key
    /// from a stored zero.
    /// </summary>
    [Fact]
    public void Missing_keys_give_the_callers_default_or_zero_and_empty()
    {
        using var store = new PreferenceStore(StorePath);
        Assert.Equal(0, store.GetInt("plGemIndex"));
        Assert.Equal(4000, store.GetInt("plPants", 4000));
        Assert.Equal(0f, store.GetFloat("volume"));
        Assert.Equal(0.75f, store.GetFloat("volume", 0.75f));
        Assert.Equal("", store.GetString("userId"));
        Assert.Equal("#179BE7", store.GetString("plSecCol", "#179BE7"));
        Assert.False(store.HasKey("policyConfirm"));
        Assert.Equal(PreferenceKind.None, store.KindOf("policyConfirm"));
    }

    /// <summary>
    /// The six rows are the ordered pairs of different kinds. A stored value is not converted: int
    /// 42 read as a float gives the fallback -9.5, not 42.
    /// </summary>
    [Theory]
    [InlineData("int", "float")]
    [InlineData("int", "string")]
    [InlineData("float", "int")]
    [InlineData("float", "string")]
    [InlineData("string", "int")]
    [InlineData("string", "float")]
    public void Reading_a_key_as_another_kind_gives_the_default_and_a_new_kind_replaces_it(string written, string readAs)
    {
        using var store = new PreferenceStore(StorePath);
        Set(store, written, "k", Sample(written));
        Assert.Equal(Fallback(readAs), Get(store, readAs, "k", Fallback(readAs)));
        // The mismatched read must leave the stored value alone, so the key is still there.
        Assert.True(store.HasKey("k"));

        Set(store, readAs, "k", Sample(readAs));
        // Opened while the first store is still open, so what it reads has to come from the file
        // and not from the writer's memory. A key holds one value of one kind: after the second
        // write the old kind gives its fallback.
        using var other = new PreferenceStore(StorePath);
        Assert.Equal(Sample(readAs), Get(other, readAs, "k"));
        Assert.Equal(Fallback(written), Get(other, written, "k", Fallback(written)));
    }

    /// <summary>
    /// Deletions are checked in the same run and again after each reopening, since one made only in
    /// memory would let the key come back. Deleting a key that was never set does nothing and must
    /// not throw.
    /// </summary>
    [Fact]
    public void Deleting_a_key_or_everything_lasts_across_reopening()
    {
        using (var store = new PreferenceStore(StorePath))
        {
            store.SetInt("policyConfirm", 1);
            store.SetInt("adConsent", 0);
            store.SetString("userId", "u-17");
            store.DeleteKey("policyConfirm");
            store.DeleteKey("never-there");
            Assert.False(store.HasKey("policyConfirm"));
        }
        using (var store = new PreferenceStore(StorePath))
        {
            Assert.False(store.HasKey("policyConfirm"));
            Assert.Equal("u-17", store.GetString("userId"));
            // Three keys were set and one deleted, leaving adConsent and userId. The 0 stored
            // under adConsent counts as a value like any other.
            Assert.Equal(2, store.Count);
            store.DeleteAll();
            Assert.Equal(0, store.Count);
        }
        using var last = new PreferenceStore(StorePath);
        Assert.False(last.HasKey("userId"));
        Assert.False(last.HasKey("adConsent"));
    }

    /// <summary>
    /// Assert.Throws wants the exact exception type, so a NaN must give ArgumentException itself
    /// and not a class derived from it. Infinity is accepted, as the round-trip rows show; NaN is
    /// the float refused here.
    /// </summary>
    [Fact]
    public void Bad_arguments_are_refused_and_nothing_is_stored()
    {
        using var store = new PreferenceStore(StorePath);
        Assert.Throws<ArgumentNullException>(() => store.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => store.GetInt(null!));
        Assert.Throws<ArgumentNullException>(() => store.SetString("s", null!));
        Assert.Throws<ArgumentException>(() => store.SetFloat("f", float.NaN));
        // Still zero, so a refused call leaves no half-written row behind.
        Assert.Equal(0, store.Count);
        // The using declaration disposes the store again at the end of the test, so Dispose has to
        // bear a second call.
        store.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.GetInt("a"));
    }

    // A throw-away store keeps its rollback journal in memory instead of a write-ahead log: two
    // of them on one file take turns by the file's locks and still see each other's writes.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Two_stores_on_one_file_see_each_others_writes_on_their_next_read(bool durable)
    {
        // Both stores stay open through the whole exchange, so each read must notice that the
        // other has changed the file since it last looked. An answer from a stale cache fails the
        // test.
        using var a = new PreferenceStore(StorePath, durable);
        using var b = new PreferenceStore(StorePath, durable);
        Assert.Equal(0, b.GetInt("plGemLvl"));   // b has read (and cached) the key before a writes it

        a.SetInt("plGemLvl", 3);
        Assert.Equal(3, b.GetInt("plGemLvl"));

        // The change of kind has to cross over too: a cached the int 3, yet reading the key as an
        // int now gives its default of -1.
        b.SetString("plGemLvl", "three");
        Assert.Equal(-1, a.GetInt("plGemLvl", -1));
        Assert.Equal("three", a.GetString("plGemLvl"));

        a.DeleteKey("plGemLvl");
        Assert.False(b.HasKey("plGemLvl"));

        b.SetFloat("x", 1.5f);
        b.SetFloat("y", 2.5f);
        // Only x and y are left, as plGemLvl was deleted above; both were written by b and are
        // counted by a.
        Assert.Equal(2, a.Count);
        a.DeleteAll();
        Assert.Equal(0f, b.GetFloat("y"));

        b.SetInt("kept", 7);
        // Both stores are closed before the reopening, so the 7 must be in the file itself in
        // either mode.
        b.Dispose();
        a.Dispose();
        using var reopened = new PreferenceStore(StorePath, durable);
        Assert.Equal(7, reopened.GetInt("kept"));
        Assert.Equal(1, reopened.Count);
    }

    /// <summary>
    /// These names select the cases in MakeDamagedFile. A new name needs a case there: without one
    /// no file is written and the read at the end of that method throws.
    /// </summary>
    public static TheoryData<string> Damage => new() { "random bytes", "truncated", "text file", "foreign table" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_moved_aside_with_a_warning_and_a_fresh_store_works(string damage)
    {
        // Kept before a store touches the file, so the comparison below can show that the
        // set-aside copy is byte for byte what was found.
        byte[] damaged = MakeDamagedFile(damage);

        using (var store = new PreferenceStore(StorePath))
        {
            store.SetInt("plGemIndex", 2);
            Assert.Equal(2, store.GetInt("plGemIndex"));
        }

        // A write-ahead log that is set aside keeps its "-wal" ending and matches the same
        // pattern, so it is filtered out to leave just the store's own file.
        var aside = Directory.GetFiles(folder.Path, PreferenceStore.DefaultFileName + ".damaged-*")
                             .Where(f => !f.EndsWith("-wal", StringComparison.Ordinal)).ToArray();
        Assert.Single(aside);
        Assert.Equal(damaged, File.ReadAllBytes(aside[0]));
        // One warning, naming both where the damage was and where the old file went, so a reader
        // of the log can find it.
        var warning = Assert.Single(log.Warnings);
        Assert.Contains(StorePath, warning);
        Assert.Contains(Path.GetFileName(aside[0]), warning);

        using var reopened = new PreferenceStore(StorePath);
        Assert.Equal(2, reopened.GetInt("plGemIndex"));
        Assert.Single(log.Warnings); // the fresh file is sound: nothing more is moved aside
    }

    /// <summary>
    /// Writes one sort of unusable file at the store's path and returns its bytes. Stores and
    /// connections opened here are closed before the bytes are read, and Pooling=False makes the
    /// connection let go of the file at once instead of keeping it for reuse.
    /// </summary>
    private byte[] MakeDamagedFile(string damage)
    {
        switch (damage)
        {
            case "random bytes":
                var bytes = new byte[8192];
                // The fixed seed gives the same bytes on each run, so a failure can be repeated.
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(StorePath, bytes);
                break;
            case "truncated":
                using (var store = new PreferenceStore(StorePath))
                    for (int i = 0; i < 400; i++) store.SetString("key" + i, new string('v', 200));
                // The store is disposed once the loop ends, so its log has been folded into the
                // file by now. 400 values of 200 characters are 80,000 characters, about twenty
                // pages of 4096 bytes. Keeping two fifths leaves the header and the first pages
                // but cuts off pages they refer to.
                var whole = File.ReadAllBytes(StorePath);
                Assert.True(whole.Length > 8 * 4096, "the store should span many pages before it is cut");
                File.WriteAllBytes(StorePath, whole[..(whole.Length * 2 / 5)]);
                break;
            case "text file":
                File.WriteAllText(StorePath, "plGemIndex=2\nplGemLvl=3\n");
                break;
            case "foreign table":
                using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={StorePath};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    // The file is a sound SQLite database that merely has a table of the same name
                    // with other columns, so a check of the file's structure alone would pass it.
                    cmd.CommandText = "CREATE TABLE preferences (name TEXT, amount REAL); INSERT INTO preferences VALUES ('a', 1)";
                    cmd.ExecuteNonQuery();
                }
                break;
        }
        return File.ReadAllBytes(StorePath);
    }

    /// <summary>
    /// Damage does not have to cost the values: the rows can still be read although the file as a
    /// whole is rejected.
    /// </summary>
    [Fact]
    public void Values_still_readable_in_a_file_that_fails_its_integrity_check_are_carried_over()
    {
        using (var store = new PreferenceStore(StorePath))
        {
            store.SetInt("plGemIndex", 3);
            store.SetString("plPriCol", "#E98F02");
        }
        // An index whose entries disagree with its table: the rows stay readable, the check fails.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The index was built on column b and holds 'one', but its rewritten definition says
            // column a, where the row holds 1. The table of preferences is untouched.
            cmd.CommandText = "CREATE TABLE t (a INTEGER PRIMARY KEY, b TEXT); CREATE INDEX t_b ON t (b); " +
                              "INSERT INTO t VALUES (1, 'one'); PRAGMA writable_schema = ON; " +
                              "UPDATE sqlite_schema SET sql = 'CREATE INDEX t_b ON t (a)' WHERE name = 't_b';";
            cmd.ExecuteNonQuery();
        }

        using var reopened = new PreferenceStore(StorePath);
        Assert.Equal(3, reopened.GetInt("plGemIndex"));
        Assert.Equal("#E98F02", reopened.GetString("plPriCol"));
        var warning = Assert.Single(log.Warnings);
        // The two values are plGemIndex and plPriCol; the row of the extra table t is not counted.
        Assert.Contains("2 value(s) carried over", warning);
    }

    /// <summary>
    /// The file is ruined behind the back of an open store, whose next read must notice it, build a
    /// new file from what it holds in memory and still answer. The caller sees no exception and
    /// goes on using the same object.
    /// </summary>
    [Fact]
    public void Damage_found_while_running_is_repaired_from_the_values_in_memory()
    {
        using var store = new PreferenceStore(StorePath);
        store.SetInt("plGemIndex", 4);
        store.SetString("inputPlayer", "Kai");

        // Another connection breaks the file: the table now points at a page that does not exist.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA schema_version";
            long schema = (long)cmd.ExecuteScalar()!;
            // Writing to sqlite_schema directly does not raise the schema version. An open
            // connection reloads the schema only when that number changes, so it is raised by
            // hand; without this the store would go on with the page number it already knows.
            cmd.CommandText = "PRAGMA writable_schema = ON; " +
                              "UPDATE sqlite_schema SET rootpage = 9999 WHERE name = 'preferences'; " +
                              $"PRAGMA schema_version = {schema + 1};";
            cmd.ExecuteNonQuery();
        }

        Assert.Equal(4, store.GetInt("plGemIndex"));
        var warning = Assert.Single(log.Warnings);
        Assert.Contains("2 value(s) carried over", warning);
        Assert.Single(Directory.GetFiles(folder.Path, PreferenceStore.DefaultFileName + ".damaged-*"),
                      f => !f.EndsWith("-wal", StringComparison.Ordinal));
        // Written after the repair, so reading it back below shows that the open store now writes
        // to the new file.
        store.SetInt("plGemLvl", 2);

        using var reopened = new PreferenceStore(StorePath);
        Assert.Equal(4, reopened.GetInt("plGemIndex"));
        Assert.Equal("Kai", reopened.GetString("inputPlayer"));
        Assert.Equal(2, reopened.GetInt("plGemLvl"));
        Assert.Single(log.Warnings);
    }

    /// <summary>
    /// The files as a killed process leaves them: the store's file and its write-ahead log, copied
    /// while the store is open (closing it would fold the log back into the file). The first
    /// <paramref name="checkpointed"/> values are in the file itself, the rest only in the log.
    /// </summary>
    private void LeaveAsAfterAKill(int checkpointed, int inLogOnly)
    {
        // The live store has a name of its own because File.Copy refuses to overwrite: nothing may
        // stand at StorePath or beside it as a log when this runs. With 30 and 20, the file ends
        // up holding early0 to early29 and the log late0 to late19.
        string source = folder.File("live.db");
        using var store = new PreferenceStore(source);
        for (int i = 0; i < checkpointed; i++) store.SetInt("early" + i, i);
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={source};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // TRUNCATE moves what the log holds into the file and cuts the log to zero bytes, so
            // what it contains afterwards comes from the writes below.
            cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            cmd.ExecuteNonQuery();
        }
        for (int i = 0; i < inLogOnly; i++) store.SetInt("late" + i, i);
        File.Copy(source, StorePath);
        File.Copy(source + "-wal", StorePath + "-wal");
    }

    /// <summary>
    /// SQLite takes a zero-length file for a new, empty database, so without a check of its own the
    /// store would start empty and say nothing. The log beside it is the sign that values were
    /// lost.
    /// </summary>
    [Fact]
    public void A_log_beside_an_emptied_store_is_reported_and_set_aside_not_silently_dropped()
    {
        LeaveAsAfterAKill(checkpointed: 30, inLogOnly: 20);
        byte[] logBytes = File.ReadAllBytes(StorePath + "-wal");
        File.WriteAllBytes(StorePath, []);

        using (var store = new PreferenceStore(StorePath))
        {
            var warning = Assert.Single(log.Warnings);
            Assert.Contains(StorePath, warning);
            Assert.Contains("write-ahead log", warning);
            store.SetInt("fresh", 1);
        }
        string aside = Assert.Single(Directory.GetFiles(folder.Path, PreferenceStore.DefaultFileName + ".damaged-*"),
                                     f => !f.EndsWith("-wal", StringComparison.Ordinal));
        Assert.Equal(logBytes, File.ReadAllBytes(aside + "-wal")); // kept for whoever wants to look
        using var reopened = new PreferenceStore(StorePath);
        Assert.Equal(1, reopened.GetInt("fresh"));
        Assert.Single(log.Warnings);
    }

    /// <summary>
    /// The text is 34 bytes and the header of a SQLite log is 32, so writing it from the start
    /// covers the header and leaves most of the log as it was.
    /// </summary>
    [Fact]
    public void A_log_with_a_damaged_header_is_reported_and_the_values_in_the_store_itself_are_kept()
    {
        LeaveAsAfterAKill(checkpointed: 30, inLogOnly: 20);
        using (var wal = new FileStream(StorePath + "-wal", FileMode.Open, FileAccess.Write))
            wal.Write(System.Text.Encoding.ASCII.GetBytes("garbage over the header of the log"));

        using (var store = new PreferenceStore(StorePath))
        {
            var warning = Assert.Single(log.Warnings);
            Assert.Contains("header of its write-ahead log", warning);
            Assert.Contains("30 value(s) carried over", warning);
            // early29 is the last value that was moved into the file. The default of -1 would show
            // that it is missing, which 0 could not do as clearly.
            Assert.Equal(29, store.GetInt("early29", -1));
            Assert.False(store.HasKey("late0")); // only the log held it, and the log cannot be read
        }
        Assert.Single(Directory.GetFiles(folder.Path, PreferenceStore.DefaultFileName + ".damaged-*-wal"));
        using var reopened = new PreferenceStore(StorePath);
        // Nothing was set after the repair, so the 30 carried values must have been written to the
        // new file and not only held in memory.
        Assert.Equal(30, reopened.Count);
        Assert.Single(log.Warnings);
    }

    /// <summary>
    /// The counterpart of the two tests above: an unfinished log is normal after a kill and must
    /// not be taken for damage. All 50 values are there, 30 from the file and 20 from the log,
    /// although no "-shm" file was copied, since SQLite can rebuild it.
    /// </summary>
    [Fact]
    public void A_sound_log_after_a_kill_is_read_back_without_a_warning()
    {
        LeaveAsAfterAKill(checkpointed: 30, inLogOnly: 20);
        using var store = new PreferenceStore(StorePath);
        Assert.Equal(50, store.Count);
        Assert.Empty(log.Warnings);
    }

    [Theory]
    [InlineData("")]
    [InlineData("-wal")]
    [InlineData("-shm")]
    public void A_folder_where_the_store_or_its_log_files_should_be_is_set_aside_for_a_fresh_store(string suffix)
    {
        // Closed at once, because SQLite removes the "-wal" and "-shm" files when the last
        // connection closes cleanly. That leaves their names free for the folder made below; the
        // store's own file has to be deleted first.
        using (var store = new PreferenceStore(StorePath)) store.SetInt("plGemIndex", 3);
        if (suffix.Length == 0) File.Delete(StorePath);
        Directory.CreateDirectory(StorePath + suffix);
        // With a file inside, the folder cannot be removed by a plain delete, and it holds
        // something worth keeping.
        File.WriteAllText(Path.Combine(StorePath + suffix, "inside.txt"), "whatever was put there");

        using (var store = new PreferenceStore(StorePath))
        {
            var warning = Assert.Single(log.Warnings);
            Assert.Contains("a folder stands where", warning);
            // Beside a sound store only its log's place was taken: its values are kept.
            Assert.Equal(suffix.Length == 0 ? 0 : 3, store.GetInt("plGemIndex"));
            store.SetInt("plGemLvl", 2);
        }
        Assert.True(File.Exists(StorePath));
        Assert.Single(Directory.GetDirectories(folder.Path, PreferenceStore.DefaultFileName + ".damaged-*"));
        using var reopened = new PreferenceStore(StorePath);
        Assert.Equal(2, reopened.GetInt("plGemLvl"));
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void Stores_opened_and_closed_one_after_another_leave_nothing_behind_in_the_process()
    {
        // Other tests open and close stores beside this one at the same time: only this test's own
        // folder is counted here.
        var open = new List<PreferenceStore>();
        for (int i = 0; i < 20; i++) open.Add(new PreferenceStore(folder.File($"match-{i}.db")));
        using (var second = new PreferenceStore(folder.File("match-0.db")))
        {
            open[0].SetInt("k", 1);
            Assert.Equal(1, second.GetInt("k")); // stores of one file still share their change counter
        }
        // Files are counted, not stores: the second store on match-0.db shares the first one's
        // entry and closing it leaves that entry in place, so 20 and not 19 or 21.
        Assert.Equal(20, PreferenceStore.OpenFilesIn(folder.Path));
        // Other tests add to the count for the whole process, so only a lower bound holds here.
        Assert.True(PreferenceStore.OpenFiles >= 20);
        foreach (var store in open) store.Dispose();
        for (int i = 0; i < 200; i++)
            using (var store = new PreferenceStore(folder.File($"later-{i}.db"))) store.SetInt("k", i);
        Assert.Equal(0, PreferenceStore.OpenFilesIn(folder.Path));
    }

    /// <summary>
    /// A regular file stands where a parent folder is needed. Unlike a folder at the store's own
    /// path, it is not moved aside: opening fails and the file stays.
    /// </summary>
    [Fact]
    public void A_store_in_a_folder_that_cannot_be_made_fails_with_an_error_naming_the_file()
    {
        var blocker = folder.File("not-a-folder");
        File.WriteAllText(blocker, "a file where the data folder should be");
        var path = Path.Combine(blocker, "sub", PreferenceStore.DefaultFileName);
        var e = Assert.Throws<PreferenceStoreException>(() => new PreferenceStore(path));
        Assert.Contains(path, e.Message);
        Assert.True(File.Exists(blocker));
    }

    /// <summary>
    /// For each kind the sample and the fallback differ, so a test can tell a stored value from a
    /// default. The string arm leaves the arms no common type, so each is boxed as it is and the
    /// int does not become a float.
    /// </summary>
    private static object Sample(string kind) => kind switch { "int" => 42, "float" => 2.5f, _ => "text" };
    private static object Fallback(string kind) => kind switch { "int" => -9, "float" => -9.5f, _ => "fallback" };

    /// <summary>
    /// The casts unbox, so they need the exact type: a boxed float under "int" throws
    /// InvalidCastException instead of being converted.
    /// </summary>
    private static void Set(PreferenceStore s, string kind, string key, object value)
    {
        switch (kind)
        {
            case "int": s.SetInt(key, (int)value); break;
            case "float": s.SetFloat(key, (float)value); break;
            default: s.SetString(key, (string)value); break;
        }
    }

    /// <summary>
    /// A null fallback calls the getter without a default, so both forms are covered. The result is
    /// boxed in its own type, and an int 4 does not equal a float 4 when compared as objects.
    /// </summary>
    private static object Get(PreferenceStore s, string kind, string key, object? fallback = null) => kind switch
    {
        "int" => fallback == null ? s.GetInt(key) : s.GetInt(key, (int)fallback),
        "float" => fallback == null ? s.GetFloat(key) : s.GetFloat(key, (float)fallback),
        _ => fallback == null ? s.GetString(key) : s.GetString(key, (string)fallback),
    };
}
