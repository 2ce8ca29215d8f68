/*
 * Checks the hall's login, chat, jackpot, online count and DUMA through real connections, with
 * HallClient as the player. xunit builds a new instance for each test case, so each one gets its
 * own server and hall and no player or balance carries over. The constructor starts the network
 * loop, attaches the hall to the server and only then starts the server; Dispose stops the ticker
 * before the server. Answers come back from requests directly, while pushes arrive in their own
 * time and are awaited with WaitFor.
 */
using DemoServer.Hall;
using DemoServer.Protocol;
using Google.Protobuf;

namespace DemoServer.Tests;

/// <summary>The hall on a real server over loopback, as the hall's scripts use it.</summary>
public sealed class HallServiceTests : IDisposable
{
    readonly GameServer _server;
    readonly HallService _hall;

    public HallServiceTests()
    {
        HallClient.EnsureLoop();
        _server = new GameServer();
        // The hall receives the server before Start, so it is in place when the first client
        // connects. The fixed seed gives each run the same starting point.
        _hall = new HallService(_server, seed: 7);
        _server.Start();
    }

    public void Dispose()
    {
        // This also runs after tests that never started the ticker, so StopTicker has to accept
        // that.
        _hall.StopTicker();
        _server.Dispose();
    }

    [Fact]
    public void ANameLogsInAndItsTokenResumesThePlayerWithItsChips()
    {
        using var first = new HallClient(_server.Port);
        var login = first.Login("ada");
        Assert.Equal(("ada", HallService.OpeningBalance, 1), (login.Name, login.Balance, login.Online));
        Assert.Matches("^[0-9a-f]{32}$", login.Token);
        // The deal moves the balance away from its opening value, so the comparison below shows
        // that the chips were kept and not handed out afresh.
        var dealt = first.Ask(HallRoutes.Duma, new DumaRequest { Action = DumaAction.Deal, Bet = 100 }, DumaTable.Parser);

        using var second = new HallClient(_server.Port);
        var resumed = second.Ask(HallRoutes.Login, new LoginRequest { Token = login.Token }, LoginReply.Parser);
        Assert.Equal(("ada", login.Token), (resumed.Name, resumed.Token));
        Assert.Equal(dealt.Balance, resumed.Balance);
        // The first client is still connected, so one player on two connections counts as 2.
        Assert.Equal(2, resumed.Online);
    }

