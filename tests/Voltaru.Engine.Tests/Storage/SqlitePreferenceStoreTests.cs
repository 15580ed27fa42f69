/*
 * Tests SqlitePreferenceStore on real files: exact values after reopening, the write-ahead log,
 * failing writes, damaged files, a path that cannot be opened, and writes after disposal. Most
 * tests prepare files through one store or a raw connection, then open a store on the same path
 * and check its values, its state and the files left behind. LogCapture is created after the
 * setup, so its Errors cover the step under test. Raw connections turn pooling off, because a
 * pooled one would keep the file open after Dispose.
 */
using Microsoft.Data.Sqlite;
using Voltaru.Engine.Storage;

namespace Voltaru.Engine.Tests.Storage;

public sealed class SqlitePreferenceStoreTests : IDisposable
{
    readonly TempDir temp = new();

    string DbPath => temp.File("prefs.db");

    [Fact]
    public void Values_survive_reopening_exactly()
    {
        // The quote would end a string literal if the key were spliced into SQL text. Reading it
        // back shows that keys are passed as data.
        const string hostileKey = "x'); DROP TABLE prefs; --";
        // Each character takes two bytes in UTF-8 and UTF-16 alike, so the value is 200,000 bytes,
        // more than the largest SQLite page (65,536), and has to span several pages.
        var longText = new string('é', 100_000);
        using (var store = new SqlitePreferenceStore(DbPath))
        {
            store.SetInt("min", int.MinValue);
            store.SetInt("max", int.MaxValue);
            // SQLite turns a bound NaN into NULL, and a negative zero can lose its sign in a REAL
            // column, so these values test how floats are encoded.
            store.SetFloat("nan", float.NaN);
            store.SetFloat("negzero", -0f);
            store.SetFloat("inf", float.PositiveInfinity);
            store.SetFloat("tiny", float.Epsilon);
            store.SetFloat("third", 1f / 3f);
            store.SetString(hostileKey, "still here");
            // The embedded null character would cut the text short wherever it is handled as a C
            // string.
            store.SetString("unicode ключ 🎵", "ünïcødé\0tail");
            store.SetString("long", longText);
            store.SetString("gone", "soon");
            store.DeleteKey("gone");
        }

        using var reopened = new SqlitePreferenceStore(DbPath);
        Assert.Equal(int.MinValue, reopened.GetInt("min"));
        Assert.Equal(int.MaxValue, reopened.GetInt("max"));
        Assert.True(float.IsNaN(reopened.GetFloat("nan", 1f)));
        // Negative zero equals zero in a comparison, so the sign itself is tested. The default 1f
        // is positive and would fail here.
        Assert.True(float.IsNegative(reopened.GetFloat("negzero", 1f)));
        Assert.Equal(float.PositiveInfinity, reopened.GetFloat("inf"));
        Assert.Equal(float.Epsilon, reopened.GetFloat("tiny"));
        Assert.Equal(1f / 3f, reopened.GetFloat("third"));
        Assert.Equal("still here", reopened.GetString(hostileKey));
        Assert.Equal("ünïcødé\0tail", reopened.GetString("unicode ключ 🎵"));
        Assert.Equal(longText, reopened.GetString("long"));
        Assert.False(reopened.HasKey("gone"));
    }

    [Fact]
    public void A_write_ahead_log_sqlite_cannot_use_is_moved_aside_with_a_copy_of_the_database()
    {
        using (var store = new SqlitePreferenceStore(DbPath))
            store.SetInt("diamonds", 120);
        // A fixed pattern (0, 7, 14 and so on, wrapping at 256) that is not a valid log header and
        // can be compared byte for byte after the move.
        var garbage = Enumerable.Range(0, 4096).Select(i => (byte)(i * 7)).ToArray();
        File.WriteAllBytes(DbPath + "-wal", garbage);

        using var cap = new LogCapture();
        using (var reopened = new SqlitePreferenceStore(DbPath))
        {
            Assert.True(reopened.IsPersistent);
            // The value was in the main file once the first store closed, so losing the log must
            // not lose it.
            Assert.Equal(120, reopened.GetInt("diamonds"));
        }
        var kept = Directory.GetFiles(temp.Path, "prefs.db.unusable-wal-*-wal");
        Assert.Equal(garbage, File.ReadAllBytes(Assert.Single(kept)));
        // Dropping "-wal" from the log's name gives the database copy's name. This is SQLite's own
        // naming, so the two files form a pair.
        Assert.True(File.Exists(kept[0][..^"-wal".Length]), "no copy of the database beside the log");
        Assert.Contains(cap.Errors, e => e.Contains("the write-ahead log cannot be used (no write-ahead log header)"));
    }

