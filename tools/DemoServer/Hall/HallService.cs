/*
 * Keeps the hall's state in memory and answers the three hall routes. The constructor hooks the
 * server's events and maps the handlers. A connection has a Seat with its subscriptions and, after
 * a login, a Player; players outlive seats, so chips and table are still there after a reconnect.
 * A handler parses its message, checks what it needs, changes state and returns a Result, while
 * Publish and Send push to clients. There are no locks, so calls from other threads go through
 * Loop.Ins.Perform.
 */
using System.Security.Cryptography;
using DemoServer.Protocol;
using Google.Protobuf;
using ioframework;

namespace DemoServer.Hall;

/// <summary>
/// The demo hall on a <see cref="GameServer"/>: players log in by name and keep their chips for the
/// life of the server, the lobby's jackpot and online count reach the subscribers of their subjects,
/// a chat room broadcasts to its subscribers, and every player has a DUMA table against the dealer.
/// Everything runs on the loop thread, like the server's sessions.
/// </summary>
public sealed class HallService
{
    /// <summary>Chips of a name seen for the first time.</summary>
    public const long OpeningBalance = 1000;
    /// <summary>
    /// Counted in UTF-16 units after trimming: 16 pass, 17 are refused.
    /// </summary>
    public const int MaxNameLength = 16;
    /// <summary>
    /// Checked both for players' lines and for the server's own: 200 UTF-16 units pass, 201 do not.
    /// </summary>
    public const int MaxChatLength = 200;
    /// <summary>Lines a new subscriber of "chat" gets first.</summary>
    public const int ChatHistory = 20;

    private readonly GameServer _server;
    // Shuffles of every table; one generator, so a seed fixes the rounds in the order they are played.
    private readonly Random _cards;
    /// <summary>
    /// Kept apart from _cards because ticks come by the clock: drawing from the same generator
    /// would make the shuffles depend on timing.
    /// </summary>
    private readonly Random _ticker;
    // Loop thread: players by name and by token.
    private readonly Dictionary<string, Player> _byName = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the same Player objects as _byName; a new player must go into both.
    /// </summary>
    private readonly Dictionary<string, Player> _byToken = new(StringComparer.Ordinal);
    // Loop thread: what each open connection is.
    private readonly Dictionary<Session, Seat> _seats = new();
    /// <summary>
    /// Oldest line first, at most ChatHistory lines.
    /// </summary>
    private readonly Queue<ChatLine> _chat = new();
    private readonly Scheduler _scheduler = new();
    /// <summary>
    /// Held in a field so that StopTicker hands the scheduler the same delegate StartTicker gave
    /// it.
    /// </summary>
    private readonly Action _tick;
    private long _jackpot = 1_000_000;

    public HallService(GameServer server, int seed)
    {
        _server = server;
        _cards = new Random(seed);
        _ticker = new Random(seed + 1);
        _tick = Tick;
        server.Opened += session => _seats[session] = new Seat();
        server.Closed += OnClosed;
        server.Subscribed += OnSubscribed;
        server.Unsubscribed += (session, subject) => SeatOf(session).Subjects.Remove(subject);
        server.Routes.Map(HallRoutes.Login, Login);
        server.Routes.Map(HallRoutes.Chat, Chat);
        server.Routes.Map(HallRoutes.Duma, Duma);
    }

    /// <summary>Moves the jackpot every <paramref name="period"/> ms.</summary>
    public void StartTicker(uint period = 1000) => Loop.Ins.Perform(() => _scheduler.Invoke(_tick, period, period));

    public void StopTicker() => Loop.Ins.Perform(() => _scheduler.Stop(_tick));

    /// <summary>Logged-in connections.</summary>
    public int Online => _seats.Values.Count(s => s.Player is not null);

    /// <summary>
    /// Logs in by name or, when the name is blank, by the token of an earlier login. The name
    /// decides when both are sent; the token is then not looked at.
    /// </summary>
    private Result Login(Session session, ArraySegment<byte> body)
    {
        if (!TryParse(LoginRequest.Parser, body, out var request))
            return new Result(HallErrors.BadMessage);
        Player? player;
        var name = request.Name.Trim();
        if (name.Length == 0)
        {
            if (!_byToken.TryGetValue(request.Token, out player))
                return new Result(HallErrors.BadLogin);
        }
        else
        {
            // Checked before the lookup, so a refused name never creates a player.
            if (name.Length > MaxNameLength || name.Any(char.IsControl))
                return new Result(HallErrors.BadLogin);
            // A known name gets its existing player, with the chips and table it has now. The
            // token of a new one does not come from the seeded generators, so a repeated seed does
            // not repeat tokens.
            if (!_byName.TryGetValue(name, out player))
            {
                player = new Player(name, RandomNumberGenerator.GetHexString(32, lowercase: true), new DumaGame(_cards));
                _byName[name] = player;
                _byToken[player.Token] = player;
            }
        }

        var seat = SeatOf(session);
        // Read before the seat is overwritten. A second login on one connection may change the
        // player but not the count, so nothing is published for it.
        var joined = seat.Player is null;
        seat.Player = player;
        if (joined)
            Publish(HallSubjects.Online, new Push { Online = new Online { Count = Online } });
        return Reply(new LoginReply { Name = player.Name, Token = player.Token, Balance = player.Balance, Jackpot = _jackpot, Online = Online });
    }

