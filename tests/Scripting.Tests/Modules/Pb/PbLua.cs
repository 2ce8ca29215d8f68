using Scripting;

namespace Scripting.Tests.Modules.Pb;

/// <summary>A VM with the fixture set loaded, and a helper that runs Lua returning one line per result.</summary>
internal static class PbLua
{
    public static LuaState NewVm()
    {
        var lua = new LuaState();
        var r = lua.DoString($"return require('pb').loadfile([[{PbFixture.DescriptorSetPath}]])");
        Assert.Equal(true, r[0]);
        return lua;
    }

    /// <summary>Runs <paramref name="body"/> with <c>pb</c> and <c>add(...)</c> (one comma-joined line per call) in scope.</summary>
    public static string Lines(LuaState lua, string body) => (string)lua.DoString("""
        local pb = require('pb')
        local out = {}
        local function add(...)
          local n, parts = select('#', ...), {}
          for i = 1, n do parts[i] = tostring((select(i, ...))) end
          out[#out + 1] = table.concat(parts, ',')
        end
        """ + "\n" + body + "\nreturn table.concat(out, '\\n')")[0]!;

    public static string Lines(string body)
    {
        using var lua = NewVm();
        return Lines(lua, body);
    }

    public static string Join(params string[] lines) => string.Join("\n", lines);

    /// <summary>The bytes of a Lua expression that gives a string (through its hex form, which survives any content).</summary>
    public static byte[] Bytes(LuaState lua, string expression) =>
        Convert.FromHexString(((string)lua.DoString($"return require('pb').tohex({expression})")[0]!).Replace(" ", ""));
}
