-- The lobby: a backdrop, a title strip and one button per game module.
local Util = LuaFramework.Util
local RM = LuaFramework.ResourceManager
local GM = LuaFramework.GameManager
local SceneObject = Engine.SceneObject
local Canvas = Engine.Canvas

local Lobby = {}

-- The games of the lobby: lines "CODE=button text" of the text asset lobby/games.txt (Packer
-- new-module adds one). Three buttons a row, rows downwards from just below the screen centre.
function Lobby.Games()
	local games = {}
	local list = RM.LoadAsset("lobby", "games")
	if list == nil then
		return games
	end
	for code, title in string.gmatch(list.Text, "([%w_%-]+)=([^\r\n]*)") do
		local i = #games
		games[#games + 1] = { code = code, title = title, x = (i % 3 - 1) * 300, y = -60 - math.floor(i / 3) * 120 }
	end
	return games
end

local function stretched(name, parent)
	local so = SceneObject.New(name, true)
	local rect = so.RectNode
	rect:SetParent(parent, false)
	rect.AnchorMin = Vector2.New(0, 0)
	rect.AnchorMax = Vector2.New(1, 1)
	rect.SizeDelta = Vector2.New(0, 0)
	return so
end

local function label(name, parent, text, size, color)
	local so = stretched(name, parent)
	local text_label = so:AddComponent("TextLabel")
	text_label.Text = text
	text_label.FontSize = size
	text_label.Alignment = Engine.Alignment.MiddleCenter
	text_label.Color = color
	return text_label
end

function Lobby.Show()
	local root = SceneObject.New("Lobby", true)
	LobbyOnScreen = root
	root:AddComponent("Canvas")
	local canvasNode = root.RectNode

	local background = stretched("Background", canvasNode):AddComponent("Image")
	background.Sprite = RM.LoadAssetSprite("lobby", "background")

	local banner = stretched("Banner", canvasNode)
	banner.RectNode.AnchorMin = Vector2.New(0, 0.72)
	banner.RectNode.AnchorMax = Vector2.New(1, 0.92)
	banner:AddComponent("Image").Sprite = RM.LoadAssetSprite("lobby", "banner")
	Lobby.Title = label("Title", banner.RectNode, "新星大厅 Nova Lobby", 64, Color.New(1, 0.85, 0.2, 1))

	local status = stretched("Status", canvasNode)
	status.RectNode.AnchorMin = Vector2.New(0, 0.08)
	status.RectNode.AnchorMax = Vector2.New(1, 0.2)
	Lobby.Status = label("Text", status.RectNode, "选择游戏 Choose a game", 32, Color.New(1, 1, 1, 1))

	for _, game in ipairs(Lobby.Games()) do
		Lobby.AddButton(canvasNode, game)
	end

	require("lobby.Chat").Show(canvasNode)
end

function Lobby.AddButton(parent, game)
	local node = RM.LoadPrefab("lobby", "GameButton", parent, "Game_" .. game.code, nil)
	if node == nil then
		return
	end
	node.AnchoredPosition = Vector2.New(game.x, game.y)
	node:Find("Label").SceneObject:GetComponent("TextLabel").Text = game.title
	local button = node.SceneObject:GetComponent("Button")
	button.OnClick:AddListener(function()
		Lobby.Open(game)
	end)
end

function Lobby.Open(game)
	Lobby.Status.Text = game.code .. " ..."
	GM.LoadGameModule(game.code, function(answer)
		Util.Log("LoadGameModule " .. game.code .. " " .. answer)
		Lobby.Status.Text = game.code .. ": " .. answer
		if answer == "ok" then
			local ok, module = pcall(require, string.lower(game.code) .. ".Game")
			if ok then
				module.Enter(Lobby.Status)
			end
		end
	end)
end

-- A development run (App --dev) runs this file again when it is saved: the lobby on screen is
-- rebuilt from the new code.
if LobbyOnScreen ~= nil then
	LobbyOnScreen:Destroy()
	Lobby.Show()
end

return Lobby
