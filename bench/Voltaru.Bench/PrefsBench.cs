using System.Diagnostics;
using Voltaru.Engine.Storage;

namespace Voltaru.Bench;

/// <summary>
/// Cost of one durable preference write (a committed, fsynced SQLite transaction) and of one read
/// (served from the store's in-memory copy), on the machine's temp folder.
/// options: [writes=400] [reads=200000]
/// </summary>
public sealed class PrefsBench : IBenchmark
{
    public string Name => "prefs";

    public string Description => "SQLite preferences: one durable write, one read (median, p99 in µs)";

    public void Run(string[] args)
    {
        int writes = args.Length > 0 && int.TryParse(args[0], out var w) ? w : 400;
        int reads = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 200_000;
        var dir = Path.Combine(Path.GetTempPath(), "voltaru-prefsbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var store = new SqlitePreferenceStore(Path.Combine(dir, SqlitePreferenceStore.FileName));
            if (!store.IsPersistent)
            {
                Console.WriteLine("store did not open; see the log");
                return;
            }
            // A realistic key space: a few hundred song keys already present.
            var keys = Enumerable.Range(0, 300).Select(i => "bestscore" + i).ToArray();
            foreach (var key in keys)
                store.SetInt(key, 1);

            var writeUs = new List<double>(writes);
            var sw = new Stopwatch();
            for (int i = 0; i < writes; i++)
            {
                sw.Restart();
                store.SetInt(keys[i % keys.Length], i);
                sw.Stop();
                writeUs.Add(sw.Elapsed.TotalMicroseconds);
            }

            // Reads are far below timer resolution one by one; time batches and divide.
            const int Batch = 1000;
            var readUs = new List<double>(reads / Batch);
            long sink = 0;
            for (int b = 0; b < reads / Batch; b++)
            {
                sw.Restart();
                for (int i = 0; i < Batch; i++)
                    sink += store.GetInt(keys[i % keys.Length]);
                sw.Stop();
                readUs.Add(sw.Elapsed.TotalMicroseconds / Batch);
            }

            Console.WriteLine($"write: median {Stats.Median(writeUs):F1} µs, p99 {Stats.Percentile(writeUs, 99):F1} µs ({writes} writes, WAL + synchronous=FULL)");
            Console.WriteLine($"read:  median {Stats.Median(readUs):F3} µs, p99 {Stats.Percentile(readUs, 99):F3} µs ({reads} reads in batches of {Batch}; checksum {sink})");
        }
        finally
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
