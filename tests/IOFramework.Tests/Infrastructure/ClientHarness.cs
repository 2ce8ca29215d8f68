using System.Net;
using System.Net.Sockets;
using ioframework;

namespace IOFramework.Tests.Infrastructure;

/// <summary>A client driven the way the host drives it: started on a thread of its own, stopped from the loop.</summary>
public sealed class ClientHarness : IDisposable
{
    public ClientHarness(string host, int port, Action<Client.Config>? configure = null)
    {
        TestLoop.EnsureStarted();
        var config = new Client.Config
        {
            Host = host,
            Port = port,
            ReconnectDelay = 20,
            KeepAliveInterval = 10_000,
            Dispatcher = Dispatcher,
        };
        configure?.Invoke(config);
        Client = new Client(config);
    }

    public Client Client { get; }
    public RecordingDispatcher Dispatcher { get; } = new();

    public void StartOnThread()
    {
        var thread = new Thread(Client.Start);
        thread.Start();
        Assert.True(thread.Join(TestLoop.Timeout));
    }

    public void Stop() => TestLoop.Run(Client.Stop);

    public void Dispose()
    {
        Stop();
        TestLoop.Settle();
    }

    /// <summary>A loopback port with nothing listening on it.</summary>
    public static int ClosedPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }
}
