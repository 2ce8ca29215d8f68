/*
 * Tests how require finds, compiles and runs scripts, and how LuaSearchPaths picks a file on disk.
 * The require tests plug a reader into ScriptReader, mostly MapReader, which serves sources from
 * two dictionaries; ScriptCompiled lets one of them watch the moment between compiling and
 * running. The search path tests use real directories and no VM.
 */
using System.Text;
using Scripting;

namespace Scripting.Tests;

public class LoaderTests
{
    private sealed class MapReader
    {
        public readonly Dictionary<string, string> Hall = new();
        public readonly Dictionary<string, string> Module = new();
        public readonly List<string> Asked = new();

        /// <summary>
        /// Looks in Hall first, then in Module, and reports through isModule which one was used. A
        /// null result means not found; isModule is then true, as Module was the last place tried.
        /// Each request is recorded before the lookup, so misses appear in Asked too.
        /// </summary>
        public byte[]? Read(string fileName, out bool isModule)
        {
            Asked.Add(fileName);
            isModule = false;
            if (Hall.TryGetValue(fileName, out var s)) return Encoding.UTF8.GetBytes(s);
            isModule = true;
            return Module.TryGetValue(fileName, out s) ? Encoding.UTF8.GetBytes(s) : null;
        }
    }

    [Fact]
    public void RequireAsksForLowerCasedSlashPathAndNamesChunkAsWritten()
    {
        using var lua = new LuaState();
        var reader = new MapReader();
        // The chunk returns its own source name, which shows the test what name the loader
        // compiled it under.
        reader.Hall["game/ui/mainpanel.lua"] = "return { where = debug.getinfo(1, 'S').source }";
        lua.ScriptReader = reader.Read;
        var r = lua.DoString("return require('Game.UI.MainPanel').where")[0];
        // Comparing the whole list also proves the reader was asked exactly once:
        // Game.UI.MainPanel becomes game/ui/mainpanel.lua for the lookup, while the chunk name
        // keeps its dots and capitals.
        Assert.Equal(["game/ui/mainpanel.lua"], reader.Asked);
        Assert.Equal("Game.UI.MainPanel", r);
    }

    [Fact]
    public void HookRunsAfterCompileBeforeTheChunk()
    {
        using var lua = new LuaState();
        var reader = new MapReader();
        reader.Module["mod/a.lua"] = "order[#order + 1] = 'chunk' return true";
        lua.ScriptReader = reader.Read;
        var seen = new List<(string, bool)>();
        // The hook runs Lua on the same VM while require is still in progress, so the loader has
        // to tolerate that re-entry.
        lua.ScriptCompiled = (name, isModule) =>
        {
            seen.Add((name, isModule));
            lua.DoString("order[#order + 1] = 'hook'");
        };
        // order must exist before require runs, because both the hook and the chunk append to it.
        lua.DoString("order = {} require('mod.a')");
        Assert.Equal([("mod.a", true)], seen);
        Assert.Equal("hook,chunk", lua.DoString("return table.concat(order, ',')")[0]);
    }

    [Fact]
    public void CompileErrorIsTheRequireError()
    {
        using var lua = new LuaState();
        var reader = new MapReader();
        reader.Hall["bad.lua"] = "local = 1";
        lua.ScriptReader = reader.Read;
        var r = lua.DoString("return pcall(require, 'bad')");
        Assert.Equal(false, r[0]);
        Assert.StartsWith("[string \"bad\"]:1:", (string)r[1]!);
    }

    [Fact]
    public void MissingScriptFallsThroughToNotFound()
    {
        using var lua = new LuaState();
        // Both dictionaries are empty, so every lookup returns null.
        lua.ScriptReader = new MapReader().Read;
        var e = Assert.Throws<LuaException>(() => lua.DoString("require('nowhere')"));
        Assert.Contains("module 'nowhere' not found", e.Message);
    }

