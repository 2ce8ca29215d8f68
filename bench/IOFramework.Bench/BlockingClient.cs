/*
 * Measures a single-threaded loopback client as the yardstick for the library client, yielding
 * throughput, latency, allocation and processor time. Run fills a window of requests, then pairs
 * each ReadResponse with one Send, first for the warm-up and then for the measured span, and
 * finally reads the answers still owed. A queue of send times, local to each run, links the two:
 * Send adds to it and ReadResponse takes from it, so responses must arrive in request order.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace IOFramework.Bench;

/// <summary>
/// The baseline: one blocking socket on one thread with the same framing. It keeps the window full by
/// writing the first requests, then writing one more for every response it reads.
/// </summary>
internal sealed class BlockingClient : IDisposable
{
    /// <summary>
    /// Data bytes per frame; with the countdown byte added, the length field reads at most 4096.
    /// </summary>
    private const int SliceMax = 4095;
    private readonly Socket _socket;
    private readonly BufferedStream _input;
    private ushort _serial;

    public BlockingClient(int port)
    {
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
        _input = new BufferedStream(new NetworkStream(_socket), 1 << 16);
    }

    public RunResult Run(byte[] payload, int inFlight, TimeSpan warmup, TimeSpan measure)
    {
        var latencies = new Latencies();
        var issued = new Queue<long>();
        for (int i = 0; i < inFlight; i++)
            Send(payload, issued);

        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < warmup)
        {
            ReadResponse(issued);
            Send(payload, issued);
        }

        // A full window from the warm-up is still in flight here, so the first latencies recorded
        // began before this point.
        long start = Stopwatch.GetTimestamp();
        long allocated = GC.GetTotalAllocatedBytes(true);
        long ownAllocated = GC.GetAllocatedBytesForCurrentThread();
        var cpu = ProcessCpu.Now();
        var end = start + (long)(measure.TotalSeconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < end)
        {
            latencies.Add(ReadResponse(issued));
            Send(payload, issued);
        }

        double seconds = (Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency;
        double cpuMicros = (ProcessCpu.Now() - cpu).TotalMicroseconds / latencies.Count;
        double bytes = (GC.GetTotalAllocatedBytes(true) - allocated) / (double)latencies.Count;
        double own = (GC.GetAllocatedBytesForCurrentThread() - ownAllocated) / (double)latencies.Count;
        // The figures are already taken, so this drain is not counted; it leaves no old response
        // on the stream for the next run.
        while (issued.Count > 0)
            ReadResponse(issued);
        return new RunResult(latencies.Count / seconds, latencies.PercentileMicros(0.5), latencies.PercentileMicros(0.99), bytes, own, cpuMicros);
    }

    // Request message: pattern 1, serial, payload; cut into frames of at most 4095 data bytes.
    private void Send(byte[] payload, Queue<long> issued)
    {
        int length = 3 + payload.Length;
        // Rounds up: a 16384-byte payload makes a 16387-byte message, hence 5 frames, the last
        // with 7 data bytes.
        int count = (length + SliceMax - 1) / SliceMax;
        var frames = new List<ArraySegment<byte>>(count);
        for (int i = 0; i < count; i++)
        {
            int offset = i * SliceMax;
            int size = Math.Min(SliceMax, length - offset);
            var frame = new byte[size + 3];
            // The length counts the countdown byte and the data, but not its own two bytes.
            BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)(size + 1));
            // Counts down to 1 on the last frame, which is how a reader finds the end of a
            // message.
            frame[2] = (byte)(count - i);
            for (int k = 0; k < size; k++)
            {
                int at = offset + k;
                frame[3 + k] = at switch
                {
                    0 => 1,
                    1 => (byte)(_serial + 1),
                    2 => (byte)((_serial + 1) >> 8),
                    _ => payload[at - 3],
                };
            }

            frames.Add(frame);
        }

        _serial++;
        issued.Enqueue(Stopwatch.GetTimestamp());
        _socket.Send(frames);
    }

    // The server answers in order, so the oldest issue time belongs to this response. Pushes are skipped.
    private long ReadResponse(Queue<long> issued)
    {
        Span<byte> header = stackalloc byte[3];
        bool first = true, response = false;
        while (true)
        {
            _input.ReadExactly(header);
            var body = new byte[BinaryPrimitives.ReadUInt16LittleEndian(header) - 1];
            _input.ReadExactly(body);
            // Only a message's first frame carries the pattern byte; 2 marks a response.
            if (first)
                response = body.Length > 0 && body[0] == 2;
            first = false;
            if (header[2] != 1)
                continue;
            if (response)
                return Stopwatch.GetTimestamp() - issued.Dequeue();
            first = true;
        }
    }

    public void Dispose()
    {
        _input.Dispose();
        _socket.Dispose();
    }
}
