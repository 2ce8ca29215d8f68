using System.Net.Http.Headers;
using System.Net.Security;
using System.Text;

namespace Engine.Web;

/// <summary>
/// An HTTP or HTTPS request made from the main thread: GET or POST, with headers and a text or byte
/// body. <see cref="Send"/> starts it on the network; it completes on the main thread, in the input
/// step of a later frame, so it can be waited on by a routine or answered by a callback. A status of
/// 400 or more completes with an <see cref="AsyncOperation.Error"/> and keeps the response body.
/// Without a <see cref="CertificateHandler"/> secure requests trust what the platform trusts.
/// </summary>
public sealed class WebRequest : AsyncOperation
{
    private readonly List<KeyValuePair<string, string>> _headers = new();
    private byte[]? _body;
    private string? _contentType;
    private HttpResponseHeaders? _responseHeaders;
    private HttpContentHeaders? _contentHeaders;
    private bool _sent;
    private EngineRuntime? _runtime;

    public WebRequest(string url, string method = "GET")
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        Url = url;
        Method = string.IsNullOrEmpty(method) ? "GET" : method.ToUpperInvariant();
    }

    public static WebRequest Get(string url) => new(url);

    /// <summary>A POST of <paramref name="body"/> as UTF-8 text, form-encoded unless another content type is given.</summary>
    public static WebRequest Post(string url, string body, string contentType = "application/x-www-form-urlencoded") =>
        new WebRequest(url, "POST").WithBody(Encoding.UTF8.GetBytes(body ?? ""), contentType);

    /// <summary>A POST of raw bytes.</summary>
    public static WebRequest PostBytes(string url, byte[] body, string contentType = "application/octet-stream") =>
        new WebRequest(url, "POST").WithBody(body ?? [], contentType);

    public string Url { get; }

    public string Method { get; }

    /// <summary>Checks the server certificate of a secure request; null for the platform's own check.</summary>
    public CertificateHandler? CertificateHandler { get; set; }

    /// <summary>Seconds before the request gives up; 0 or less waits as long as the network does.</summary>
    public int Timeout { get; set; } = 30;

    /// <summary>The HTTP status; 0 until a response arrived.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>The response body; empty until it arrived.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>The response body as UTF-8 text.</summary>
    public string Text => Encoding.UTF8.GetString(Bytes);

    public void SetRequestHeader(string name, string value)
    {
        if (_sent) throw new InvalidOperationException("the request was already sent");
        ArgumentException.ThrowIfNullOrEmpty(name);
        _headers.Add(new(name, value ?? ""));
    }

    /// <summary>A header of the response by name (without case); null when it has none.</summary>
    public string? GetResponseHeader(string name)
    {
        if (_responseHeaders is not null && _responseHeaders.TryGetValues(name, out var values)) return string.Join(", ", values);
        if (_contentHeaders is not null && _contentHeaders.TryGetValues(name, out values)) return string.Join(", ", values);
        return null;
    }

    /// <summary>
    /// Starts the request; <paramref name="done"/> runs on the main thread when it completed, also when it
    /// failed. A request is sent once.
    /// </summary>
    public WebRequest Send(Action<WebRequest>? done = null)
    {
        if (_sent) throw new InvalidOperationException("the request was already sent");
        _sent = true;
        var runtime = EngineRuntime.Current ?? throw new InvalidOperationException("a web request is sent from the thread of an engine instance");
        if (done is not null) Completed += _ => done(this);
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Fail($"\"{Url}\" is not an http or https address");
            return this;
        }
        _runtime = runtime;
        runtime.WebRequestsInFlight.Add(this);
        ReportProgress(0.1f);
        _ = Task.Run(() => RunAsync(uri, runtime));
        return this;
    }

    private WebRequest WithBody(byte[] body, string contentType)
    {
        _body = body;
        _contentType = contentType;
        return this;
    }

    private async Task RunAsync(Uri uri, EngineRuntime runtime)
    {
        string? error;
        int code = 0;
        byte[] bytes = [];
        HttpResponseHeaders? headers = null;
        HttpContentHeaders? contentHeaders = null;
        var handler = CertificateHandler;
        try
        {
            using var http = new SocketsHttpHandler();
            if (handler is not null)
                http.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
                    certificate is not null && handler.ValidateCertificate(certificate.GetRawCertData(), errors == SslPolicyErrors.None);
            using var client = new HttpClient(runtime.HttpHandlerWrap?.Invoke(http) ?? http) { Timeout = Timeout > 0 ? TimeSpan.FromSeconds(Timeout) : System.Threading.Timeout.InfiniteTimeSpan };
            using var message = new HttpRequestMessage(new HttpMethod(Method), uri);
            if (_body is not null)
            {
                message.Content = new ByteArrayContent(_body);
                message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(_contentType!);
            }
            foreach (var (name, value) in _headers)
                if (!message.Headers.TryAddWithoutValidation(name, value))
                    message.Content?.Headers.TryAddWithoutValidation(name, value);
            using var response = await client.SendAsync(message).ConfigureAwait(false);
            code = (int)response.StatusCode;
            bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            headers = response.Headers;
            contentHeaders = response.Content.Headers;
            error = code >= 400 ? $"HTTP {code} {response.ReasonPhrase}" : null;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException or FormatException)
        {
            error = Describe(e);
        }
        runtime.Post(() =>
        {
            runtime.WebRequestsInFlight.Remove(this);
            if (IsDone) return;
            ResponseCode = code;
            Bytes = bytes;
            _responseHeaders = headers;
            _contentHeaders = contentHeaders;
            runtime.OnWebRequestCompleted(this, error);
            if (error is null) Complete();
            else Fail(error);
        });
    }

    /// <summary>
    /// Gives up on the answer of a sent request: it completes at once with the error "aborted" and
    /// none of its completion handlers runs, now or when the answer comes. Nothing for a request that
    /// is done or was not sent.
    /// </summary>
    public void Abort()
    {
        if (IsDone || !_sent) return;
        _runtime?.WebRequestsInFlight.Remove(this);
        DropHandlers();
        Fail("aborted");
    }

    /// <summary>Aborts every request sent on <paramref name="runtime"/> and not answered yet; returns how many.</summary>
    public static int AbortAll(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var inFlight = runtime.WebRequestsInFlight.ToArray();
        foreach (var request in inFlight) request.Abort();
        return inFlight.Length;
    }

    private string Describe(Exception e)
    {
        if (e is TaskCanceledException) return $"the request to {Url} timed out";
        var inner = e;
        while (inner.InnerException is not null) inner = inner.InnerException;
        return inner == e ? e.Message : $"{e.Message} ({inner.Message})";
    }
}
