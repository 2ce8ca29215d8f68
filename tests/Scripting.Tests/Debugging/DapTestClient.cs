/*
 * Speaks the debugger's wire protocol from a test, framing JSON requests onto a TCP stream and
 * matching the replies to them. Request files a waiting task under a sequence number, sends, and
 * blocks; the background thread in Read completes that task when a response with the same
 * request_seq arrives. Whatever is not an awaited response goes into one queue, which Event drains
 * on the test's side. When reading ends, a last event named "closed" is queued.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Scripting.Tests.Debugging;

/// <summary>A bare Debug Adapter Protocol client over TCP: requests and their responses, events in order.</summary>
sealed class DapTestClient : IDisposable
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    readonly TcpClient _tcp;
    readonly NetworkStream _stream;
    readonly BlockingCollection<JsonObject> _events = new();
    readonly ConcurrentDictionary<int, TaskCompletionSource<JsonObject>> _pending = new();
    int _seq;

    public DapTestClient(int port)
    {
        _tcp = new TcpClient("127.0.0.1", port);
        _stream = _tcp.GetStream();
        new Thread(Read) { IsBackground = true }.Start();
    }

    public void SendRaw(byte[] bytes) => _stream.Write(bytes);

    public static byte[] Frame(string json)
    {
        var body = Encoding.UTF8.GetBytes(json);
        // The length counts UTF-8 bytes, not characters: {"a":"é"} has 9 characters but is
        // announced as 10.
        return [.. Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n"), .. body];
    }

    public JsonObject Request(string command, JsonObject? args = null)
    {
        var seq = Interlocked.Increment(ref _seq);
        var tcs = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Filed before sending, because the reader thread may see the response at once; without an
        // entry here it would land among the events.
        _pending[seq] = tcs;
        var message = new JsonObject { ["seq"] = seq, ["type"] = "request", ["command"] = command, ["arguments"] = args ?? new JsonObject() };
        // Requests from several threads must not interleave their bytes, or the frames would be
        // torn.
        lock (_stream) SendRaw(Frame(message.ToJsonString()));
        if (!tcs.Task.Wait(Patience)) throw new TimeoutException("no response to " + command);
        return tcs.Task.Result;
    }

    /// <summary>The body of a successful response.</summary>
    public JsonObject Ok(string command, JsonObject? args = null)
    {
        var r = Request(command, args);
        if (r["success"]?.GetValue<bool>() != true) throw new InvalidOperationException(command + " failed: " + r["message"]);
        return r["body"] as JsonObject ?? new JsonObject();
    }

    /// <summary>
    /// Takes events in arrival order and drops those with another name, so a test has to ask for
    /// events in the order they come. The patience starts anew with each event taken.
    /// </summary>
    public JsonObject Event(string name)
    {
        while (_events.TryTake(out var e, Patience))
            if (e["event"]?.GetValue<string>() == name) return e["body"] as JsonObject ?? new JsonObject();
        throw new TimeoutException("no " + name + " event");
    }

    void Read()
    {
        try
        {
            while (true)
            {
                var length = 0;
                string line;
                // An empty line ends the headers. The name with its colon is 15 characters long,
                // so "Content-Length: 42" leaves " 42", trimmed to 42.
                while ((line = ReadLine()).Length > 0)
                    if (line.StartsWith("Content-Length:", StringComparison.Ordinal)) length = int.Parse(line[15..].Trim());
                var body = new byte[length];
                _stream.ReadExactly(body);
                var message = JsonNode.Parse(body)!.AsObject();
                if (message["type"]?.GetValue<string>() == "response")
                {
                    var seq = message["request_seq"]!.GetValue<int>();
                    if (_pending.TryRemove(seq, out var tcs)) tcs.SetResult(message);
                    else _events.Add(message);
                }
                else _events.Add(message);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or EndOfStreamException or InvalidOperationException) { }
        finally { _events.Add(new JsonObject { ["event"] = "closed" }); }
    }

    string ReadLine()
    {
        var sb = new StringBuilder();
        int b;
        while ((b = _stream.ReadByte()) >= 0 && b != '\n')
            if (b != '\r') sb.Append((char)b);
        // The end of the stream, even in the middle of a line, becomes an exception, which is how
        // Read gets out of its endless loop.
        if (b < 0) throw new EndOfStreamException();
        return sb.ToString();
    }

    public void Dispose() => _tcp.Dispose();
}
