/*
 * Supplies the host types that scripts call in the binding tests, with members that return or
 * record just enough to show which one ran and with what. The LuaExportList classes name the types
 * offered to Lua, some of them under a module or another name. Several types keep static state,
 * such as Animal.Created, Calc.Listener, Values.LastReadOnly and Probe.Last, which outlives a
 * single Lua state and so carries over between tests in one process.
 */
using System.Numerics;
using Scripting;

namespace Scripting.Tests.Fixtures;

public class Animal
{
    public static int Created;
    public static string Kingdom = "animals";
    public string Name { get; set; }
    /// <summary>
    /// Chains to the other constructor, so Created goes up by one here, not two.
    /// </summary>
    public Animal() : this("nobody") { }
    public Animal(string name) { Name = name; Created++; }
    public virtual string Speak() => "...";
    public string Greet(Animal other) => Name + " greets " + other.Name;
    /// <summary>
    /// Changes this object and returns it, not a copy, so a script should get back the userdata it
    /// made the call on.
    /// </summary>
    public Animal Renamed(string name)
    {
        Name = name;
        return this;
    }
    public override string ToString() => "Animal " + Name;
}

public class Dog : Animal
{
    /// <summary>
    /// A delegate type nested in Dog; the export list places it in the module "Dog" to match.
    /// </summary>
    public delegate void Handler(Dog dog);
    public Handler? OnPat { get; set; }
    public void Pat() => OnPat?.Invoke(this);
    public Dog(string name) : base(name) { }
    public override string Speak() => "woof";
    public int Legs { get; } = 4;
    public const int MaxLegs = 4;
    /// <summary>
    /// The overloads of Describe differ by argument count and type, and the prefix of the result
    /// tells which was picked. The object overload accepts what the narrower ones do not.
    /// </summary>
    public string Describe(int n) => "int " + n;
    public string Describe(string s) => "string " + s;
    public string Describe(double a, double b) => "two " + (a + b);
    public string Describe(Dog other) => "dog " + other.Name;
    public string Describe(object any) => "object " + any;
    /// <summary>
    /// With b left out, Optional(5) gives "15".
    /// </summary>
    public static string Optional(int a, int b = 10) => (a + b).ToString();
    // Text first on purpose: a number must still reach the number overload.
    public static string Label(string s) => "text " + s;
    public static string Label(int n) => "number " + n;
    /// <summary>
    /// Both overloads of Pair take two arguments, so the count cannot decide between them and the
    /// types must: Pair(1, 2) gives "numbers 3".
    /// </summary>
    public static string Pair(string a, bool b) => "text and flag";
    public static string Pair(double a, double b) => "numbers " + (a + b);
    [LuaHide] public void Secret() { }
    public void Fail() => throw new InvalidOperationException("dog refuses");
    public Action<string>? OnBark { get; set; }
    public void Bark(string text) => OnBark?.Invoke(text);
    public Func<int, int, int>? Combine { get; set; }
    /// <summary>
    /// Needs Combine to be set; on null it throws, where Bark and Pat do nothing.
    /// </summary>
    public int RunCombine(int a, int b) => Combine!(a, b);
}

/// <summary>
/// The values leave a gap, so Angry is 5 and not its position, 1; a mix-up of the two shows.
/// </summary>
public enum Mood { Calm = 0, Angry = 5 }

public delegate void Notify(string text, int level);

public static class Calc
{
    public static double Add(double a, double b) => a + b;
    public static int Width { get; set; }
    public static string Version => "1.0";
    public static Notify? Listener { get; set; }
    public static void Raise(string text, int level) => Listener?.Invoke(text, level);
}

