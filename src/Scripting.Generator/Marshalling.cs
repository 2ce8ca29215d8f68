using System;
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;
using static Scripting.Generator.SourceText;

namespace Scripting.Generator;

/// <summary>
/// Names the VM object in generated code and records whether a piece of code asked for it, so an
/// entry fetches the VM only when one of its rules needs it.
/// </summary>
internal sealed class VmUse
{
    public bool Used { get; private set; }

    public string Lua
    {
        // Reading this property has an effect: it marks the VM as needed. Use it only while
        // composing text that goes into the entry.
        get
        {
            Used = true;
            return "lua";
        }
    }
}

/// <summary>
/// The marshalling rules: which types cross between Lua and C#, and the code that checks, reads and
/// pushes each. Stack access goes through the layer's entry-support surface (<c>LuaStack</c>,
/// <c>LuaCallback</c> and the VM object), never the raw interop.
/// </summary>
internal sealed class Marshalling
{
    // Delegate types that need a maker, by display name; filled while members are classified.
    private readonly Dictionary<string, INamedTypeSymbol> _delegates = new();

    /// <summary>
    /// A new kind needs its own case wherever kinds are switched on; otherwise Check, Read and Push
    /// quietly treat it through their defaults, as a host object or by the generic calls.
    /// </summary>
    public enum Kind { Number, Enum, Char, Bool, Text, Object, Bytes, ByteBuffer, ReadOnlyBytes, Function, Table, Vector, Array, List, Delegate, Nullable, HostClass, HostStruct }

    /// <summary>Delegate types seen so far, ordered by display name.</summary>
    public IEnumerable<KeyValuePair<string, INamedTypeSymbol>> Delegates => _delegates.OrderBy(k => k.Key, StringComparer.Ordinal);

