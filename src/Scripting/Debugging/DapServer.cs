using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Scripting.Debugging;

/// <summary>What the server's threads hand to the main thread.</summary>
internal readonly record struct DapInbound(DapInboundKind Kind, JsonObject? Message, string? Problem);

internal enum DapInboundKind
{
    Connected,
    Message,
    /// <summary>A body that is not a JSON object; <see cref="DapInbound.Problem"/> says why.</summary>
    Malformed,
    Disconnected,
    /// <summary>A line for the log from a server thread.</summary>
    Note,
}

/// <summary>
/// The Debug Adapter Protocol's transport: listens on the loopback address for one client, cuts what
/// it sends into messages (a Content-Length header, then the JSON body) on a reader thread, and
/// queues them for the main thread. Writes come from the main thread, one message at a time.
/// </summary>
internal sealed class DapServer : IDisposable
{
    // Larger bodies are no editor's: the connection is dropped.
    const int MaxBody = 16 << 20;

    readonly TcpListener _listener;
    readonly Thread _acceptor;
    // The attached client; null when none. Set by the acceptor, cleared by the reader when it ends.
    volatile TcpClient? _client;
    // Guards writes to the client's stream and the outbound sequence number.
    readonly object _writeLock = new();
    int _seq;
    volatile bool _disposed;

    public DapServer(int port)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptor = new Thread(Accept) { IsBackground = true, Name = "debugger accept" };
        _acceptor.Start();
    }

    /// <summary>The port listened on (the one asked for, or the one the system chose for 0).</summary>
    public int Port { get; }

    public ConcurrentQueue<DapInbound> Inbox { get; } = new();

    /// <summary>Set whenever something is queued.</summary>
    public AutoResetEvent Arrived { get; } = new(false);

    public bool HasClient => _client is not null;

    void Queue(DapInbound item)
    {
        Inbox.Enqueue(item);
        Arrived.Set();
    }

    void Accept()
    {
        while (!_disposed)
        {
            TcpClient client;
            try { client = _listener.AcceptTcpClient(); }
            catch (SocketException) { if (_disposed) return; continue; }
            catch (ObjectDisposedException) { return; }
            client.NoDelay = true;
            if (_client is not null)
            {
                Refuse(client);
                continue;
            }
            _client = client;
            lock (_writeLock) _seq = 0;
            Queue(new DapInbound(DapInboundKind.Connected, null, client.Client.RemoteEndPoint?.ToString()));
            new Thread(() => Read(client)) { IsBackground = true, Name = "debugger client" }.Start();
        }
    }

    // A second client learns why before the connection closes.
    void Refuse(TcpClient client)
    {
        var who = client.Client.RemoteEndPoint?.ToString();
        try
        {
            var text = "another debugger client is attached to this hall; only one can be";
            var stream = client.GetStream();
            Write(stream, new JsonObject { ["seq"] = 1, ["type"] = "event", ["event"] = "output", ["body"] = new JsonObject { ["category"] = "important", ["output"] = text + "\n" } });
            Write(stream, new JsonObject { ["seq"] = 2, ["type"] = "event", ["event"] = "terminated" });
            client.Client.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { }
        finally { client.Dispose(); }
        Queue(new DapInbound(DapInboundKind.Note, null, "debugger: refused a second client from " + who));
    }

    void Read(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var header = new StringBuilder();
            while (!_disposed)
            {
                var length = ReadHeader(stream, header);
                if (length < 0) break;
                var body = new byte[length];
                stream.ReadExactly(body);
                JsonNode? node = null;
                string? problem = null;
                try { node = JsonNode.Parse(body); }
                catch (JsonException e) { problem = e.Message; }
                if (node is JsonObject message) Queue(new DapInbound(DapInboundKind.Message, message, null));
                else Queue(new DapInbound(DapInboundKind.Malformed, null, problem ?? "the message is not a JSON object"));
            }
        }
        catch (InvalidDataException e)
        {
            Queue(new DapInbound(DapInboundKind.Note, null, "debugger: dropped the client: " + e.Message));
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or EndOfStreamException) { }
        finally
        {
            client.Dispose();
            _client = null;
            Queue(new DapInbound(DapInboundKind.Disconnected, null, null));
        }
    }

    // Reads header lines up to the empty one; the body's length, or -1 at the end of the stream.
    static int ReadHeader(Stream stream, StringBuilder line)
    {
        int? length = null;
        var any = false;
        while (true)
        {
            line.Clear();
            while (true)
            {
                var b = stream.ReadByte();
                if (b < 0) return any || line.Length > 0 ? throw new InvalidDataException("the stream ended inside a header") : -1;
                if (b == '\n') break;
                if (b != '\r') line.Append((char)b);
                if (line.Length > 1024) throw new InvalidDataException("a header line is longer than 1024 bytes");
            }
            if (line.Length == 0)
            {
                if (!any) continue;
                return length ?? throw new InvalidDataException("a message has no Content-Length header");
            }
            any = true;
            var text = line.ToString();
            var colon = text.IndexOf(':');
            if (colon > 0 && text[..colon].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            {
                if (!int.TryParse(text[(colon + 1)..].Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) || n > MaxBody)
                    throw new InvalidDataException("bad Content-Length: " + text[(colon + 1)..].Trim());
                length = n;
            }
        }
    }

    /// <summary>Sends a message to the client, numbering it; nothing when there is none.</summary>
    public void Send(JsonObject message)
    {
        var client = _client;
        if (client is null) return;
        lock (_writeLock)
        {
            message["seq"] = ++_seq;
            try { Write(client.GetStream(), message); }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException) { }
        }
    }

    static void Write(Stream stream, JsonObject message)
    {
        var body = JsonSerializer.SerializeToUtf8Bytes(message);
        var header = Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n");
        stream.Write(header);
        stream.Write(body);
        stream.Flush();
    }

    /// <summary>Closes the client's connection; the reader then queues its disconnection.</summary>
    public void DropClient()
    {
        // The reader may dispose the client at any moment: the socket is read once, and may be gone.
        if (_client?.Client is not { } socket) return;
        lock (_writeLock)
        {
            try { socket.Shutdown(SocketShutdown.Both); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        _disposed = true;
        _listener.Stop();
        DropClient();
    }
}
