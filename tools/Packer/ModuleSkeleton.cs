using LuaFramework;

namespace Packer;

/// <summary>
/// Writes a new game module into a content folder: "modules/CODE/CODElua/CODE/Game.lua" (code in
/// lower case for the bundle and the script folder), whose <c>Game.Enter(status)</c> the demo
/// lobby calls once the module has loaded, and a line for the lobby's list of games when the
/// content has one ("hall/lobby/games.txt").
/// </summary>
public static class ModuleSkeleton
{
    public const string GamesList = "hall/lobby/games.txt";

    /// <summary>The files written, for the report.</summary>
    /// <exception cref="InvalidDataException">The code cannot be a module code, or the module exists.</exception>
    public static IReadOnlyList<string> Create(string contentDir, string code)
    {
        if (!ContentCheck.IsModuleCode(code))
            throw new InvalidDataException($"\"{code}\" cannot be a module code (letters, digits, \"_\" and \"-\")");
        if (!Directory.Exists(contentDir))
            throw new DirectoryNotFoundException($"no content folder at {contentDir}");
        var moduleDir = Path.Combine(contentDir, "modules", code);
        if (Directory.Exists(moduleDir))
            throw new InvalidDataException($"{moduleDir} exists already");

        var lower = code.ToLowerInvariant();
        var game = Path.Combine(moduleDir, lower + "lua", lower, "Game.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(game)!);
        FileWrite.WriteAllTextWhole(game, $$"""
            -- {{code}}'s own script, shipped in the module's script bundle "{{lower}}lua".
            -- The lobby requires "{{lower}}.Game" once LoadGameModule("{{code}}") answered "ok".
            local Game = {}

            function Game.Enter(status)
            	LuaFramework.Util.Log("{{code}} Game.Enter")
            	status.Text = "{{code}}: ok"
            end

            return Game

            """);
        var written = new List<string> { game };

        var games = Path.Combine(contentDir, GamesList);
        if (File.Exists(games))
        {
            var text = File.ReadAllText(games);
            var line = (text.Length == 0 || text.EndsWith('\n') ? "" : "\n") + code + "=" + code + "\n";
            FileWrite.WriteAllTextWhole(games, text + line);
            written.Add(games);
        }
        return written;
    }
}
