-- The lobby's chat line: emoji codes in its text are drawn as pictures of the hall's emoji atlas.
local RM = LuaFramework.ResourceManager
local SceneObject = Engine.SceneObject

local Chat = {}

Chat.Line = "小明: 今天手气 [smile] 真好 [fire] good luck!"

function Chat.Show(parent)
	local so = SceneObject.New("Chat", true)
	local rect = so.RectNode
	rect:SetParent(parent, false)
	rect.AnchorMin = Vector2.New(0.1, 0.24)
	rect.AnchorMax = Vector2.New(0.9, 0.32)
	rect.SizeDelta = Vector2.New(0, 0)
	local label = so:AddComponent("EmojiText")
	label.Emoji = RM.LoadAsset("emoji", "chat_table")
	label.EmojiAtlas = RM.LoadAsset("emoji", "chat_atlas")
	label.FontSize = 36
	label.Alignment = Engine.Alignment.MiddleCenter
	label.Text = Chat.Line
	Chat.Label = label
	return label
end

return Chat
