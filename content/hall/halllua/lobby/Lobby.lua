-- The lobby: the player's name and chips, the jackpot and the online count from the server's
-- pushes, one button per game module, the chat, settings, an invite, the connection banner, the
-- exit dialog on the back key, and the hot update of the hall's bundles.
local Util = LuaFramework.Util
local RM = LuaFramework.ResourceManager
local GM = LuaFramework.GameManager
local SceneObject = Engine.SceneObject
local UI = require("hall.UI")
local Net = require("hall.Net")
local Shown = require("lobby.Shown")

local Lobby = {}

-- The games of the lobby: lines "CODE=button text" of the text asset lobby/games.txt (Packer
-- new-module adds one). Columns on the left, downwards, between the player row and the Settings
-- button; buttons shrink step by step until every game fits.
local GameArea = { left = -560, right = -20, top = 165, bottom = -205, w = 240, h = 90, gapX = 20, gapY = 20 }

function Lobby.Games()
	local games = {}
	local list = RM.LoadAsset("lobby", "games")
	if list == nil then
		return games
	end
	for code, title in string.gmatch(list.Text, "([%w_%-]+)=([^\r\n]*)") do
		games[#games + 1] = { code = code, title = title }
	end
	local a, scale = GameArea, 1
	local rows
	while true do
		local w, h = a.w * scale, a.h * scale
		rows = math.floor((a.top - a.bottom - h) / (h + a.gapY * scale)) + 1
		local columns = math.floor((a.right - a.left - w) / (w + a.gapX * scale)) + 1
		if rows * columns >= #games or scale < 0.2 then
			break
		end
		scale = scale * 0.8
	end
	for i, game in ipairs(games) do
		local column, row = math.floor((i - 1) / rows), (i - 1) % rows
		game.scale = scale
		game.x = a.left + (a.w / 2 + column * (a.w + a.gapX)) * scale
		game.y = a.top - (a.h / 2 + row * (a.h + a.gapY)) * scale
	end
	return games
end

-- The lobby's title: the text asset lobby/title.txt, so an update of the lobby bundle changes it.
function Lobby.TitleText()
	local asset = RM.LoadAsset("lobby", "title")
	return asset ~= nil and (string.gsub(asset.Text, "%s+$", "")) or "新星大厅 Nova Lobby"
end

function Lobby.Show(player)
	Shown.player = player
	Lobby.Player = player
	local root = SceneObject.New("Lobby", true)
	Shown.root = root
	root:AddComponent("Canvas")
	local canvas = root.RectNode
	Lobby.Root = root

	local background = UI.Area("Background", canvas)
	UI.Image(background, "lobby", "background")
	background.SceneObject:AddComponent("ScaleTransform2Canvas")

	local banner = UI.Area("Banner", canvas, 0, 0.86, 1, 1)
	UI.Image(banner, "lobby", "banner")
	Lobby.Title = UI.Label(UI.Area("Title", banner), Lobby.TitleText(), 52, UI.Gold)

	-- Name and jackpot under the banner, the online count below the jackpot and above the chat's
	-- emoji picker (0.68 to 0.74).
	local top = UI.Area("Player", canvas, 0.02, 0.8, 0.5, 0.86)
	Lobby.NameLabel = UI.Label(top, "", 30, UI.White, Engine.Alignment.MiddleLeft)
	local right = UI.Area("Jackpot", canvas, 0.5, 0.8, 0.98, 0.86)
	Lobby.JackpotLabel = UI.Label(right, "奖池 Jackpot 0", 30, UI.Gold, Engine.Alignment.MiddleRight)
	local online = UI.Area("Online", canvas, 0.5, 0.75, 0.98, 0.8)
	Lobby.OnlineLabel = UI.Label(online, "在线 Online 0", 24, UI.White, Engine.Alignment.MiddleRight)

	for _, game in ipairs(Lobby.Games()) do
		Lobby.AddButton(canvas, game)
	end

	local status = UI.Area("Status", canvas, 0, 0.02, 1, 0.1)
	Lobby.Status = UI.Label(status, require("lobby.News"), 28)
	Util.Log("lobby: news " .. Lobby.Status.Text)

	UI.Button("Settings", canvas, -440, -250, 200, 70, "设置 Settings", function() require("lobby.Settings").Open() end)
	UI.Button("Invite", canvas, -220, -250, 200, 70, "邀请 Invite", function() require("lobby.Invite").Open() end)

	require("lobby.Chat").Show(canvas)
	require("lobby.Settings").Build(canvas)
	require("lobby.Invite").Build(canvas, player)
	Lobby.BuildExitDialog(canvas)
	Lobby.BuildConnectionBanner(canvas)

	Lobby.ShowPlayer(player)
	Net.Subscribe("jackpot", function(push)
		Lobby.JackpotLabel.Text = "奖池 Jackpot " .. Util.MergeChip(push.jackpot.amount)
		Util.Log("lobby: jackpot " .. Util.MergeChip(push.jackpot.amount))
	end)
	Net.Subscribe("online", function(push) Lobby.OnlineLabel.Text = "在线 Online " .. push.online.count end)
	Lobby.JackpotLabel.Text = "奖池 Jackpot " .. Util.MergeChip(player.jackpot)
	Lobby.OnlineLabel.Text = "在线 Online " .. player.online

	NotificationToLua.OnMenuBack = function() Lobby.ToggleExitDialog() end
	require("login.Login").OnResumed = function(again) Lobby.ShowPlayer(again) end
	Util.Log("lobby: shown for " .. player.name)
	require("lobby.Update").Check(Lobby)
end

-- Takes the lobby down: its push handlers first, so no push reaches a screen that is gone.
function Lobby.Hide()
	for _, subject in ipairs({ "jackpot", "online", "chat" }) do
		Net.Unsubscribe(subject)
	end
	if Shown.root ~= nil then
		Shown.root:Destroy()
		Shown.root = nil
	end
end

function Lobby.ShowPlayer(player)
	Shown.player = player
	Lobby.Player = player
	Lobby.NameLabel.Text = player.name .. "  筹码 Chips " .. Util.MergeChip(player.balance)
end

function Lobby.SetBalance(balance)
	Lobby.Player.balance = balance
	Lobby.ShowPlayer(Lobby.Player)
end

function Lobby.AddButton(parent, game)
	local node = RM.LoadPrefab("lobby", "GameButton", parent, "Game_" .. game.code, nil)
	if node == nil then
		return
	end
	node.AnchoredPosition = Vector2.New(game.x, game.y)
	node.LocalScale = Vector3.New(game.scale, game.scale, 1)
	node:Find("Label").SceneObject:GetComponent("TextLabel").Text = game.title
	-- The game's own icon (lobby/game_icon.svg), else the template's.
	local icon = RM.LoadAssetSprite("lobby", "icon_" .. string.lower(game.code))
	if icon ~= nil then
		node:Find("Icon").SceneObject:GetComponent("Image").Sprite = icon
	end
	local button = node.SceneObject:GetComponent("Button")
	button.OnClick:AddListener(function()
		LuaFramework.SoundManager.PlaySound("click", 1)
		Lobby.Open(game)
	end)
end

function Lobby.Open(game)
	Lobby.Status.Text = game.code .. " ..."
	GM.LoadGameModule(game.code, function(answer)
		Util.Log("LoadGameModule " .. game.code .. " " .. answer)
		if answer ~= "ok" then
			Lobby.Status.Text = game.code .. ": " .. answer
			return
		end
		local ok, module = pcall(require, string.lower(game.code) .. ".Game")
		if not ok then
			Lobby.Status.Text = game.code .. ": " .. tostring(module)
			Util.LogError(tostring(module))
			return
		end
		Lobby.Status.Text = "选择游戏 Choose a game"
		Lobby.Root:SetActive(false)
		local entered, failure = pcall(module.Enter, {
			player = Lobby.Player,
			net = Net,
			-- The game hands back the balance it ends with.
			back = function(balance)
				if balance ~= nil then
					Lobby.SetBalance(balance)
				end
				NotificationToLua.OnMenuBack = function() Lobby.ToggleExitDialog() end
				Lobby.Root:SetActive(true)
				Util.Log("lobby: back with " .. Lobby.Player.balance)
			end,
		})
		if not entered then
			Lobby.Root:SetActive(true)
			Lobby.Status.Text = game.code .. ": " .. tostring(failure)
			Util.LogError(tostring(failure))
		end
	end)
end

-- The strip shown while the connection is lost; the client reconnects by itself.
function Lobby.BuildConnectionBanner(canvas)
	local strip = UI.Area("Connection", canvas, 0, 0.62, 1, 0.7)
	UI.Image(strip, "lobby", nil, Color.New(0.75, 0.1, 0.15, 0.9))
	UI.Label(UI.Area("Text", strip), "连接已断开，正在重连… Connection lost, reconnecting", 28)
	strip.SceneObject:SetActive(not Net.Connected)
	Lobby.Connection = strip.SceneObject
	if Lobby.HearsConnection then
		return
	end
	Lobby.HearsConnection = true
	Net.OnClose(function()
		Lobby.Connection:SetActive(true)
		Util.Log("lobby: connection lost")
	end)
	Net.OnOpen(function()
		Lobby.Connection:SetActive(false)
		Util.Log("lobby: connection back")
	end)
end

function Lobby.BuildExitDialog(canvas)
	local dialog, panel = UI.Dialog("Exit", canvas, 560, 300, "离开大厅？ Leave the hall?")
	UI.Button("Stay", panel, -130, -70, 220, 80, "留下 Stay", function() dialog.SceneObject:SetActive(false) end)
	UI.Button("Leave", panel, 130, -70, 220, 80, "离开 Leave", function()
		Util.Log("lobby: leaving")
		IO.Launcher.StopAll()
		Engine.Platform.Quit()
	end)
	Lobby.ExitDialog = dialog.SceneObject
end

function Lobby.ToggleExitDialog()
	Lobby.ExitDialog:SetActive(not Lobby.ExitDialog.ActiveSelf)
	Util.Log("lobby: exit dialog " .. (Lobby.ExitDialog.ActiveSelf and "open" or "closed"))
end

-- A development run (App --dev) runs this file again when it is saved, and tells of the other lobby
-- files it reloads: the lobby on screen is rebuilt from the new code and assets (not while a game
-- has it hidden), its push handlers taken down first.
function Lobby.Rebuild()
	if Shown.root ~= nil and Shown.player ~= nil and Shown.root.ActiveSelf then
		local player = Shown.player
		Lobby.Hide()
		Lobby.Show(player)
	end
end

if Shown.root ~= nil then
	Lobby.Rebuild()
end
if not Shown.hearsReloads then
	Shown.hearsReloads = true
	ContentReloads.BundleReloaded:AddListener(function(bundle)
		if bundle == "lobby" then
			require("lobby.Lobby").Rebuild()
		end
	end)
	ContentReloads.ScriptReloaded:AddListener(function(path)
		path = string.lower(path)
		if path ~= "lobby/lobby.lua" and path ~= "lobby/shown.lua" and string.find(path, "^lobby/") then
			require("lobby.Lobby").Rebuild()
		end
	end)
end

return Lobby
