using System.Diagnostics;
using Host.Tests.Infrastructure;
using NetConditions;

namespace Host.Tests.Netbridge;

/// <summary>A hall session under network conditions: its clients connect through them from the first connect on, and its web requests go through them.</summary>
public sealed class NetConditionsTests : IDisposable
{
    readonly NetHarness _net = new();

    public void Dispose() => _net.Dispose();

    [Fact]
    public void ClientsPlayThroughTheProfileAndFollowItsSwitches()
    {
        var server = _net.Server();
        var conditions = new NetworkConditions(NetProfile.Parse("latency=300ms"), seed: 5);
        _net.Host.Session.Network = conditions;
        _net.Do($"Net.start('t', '{NetHarness.Address(server)}')");
        _net.Until("Net.count(Net.events, 'OnOpen') == 1");

        _net.Do("Net.lag('t')");
        _net.Until("#Net.lags == 1");
        Assert.InRange(Convert.ToInt32(_net.Do("return Net.lags[1]")[0]), 290, 10_000);

        // Offline cuts the connection and refuses the reconnects; back online, the client is in again.
        conditions.Profile = NetProfile.Parse("offline");
        _net.Until("Net.count(Net.events, 'OnClose') == 1");
        conditions.Profile = NetProfile.None;
        _net.Until("Net.count(Net.events, 'OnOpen') == 2");
        _net.Do("Net.request('t', '\\1hi')");
        _net.Until("#Net.answers == 1");
        Assert.Equal("0|hi", _net.Answers);
    }

    [Fact]
    public void WebRequestsGoThroughTheConditions()
    {
        _net.Host.Session.Network = new NetworkConditions(NetProfile.Parse("offline"), seed: 1);
        var request = Engine.Web.WebRequest.Get("http://127.0.0.1:9/").Send();
        _net.Until(() => request.IsDone);
        Assert.Contains("offline", request.Error);
    }
}
