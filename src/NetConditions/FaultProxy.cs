using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace NetConditions;

/// <summary>The directions of a proxied connection; faults are set per direction.</summary>
[Flags]
public enum Direction
{
    /// <summary>What the client writes, on its way to the server.</summary>
    ToServer = 1,

    /// <summary>What the server writes, on its way to the client.</summary>
    ToClient = 2,

    Both = ToServer | ToClient,
}

/// <summary>
/// A TCP proxy on the loopback that forwards every connection it accepts to <c>target</c>, shapes
/// the traffic as its <see cref="Profile"/> says (latency, jitter, bandwidth, loss, offline) and
/// injects faults on command: what a client that must survive a bad network is tried against.
/// <code>
/// using var proxy = new FaultProxy(serverPort, seed: 7);  // listens on 127.0.0.1:proxy.Port
/// proxy.LatencyMs = 20;                         // every chunk arrives 20 ms late (both directions)
/// proxy.OneByteWrites = Direction.ToClient;     // the client receives its stream one byte per write
/// proxy.Stall(Direction.ToServer);              // stop reading from the client; Resume to go on
/// proxy.InjectGarbage(Direction.ToClient, 64);  // 64 random bytes before the next chunk
/// proxy.TruncateNext(Direction.ToClient);       // drop the tail of the next chunk, keep the connection
/// proxy.CutAll();                               // reset every open connection
/// proxy.Profile = NetProfile.Parse("3g");       // shape every chunk from now on
/// proxy.StopListening(); proxy.StartListening(); // connects are refused in between, same port after
/// </code>
/// Faults set on the proxy hold for the connections open now and those accepted later. Random choices
/// (garbage bytes, truncation points) come from one generator seeded with <c>seed</c>, so a run
/// reproduces when its faults are given in the same order. When the target refuses, an accepted
/// connection is closed at once. Everything runs on pool threads; every member is thread-safe.
/// </summary>
public sealed class FaultProxy : IDisposable
{
    private const int ChunkSize = 16 * 1024;
    private readonly IPEndPoint? _target;
    private readonly string? _targetHost;
    private readonly int _targetPort;
    private readonly Random _random;
    private readonly object _gate = new();
    private readonly HashSet<Link> _links = [];
    private readonly Pump.Faults _toServer = new();
    private readonly Pump.Faults _toClient = new();
    private Socket? _listener;
    private int _port;
    private bool _disposed;
    private long _accepted;
    private volatile NetProfile _profile = NetProfile.None;

    public FaultProxy(int targetPort, int seed = 1)
        : this(new IPEndPoint(IPAddress.Loopback, targetPort), seed)
    {
    }

    public FaultProxy(IPEndPoint target, int seed = 1)
    {
        _target = target;
        _random = new Random(seed);
        StartListening();
    }

    /// <summary>A proxy to <paramref name="host"/> (a name or an address), resolved at every connection it forwards.</summary>
    public FaultProxy(string host, int port, int seed = 1)
    {
        ArgumentException.ThrowIfNullOrEmpty(host);
        if (IPAddress.TryParse(host.Trim('[', ']'), out var address))
            _target = new IPEndPoint(address, port);
        else
        {
            _targetHost = host;
            _targetPort = port;
        }
        _random = new Random(seed);
        StartListening();
    }

