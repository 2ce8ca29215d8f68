using System.Globalization;

namespace LuaFramework;

/// <summary>What a replay does when the hall sends what the recording does not hold.</summary>
public enum ReplayMismatch
{
    /// <summary>Log the first difference and play the recording on.</summary>
    GoOn,

    /// <summary>Log the first difference and end the run.</summary>
    Stop,
}

/// <summary>
/// A recording played back into a session, on the main thread: the launcher takes each frame's events
/// and answers from <see cref="RecordsOf"/> in place of a server, and hands every message the scripts
/// send to <see cref="Sent"/>, which holds it against the recorded ones in order. The first that differs
/// is logged with the recorded one; <see cref="Diverged"/> runs then when the replay is to stop.
/// </summary>
public sealed class SessionReplayer
{
    static readonly IReadOnlyList<SessionRecord> None = [];
    readonly Dictionary<int, IReadOnlyList<SessionRecord>> _frames = [];
    readonly List<SessionRecord> _sent;
    readonly Action<string> _logError;
    // Taken by the web requests' workers as they go.
    readonly Dictionary<string, Queue<SessionRecord>> _responses = new(StringComparer.Ordinal);
    int _next;

    public SessionReplayer(RecordingContents recording, ReplayMismatch mismatch, Action<string> logError)
    {
        Recording = recording;
        Mismatch = mismatch;
        _logError = logError;
        foreach (var frame in recording.Frames)
            _frames[frame[0].Code] = frame;
        _sent = [.. recording.Frames.SelectMany(f => f).Where(r => r.Kind == RecordKind.NetOut)];
        foreach (var response in recording.Frames.SelectMany(f => f).Where(r => r.Kind == RecordKind.Http))
        {
            if (!_responses.TryGetValue(response.Name, out var queue))
                _responses[response.Name] = queue = new Queue<SessionRecord>();
            queue.Enqueue(response);
        }
    }

    public RecordingContents Recording { get; }

    public ReplayMismatch Mismatch { get; }

    /// <summary>True once the hall sent something the recording does not hold.</summary>
    public bool HasDiverged { get; private set; }

    /// <summary>Runs once, at the first difference, when <see cref="Mismatch"/> is <see cref="ReplayMismatch.Stop"/>.</summary>
    public Action? Diverged { get; set; }

    /// <summary>
    /// What an HTTP request of the replayed hall goes to in place of the network: the recorded responses
    /// of its URL, in the order they came; one the recording does not hold fails at once.
    /// </summary>
    public HttpMessageHandler HttpHandler() => new RecordedResponses(_responses);

    /// <summary>The records of frame <paramref name="frame"/>, its frame record first; none after the recording's end.</summary>
    public IReadOnlyList<SessionRecord> RecordsOf(int frame) => _frames.GetValueOrDefault(frame, None);

    /// <summary>A message a script sent on <paramref name="tag"/>, held against the next recorded one.</summary>
    public void Sent(string tag, string operation, ReadOnlySpan<byte> data)
    {
        if (HasDiverged)
            return;
        var index = _next++;
        var expected = index < _sent.Count ? _sent[index] : null;
        if (expected is not null && expected.Name == tag && expected.Text == operation && data.SequenceEqual(expected.Data))
            return;
        var recorded = expected is null ? "the recording holds no more" : "the recording has " + Describe(expected.Name, expected.Text, expected.Data);
        Differs($"replay: message {index + 1} differs: the hall sent {Describe(tag, operation, data)}; {recorded}");
    }

    /// <summary>An event or answer of the recording the hall has no client for.</summary>
    public void Undeliverable(SessionRecord record) =>
        Differs($"replay: the recording has {record.Text} on \"{record.Name}\" in frame {FrameOf(record)}, but the hall has no such client or request");

    int FrameOf(SessionRecord record) =>
        _frames.FirstOrDefault(f => f.Value.Contains(record)).Key;

    void Differs(string line)
    {
        if (HasDiverged)
            return;
        HasDiverged = true;
        _logError(line);
        if (Mismatch == ReplayMismatch.Stop)
            Diverged?.Invoke();
    }

    static string Describe(string tag, string operation, ReadOnlySpan<byte> data)
    {
        var shown = data.Length <= 32 ? Convert.ToHexString(data) : Convert.ToHexString(data[..32]) + "…";
        return string.Create(CultureInfo.InvariantCulture, $"{operation} on \"{tag}\" ({data.Length} bytes {shown})");
    }
}

sealed class RecordedResponses(Dictionary<string, Queue<SessionRecord>> responses) : HttpMessageHandler
{
    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var url = request.RequestUri?.OriginalString ?? "";
        SessionRecord? response;
        lock (responses)
            response = responses.TryGetValue(url, out var queue) && queue.TryDequeue(out var next) ? next : null;
        if (response is null)
            throw new HttpRequestException($"{url}: the recording holds no response to this request");
        if (response.Argument.Length > 0 || response.Code == 0)
            throw new HttpRequestException(response.Argument.Length > 0 ? response.Argument : "no response");
        return Task.FromResult(new HttpResponseMessage((System.Net.HttpStatusCode)response.Code)
        {
            RequestMessage = request,
            Content = new ByteArrayContent(response.Data),
        });
    }
}
