/*
 * Checks the names that Lua chunks carry, so that errors and tracebacks point at script files and
 * not at the host's own code. The first test goes through a live LuaState with its two callbacks
 * set; the others call ChunkNames directly.
 */
using System.Text;
using Scripting;

namespace Scripting.Tests;

public class ChunkNameTests
{
    [Fact]
    public void ARequiredScriptsErrorsAndTracebackNameItsFileAndFoldTheHostsFrames()
    {
        using var lua = new LuaState();
        // require('lobby.Lobby') reaches the reader as a lower-case path with slashes. The chunk
        // name callback gets the same path and restores the real spelling for messages.
        lua.ScriptReader = (string name, out bool isModule) =>
        {
            isModule = false;
            return name == "lobby/lobby.lua" ? Encoding.UTF8.GetBytes("local M = {}\nfunction M.Go() error('no table') end\nreturn M") : null;
        };
        lua.ChunkNameOf = name => name == "lobby/lobby.lua" ? "@content/hall/halllua/lobby/Lobby.lua" : null;

        var e = Assert.Throws<LuaException>(() => lua.DoString("require('lobby.Lobby').Go()", "=host"));

        Assert.StartsWith("content/hall/halllua/lobby/Lobby.lua:2: no table", e.Message);
        Assert.Contains("content/hall/halllua/lobby/Lobby.lua:2: in function", e.LuaTraceback);
        Assert.Contains("\t[host]", e.LuaTraceback);
        Assert.DoesNotContain("host:", e.LuaTraceback);
    }

    /// <summary>
    /// Neighbouring host and [C] frames become one line that keeps the first frame's function,
    /// while a [C] frame with no host frame beside it stays as it is.
    /// </summary>
    [Theory]
    [InlineData("stack traceback:\n\tbinding:3: in function 'x'\n\t[C]: in ?\n\tgame.lua:4: in main chunk\n\thost:1: in main chunk",
        "stack traceback:\n\t[host]: in function 'x'\n\tgame.lua:4: in main chunk\n\t[host]")]
    [InlineData("no traceback here", "no traceback here")]
    [InlineData("stack traceback:\n\t[C]: in function 'error'\n\tgame.lua:4: in function <game.lua:3>",
        "stack traceback:\n\t[C]: in function 'error'\n\tgame.lua:4: in function <game.lua:3>")]
    public void HostFramesFoldIntoOneLinePerRun(string traceback, string folded) =>
        Assert.Equal(folded, ChunkNames.FoldHostFrames(traceback));

    [Fact]
    public void ALooseFilesChunkNameLeadsBackToTheFile()
    {
        var dir = Directory.CreateTempSubdirectory().FullName;
        try
        {
            var file = Path.Combine(dir, "content", "Main.lua");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, "");
            Assert.Equal("@content/Main.lua", ChunkNames.ForFile(file, dir));
            Assert.Equal(file, ChunkNames.FileOf("@content/Main.lua", dir));
            // A file outside the given root keeps its full path, with forward slashes on every
            // platform.
            Assert.Equal("@" + file.Replace('\\', '/'), ChunkNames.ForFile(file, Path.Combine(dir, "elsewhere")));
            // Neither a script inside a bundle nor a name starting with "=" leads to a loose file,
            // so both give null.
            Assert.Null(ChunkNames.FileOf("@halllua.abdata/main.lua", dir));
            Assert.Null(ChunkNames.FileOf("=host", dir));
        }
        finally { Directory.Delete(dir, true); }
    }
}
