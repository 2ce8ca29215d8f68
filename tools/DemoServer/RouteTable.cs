using ioframework;

namespace DemoServer;

/// <summary>Answers one request; <paramref name="body"/> is the request payload after its route byte.</summary>
public delegate Result RequestHandler(Session session, ArraySegment<byte> body);

/// <summary>Request routes: the first payload byte of a request names its handler.</summary>
public sealed class RouteTable
{
    // Loop thread only once the server runs.
    private readonly Dictionary<byte, RequestHandler> _handlers = new();

    public void Map(byte route, RequestHandler handler) => _handlers[route] = handler;

    public bool TryGet(byte route, out RequestHandler handler) => _handlers.TryGetValue(route, out handler!);
}

/// <summary>The routes every server starts with.</summary>
public static class Routes
{
    /// <summary>Answers with the body unchanged.</summary>
    public const byte Echo = 1;
    /// <summary>Body: two signed 32-bit little-endian numbers; answer: their sum, wrapping, in the same form.</summary>
    public const byte Add = 2;
    /// <summary>Answers with an empty body, then closes the connection.</summary>
    public const byte Drop = 3;

    /// <summary>Error number of a request whose body does not fit its route.</summary>
    public const ushort BadRequest = 100;
}
