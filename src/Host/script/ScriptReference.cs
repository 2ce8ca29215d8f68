using System.Text;

namespace LuaFramework;

/// <summary>
/// The reference of what scripts see ("script-reference.md") and annotation stubs for Lua editors
/// ("lua-stubs/hallhost.lua", the ---@class / ---@field / ---@param form), both written from the
/// reference data the generator makes out of the export list, so they change with it. Class names
/// are the ones scripts use after the alias script: the short names it gives prefixed classes.
/// </summary>
public static class ScriptReference
{
    public const string MarkdownFile = "script-reference.md";
    public static readonly string StubsFile = Path.Combine("lua-stubs", "hallhost.lua");
    public static readonly string LuacheckFile = Path.Combine("lua-stubs", ".luacheckrc");

    // The base script's globals, the hand-written short cuts and the load hooks, which the export list does not hold.
    static string BaseStubs()
    {
        using var stream = typeof(ScriptReference).Assembly.GetManifestResourceStream("BaseStubs.lua")
            ?? throw new InvalidOperationException("the base stubs are not built into the host");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().ReplaceLineEndings("\n");
    }

    // Globals the scripts define themselves: the load hooks the host calls.
    static readonly string[] ScriptGlobals = ["_vLualoadedFinish", "_vModuleLualoadedFinish"];

    sealed record Member(string Kind, string[] Fields);

    sealed record Class(string Name, string Base, string Kind, List<Member> Members);

    static readonly string[] LuaKeywords =
        ["and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in", "local", "nil", "not", "or", "repeat", "return", "then", "true", "until", "while"];

    // Registered name to script name: every "SHORT = PREFIXED" of the alias script that is followed by "PREFIXED = nil".
    static readonly Dictionary<string, string> Aliases = ReadAliases();

