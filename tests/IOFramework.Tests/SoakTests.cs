/*
 * Sends 20,000 numbered echo requests through a client that keeps reconnecting while the server
 * drops it, and checks that each request is answered once, with its own number or with an error.
 * Driver.Pump tops up the window; each answer frees a place in OnAnswer and calls Pump again, and
 * OnOpen resumes it on a new session. The driver's counters belong to the loop thread, and the
 * test thread polls only Answered while the run goes on.
 */
using System.Buffers.Binary;
using DemoServer;
using ioframework;
using IOFramework.Tests.Infrastructure;

namespace IOFramework.Tests;

public class SoakTests
{
    private const int Total = 20_000;
    private const int Window = 64;

    public SoakTests() => TestLoop.EnsureStarted();

    /// <summary>Keeps a window of requests in flight on whatever session is open; loop thread only.</summary>
    private sealed class Driver : DefaultDispatcher
    {
        public Client? Client;
        public readonly int[] Calls = new int[Total];
        public readonly Dictionary<ushort, int> Outcomes = new();
        public int Mismatches;
        public int Answered;
        private int _issued;
        private int _inFlight;

        public override void OnOpen(Session session) => Pump();

        public override void OnClose(Session session, SessionCloseReason reason)
        {
        }

        public override void OnPush(Session session, byte[] data)
        {
        }

        private void Pump()
        {
            var session = Client?.Session;
            while (session is { IsClosed: false } && _inFlight < Window && _issued < Total)
            {
                // Both counters change before Request is called, because a request may be answered
                // inside that call and so enter Pump again through OnAnswer.
                int index = _issued++;
                _inFlight++;
                var payload = new byte[5];
                payload[0] = Routes.Echo;
                BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(1), index);
                session.Request(payload, result => OnAnswer(index, result));
            }
        }

        private void OnAnswer(int index, Result result)
        {
            Calls[index]++;
            Outcomes[result.Err] = Outcomes.GetValueOrDefault(result.Err) + 1;
            // The data is read only on success, since a failed request need not have any. The echo
            // comes back without the route byte, so the number starts at offset 0.
            if (result.Err == 0 && BinaryPrimitives.ReadInt32LittleEndian(result.Data) != index)
                Mismatches++;
            _inFlight--;
            // Only the loop thread writes, so adding one this way loses nothing; the volatile
            // write is for the polling test thread.
            Volatile.Write(ref Answered, Answered + 1);
            Pump();
        }
    }

    [Fact]
    public void EveryRequestIsAnsweredExactlyOnceWhileThePeerKeepsDropping()
    {
        using var server = new GameServer { DropEvery = 1000 };
        server.Start();
        var driver = new Driver();
        var client = new Client(new Client.Config
        {
            Host = "127.0.0.1",
            Port = server.Port,
            ReconnectDelay = 5,
            Dispatcher = driver,
        });
        driver.Client = client;

        var starter = new Thread(client.Start);
        starter.Start();
        bool finished = Wait.Until(() => Volatile.Read(ref driver.Answered) >= Total, 30_000);
        TestLoop.Run(client.Stop);
        // Late duplicates get their chance to arrive before the calls are counted: a lost answer
        // would show as 0, a doubled one as 2.
        TestLoop.Settle();

        Assert.True(finished, $"only {driver.Answered} of {Total} answered");
        TestLoop.Run(() =>
        {
            Assert.All(driver.Calls, calls => Assert.Equal(1, calls));
            Assert.Equal(0, driver.Mismatches);
            Assert.Subset(new HashSet<ushort> { 0, (ushort)NetError.Write, (ushort)NetError.SessionClosed }, driver.Outcomes.Keys.ToHashSet());
            // The server drops after every 1000 answers, so most requests succeed and some are cut off.
            Assert.InRange(driver.Outcomes[0], Total / 2, Total);
            Assert.True(driver.Outcomes.ContainsKey((ushort)NetError.SessionClosed));
        });
    }
}
