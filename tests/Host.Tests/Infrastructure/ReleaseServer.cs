using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Host.Tests.Infrastructure;

/// <summary>What the server does wrong when it sends one file.</summary>
public sealed record ServeFault
{
    /// <summary>An answer of this status and no body instead of the file.</summary>
    public int? Status { get; init; }
    /// <summary>Sends this many bytes of the body (of what was asked for), then closes the connection.</summary>
    public long? CutAfter { get; init; }
    /// <summary>Sends this many bytes, then sends nothing more while the connection stays open.</summary>
    public long? StallAfter { get; init; }
    /// <summary>Bytes a second, in pieces of 1 KB.</summary>
    public int? BytesPerSecond { get; init; }
    /// <summary>Bytes sent after the file's end.</summary>
    public int Extra { get; init; }
    /// <summary>Only this many requests for the file go wrong; later ones are served well.</summary>
    public int Times { get; init; } = int.MaxValue;
}

/// <summary>
/// A static file server on 127.0.0.1 for release folders: GET with "Range: bytes=N-" answers 206,
/// with faults set per file. One request per connection; stops when disposed.
/// </summary>
public sealed class ReleaseServer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly string _root;

    /// <summary>Faults by file name (the path after the base URL).</summary>
    public Dictionary<string, ServeFault> Faults { get; } = [];

    /// <summary>"NAME from N" for each request, in order of arrival.</summary>
    public List<string> Requests { get; } = [];

    public ReleaseServer(string root)
    {
        _root = root;
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/release/";

    async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    try { await Answer(client.GetStream()); }
                    catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
                }
            });
        }
    }

    async Task Answer(NetworkStream stream)
    {
        var reader = new StreamReader(stream, Encoding.ASCII);
        var requestLine = await reader.ReadLineAsync() ?? "";
        long from = 0;
        string? line;
        while (!string.IsNullOrEmpty(line = await reader.ReadLineAsync()))
        {
            if (line.StartsWith("Range: bytes=", StringComparison.OrdinalIgnoreCase))
                from = long.Parse(line["Range: bytes=".Length..].TrimEnd('-').Split('-')[0]);
        }
        var name = Uri.UnescapeDataString((requestLine.Split(' ') is [_, var p, ..] ? p : "/").Replace("/release/", ""));
        ServeFault? fault;
        lock (Requests)
        {
            Requests.Add($"{name} from {from}");
            if (Faults.TryGetValue(name, out fault))
            {
                if (fault.Times <= 0)
                    fault = null;
                else
                    Faults[name] = fault with { Times = fault.Times - 1 };
            }
        }
        var path = Path.Combine(_root, name);
        if (fault?.Status is { } status || !File.Exists(path))
        {
            await Head(stream, fault?.Status ?? 404, "Not Found", 0, "");
            return;
        }
        var bytes = File.ReadAllBytes(path);
        var body = bytes.AsMemory((int)Math.Min(from, bytes.Length));
        var extra = new byte[fault?.Extra ?? 0];
        await Head(stream, from > 0 ? 206 : 200, from > 0 ? "Partial Content" : "OK", body.Length + extra.Length,
            from > 0 ? $"Content-Range: bytes {from}-{bytes.Length - 1}/{bytes.Length}\r\n" : "");
        var limit = fault?.CutAfter ?? fault?.StallAfter ?? long.MaxValue;
        var sent = 0L;
        var piece = fault?.BytesPerSecond is not null ? 1024 : 64 * 1024;
        var all = new byte[body.Length + extra.Length];
        body.CopyTo(all);
        while (sent < all.Length && sent < limit)
        {
            var n = (int)Math.Min(Math.Min(piece, all.Length - sent), limit - sent);
            await stream.WriteAsync(all.AsMemory((int)sent, n), _stop.Token);
            sent += n;
            if (fault?.BytesPerSecond is { } rate)
                await Task.Delay(1000 * n / rate, _stop.Token);
        }
        if (fault?.StallAfter is not null && sent < all.Length)
            await Task.Delay(Timeout.Infinite, _stop.Token);
    }

    static async Task Head(NetworkStream stream, int status, string reason, long length, string extra) =>
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status} {reason}\r\nContent-Length: {length}\r\nConnection: close\r\n{extra}\r\n"));

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
