/*
 * Writes tagged lines through the log to a temporary file and to a sink, then checks the line
 * layout, the escaping of line breaks, how many lines each one received, and that repeated writes
 * allocate nothing on the calling thread. The finally block closes the file and restores the
 * console level even when an assertion fails.
 */
using System.Globalization;
using Voltaru.Engine;

namespace Voltaru.Engine.Tests.Core;

public sealed class LogTests
{
    // The log is process-wide: other tests may write to the same file meanwhile, so only this test's lines are read.
    [Fact]
    public void FileLinesKeepTheirFormAndWritingThemAllocatesNothing()
    {
        string dir = Path.Combine(Path.GetTempPath(), "voltaru-log-test-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, "voltaru.log");
        var console = Log.ConsoleLevel;
        string tag = Guid.NewGuid().ToString("N");
        // Room for 64 entries means the sink's 22 additions never grow the list, which would count
        // as an allocation in the measured loop.
        var heard = new List<string>(64);
        try
        {
            Log.ConsoleLevel = (LogLevel)int.MaxValue;
            Log.OpenFile(path);
            using (Log.AddSink((_, m) => { if (m.Contains(tag, StringComparison.Ordinal)) heard.Add(m); }))
            {
                string plain = "Banner ad loaded " + tag;
                // Written once before measuring, so first-call costs stay out of the count.
                Log.Info(plain);
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 20; i++)
                    Log.Info(plain);
                Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
                Log.Warning("split\nline " + tag);
            }
            Log.Info("after the sink left " + tag);
            Log.CloseFile();

            var lines = File.ReadAllLines(path).Where(l => l.Contains(tag, StringComparison.Ordinal)).ToList();
            // 1 warm-up, 20 measured, 1 warning and 1 after the sink left make 23; the sink missed
            // the last, hence 22 below.
            Assert.Equal(23, lines.Count);
            var first = lines[0].Split(' ', 3);
            Assert.True(DateTime.TryParseExact(first[0], "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var at), lines[0]);
            Assert.Equal(DateTimeKind.Utc, at.Kind);
            Assert.Equal("Info", first[1]);
            Assert.Equal("Banner ad loaded " + tag, first[2]);
            // Index 21 follows the 21 plain lines.
            Assert.EndsWith(" Warning split\\nline " + tag, lines[21]);
            Assert.Equal(22, heard.Count);
        }
        finally
        {
            Log.CloseFile();
            Log.ConsoleLevel = console;
            Directory.Delete(dir, true);
        }
    }
}
