using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Voltaru.Engine.Storage;

/// <summary>
/// Preferences in a SQLite database (by default <c>prefs.db</c> in the user data folder).
/// <para>
/// Every write is its own committed transaction in WAL mode with <c>synchronous=FULL</c>, so a value
/// is on disk when the setter returns and survives the process being killed right after. Reads are
/// served from an in-memory copy loaded at open, so reading in a frame costs a dictionary lookup.
/// </para>
/// <para>
/// Opening never throws. A damaged file (not a database, malformed pages, a foreign schema) is moved
/// aside as <c>prefs.db.corrupt-&lt;UTC time&gt;</c> with an error logged, and a fresh database starts.
/// Any other failure to open (locked, unreadable, disk full) leaves the file alone and the store runs
/// from memory for this session, logged at error level: a file that may still be sound is never lost.
/// A failed write is logged; the value stays readable for the rest of the session.
/// </para>
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    /// <summary>File name of the database in the user data folder.</summary>
    public const string FileName = "prefs.db";

    const int SchemaVersion = 1;

    // SQLite's primary result codes that mean the file itself is damaged or is not ours.
    const int SqliteCorrupt = 11;
    const int SqliteNotADatabase = 26;

    readonly object gate = new();
    readonly PreferenceTable table = new();
    SqliteConnection? connection;
    SqliteCommand? upsert;
    SqliteCommand? delete;
    bool disposed;
    int failedWrites;

    /// <summary>Open (or create) the database at <paramref name="path"/>.</summary>
    public SqlitePreferenceStore(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);
        Open();
    }

    /// <summary>Open the store in <see cref="AppPaths.DataDir"/>.</summary>
    public static SqlitePreferenceStore OpenDefault() => new(System.IO.Path.Combine(AppPaths.DataDir, FileName));

    /// <summary>Full path of the database file.</summary>
    public string Path { get; }

    /// <summary>False when the database could not be opened and values live in memory only.</summary>
    public bool IsPersistent
    {
        get
        {
            lock (gate)
                return connection != null;
        }
    }

    /// <summary>
    /// Why the player's progress is not being kept on disk, or null while it is: the database did not open (the
    /// session runs from memory) or a write failed (a read-only file, a full disk). Set once; the game tells the
    /// player once per launch.
    /// </summary>
    public string? SaveProblem { get; private set; }

    /// <summary>Where a damaged database was moved at open, or null when none was.</summary>
    public string? MovedAsidePath { get; private set; }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return table.GetInt(key, defaultValue);
    }

    public void SetInt(string key, int value) => Write(key, PreferenceValue.OfInt(value), "SetInt");

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return table.GetFloat(key, defaultValue);
    }

    public void SetFloat(string key, float value) => Write(key, PreferenceValue.OfFloat(value), "SetFloat");

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return table.GetString(key, defaultValue);
    }

    public void SetString(string key, string? value) => Write(key, PreferenceValue.OfString(value), "SetString");

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return table.Has(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            table.Remove(key);
            if (delete == null)
                return;
            try
            {
                delete.Parameters["$key"].Value = key;
                delete.ExecuteNonQuery();
            }
            catch (Exception ex)
            {
                WriteFailed("DeleteKey", ex);
            }
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            table.Clear();
            if (connection == null)
                return;
            try
            {
                using var cmd = connection.CreateCommand();
                cmd.CommandText = "DELETE FROM prefs";
                cmd.ExecuteNonQuery();
            }
            catch (Exception ex)
            {
                WriteFailed("DeleteAll", ex);
            }
        }
    }

    /// <summary>Writes are already durable; this folds the write-ahead log back into the database file.</summary>
    public void Save()
    {
        lock (gate)
        {
            if (connection == null)
                return;
            try
            {
                using var cmd = connection.CreateCommand();
                cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
                cmd.ExecuteNonQuery();
            }
            catch (Exception ex)
            {
                Log.Error("Voltaru SqlitePreferenceStore.Save ex: " + ex.Message);
            }
        }
    }

    /// <summary>Close the database. Later writes are kept in memory and logged as errors.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
                return;
            disposed = true;
            if (failedWrites > 1)
                Log.Error($"Voltaru SqlitePreferenceStore.Dispose: {failedWrites} writes failed this session ({Path})");
            CloseConnection();
        }
    }

    void Write(string key, PreferenceValue value, string operation)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            // The in-memory copy is updated even when the disk write fails, so the rest of the
            // session sees what the game wrote; the failure is in the log.
            table.Set(key, value);
            if (upsert == null)
            {
                if (disposed)
                    Log.Error($"Voltaru SqlitePreferenceStore.{operation} ex: store is closed; \"{key}\" kept in memory only");
                return;
            }
            try
            {
                upsert.Parameters["$key"].Value = key;
                upsert.Parameters["$kind"].Value = (int)value.Kind;
                upsert.Parameters["$value"].Value = value.Kind switch
                {
                    PreferenceKind.Int => value.Int,
                    // SQLite stores NaN as NULL; a NULL float row reads back as NaN.
                    PreferenceKind.Float => float.IsNaN(value.Float) ? DBNull.Value : (double)value.Float,
                    _ => value.String!,
                };
                upsert.ExecuteNonQuery();
            }
            catch (Exception ex)
            {
                WriteFailed(operation, ex);
            }
        }
    }

    // The first failure is logged with its reason; the ones after it (every write fails on a full disk) are
    // only counted, and the count is logged when the store closes.
    void WriteFailed(string operation, Exception ex)
    {
        if (failedWrites++ > 0)
            return;
        SaveProblem ??= ex.Message;
        Log.Error($"Voltaru SqlitePreferenceStore.{operation} ex: {ex.Message}; later failures are counted, not logged");
    }

    void Open()
    {
        try
        {
            TryOpen();
            return;
        }
        catch (Exception ex) when (IsDamage(ex))
        {
            CloseConnection();
            table.Clear();
            Log.Error($"Voltaru SqlitePreferenceStore.Open ex: {ex.Message} ({Path})");
            if (!MoveAside())
                return;
        }
        catch (Exception ex)
        {
            CloseConnection();
            table.Clear();
            SaveProblem = ex.Message;
            Log.Error($"Voltaru SqlitePreferenceStore.Open ex: {ex.Message} ({Path}); preferences are kept in memory for this session");
            LoadReadOnlyCopy();
            return;
        }

        try
        {
            TryOpen();
        }
        catch (Exception ex)
        {
            CloseConnection();
            table.Clear();
            SaveProblem = ex.Message;
            Log.Error($"Voltaru SqlitePreferenceStore.Open ex: {ex.Message} ({Path}); preferences are kept in memory for this session");
        }
    }

    // A database that cannot be opened for writing (a read-only disk, where a write-ahead log's shared memory
    // cannot be made either) still holds the player's progress: it is read as it stands, so the session shows
    // it, while writes stay in memory and the save problem tells the player.
    void LoadReadOnlyCopy()
    {
        if (!File.Exists(Path))
            return;
        try
        {
            var builder = new SqliteConnectionStringBuilder
            {
                DataSource = new Uri(Path).AbsoluteUri + "?immutable=1",
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
            };
            connection = new SqliteConnection(builder.ToString());
            connection.Open();
            CheckColumns();
            Load();
            Log.Warning($"Voltaru SqlitePreferenceStore.Open: read the saved preferences without writing them ({Path})");
        }
        catch (Exception ex)
        {
            table.Clear();
            Log.Error($"Voltaru SqlitePreferenceStore.Open ex: the saved preferences could not be read either: {ex.Message} ({Path})");
        }
        finally
        {
            CloseConnection();
        }
    }

    void TryOpen()
    {
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        KeepUnusableLog();

        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Pooling would keep the file open after Dispose, which blocks moving a damaged file aside.
            Pooling = false,
            DefaultTimeout = 5,
        };
        connection = new SqliteConnection(builder.ToString());
        connection.Open();

        // Everything that can reject the file runs before anything writes to it, so a file that
        // is not ours is moved aside byte for byte as it was.
        var check = Scalar("PRAGMA quick_check") as string;
        if (!string.Equals(check, "ok", StringComparison.Ordinal))
            throw new InvalidDataException("database check failed: " + check);
        var version = Convert.ToInt64(Scalar("PRAGMA user_version"), CultureInfo.InvariantCulture);
        if (version > SchemaVersion)
            throw new InvalidDataException($"database schema {version} is newer than {SchemaVersion}");
        CheckColumns();

        var journal = Scalar("PRAGMA journal_mode=WAL") as string;
        if (!string.Equals(journal, "wal", StringComparison.OrdinalIgnoreCase))
            Log.Warning($"Voltaru SqlitePreferenceStore.Open: write-ahead log unavailable (journal mode {journal}); writes stay durable but slower");
        Execute("PRAGMA synchronous=FULL");
        Execute("CREATE TABLE IF NOT EXISTS prefs (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value) WITHOUT ROWID");
        if (version < SchemaVersion)
            Execute($"PRAGMA user_version={SchemaVersion}");

        Load();

        upsert = connection.CreateCommand();
        upsert.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) "
            + "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        upsert.Parameters.Add("$key", SqliteType.Text);
        upsert.Parameters.Add("$kind", SqliteType.Integer);
        upsert.Parameters.Add(new SqliteParameter("$value", DBNull.Value));
        upsert.Prepare();

        delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        delete.Parameters.Add("$key", SqliteType.Text);
        delete.Prepare();
    }

    // A table of the same name from some other program is not ours to read or overwrite;
    // no table at all is a new database.
    void CheckColumns()
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = "SELECT name FROM pragma_table_info('prefs') ORDER BY cid";
        using var reader = cmd.ExecuteReader();
        var columns = new List<string>();
        while (reader.Read())
            columns.Add(reader.GetString(0));
        if (columns.Count > 0 && !columns.SequenceEqual(["key", "kind", "value"], StringComparer.OrdinalIgnoreCase))
            throw new InvalidDataException("unexpected preferences table columns: " + string.Join(", ", columns));
    }

    void Load()
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            var kind = (PreferenceKind)reader.GetInt64(1);
            bool isNull = reader.IsDBNull(2);
            switch (kind)
            {
                case PreferenceKind.Int when !isNull:
                    table.Set(key, PreferenceValue.OfInt(unchecked((int)reader.GetInt64(2))));
                    break;
                case PreferenceKind.Float:
                    table.Set(key, PreferenceValue.OfFloat(isNull ? float.NaN : (float)reader.GetDouble(2)));
                    break;
                case PreferenceKind.String when !isNull:
                    table.Set(key, PreferenceValue.OfString(reader.GetString(2)));
                    break;
                default:
                    Log.Warning($"Voltaru SqlitePreferenceStore.Load: skipped unreadable value of \"{key}\"");
                    break;
            }
        }
    }

    static bool IsDamage(Exception ex) => ex switch
    {
        SqliteException sql => sql.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase,
        InvalidDataException => true,
        _ => false,
    };

    // SQLite quietly throws away a write-ahead log whose header it cannot read, and with it every write since
    // the last checkpoint. Such a log is kept instead: moved aside beside a copy of the database, the pair a
    // recovery needs, and logged; the database itself opens as it stands.
    void KeepUnusableLog()
    {
        var wal = Path + "-wal";
        string? problem;
        try
        {
            if (!File.Exists(wal) || new FileInfo(wal).Length == 0)
                return;
            problem = WalHeader.Problem(wal);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
        }
        if (problem == null)
            return;
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{Path}.unusable-wal-{stamp}";
        for (int n = 1; File.Exists(target) || File.Exists(target + "-wal"); n++)
            target = $"{Path}.unusable-wal-{stamp}-{n}";
        try
        {
            if (File.Exists(Path))
                File.Copy(Path, target);
            File.Move(wal, target + "-wal");
            if (File.Exists(Path + "-shm"))
                File.Move(Path + "-shm", target + "-shm");
            Log.Error($"Voltaru SqlitePreferenceStore.Open ex: the write-ahead log cannot be used ({problem}); moved with a copy of the database to {target}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"the write-ahead log cannot be used ({problem}) and could not be moved aside: {ex.Message}", ex);
        }
    }

    // Moves the database and its companion files under one stamped name, keeping SQLite's
    // suffixes so the pair can still be opened together for recovery.
    bool MoveAside()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{Path}.corrupt-{stamp}";
        for (int n = 1; File.Exists(target); n++)
            target = $"{Path}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(Path, target);
            foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
            {
                if (File.Exists(Path + suffix))
                    File.Move(Path + suffix, target + suffix);
            }
            MovedAsidePath = target;
            Log.Error($"Voltaru SqlitePreferenceStore.Open: damaged preferences moved to {target}; starting fresh");
            return true;
        }
        catch (Exception ex)
        {
            SaveProblem = "the damaged preferences could not be moved aside: " + ex.Message;
            Log.Error($"Voltaru SqlitePreferenceStore.Open ex: could not move the damaged file aside: {ex.Message}; preferences are kept in memory for this session");
            return false;
        }
    }

    object? Scalar(string sql)
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    void Execute(string sql)
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    void CloseConnection()
    {
        upsert?.Dispose();
        delete?.Dispose();
        upsert = null;
        delete = null;
        connection?.Dispose();
        connection = null;
    }
}