    /// <summary>
    /// Each row holds a label, the route, the body without its route byte, and the expected error.
    /// The row with the token "nope" shows that an unknown token does not log in without a name.
    /// </summary>
    public static TheoryData<string, byte, byte[], ushort> Refusals => new()
    {
        { "not a message", HallRoutes.Login, [0xFF, 0xFF, 0xFF], HallErrors.BadMessage },
        { "an empty name and no token", HallRoutes.Login, new LoginRequest { Token = "nope" }.ToByteArray(), HallErrors.BadLogin },
        { "a name that is too long", HallRoutes.Login, new LoginRequest { Name = new string('n', 17) }.ToByteArray(), HallErrors.BadLogin },
        { "chat before login", HallRoutes.Chat, new ChatSay { Text = "hi" }.ToByteArray(), HallErrors.NotLoggedIn },
        { "DUMA before login", HallRoutes.Duma, new DumaRequest { Action = DumaAction.Deal, Bet = 5 }.ToByteArray(), HallErrors.NotLoggedIn },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void WrongRequestsGetTheirErrorAndTheConnectionStays(string row, byte route, byte[] body, ushort error)
    {
        using var client = new HallClient(_server.Port);
        Assert.Equal(error, client.Request([route, .. body]).Err);
        // An echo answered on the same connection proves that the refusal did not end it.
        Assert.Equal(0, client.Request([Routes.Echo, 1]).Err);
        Assert.False(client.Closed, row);
    }

    [Fact]
    public void OutOfTurnActionsAndBadChatLinesAreRefusedAfterLogin()
    {
        using var client = new HallClient(_server.Port);
        client.Login("bo");
        Assert.Equal(HallErrors.OutOfTurn, client.Request(HallRoutes.Duma, new DumaRequest { Action = DumaAction.Stand }).Err);
        // Bet is left out, so it has the protobuf default of 0, which is refused as a bad bet and
        // not as a lack of chips.
        Assert.Equal(HallErrors.BadBet, client.Request(HallRoutes.Duma, new DumaRequest { Action = DumaAction.Deal }).Err);
        Assert.Equal(HallErrors.NotEnoughChips, client.Request(HallRoutes.Duma, new DumaRequest { Action = DumaAction.Deal, Bet = 5000 }).Err);
        Assert.Equal(HallErrors.BadChatLine, client.Request(HallRoutes.Chat, new ChatSay { Text = "   " }).Err);
        Assert.Equal(HallErrors.BadChatLine, client.Request(HallRoutes.Chat, new ChatSay { Text = new string('x', 201) }).Err);
    }

    [Fact]
    public void ChatLinesReachEverySubscriberAndANewSubscriberGetsTheHistory()
    {
        using var ada = new HallClient(_server.Port);
        using var bo = new HallClient(_server.Port);
        ada.Login("ada");
        bo.Login("bo");
        ada.Sub(HallSubjects.Chat);
        bo.Sub(HallSubjects.Chat);
        // A subscription is a one-way message; a request after it shows the server has read it.
        ada.Request([Routes.Echo]);
        bo.Request([Routes.Echo]);

        // The two leading spaces and the trailing one are trimmed by the hall; the spaces between
        // the words stay.
        var said = ada.Ask(HallRoutes.Chat, new ChatSay { Text = "  你好 hello 😀 " }, ChatLine.Parser);
        Assert.Equal(("ada", "你好 hello 😀"), (said.Name, said.Text));
        // The subject is tested first because Chat is null on a push of another kind, and && then
        // skips the rest.
        Assert.True(bo.WaitFor(p => p.Subject == HallSubjects.Chat && p.Chat.Text == "你好 hello 😀" && p.Chat.Name == "ada"));
        Assert.True(ada.WaitFor(p => p.Subject == HallSubjects.Chat && p.Chat.Name == "ada"));

        using var late = new HallClient(_server.Port);
        // This client never logs in and connects after the line was said, so the line can only
        // reach it as history, and a subscription alone is enough to get it.
        late.Sub(HallSubjects.Chat);
        Assert.True(late.WaitFor(p => p.Chat?.Text == "你好 hello 😀"));
    }

    [Fact]
    public void TheJackpotMovesForItsSubscribersAndTheOnlineCountFollowsLogins()
    {
        using var watcher = new HallClient(_server.Port);
        watcher.Sub(HallSubjects.Jackpot);
        watcher.Sub(HallSubjects.Online);
        // Subscribing brings the current count at once. It is 0 because the watcher is connected
        // but not logged in.
        Assert.True(watcher.WaitFor(p => p.Subject == HallSubjects.Online && p.Online.Count == 0));
        _hall.StartTicker(period: 20);
        Assert.True(watcher.WaitFor(p => p.Subject == HallSubjects.Jackpot && p.Jackpot.Amount > 1_000_000));
        var amounts = watcher.Pushes.Where(p => p.Subject == HallSubjects.Jackpot).Select(p => p.Jackpot.Amount).ToList();
        // Sorting leaves the list unchanged only if no amount is lower than the one before it;
        // equal neighbours pass.
        Assert.Equal(amounts.Order(), amounts);

        // Declared without using, because closing this connection is a step of the test: the count
        // must fall from 1 back to 0.
        var player = new HallClient(_server.Port);
        player.Login("cy");
        Assert.True(watcher.WaitFor(p => p.Subject == HallSubjects.Online && p.Online.Count == 1));
        player.Dispose();
        Assert.True(watcher.WaitFor(p => p.Subject == HallSubjects.Online && p.Online.Count == 0 && p != watcher.Pushes.First()));
    }

    [Fact]
    public void ARoundSettlesTheBalanceAndPushesTheResult()
    {
        using var client = new HallClient(_server.Port);
        var start = client.Login("dee").Balance;
        var table = client.Ask(HallRoutes.Duma, new DumaRequest { Action = DumaAction.Deal, Bet = 100 }, DumaTable.Parser);
        Assert.Equal(start - 100, table.Balance);
        // A deal can settle at once, and then there is no turn left to stand on.
        if (table.State == DumaState.PlayerTurn)
            table = client.Ask(HallRoutes.Duma, new DumaRequest { Action = DumaAction.Stand }, DumaTable.Parser);

        Assert.Equal(DumaState.Settled, table.State);
        // The stake left the balance at the deal and the payout includes it: a payout of 200 ends
        // at start + 100, a payout of 0 at start - 100.
        Assert.Equal(start - 100 + table.Payout, table.Balance);
        // Equals on protobuf messages compares field by field, so the push must carry the same
        // table as the answer.
        Assert.True(client.WaitFor(p => p.Subject == HallSubjects.Duma && p.Duma.Equals(table)));
        var again = client.Login("dee");
        Assert.Equal(table.Balance, again.Balance);
    }
}