    static Dictionary<string, string> ReadAliases()
    {
        var statements = LuaWrapCompatible.LuaWrapStr.Split(["\r\n\t\t", "\r\n\t"], StringSplitOptions.RemoveEmptyEntries);
        var aliases = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i + 1 < statements.Length; i++)
        {
            var parts = statements[i].Split(" = ");
            if (parts.Length == 2 && statements[i + 1] == parts[1] + " = nil")
                aliases[parts[1]] = parts[0];
        }
        return aliases;
    }

    /// <summary>The name scripts use for a registered class name: its short name where the alias script gives one (to it or to the class it lies in).</summary>
    public static string ScriptName(string registered)
    {
        for (var end = registered.Length; end > 0; end = registered.LastIndexOf('.', end - 1))
        {
            if (Aliases.TryGetValue(registered[..end], out var alias))
                return alias + registered[end..];
            if (end == 0 || registered.LastIndexOf('.', end - 1) < 0)
                break;
        }
        return registered;
    }

    static List<Class> Classes()
    {
        var classes = new List<Class>();
        foreach (var line in HostExports.ReferenceData.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var fields = line.Split('\t');
            if (fields[0] == "class")
                classes.Add(new Class(ScriptName(fields[1]), fields[2].Length == 0 ? "" : ScriptName(fields[2]), fields[3], []));
            else
                classes[^1].Members.Add(new Member(fields[0], fields[1..].Select(Types).ToArray()));
        }
        return classes;
    }

    // Type names inside signatures are registered names too.
    static string Types(string text) =>
        System.Text.RegularExpressions.Regex.Replace(text, @"[\w.]+", m => ScriptName(m.Value));

    static string Module(string name) => name.Contains('.') ? name[..name.LastIndexOf('.')] : "";

    static string Short(string name) => name[(name.LastIndexOf('.') + 1)..];

    /// <summary>The Markdown reference.</summary>
    public static string Markdown()
    {
        var s = new StringBuilder();
        s.Append("# Script reference\n\n");
        s.Append("What scripts see: every exported class and member with its Lua-side signature. Written by the\n");
        s.Append("build from the export list (`src/Host/script/HostExports.cs`); do not edit. The hand-written\n");
        s.Append("guide is docs/script-api.md; editor stubs of the same classes are in docs/lua-stubs/.\n\n");
        s.Append("`Class.F(...)` is called with a dot, `obj:M(...)` with a colon; `?` marks an argument that may be\n");
        s.Append("left out; fields say whether scripts may read (r) or also write (rw) them.\n");
        foreach (var group in Classes().GroupBy(c => Module(c.Name)))
        {
            s.Append("\n## ").Append(group.Key.Length == 0 ? "Global classes" : "Module `" + group.Key + "`").Append("\n");
            foreach (var c in group)
            {
                s.Append("\n### `").Append(c.Name).Append('`');
                if (c.Base.Length > 0) s.Append(" : `").Append(c.Base).Append('`');
                if (c.Kind != "class") s.Append(" (").Append(c.Kind).Append(')');
                s.Append("\n\n");
                if (c.Members.Count == 0)
                {
                    s.Append("No members of its own.\n");
                    continue;
                }
                foreach (var m in c.Members)
                    s.Append("- ").Append(MarkdownMember(c, m)).Append('\n');
            }
        }
        return s.ToString();
    }

    static string MarkdownMember(Class c, Member m)
    {
        var f = m.Fields;
        return m.Kind switch
        {
            "new" when c.Kind == "delegate" => $"`{c.Name}({f[0]})`",
            "new" => $"`{c.Name}.New({f[0]})` → `{c.Name}`",
            "func" => $"`{(f[1] == "static" ? c.Name + "." : "obj:")}{f[0]}({f[2]})`" + (f[3].Length > 0 ? $" → `{f[3]}`" : ""),
            "var" => $"`{(f[3] == "static" ? c.Name + "." : "obj.")}{f[0]}`: `{f[1]}` ({f[2]})",
            _ => $"`{c.Name}.{f[0]}`: `{f[1]}` (constant)",
        };
    }

    /// <summary>The annotation stubs: one Lua file that editors read for completion and checks; it is never run.</summary>
    public static string Stubs()
    {
        var s = new StringBuilder();
        s.Append("---@meta\n");
        s.Append("-- What scripts see of the host, for editors (LuaLS annotations). Written by the build from the\n");
        s.Append("-- export list; do not edit. See docs/script-reference.md.\n");
        var classes = Classes();
        var tables = new HashSet<string>(StringComparer.Ordinal);
        // Every table a class name lies in, outer ones first ("A" before "A.B").
        foreach (var module in classes.Select(c => Module(c.Name)).Where(m => m.Length > 0))
        {
            var parts = module.Split('.');
            for (var n = 1; n <= parts.Length; n++)
            {
                var table = string.Join('.', parts[..n]);
                if (tables.Add(table))
                    s.Append('\n').Append(table).Append(" = {}\n");
            }
        }
        foreach (var c in classes)
        {
            s.Append('\n');
            s.Append("---@class ").Append(c.Name);
            if (c.Base.Length > 0) s.Append(" : ").Append(c.Base);
            s.Append('\n');
            foreach (var m in c.Members.Where(m => m.Kind is "var" or "value"))
            {
                var access = m.Kind == "value" ? "constant" : m.Fields[2] switch { "r" => "read-only", "w" => "write-only", _ => "" };
                s.Append("---@field ").Append(m.Fields[0]).Append(' ').Append(m.Fields[1]);
                if (m.Kind == "var" && m.Fields[3] == "static") access = (access + " static").Trim();
                if (access.Length > 0) s.Append(' ').Append(access);
                s.Append('\n');
            }
            // A delegate class is called with the Lua function it wraps: "fn: fun(...)".
            if (c.Kind == "delegate" && c.Members.FirstOrDefault(m => m.Kind == "new") is { } make)
                s.Append("---@overload fun(").Append(make.Fields[0]).Append("): ").Append(c.Name).Append('\n');
            s.Append(c.Name).Append(" = {}\n");

            foreach (var group in c.Members.Where(m => m.Kind is "new" && c.Kind != "delegate").Select(m => new Member("func", ["New", "static", m.Fields[0], c.Name]))
                .Concat(c.Members.Where(m => m.Kind == "func")).GroupBy(m => (m.Fields[0], m.Fields[1])))
                StubFunction(s, c.Name, group.ToList());
        }
        s.Append(BaseStubs());
        return s.ToString();
    }

    /// <summary>
    /// A luacheck configuration that declares what the stubs define: the host's tables and the base
    /// script's globals (read-only as names, their fields open), and the load hooks, which scripts define.
    /// </summary>
    public static string Luacheck()
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var line in Stubs().Split('\n'))
        {
            // "Name = {}", "Name = nil", "function Name(" or "function Name.x(" at the top level.
            var text = line.StartsWith("function ", StringComparison.Ordinal) ? line[9..] : line;
            var end = text.IndexOfAny([' ', '.', ':', '(', '=']);
            if (end <= 0 || (text == line && !line.Contains(" = ", StringComparison.Ordinal)) || line.StartsWith('-'))
                continue;
            names.Add(text[..end]);
        }
        names.ExceptWith(ScriptGlobals);
        var s = new StringBuilder();
        s.Append("-- What scripts see of the host, for luacheck. Written by the build from the export list; do not edit.\n");
        s.Append("-- luacheck --config docs/lua-stubs/.luacheckrc content\n");
        s.Append("std = \"luajit\"\n");
        // Line length is a studio's style, not a fault.
        s.Append("max_line_length = false\n");
        s.Append("globals = {\n");
        foreach (var name in ScriptGlobals)
            s.Append("  \"").Append(name).Append("\",\n");
        s.Append("}\n");
        s.Append("read_globals = {\n");
        foreach (var name in names)
            s.Append("  ").Append(name).Append(" = { read_only = false, other_fields = true },\n");
        s.Append("}\n");
        return s.ToString();
    }

    static void StubFunction(StringBuilder s, string className, List<Member> overloads)
    {
        // The overload with the most parameters is the function; the others are overloads of it.
        var main = overloads.OrderByDescending(m => Parameters(m.Fields[2]).Count).First();
        s.Append('\n');
        foreach (var other in overloads.Where(m => m != main))
        {
            var self = other.Fields[1] == "method" ? "self: " + className + (other.Fields[2].Length > 0 ? ", " : "") : "";
            s.Append("---@overload fun(").Append(self).Append(string.Join(", ", Parameters(other.Fields[2]).Select(p => $"{p.Name}{(p.Optional ? "?" : "")}: {p.Type}"))).Append(')');
            if (other.Fields[3].Length > 0) s.Append(": ").Append(other.Fields[3]);
            s.Append('\n');
        }
        var ps = Parameters(main.Fields[2]);
        foreach (var p in ps)
            s.Append("---@param ").Append(p.Name).Append(p.Optional ? "? " : " ").Append(p.Type).Append('\n');
        if (main.Fields[3].Length > 0)
            s.Append("---@return ").Append(main.Fields[3]).Append('\n');
        s.Append("function ").Append(className).Append(main.Fields[1] == "static" ? "." : ":").Append(main.Fields[0])
            .Append('(').Append(string.Join(", ", ps.Select(p => p.Name))).Append(") end\n");
    }

    static List<(string Name, bool Optional, string Type)> Parameters(string text)
    {
        var list = new List<(string, bool, string)>();
        if (text.Length == 0)
            return list;
        // Split at ", " outside the parentheses of a fun(...) type.
        var depth = 0;
        var start = 0;
        for (var i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] == '(') depth++;
            else if (i < text.Length && text[i] == ')') depth--;
            else if (i == text.Length || depth == 0 && text[i] == ',' && i + 1 < text.Length && text[i + 1] == ' ')
            {
                var part = text[start..i];
                var colon = part.IndexOf(": ", StringComparison.Ordinal);
                var name = part[..colon];
                var optional = name.EndsWith('?');
                name = name.TrimEnd('?');
                if (LuaKeywords.Contains(name)) name += "_";
                list.Add((name, optional, part[(colon + 2)..]));
                start = i + 2;
            }
        }
        return list;
    }

    /// <summary>Writes the reference, the stubs and the luacheck configuration under <paramref name="docsDir"/> where their text changed; tells which it wrote.</summary>
    public static IReadOnlyList<string> WriteInto(string docsDir)
    {
        var written = new List<string>();
        foreach (var (name, text) in new[] { (MarkdownFile, Markdown()), (StubsFile, Stubs()), (LuacheckFile, Luacheck()) })
        {
            var path = Path.Combine(docsDir, name);
            if (File.Exists(path) && File.ReadAllText(path) == text)
                continue;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            FileWrite.WriteAllTextWhole(path, text);
            written.Add(path);
        }
        return written;
    }
}
