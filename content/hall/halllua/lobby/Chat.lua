-- The lobby's chat: the room's last lines with emoji from the hall's atlas, an input whose text
-- shows its emoji as they are typed, an emoji picker and a send button.
local Util = LuaFramework.Util
local RM = LuaFramework.ResourceManager
local UI = require("hall.UI")
local Net = require("hall.Net")

local Chat = {}

Chat.Rows = 7
Chat.Lines = {}

-- The codes of the hall's emoji table, in its order.
function Chat.Codes()
	local codes = {}
	local table_asset = RM.LoadAsset("emoji", "chat_table")
	if table_asset == nil then
		return codes
	end
	local first = true
	for line in string.gmatch(table_asset.Text, "[^\n]+") do
		if first then
			first = false
		else
			local code = string.match(line, "^[^\t]*\t([^\t]+)\t")
			if code ~= nil then
				codes[#codes + 1] = code
			end
		end
	end
	return codes
end

function Chat.Show(parent)
	local panel = UI.Area("Chat", parent, 0.52, 0.16, 0.98, 0.68)
	UI.Image(panel, "lobby", "panel")
	Chat.Labels = {}
	for i = 1, Chat.Rows do
		local top = 1 - (i - 1) / Chat.Rows
		local row = UI.Area("Line" .. i, panel, 0.03, top - 1 / Chat.Rows, 0.97, top)
		Chat.Labels[i] = UI.EmojiLabel(row, "", 24)
	end

	-- The input: its child "Text" is an emoji label that the filter keeps in step with the field.
	local node = UI.Area("ChatInput", parent, 0.52, 0.08, 0.84, 0.15)
	UI.Image(node, "lobby", "input")
	local field = node.SceneObject:AddComponent("InputField")
	field.CharacterLimit = 200
	local text = UI.Area("Text", node, 0.03, 0, 0.97, 1)
	field.Label = UI.EmojiLabel(text, "", 24, UI.Dark)
	local hint = UI.Area("Placeholder", node, 0.03, 0, 0.97, 1)
	field.Placeholder = UI.Label(hint, "说点什么… Say something", 22, Color.New(0.4, 0.4, 0.5, 1), Engine.Alignment.MiddleLeft)
	local filter = node.SceneObject:AddComponent("EmojiFilter")
	filter.input = field
	Chat.Input = field
	Chat.Filter = filter

	-- Beside the input, below the panel.
	UI.Button("Send", parent, 555, -277, 150, 50, "发送 Send", Chat.Send)

	-- The picker: one button per emoji; a click puts its code in at the input's caret and typing goes on.
	local picker = UI.Area("Emoji", parent, 0.52, 0.68, 0.98, 0.74)
	for i, code in ipairs(Chat.Codes()) do
		local x0 = (i - 1) / 10
		local cell = UI.Area("Emoji_" .. string.gsub(code, "[%[%]]", ""), picker, x0, 0, x0 + 0.1, 1)
		local button = cell.SceneObject:AddComponent("Button")
		local image = UI.Image(cell, "lobby", nil, Color.New(1, 1, 1, 0.08))
		button.TintTarget = image
		UI.EmojiLabel(UI.Area("Icon", cell), code, 30, UI.White, Engine.Alignment.MiddleCenter)
		button.OnClick:AddListener(function()
			Chat.Input:InsertText(code)
			Util.Log("chat: picked " .. code)
		end)
	end

	Net.Subscribe("chat", function(push) Chat.Add(push.chat) end)
	Chat.Refresh()
end

function Chat.Send()
	local text = Chat.Input.Text
	if string.match(text, "^%s*$") then
		return
	end
	Net.Request(Net.Routes.Chat, "hall.ChatSay", { text = text }, "hall.ChatLine", function(err, line)
		if err ~= 0 then
			require("lobby.Lobby").Status.Text = Net.Refusal(err)
			return
		end
		Chat.Input.Text = ""
		Chat.Filter:OnInputChange()
		Util.Log("chat: sent " .. line.text)
	end)
end

function Chat.Add(line)
	table.insert(Chat.Lines, line.name .. ": " .. line.text)
	while #Chat.Lines > Chat.Rows do
		table.remove(Chat.Lines, 1)
	end
	Chat.Refresh()
	LuaFramework.SoundManager.PlaySound("chat", 0.6)
	Util.Log("chat: " .. line.name .. ": " .. line.text)
end

function Chat.Refresh()
	for i = 1, Chat.Rows do
		Chat.Labels[i].Text = Chat.Lines[i] or ""
	end
end

return Chat
