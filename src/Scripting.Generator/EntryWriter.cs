/*
 * Builds the C# source of the functions Lua calls into: one for an overload group or constructor
 * set, one for reading a property or field and one for writing it. Method, Getter and Setter each
 * compose a body from the check, read and push expressions of Marshalling and pass it to Write,
 * which wraps it and appends it to the shared buffer. A VmUse made for each body tells Write
 * whether to declare the lua local. KnowClasses comes first: without its table, signatures in
 * argument errors fall back to C# type names.
 */
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using static Scripting.Generator.SourceText;

namespace Scripting.Generator;

/// <summary>
/// Writes the managed entries that Lua calls: each member's body goes into a method of its own, and
/// a thin [UnmanagedCallersOnly] entry calls it inside a try block. A try/catch directly around the
/// body of an [UnmanagedCallersOnly] method costs about as much again as the call itself; around a
/// call it does not.
/// </summary>
internal sealed class EntryWriter
{
    private readonly StringBuilder _entries = new();
    private readonly Marshalling _rules;
    // Exported types by the name scripts know them under, for the signatures in argument errors.
    private readonly Dictionary<ITypeSymbol, string> _classNames = new(SymbolEqualityComparer.Default);

    public EntryWriter(Marshalling rules) => _rules = rules;

    /// <summary>Names the classes of the list, so that signatures call them what scripts call them.</summary>
    public void KnowClasses(IEnumerable<Export> exports)
    {
        foreach (var e in exports) _classNames[e.Type] = e.ClassName;
    }

    /// <summary>Every entry written so far.</summary>
    public StringBuilder Text => _entries;

