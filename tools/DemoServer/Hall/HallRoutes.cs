namespace DemoServer.Hall;

/// <summary>The hall's request routes: the first byte of a request, the rest a message of hall.proto.</summary>
public static class HallRoutes
{
    /// <summary>LoginRequest → LoginReply.</summary>
    public const byte Login = 0x10;
    /// <summary>ChatSay → ChatLine; the line also goes to every subscriber of "chat".</summary>
    public const byte Chat = 0x11;
    /// <summary>DumaRequest → DumaTable; a settled round is also pushed under "duma".</summary>
    public const byte Duma = 0x20;
}

/// <summary>Error numbers of refused hall requests. None of them closes the connection.</summary>
public static class HallErrors
{
    /// <summary>The body is not the route's message.</summary>
    public const ushort BadMessage = 101;
    /// <summary>Chat and DUMA need a logged-in player.</summary>
    public const ushort NotLoggedIn = 102;
    /// <summary>A login without a usable name and with no known token.</summary>
    public const ushort BadLogin = 103;
    /// <summary>A chat line that is empty or longer than the room takes.</summary>
    public const ushort BadChatLine = 104;
    public const ushort OutOfTurn = 110;
    public const ushort BadBet = 111;
    public const ushort NotEnoughChips = 112;
    public const ushort CannotDouble = 113;
    public const ushort UnknownAction = 114;
}

/// <summary>The subjects the server publishes under.</summary>
public static class HallSubjects
{
    public const string Jackpot = "jackpot";
    public const string Online = "online";
    public const string Chat = "chat";
    public const string Duma = "duma";
}