    [Fact]
    public void ReaderFailureIsTheRequireError()
    {
        using var lua = new LuaState();
        // The exception has to become a Lua error that pcall can catch, with its message
        // unchanged: no type name and no position added.
        lua.ScriptReader = (string _, out bool m) => { m = false; throw new IOException("disk gone"); };
        var r = lua.DoString("return pcall(require, 'x')");
        Assert.Equal(new object?[] { false, "disk gone" }, r);
    }

    [Fact]
    public void HostRequireUnderAGuardOnUndefinedGlobalsIsAnException()
    {
        // A guard that raises on undefined globals once killed the process when require was gone.
        using var lua = new LuaState();
        lua.ScriptReader = new MapReader().Read;
        lua.DoString("setmetatable(_G, { __index = function(_, k) error('undefined global ' .. k, 2) end })");
        // require still exists here, so the guard stays quiet and the usual error comes through.
        Assert.Contains("module 'nowhere' not found", Assert.Throws<LuaException>(() => lua.Require("nowhere")).Message);
        // With require gone, the host's own lookup of it triggers the guard. That error must
        // arrive as a LuaException, and the VM must still work afterwards.
        lua.DoString("rawset(_G, 'require', nil)");
        Assert.Throws<LuaException>(() => lua.Require("nowhere"));
        Assert.Equal(2.0, lua.DoString("return 1 + 1")[0]);
    }

    [Fact]
    public void SearchPathsRejectRelativeAndMissingDirectories()
    {
        var paths = new LuaSearchPaths();
        Assert.Equal("lua/scripts is not a full path", Assert.Throws<LuaException>(() => paths.Add("lua/scripts")).Message);
        // The Guid makes the name unique, so the directory can't already exist.
        var missing = Path.Combine(Path.GetTempPath(), "hallhost-missing-" + Guid.NewGuid());
        Assert.Equal("Lua config path not exists: " + missing, Assert.Throws<LuaException>(() => paths.Add(missing)).Message);
    }

    [Fact]
    public void SearchPathsFindFirstMatchInOrder()
    {
        var a = Directory.CreateTempSubdirectory().FullName;
        var b = Directory.CreateTempSubdirectory().FullName;
        try
        {
            // Only b has the file, although a is searched first: a miss in a must move on to b.
            File.WriteAllText(Path.Combine(b, "x.lua"), "b");
            var paths = new LuaSearchPaths();
            paths.Add(a);
            paths.Add(b);
            Assert.Equal(Path.Combine(b, "x.lua"), paths.Find("x.lua"));
            // Once a has the file too, a wins, so Find can't keep serving the answer it gave
            // before.
            File.WriteAllText(Path.Combine(a, "x.lua"), "a");
            Assert.Equal(Path.Combine(a, "x.lua"), paths.Find("x.lua"));
            paths.Remove(a);
            Assert.Equal(Path.Combine(b, "x.lua"), paths.Find("x.lua"));
            // A miss is an empty string, not null or an exception.
            Assert.Equal("", paths.Find("y.lua"));

            // require lower-cases the name; a file saved as "Lobby/View.lua" is still found, exact case first.
            Directory.CreateDirectory(Path.Combine(b, "Lobby"));
            File.WriteAllText(Path.Combine(b, "Lobby", "View.lua"), "v");
            Assert.Equal(Path.Combine(b, "Lobby", "View.lua"), paths.Find("lobby/view.lua"));
            // On a case-sensitive file system this makes a second file beside Lobby/View.lua, and
            // the exact spelling must then win.
            Directory.CreateDirectory(Path.Combine(b, "lobby"));
            File.WriteAllText(Path.Combine(b, "lobby", "view.lua"), "w");
            Assert.Equal(Path.Combine(b, "lobby", "view.lua"), paths.Find("lobby/view.lua"));
        }
        finally
        {
            Directory.Delete(a, true);
            Directory.Delete(b, true);
        }
    }
}
