-- The hallhost half: a canvas of 2,000 images and 200 labels, moved and rewritten by an update beat.
-- Globals set by the bench: benchScene (common.lua's table), benchImage (the PNG's path),
-- benchTwoNumbers (true: SetAnchoredPosition(x, y); false: AnchoredPosition = Vector2.New(x, y)).
local scene = benchScene

local file = assert(io.open(benchImage, "rb"))
local texture = Engine.Texture.New(1, 1, "sprite")
assert(texture:LoadImage(file:read("*a")))
file:close()
local sprite = Engine.Sprite.Create(texture, "sprite")

local root = Engine.SceneObject.New("scene", true)
local canvas = root:AddComponent("Canvas")
canvas.Scaling = Engine.CanvasScaling.Fixed
local rootNode = root.RectNode

local topLeft = Vector2.New(0, 1)
local function place(name, w, h)
	local o = Engine.SceneObject.New(name, true)
	local n = o.RectNode
	n:SetParent(rootNode, false)
	n.AnchorMin, n.AnchorMax, n.Pivot = topLeft, topLeft, topLeft
	n.SizeDelta = Vector2.New(w, h)
	return o, n
end

local nodes = {}
for i = 1, scene.sprites do
	local o, n = place("sprite", scene.spriteSize, scene.spriteSize)
	o:AddComponent("Image").Sprite = sprite
	nodes[i] = n
end
local labels = {}
for j = 1, scene.labels do
	local o, n = place("label", 300, 30)
	local label = o:AddComponent("TextLabel")
	label.FontSize = scene.fontSize
	label.Wrap = false
	local x, y = scene.labelAt(j)
	n:SetAnchoredPosition(x, -y)
	labels[j] = label
end

benchFrame = 0   -- the frame number the scene is drawn at; the bench sets it for pictures
local placeTwo = function(i, x, y) nodes[i]:SetAnchoredPosition(x, -y) end
local placeVector = function(i, x, y) nodes[i].AnchoredPosition = Vector2.New(x, -y) end
UpdateBeat:Add(function()
	benchFrame = benchFrame + 1
	local frame = benchFrame
	scene.move(frame, benchTwoNumbers and placeTwo or placeVector)
	for j = 1, scene.labels do labels[j].Text = scene.text(frame, j) end
end)
