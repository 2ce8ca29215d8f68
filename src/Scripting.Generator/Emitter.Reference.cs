using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Kind = Scripting.Generator.Marshalling.Kind;

namespace Scripting.Generator;

// What scripts see of each exported type, as tab-separated lines from the same member lists the
// registration routines are made of, so a reference written from it cannot drift from the bindings:
//   class NAME BASE KIND       (KIND: class, enum or delegate; BASE empty when none)
//   new PARAMS                 (one line an overload)
//   func NAME static|method PARAMS RETURNS
//   var NAME TYPE r|rw|w static|field
//   value NAME TYPE
// PARAMS is "name: type, name?: type" (? for a parameter with a default); types are Lua-side.
internal sealed partial class Emitter
{
    private readonly StringBuilder _reference = new();
    private readonly Dictionary<ITypeSymbol, string> _scriptNames = new(SymbolEqualityComparer.Default);

    private void NoteClass(Export e, string kind, INamedTypeSymbol? luaBase) =>
        Ref("class", e.ClassName, luaBase != null && _scriptNames.TryGetValue(luaBase, out var b) ? b : "", kind);

    // A delegate class is called with the Lua function it wraps.
    private void NoteDelegateClass(Export e)
    {
        NoteClass(e, "delegate", null);
        Ref("new", "fn: " + FunctionType(e.Type.DelegateInvokeMethod!));
    }

    private void NoteMembers(ExportMembers members)
    {
        foreach (var c in members.Constructors) Ref("new", Params(c));
        foreach (var (name, overloads) in members.Methods)
            foreach (var m in overloads)
                Ref("func", name, m.IsStatic ? "static" : "method", Params(m), m.ReturnsVoid ? "" : LuaType(m.ReturnType));
        foreach (var m in members.Values)
        {
            if (m is IFieldSymbol { IsConst: true } c)
            {
                Ref("value", c.Name, LuaType(c.Type));
                continue;
            }
            var (type, canGet, canSet) = Access(m);
            Ref("var", m.Name, LuaType(type), canGet ? (canSet ? "rw" : "r") : "w", m.IsStatic ? "static" : "field");
        }
    }

    private void NoteEnumValue(IFieldSymbol f) => Ref("value", f.Name, "integer");

    private void Ref(params string[] fields) => _reference.Append(string.Join("\t", fields)).Append('\n');

    private string Params(IMethodSymbol m) =>
        string.Join(", ", m.Parameters.Select(p => p.Name + (p.HasExplicitDefaultValue ? "?" : "") + ": " + LuaType(p.Type)));

    private string FunctionType(IMethodSymbol invoke) =>
        "fun(" + string.Join(", ", invoke.Parameters.Select(p => p.Name + ": " + LuaType(p.Type))) + ")"
        + (invoke.ReturnsVoid ? "" : ": " + LuaType(invoke.ReturnType));

    private string LuaType(ITypeSymbol t)
    {
        switch (_rules.Classify(t))
        {
            case Kind.Number:
                return t.SpecialType is SpecialType.System_Single or SpecialType.System_Double or SpecialType.System_Decimal ? "number" : "integer";
            case Kind.Enum: return _scriptNames.TryGetValue(t, out var en) ? en : "integer";
            case Kind.Char: case Kind.Text: case Kind.Bytes: case Kind.ByteBuffer: case Kind.ReadOnlyBytes: return "string";
            case Kind.Bool: return "boolean";
            case Kind.Object: return "any";
            case Kind.Function: return "function";
            case Kind.Table: return "table";
            case Kind.Vector: return t.Name;
            case Kind.Array: return LuaType(((IArrayTypeSymbol)t).ElementType) + "[]";
            case Kind.List: return LuaType(((INamedTypeSymbol)t).TypeArguments[0]) + "[]";
            case Kind.Nullable: return LuaType(((INamedTypeSymbol)t).TypeArguments[0]) + "?";
            // Scripts hand a plain function where a callback is asked for.
            case Kind.Delegate: return FunctionType(((INamedTypeSymbol)t).DelegateInvokeMethod!);
            default: return _scriptNames.TryGetValue(t, out var n) ? n : "userdata";
        }
    }
}