    /// <summary>
    /// Emits one entry for a whole overload group. At run time the first candidate whose test
    /// passes makes the call and returns; when none passes, control reaches the FailArguments line.
    /// </summary>
    public void Method(Export e, string entry, string name, List<IMethodSymbol> overloads, bool isCtor)
    {
        var tn = Display(e.Type);
        var candidates = new List<(IMethodSymbol M, int Count)>();
        foreach (var m in overloads)
        {
            // Trailing defaulted parameters may be left out, so each allowed argument count
            // becomes a candidate. For M(int a, int b = 2, int c = 3), required is 1 and the
            // counts are 3, 2 and 1.
            var required = m.Parameters.Count(p => !p.HasExplicitDefaultValue);
            for (var c = m.Parameters.Length; c >= required; c--) candidates.Add((m, c));
        }
        // The order decides which overload wins, because a wide test ahead of a narrow one would
        // take its calls. The index keeps equally general candidates in listed order.
        candidates = candidates
            .Select((c, i) => (c, i))
            .OrderBy(x => Marshalling.Generality(x.c.M, x.c.Count))
            .ThenBy(x => x.i)
            .Select(x => x.c)
            .ToList();

        var vm = new VmUse();
        var w = new StringBuilder();
        w.AppendLine("        var n = LuaStack.Top(L);");
        // Numbers the variables declared in the conditions (self0, o0_1). C# scopes those to the
        // block around the if, so a shared name would not compile; a0 and r sit inside braces and
        // can repeat.
        var ci = 0;
        foreach (var (m, count) in candidates)
        {
            var instance = !isCtor && !m.IsStatic;
            // An instance call has self in Lua slot 1 and its arguments from slot 2. Two arguments
            // therefore mean n == 3 on an instance method and n == 2 on a static one or a
            // constructor. The count test stands first, so && skips the slot checks on a call of
            // another length.
            var offset = instance ? 2 : 1;
            var conds = new List<string> { "n == " + (count + offset - 1) };
            if (instance) conds.Add(vm.Lua + ".ToObject(L, 1) is " + tn + " self" + ci);
            // A host-object parameter is checked and read in one go.
            for (var i = 0; i < count; i++)
                conds.Add(_rules.IsObjectParameter(m.Parameters[i].Type)
                    ? vm.Lua + ".TryObject<" + Display(m.Parameters[i].Type) + ">(L, " + (i + offset) + ", out var o" + ci + "_" + i + ")"
                    : _rules.Check(m.Parameters[i].Type, i + offset, vm));
            // Checks that are the literal true are dropped; the count test remains, so the
            // condition cannot become empty.
            w.Append("        if (").Append(string.Join(" && ", conds.Where(c => c != "true"))).AppendLine(")");
            w.AppendLine("        {");
            var args = new List<string>();
            for (var i = 0; i < count; i++)
            {
                w.Append("            var a").Append(i).Append(" = ")
                    .Append(_rules.IsObjectParameter(m.Parameters[i].Type) ? "o" + ci + "_" + i + "!" : _rules.Read(m.Parameters[i].Type, i + offset, vm)).AppendLine(";");
                args.Add("a" + i);
            }
            // With count below the full parameter list, the call has fewer arguments and the C#
            // compiler fills in the defaults.
            var call = isCtor
                ? "new " + tn + "(" + string.Join(", ", args) + ")"
                : (instance ? "self" + ci : tn) + "." + Esc(m.Name) + "(" + string.Join(", ", args) + ")";
            if (!isCtor && m.ReturnsVoid)
            {
                w.Append("            ").Append(call).AppendLine(";");
                w.AppendLine("            LuaCallback.Begin(L);");
                // The returned number is one more than the values pushed after Begin: 1 here, 2 in
                // the branch that pushes r.
                w.AppendLine("            return 1;");
            }
            else
            {
                w.Append("            var r = ").Append(call).AppendLine(";");
                w.AppendLine("            LuaCallback.Begin(L);");
                // A method that returns its own object, or an object it was given (chaining, a reused
                // handle), gives back the userdata it came in without looking it up.
                var source = -1;
                // source is -1 for none, 0 for self, else the Lua slot of an argument, which is at
                // least 1. The scan runs backwards, so the last host object wins: static Node
                // Link(Node a, Node b) gives 2 and emits PushObject(L, r, a1, 2). Types alone
                // decide here; the object in r is known at run time.
                if (!isCtor && _rules.IsHostObject(m.ReturnType))
                {
                    if (instance) source = 0;
                    else
                        for (var i = count - 1; i >= 0 && source < 0; i--)
                            if (_rules.IsHostObject(m.Parameters[i].Type)) source = i + offset;
                }
                if (source >= 0)
                    w.Append("            ").Append(vm.Lua).Append(".PushObject(L, r, ").Append(source == 0 ? "self" + ci : "a" + (source - offset))
                        .Append(", ").Append(source == 0 ? 1 : source).AppendLine(");");
                else
                    w.Append("            ").Append(_rules.Push(isCtor ? e.Type : m.ReturnType, "r", vm)).AppendLine(";");
                w.AppendLine("            return 2;");
            }
            w.AppendLine("        }");
            ci++;
        }
        // In declaration order, as the author reads them; the tries above go from narrow to wide.
        var expects = string.Join(" or ", overloads
            .SelectMany(m => Enumerable.Range(0, m.Parameters.Length + 1).Reverse()
                .Where(c => c >= m.Parameters.Count(p => !p.HasExplicitDefaultValue))
                .Select(c => Signature(m, c)))
            .Distinct());
        // With a static overload in the group, slot 1 need not hold a self, so null is passed
        // instead of the type.
        var allInstance = !isCtor && candidates.All(c => !c.M.IsStatic);
        w.Append("        return LuaCallback.FailArguments(L, ").Append(Lit("invalid arguments to method: " + e.ClassName + "." + name))
            .Append(", ").Append(Lit(expects)).Append(", ").Append(allInstance ? "typeof(" + tn + ")" : "null").AppendLine(");");
        Write(entry, w, vm);
    }

    public void Getter(Export e, string entry, string name, ITypeSymbol type, bool isStatic)
    {
        var tn = Display(e.Type);
        var vm = new VmUse();
        var w = new StringBuilder();
        string target = tn;
        if (!isStatic)
        {
            w.Append("        if (").Append(vm.Lua).Append(".ToObject(L, 1) is not ").Append(tn).Append(" self) return LuaCallback.FailArguments(L, ")
                .Append(Lit("invalid arguments to property: " + e.ClassName + "." + name)).Append(", \"\", typeof(").Append(tn).AppendLine("));");
            target = "self";
        }
        w.Append("        var r = ").Append(target).Append('.').Append(Esc(name)).AppendLine(";");
        w.AppendLine("        LuaCallback.Begin(L);");
        w.Append("        ").Append(_rules.Push(type, "r", vm)).AppendLine(";");
        w.AppendLine("        return 2;");
        Write(entry, w, vm);
    }