/// <summary>
/// Most methods hand their argument straight back, one for each type, so a value sent from Lua and
/// returned shows what the conversion there and back does to it.
/// </summary>
public class Values
{
    public static sbyte I8(sbyte v) => v;
    public static byte U8(byte v) => v;
    public static short I16(short v) => v;
    public static ushort U16(ushort v) => v;
    public static int I32(int v) => v;
    public static uint U32(uint v) => v;
    public static long I64(long v) => v;
    public static ulong U64(ulong v) => v;
    public static float F32(float v) => v;
    public static double F64(double v) => v;
    public static decimal Dec(decimal v) => v;
    public static char Chr(char v) => v;
    public static bool Bool(bool v) => v;
    public static string Text(string v) => v;
    public static byte[] Bytes(byte[] v) => v;
    public static LuaBytes Buffer(LuaBytes v) => v;
    public static ReadOnlyMemory<byte> ReadOnly(ReadOnlyMemory<byte> v) => v;
    public static ReadOnlyMemory<byte> LastReadOnly;
    /// <summary>
    /// Compares the backing arrays by reference, not by content, then remembers v for the next
    /// call. Two separate arrays holding the same bytes give false.
    /// </summary>
    public static bool SameArrayAsLast(ReadOnlyMemory<byte> v)
    {
        var same = System.Runtime.InteropServices.MemoryMarshal.TryGetArray(v, out var now)
            && System.Runtime.InteropServices.MemoryMarshal.TryGetArray(LastReadOnly, out var last)
            && ReferenceEquals(now.Array, last.Array);
        LastReadOnly = v;
        return same;
    }
    public static int[] Ints(int[] v) => v;
    public static List<string> Strings(List<string> v) => v;
    public static Vector2 V2(Vector2 v) => v;
    public static Vector3 V3(Vector3 v) => v;
    public static Vector4 V4(Vector4 v) => v;
    public static Quaternion Q(Quaternion v) => v;
    public static Mood Mood(Mood v) => v;
    public static int? MaybeInt(int? v) => v;
    public static int ByteLength(byte[] v) => v.Length;
    public static string Hex(LuaBytes v) => Convert.ToHexString(v.Buffer);
    /// <summary>
    /// Holds a zero and a 255, which is not valid in UTF-8, so treating the bytes as a C string or
    /// as text would damage them.
    /// </summary>
    public static byte[] MakeBytes() => [0, 1, 2, 255];
    public static Animal? Nothing() => null;
}

public interface IShape
{
    double Area();
}

/// <summary>
/// Not on the export list itself: scripts meet it through Holder.Shape, declared as IShape. With
/// the default side its area is 9.
/// </summary>
public sealed class HiddenSquare : IShape
{
    public double Side { get; set; } = 3;
    public double Area() => Side * Side;
}

public sealed class Holder
{
    public static IShape Shape() => new HiddenSquare();
    /// <summary>
    /// One instance for the whole process: Get returns it on each call, whereas Fresh makes a new
    /// object.
    /// </summary>
    public static readonly Animal Shared = new("shared");
    public static Animal Get() => Shared;
    public static Animal Fresh() => new("fresh");
    /// <summary>
    /// Compares on the host's side, which shows whether two userdata lead to the same object.
    /// </summary>
    public static bool Same(Animal a, Animal b) => ReferenceEquals(a, b);
    public static Animal Either(Animal a, Animal b, bool first) => first ? a : b;
}

// Fields and auto-properties of each scalar kind.
public sealed class Gauge
{
    public int Level;
    public bool On { get; set; }
    public Mood Mood { get; set; }
    public char Letter;
}

[LuaExportList]
[LuaExport(typeof(Animal))]
[LuaExport(typeof(Dog))]
[LuaExport(typeof(Values))]
[LuaExport(typeof(Holder))]
[LuaExport(typeof(Gauge))]
[LuaExport(typeof(IShape))]
[LuaExport(typeof(Dog.Handler), Module = "Dog")]
[LuaExport(typeof(Mood), Module = "Zoo")]
[LuaExport(typeof(Notify), Module = "Zoo")]
[LuaExport(typeof(Calc), Module = "Zoo.Tools", Name = "KavrenFrame_Calc")]
public static partial class TestExports { }

public sealed class Probe : Engine.Behaviour
{
    public static Probe? Last;
    /// <summary>
    /// Stores the new component in Last, so that Again can hand out the same one without creating
    /// another.
    /// </summary>
    public static Probe Make() => Last = new Engine.SceneObject("probe").AddComponent<Probe>();
    /// <summary>
    /// The pattern tests the reference itself and passes by any equality operator the engine type
    /// may define.
    /// </summary>
    public static bool IsNull(Probe? p) => p is null;
    public static Probe? Again() => Last;
    public int Hits;
    /// <summary>
    /// Halves the red part alone, so a swapped or lost component is visible in the result.
    /// </summary>
    public static Engine.Color Tint(Engine.Color c) => new(c.R / 2, c.G, c.B, c.A);
}

[LuaExportList]
[LuaExport(typeof(Probe))]
public static partial class EngineExports { }
