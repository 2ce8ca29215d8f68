-- The login screen: a name (remembered in the preferences) and a button. The server's token is kept
-- enciphered in the user directory; after a lost connection it logs the player in again.
local Util = LuaFramework.Util
local SceneObject = Engine.SceneObject
local UI = require("hall.UI")
local Net = require("hall.Net")

local Login = {}

Login.NameKey = "hall.name"
Login.Player = nil

function Login.TokenPath()
	return Util.userPath .. "hall/token.dat"
end

function Login.Show(onLoggedIn)
	Login.OnLoggedIn = onLoggedIn
	local root = SceneObject.New("Login", true)
	root:AddComponent("Canvas")
	local canvas = root.RectNode
	Login.Root = root

	UI.Image(UI.Area("Background", canvas), "lobby", "background")
	root:AddComponent("ScaleTransform2Canvas")
	UI.Label(UI.Box("Title", canvas, 0, 200, 1000, 100), "新星大厅 Nova Lobby", 64, UI.Gold)
	UI.Label(UI.Box("Prompt", canvas, 0, 110, 800, 50), "你的名字 Your name", 30)

	local name = Util.GetFromPrefs(Login.NameKey)
	if name == "" then
		name = "玩家" .. Util.Random(1000, 10000)
	end
	Login.Name = UI.Input("Name", canvas, 0, 30, 420, 70, "名字 Name")
	Login.Name.Text = name
	Login.Name.CharacterLimit = 16

	UI.Button("Enter", canvas, 0, -80, 240, 90, "登录 Log in", Login.Submit)
	Login.Status = UI.Label(UI.Box("Status", canvas, 0, -190, 1000, 50), "", 28)

	Net.OnOpen(Login.OnOpen)
	Util.Log("login: shown")
end

function Login.Submit()
	local name = Login.Name.Text
	if not Net.Connected then
		Login.Status.Text = "正在连接服务器… Connecting to " .. Net.Address()
		return
	end
	Login.Status.Text = "登录中… Logging in"
	Net.Request(Net.Routes.Login, "hall.LoginRequest", { name = name }, "hall.LoginReply", function(err, reply)
		if err ~= 0 then
			Login.Status.Text = Net.Refusal(err)
			return
		end
		Util.SaveToPrefs(Login.NameKey, reply.name)
		Util.SaveFileByXXTea(Login.TokenPath(), reply.token)
		Login.Player = reply
		Util.Log("login: " .. reply.name .. " balance " .. reply.balance)
		Login.Root:Destroy()
		Login.OnLoggedIn(reply)
	end)
end

-- A new session after a lost one: the token logs the same player in again.
function Login.OnOpen()
	if Login.Player == nil then
		return
	end
	local token = Util.LoadFileByXXTea(Login.TokenPath())
	Net.Request(Net.Routes.Login, "hall.LoginRequest", { token = token }, "hall.LoginReply", function(err, reply)
		if err ~= 0 then
			Util.LogWarning("login: the token was refused " .. err)
			return
		end
		Login.Player = reply
		Util.Log("login: resumed " .. reply.name .. " balance " .. reply.balance)
		if Login.OnResumed ~= nil then
			Login.OnResumed(reply)
		end
	end)
end

return Login
