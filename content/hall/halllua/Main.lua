-- The hall's script entry: the host runs Main.Init() and then Main.Start().
local Util = LuaFramework.Util

local Main = {}

-- Called for every hall and module script before it runs; the demo has nothing to prepare.
function _vLualoadedFinish(_) end
function _vModuleLualoadedFinish(_) end

function Main.Init()
	Util.Log("Main.Init")
end

function Main.Start()
	Util.Log("Main.Start")
	require("lobby.Settings").Apply()
	LuaFramework.SoundManager.PlayBacksound("music", true)
	require("hall.Net").Start()
	require("login.Login").Show(function(player)
		require("lobby.Lobby").Show(player)
	end)
end

return Main
