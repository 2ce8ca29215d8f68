using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using NetConditions;

// Each built-in profile measured on the loopback against what it states: the median round trip of
// one-byte pings, and the bits per second of a bulk transfer one way; the direct connection (no proxy)
// first, as the baseline the proxy adds to. "--quick" measures fewer pings and a shorter transfer.
var quick = args.Contains("--quick");
int pings = quick ? 15 : 41;
double seconds = quick ? 1.5 : 3;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

using var sink = new Listener();
Console.WriteLine($"{"profile",-8} {"stated rtt",11} {"rtt (median)",13} {"rtt ratio",10} {"stated bw",12} {"measured bw",12} {"bw ratio",9}");
Report("direct", null, sink.Port);
foreach (var name in NetProfile.Names.Where(n => n != "offline"))
{
    var profile = NetProfile.Named(name)!;
    using var proxy = new FaultProxy(sink.Port, seed: 1) { Profile = profile };
    Report(name, profile, proxy.Port);
}

void Report(string name, NetProfile? profile, int port)
{
    var rtt = RoundTrip(port, pings);
    var stated = profile?.Latency.TotalMilliseconds ?? 0;
    var bandwidth = profile?.BandwidthBitsPerSecond ?? 0;
    // A transfer of `seconds` at the stated rate; the direct one moves 64 MB.
    long bytes = bandwidth > 0 ? (long)(bandwidth / 8 * seconds) : 64 << 20;
    var bits = Throughput(port, bytes);
    var rttRatio = stated > 0 ? (rtt / stated).ToString("0.000", CultureInfo.InvariantCulture) : "-";
    var bwRatio = bandwidth > 0 ? (bits / bandwidth).ToString("0.000", CultureInfo.InvariantCulture) : "-";
    Console.WriteLine($"{name,-8} {stated,9:0} ms {rtt,10:0.0} ms {rttRatio,10} {Show(bandwidth),12} {Show(bits),12} {bwRatio,9}");
}

static string Show(double bits) => bits <= 0 ? "-" : bits >= 1e6 ? $"{bits / 1e6:0.00} Mbit" : $"{bits / 1e3:0.0} kbit";

static double RoundTrip(int port, int count)
{
    using var socket = Connect(port);
    var one = new byte[1];
    var times = new List<double>();
    for (int i = 0; i < count; i++)
    {
        var clock = Stopwatch.StartNew();
        socket.Send(one);
        if (socket.Receive(one) != 1)
            throw new IOException("the echo closed");
        times.Add(clock.Elapsed.TotalMilliseconds);
    }
    times.Sort();
    return times[times.Count / 2];
}

// The time from the first byte received to the last one: the link's rate, without the latency before it.
static double Throughput(int port, long bytes)
{
    using var socket = Connect(port);
    var size = BitConverter.GetBytes(bytes);
    socket.Send([.. size, 0xFF]);
    var buffer = new byte[64 * 1024];
    long received = socket.Receive(buffer);
    var clock = Stopwatch.StartNew();
    while (received < bytes)
    {
        int n = socket.Receive(buffer);
        if (n == 0)
            throw new IOException("the source closed");
        received += n;
    }
    return (bytes - 1) * 8 / clock.Elapsed.TotalSeconds;
}

static Socket Connect(int port)
{
    var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
    return socket;
}

/// <summary>
/// The far end: echoes single bytes back; a connection whose first nine bytes are a length and 0xFF
/// gets that many bytes sent to it as fast as it takes them.
/// </summary>
sealed class Listener : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public Listener()
    {
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _socket.Listen(16);
        _ = Task.Run(async () =>
        {
            while (true)
            {
                Socket peer;
                try
                {
                    peer = await _socket.AcceptAsync();
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    return;
                }
                _ = Task.Run(() => Serve(peer));
            }
        });
    }

    public int Port => ((IPEndPoint)_socket.LocalEndPoint!).Port;

    private static void Serve(Socket peer)
    {
        using var _ = peer;
        peer.NoDelay = true;
        var buffer = new byte[64 * 1024];
        try
        {
            int n = peer.Receive(buffer);
            if (n == 9 && buffer[8] == 0xFF)
            {
                long left = BitConverter.ToInt64(buffer, 0);
                while (left > 0)
                    left -= peer.Send(buffer, (int)Math.Min(left, buffer.Length), SocketFlags.None);
                return;
            }
            while (n > 0)
            {
                peer.Send(buffer, n, SocketFlags.None);
                n = peer.Receive(buffer);
            }
        }
        catch (SocketException)
        {
        }
    }

    public void Dispose() => _socket.Dispose();
}
