-- The lobby's line to the game server named by the environment variable HALL_SERVER (host:port):
-- it connects, sends one echo request, and shows the answer and the latest push in the status line.
local Util = LuaFramework.Util
local Launcher = IO.Launcher

local Network = { tag = "hall" }

local function show(status, text)
	Util.Log("Network " .. text)
	status.Text = text
end

function Network.Start(status)
	local address = System.Environment.GetEnvironmentVariable("HALL_SERVER")
	if address == nil or address == "" then
		return false
	end
	local args = IO.LauncherArgs.New()
	args.ConnectionStr = address
	Launcher.Start(Network.tag, args, function(event, arg, payload)
		if event == "OnOpen" then
			show(status, "online " .. address)
			-- Route 1 of the demo server echoes the rest of the request.
			Launcher.Request(Network.tag, "\1你好 hello", function(err, answer)
				show(status, "answer " .. err .. " " .. answer)
			end)
		elseif event == "OnPush" then
			show(status, "push " .. payload)
		elseif event == "OnClose" then
			show(status, "offline " .. arg)
		elseif event == "OnError" then
			Util.LogWarning("Network " .. arg)
		end
	end)
	return true
end

return Network
