-- Enters and leaves the demo hall's DUMA module 50 times as the lobby does (load the module, require
-- its game, enter, leave a few frames later) and compares a snapshot after the first round with one
-- after the last.
local Util = LuaFramework.Util
local GM = LuaFramework.GameManager
local Main = {}
function _vLualoadedFinish(name) end
function _vModuleLualoadedFinish(name) end
function Main.Init() end

local rounds, round, first = 50, 0, nil
local function enterAndLeave(after)
	GM.LoadGameModule("DUMA", function(answer)
		if answer ~= "ok" then Util.LogError("leak: LoadGameModule " .. answer) return end
		local Game = require("duma.Game")
		Game.Enter({ player = { name = "P", balance = 1000 }, net = {}, back = function() end })
		local frames = 0
		local tick
		tick = function()
			frames = frames + 1
			if frames < 3 then return end
			UpdateBeat:Remove(tick)
			Game.Leave()
			after()
		end
		UpdateBeat:Add(tick)
	end)
end

local function next()
	round = round + 1
	if round == 2 then first = MemorySnapshot.Take() Util.Log("leak: first snapshot\n" .. tostring(first)) end
	if round > rounds then
		local diff = MemorySnapshot.Take():DiffFrom(first)
		Util.Log("leak: diff after " .. rounds .. " rounds: " .. diff.Text)
		Util.Log("leak: back to the first snapshot " .. tostring(diff:IsWithin(65536)))
		return
	end
	enterAndLeave(next)
end

function Main.Start() next() end
return Main