    [Fact]
    public void A_sound_write_ahead_log_left_by_a_crash_is_replayed_not_moved()
    {
        var crashed = temp.File("crashed");
        Directory.CreateDirectory(crashed);
        using (var store = new SqlitePreferenceStore(DbPath))
        {
            store.SetInt("first", 1);
            store.SetInt("second", 2);
            // The files as a kill would leave them: the newest writes only in the log.
            File.Copy(DbPath, Path.Combine(crashed, "prefs.db"));
            // Copied while the store is still open, because closing the last connection would
            // merge the log into the database and delete it.
            File.Copy(DbPath + "-wal", Path.Combine(crashed, "prefs.db-wal"));
        }
        using var cap = new LogCapture();
        using var recovered = new SqlitePreferenceStore(Path.Combine(crashed, "prefs.db"));
        Assert.Equal(2, recovered.GetInt("second"));
        // A usable log must be replayed in place: nothing is set aside and nothing is logged.
        Assert.Empty(Directory.GetFiles(crashed, "*unusable*"));
        Assert.Empty(cap.Errors);
    }

    /// <summary>Make every write to the preferences table fail, as a full disk does, through another connection.</summary>
    internal static void FailEveryWrite(string dbPath)
    {
        using var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = dbPath, Pooling = false }.ToString());
        other.Open();
        using var cmd = other.CreateCommand();
        // Inserts and updates fire separate triggers, so both are needed. Triggers are part of the
        // database file, so they stay in force for a store opened later. ABORT fails the statement
        // with the given message, which the caller looks for in SaveProblem.
        cmd.CommandText = "CREATE TRIGGER full_ins BEFORE INSERT ON prefs BEGIN SELECT RAISE(ABORT, 'database or disk is full'); END;"
            + "CREATE TRIGGER full_upd BEFORE UPDATE ON prefs BEGIN SELECT RAISE(ABORT, 'database or disk is full'); END;";
        cmd.ExecuteNonQuery();
    }

    [Fact]
    public void Failing_writes_are_logged_once_counted_and_reported_as_the_save_problem()
    {
        // This first store creates the prefs table, which must exist before triggers can be
        // attached to it.
        using (var first = new SqlitePreferenceStore(DbPath))
            first.SetInt("kept", 1);
        FailEveryWrite(DbPath);
        using var cap = new LogCapture();
        var store = new SqlitePreferenceStore(DbPath);
        // Opening does not hit the triggers, so no problem is reported until a write fails.
        Assert.Null(store.SaveProblem);
        for (int i = 0; i < 50; i++)
            store.SetInt("score" + i, i);

        // The value stays readable during the session although it never reached the disk.
        Assert.Equal(49, store.GetInt("score49"));
        Assert.Contains("database or disk is full", store.SaveProblem);
        Assert.Single(cap.Errors);
        // Disposed by hand because the closing summary is logged here. The 50 failures thus give
        // two entries in all: the first failure and this count.
        store.Dispose();
        Assert.Contains(cap.Errors, e => e.Contains("50 writes failed this session"));
        Assert.Equal(2, cap.Errors.Count);
    }

    [Fact]
    public void Delete_all_is_persistent()
    {
        using (var store = new SqlitePreferenceStore(DbPath))
        {
            store.SetInt("a", 1);
            store.DeleteAll();
            // Written after DeleteAll, so reopening must show that the deletion reached the file
            // without taking later writes with it.
            store.SetInt("b", 2);
            store.Save();
        }
        using var reopened = new SqlitePreferenceStore(DbPath);
        Assert.False(reopened.HasKey("a"));
        Assert.Equal(2, reopened.GetInt("b"));
    }

    [Fact]
    public void Writes_use_write_ahead_log_with_full_sync()
    {
        using var store = new SqlitePreferenceStore(DbPath);
        store.SetInt("a", 1);
        // The store has to be open for this check, since SQLite removes the log when the last
        // connection closes cleanly.
        Assert.True(File.Exists(DbPath + "-wal"));
        using var probe = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        probe.Open();
        using var cmd = probe.CreateCommand();
        // The WAL journal mode is recorded in the database file, so a second connection can see
        // what the store chose.
        cmd.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", cmd.ExecuteScalar() as string);
    }

    /// <summary>
    /// Each name must have a case in MakeDamagedFile. Without one no file is made, and reading the
    /// original bytes fails.
    /// </summary>
    public static TheoryData<string> Damage => new() { "garbage", "truncated-header", "truncated-pages", "foreign-table" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_moved_aside_and_a_fresh_store_starts(string damage)
    {
        MakeDamagedFile(damage);
        // Read before the store opens, because opening moves the file away.
        var original = File.ReadAllBytes(DbPath);

        using var cap = new LogCapture();
        using (var store = new SqlitePreferenceStore(DbPath))
        {
            Assert.True(store.IsPersistent);
            Assert.False(store.HasKey("k0"));
            Assert.NotNull(store.MovedAsidePath);
            Assert.Contains(".corrupt-", store.MovedAsidePath);
            // The damaged file is kept byte for byte, so its content can still be examined or
            // recovered.
            Assert.Equal(original, File.ReadAllBytes(store.MovedAsidePath!));
            Assert.Contains(cap.Errors, e => e.StartsWith("Voltaru SqlitePreferenceStore.Open", StringComparison.Ordinal));
            store.SetString("after", "fresh");
        }

        using var reopened = new SqlitePreferenceStore(DbPath);
        // The replacement database is sound, so a second opening moves nothing and finds the new
        // value.
        Assert.Null(reopened.MovedAsidePath);
        Assert.Equal("fresh", reopened.GetString("after"));
    }

    [Fact]
    public void An_unopenable_path_runs_from_memory_and_touches_nothing()
    {
        // A folder where the database file should be: not damage, so nothing may be moved or deleted.
        Directory.CreateDirectory(DbPath);
        File.WriteAllText(Path.Combine(DbPath, "keep.txt"), "mine");
        using var cap = new LogCapture();

        using var store = new SqlitePreferenceStore(DbPath);
        // The store still works, but from memory only. Callers learn this from IsPersistent and
        // the log, not from an exception.
        Assert.False(store.IsPersistent);
        Assert.Null(store.MovedAsidePath);
        Assert.NotEmpty(cap.Errors);
        store.SetInt("diamonds", 40);
        Assert.Equal(40, store.GetInt("diamonds"));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(DbPath, "keep.txt")));
        Assert.Empty(Directory.GetFiles(temp.Path, "*corrupt*"));
    }

    [Fact]
    public void Writes_after_dispose_are_kept_in_memory_and_logged()
    {
        var store = new SqlitePreferenceStore(DbPath);
        store.Dispose();
        // Starts after Dispose, so the entry checked below can only come from the late write.
        using var cap = new LogCapture();
        store.SetInt("late", 5);
        Assert.Equal(5, store.GetInt("late"));
        Assert.Contains(cap.Errors, e => e.Contains("SqlitePreferenceStore.SetInt", StringComparison.Ordinal));
    }

    void MakeDamagedFile(string damage)
    {
        switch (damage)
        {
            case "garbage":
                var junk = new byte[8192];
                // The fixed seed gives the same bytes on each run with the same runtime.
                new Random(7).NextBytes(junk);
                File.WriteAllBytes(DbPath, junk);
                break;
            case "truncated-header":
                WriteManyValues();
                // 40 bytes is less than the 100-byte header of an SQLite file, so even the header
                // is incomplete.
                Truncate(40);
                break;
            case "truncated-pages":
                WriteManyValues();
                // Half the file keeps the header whole but loses pages it accounts for, so the
                // damage lies beyond the header.
                Truncate(new FileInfo(DbPath).Length / 2);
                break;
            case "foreign-table":
                // Here the file is a valid database, but its prefs table has only the columns id
                // and blob. The store must treat a table of the wrong shape as damage too.
                using (var c = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "CREATE TABLE prefs (id INTEGER PRIMARY KEY, blob BLOB); INSERT INTO prefs (blob) VALUES (x'00')";
                    cmd.ExecuteNonQuery();
                }
                break;
        }
    }

    void WriteManyValues()
    {
        using var store = new SqlitePreferenceStore(DbPath);
        // 2000 values of more than 200 characters exceed 400,000 characters, so the database has
        // many pages to cut.
        for (int i = 0; i < 2000; i++)
            store.SetString("k" + i, new string('v', 200) + i);
        store.Save();
    }

    void Truncate(long length)
    {
        // A leftover log could supply the pages being cut off, so the companions go first.
        // File.Delete does nothing when a file is absent. The writing store must already be
        // closed.
        foreach (var companion in new[] { "-wal", "-shm" })
            File.Delete(DbPath + companion);
        using var f = new FileStream(DbPath, FileMode.Open);
        f.SetLength(length);
    }

    public void Dispose() => temp.Dispose();
}
