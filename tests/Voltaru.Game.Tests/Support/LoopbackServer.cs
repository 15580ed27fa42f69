using System.Collections.Concurrent;
using System.Text;
using RawServer = Voltaru.Engine.Tests.Net.LoopbackServer;

namespace Voltaru.Game.Tests.Support;

/// <summary>
/// Download-test server on 127.0.0.1: fixed answers by path (status and body), 404 for anything else, and a count
/// of requests per path. Built on the engine tests' raw loopback server, whose source is linked into this project.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    readonly ConcurrentDictionary<string, (int Status, byte[] Body)> routes = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, int> hits = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, Fault> faults = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, (int Bytes, int DelayMs)> paces = new(StringComparer.Ordinal);
    readonly RawServer server;

    public LoopbackServer() => server = new RawServer(AnswerAsync);

    public int Port => server.Port;

    /// <summary>Address of a path on this server, e.g. "/data/".</summary>
    public string Url(string path) => server.Url(path);

    public void Serve(string path, string body, int status = 200) => Serve(path, Encoding.UTF8.GetBytes(body), status);

    public void Serve(string path, byte[] body, int status = 200) => routes[path] = (status, body);

    /// <summary>Serve <paramref name="body"/> in pieces of <paramref name="chunkBytes"/> with a pause after each, so a download visibly progresses.</summary>
    public void ServeSlowly(string path, byte[] body, int chunkBytes, int delayMs)
    {
        paces[path] = (chunkBytes, delayMs);
        Serve(path, body);
    }

    /// <summary>How <see cref="ServeBroken"/> fails.</summary>
    public enum Fault
    {
        /// <summary>Headers with the length, then nothing more.</summary>
        Stall,

        /// <summary>Half the body of a longer Content-Length, then the connection closes.</summary>
        Truncated,

        /// <summary>Half the body without any Content-Length, then the connection closes: only the file can tell.</summary>
        CutWithoutLength,
    }

    /// <summary>Answer <paramref name="path"/> with a broken transfer of <paramref name="body"/>.</summary>
    public void ServeBroken(string path, byte[] body, Fault fault)
    {
        faults[path] = fault;
        Serve(path, body);
    }

    public void Remove(string path) => routes.TryRemove(path, out _);

    /// <summary>Requests seen for a path (decoded, e.g. "/data/Neon Tide.mp3").</summary>
    public int Hits(string path) => hits.TryGetValue(path, out var n) ? n : 0;

    async Task AnswerAsync(string rawPath, Stream stream, CancellationToken stopping)
    {
        var path = Uri.UnescapeDataString(rawPath);
        hits.AddOrUpdate(path, 1, static (_, n) => n + 1);
        var (status, body) = routes.TryGetValue(path, out var r) ? r : (404, Encoding.ASCII.GetBytes("not found"));
        if (status == 200 && faults.TryGetValue(path, out var fault))
        {
            await RawServer.WriteHeadAsync(stream, 200, "OK", fault == Fault.CutWithoutLength ? null : body.Length);
            if (fault == Fault.Stall)
            {
                await stream.FlushAsync(stopping);
                await Task.Delay(Timeout.Infinite, stopping);
            }
            await stream.WriteAsync(body.AsMemory(0, body.Length / 2), stopping);
            return;
        }
        if (status != 200 || !paces.TryGetValue(path, out var pace))
        {
            await RawServer.WriteResponseAsync(stream, status, status == 200 ? "OK" : "Error", body);
            return;
        }
        await RawServer.WriteHeadAsync(stream, 200, "OK", body.Length);
        for (int at = 0; at < body.Length; at += pace.Bytes)
        {
            await stream.WriteAsync(body.AsMemory(at, Math.Min(pace.Bytes, body.Length - at)), stopping);
            await stream.FlushAsync(stopping);
            await Task.Delay(pace.DelayMs, stopping);
        }
    }

    public void Dispose() => server.Dispose();
}