    public void Setter(Export e, string entry, string name, ITypeSymbol type, bool isStatic)
    {
        var tn = Display(e.Type);
        var at = isStatic ? 1 : 2;
        var vm = new VmUse();
        var w = new StringBuilder();
        var conds = new List<string>();
        string target = tn;
        if (!isStatic)
        {
            conds.Add(vm.Lua + ".ToObject(L, 1) is " + tn + " self");
            target = "self";
        }
        var check = _rules.Check(type, at, vm);
        if (check != "true") conds.Add(check);
        // A static member whose type needs no check emits no test. Past the negated test the self
        // pattern has matched, so the assignment below can use self.
        if (conds.Count > 0)
            w.Append("        if (!(").Append(string.Join(" && ", conds)).Append(")) return LuaCallback.FailArguments(L, ")
                .Append(Lit("invalid arguments to property: " + e.ClassName + "." + name)).Append(", ").Append(Lit(LuaName(type)))
                .Append(", ").Append(isStatic ? "null" : "typeof(" + tn + ")").AppendLine(");");
        w.Append("        ").Append(target).Append('.').Append(Esc(name)).Append(" = ").Append(_rules.Read(type, at, vm)).AppendLine(";");
        w.AppendLine("        LuaCallback.Begin(L);");
        w.AppendLine("        return 1;");
        Write(entry, w, vm);
    }

    // "(string, number)": the first count parameters as a script would pass them.
    private string Signature(IMethodSymbol m, int count) =>
        "(" + string.Join(", ", m.Parameters.Take(count).Select(p => LuaName(p.Type))) + ")";

    // What a script passes for a value of type t.
    private string LuaName(ITypeSymbol t)
    {
        // Nullable recurses, so int? reads number?. Whatever has no case of its own gets the
        // exported name if KnowClasses recorded one, else the bare C# name.
        switch (_rules.Classify(t))
        {
            case Marshalling.Kind.Number: case Marshalling.Kind.Enum: case Marshalling.Kind.Char: return "number";
            case Marshalling.Kind.Bool: return "boolean";
            case Marshalling.Kind.Text: case Marshalling.Kind.Bytes: case Marshalling.Kind.ByteBuffer: case Marshalling.Kind.ReadOnlyBytes: return "string";
            case Marshalling.Kind.Object: return "any";
            case Marshalling.Kind.Function: case Marshalling.Kind.Delegate: return "function";
            case Marshalling.Kind.Table: case Marshalling.Kind.Array: case Marshalling.Kind.List: case Marshalling.Kind.Vector: return "table";
            case Marshalling.Kind.Nullable: return LuaName(((INamedTypeSymbol)t).TypeArguments[0]) + "?";
            default: return _classNames.TryGetValue(t, out var name) ? name : t.Name;
        }
    }

    // The entry, then its body with the VM fetched first when a rule asked for it.
    private void Write(string entry, StringBuilder body, VmUse vm)
    {
        // entry names two generated methods, itself and itself plus _Body, so it has to be unique
        // in the class that receives the text. The catch is needed because a managed exception
        // must not unwind into the native caller.
        var w = _entries;
        w.AppendLine();
        w.AppendLine("    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]");
        w.Append("    private static int ").Append(entry).AppendLine("(global::System.IntPtr L)");
        w.AppendLine("    {");
        w.Append("        try { return ").Append(entry).AppendLine("_Body(L); }");
        w.AppendLine("        catch (global::System.Exception e) { return LuaCallback.Fail(L, e); }");
        w.AppendLine("    }");
        w.AppendLine();
        w.Append("    private static int ").Append(entry).AppendLine("_Body(global::System.IntPtr L)");
        w.AppendLine("    {");
        // Used is settled once the whole body is composed, which is why the writers call Write
        // last.
        if (vm.Used) w.AppendLine("        var lua = LuaState.FromCall(L);");
        w.Append(body);
        w.AppendLine("    }");
    }
}
