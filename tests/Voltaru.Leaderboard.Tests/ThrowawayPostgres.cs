using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Voltaru.Leaderboard.Tests;

/// <summary>
/// A PostgreSQL cluster of its own in a temporary folder, on a free loopback port, removed when the process
/// ends. initdb refuses to run as root, so as root the cluster belongs to the "postgres" user. VOLTARU_POSTGRES
/// (a connection string) names an existing server instead.
/// </summary>
public sealed class ThrowawayPostgres : IDisposable
{
    public const string RequireVariable = "VOLTARU_REQUIRE_POSTGRES";
    public const string ServerVariable = "VOLTARU_POSTGRES";

    static readonly Lazy<ThrowawayPostgres> shared = new(static () => new ThrowawayPostgres());

    /// <summary>One cluster for the whole test or bench process.</summary>
    public static ThrowawayPostgres Shared => shared.Value;

    public static bool Required => Environment.GetEnvironmentVariable(RequireVariable) == "1";

    /// <summary>Why no server can be started here, or null when one can.</summary>
    public static string? Unavailable
    {
        get
        {
            if (!string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(ServerVariable)))
                return null;
            if (FindTool("initdb") == null || FindTool("pg_ctl") == null)
                return "no PostgreSQL server here (initdb and pg_ctl not found; apt-get install postgresql, or set " + ServerVariable + ")";
            if (IsRoot && (!File.Exists("/usr/sbin/runuser") || !UserExists("postgres")))
                return "running as root without a \"postgres\" user to own the cluster";
            return null;
        }
    }

    const string FolderPrefix = "voltaru-pg-";

    readonly string? folder;
    readonly string adminConnection;
    int databases;

    ThrowawayPostgres()
    {
        var given = Environment.GetEnvironmentVariable(ServerVariable);
        if (!string.IsNullOrWhiteSpace(given))
        {
            adminConnection = given;
            return;
        }
        RemoveStoppedClusters();
        folder = Directory.CreateTempSubdirectory(FolderPrefix).FullName;
        var data = Path.Combine(folder, "data");
        if (IsRoot)
            Run("chown", "postgres", folder);
        int port = FreePort();
        Run(FindTool("initdb")!, "-D", data, "-U", "postgres", "--auth=trust", "--locale=C", "-E", "UTF8");
        Run(FindTool("pg_ctl")!, "-D", data, "-l", Path.Combine(folder, "server.log"), "-w", "-t", "60",
            "-o", $"-p {port} -k {folder} -c listen_addresses=127.0.0.1 -c max_connections=300", "start");
        adminConnection = $"Host=127.0.0.1;Port={port};Username=postgres;Database=postgres;Pooling=false";
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Dispose();
    }

    /// <summary>A new empty database on the server.</summary>
    public string NewDatabase()
    {
        var name = "voltaru_" + Environment.ProcessId + "_" + Interlocked.Increment(ref databases);
        using (var db = new NpgsqlConnection(adminConnection))
        {
            db.Open();
            using var create = db.CreateCommand();
            create.CommandText = "CREATE DATABASE " + name; // a name made here, never outside input
            create.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(adminConnection) { Database = name, Pooling = true, MaxPoolSize = 200 }.ToString();
    }

    public void Dispose()
    {
        if (folder == null || !Directory.Exists(folder))
            return;
        try
        {
            Run(FindTool("pg_ctl")!, "-D", Path.Combine(folder, "data"), "-m", "immediate", "-w", "stop");
        }
        catch (InvalidOperationException)
        {
            // Already gone; the folder still goes.
        }
        TryDelete(folder);
    }

    /// <summary>
    /// A test host may be ended before its exit handler has removed the folder; clusters of earlier runs whose
    /// server has stopped (no postmaster.pid) go at the next start.
    /// </summary>
    static void RemoveStoppedClusters()
    {
        foreach (var old in Directory.GetDirectories(Path.GetTempPath(), FolderPrefix + "*"))
        {
            if (!File.Exists(Path.Combine(old, "data", "postmaster.pid")))
                TryDelete(old);
        }
    }

    static void TryDelete(string path)
    {
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    static bool IsRoot => Environment.UserName == "root";

    static bool UserExists(string user) => File.ReadLines("/etc/passwd").Any(l => l.StartsWith(user + ":", StringComparison.Ordinal));

    static string? FindTool(string name)
    {
        var onPath = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name));
        var installed = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").OrderDescending().Select(d => Path.Combine(d, "bin", name))
            : [];
        return onPath.Concat(installed).FirstOrDefault(File.Exists);
    }

    /// <summary>A loopback port nothing listens on at the moment.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>Runs a PostgreSQL tool, as the "postgres" user when this process is root.</summary>
    static void Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true };
        bool asPostgres = IsRoot && tool != "chown";
        start.FileName = asPostgres ? "/usr/sbin/runuser" : tool;
        if (asPostgres)
        {
            foreach (var a in new[] { "-u", "postgres", "--", tool })
                start.ArgumentList.Add(a);
        }
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("cannot start " + tool);
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill();
            throw new InvalidOperationException(tool + " did not finish");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException(Path.GetFileName(tool) + " failed (" + process.ExitCode + "): " + errors.Result + output.Result);
    }
}
