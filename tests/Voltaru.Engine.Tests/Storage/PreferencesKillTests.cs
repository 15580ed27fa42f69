using System.Diagnostics;
using Voltaru.Engine.Storage;

namespace Voltaru.Engine.Tests.Storage;

/// <summary>
/// A child process writes preferences and acknowledges each write after the setter returns; it is
/// killed with SIGKILL while still writing. Every acknowledged value must be in the reopened store.
/// </summary>
public sealed class PreferencesKillTests : IDisposable
{
    readonly TempDir temp = new();

    [Fact]
    public void Acknowledged_writes_survive_sigkill()
    {
        var db = temp.File("prefs.db");
        var probe = Path.Combine(AppContext.BaseDirectory, "Voltaru.PrefsKillProbe.dll");
        Assert.True(File.Exists(probe), "probe not built beside the tests: " + probe);

        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(probe);
        start.ArgumentList.Add(db);
        start.ArgumentList.Add("100000");

        int lastAck = -1;
        using (var child = Process.Start(start)!)
        {
            try
            {
                // Kill mid-stream: after some acknowledgements, while the probe is still writing.
                var deadline = DateTime.UtcNow.AddSeconds(60);
                while (lastAck < 25 && DateTime.UtcNow < deadline)
                {
                    var line = child.StandardOutput.ReadLine();
                    if (line == null)
                        break;
                    if (line.StartsWith("ok ", StringComparison.Ordinal))
                        lastAck = int.Parse(line.AsSpan(3));
                }
                child.Kill();
                // Acknowledgements already in the pipe were written before the kill.
                string? rest;
                while ((rest = child.StandardOutput.ReadLine()) != null)
                {
                    if (rest.StartsWith("ok ", StringComparison.Ordinal))
                        lastAck = int.Parse(rest.AsSpan(3));
                }
                Assert.True(child.WaitForExit(10_000));
            }
            finally
            {
                if (!child.HasExited)
                    child.Kill();
            }
            Assert.True(lastAck >= 25, "probe acknowledged too few writes: " + child.StandardError.ReadToEnd());
            Assert.NotEqual(0, child.ExitCode);
        }

        using var cap = new LogCapture();
        using var store = new SqlitePreferenceStore(db);
        Assert.True(store.IsPersistent);
        Assert.Null(store.MovedAsidePath);
        Assert.Empty(cap.Errors);
        for (int i = 0; i <= lastAck; i++)
        {
            Assert.Equal(i * 7, store.GetInt("int" + i, -1));
            Assert.Equal(i + 0.25f, store.GetFloat("float" + i, -1f));
            Assert.Equal("value " + i, store.GetString("text" + i));
        }
    }

    // The SDK names its own host for child processes of a test run; fall back to the running host.
    static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk))
            return fromSdk;
        var current = Environment.ProcessPath;
        if (current != null && Path.GetFileNameWithoutExtension(current) == "dotnet")
            return current;
        return "dotnet";
    }

    public void Dispose() => temp.Dispose();
}
