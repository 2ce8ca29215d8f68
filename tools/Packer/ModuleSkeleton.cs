using LuaFramework;

namespace Packer;

/// <summary>
/// Writes a new game module into a content folder: "modules/CODE/CODElua/CODE/Game.lua" (code in
/// lower case for the bundle and the script folder), whose <c>Game.Enter(ctx)</c> the demo lobby
/// calls once the module has loaded (with the player, the hall's network and a way back), with a
/// screen of its own and a button back to the lobby; and a line for the lobby's list of games when
/// the content has one ("hall/lobby/games.txt").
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
            -- The lobby requires "{{lower}}.Game" once LoadGameModule("{{code}}") answered "ok", hides
            -- itself and calls Game.Enter({ player = ..., net = ..., back = function(balance) end }).
            local Util = LuaFramework.Util
            local SceneObject = Engine.SceneObject
            local UI = require("hall.UI")

            local Game = {}

            function Game.Enter(ctx)
            	Util.Log("{{code}} Game.Enter")
            	Game.Ctx = ctx
            	local root = SceneObject.New("{{code}}", true)
            	root:AddComponent("Canvas")
            	Game.Root = root
            	local canvas = root.RectNode
            	UI.Label(UI.Area("Title", canvas, 0, 0.55, 1, 0.75), "{{code}}", 64, UI.Gold)
            	UI.Label(UI.Area("Player", canvas, 0, 0.42, 1, 0.52), ctx.player.name, 32, UI.White)
            	UI.Button("Back", canvas, 0, -200, 240, 80, "返回 Lobby", Game.Leave)
            	NotificationToLua.OnMenuBack = Game.Leave
            end

            -- Back to the lobby, with the balance the game ends with.
            function Game.Leave()
            	Game.Root:Destroy()
            	Util.Log("{{code}}: back to the lobby")
            	Game.Ctx.back(Game.Ctx.player.balance)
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
