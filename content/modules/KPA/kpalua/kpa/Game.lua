-- KPA's own script, shipped in the module's script bundle.
local Game = {}

function Game.Enter(status)
	LuaFramework.Util.Log("KPA Game.Enter")
	status.Text = "KPA: ok — 牌桌 table"
end

return Game
