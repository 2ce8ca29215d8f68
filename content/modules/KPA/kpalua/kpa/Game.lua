-- KPA: a table to come; for now its own screen and the way back, shipped in the module's script bundle "kpalua".
-- The lobby requires "kpa.Game" once LoadGameModule("KPA") answered "ok", hides
-- itself and calls Game.Enter({ player = ..., net = ..., back = function(balance) end }).
local Util = LuaFramework.Util
local SceneObject = Engine.SceneObject
local UI = require("hall.UI")

local Game = {}

function Game.Enter(ctx)
	Util.Log("KPA Game.Enter")
	Game.Ctx = ctx
	local root = SceneObject.New("KPA", true)
	root:AddComponent("Canvas")
	Game.Root = root
	local canvas = root.RectNode
	UI.Label(UI.Area("Title", canvas, 0, 0.55, 1, 0.75), "KPA", 64, UI.Gold)
	UI.Label(UI.Area("Player", canvas, 0, 0.42, 1, 0.52), ctx.player.name, 32, UI.White)
	UI.Button("Back", canvas, 0, -200, 240, 80, "返回 Lobby", Game.Leave)
	NotificationToLua.OnMenuBack = Game.Leave
end

-- Back to the lobby, with the balance the game ends with.
function Game.Leave()
	Game.Root:Destroy()
	Util.Log("KPA: back to the lobby")
	Game.Ctx.back(Game.Ctx.player.balance)
end

return Game
