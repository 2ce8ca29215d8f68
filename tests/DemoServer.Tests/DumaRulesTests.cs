/*
 * Checks a blackjack-style table by playing whole rounds through DumaGame.Act, which moves chips
 * in and out of a balance the caller passes by reference. Rule tests stack the deck through Table,
 * so each outcome can be worked out by hand from the listed ranks. The two theories take rows
 * pairing a deck or set-up with the expected result; the last test uses seeded random decks
 * instead.
 */
using DemoServer.Hall;
using DemoServer.Protocol;

namespace DemoServer.Tests;

public class DumaRulesTests
{
    // Cards in the order they are drawn: player, dealer, player, dealer, then hits and the dealer's draws.
    static DumaGame Table(params int[] ranks) =>
        new(() => ranks.Select((r, i) => new Card { Rank = r, Suit = i % 4 }).ToList());

    /// <summary>
    /// Empty text is handled apart because Split would return one empty string, which Enum.Parse
    /// rejects with an exception.
    /// </summary>
    static DumaAction[] Actions(string text) =>
        text.Length == 0 ? [] : text.Split(' ').Select(a => Enum.Parse<DumaAction>(a, ignoreCase: true)).ToArray();

    /// <summary>
    /// The payout includes the returned stake: a natural on 100 pays 250, so 1000 - 100 + 250 =
    /// 1150. A double stakes 200 and pays 400, ending at 1200. In the ace row the player goes from
    /// soft 17 (1, 6) to 16 with the 9, then 19 with the 3, against the dealer's 17.
    /// </summary>
    public static TheoryData<string, int[], string, DumaOutcome, long, long> Rounds => new()
    {
        // row, deck, actions after the deal, outcome, payout, balance after (1000 to start, bet 100)
        { "higher total wins", [10, 10, 9, 7], "stand", DumaOutcome.Win, 200, 1100 },
        { "lower total loses", [10, 10, 7, 9], "stand", DumaOutcome.Lose, 0, 900 },
        { "equal totals push", [10, 10, 8, 8], "stand", DumaOutcome.Push, 100, 1000 },
        { "a natural pays 3 to 2 at the deal", [1, 10, 13, 9], "", DumaOutcome.Blackjack, 250, 1150 },
        { "two naturals push", [1, 1, 12, 13], "", DumaOutcome.Push, 100, 1000 },
        { "the dealer's natural beats 20", [10, 1, 10, 11], "", DumaOutcome.Lose, 0, 900 },
        { "a hit over 21 busts", [10, 10, 6, 7, 13], "hit", DumaOutcome.Bust, 0, 900 },
        { "the dealer draws to 17 and busts", [10, 10, 8, 6, 9], "stand", DumaOutcome.DealerBust, 200, 1100 },
        { "the dealer stands on a soft 17", [10, 1, 8, 6], "stand", DumaOutcome.Win, 200, 1100 },
        { "an ace counts 1 once 11 would bust", [1, 10, 6, 7, 9, 3], "hit hit stand", DumaOutcome.Win, 200, 1100 },
        { "a double takes one card and stands", [5, 10, 6, 7, 10], "double", DumaOutcome.Win, 400, 1200 },
        { "a hit to 21 stands by itself", [10, 10, 5, 8, 6], "hit", DumaOutcome.Win, 200, 1100 },
    };

    [Theory]
    [MemberData(nameof(Rounds))]
    public void RoundsSettleByTheRules(string row, int[] deck, string actions, DumaOutcome outcome, long payout, long balanceAfter)
    {
        var table = Table(deck);
        long balance = 1000;
        Assert.Equal(DumaRefusal.None, table.Act(DumaAction.Deal, 100, ref balance));
        foreach (var action in Actions(actions))
            Assert.Equal(DumaRefusal.None, table.Act(action, 0, ref balance));

        // Passing the row name makes a failure say which case did not settle.
        Assert.True(table.State == DumaState.Settled, row);
        Assert.Equal((outcome, payout, balanceAfter), (table.Outcome, table.Payout, balance));
        var view = table.View(balance);
        Assert.False(view.DealerHidden);
        Assert.Equal(DumaGame.Total(table.DealerCards), view.DealerTotal);
    }

