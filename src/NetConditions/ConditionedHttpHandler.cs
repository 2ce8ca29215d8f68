
namespace NetConditions;

/// <summary>
/// HTTP under network conditions: an exchange waits out a stall, takes the profile's round trip (with
/// its jitter) and the time the bandwidth needs for the request and the response bodies, fails at
/// once while offline, and fails when a cut comes while it is on its way. The response is read whole
/// before it is handed on, as it crossed the slow link.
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
            var body = await response.Content.ReadAsByteArrayAsync(cut.Token).ConfigureAwait(false);
            var headers = response.Content.Headers.ToArray();
            response.Content.Dispose();
            response.Content = new ByteArrayContent(body);
            foreach (var (name, values) in headers)
                response.Content.Headers.TryAddWithoutValidation(name, values);
            await Task.Delay(OneWay(profile) + Transfer(profile, body.Length), cut.Token).ConfigureAwait(false);
            await conditions.WhileStalled().WaitAsync(cut.Token).ConfigureAwait(false);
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