    /// <summary>
    /// How the network behaves, for every connection, open or later: each chunk is held for half the
    /// latency (plus its share of the jitter, and a retransmission when it is lost), and no direction
    /// of a connection moves more than the bandwidth. Order is kept. Offline resets every connection,
    /// now and as they come. Cuts and stalls are the caller's to time (<see cref="NetworkConditions"/>).
    /// </summary>
    public NetProfile Profile
    {
        get => _profile;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _profile = value;
            if (value.Offline)
                CutAll();
        }
    }

    /// <summary>The loopback port clients connect to; it stays the same across listener outages.</summary>
    public int Port => _port;

    /// <summary>Connections accepted so far.</summary>
    public long Accepted => Interlocked.Read(ref _accepted);

    /// <summary>Connections open now.</summary>
    public int Open
    {
        get
        {
            lock (_gate)
                return _links.Count;
        }
    }

    /// <summary>Milliseconds every chunk is held before it is forwarded, in both directions; throughput is kept.</summary>
    public int LatencyMs
    {
        get => _toServer.LatencyMs;
        set
        {
            _toServer.LatencyMs = value;
            _toClient.LatencyMs = value;
        }
    }

    /// <summary>The directions whose bytes are written one byte per send.</summary>
    public Direction OneByteWrites
    {
        get => (_toServer.OneByteWrites ? Direction.ToServer : 0) | (_toClient.OneByteWrites ? Direction.ToClient : 0);
        set
        {
            _toServer.OneByteWrites = value.HasFlag(Direction.ToServer);
            _toClient.OneByteWrites = value.HasFlag(Direction.ToClient);
        }
    }

    /// <summary>Stops reading in <paramref name="direction"/>: its bytes pile up in the sender's socket until <see cref="Resume"/>.</summary>
    public void Stall(Direction direction) => ForEach(direction, f => f.Stall());

    public void Resume(Direction direction) => ForEach(direction, f => f.Resume());

    /// <summary>Writes <paramref name="count"/> seeded random bytes in <paramref name="direction"/> before its next chunk, on every open connection.</summary>
    public void InjectGarbage(Direction direction, int count)
    {
        var bytes = new byte[count];
        lock (_random)
            _random.NextBytes(bytes);
        ForEachLink(link => link.Inject(direction, bytes));
    }

    /// <summary>
    /// The next chunk in <paramref name="direction"/> of every open connection loses a seeded random
    /// tail (at least one byte; a chunk longer than one byte keeps at least one); the connection goes
    /// on, so the peer reads the following bytes in the tail's place.
    /// </summary>
    public void TruncateNext(Direction direction) => ForEachLink(link => link.Truncate(direction));

    /// <summary>Resets every open connection (both sides see a reset).</summary>
    public void CutAll()
    {
        foreach (var link in Snapshot())
            link.Cut();
    }

    /// <summary>Closes the listener: new connects are refused until <see cref="StartListening"/>. Open connections stay.</summary>
    public void StopListening()
    {
        lock (_gate)
        {
            _listener?.Dispose();
            _listener = null;
        }
    }

    /// <summary>Listens again on the same port (the first call picks an ephemeral one).</summary>
    public void StartListening()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_listener is not null)
                return;
            var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            listener.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            listener.Bind(new IPEndPoint(IPAddress.Loopback, _port));
            listener.Listen(128);
            _port = ((IPEndPoint)listener.LocalEndPoint!).Port;
            _listener = listener;
            _ = AcceptLoop(listener);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
        }

        StopListening();
        CutAll();
        _toServer.Resume();
        _toClient.Resume();
        Disposed?.Invoke();
    }

    /// <summary>Raised once, by <see cref="Dispose"/>.</summary>
    public event Action? Disposed;

    internal int NextInt(int minInclusive, int maxExclusive)
    {
        lock (_random)
            return _random.Next(minInclusive, maxExclusive);
    }

    internal double NextDouble()
    {
        lock (_random)
            return _random.NextDouble();
    }

    private void ForEach(Direction direction, Action<Pump.Faults> action)
    {
        if (direction.HasFlag(Direction.ToServer))
            action(_toServer);
        if (direction.HasFlag(Direction.ToClient))
            action(_toClient);
    }

    private void ForEachLink(Action<Link> action)
    {
        foreach (var link in Snapshot())
            action(link);
    }

    private Link[] Snapshot()
    {
        lock (_gate)
            return [.. _links];
    }

    private async Task AcceptLoop(Socket listener)
    {
        while (true)
        {
            Socket client;
            try
            {
                client = await listener.AcceptAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }

            Interlocked.Increment(ref _accepted);
            _ = Serve(client);
        }
    }

    private async Task Serve(Socket client)
    {
        var server = _profile.Offline ? null : await Connect().ConfigureAwait(false);
        if (server is null)
        {
            Link.Reset(client);
            return;
        }

        var link = new Link(this, client, server, _toServer, _toClient);
        lock (_gate)
        {
            if (_disposed)
            {
                link.Cut();
                return;
            }

            _links.Add(link);
        }

        // Offline may have come while the target was being reached.
        if (_profile.Offline)
            link.Cut();

        await link.Run().ConfigureAwait(false);
        lock (_gate)
            _links.Remove(link);
    }

    // The target's first address that takes the connection; null when none does.
    private async Task<Socket?> Connect()
    {
        IPEndPoint[] targets;
        try
        {
            targets = _target is not null ? [_target]
                : [.. (await Dns.GetHostAddressesAsync(_targetHost!).ConfigureAwait(false)).Select(a => new IPEndPoint(a, _targetPort))];
        }
        catch (SocketException)
        {
            return null;
        }

        foreach (var target in targets)
        {
            var server = new Socket(target.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                await server.ConnectAsync(target).ConfigureAwait(false);
                return server;
            }
            catch (SocketException)
            {
                server.Dispose();
            }
        }
        return null;
    }

    /// <summary>One accepted connection and its connection to the target.</summary>
    private sealed class Link
    {
        private readonly Socket _client;
        private readonly Socket _server;
        private readonly Pump _up;
        private readonly Pump _down;
        private readonly TaskCompletionSource _cut = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Link(FaultProxy proxy, Socket client, Socket server, Pump.Faults toServer, Pump.Faults toClient)
        {
            _client = client;
            _server = server;
            client.NoDelay = true;
            server.NoDelay = true;
            _up = new Pump(proxy, client, server, toServer, this);
            _down = new Pump(proxy, server, client, toClient, this);
        }

        public async Task Run()
        {
            await Task.WhenAll(_up.Run(), _down.Run()).ConfigureAwait(false);
            _client.Dispose();
            _server.Dispose();
        }

        public void Inject(Direction direction, byte[] bytes)
        {
            if (direction.HasFlag(Direction.ToServer))
                _up.Inject(bytes);
            if (direction.HasFlag(Direction.ToClient))
                _down.Inject(bytes);
        }

        public void Truncate(Direction direction)
        {
            if (direction.HasFlag(Direction.ToServer))
                _up.TruncateNext();
            if (direction.HasFlag(Direction.ToClient))
                _down.TruncateNext();
        }

        public Task Severed => _cut.Task;

        public void Cut()
        {
            if (!_cut.TrySetResult())
                return;
            Reset(_client);
            Reset(_server);
        }

        public static void Reset(Socket socket)
        {
            try
            {
                socket.LingerState = new LingerOption(true, 0);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }

            socket.Dispose();
        }
    }

    /// <summary>One direction: reads chunks, holds them for the latency, writes them with the faults applied.</summary>
    private sealed class Pump
    {
        private readonly FaultProxy _proxy;
        private readonly Socket _from;
        private readonly Socket _to;
        private readonly Faults _faults;
        private readonly Link _link;
        private readonly Channel<(long Due, byte[] Bytes)> _chunks = Channel.CreateUnbounded<(long, byte[])>();
        private readonly Queue<byte[]> _garbage = new();
        private int _truncate;
        // Read side only: when the last chunk is due, and when the bandwidth has sent it.
        private long _lastDue, _sentAt;

        public Pump(FaultProxy proxy, Socket from, Socket to, Faults faults, Link link)
        {
            _proxy = proxy;
            _from = from;
            _to = to;
            _faults = faults;
            _link = link;
        }

        public void Inject(byte[] bytes)
        {
            lock (_garbage)
                _garbage.Enqueue(bytes);
            // Garbage goes out even when the sender is quiet.
            _chunks.Writer.TryWrite((0, []));
        }

        public void TruncateNext() => Interlocked.Exchange(ref _truncate, 1);

        public Task Run() => Task.WhenAll(Read(), Write());

        private async Task Read()
        {
            var buffer = new byte[ChunkSize];
            try
            {
                while (true)
                {
                    await Task.WhenAny(_faults.WhileStalled(), _link.Severed).ConfigureAwait(false);
                    var profile = _proxy.Profile;
                    await Backlog(profile).ConfigureAwait(false);
                    int n = await _from.ReceiveAsync(buffer.AsMemory(0, ReadSize(profile)), SocketFlags.None).ConfigureAwait(false);
                    if (n == 0)
                        break;
                    // A receive that was already waiting when the stall began holds its bytes too.
                    await Task.WhenAny(_faults.WhileStalled(), _link.Severed).ConfigureAwait(false);
                    _chunks.Writer.TryWrite((Due(_proxy.Profile, n), buffer.AsSpan(0, n).ToArray()));
                }

                _chunks.Writer.TryComplete();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                _chunks.Writer.TryComplete();
                _link.Cut();
            }
        }

        // With a bandwidth, chunks of about 10 ms of it, so the stream flows rather than jumps.
        private static int ReadSize(NetProfile profile) =>
            profile.BandwidthBitsPerSecond > 0 ? (int)Math.Clamp(profile.BandwidthBitsPerSecond / 8 / 100, 512, ChunkSize) : ChunkSize;

        // What the bandwidth has not sent yet stays with the sender, as on a real link: at most a quarter second queues here.
        private async Task Backlog(NetProfile profile)
        {
            if (profile.BandwidthBitsPerSecond <= 0)
                return;
            long ahead = _sentAt - Stopwatch.GetTimestamp() - Stopwatch.Frequency / 4;
            if (ahead > 0)
                await Task.Delay(TimeSpan.FromSeconds((double)ahead / Stopwatch.Frequency)).ConfigureAwait(false);
        }

        // When a chunk of n bytes read now reaches the other side: after the bandwidth has sent it
        // (behind the chunks before it), half the round trip, its jitter and a retransmission if lost.
        private long Due(NetProfile profile, int n)
        {
            long now = Stopwatch.GetTimestamp();
            double oneWayMs = _faults.LatencyMs + profile.Latency.TotalMilliseconds / 2;
            if (profile.Jitter > TimeSpan.Zero)
                oneWayMs += (_proxy.NextDouble() - 0.5) * profile.Jitter.TotalMilliseconds;
            if (profile.Loss > 0 && _proxy.NextDouble() < profile.Loss)
                oneWayMs += profile.Retransmission.TotalMilliseconds;
            if (profile.BandwidthBitsPerSecond > 0)
            {
                _sentAt = Math.Max(_sentAt, now) + (long)(n * 8.0 / profile.BandwidthBitsPerSecond * Stopwatch.Frequency);
                now = _sentAt;
            }
            long due = now + (long)(Math.Max(0, oneWayMs) * Stopwatch.Frequency / 1000);
            // TCP hands bytes over in order, however late one chunk is.
            _lastDue = Math.Max(_lastDue, due);
            return _lastDue;
        }

        private async Task Write()
        {
            try
            {
                await foreach (var (due, bytes) in _chunks.Reader.ReadAllAsync().ConfigureAwait(false))
                {
                    await Until(due).ConfigureAwait(false);
                    while (TakeGarbage() is { } garbage)
                        await Send(garbage).ConfigureAwait(false);
                    var chunk = bytes.AsMemory();
                    if (chunk.Length > 0 && Interlocked.Exchange(ref _truncate, 0) == 1)
                        chunk = chunk[..(chunk.Length > 1 ? _proxy.NextInt(1, chunk.Length) : 0)];
                    await Send(chunk).ConfigureAwait(false);
                }

                // Pass the sender's end of stream on.
                _to.Shutdown(SocketShutdown.Send);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                _link.Cut();
            }
        }

        // Timers wake a millisecond or more late, which a 20 ms round trip would feel: sleep to just
        // short of the time, then yield the last stretch away.
        private static async Task Until(long due)
        {
            long margin = Stopwatch.Frequency / 500;
            for (long wait; (wait = due - Stopwatch.GetTimestamp()) > margin;)
                await Task.Delay(TimeSpan.FromSeconds((double)(wait - margin) / Stopwatch.Frequency)).ConfigureAwait(false);
            while (Stopwatch.GetTimestamp() < due)
                Thread.Yield();
        }

        private byte[]? TakeGarbage()
        {
            lock (_garbage)
                return _garbage.TryDequeue(out var bytes) ? bytes : null;
        }

        private async Task Send(ReadOnlyMemory<byte> bytes)
        {
            if (_faults.OneByteWrites)
            {
                for (int i = 0; i < bytes.Length; i++)
                    await SendAll(bytes.Slice(i, 1)).ConfigureAwait(false);
                return;
            }

            await SendAll(bytes).ConfigureAwait(false);
        }

        private async Task SendAll(ReadOnlyMemory<byte> bytes)
        {
            while (bytes.Length > 0)
            {
                int n = await _to.SendAsync(bytes, SocketFlags.None).ConfigureAwait(false);
                bytes = bytes[n..];
            }
        }

        /// <summary>The faults of one direction, shared by every connection.</summary>
        public sealed class Faults
        {
            private readonly object _gate = new();
            private TaskCompletionSource? _stalled;
            private volatile int _latencyMs;
            private volatile bool _oneByteWrites;

            public int LatencyMs
            {
                get => _latencyMs;
                set => _latencyMs = Math.Max(0, value);
            }

            public bool OneByteWrites
            {
                get => _oneByteWrites;
                set => _oneByteWrites = value;
            }

            public void Stall()
            {
                lock (_gate)
                    _stalled ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            }

            public void Resume()
            {
                TaskCompletionSource? stalled;
                lock (_gate)
                {
                    stalled = _stalled;
                    _stalled = null;
                }

                stalled?.TrySetResult();
            }

            public Task WhileStalled()
            {
                lock (_gate)
                    return _stalled?.Task ?? Task.CompletedTask;
            }
        }
    }
}
