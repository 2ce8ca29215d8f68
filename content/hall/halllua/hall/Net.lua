-- The hall's connection to its server: one tagged client, requests by route with protobuf bodies,
-- pushes by subject, and the session's life told to whoever listens (banner, re-login).
local Util = LuaFramework.Util
local RM = LuaFramework.ResourceManager
local Launcher = IO.Launcher
local pb = require("pb")

local Net = {}

Net.Tag = "hall"
Net.Routes = { Login = 0x10, Chat = 0x11, Duma = 0x20 }
-- Refusals of the server, as the player reads them.
Net.Refusals = {
	[8] = "连接已断开 Not connected",
	[101] = "消息有误 Bad message",
	[102] = "请先登录 Log in first",
	[103] = "名字不可用 Name not accepted",
	[104] = "消息不可发送 Line not accepted",
	[110] = "还没轮到你 Not your turn",
	[111] = "下注无效 Bad bet",
	[112] = "筹码不足 Not enough chips",
	[113] = "只能在前两张牌时加倍 Double only on the first two cards",
	[114] = "未知操作 Unknown action",
}

local listeners = { open = {}, close = {} }
local pushes = {}
local subjects = {}
Net.Connected = false

-- The server's address: HALLHOST_SERVER, else the demo server's default.
function Net.Address()
	local address = System.Environment.GetEnvironmentVariable("HALLHOST_SERVER")
	if address == nil or address == "" then
		return "127.0.0.1:5001"
	end
	return address
end

function Net.Start()
	pb.load(RM.LoadAsset("proto", "hall").Bytes)
	local args = IO.LauncherArgs.New()
	args.ConnectionStr = Net.Address()
	args.ReconnectDelay = 1000
	args.AutoReconnectEnabled = true
	Util.Log("net: connecting to " .. args.ConnectionStr)
	Launcher.Start(Net.Tag, args, Net.OnEvent)
end

function Net.OnEvent(name, argument, bytes)
	if name == "OnOpen" then
		Net.Connected = true
		Util.Log("net: open")
		-- Subscriptions belong to a session: a new one hears nothing until asked again.
		for subject in pairs(subjects) do
			Launcher.Sub(Net.Tag, subject)
		end
		for _, f in ipairs(listeners.open) do f() end
	elseif name == "OnClose" then
		Net.Connected = false
		Util.Log("net: closed " .. argument)
		for _, f in ipairs(listeners.close) do f(argument) end
	elseif name == "OnPush" then
		local ok, push = pcall(pb.decode, "hall.Push", bytes)
		if not ok or push == nil then
			Util.LogWarning("net: a push that is no hall.Push")
			return
		end
		local handler = pushes[push.subject]
		if handler ~= nil then
			handler(push)
		end
	elseif name == "OnError" then
		Util.LogWarning("net: " .. argument)
	end
end

function Net.OnOpen(f) table.insert(listeners.open, f) end
function Net.OnClose(f) table.insert(listeners.close, f) end

-- Hears the pushes of a subject from now on, in this session and every later one.
function Net.Subscribe(subject, handler)
	pushes[subject] = handler
	if not subjects[subject] then
		subjects[subject] = true
		if Net.Connected then
			Launcher.Sub(Net.Tag, subject)
		end
	end
end

-- Stops handing the subject's pushes to anyone (a screen about to be rebuilt); the subscription stays.
function Net.Unsubscribe(subject)
	pushes[subject] = nil
end

-- Sends the message of type `requestType` on `route`; `onAnswer(err, reply)` gets the decoded
-- `replyType` (nil with an error number other than 0).
function Net.Request(route, requestType, message, replyType, onAnswer)
	local body = string.char(route) .. pb.encode(requestType, message)
	Launcher.Request(Net.Tag, body, function(err, bytes)
		if err ~= 0 then
			Util.Log("net: route " .. route .. " refused " .. err)
			onAnswer(err, nil)
			return
		end
		onAnswer(0, pb.decode(replyType, bytes))
	end)
end

function Net.Refusal(err)
	return Net.Refusals[err] or ("错误 Error " .. err)
end

return Net
