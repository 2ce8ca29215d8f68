using DemoServer.Protocol;

namespace DemoServer.Hall;

/// <summary>Why a DUMA action was refused; the number travels as the response's error number.</summary>
public enum DumaRefusal : ushort
{
    None = 0,
    /// <summary>DEAL while a round is under way, or HIT, STAND, DOUBLE outside the player's turn.</summary>
    OutOfTurn = HallErrors.OutOfTurn,
    /// <summary>A bet of nothing, or more than the table allows.</summary>
    BadBet = HallErrors.BadBet,
    /// <summary>The balance cannot cover the bet (or its doubling).</summary>
    NotEnoughChips = HallErrors.NotEnoughChips,
    /// <summary>DOUBLE after the first two cards.</summary>
    CannotDouble = HallErrors.CannotDouble,
    /// <summary>An action the table does not know.</summary>
    UnknownAction = HallErrors.UnknownAction,
}

/// <summary>
/// One player's DUMA table against the dealer: a fresh shuffled deck each round, the dealer drawing
/// to 17 and standing on every 17, a natural paying 3 to 2, a double taking one card and standing.
/// The shuffles come from the generator it is given, so a seed fixes every round.
/// </summary>
public sealed class DumaGame
{
    /// <summary>The largest bet a table takes.</summary>
    public const long MaxBet = 10_000;

    // Makes each round's deck, in the order its cards are drawn.
    private readonly Func<IEnumerable<Card>> _newDeck;
    // The cards left, the next one to draw last.
    private readonly List<Card> _deck = new(52);
    private readonly List<Card> _player = new();
    private readonly List<Card> _dealer = new();

    public DumaGame(Random random) => _newDeck = () => Shuffled(random);

    /// <summary>A table whose rounds draw the cards <paramref name="newDeck"/> gives, in its order.</summary>
    internal DumaGame(Func<IEnumerable<Card>> newDeck) => _newDeck = newDeck;

    public DumaState State { get; private set; } = DumaState.Idle;
    public long Bet { get; private set; }
    public DumaOutcome Outcome { get; private set; }
    public long Payout { get; private set; }
    public IReadOnlyList<Card> PlayerCards => _player;
    public IReadOnlyList<Card> DealerCards => _dealer;

    /// <summary>Applies one action to the table and to the player's chips; nothing changes when it is refused.</summary>
    public DumaRefusal Act(DumaAction action, long bet, ref long balance)
    {
        switch (action)
        {
            case DumaAction.Deal:
                if (State == DumaState.PlayerTurn) return DumaRefusal.OutOfTurn;
                if (bet <= 0 || bet > MaxBet) return DumaRefusal.BadBet;
                if (bet > balance) return DumaRefusal.NotEnoughChips;
                balance -= bet;
                Deal(bet);
                if (Total(_player) == 21 || Total(_dealer) == 21) Settle(ref balance);
                return DumaRefusal.None;
            case DumaAction.Hit:
                if (State != DumaState.PlayerTurn) return DumaRefusal.OutOfTurn;
                _player.Add(Draw());
                if (Total(_player) > 21) Settle(ref balance);
                else if (Total(_player) == 21) Stand(ref balance);
                return DumaRefusal.None;
            case DumaAction.Stand:
                if (State != DumaState.PlayerTurn) return DumaRefusal.OutOfTurn;
                Stand(ref balance);
                return DumaRefusal.None;
            case DumaAction.Double:
                if (State != DumaState.PlayerTurn) return DumaRefusal.OutOfTurn;
                if (_player.Count != 2) return DumaRefusal.CannotDouble;
                if (Bet > balance) return DumaRefusal.NotEnoughChips;
                balance -= Bet;
                Bet *= 2;
                _player.Add(Draw());
                if (Total(_player) > 21) Settle(ref balance);
                else Stand(ref balance);
                return DumaRefusal.None;
            default:
                return DumaRefusal.UnknownAction;
        }
    }

    /// <summary>What the player may see: the dealer's second card is hidden during the player's turn.</summary>
    public DumaTable View(long balance)
    {
        var hidden = State == DumaState.PlayerTurn;
        var view = new DumaTable
        {
            DealerHidden = hidden,
            PlayerTotal = Total(_player),
            DealerTotal = hidden ? Total(_dealer.Take(1)) : Total(_dealer),
            State = State,
            Bet = Bet,
            Balance = balance,
            Outcome = Outcome,
            Payout = Payout,
        };
        view.Player.AddRange(_player.Select(c => c.Clone()));
        view.Dealer.AddRange((hidden ? _dealer.Take(1) : _dealer).Select(c => c.Clone()));
        return view;
    }

    /// <summary>The best total of a hand: aces count 11 unless that goes over 21.</summary>
    public static int Total(IEnumerable<Card> cards)
    {
        int total = 0, aces = 0;
        foreach (var c in cards)
        {
            total += Math.Min(c.Rank, 10);
            if (c.Rank == 1) aces++;
        }
        return aces > 0 && total + 10 <= 21 ? total + 10 : total;
    }

    private static List<Card> Shuffled(Random random)
    {
        var deck = new List<Card>(52);
        for (int suit = 0; suit < 4; suit++)
            for (int rank = 1; rank <= 13; rank++)
                deck.Add(new Card { Rank = rank, Suit = suit });
        for (int i = deck.Count - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (deck[i], deck[j]) = (deck[j], deck[i]);
        }
        return deck;
    }

    private void Deal(long bet)
    {
        _deck.Clear();
        _deck.AddRange(_newDeck());
        _deck.Reverse();
        _player.Clear();
        _dealer.Clear();
        _player.Add(Draw());
        _dealer.Add(Draw());
        _player.Add(Draw());
        _dealer.Add(Draw());
        Bet = bet;
        Outcome = DumaOutcome.NoOutcome;
        Payout = 0;
        State = DumaState.PlayerTurn;
    }

    private Card Draw()
    {
        var card = _deck[^1];
        _deck.RemoveAt(_deck.Count - 1);
        return card;
    }

    private void Stand(ref long balance)
    {
        while (Total(_dealer) < 17) _dealer.Add(Draw());
        Settle(ref balance);
    }

    private void Settle(ref long balance)
    {
        int player = Total(_player), dealer = Total(_dealer);
        bool playerNatural = player == 21 && _player.Count == 2, dealerNatural = dealer == 21 && _dealer.Count == 2;
        (Outcome, Payout) = true switch
        {
            _ when player > 21 => (DumaOutcome.Bust, 0L),
            _ when playerNatural && dealerNatural => (DumaOutcome.Push, Bet),
            _ when playerNatural => (DumaOutcome.Blackjack, Bet + Bet * 3 / 2),
            _ when dealerNatural => (DumaOutcome.Lose, 0L),
            _ when dealer > 21 => (DumaOutcome.DealerBust, 2 * Bet),
            _ when player > dealer => (DumaOutcome.Win, 2 * Bet),
            _ when player == dealer => (DumaOutcome.Push, Bet),
            _ => (DumaOutcome.Lose, 0L),
        };
        balance += Payout;
        State = DumaState.Settled;
    }
}
