
namespace NetConditions;

/// <summary>
/// HTTP under network conditions: an exchange waits out a stall, takes the profile's round trip (with
/// its jitter) and the time the bandwidth needs for the request body, fails at once while offline, and
/// fails when a cut comes while it is on its way. The response body trickles at the bandwidth as the
/// reader takes it, and a cut while it does fails the read.
/// </summary>
internal sealed class ConditionedHttpHandler(NetworkConditions conditions, HttpMessageHandler inner) : DelegatingHandler(inner)
{
    private readonly Random _random = new(conditions.Seed ^ 0x5eed);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        await conditions.WhileStalled().WaitAsync(cancellationToken).ConfigureAwait(false);
        var profile = conditions.Profile;
        if (profile.Offline)
            throw new HttpRequestException(HttpRequestError.ConnectionError, "the network is offline (network conditions)");
        using var cut = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, conditions.NextCut);
        try
        {
            long requestBytes = request.Content?.Headers.ContentLength ?? 0;
            await Task.Delay(OneWay(profile) + Transfer(profile, requestBytes), cut.Token).ConfigureAwait(false);
            var response = await base.SendAsync(request, cut.Token).ConfigureAwait(false);
            await Task.Delay(OneWay(profile), cut.Token).ConfigureAwait(false);
            await conditions.WhileStalled().WaitAsync(cut.Token).ConfigureAwait(false);
            var headers = response.Content.Headers.ToArray();
            var body = await response.Content.ReadAsStreamAsync(cut.Token).ConfigureAwait(false);
            response.Content = new StreamContent(new TrickleStream(body, profile.BandwidthBitsPerSecond, conditions));
            foreach (var (name, values) in headers)
                response.Content.Headers.TryAddWithoutValidation(name, values);
            return response;
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            throw new HttpRequestException(HttpRequestError.ConnectionError, "the connection was cut (network conditions)");
        }
    }

    // A blocking send takes the same way: the inner handler's own blocking path would skip the conditions.
    protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken) =>
        SendAsync(request, cancellationToken).GetAwaiter().GetResult();

    private TimeSpan OneWay(NetProfile profile)
    {
        double ms = profile.Latency.TotalMilliseconds / 2;
        lock (_random)
        {
            if (profile.Jitter > TimeSpan.Zero)
                ms += (_random.NextDouble() - 0.5) * profile.Jitter.TotalMilliseconds;
            if (profile.Loss > 0 && _random.NextDouble() < profile.Loss)
                ms += profile.Retransmission.TotalMilliseconds;
        }
        return TimeSpan.FromMilliseconds(Math.Max(0, ms));
    }

    private static TimeSpan Transfer(NetProfile profile, long bytes) =>
        profile.BandwidthBitsPerSecond > 0 ? TimeSpan.FromSeconds(bytes * 8.0 / profile.BandwidthBitsPerSecond) : TimeSpan.Zero;
}

/// <summary>A response body read at no more than a bandwidth; a cut of the conditions fails the read that follows it.</summary>
internal sealed class TrickleStream(Stream inner, long bitsPerSecond, NetworkConditions conditions) : Stream
{
    private readonly CancellationToken _cut = conditions.NextCut;
    private readonly long _start = System.Diagnostics.Stopwatch.GetTimestamp();
    private long _read;

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, _cut);
        try
        {
            await conditions.WhileStalled().WaitAsync(linked.Token).ConfigureAwait(false);
            int n = await inner.ReadAsync(buffer[..Math.Min(buffer.Length, Slice)], linked.Token).ConfigureAwait(false);
            await Task.Delay(Wait(n), linked.Token).ConfigureAwait(false);
            return n;
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            throw new IOException("the connection was cut (network conditions)");
        }
    }

    public override int Read(byte[] buffer, int offset, int count) =>
        ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    // About 10 ms of the bandwidth a read, so the body flows rather than jumps.
    private int Slice => bitsPerSecond > 0 ? (int)Math.Clamp(bitsPerSecond / 8 / 100, 512, 64 * 1024) : int.MaxValue;

    private TimeSpan Wait(int n)
    {
        if (bitsPerSecond <= 0)
            return TimeSpan.Zero;
        _read += n;
        var due = _read * 8.0 / bitsPerSecond;
        var elapsed = System.Diagnostics.Stopwatch.GetElapsedTime(_start).TotalSeconds;
        return due > elapsed ? TimeSpan.FromSeconds(due - elapsed) : TimeSpan.Zero;
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            inner.Dispose();
        base.Dispose(disposing);
    }
}
