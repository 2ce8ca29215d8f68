/*
 * Drives one session to a server on loopback from a test's own thread, with blocking calls. Work
 * on the session is handed to the static network loop through OnLoop, and the test thread then
 * waits in Request for the answer or polls the recorded pushes in WaitFor. The client is its own
 * session's dispatcher, so pushes and the close arrive through the IDispatcher methods. The loop
 * is shared across the process and is started once, by whichever caller reaches EnsureLoop first.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using DemoServer.Hall;
using DemoServer.Protocol;
using Google.Protobuf;
using ioframework;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace DemoServer.Tests;

/// <summary>A hall player on loopback: one session to the server, its pushes recorded as they arrive.</summary>
internal sealed class HallClient : IDisposable, IDispatcher
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);
    static readonly object Gate = new();
    static bool s_loopStarted;

    readonly Session _session;

    public HallClient(int port)
    {
        EnsureLoop();
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect(IPAddress.Loopback, port);
        _session = new Session(socket, 0, this);
        OnLoop(_session.Start);
    }

    public ConcurrentQueue<Push> Pushes { get; } = new();

    public bool Closed { get; private set; }

    public static void EnsureLoop()
    {
        lock (Gate)
        {
            if (s_loopStarted) return;
            // A background thread does not keep the test process alive, which matters because this
            // class never stops the loop.
            new Thread(Loop.Ins.Run) { IsBackground = true, Name = "network loop" }.Start();
            s_loopStarted = true;
        }
    }

    /// <summary>Sends a request on <paramref name="route"/> and waits for the answer.</summary>
    public (ushort Err, byte[] Data) Request(byte route, IMessage message) => Request([route, .. message.ToByteArray()]);

    /// <summary>
    /// The first byte is the route, so [Routes.Echo] alone is a request with an empty body.
    /// </summary>
    public (ushort Err, byte[] Data) Request(byte[] payload)
    {
        // Continuations run elsewhere, not inside the SetResult call that delivers the answer.
        var answer = new TaskCompletionSource<Result>(TaskCreationOptions.RunContinuationsAsynchronously);
        OnLoop(() => _session.Request(payload, answer.SetResult));
        Assert.True(answer.Task.Wait(Timeout), "no answer in time");
        // Missing data becomes an empty array, which protobuf parses as a message with default
        // values.
        return (answer.Task.Result.Err, answer.Task.Result.Data ?? []);
    }

    public T Ask<T>(byte route, IMessage message, MessageParser<T> parser) where T : IMessage<T>
    {
        var (err, data) = Request(route, message);
        Assert.Equal(0, err);
        return parser.ParseFrom(data);
    }

    public LoginReply Login(string name) => Ask(HallRoutes.Login, new LoginRequest { Name = name }, LoginReply.Parser);

    public void Sub(string subject) => OnLoop(() => _session.Sub(subject));

    /// <summary>Waits until a push matches; false when none came in time.</summary>
    public bool WaitFor(Func<Push, bool> match)
    {
        var deadline = DateTime.UtcNow + Timeout;
        while (DateTime.UtcNow < deadline)
        {
            // Earlier pushes stay in the queue and are searched again, so a match may have arrived
            // before this call.
            if (Pushes.Any(match)) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    public void Dispose() => _session.Close(SessionCloseReason.Stop);

    static void OnLoop(Action action) => Loop.Ins.Perform(action);

    void IDispatcher.OnPush(Session session, byte[] data) => Pushes.Enqueue(Push.Parser.ParseFrom(data));

    void IDispatcher.OnRequest(Session session, byte[] data, Action<Result> reply) => reply(NetError.NoHandler);

    void IDispatcher.OnClose(Session session, SessionCloseReason reason) => Closed = true;

    void IDispatcher.OnOpen(Session session)
    {
    }

    void IDispatcher.OnError(string message)
    {
    }
}
