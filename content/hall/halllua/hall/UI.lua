-- Small builders for the hall's screens: stretched and placed nodes, labels, images, buttons.
-- Positions are design units (1280 x 720) from the parent's centre, y upwards.
local RM = LuaFramework.ResourceManager
local SceneObject = Engine.SceneObject

local UI = {}

UI.White = Color.New(1, 1, 1, 1)
UI.Gold = Color.New(1, 0.85, 0.2, 1)
UI.Dark = Color.New(0.17, 0.06, 0.33, 1)

-- A node filling the part of its parent between the anchors (fractions of the parent's size).
function UI.Area(name, parent, minX, minY, maxX, maxY)
	local so = SceneObject.New(name, true)
	local rect = so.RectNode
	rect:SetParent(parent, false)
	rect.AnchorMin = Vector2.New(minX or 0, minY or 0)
	rect.AnchorMax = Vector2.New(maxX or 1, maxY or 1)
	rect.SizeDelta = Vector2.New(0, 0)
	return rect
end

-- A node of a fixed size at a position from the parent's centre.
function UI.Box(name, parent, x, y, w, h)
	local rect = UI.Area(name, parent, 0.5, 0.5, 0.5, 0.5)
	rect.SizeDelta = Vector2.New(w, h)
	rect.AnchoredPosition = Vector2.New(x, y)
	return rect
end

function UI.Image(node, bundle, sprite, color)
	local image = node.SceneObject:AddComponent("Image")
	if sprite ~= nil then
		image.Sprite = RM.LoadAssetSprite(bundle, sprite)
		-- Art with a border (buttons, panels, inputs) keeps its rim sharp at any size; other art draws whole.
		image.Type = Engine.ImageType.Sliced
	end
	if color ~= nil then
		image.Color = color
	end
	return image
end

function UI.Label(node, text, size, color, alignment)
	local label = node.SceneObject:AddComponent("TextLabel")
	label.Text = text
	label.FontSize = size
	label.Color = color or UI.White
	label.Alignment = alignment or Engine.Alignment.MiddleCenter
	label.RaycastTarget = false
	return label
end

-- A label that draws the hall's chat emoji.
function UI.EmojiLabel(node, text, size, color, alignment)
	local label = node.SceneObject:AddComponent("EmojiText")
	label.Emoji = RM.LoadAsset("emoji", "chat_table")
	label.EmojiAtlas = RM.LoadAsset("emoji", "chat_atlas")
	label.Text = text
	label.FontSize = size
	label.Color = color or UI.White
	label.Alignment = alignment or Engine.Alignment.MiddleLeft
	label.RaycastTarget = false
	return label
end

-- A button of the hall's button picture with a label; onClick runs with a click sound.
function UI.Button(name, parent, x, y, w, h, text, onClick, sprite)
	local node = UI.Box(name, parent, x, y, w, h)
	UI.Image(node, "lobby", sprite or "button")
	local button = node.SceneObject:AddComponent("Button")
	local label = UI.Label(UI.Area("Label", node), text, math.min(30, h * 0.4), UI.Dark)
	button.OnClick:AddListener(function()
		LuaFramework.SoundManager.PlaySound("click", 1)
		onClick()
	end)
	return button, label
end

-- A dialog over everything: a dimmed backdrop that takes the clicks, a panel, a title.
function UI.Dialog(name, parent, w, h, title)
	local root = UI.Area(name, parent)
	UI.Image(root, "lobby", nil, Color.New(0, 0, 0, 0.6))
	local panel = UI.Box("Panel", root, 0, 0, w, h)
	UI.Image(panel, "lobby", "panel")
	UI.Label(UI.Box("Title", panel, 0, h / 2 - 40, w, 60), title, 34, UI.Gold)
	root.SceneObject:SetActive(false)
	return root, panel
end

-- A text input with a placeholder.
function UI.Input(name, parent, x, y, w, h, placeholder)
	local node = UI.Box(name, parent, x, y, w, h)
	UI.Image(node, "lobby", "input")
	local field = node.SceneObject:AddComponent("InputField")
	local text = UI.Area("Text", node, 0.04, 0, 0.96, 1)
	field.Label = UI.Label(text, "", math.floor(h * 0.45), UI.Dark, Engine.Alignment.MiddleLeft)
	local hint = UI.Area("Placeholder", node, 0.04, 0, 0.96, 1)
	field.Placeholder = UI.Label(hint, placeholder, math.floor(h * 0.45), Color.New(0.4, 0.4, 0.5, 1), Engine.Alignment.MiddleLeft)
	return field
end

-- A slider from 0 to 1 with a fill and a handle.
function UI.Slider(name, parent, x, y, w, value, onChange)
	local node = UI.Box(name, parent, x, y, w, 24)
	UI.Image(node, "lobby", nil, Color.New(0.1, 0.1, 0.2, 1))
	local fill = UI.Area("Fill", node)
	UI.Image(fill, "lobby", nil, UI.Gold).RaycastTarget = false
	local handle = UI.Box("Handle", node, 0, 0, 28, 40)
	UI.Image(handle, "lobby", "button")
	local slider = node.SceneObject:AddComponent("Slider")
	slider.Fill = fill
	slider.Handle = handle
	slider.MinValue = 0
	slider.MaxValue = 1
	slider.Value = value
	slider.OnValueChanged:AddListener(onChange)
	return slider
end

return UI
