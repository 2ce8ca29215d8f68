-- The scene both halves draw, frame by frame: where each sprite is and what each label says.
-- Time moves by a fixed step, so both halves draw the same pictures in the same order.
local scene = {
	sprites = 2000, labels = 200, spriteSize = 64, fontSize = 18,
	width = 1280, height = 720, step = 1 / 60,
	-- The faces hallhost's default font stack finds on Debian, in its order.
	fonts = { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf" },
}

-- Sprite i starts at (x0, y0) and moves at (vx, vy) pixels a second, wrapping at the window's edges.
local x0, y0, vx, vy = {}, {}, {}, {}
for i = 1, scene.sprites do
	x0[i] = (i * 7919) % (scene.width - scene.spriteSize)
	y0[i] = (i * 104729) % (scene.height - scene.spriteSize)
	vx[i] = (i * 31) % 200 - 100
	vy[i] = (i * 17) % 200 - 100
end

local spanX, spanY = scene.width - scene.spriteSize, scene.height - scene.spriteSize

-- Calls place(i, x, y) for every sprite at frame `frame`, top-left corners in pixels, y down.
function scene.move(frame, place)
	local t = frame * scene.step
	for i = 1, scene.sprites do
		place(i, (x0[i] + vx[i] * t) % spanX, (y0[i] + vy[i] * t) % spanY)
	end
end

-- Label j's top-left corner, in a grid of 10 by 20, and its text at frame `frame`: 12 characters, Chinese and Latin.
function scene.labelAt(j)
	return ((j - 1) % 10) * 128, math.floor((j - 1) / 10) * 36
end

function scene.text(frame, j)
	return string.format("第%03d帧 分数%04d", frame % 1000, (frame * 7 + j) % 10000)
end

return scene
