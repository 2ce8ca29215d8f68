/*
 * Serves canned HTTP answers over a raw TcpListener. The constructor starts the listener and then
 * one background loop, Serve, which accepts a connection, hands its stream to Answer and closes it
 * before accepting the next, so requests are handled strictly one at a time. Answer notes what it
 * read in Seen, under a lock on that list, and writes the route's response. Dispose cancels the
 * pending accept and waits for the loop to end.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Host.Tests.Infrastructure;

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 and an ephemeral port: answers each GET by its path from a
/// fixed table (status, body), one request per connection, until disposed.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly Dictionary<string, (int Status, string Body, string? Location)> _routes;
    readonly CancellationTokenSource _stop = new();
    readonly Task _serving;

    /// <summary>Request lines and Cookie headers, in order of arrival.</summary>
    public List<string> Seen { get; } = [];

    public LoopbackHttpServer(Dictionary<string, (int Status, string Body, string? Location)> routes)
    {
        _routes = routes;
        _listener.Start();
        // Starts after the listener, because Serve accepts at once and an accept needs a listening
        // socket.
        _serving = Task.Run(Serve);
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Dispose ends the loop through this call: cancellation or the stopped listener
            // throws, and any exception here stops serving for good.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            using (client)
            {
                try
                {
                    await Answer(client.GetStream());
                }
                catch (IOException)
                {
                    // A client that went away costs only its own connection.
                }
            }
        }
    }

    async Task Answer(NetworkStream stream)
    {
        var reader = new StreamReader(stream, Encoding.ASCII);
        var requestLine = await reader.ReadLineAsync() ?? "";
        string? line;
        // Reads headers up to the blank line or the end of the stream. Cookie lines are added as
        // they are met, so in Seen they stand before the line of their own request.
        while (!string.IsNullOrEmpty(line = await reader.ReadLineAsync()))
            if (line.StartsWith("Cookie:", StringComparison.OrdinalIgnoreCase))
                lock (Seen) Seen.Add(line);
        lock (Seen) Seen.Add(requestLine);
        // "GET /a HTTP/1.1" gives "/a"; a line with fewer than two parts, such as an empty one,
        // counts as "/".
        var path = requestLine.Split(' ') is [_, var p, ..] ? p : "/";
        var (status, body, location) = _routes.TryGetValue(path, out var route) ? route : (404, "", null);
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = $"HTTP/1.1 {status} X\r\nContent-Type: text/plain; charset=iso-8859-1\r\nContent-Length: {bytes.Length}\r\n" +
                   $"Set-Cookie: visit={path.Trim('/')}\r\n" +
                   (location is null ? "" : $"Location: {location}\r\n") + "Connection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await stream.WriteAsync(bytes);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _serving.Wait(TimeSpan.FromSeconds(30));
    }
}
