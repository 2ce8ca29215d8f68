/*
 * Compares protobuf work done from Lua with the generated C# classes on one message built twice,
 * by CSharpMessage and by ScriptMessage. Run first checks that the two agree, by a round trip in
 * Lua and by parsing Lua's bytes in C#, and stops with an exception if they differ; only then are
 * the four timings taken and printed as a Markdown table. Both decoders read the same bytes, which
 * come from the C# encoder. A change to one message must be made in the other too.
 */
using System.Diagnostics;
using System.Globalization;
using Google.Protobuf;

namespace Scripting.Bench.Pb;

/// <summary>
/// Encode and decode of a lobby message (50 players with nested, repeated and map fields) through the
/// <c>pb</c> module from Lua, against the classes protoc generates for C#, in the same run.
/// </summary>
public static class PbRows
{
    private const int Players = 50;

    // The same message as ScriptMessage builds in Lua.
    private static Lobby CSharpMessage()
    {
        var lobby = new Lobby { RoomId = 8001, Title = "百家乐 VIP 3", Version = 42 };
        for (int i = 1; i <= Players; i++)
        {
            // For i = 50 this gives Uid 100395950, Level 50, Presence 2 and Seat 8/2. Gold is
            // 6172839450, past the range of int, so the product is taken as long.
            var p = new Player
            {
                Uid = 100000000L + i * 7919, Nick = "玩家" + i, Level = i % 60, Gold = i * 123456789L,
                Presence = (Presence)(i % 3),
                Avatar = new Avatar { Url = "https://cdn.example/avatars/" + i + ".png", Frame = i % 5 },
                Seat = new Seat { Table = i / 6, Index = i % 6 },
            };
            p.Badges.Add([i, i * 2, i * 3]);
            p.Tags.Add(["vip", "new"]);
            p.Stats.Add("wins", i * 3);
            p.Stats.Add("losses", i);
            lobby.Players.Add(p);
        }
        lobby.Notices.Add("welcome", "欢迎来到大厅");
        lobby.Notices.Add("event", "Double gold tonight");
        return lobby;
    }

    /// <summary>
    /// The first presence entry sits at key 0 and the other two at 1 and 2, so i % 3 picks the name
    /// for the number that CSharpMessage casts to the enum. math.floor matches C#'s integer
    /// division: 50 / 6 becomes 8.
    /// </summary>
    private const string ScriptMessage = """
        local presence = { [0] = 'OFFLINE', 'IDLE', 'PLAYING' }
        lobby = { room_id = 8001, title = '百家乐 VIP 3', version = 42, players = {},
                  notices = { welcome = '欢迎来到大厅', event = 'Double gold tonight' } }
        for i = 1, 50 do
          lobby.players[i] = {
            uid = 100000000 + i * 7919, nick = '玩家' .. i, level = i % 60, gold = i * 123456789,
            presence = presence[i % 3],
            avatar = { url = 'https://cdn.example/avatars/' .. i .. '.png', frame = i % 5 },
            seat = { table = math.floor(i / 6), index = i % 6 },
            badges = { i, i * 2, i * 3 }, tags = { 'vip', 'new' },
            stats = { wins = i * 3, losses = i },
          }
        end
        """;

    public static void Run(int count)
    {
        var lobby = CSharpMessage();
        byte[] bytes = lobby.ToByteArray();

        using var lua = new LuaState();
        lua.SetGlobal("schema", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Pb", "lobby.pb")));
        // The schema has to be loaded before the first encode or decode, which look the message up
        // by its full name.
        lua.DoString("pb = require('pb') assert(pb.load(schema))" + ScriptMessage);
        lua.SetGlobal("wire", bytes);
        var check = lua.DoString("""
            local t = pb.decode('hall.lobby.Lobby', pb.encode('hall.lobby.Lobby', lobby))
            return #t.players, t.players[50].stats.wins, t.notices.welcome
            """);
        // Equals on boxed values compares the type as well, so the numbers must arrive as double;
        // 150 is the wins of player 50, 50 * 3.
        if (!Equals(check[0], 50.0) || !Equals(check[1], 150.0) || !Equals(check[2], "欢迎来到大厅"))
            throw new InvalidOperationException("the Lua lobby message does not round-trip");
        // Compares parsed messages and not raw bytes, since protobuf does not fix the order of map
        // entries on the wire.
        if (!Lobby.Parser.ParseFrom(ScriptBytes(lua)).Equals(lobby))
            throw new InvalidOperationException("the Lua and C# lobby messages differ");

        double csEncode = Measure(count, n =>
        {
            for (int i = 0; i < n; i++) lobby.ToByteArray();
        });
        double csDecode = Measure(count, n =>
        {
            for (int i = 0; i < n; i++) Lobby.Parser.ParseFrom(bytes);
        });
        double luaEncode = LuaLoop(lua, count, "local pb, m = pb, lobby for i = 1, n do pb.encode('hall.lobby.Lobby', m) end");
        double luaDecode = LuaLoop(lua, count, "local pb, w = pb, wire for i = 1, n do pb.decode('hall.lobby.Lobby', w) end");

        Console.WriteLine($"pb: a lobby message of {Players} players ({bytes.Length} bytes), µs per operation, best of 5 rounds of {count:N0}.");
        Console.WriteLine();
        Console.WriteLine("| operation | Lua pb µs | generated C# µs | ratio (target ≤ 3) |");
        Console.WriteLine("|---|---:|---:|---:|");
        Console.WriteLine($"| encode | {F(luaEncode)} | {F(csEncode)} | {F(luaEncode / csEncode)}x |");
        Console.WriteLine($"| decode | {F(luaDecode)} | {F(csDecode)} | {F(luaDecode / csDecode)}x |");
        Console.WriteLine();
    }

    /// <summary>
    /// Hex digits survive the trip through a C# string, where raw message bytes might not; spaces
    /// are removed because FromHexString rejects them.
    /// </summary>
    private static byte[] ScriptBytes(LuaState lua) =>
        Convert.FromHexString(((string)lua.DoString("return pb.tohex(pb.encode('hall.lobby.Lobby', lobby))")[0]!).Replace(" ", ""));

    private static double LuaLoop(LuaState lua, int count, string body)
    {
        var loop = lua.DoString("return function(n) " + body + " end")[0] as LuaFunction
            ?? throw new InvalidOperationException("no loop");
        using (loop) return Measure(count, n => loop.Invoke((double)n));
    }

    // Microseconds per operation: best of five rounds after a warm-up round.
    private static double Measure(int count, Action<int> round)
    {
        // Max keeps the warm-up at one operation or more: a count of 5 would otherwise give 5 / 10
        // = 0.
        round(Math.Max(1, count / 10));
        var best = double.MaxValue;
        for (int i = 0; i < 5; i++)
        {
            var sw = Stopwatch.StartNew();
            round(count);
            best = Math.Min(best, sw.Elapsed.TotalMicroseconds / count);
        }
        return best;
    }

    private static string F(double v) => v.ToString("F2", CultureInfo.InvariantCulture);
}
