using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Voltaru.Game.Tests.Support;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 for download tests: fixed answers by path (status and body),
/// 404 for anything else, and a count of requests per path. One request per connection.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly ConcurrentDictionary<string, (int Status, byte[] Body)> routes = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, int> hits = new(StringComparer.Ordinal);
    readonly Task acceptLoop;

    public LoopbackServer()
    {
        listener.Start();
        acceptLoop = Task.Run(AcceptAsync);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>Address of a path on this server, e.g. "/data/".</summary>
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public void Serve(string path, string body, int status = 200) => Serve(path, Encoding.UTF8.GetBytes(body), status);

    public void Serve(string path, byte[] body, int status = 200) => routes[path] = (status, body);

    public void Remove(string path) => routes.TryRemove(path, out _);

    /// <summary>Requests seen for a path (decoded, e.g. "/data/Neon Tide.mp3").</summary>
    public int Hits(string path) => hits.TryGetValue(path, out var n) ? n : 0;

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
                var stream = client.GetStream();
                var path = Uri.UnescapeDataString(await ReadPathAsync(stream));
                hits.AddOrUpdate(path, 1, static (_, n) => n + 1);
                var (status, body) = routes.TryGetValue(path, out var r) ? r : (404, Encoding.ASCII.GetBytes("not found"));
                var head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Error")}\r\nContent-Type: application/octet-stream\r\n"
                    + $"Content-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                await stream.WriteAsync(body);
                await stream.FlushAsync();
            }
            catch (Exception)
            {
                // The client went away or the test ended.
            }
        }
    }

    static async Task<string> ReadPathAsync(Stream stream)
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
        return Encoding.ASCII.GetString(head.ToArray()).Split("\r\n")[0].Split(' ')[1];
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        acceptLoop.Wait(TimeSpan.FromSeconds(5));
    }
}
