/*
 * Exercises WebRequest against hand-made loopback replies, files on disk and unusable addresses. A
 * transfer runs in the background, but its outcome is published only when the test thread drains
 * the static MainThread queue, so tests send a request and then call Wait, which keeps draining
 * until isDone. Abort is the exception: it ends the request at once, with no drain. Failures are
 * read from result and error, not caught as exceptions. Because the queue is shared by the whole
 * process, it is cleared before and after each case.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Voltaru.Engine.Net;
using Voltaru.Engine.Tests.Storage;
using WebRequest = Voltaru.Engine.Net.WebRequest;

namespace Voltaru.Engine.Tests.Net;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no two cases share this
    /// folder.
    /// </summary>
    readonly TempDir temp = new();
    /// <summary>
    /// True only while Wait is inside MainThread.Drain, which lets a Completed handler check that
    /// it was called from there.
    /// </summary>
    bool draining;

    /// <summary>
    /// Work left in the static queue by an earlier test would otherwise run inside this test's
    /// first drain.
    /// </summary>
    public WebRequestTests() => MainThread.Clear();

    /// <summary>Pump the main-thread queue until the request is done, sampling progress on the way.</summary>
    List<float> Wait(WebRequest request, double maxSeconds = 15)
    {
        var samples = new List<float>();
        // The limit turns a request that never finishes into a failed assertion instead of a hung
        // test run. Server handlers that stall do so for 20 s, longer than these 15 s, so waiting
        // out the server cannot pass.
        var deadline = DateTime.UtcNow.AddSeconds(maxSeconds);
        while (!request.isDone)
        {
            Assert.True(DateTime.UtcNow < deadline, $"request to {request.url} did not finish");
            // Sampled before the drain, so the final value of a finished request is not in the
            // list. A request that is already done gives an empty list.
            samples.Add(request.progress);
            draining = true;
            MainThread.Drain();
            draining = false;
            Thread.Sleep(2);
        }
        return samples;
    }

    /// <summary>
    /// The shift by i &gt;&gt; 8 makes neighbouring 256-byte pages differ: byte 0 is 0, while byte
    /// 256 is 7936 + 1, which the cast cuts to 1. A chunk that is lost, repeated or misplaced by a
    /// page therefore breaks the comparison. The pattern repeats after 65536 bytes.
    /// </summary>
    static byte[] Pattern(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 31 + (i >> 8))).ToArray();

    [Fact]
    public void A_download_reports_rising_progress_and_completes_on_the_main_thread()
    {
        var body = Pattern(256 * 1024);
        using var server = new LoopbackServer(async (path, s, ct) =>
        {
            await LoopbackServer.WriteHeadAsync(s, 200, "OK", body.Length);
            // Sixteen chunks of 16 KiB with 15 ms between them spread the body over about a
            // quarter of a second, long enough for Wait, which polls about every 2 ms, to see
            // partial progress.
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
            // Counted here and compared after Wait, since a handler that was never called would
            // leave the assertions below it unrun.
            completions++;
            Assert.True(draining, "completion published outside MainThread.Drain");
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            Assert.Same(request, op);
        };
        // Send returns the request itself, which is what lets other tests chain Get(...).Send().
        Assert.Same(request, request.Send());
        var samples = Wait(request);

        Assert.Equal(1, completions);
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Null(request.error);
        Assert.Equal(200, request.responseCode);
        Assert.Equal(body, request.bytes);
        Assert.Equal(1f, request.progress);
        Assert.Equal(body.Length, request.downloadedBytes);
        // Exact 0 and 1 are left out, as they would appear even if progress jumped straight from
        // start to end.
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
        // Polls without draining, so the loop ends because the background read has made progress.
        // downloadedBytes is thus readable before the result is published.
        while (request.downloadedBytes == 0 && DateTime.UtcNow < deadline)
            Thread.Sleep(5);
        // Gives the background side time to finish and queue its completion. The checks below then
        // show that the missing drain, not an unfinished read, holds the result back.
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
        // The two replies need different decoding. In Latin-1 the ö is the single byte 0xF6, which
        // is not valid UTF-8, so ignoring the charset would garble the word. The CSV names no
        // charset and starts with the three-byte UTF-8 mark, which must not end up in front of
        // "Key".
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

    /// <summary>
    /// The 304 row shows that the rule is "not 2xx" rather than "400 and up". The error page's body
    /// is withheld from bytes and text, so a caller cannot mistake it for content.
    /// </summary>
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
        // Binding to port 0 makes the system pick a free port. Once the listener is stopped
        // nothing accepts there, so the connection is refused without relying on a fixed port
        // number.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        var request = WebRequest.Get($"http://127.0.0.1:{port}/songconfig.json").Send();
        Wait(request);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.False(string.IsNullOrWhiteSpace(request.error));
        // No reply arrived, so there is no status to report and the code stays 0.
        Assert.Equal(0, request.responseCode);
        Assert.Null(request.bytes);
    }

    [Fact]
    public void A_body_shorter_than_its_content_length_is_an_error()
    {
        using var server = new LoopbackServer(async (path, s, ct) =>
        {
            // Announces 1000 bytes, but the handler returns after 400. The status is still 200, so
            // only comparing the received count with the announced length reveals the loss.
            await LoopbackServer.WriteHeadAsync(s, 200, "OK", 1000);
            await s.WriteAsync(Pattern(400), ct);
        });
        var request = WebRequest.Get(server.Url("/song.mp3")).Send();
        Wait(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Contains("400 of 1000", request.error);
        Assert.Null(request.bytes);
        // Progress must not reach 1 for a failed body, or a progress bar would show it as
        // complete.
        Assert.True(request.progress < 1f);
    }

    [Fact]
    public void A_body_without_a_length_is_read_to_the_end()
    {
        var body = Pattern(100_000);
        using var server = new LoopbackServer(async (path, s, ct) =>
        {
            // A null length leaves the client without a total, so the end of the stream is the
            // only sign that the body is complete. Progress still has to finish at 1.
            await LoopbackServer.WriteHeadAsync(s, 200, "OK", null);
            await s.WriteAsync(body, ct);
        });
        var request = WebRequest.Get(server.Url("/stream")).Send();
        Wait(request);
        Assert.Null(request.error);
        Assert.Equal(body, request.bytes);
        Assert.Equal(1f, request.progress);
    }

    /// <summary>
    /// The three rows stall at different stages: before any reply, after the headers and after 500
    /// of 2000 bytes. The same limit and the same message must cover them all.
    /// </summary>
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
            // Pushes out what was written before the pause, so the client really reaches the stage
            // that the row names.
            await s.FlushAsync(ct);
            await Task.Delay(TimeSpan.FromSeconds(20), ct);
        });
        var request = WebRequest.Get(server.Url("/slow.mp3"));
        // Has to be set before Send, because the setter throws once the request has been sent. The
        // 300 ms come back in the message as "0.3 s".
        request.stallTimeout = TimeSpan.FromMilliseconds(300);
        Wait(request.Send());

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.StartsWith("Transfer stalled: no data for 0.3 s", request.error);
        Assert.Null(request.bytes);
    }

    [Fact]
    public void A_slow_but_steady_transfer_is_not_a_stall_and_the_global_limit_applies()
    {
        // Eight pieces of 100 bytes at 150 ms each take about 1.2 s, twice the 600 ms limit, while
        // no single gap comes near it. The test passes only if the limit is measured from the last
        // data and not from the start.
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
        // The default is static, so it is put back in the finally block. Otherwise a failed
        // assertion would leave later tests with a 600 ms limit.
        var saved = WebRequest.DefaultStallTimeout;
        try
        {
            WebRequest.DefaultStallTimeout = TimeSpan.FromMilliseconds(600);
            var request = WebRequest.Get(server.Url("/trickle"));
            // The request takes on the default when it is created, so the default must be changed
            // before Get.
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
            // This request is not waited for. Whatever completion it queues is dropped when
            // Dispose clears the queue.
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
        // Leaves time for the headers to arrive, so the abort hits a transfer that is waiting for
        // its body.
        Thread.Sleep(100);
        request.Abort();
        // Checked with no drain in between: Abort publishes its outcome directly on the calling
        // thread.
        Assert.True(request.isDone);
        Assert.Equal("Request aborted", request.error);
        // Gives the cancelled transfer time to queue an outcome of its own. The drain then shows
        // that a late completion does not replace "Request aborted".
        Thread.Sleep(200);
        MainThread.Drain();
        Assert.Equal("Request aborted", request.error);
        Assert.Null(request.bytes);
    }

    [Fact]
    public void File_addresses_read_whole_files_and_report_missing_ones()
    {
        // The space and the # are deliberate. In a URL an unescaped # starts the fragment, so the
        // path would be cut to "data dir " unless FileUrl escapes it.
        var dir = Path.Combine(temp.Path, "data dir #1");
        Directory.CreateDirectory(dir);
        var body = Pattern(300_000);
        File.WriteAllBytes(Path.Combine(dir, "song 1.mp3"), body);

        var ok = WebRequest.Get(WebRequest.FileUrl(Path.Combine(dir, "song 1.mp3"))).Send();
        var missing = WebRequest.Get(WebRequest.FileUrl(Path.Combine(dir, "absent.mp3"))).Send();
        var folder = WebRequest.Get(WebRequest.FileUrl(dir)).Send();
        // All three requests share one queue, so draining for the first may already finish the
        // others; their Wait calls then return at once.
        Wait(ok);
        Wait(missing);
        Wait(folder);

        Assert.Null(ok.error);
        Assert.Equal(body, ok.bytes);
        Assert.Equal(1f, ok.progress);
        // A file read has no HTTP status, so success has to be judged by result and not by
        // responseCode == 200.
        Assert.Equal(0, ok.responseCode);
        Assert.Equal(WebRequestResult.ConnectionError, missing.result);
        Assert.Contains("absent.mp3", missing.error);
        Assert.Null(missing.bytes);
        Assert.StartsWith("Not a file", folder.error);
    }

    /// <summary>
    /// The rows are an empty address, a relative one and two schemes that are not supported. Get
    /// and Send must accept them and report the failure through the normal completion, so callers
    /// need only one error path.
    /// </summary>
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

    /// <summary>
    /// Each row defeats a simpler check. The gzip body has to be counted after unpacking, the 2 GB
    /// claim can be refused from its header alone, and the endless body has no length to look at,
    /// so its bytes must be counted as they come.
    /// </summary>
    [Theory]
    [InlineData("gzip bomb")]
    [InlineData("2 GB claim")]
    [InlineData("endless body without a length")]
    public void A_body_past_its_size_limit_fails_while_it_is_read(string mode)
    {
        using var server = new LoopbackServer(async (path, s, ct) =>
        {
            switch (mode)
            {
                case "gzip bomb":
                    await LoopbackServer.WriteGzipBombAsync(s, 3 * 1024, ct);
                    break;
                case "2 GB claim":
                    // The L suffix keeps the product in 64 bits: 2147483648 is one more than an
                    // int can hold. Only 1000 bytes follow before the pause, so the client must
                    // act on the announced length.
                    await LoopbackServer.WriteHeadAsync(s, 200, "OK", 2L * 1024 * 1024 * 1024);
                    await s.WriteAsync(Pattern(1000), ct);
                    await Task.Delay(TimeSpan.FromSeconds(20), ct);
                    break;
                default:
                    await LoopbackServer.WriteHeadAsync(s, 200, "OK", null);
                    // Runs until the server cancels the handler or a write fails because the
                    // client has closed the connection.
                    while (!ct.IsCancellationRequested)
                        await s.WriteAsync(Pattern(64 * 1024), ct);
                    break;
            }
        });
        var request = WebRequest.Get(server.Url("/songconfig.json"));
        request.maxBytes = 4 * 1024 * 1024;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Wait(request.Send());

        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.StartsWith("File too large:", request.error);
        Assert.Null(request.bytes);
        // The limit also bounds what is read, not just what is kept, so memory use stays within
        // maxBytes.
        Assert.True(request.downloadedBytes <= request.maxBytes, $"read {request.downloadedBytes} bytes past the limit");
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "the limit should end the request long before the body does");
        if (mode == "2 GB claim")
            Assert.Equal("File too large: 2147483648 bytes announced, the limit is 4194304", request.error);
    }

    [Fact]
    public void A_file_request_streams_into_its_destination_and_removes_it_when_the_body_is_short()
    {
        var body = Pattern(3000);
        using var server = new LoopbackServer(async (path, s, ct) =>
        {
            if (path == "/whole")
                await LoopbackServer.TrickleAsync(s, body, 1024, ct);
            else
            {
                // Sends the same 3000 bytes but announces 5000, so this transfer fails after data
                // has already arrived for the destination file.
                await LoopbackServer.WriteHeadAsync(s, 200, "OK", 5000);
                await s.WriteAsync(body, ct);
            }
        });
        var whole = WebRequest.GetFile(server.Url("/whole"), temp.File("cache/whole.part"));
        whole.stallTimeout = TimeSpan.FromMilliseconds(800);
        var shortOne = WebRequest.GetFile(server.Url("/short"), temp.File("short.part"));
        Wait(whole.Send());
        Wait(shortOne.Send());

        Assert.Null(whole.error);
        // The body went to the file, so bytes stays null even on success.
        Assert.Null(whole.bytes);
        Assert.Equal(body, File.ReadAllBytes(temp.File("cache/whole.part")));
        Assert.StartsWith("Transfer ended early: received 3000 of 5000 bytes", shortOne.error);
        // A partial file left behind could later be taken for a finished download.
        Assert.False(File.Exists(temp.File("short.part")));
    }

    [Fact]
    public void A_file_request_into_a_folder_that_cannot_be_written_fails_with_the_reason()
    {
        File.WriteAllText(temp.File("x.txt"), "x");
        // A plain file takes the name that the destination needs as its folder, so the folder
        // cannot be created.
        File.WriteAllText(temp.File("blocker"), "a file where the folder should be");
        var request = WebRequest.GetFile(WebRequest.FileUrl(temp.File("x.txt")), temp.File("blocker/x.part"));
        Wait(request.Send());
        // The source was readable and only the local write failed, hence DataProcessingError and
        // not ConnectionError.
        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.StartsWith("Cannot write " + temp.File("blocker/x.part"), request.error);
    }

    /// <summary>
    /// A null error marks the row that must succeed. The other replies all arrive with status 200
    /// and no transport error, so only an inspection of the content can reject them.
    /// </summary>
    [Theory]
    [InlineData("whole", null)]
    [InlineData("random bytes", "Audio file random.mp3 is not playable:")]
    [InlineData("cut short without a length", "Audio file cut.mp3 is not playable: cut short")]
    [InlineData("error page", "Audio file page.mp3 is not playable:")]
    public void An_audio_file_request_succeeds_only_for_a_whole_playable_file(string mode, string? error)
    {
        var song = File.ReadAllBytes(Path.Combine(AppPaths.AssetsDir, "data", "Lumen.mp3"));
        var random = new byte[200_000];
        // The constant seed gives the same bytes on every run, so the row cannot pass or fail by
        // chance.
        new Random(7).NextBytes(random);
        using var server = new LoopbackServer(async (path, s, ct) =>
        {
            switch (path)
            {
                case "/random.mp3":
                    await LoopbackServer.WriteResponseAsync(s, 200, "OK", random, "audio/mpeg");
                    break;
                case "/cut.mp3":
                    // Cut on a frame boundary, so only the header's frame count can tell.
                    await LoopbackServer.WriteHeadAsync(s, 200, "OK", null, "audio/mpeg");
                    // Keeps about three fifths of the song. With no length announced, the transfer
                    // itself looks complete.
                    await s.WriteAsync(song.AsMemory(0, FrameBoundaryNear(song, song.Length * 3 / 5)), ct);
                    break;
                case "/page.mp3":
                    await LoopbackServer.WriteResponseAsync(s, 200, "OK", Encoding.UTF8.GetBytes("<html><body>Sign in to the hotel wifi</body></html>"), "text/html");
                    break;
                default:
                    await LoopbackServer.WriteResponseAsync(s, 200, "OK", song, "audio/mpeg");
                    break;
            }
        });
        // The name picks both the server's reply and the destination. The expected messages
        // contain it without the ".part" ending.
        var name = mode switch { "random bytes" => "random.mp3", "cut short without a length" => "cut.mp3", "error page" => "page.mp3", _ => "Lumen.mp3" };
        var destination = temp.File(name + ".part");
        var request = WebRequest.GetAudioFile(server.Url("/" + name), destination);
        Wait(request.Send());

        if (error == null)
        {
            Assert.Null(request.error);
            Assert.Equal(song, File.ReadAllBytes(destination));
        }
        else
        {
            Assert.Equal(WebRequestResult.DataProcessingError, request.result);
            Assert.StartsWith(error, request.error);
            Assert.False(File.Exists(destination));
        }
    }

    // The offset of the first MPEG frame header at or after `near` that follows a whole frame.
    static int FrameBoundaryNear(byte[] mp3, int near)
    {
        // The bound leaves room for a four-byte frame header at i.
        for (int i = near; i + 4 < mp3.Length; i++)
        {
            // A frame header begins with eleven set bits, but audio data can contain the same bits
            // by chance. So the bytes before i are also run through AudioFileCheck, and the offset
            // counts only if they are reported as cut short without blaming the last frame, which
            // means the cut falls between two frames.
            if (mp3[i] == 0xFF && (mp3[i + 1] & 0xE0) == 0xE0
                && Voltaru.Engine.Audio.AudioFileCheck.Problem(mp3.AsSpan(0, i)) is string p && p.StartsWith("cut short: ") && !p.Contains("last frame"))
                return i;
        }
        throw new InvalidOperationException("no frame boundary found");
    }

    public void Dispose()
    {
        // Requests that a test did not wait for may have queued completions, which must not run in
        // the next test.
        MainThread.Clear();
        temp.Dispose();
    }
}
