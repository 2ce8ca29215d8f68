/*
 * Supplies the host side of the binding benchmark: small static methods, one property and fixed
 * payloads that LayerRows and NLuaRows both call, so that their rows differ by the binding and not
 * by the work done. BenchExports lists the same types, along with a broad set of engine types, as
 * attributes; its Register method, which LayerRows calls before starting the VM, makes them
 * reachable from Lua under the module name given there, as in Bench.BenchCalc.
 */
using System.Numerics;
using Engine;
using Scripting;

namespace Scripting.Bench;

/// <summary>The host members every row calls, the same for the three ways of calling them.</summary>
public static class BenchCalc
{
    public static double Add(double a, double b) => a + b;
}

/// <summary>
/// The property row reads and writes Value in one step of its loop, so both accessors are part of
/// that figure.
/// </summary>
public sealed class BenchCounter
{
    public double Value { get; set; }
}

public static class BenchStrings
{
    public static readonly string Text64 = new('s', 64);
    /// <summary>
    /// Holds 0 to 255 four times over, the cast wrapping 256 back to 0; the Lua scripts build
    /// bytes1k by the same pattern.
    /// </summary>
    public static readonly byte[] Bytes1K = Enumerable.Range(0, 1024).Select(i => (byte)i).ToArray();

    // Lengths seen, so the calls cannot be optimised away.
    public static long Seen;

    /// <summary>
    /// NLuaRows finds these methods by name alone, so an overload of the same name would make
    /// GetMethod throw for an ambiguous match.
    /// </summary>
    public static void TakeString(string s) => Seen += s.Length;
    /// <summary>
    /// The same instance goes out each time, so the method itself allocates nothing and the row
    /// shows the cost of crossing into Lua.
    /// </summary>
    public static string GiveString() => Text64;
    public static void TakeBytes(byte[] b) => Seen += b.Length;
    public static byte[] GiveBytes() => Bytes1K;
}

/// <summary>What a hall exports besides its own classes: a realistic set for the VM creation row.</summary>
[LuaExportList]
[LuaExport(typeof(BenchCalc), Module = "Bench")]
[LuaExport(typeof(BenchCounter), Module = "Bench")]
[LuaExport(typeof(BenchStrings), Module = "Bench")]
[LuaExport(typeof(EngineObject), Module = "Engine")]
[LuaExport(typeof(SceneObject), Module = "Engine")]
[LuaExport(typeof(Node), Module = "Engine")]
[LuaExport(typeof(RectNode), Module = "Engine")]
[LuaExport(typeof(Component), Module = "Engine")]
[LuaExport(typeof(Behaviour), Module = "Engine")]
[LuaExport(typeof(Scene), Module = "Engine")]
[LuaExport(typeof(SceneLoader), Module = "Engine")]
[LuaExport(typeof(FrameRoutine), Module = "Engine")]
[LuaExport(typeof(Engine.Time), Module = "Engine")]
[LuaExport(typeof(Screen), Module = "Engine")]
[LuaExport(typeof(Input), Module = "Engine")]
[LuaExport(typeof(EngineLog), Module = "Engine")]
[LuaExport(typeof(Preferences), Module = "Engine")]
[LuaExport(typeof(Platform), Module = "Engine")]
[LuaExport(typeof(RandomSource), Module = "Engine")]
[LuaExport(typeof(Device), Module = "Engine")]
[LuaExport(typeof(Rect), Module = "Engine")]
[LuaExport(typeof(LogSeverity), Module = "Engine")]
[LuaExport(typeof(FramePhase), Module = "Engine")]
[LuaExport(typeof(EngineRuntime), Module = "Engine")]
[LuaExport(typeof(AsyncOperation), Module = "Engine")]
[LuaExport(typeof(FileRequest), Module = "Engine")]
[LuaExport(typeof(FileRequests), Module = "Engine")]
[LuaExport(typeof(Key), Module = "Engine")]
[LuaExport(typeof(PointerButton), Module = "Engine")]
[LuaExport(typeof(TouchPhase), Module = "Engine")]
[LuaExport(typeof(ScreenOrientation), Module = "Engine")]
[LuaExport(typeof(DeviceOrientation), Module = "Engine")]
[LuaExport(typeof(NetworkReachability), Module = "Engine")]
[LuaExport(typeof(PlatformKind), Module = "Engine")]
[LuaExport(typeof(Layers), Module = "Engine")]
[LuaExport(typeof(ComponentRegistry), Module = "Engine")]
[LuaExport(typeof(Action), Module = "Engine", Name = "VoidCallback")]
[LuaExport(typeof(Action<int>), Module = "Engine", Name = "IntCallback")]
[LuaExport(typeof(Action<string>), Module = "Engine", Name = "TextCallback")]
[LuaExport(typeof(Func<bool>), Module = "Engine", Name = "CheckCallback")]
public static partial class BenchExports { }