    /// <summary>How a value of type <paramref name="t"/> crosses; null when it cannot.</summary>
    public Kind? Classify(ITypeSymbol t)
    {
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean: return Kind.Bool;
            case SpecialType.System_Char: return Kind.Char;
            case SpecialType.System_SByte: case SpecialType.System_Byte:
            case SpecialType.System_Int16: case SpecialType.System_UInt16:
            case SpecialType.System_Int32: case SpecialType.System_UInt32:
            case SpecialType.System_Int64: case SpecialType.System_UInt64:
            case SpecialType.System_Single: case SpecialType.System_Double:
            case SpecialType.System_Decimal:
                return Kind.Number;
            case SpecialType.System_String: return Kind.Text;
            case SpecialType.System_Object: return Kind.Object;
            case SpecialType.System_Void: return null;
        }
        // Has to come before the value type test at the end, which would otherwise take Span<int>
        // for a host struct.
        if (t.IsRefLikeType || t is IPointerTypeSymbol or IFunctionPointerTypeSymbol or ITypeParameterSymbol or IDynamicTypeSymbol) return null;
        if (t.TypeKind == TypeKind.Enum) return Kind.Enum;
        if (t is IArrayTypeSymbol a)
        {
            // int[,] is refused, but int[][] passes: it has rank 1 and its element int[] is
            // classified in turn. byte[] is caught next, before it could become a general array.
            if (a.Rank != 1) return null;
            if (a.ElementType.SpecialType == SpecialType.System_Byte) return Kind.Bytes;
            return Classify(a.ElementType) == null ? null : Kind.Array;
        }
        // The original definition drops the type arguments, so List<int> and List<string> both
        // compare as "System.Collections.Generic.List<T>". The arguments are then judged
        // separately.
        var full = t.OriginalDefinition.ToDisplayString();
        switch (full)
        {
            case "Scripting.LuaBytes": return Kind.ByteBuffer;
            case "Scripting.LuaFunction": return Kind.Function;
            case "Scripting.LuaTable": return Kind.Table;
            case "System.Numerics.Vector2": case "System.Numerics.Vector3":
            case "System.Numerics.Vector4": case "System.Numerics.Quaternion":
            case "Engine.Color":
                return Kind.Vector;
            case "System.Nullable<T>":
                return Classify(((INamedTypeSymbol)t).TypeArguments[0]) == null ? null : Kind.Nullable;
            case "System.ReadOnlyMemory<T>":
                // Any other element type makes the memory unsupported instead of letting it fall
                // through to HostStruct.
                return ((INamedTypeSymbol)t).TypeArguments[0].SpecialType == SpecialType.System_Byte ? Kind.ReadOnlyBytes : null;
            case "System.Collections.Generic.List<T>":
                return Classify(((INamedTypeSymbol)t).TypeArguments[0]) == null ? null : Kind.List;
        }
        // A delegate whose signature cannot cross is refused outright and does not become a host
        // object.
        if (t.TypeKind == TypeKind.Delegate)
            return NoteDelegate((INamedTypeSymbol)t) ? Kind.Delegate : null;
        if (t.IsValueType) return Kind.HostStruct;
        // Everything left is handled by reference, interfaces included.
        return Kind.HostClass;
    }

    /// <summary>True when Lua functions can be made into <paramref name="d"/>; then it gets a maker.</summary>
    public bool NoteDelegate(INamedTypeSymbol d)
    {
        var invoke = d.DelegateInvokeMethod;
        if (invoke == null || d.IsUnboundGenericType) return false;
        // Parameters are classified recursively, so a callback taking another callback registers
        // that one as well.
        if (invoke.Parameters.Any(p => p.RefKind != RefKind.None || Classify(p.Type) == null)) return false;
        // ReturnsVoid is asked first because Classify gives null for void, which would reject
        // every Action.
        if (!invoke.ReturnsVoid && (invoke.ReturnsByRef || Classify(invoke.ReturnType) == null)) return false;
        // Keyed by display name, so meeting the same delegate type again does not produce a second
        // maker.
        _delegates[Display(d)] = d;
        return true;
    }

    /// <summary>
    /// Sets why to the first obstacle found, or to an empty string on success. Delegate parameters
    /// ahead of that obstacle have been registered by then, even though the method is refused.
    /// </summary>
    public bool SupportedSignature(IMethodSymbol m, out string why)
    {
        foreach (var p in m.Parameters)
        {
            if (p.RefKind != RefKind.None) { why = "ref and out parameters are not supported"; return false; }
            if (Classify(p.Type) == null) { why = "parameter type " + p.Type.ToDisplayString() + " is not supported"; return false; }
        }
        if (m.MethodKind != MethodKind.Constructor && !m.ReturnsVoid && (m.ReturnsByRef || m.ReturnsByRefReadonly || Classify(m.ReturnType) == null))
        {
            why = "return type " + m.ReturnType.ToDisplayString() + " is not supported";
            return false;
        }
        why = "";
        return true;
    }

    /// <summary>Sort key of overloads sharing a count: candidates with object or interface parameters go last.</summary>
    public static int Generality(IMethodSymbol m, int count)
    {
        // The scores of the first count parameters add up, and lower is tried earlier: object
        // gives 100, an interface 10, a class 0 to 9 by depth, and numbers, structs, arrays and
        // delegates 0.
        var g = 0;
        for (var i = 0; i < count; i++)
        {
            var t = m.Parameters[i].Type;
            if (t.SpecialType == SpecialType.System_Object) g += 100;
            else if (t.TypeKind == TypeKind.Interface) g += 10;
            else if (t is INamedTypeSymbol nt && nt.TypeKind == TypeKind.Class)
            {
                // Deeper classes are more specific and score less. A class directly under object
                // has depth 1 and scores 8, its subclass 7, so an overload taking the subclass is
                // tried before one taking its base. From depth 9 on the score stays 0.
                var depth = 0;
                for (var b = nt.BaseType; b != null; b = b.BaseType) depth++;
                g += Math.Max(0, 9 - depth);
            }
        }
        return g;
    }

    /// <summary>A condition that holds when the value at stack slot <paramref name="i"/> fits <paramref name="t"/>; "true" when anything fits.</summary>
    public string Check(ITypeSymbol t, int i, VmUse vm)
    {
        var tn = Display(t);
        switch (Classify(t))
        {
            case Kind.Number: case Kind.Enum: case Kind.Char: return "LuaStack.IsNumber(L, " + i + ")";
            case Kind.Bool: return "LuaStack.IsBoolean(L, " + i + ")";
            case Kind.Text: return "LuaStack.IsText(L, " + i + ")";
            // EntryWriter compares against this exact text to leave the check out of its
            // conditions.
            case Kind.Object: return "true";
            case Kind.Bytes: case Kind.ByteBuffer: case Kind.ReadOnlyBytes: return vm.Lua + ".IsBytes(L, " + i + ")";
            case Kind.Function: return "LuaStack.IsNilOrFunction(L, " + i + ")";
            // Nil passes for tables, arrays, lists and functions, whereas a vector requires an
            // actual table.
            case Kind.Table: case Kind.Array: case Kind.List: return "LuaStack.IsNilOrTable(L, " + i + ")";
            case Kind.Vector: return "LuaStack.IsTable(L, " + i + ")";
            case Kind.Delegate: return vm.Lua + ".IsCallback<" + tn + ">(L, " + i + ")";
            case Kind.Nullable:
                // The outer parentheses matter because callers join checks with &&, which binds
                // tighter than ||. For int? in slot 1 this gives (LuaStack.IsNilOrNone(L, 1) ||
                // LuaStack.IsNumber(L, 1)).
                return "(LuaStack.IsNilOrNone(L, " + i + ") || " + Check(((INamedTypeSymbol)t).TypeArguments[0], i, vm) + ")";
            case Kind.HostStruct: return vm.Lua + ".IsValue<" + tn + ">(L, " + i + ")";
            default: return vm.Lua + ".IsObject<" + tn + ">(L, " + i + ")";
        }
    }

    /// <summary>An expression reading stack slot <paramref name="i"/> as <paramref name="t"/>.</summary>
    public string Read(ITypeSymbol t, int i, VmUse vm)
    {
        var tn = Display(t);
        switch (Classify(t))
        {
            case Kind.Number:
                // Other numeric types need the cast to narrow the number, as in
                // (float)LuaStack.ToNumber(L, 2).
                return t.SpecialType == SpecialType.System_Double
                    ? "LuaStack.ToNumber(L, " + i + ")"
                    : "(" + tn + ")LuaStack.ToNumber(L, " + i + ")";
            // Going through long cuts off any fraction first: 65.9 read as a char becomes 65,
            // which is 'A'.
            case Kind.Enum: case Kind.Char: return "(" + tn + ")(long)LuaStack.ToNumber(L, " + i + ")";
            case Kind.Bool: return "LuaStack.ToBoolean(L, " + i + ")";
            case Kind.Text: return "LuaStack.ToString(L, " + i + ")";
            case Kind.Bytes: return vm.Lua + ".ToByteArray(L, " + i + ")";
            case Kind.ByteBuffer: return vm.Lua + ".ToByteBuffer(L, " + i + ")";
            case Kind.ReadOnlyBytes: return vm.Lua + ".ToReadOnlyBytes(L, " + i + ")";
            case Kind.Vector: return vm.Lua + "." + VectorReader(t) + "(L, " + i + ")";
            case Kind.Object: return vm.Lua + ".ToValue(L, " + i + ")";
            // The cast would throw on an object of another type, so the IsObject check must
            // already have passed.
            case Kind.HostClass: return "(" + tn + ")" + vm.Lua + ".ToObject(L, " + i + ")";
            case Kind.Delegate: return vm.Lua + ".ToDelegate<" + tn + ">(L, " + i + ")";
            default: return vm.Lua + ".To<" + tn + ">(L, " + i + ")";
        }
    }

    /// <summary>A statement pushing <paramref name="v"/>, of type <paramref name="t"/>.</summary>
    public string Push(ITypeSymbol t, string v, VmUse vm)
    {
        switch (Classify(t))
        {
            // The cast covers enums, chars and decimal too: 'A' is pushed as 65. Whole numbers
            // beyond 2^53 are rounded to the nearest double.
            case Kind.Number: case Kind.Enum: case Kind.Char: return "LuaStack.PushNumber(L, (double)" + v + ")";
            case Kind.Bool: return "LuaStack.PushBoolean(L, " + v + ")";
            case Kind.Text: return "LuaStack.PushString(L, " + v + ")";
            case Kind.Bytes: return "LuaStack.PushBytesOrNil(L, " + v + ")";
            // The conditional access lets a null buffer object reach PushBytesOrNil as null
            // instead of throwing.
            case Kind.ByteBuffer: return "LuaStack.PushBytesOrNil(L, " + v + "?.Buffer)";
            case Kind.ReadOnlyBytes: return "LuaStack.PushBytes(L, " + v + ".Span)";
            case Kind.Vector: return vm.Lua + ".PushVector(L, " + v + ")";
            // Takes values declared as plain classes. Interfaces and IList collections drop to the
            // generic push, together with structs, nullables, delegates, tables, arrays and lists.
            case Kind.HostClass when t.TypeKind == TypeKind.Class && !IsCollection(t): return vm.Lua + ".PushObject(L, " + v + ")";
            default: return vm.Lua + ".Push<" + Display(t) + ">(L, " + v + ")";
        }
    }

    /// <summary>True when a parameter of type <paramref name="t"/> is checked by IsObject and read by ToObject, which TryObject does at once.</summary>
    public bool IsObjectParameter(ITypeSymbol t) => Classify(t) == Kind.HostClass;

    /// <summary>True when values of <paramref name="t"/> cross as host-object userdata, read by ToObject and pushed by PushObject.</summary>
    public bool IsHostObject(ITypeSymbol t) => Classify(t) == Kind.HostClass && t.TypeKind == TypeKind.Class && !IsCollection(t);

    /// <summary>
    /// Valid only for types classified as Vector. The last arm stands for Engine.Color, so a vector
    /// type added to Classify needs an arm here or it would be read as a color.
    /// </summary>
    private static string VectorReader(ITypeSymbol t) => t.Name switch
    {
        "Vector2" => "ToVector2",
        "Vector3" => "ToVector3",
        "Vector4" => "ToVector4",
        "Quaternion" => "ToQuaternion",
        _ => "ToColor",
    };

    /// <summary>
    /// Looks for the non-generic IList, inherited implementations included; a class implementing
    /// only IList&lt;T&gt; does not count.
    /// </summary>
    private static bool IsCollection(ITypeSymbol t) =>
        t.AllInterfaces.Any(i => i.ToDisplayString() == "System.Collections.IList");
}
