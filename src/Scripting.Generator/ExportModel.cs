/*
 * Turns the attributes of an export list into Export records, then collects for each record the
 * constructors, methods and values that scripts can reach. ReadList has to finish before Members
 * is called: it fills the set of exported types in which LuaBase looks for the point where the
 * walk up the bases stops. The walk goes from the derived type upwards and the first declaration
 * seen wins. Unsupported methods, properties and fields are left out and reported to the shared
 * Problems.
 */
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Scripting.Generator;

/// <summary>One type of an export list, as the list's attribute names it.</summary>
internal sealed class Export
{
    public INamedTypeSymbol Type = null!;
    public string Module = "";
    public string Name = "";
    /// <summary>
    /// Matched by name alone, so one entry drops all overloads, inherited ones included.
    /// Constructors are governed by NoConstructor instead.
    /// </summary>
    public HashSet<string> Exclude = new();
    public bool NoConstructor;
    /// <summary>
    /// Position among the kept types; a rejected entry leaves no gap.
    /// </summary>
    public int Index;
    /// <summary>The [LuaExport] attribute that listed the type.</summary>
    public Location? Listed;
    public string ClassName => Module.Length == 0 ? Name : Module + "." + Name;
}

/// <summary>The members of one exported class or struct that scripts can reach.</summary>
internal sealed class ExportMembers
{
    /// <summary>The nearest exported base type; members from it on are registered with it.</summary>
    public INamedTypeSymbol? LuaBase;
    public List<IMethodSymbol> Constructors = new();
    /// <summary>Overloads by name, names in declaration order (the type's own first, then its bases').</summary>
    public List<(string Name, List<IMethodSymbol> Overloads)> Methods = new();
    /// <summary>Properties and fields.</summary>
    public List<ISymbol> Values = new();
}

/// <summary>Reads an export list and the members of its types; what cannot be exported goes to the problems.</summary>
internal sealed class ExportModel
{
    private readonly INamedTypeSymbol _list;
    private readonly Compilation _compilation;
    private readonly Marshalling _rules;
    private readonly Problems _problems;
    private readonly HashSet<ITypeSymbol> _exported = new(SymbolEqualityComparer.Default);

    public ExportModel(INamedTypeSymbol list, Compilation compilation, Marshalling rules, Problems problems)
    {
        _list = list;
        _compilation = compilation;
        _rules = rules;
        _problems = problems;
    }

    /// <summary>The listed types in list order; open generic types are reported and left out.</summary>
    public List<Export> ReadList()
    {
        var exports = new List<Export>();
        foreach (var a in _list.GetAttributes())
        {
            if (a.AttributeClass?.ToDisplayString() != "Scripting.LuaExportAttribute") continue;
            // An argument that is not a named type, such as typeof(int[]), is passed over without
            // a report.
            if (a.ConstructorArguments.Length != 1 || a.ConstructorArguments[0].Value is not INamedTypeSymbol t) continue;
            var e = new Export { Type = t, Name = t.Name, Index = exports.Count, Listed = a.ApplicationSyntaxReference?.GetSyntax().GetLocation() };
            foreach (var kv in a.NamedArguments)
            {
                switch (kv.Key)
                {
                    case "Module": e.Module = kv.Value.Value as string ?? ""; break;
                    case "Name": if (kv.Value.Value is string n && n.Length > 0) e.Name = n; break;
                    case "NoConstructor": e.NoConstructor = kv.Value.Value is true; break;
                    case "Exclude":
                        foreach (var x in kv.Value.Values) if (x.Value is string s) e.Exclude.Add(s);
                        break;
                }
            }
            // typeof(List<>) is rejected here, while a closed type such as typeof(List<int>) goes
            // on. A rejected type also stays out of _exported, so it cannot serve as a Lua base.
            if (t.IsGenericType && t.IsUnboundGenericType)
            {
                _problems.Add(t.ToDisplayString() + " is an open generic type and is not exported", t, e.Listed);
                continue;
            }
            exports.Add(e);
            _exported.Add(t);
        }
        return exports;
    }

