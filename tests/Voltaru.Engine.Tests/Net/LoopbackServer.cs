using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Voltaru.Engine.Tests.Net;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 that writes raw bytes, so tests can serve broken answers
/// (short bodies, stalls) that a real server would not. One request per connection.
/// </summary>
sealed class LoopbackServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly Func<string, Stream, CancellationToken, Task> handler;
    readonly Task acceptLoop;

    public LoopbackServer(Func<string, Stream, CancellationToken, Task> handler)
    {
        this.handler = handler;
        listener.Start();
        acceptLoop = Task.Run(AcceptAsync);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public CancellationToken Stopping => stop.Token;

    /// <summary>Headers for a response; the body, if any, is the caller's to write.</summary>
    public static Task WriteHeadAsync(Stream stream, int status, string reason, long? contentLength, string contentType = "application/octet-stream", string? contentEncoding = null)
    {
        var head = new StringBuilder();
        head.Append($"HTTP/1.1 {status} {reason}\r\n");
        head.Append($"Content-Type: {contentType}\r\n");
        if (contentEncoding != null)
            head.Append($"Content-Encoding: {contentEncoding}\r\n");
        if (contentLength is long n)
            head.Append($"Content-Length: {n}\r\n");
        head.Append("Connection: close\r\n\r\n");
        var bytes = Encoding.ASCII.GetBytes(head.ToString());
        return stream.WriteAsync(bytes, 0, bytes.Length);
    }

    public static async Task WriteResponseAsync(Stream stream, int status, string reason, byte[] body, string contentType = "application/octet-stream")
    {
        await WriteHeadAsync(stream, status, reason, body.Length, contentType);
        await stream.WriteAsync(body);
        await stream.FlushAsync();
    }

    /// <summary>A whole answer sent at <paramref name="bytesPerSecond"/>, in ten pieces a second.</summary>
    public static async Task TrickleAsync(Stream stream, byte[] body, int bytesPerSecond, CancellationToken ct)
    {
        await WriteHeadAsync(stream, 200, "OK", body.Length);
        int piece = Math.Max(1, bytesPerSecond / 10);
        for (int off = 0; off < body.Length; off += piece)
        {
            await stream.WriteAsync(body.AsMemory(off, Math.Min(piece, body.Length - off)), ct);
            await stream.FlushAsync(ct);
            await Task.Delay(100, ct);
        }
    }

    /// <summary>
    /// A gzip-encoded answer that inflates to <paramref name="inflatedMegabytes"/> MB of zeros: one member of
    /// 1 MB compressed once and sent again and again (gzip allows members one after the other), so the server
    /// side costs almost nothing. 3 GB of zeros is about 3 MB on the wire.
    /// </summary>
    public static async Task WriteGzipBombAsync(Stream stream, int inflatedMegabytes, CancellationToken ct)
    {
        var member = new MemoryStream();
        using (var gzip = new System.IO.Compression.GZipStream(member, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
            gzip.Write(new byte[1024 * 1024]);
        var bytes = member.ToArray();
        await WriteHeadAsync(stream, 200, "OK", (long)bytes.Length * inflatedMegabytes, "application/json", "gzip");
        for (int i = 0; i < inflatedMegabytes; i++)
            await stream.WriteAsync(bytes, ct);
    }

    async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                client.NoDelay = true;
                var stream = client.GetStream();
                var path = await ReadRequestPathAsync(stream);
                await handler(path, stream, stop.Token);
                await stream.FlushAsync();
            }
            catch (Exception)
            {
                // The client went away or the test ended; nothing to report from here.
            }
        }
    }

    static async Task<string> ReadRequestPathAsync(Stream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            if (await stream.ReadAsync(one) == 0)
                throw new IOException("client closed before sending a request");
            head.Add(one[0]);
            int n = head.Count;
            if (n >= 4 && head[n - 4] == '\r' && head[n - 3] == '\n' && head[n - 2] == '\r' && head[n - 1] == '\n')
                break;
        }
        var firstLine = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n")[0];
        return firstLine.Split(' ')[1];
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        acceptLoop.Wait(TimeSpan.FromSeconds(5));
    }
}
