/*
 * Benchmarks a leaderboard on each chosen database backend in turn, first by calling the store
 * directly, then over HTTP against the service in a process of its own. RunAsync leads: Prepare
 * yields a dialect and the environment settings that point the service at the same database, so
 * both phases read the rows seeded once. Migration precedes seeding, and token hashes have to be
 * stored before LoadAsync, whose timed reads present the matching tokens. Time and
 * ExecutionTimesAsync reduce samples to a median and a 99th percentile, while LoadAsync also
 * gathers throughput and resident memory.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Dapper;
using Microsoft.Data.Sqlite;
using Voltaru.Leaderboard.Auth;
using Voltaru.Leaderboard.Bench;
using Voltaru.Leaderboard.Storage;
using Voltaru.Leaderboard.Tests;

// Figures of the leaderboard service on SQLite and PostgreSQL: reads on a board of a million players, then
// updates per second from 64 concurrent players over loopback, with the service's memory. Prints, never judges.
var options = BenchOptions.Parse(args);
// Backends run one after another, so they don't compete for the machine; an exception from one
// ends the program before the next.
foreach (var backend in options.Backends)
    await LeaderboardBench.RunAsync(backend, options);
return 0;

/// <summary>
/// Players is the number seeded on each board, Clients the number of concurrent writers. Seconds
/// and MaxUpdates both bound the update load, and whichever is reached first ends it.
/// </summary>
sealed record BenchOptions(string[] Backends, int Players, int Seconds, int MaxUpdates, int Clients)
{
    public static BenchOptions Parse(string[] args)
    {
        // The backend is the first argument without leading dashes, so it has to stand before any
        // option that takes a value.
        string which = args.FirstOrDefault(static a => !a.StartsWith("--", StringComparison.Ordinal)) ?? "all";
        int Int(string name, int fallback)
        {
            // The first occurrence of a name wins. A name that is absent, or last with no value
            // after it, gives the fallback; a value that is no integer throws.
            int i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
        }
        var backends = which == "all" ? new[] { "sqlite", "postgres" } : [which];
        return new BenchOptions(backends, Int("--players", 1_000_000), Int("--seconds", 15), Int("--max-updates", 200_000), Int("--clients", 64));
    }
}

static class LeaderboardBench
{
    const string Concentrated = "Neon Tide";
    const string Spread = "Glass Horizon";

    public static async Task RunAsync(string backend, BenchOptions o)
    {
        Console.WriteLine($"== leaderboard on {backend}: {o.Players:N0} players on each of two boards");
        // The settings name the database that the dialect opens, which is how the service later
        // finds the seeded players.
        var (dialect, serviceSettings) = Prepare(backend);
        var store = new SqlLeaderboardStore(dialect, TimeProvider.System);
        await store.MigrateAsync();

        var seed = Stopwatch.StartNew();
        // Log gets 1 - r because NextDouble can return 0 but not 1, so its argument stays above
        // zero; a draw of 0.5 gives a score of 346. NextInt64 excludes its upper bound, hence
        // 10,000,001 to allow 10,000,000.
        await BoardSeeder.SeedAsync(dialect,
        [
            // Scores as runs make them: most low, a long tail (mean 500, a few thousand distinct values).
            (Concentrated, static r => Math.Min(10_000_000, (long)(-Math.Log(1 - r.NextDouble()) * 500))),
            // The worst spread for counting: up to a million distinct values over the whole allowed range.
            (Spread, static r => r.NextInt64(0, 10_000_001)),
        ], o.Players);
        Console.WriteLine($"seeded in {seed.Elapsed.TotalSeconds:F1} s");

        // A fixed seed repeats the same picks from run to run. ExecutionTimesAsync draws from this
        // generator too, so after the first board PostgreSQL and SQLite are asked for different
        // players.
        var random = new Random(7);
        foreach (var board in new[] { Concentrated, Spread })
        {
            var top = await Time(500, async () => await store.TopAsync(board, 100));
            // The player is drawn inside the delegate, so each call, warm-up included, asks for a
            // fresh pick instead of one row over and over.
            var rank = await Time(2000, async () => await store.RankAsync(board, BoardSeeder.PlayerId(random.Next(o.Players))));
            Console.WriteLine($"{board,-14} top 100: median {top.median:F2} ms, p99 {top.p99:F2} ms | own rank: median {rank.median:F2} ms, p99 {rank.p99:F2} ms");
            if (dialect is PostgresDialect)
                await ExecutionTimesAsync(dialect, board, o.Players, random);
        }

        // A hundred of the seeded players get tokens, so that the same reads can be timed through the service.
        var sampled = new List<string>();
        await using (var db = await dialect.OpenAsync())
        {
            // Distinct matters: a second secret for the same player would overwrite the first hash
            // and leave an earlier token in the list that no longer matches. Repeated picks can
            // therefore leave fewer than a hundred tokens.
            foreach (int i in Enumerable.Range(0, 100).Select(_ => random.Next(o.Players)).Distinct())
            {
                var id = BoardSeeder.PlayerId(i);
                var secret = AccountTokens.NewSecret();
                // Only the hash goes into the database; the secret itself survives just in the
                // token kept for the HTTP reads.
                await db.ExecuteAsync("UPDATE players SET token_hash = @hash WHERE au_id = @id", new { hash = AccountTokens.Hash(secret), id });
                sampled.Add(AccountTokens.Token(id, secret));
            }
        }

        await LoadAsync(serviceSettings, o, sampled);
        if (dialect is SqliteDialect s)
        {
            // Pooled connections keep the database file open after they are disposed, so the pools
            // are emptied before the files are deleted.
            SqliteConnection.ClearAllPools();
            // The empty suffix is the database itself, the others its write-ahead log and
            // shared-memory index. File.Delete accepts a missing file, so it doesn't matter
            // whether SQLite has already removed those two.
            foreach (var f in new[] { "", "-wal", "-shm" })
                File.Delete(s.FilePath + f);
        }
    }

    /// <summary>
    /// The settings become environment variables of the service, where a double underscore
    /// separates configuration sections. Any backend name other than "postgres" selects SQLite.
    /// </summary>
    static (SqlDialect dialect, Dictionary<string, string> settings) Prepare(string backend)
    {
        if (backend == "postgres")
        {
            var reason = ThrowawayPostgres.Unavailable;
            if (reason != null)
                throw new InvalidOperationException(reason);
            var connection = ThrowawayPostgres.Shared.NewDatabase();
            return (new PostgresDialect(connection), new() { ["ConnectionStrings__Postgres"] = connection });
        }
        var file = Path.Combine(Directory.CreateTempSubdirectory("voltaru-lb-bench-").FullName, "leaderboard.db");
        return (new SqliteDialect(file), new() { ["Leaderboard__SqlitePath"] = file, ["ConnectionStrings__Postgres"] = "" });
    }

    /// <summary>
    /// Runs the reads strictly one after another, so a figure is the latency of a lone caller. The
    /// count must be at least 1; for 500 samples the median is ms[250] and the p99 ms[495] after
    /// sorting.
    /// </summary>
    static async Task<(double median, double p99)> Time(int count, Func<Task> read)
    {
        // Fifty untimed reads come first, so that JIT compilation, connection setup and cold
        // caches stay out of the samples.
        for (int i = 0; i < 50; i++)
            await read();
        var ms = new double[count];
        for (int i = 0; i < count; i++)
        {
            long start = Stopwatch.GetTimestamp();
            await read();
            ms[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(ms);
        return (ms[count / 2], ms[(int)(count * 0.99)]);
    }

    /// <summary>
    /// The same reads timed by PostgreSQL itself (EXPLAIN ANALYZE's execution time): the database's own work,
    /// without the socket and the waits for a core of a busy machine.
    /// </summary>
    static async Task ExecutionTimesAsync(SqlDialect dialect, string board, int players, Random random)
    {
        await using var db = await dialect.OpenAsync();
        // Arguments come from a function so that each execution can ask for another player. All
        // executions share the one connection opened above.
        async Task<(double median, double p99)> Explain(string sql, Func<object> args, int count)
        {
            var ms = new double[count];
            for (int i = 0; i < count; i++)
            {
                var plan = await db.ExecuteScalarAsync<string>("EXPLAIN (ANALYZE, FORMAT JSON) " + sql, args());
                using var json = JsonDocument.Parse(plan!);
                // The JSON plan is an array with one element per statement, and its "Execution
                // Time" is already in milliseconds.
                ms[i] = json.RootElement[0].GetProperty("Execution Time").GetDouble();
            }
            Array.Sort(ms);
            return (ms[count / 2], ms[(int)(count * 0.99)]);
        }
        // Uses the store's own SQL text, so the names of these anonymous properties have to match
        // the parameters in it.
        var top = await Explain(SqlLeaderboardStore.TopSql, () => new { board, limit = 100 }, 300);
        var rank = await Explain(SqlLeaderboardStore.RankSql, () => new { board, auId = BoardSeeder.PlayerId(random.Next(players)), width = Migrations.BandWidth }, 1000);
        Console.WriteLine($"{board,-14} in the database: top 100 median {top.median:F2} ms, p99 {top.p99:F2} ms | own rank median {rank.median:F2} ms, p99 {rank.p99:F2} ms");
    }

    /// <summary>The real service in its own process on loopback, driven by concurrent players for a bounded time and count.</summary>
    static async Task LoadAsync(Dictionary<string, string> settings, BenchOptions o, List<string> seededTokens)
    {
        int port = ThrowawayPostgres.FreePort();
        var server = StartService(settings, port);
        try
        {
            // Twice as many connections as clients, 128 for the default 64, so that no request
            // waits in the handler for a free one.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = o.Clients * 2 }) { BaseAddress = new Uri($"http://127.0.0.1:{port}") };
            await WaitUntilUp(http);
            long startRss = Rss(server);

            var players = new List<(string auId, string token)>();
            for (int i = 0; i < o.Clients; i++)
            {
                var body = await (await http.PostAsJsonAsync("/v1/accounts", new { name = "Load " + i })).EnsureSuccessStatusCode().Content.ReadFromJsonAsync<JsonElement>();
                players.Add((body.GetProperty("auId").GetString()!, body.GetProperty("token").GetString()!));
            }
            // A pause lets the service settle after startup and account creation, so the next
            // reading stands for memory at rest.
            await Task.Delay(2000);
            long restRss = Rss(server);

            // Walks through the tokens in a circle across both boards. A plain increment is enough
            // because Time awaits each read before starting the next.
            int turn = 0;
            foreach (var board in new[] { Concentrated, Spread })
            {
                var path = "/v1/boards/" + Uri.EscapeDataString(board);
                var top = await Time(500, () => Read(http, path + "?limit=100", seededTokens[turn++ % seededTokens.Count]));
                var rank = await Time(1000, () => Read(http, path + "/me", seededTokens[turn++ % seededTokens.Count]));
                Console.WriteLine($"{board,-14} over HTTP: top 100 median {top.median:F2} ms, p99 {top.p99:F2} ms | own rank median {rank.median:F2} ms, p99 {rank.p99:F2} ms");
            }

            string[] boards = [Concentrated, "Paper Lanterns", "Copper Sun", "Static Bloom", Spread];
            // The client tasks share the counters and change them by Interlocked. Only the sampler
            // writes peakRss, which starts from the resting figure.
            long sent = 0, ok = 0, failed = 0, peakRss = restRss;
            var clock = Stopwatch.StartNew();
            using var sampling = new CancellationTokenSource();
            // The delay takes no cancellation token, so cancelling ends the loop at its next
            // check, about 100 ms later at most, without an exception.
            var sampler = Task.Run(async () =>
            {
                while (!sampling.IsCancellationRequested)
                {
                    peakRss = Math.Max(peakRss, Rss(server));
                    await Task.Delay(100);
                }
            });
            // Each client fills only its own slot, so the latencies need no lock.
            var latencies = new double[o.Clients][];
            await Task.WhenAll(players.Select((p, k) => Task.Run(async () =>
            {
                var mine = new List<double>();
                int score = 0;
                // The increment hands out tickets, so no more than MaxUpdates requests are sent,
                // though the counter itself may end higher by one failed draw per client.
                while (clock.Elapsed.TotalSeconds < o.Seconds && Interlocked.Increment(ref sent) <= o.MaxUpdates)
                {
                    // A client's score rises by a fixed 1 to 7, so its update ids never repeat.
                    // Client 9 adds 3 each time: 3, 6, 9, which lands on boards 2, 0 and 3. Where
                    // the step is 5, as for client 4, the board stays the same.
                    score += 1 + (k % 7);
                    var board = boards[(score + k) % boards.Length];
                    var request = new HttpRequestMessage(HttpMethod.Post, "/v1/updates")
                    {
                        Content = JsonContent.Create(new
                        {
                            id = "u" + score,
                            update = new Dictionary<string, int>
                            {
                                ["/LeaderBoards/" + board + "/" + p.auId] = score,
                                ["/LeaderBoards/Total/" + p.auId] = score * 3,
                                ["/Users/" + p.auId + "/score/" + board] = score,
                                ["/Users/" + p.auId + "/score/Total"] = score * 3,
                            },
                        }),
                    };
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.token);
                    // Timing starts once the request is built and ends when SendAsync has buffered
                    // the whole response. Refused updates count towards the latencies as well.
                    long start = Stopwatch.GetTimestamp();
                    using var response = await http.SendAsync(request);
                    mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    if (response.StatusCode == HttpStatusCode.OK)
                        Interlocked.Increment(ref ok);
                    else
                        Interlocked.Increment(ref failed);
                }
                latencies[k] = mine.ToArray();
            })));
            // Read after the last client has finished, so the rate is divided by the time really
            // spent, including requests still in flight at the limit.
            double seconds = clock.Elapsed.TotalSeconds;
            sampling.Cancel();
            // Waiting for the sampler makes peakRss final before it is printed.
            await sampler;
            var all = latencies.SelectMany(static l => l).Order().ToArray();
            Console.WriteLine($"updates: {ok:N0} applied, {failed:N0} refused in {seconds:F1} s by {o.Clients} players = {ok / seconds:N0} updates/s; " +
                $"latency median {all[all.Length / 2]:F1} ms, p99 {all[(int)(all.Length * 0.99)]:F1} ms");
            Console.WriteLine($"service memory (RSS): {startRss / 1048576.0:F0} MiB after start, {restRss / 1048576.0:F0} MiB at rest, {peakRss / 1048576.0:F0} MiB peak under load");
        }
        finally
        {
            // Runs on failure too, so no service outlives the benchmark. Waiting for the exit lets
            // RunAsync delete the SQLite files without the service still holding them.
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
        }
    }

    /// <summary>
    /// A non-success status throws and stops the benchmark, so a quick error reply can't pass for a
    /// fast read.
    /// </summary>
    static async Task Read(HttpClient http, string path, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        await response.Content.ReadAsByteArrayAsync();
    }

    static Process StartService(Dictionary<string, string> settings, int port)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Voltaru.Leaderboard.dll");
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = AppContext.BaseDirectory, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(dll);
        start.Environment["Urls"] = $"http://127.0.0.1:{port}";
        start.Environment["Logging__LogLevel__Default"] = "Warning";
        // The load is the point here: the per-player and per-address limits are lifted for this run only.
        start.Environment["Leaderboard__PlayerPermitsPerSecond"] = "1000000";
        start.Environment["Leaderboard__PlayerBurst"] = "1000000";
        start.Environment["Leaderboard__AnonymousPermitsPerMinute"] = "1000000";
        // Applied last, so the backend's settings win over a variable of the same name set above
        // or inherited.
        foreach (var (k, v) in settings)
            start.Environment[k] = v;
        var process = Process.Start(start) ?? throw new InvalidOperationException("cannot start the service");
        process.OutputDataReceived += static (_, _) => { };
        process.ErrorDataReceived += static (_, e) => { if (e.Data != null) Console.Error.WriteLine("service: " + e.Data); };
        // Both redirected streams have to be drained, or the service would block once a pipe is
        // full. Standard output is dropped and errors are passed on.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>
    /// Tries up to 300 times with 100 ms between attempts, about 30 seconds plus the requests
    /// themselves. A refused connection is expected while the service starts, so
    /// HttpRequestException only leads to another try.
    /// </summary>
    static async Task WaitUntilUp(HttpClient http)
    {
        for (int i = 0; i < 300; i++)
        {
            try
            {
                if ((await http.GetAsync("/health")).IsSuccessStatusCode)
                    return;
            }
            catch (HttpRequestException)
            {
            }
            await Task.Delay(100);
        }
        throw new InvalidOperationException("the service did not come up");
    }

    static long Rss(Process p)
    {
        var line = File.ReadLines($"/proc/{p.Id}/status").FirstOrDefault(static l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        // The kernel reports kB: "VmRSS: 123456 kB" splits on spaces into three pieces, and the
        // second times 1024 gives 126,418,944 bytes. A status without that line counts as 0.
        return line == null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
    }

}
