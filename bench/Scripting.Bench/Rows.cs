using System.Diagnostics;

namespace Scripting.Bench;

/// <summary>Row names and the timing rule shared by all three ways of calling.</summary>
public static class Rows
{
    public const string StaticCall = "Lua calls a static host method with two numbers";
    public const string Property = "Lua reads and writes an instance property";
    public const string HostCallsLua = "host calls a Lua function (2 arguments, 1 result)";
    public const string StringToHost = "64-byte string, Lua to host";
    public const string StringFromHost = "64-byte string, host to Lua";
    public const string BytesToHost = "1 KiB byte string, Lua to host";
    public const string BytesFromHost = "1 KiB byte string, host to Lua";

    public static readonly string[] All = [StaticCall, Property, HostCallsLua, StringToHost, StringFromHost, BytesToHost, BytesFromHost];

    public static int Count(string[] args) =>
        args.SkipWhile(a => a != "--count").Skip(1).Select(int.Parse).FirstOrDefault(1_000_000);

    /// <summary>Nanoseconds per operation: best of five timed rounds of <paramref name="count"/> operations after a warm-up round.</summary>
    public static double Measure(int count, Action<int> round)
    {
        round(Math.Max(1, count / 10));
        var best = double.MaxValue;
        for (var i = 0; i < 5; i++)
        {
            var sw = Stopwatch.StartNew();
            round(count);
            best = Math.Min(best, sw.Elapsed.TotalNanoseconds / count);
        }
        return best;
    }

    /// <summary>A row result line, as the child process prints it.</summary>
    public static string Line(string row, double ns) => row + "\t" + ns.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
}
