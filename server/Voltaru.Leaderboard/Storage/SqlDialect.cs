using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Voltaru.Leaderboard.Storage;

/// <summary>What differs between the two databases: how to connect, lock and retry. The SQL itself is shared.</summary>
public abstract class SqlDialect
{
    public abstract string Name { get; }

    public abstract ValueTask<DbConnection> OpenAsync();

    /// <summary>Row lock on a read that is about to be written back ("" where the database locks whole files).</summary>
    public abstract string ForUpdate { get; }

    /// <summary>Statement that makes concurrent migrations of several instances take turns, or null.</summary>
    public abstract string? MigrationLock { get; }

    /// <summary>Write transactions run one at a time in this process when the database allows one writer only.</summary>
    public virtual SemaphoreSlim? WriteGate => null;

    /// <summary>A failure that succeeds when the transaction is simply run again (deadlock, serialization).</summary>
    public virtual bool IsTransient(Exception ex) => false;
}

public sealed class SqliteDialect : SqlDialect
{
    readonly string connectionString;
    readonly SemaphoreSlim gate = new(1, 1);

    public SqliteDialect(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        connectionString = new SqliteConnectionStringBuilder { DataSource = path, Pooling = true, DefaultTimeout = 30 }.ToString();
        FilePath = path;
    }

    public string FilePath { get; }

    public override string Name => "SQLite";

    public override async ValueTask<DbConnection> OpenAsync()
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync();
        using var pragma = connection.CreateCommand();
        // WAL lets reads go on beside the one writer; FULL makes an acknowledged update survive a power cut.
        pragma.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA busy_timeout=30000;";
        await pragma.ExecuteNonQueryAsync();
        return connection;
    }

    public override string ForUpdate => "";

    public override string? MigrationLock => null;

    public override SemaphoreSlim WriteGate => gate;
}

public sealed class PostgresDialect(string connectionString) : SqlDialect
{
    readonly NpgsqlDataSource source = NpgsqlDataSource.Create(WithPreparedStatements(connectionString));

    /// <summary>The service sends the same few statements all day: let Npgsql prepare them unless the string says otherwise.</summary>
    static string WithPreparedStatements(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        if (!connectionString.Contains("Auto Prepare", StringComparison.OrdinalIgnoreCase))
            b.MaxAutoPrepare = 32;
        return b.ConnectionString;
    }

    /// <summary>Host, port and database, never the password.</summary>
    public string Describe()
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        return b.Host + ":" + b.Port + "/" + b.Database;
    }

    public override string Name => "PostgreSQL";

    public override async ValueTask<DbConnection> OpenAsync() => await source.OpenConnectionAsync();

    public override string ForUpdate => " FOR UPDATE";

    public override string MigrationLock => "SELECT pg_advisory_xact_lock(7342150)";

    public override bool IsTransient(Exception ex) => ex is PostgresException { SqlState: "40P01" or "40001" };
}