    private Result Chat(Session session, ArraySegment<byte> body)
    {
        if (!TryParse(ChatSay.Parser, body, out var say))
            return new Result(HallErrors.BadMessage);
        if (SeatOf(session).Player is not { } player)
            return new Result(HallErrors.NotLoggedIn);
        var text = say.Text.Trim();
        if (text.Length == 0 || text.Length > MaxChatLength)
            return new Result(HallErrors.BadChatLine);

        // The speaker gets the line as the reply and, if subscribed to "chat", as a push too.
        return Reply(PostLine(player.Name, text));
    }

    /// <summary>A chat line from the server itself (the name <paramref name="name"/>), to every subscriber; loop thread.</summary>
    public void Say(string name, string text)
    {
        // A line outside the limits is dropped without a word, as there is no request to refuse.
        if (text.Length is > 0 and <= MaxChatLength)
            PostLine(name, text);
    }

    private ChatLine PostLine(string name, string text)
    {
        var line = new ChatLine { Name = name, Text = text, Time = DateTimeOffset.UtcNow.ToUnixTimeSeconds() };
        _chat.Enqueue(line);
        // With 20 lines kept, the 21st pushes out the oldest.
        while (_chat.Count > ChatHistory)
            _chat.Dequeue();
        Publish(HallSubjects.Chat, new Push { Chat = line });
        return line;
    }

    private Result Duma(Session session, ArraySegment<byte> body)
    {
        if (!TryParse(DumaRequest.Parser, body, out var request))
            return new Result(HallErrors.BadMessage);
        if (SeatOf(session).Player is not { } player)
            return new Result(HallErrors.NotLoggedIn);

        // A property cannot be passed by ref, so the table works on a copy. It is stored only
        // after an accepted action, and a refusal leaves the player's chips as they were.
        var balance = player.Balance;
        var refusal = player.Table.Act(request.Action, request.Bet, ref balance);
        // The refusal's number goes out as the error number, so changing a DumaRefusal value
        // changes what clients receive.
        if (refusal != DumaRefusal.None)
            return new Result((ushort)refusal);
        player.Balance = balance;
        var view = player.Table.View(balance);
        // Goes to the playing connection only, ahead of the reply.
        if (view.State == DumaState.Settled)
            Send(session, HallSubjects.Duma, new Push { Duma = view });
        return Reply(view);
    }

    private void Tick()
    {
        // The upper bound is exclusive: a tick adds 10 to 499, so 1,000,000 becomes at most
        // 1,000,499.
        _jackpot += _ticker.Next(10, 500);
        Publish(HallSubjects.Jackpot, new Push { Jackpot = new Jackpot { Amount = _jackpot } });
    }

    private void OnSubscribed(Session session, string subject)
    {
        // Subjects without a case below, "duma" among them, are recorded but send nothing at
        // first.
        SeatOf(session).Subjects.Add(subject);
        // A new subscriber sees where things stand at once, not at the next change.
        switch (subject)
        {
            case HallSubjects.Jackpot:
                Send(session, subject, new Push { Jackpot = new Jackpot { Amount = _jackpot } });
                break;
            case HallSubjects.Online:
                Send(session, subject, new Push { Online = new Online { Count = Online } });
                break;
            case HallSubjects.Chat:
                // One push per line in queue order, so the client can append them as they come.
                foreach (var line in _chat)
                    Send(session, subject, new Push { Chat = line });
                break;
        }
    }

    private void OnClosed(Session session, SessionCloseReason reason)
    {
        // The seat is removed first, so Online no longer counts the leaver. A connection that
        // never logged in leaves without a push.
        if (_seats.Remove(session, out var seat) && seat.Player is not null)
            Publish(HallSubjects.Online, new Push { Online = new Online { Count = Online } });
    }

    /// <summary>
    /// Creates a missing seat, so callers never have to handle null.
    /// </summary>
    private Seat SeatOf(Session session)
    {
        if (!_seats.TryGetValue(session, out var seat))
            _seats[session] = seat = new Seat();
        return seat;
    }

    private void Publish(string subject, Push push)
    {
        // The subject must be set before serializing. The bytes are made once and shared by all
        // receivers.
        push.Subject = subject;
        var bytes = push.ToByteArray();
        foreach (var (session, seat) in _seats)
        {
            if (seat.Subjects.Contains(subject))
                session.Push(bytes);
        }
    }

    private static void Send(Session session, string subject, Push push)
    {
        push.Subject = subject;
        session.Push(push.ToByteArray());
    }

    /// <summary>
    /// Error number 0 marks success.
    /// </summary>
    private static Result Reply(IMessage message) => new(0, message.ToByteArray());

    /// <summary>
    /// Turns malformed protobuf into false; the message is then null, and the caller must return
    /// without using it.
    /// </summary>
    private static bool TryParse<T>(MessageParser<T> parser, ArraySegment<byte> body, out T message) where T : IMessage<T>
    {
        try
        {
            message = parser.ParseFrom(body.AsSpan());
            return true;
        }
        catch (InvalidProtocolBufferException)
        {
            message = default!;
            return false;
        }
    }

    /// <summary>
    /// Several seats may point to one Player, which then share its chips and table.
    /// </summary>
    private sealed class Player(string name, string token, DumaGame table)
    {
        public string Name { get; } = name;
        public string Token { get; } = token;
        public DumaGame Table { get; } = table;
        public long Balance { get; set; } = OpeningBalance;
    }

    private sealed class Seat
    {
        /// <summary>
        /// Null until a login succeeds; Online counts the seats where it is set.
        /// </summary>
        public Player? Player;
        public readonly HashSet<string> Subjects = new(StringComparer.Ordinal);
    }
}
