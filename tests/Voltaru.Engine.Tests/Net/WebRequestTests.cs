using System.Net;
using System.Net.Sockets;
using System.Text;
using Voltaru.Engine.Net;
using Voltaru.Engine.Tests.Storage;
using WebRequest = Voltaru.Engine.Net.WebRequest;

namespace Voltaru.Engine.Tests.Net;

public sealed class WebRequestTests : IDisposable
{
    readonly TempDir temp = new();
    bool draining;

    public WebRequestTests() => MainThread.Clear();

    /// <summary>Pump the main-thread queue until the request is done, sampling progress on the way.</summary>
    List<float> Wait(WebRequest request, double maxSeconds = 15)
    {
        var samples = new List<float>();
        var deadline = DateTime.UtcNow.AddSeconds(maxSeconds);
        while (!request.isDone)
        {
            Assert.True(DateTime.UtcNow < deadline, $"request to {request.url} did not finish");
            samples.Add(request.progress);
            draining = true;
            MainThread.Drain();
            draining = false;
            Thread.Sleep(2);
        }
        return samples;
    }

    static byte[] Pattern(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 31 + (i >> 8))).ToArray();

    [Fact]
    public void A_download_reports_rising_progress_and_completes_on_the_main_thread()
    {
        var body = Pattern(256 * 1024);
        using var server = new LoopbackServer(async (path, s, ct) =>
        {
            await LoopbackServer.WriteHeadAsync(s, 200, "OK", body.Length);
            for (int off = 0; off < body.Length; off += 16 * 1024)
            {
                await s.WriteAsync(body.AsMemory(off, 16 * 1024), ct);
                await s.FlushAsync(ct);
                await Task.Delay(15, ct);
            }
        });

        var request = WebRequest.Get(server.Url("/songs/a.mp3"));
        int completions = 0;
        int mainThread = Environment.CurrentManagedThreadId;
        request.Completed += op =>
        {
            completions++;
            Assert.True(draining, "completion published outside MainThread.Drain");
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            Assert.Same(request, op);
        };
        Assert.Same(request, request.Send());
        var samples = Wait(request);

        Assert.Equal(1, completions);
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Null(request.error);
        Assert.Equal(200, request.responseCode);
        Assert.Equal(body, request.bytes);
        Assert.Equal(1f, request.progress);
        Assert.Equal(body.Length, request.downloadedBytes);
        var partial = samples.Where(p => p is > 0f and < 1f).Distinct().ToList();
        Assert.True(partial.Count >= 3, "expected several intermediate progress values, saw " + string.Join(",", partial));
        for (int i = 1; i < samples.Count; i++)
            Assert.True(samples[i] >= samples[i - 1], "progress went backwards");
    }

    [Fact]
    public void Nothing_is_published_until_the_main_thread_drains()
    {
        File.WriteAllText(temp.File("x.txt"), "x");
        var request = WebRequest.Get(WebRequest.FileUrl(temp.File("x.txt"))).Send();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (request.downloadedBytes == 0 && DateTime.UtcNow < deadline)
            Thread.Sleep(5);
        Thread.Sleep(50);
        Assert.False(request.isDone);
        Assert.Null(request.bytes);
        Assert.Equal(WebRequestResult.InProgress, request.result);
        Wait(request);
        Assert.Equal("x", request.text);
    }

    [Fact]
    public void Text_follows_the_charset_and_drops_a_byte_order_mark()
    {
        using var server = new LoopbackServer(async (path, s, ct) =>
        {
            if (path == "/latin1")
                await LoopbackServer.WriteResponseAsync(s, 200, "OK", Encoding.Latin1.GetBytes("Größe"), "text/plain; charset=iso-8859-1");
            else
                await LoopbackServer.WriteResponseAsync(s, 200, "OK", [.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes("Key,fr\nhello,salut é")], "text/csv");
        });
        var latin = WebRequest.Get(server.Url("/latin1")).Send();
        var bom = WebRequest.Get(server.Url("/localization.csv")).Send();
        Wait(latin);
        Wait(bom);
        Assert.Equal("Größe", latin.text);
        Assert.Equal("Key,fr\nhello,salut é", bom.text);
    }

    [Theory]
    [InlineData(404, "Not Found")]
    [InlineData(500, "Internal Server Error")]
    [InlineData(304, "Not Modified")]
    public void A_status_outside_2xx_is_an_error_naming_the_status(int status, string reason)
    {
        using var server = new LoopbackServer((path, s, ct) =>
            LoopbackServer.WriteResponseAsync(s, status, reason, Encoding.UTF8.GetBytes("<html>nope</html>")));
        var request = WebRequest.Get(server.Url("/missing.mp3")).Send();
        Wait(request);

        Assert.Equal(WebRequestResult.ProtocolError, request.result);
        Assert.Equal(status, request.responseCode);
        Assert.Contains(status.ToString(), request.error);
        Assert.Null(request.bytes);
        Assert.Null(request.text);
    }

    [Fact]
    public void A_refused_connection_is_an_error()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        var request = WebRequest.Get($"http://127.0.0.1:{port}/songconfig.json").Send();
        Wait(request);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.False(string.IsNullOrWhiteSpace(request.error));
        Assert.Equal(0, request.responseCode);
        Assert.Null(request.bytes);
    }

    [Fact]
    public void A_body_shorter_than_its_content_length_is_an_error()
    {
        using var server = new LoopbackServer(async (path, s, ct) =>
        {
            await LoopbackServer.WriteHeadAsync(s, 200, "OK", 1000);
            await s.WriteAsync(Pattern(400), ct);
        });
        var request = WebRequest.Get(server.Url("/song.mp3")).Send();
        Wait(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Contains("400 of 1000", request.error);
        Assert.Null(request.bytes);
        Assert.True(request.progress < 1f);
    }

    [Fact]
    public void A_body_without_a_length_is_read_to_the_end()
    {
        var body = Pattern(100_000);
        using var server = new LoopbackServer(async (path, s, ct) =>
        {
            await LoopbackServer.WriteHeadAsync(s, 200, "OK", null);
            await s.WriteAsync(body, ct);
        });
        var request = WebRequest.Get(server.Url("/stream")).Send();
        Wait(request);
        Assert.Null(request.error);
        Assert.Equal(body, request.bytes);
        Assert.Equal(1f, request.progress);
    }

    [Theory]
    [InlineData("after-headers")]
    [InlineData("mid-body")]
    [InlineData("no-answer")]
    public void A_stalled_transfer_fails_at_its_limit(string where)
    {
        using var server = new LoopbackServer(async (path, s, ct) =>
        {
            if (where != "no-answer")
                await LoopbackServer.WriteHeadAsync(s, 200, "OK", 2000);
            if (where == "mid-body")
                await s.WriteAsync(Pattern(500), ct);
            await s.FlushAsync(ct);
            await Task.Delay(TimeSpan.FromSeconds(20), ct);
        });
        var request = WebRequest.Get(server.Url("/slow.mp3"));
        request.stallTimeout = TimeSpan.FromMilliseconds(300);
        Wait(request.Send());

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.StartsWith("Transfer stalled: no data for 0.3 s", request.error);
        Assert.Null(request.bytes);
    }

    [Fact]
    public void A_slow_but_steady_transfer_is_not_a_stall_and_the_global_limit_applies()
    {
        var body = Pattern(8 * 100);
        using var server = new LoopbackServer(async (path, s, ct) =>
        {
            await LoopbackServer.WriteHeadAsync(s, 200, "OK", body.Length);
            for (int off = 0; off < body.Length; off += 100)
            {
                await Task.Delay(150, ct);
                await s.WriteAsync(body.AsMemory(off, 100), ct);
                await s.FlushAsync(ct);
            }
        });
        var saved = WebRequest.DefaultStallTimeout;
        try
        {
            WebRequest.DefaultStallTimeout = TimeSpan.FromMilliseconds(600);
            var request = WebRequest.Get(server.Url("/trickle"));
            Assert.Equal(TimeSpan.FromMilliseconds(600), request.stallTimeout);
            Wait(request.Send());
            Assert.Null(request.error);
            Assert.Equal(body, request.bytes);
        }
        finally
        {
            WebRequest.DefaultStallTimeout = saved;
        }
        Assert.Throws<InvalidOperationException>(() =>
        {
            var sent = WebRequest.Get("file:///nowhere").Send();
            sent.stallTimeout = TimeSpan.FromSeconds(1);
        });
    }

    [Fact]
    public void Abort_ends_the_request_at_once_and_keeps_that_outcome()
    {
        using var server = new LoopbackServer(async (path, s, ct) =>
        {
            await LoopbackServer.WriteHeadAsync(s, 200, "OK", 10_000);
            await Task.Delay(TimeSpan.FromSeconds(20), ct);
        });
        var request = WebRequest.Get(server.Url("/big")).Send();
        Thread.Sleep(100);
        request.Abort();
        Assert.True(request.isDone);
        Assert.Equal("Request aborted", request.error);
        Thread.Sleep(200);
        MainThread.Drain();
        Assert.Equal("Request aborted", request.error);
        Assert.Null(request.bytes);
    }

    [Fact]
    public void File_addresses_read_whole_files_and_report_missing_ones()
    {
        var dir = Path.Combine(temp.Path, "data dir #1");
        Directory.CreateDirectory(dir);
        var body = Pattern(300_000);
        File.WriteAllBytes(Path.Combine(dir, "song 1.mp3"), body);

        var ok = WebRequest.Get(WebRequest.FileUrl(Path.Combine(dir, "song 1.mp3"))).Send();
        var missing = WebRequest.Get(WebRequest.FileUrl(Path.Combine(dir, "absent.mp3"))).Send();
        var folder = WebRequest.Get(WebRequest.FileUrl(dir)).Send();
        Wait(ok);
        Wait(missing);
        Wait(folder);

        Assert.Null(ok.error);
        Assert.Equal(body, ok.bytes);
        Assert.Equal(1f, ok.progress);
        Assert.Equal(0, ok.responseCode);
        Assert.Equal(WebRequestResult.ConnectionError, missing.result);
        Assert.Contains("absent.mp3", missing.error);
        Assert.Null(missing.bytes);
        Assert.StartsWith("Not a file", folder.error);
    }

    [Theory]
    [InlineData("")]
    [InlineData("songconfig.json")]
    [InlineData("jar:file:///data/app.apk!/assets/a.mp3")]
    [InlineData("ftp://127.0.0.1/a.mp3")]
    public void Unusable_addresses_fail_without_throwing(string url)
    {
        var request = WebRequest.Get(url).Send();
        Wait(request);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.NotNull(request.error);
    }

    public void Dispose()
    {
        MainThread.Clear();
        temp.Dispose();
    }
}
