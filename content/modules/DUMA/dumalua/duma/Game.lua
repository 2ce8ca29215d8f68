-- DUMA's own script, shipped in the module's script bundle.
local Game = {}

function Game.Enter(status)
	LuaFramework.Util.Log("DUMA Game.Enter")
	status.Text = "DUMA: ok — 欢迎 welcome"
end

return Game
