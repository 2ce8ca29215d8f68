-- The hall's script entry: the host runs Main.Init() and then Main.Start().
local Util = LuaFramework.Util

local Main = {}

function Main.Init()
	Util.Log("Main.Init")
end

function Main.Start()
	Util.Log("Main.Start")
	local Lobby = require("lobby.Lobby")
	Lobby.Show()
	require("lobby.Network").Start(Lobby.Status)
end

return Main