    /// <summary>The public members of a class or struct that the rules can marshal, walking its bases up to the nearest exported one.</summary>
    public ExportMembers Members(Export e)
    {
        var t = e.Type;
        var result = new ExportMembers { LuaBase = LuaBase(t) };
        var methods = new Dictionary<string, List<IMethodSymbol>>();
        var seenSignatures = new HashSet<string>();
        var seenNames = new HashSet<string>();
        // Stops short of the exported base, whose members are registered with that type. If C
        // derives from B and B from A, and A is listed but B is not, C takes the members of C and
        // B.
        for (var s = t; s != null && !SymbolEqualityComparer.Default.Equals(s, result.LuaBase) && s.SpecialType != SpecialType.System_Object && s.SpecialType != SpecialType.System_ValueType; s = s.BaseType)
        {
            foreach (var m in s.GetMembers())
            {
                if (m.DeclaredAccessibility != Accessibility.Public || m.IsImplicitlyDeclared && m is not IMethodSymbol { MethodKind: MethodKind.Constructor }) continue;
                if (e.Exclude.Contains(m.Name) || Hidden(m)) continue;
                // Judged from the list class, because the generated code becomes part of it; a
                // public member can still sit in a type that class cannot reach.
                if (!_compilation.IsSymbolAccessibleWithin(m, _list)) continue;
                // Constructors, accessors, operators, events and nested types match no case and
                // drop out here; constructors are gathered after the loop.
                switch (m)
                {
                    case IMethodSymbol { MethodKind: MethodKind.Ordinary } method:
                        if (method.IsGenericMethod) continue;
                        if (!_rules.SupportedSignature(method, out var why))
                        {
                            _problems.Add(t.ToDisplayString() + "." + method.Name + ": " + why, method, e.Listed);
                            continue;
                        }
                        // An override or a redeclaration with the same parameter types has the
                        // same key as the base's method, for example i:Move(int,int), and is met
                        // first, so the base's is skipped. Return types play no part.
                        var sig = (method.IsStatic ? "s:" : "i:") + method.Name + "(" + string.Join(",", method.Parameters.Select(p => p.Type.ToDisplayString())) + ")";
                        if (!seenSignatures.Add(sig)) continue;
                        if (!methods.TryGetValue(method.Name, out var list))
                        {
                            methods[method.Name] = list = new List<IMethodSymbol>();
                            // The dictionary and the result share this list, so overloads found
                            // later on a base join it while the name keeps its place.
                            result.Methods.Add((method.Name, list));
                        }
                        list.Add(method);
                        break;
                    case IPropertySymbol p when !p.IsIndexer:
                        // The name is claimed before the type is checked, so an unsupported
                        // property still shadows a base member of that name.
                        if (!seenNames.Add(p.Name)) continue;
                        if (_rules.Classify(p.Type) == null) { _problems.Add(t.ToDisplayString() + "." + p.Name + ": type not supported", p, e.Listed); continue; }
                        result.Values.Add(p);
                        break;
                    case IFieldSymbol f when !f.IsImplicitlyDeclared:
                        if (!seenNames.Add(f.Name)) continue;
                        if (_rules.Classify(f.Type) == null) { _problems.Add(t.ToDisplayString() + "." + f.Name + ": type not supported", f, e.Listed); continue; }
                        result.Values.Add(f);
                        break;
                }
            }
        }
        // Constructors come from the type itself, not its bases, and implicit default ones count.
        // Those with unsupported signatures are dropped without a report.
        if (!(t.IsStatic || t.IsAbstract || e.NoConstructor || t.TypeKind == TypeKind.Interface))
            result.Constructors = t.InstanceConstructors
                .Where(c => c.DeclaredAccessibility == Accessibility.Public && !Hidden(c) && _rules.SupportedSignature(c, out _))
                .ToList();
        return result;
    }

    /// <summary>
    /// Steps over unlisted bases to the nearest listed one; null when there is none.
    /// </summary>
    private INamedTypeSymbol? LuaBase(INamedTypeSymbol t)
    {
        for (var b = t.BaseType; b != null; b = b.BaseType)
            if (_exported.Contains(b)) return b;
        return null;
    }

    private static bool Hidden(ISymbol m) =>
        m.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "Scripting.LuaHideAttribute");
}