    /// <summary>
    /// In the double without chips, the deal's bet of 100 empties the balance, leaving nothing to
    /// match the stake.
    /// </summary>
    public static TheoryData<string, string, long, long, DumaRefusal> Refusals => new()
    {
        // row, actions before, bet of the refused action, balance, refusal
        { "hit before a deal", "", 0, 1000, DumaRefusal.OutOfTurn },
        { "a deal during the player's turn", "deal", 100, 1000, DumaRefusal.OutOfTurn },
        { "nothing on the table", "", 0, 1000, DumaRefusal.BadBet },
        { "more than the table takes", "", DumaGame.MaxBet + 1, 1_000_000, DumaRefusal.BadBet },
        { "more than the balance", "", 1001, 1000, DumaRefusal.NotEnoughChips },
        { "a double after a hit", "deal hit", 0, 1000, DumaRefusal.CannotDouble },
        { "a double without the chips", "deal", 0, 100, DumaRefusal.NotEnoughChips },
        { "an action the table does not know", "", 0, 1000, DumaRefusal.UnknownAction },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void WrongActionsAreRefusedAndChangeNothing(string row, string before, long bet, long startBalance, DumaRefusal refusal)
    {
        // Low cards keep the turn open: the player holds 5 after the deal and 7 after one hit, and
        // the dealer's 17 is no natural.
        var table = Table(2, 10, 3, 7, 2, 2, 2, 2);
        long balance = startBalance;
        foreach (var action in Actions(before))
            table.Act(action, 100, ref balance);
        // Taken after the set-up actions, so the comparison below sees only what the refused
        // action changed.
        var state = (table.State, table.Bet, table.PlayerCards.Count, balance);

        // The action is chosen by row text, so a row renamed only in the data falls through to
        // Deal.
        var refused = row switch
        {
            "hit before a deal" => DumaAction.Hit,
            "a double after a hit" or "a double without the chips" => DumaAction.Double,
            "an action the table does not know" => (DumaAction)99,
            _ => DumaAction.Deal,
        };
        Assert.Equal(refusal, table.Act(refused, bet, ref balance));
        Assert.Equal(state, (table.State, table.Bet, table.PlayerCards.Count, balance));
    }

    [Fact]
    public void TheDealersSecondCardStaysHiddenDuringThePlayersTurn()
    {
        // Neither side has a natural, so the round stays open with the dealer's 8 hidden and only
        // the 9 counted.
        var table = Table(10, 9, 6, 8);
        long balance = 1000;
        table.Act(DumaAction.Deal, 50, ref balance);

        var view = table.View(balance);
        Assert.True(view.DealerHidden);
        Assert.Equal([9], view.Dealer.Select(c => c.Rank));
        Assert.Equal((16, 9, 950L), (view.PlayerTotal, view.DealerTotal, view.Balance));
    }

    [Fact]
    public void ASeedPlaysTheSameRoundsAgain()
    {
        static string Play(int seed)
        {
            var table = new DumaGame(new Random(seed));
            long balance = 1000;
            var hands = new List<string>();
            for (int round = 0; round < 5; round++)
            {
                table.Act(DumaAction.Deal, 10, ref balance);
                // A natural settles the round at the deal, leaving no turn to stand in.
                if (table.State == DumaState.PlayerTurn) table.Act(DumaAction.Stand, 0, ref balance);
                hands.Add(string.Join(",", table.PlayerCards.Select(c => c.Rank)) + "/" + table.Outcome);
            }
            return string.Join(" ", hands) + " " + balance;
        }

        Assert.Equal(Play(7), Play(7));
        // Different seeds need not give different hands in general; this holds for the pair 7 and
        // 8 over five rounds.
        Assert.NotEqual(Play(7), Play(8));
    }
}
