/*
 * Runs web requests against a small HTTP server on the loopback address, so the real socket path
 * is exercised without an outside host. A test starts ServeOne in the background, sends a request
 * and lets Finish step the headless engine until the request is done. The server echoes what it
 * received, which lets a test check the outgoing request through the response text. Other tests
 * cover requests that end without an answer: bad addresses, a closed port and an abort.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Web;
using WebRequest = Engine.Web.WebRequest;

namespace Engine.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which is known once the listener has started; Url
    /// therefore reads it from LocalEndpoint.
    /// </summary>
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly HeadlessRunner _runner = new(new EngineOptions { EchoLogToConsole = false });

    public WebRequestTests() => _listener.Start();

    public void Dispose()
    {
        _listener.Stop();
        _runner.Dispose();
    }

    string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    /// <summary>Answers one request: its method, path, "X-Seat" header and body echoed back, with the status the path names.</summary>
    Task ServeOne() => Task.Run(async () =>
    {
        using var client = await _listener.AcceptTcpClientAsync();
        using var stream = client.GetStream();
        var received = new List<byte>();
        var buffer = new byte[4096];
        int headerEnd, length = 0;
        // TCP may deliver a request in pieces, so reading goes on until the blank line after the
        // headers and the announced number of body bytes have arrived.
        while (true)
        {
            int n = await stream.ReadAsync(buffer);
            // A read of zero bytes means the client closed the connection; the task then ends
            // without an answer.
            if (n == 0) return;
            received.AddRange(buffer.AsSpan(0, n).ToArray());
            var text = Encoding.UTF8.GetString(received.ToArray());
            headerEnd = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (headerEnd < 0) continue;
            var lengthLine = text[..headerEnd].Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
            length = lengthLine is null ? 0 : int.Parse(lengthLine.Split(':')[1].Trim());
            // The count is in bytes, as Content-Length is: "name=小明" is 7 characters but 11 bytes.
            // The 4 is the blank line's "\r\n\r\n".
            if (received.Count >= headerEnd + 4 + length) break;
        }
        var all = Encoding.UTF8.GetString(received.ToArray());
        var head = all[..headerEnd].Split("\r\n");
        var seat = head.FirstOrDefault(l => l.StartsWith("X-Seat:", StringComparison.OrdinalIgnoreCase))?.Split(':', 2)[1].Trim();
        var request = head[0].Split(' ');
        // Without an X-Seat header the seat is null and adds nothing, leaving two spaces in a row.
        var body = Encoding.UTF8.GetBytes($"{request[0]} {request[1]} {seat} {all[(headerEnd + 4)..]}");
        var status = request[1] == "/missing" ? "404 Not Found" : "200 OK";
        // Content-Length is taken from the encoded bytes; the login answer is 21 characters but 25
        // bytes.
        var answer = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {body.Length}\r\nX-Table: 7\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(answer.Concat(body).ToArray());
    });

    /// <summary>
    /// Steps the engine on the test's own thread until the request is done. Waiting for the server
    /// afterwards also rethrows an exception from its task, so a server failure fails the test.
    /// </summary>
    WebRequest Finish(WebRequest request, Task server)
    {
        _runner.StepUntilReal(() => request.IsDone, TimeSpan.FromSeconds(30));
        server.Wait(TimeSpan.FromSeconds(30));
        return request;
    }

    [Fact]
    public void APostCarriesItsHeadersAndBodyAndCompletesOnTheMainThread()
    {
        var server = ServeOne();
        var request = WebRequest.Post(Url("/login"), "name=小明");
        request.SetRequestHeader("X-Seat", "3");
        int? thread = null;
        // The handler notes its thread, which must be the one stepping the runner and not a pool
        // thread of the network code.
        request.Send(r => thread = Environment.CurrentManagedThreadId);
        Finish(request, server);

        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("POST /login 3 name=小明", request.Text);
        // The server sends "X-Table"; asking in lower case shows that header names match
        // regardless of case.
        Assert.Equal("7", request.GetResponseHeader("x-table"));
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        // A request can be sent once; a second Send throws even after completion.
        Assert.Throws<InvalidOperationException>(() => request.Send());
    }

    [Fact]
    public void AnErrorStatusFailsTheRequestAndKeepsTheBody()
    {
        var server = ServeOne();
        var request = Finish(WebRequest.Get(Url("/missing")).Send(), server);
        Assert.Equal("HTTP 404 Not Found", request.Error);
        Assert.Equal(404, request.ResponseCode);
        // Compares just the start, since the empty seat and body leave trailing spaces.
        Assert.StartsWith("GET /missing", request.Text);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file", "not an http or https address")]
    [InlineData("no address", "not an http or https address")]
    public void AnAddressThatIsNotHttpFailsAtOnce(string url, string message)
    {
        var request = new WebRequest(url).Send();
        // No step has run between Send and this check, so the address is rejected inside Send
        // itself.
        Assert.True(request.IsDone);
        Assert.Contains(message, request.Error);
    }

    [Fact]
    public void ANetworkFailureLeavesNoStatus()
    {
        // A port that was just free: nothing listens there now.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        // The port has to be read while the probe is still listening.
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var request = WebRequest.Get($"http://127.0.0.1:{port}/").Send();
        _runner.StepUntilReal(() => request.IsDone, TimeSpan.FromSeconds(30));
        Assert.NotNull(request.Error);
        // No response arrived, so the code stays 0, unlike the 404 case, where an error comes with
        // a status.
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public void AnAbortedRequestCompletesAtOnceWithAbortedAndNoHandlerRunsWhenTheAnswerComes()
    {
        var server = ServeOne();
        var ran = 0;
        var request = WebRequest.Get(Url("/seat")).Send(_ => ran++);
        var other = WebRequest.Get(Url("/other"));
        other.Completed += _ => ran++;

        // Counts the sent request but not the other one, which was created and never sent.
        Assert.Equal(1, WebRequest.AbortAll(_runner.Runtime));
        other.Abort();   // not sent: it stays as it is
        Assert.True(request.IsDone);
        Assert.Equal("aborted", request.Error);
        Assert.False(other.IsDone);
        // IsCompleted is also true of a failed task, so a server write broken by the abort does
        // not fail the test here.
        _runner.StepUntilReal(() => server.IsCompleted, TimeSpan.FromSeconds(30));
        // Ten further steps with short pauses give a late answer the chance to run a handler,
        // which would raise the count.
        for (var i = 0; i < 10; i++)
        {
            _runner.Step();
            Thread.Sleep(5);
        }

        Assert.Equal(0, ran);
        Assert.Equal("aborted", request.Error);
        // The aborted request is no longer pending, so a second sweep finds nothing.
        Assert.Equal(0, WebRequest.AbortAll(_runner.Runtime));
    }
}
