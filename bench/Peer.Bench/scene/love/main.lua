-- The LÖVE half: the same 2,000 sprites and 200 labels, drawn by LÖVE's immediate calls.
-- Arguments: the folder of common.lua, the PNG's path, the frames to time, the warm-up frames, and
-- a path where a picture of the last frame is written (or ""), the em sizes in pixels of the two faces.
-- Prints one line per timed frame: "frame <events ms> <update ms> <draw ms> <present ms>".
local args = arg
local folder, imagePath = args[2], args[3]
local frames, warmup, picture = tonumber(args[4]), tonumber(args[5]), args[6]
local ems = { tonumber(args[7]), tonumber(args[8]) }
local scene = dofile(folder .. "/common.lua")

-- A failure is said on standard error and ends the process (LÖVE's own handler waits on an error screen).
function love.errorhandler(message)
	io.stderr:write(debug.traceback(tostring(message)), "\n")
end

function love.run()
	-- Files outside the game folder are read with Lua's io and handed over as file data.
	local function read(path)
		local file = assert(io.open(path, "rb"))
		local data = love.filesystem.newFileData(file:read("*a"), path:match("[^/]+$"))
		file:close()
		return data
	end
	local image = love.graphics.newImage(read(imagePath))
	-- hallhost's default font stack: DejaVu Sans, then Droid Sans Fallback for the Chinese.
	local font = love.graphics.newFont(read(scene.fonts[1]), ems[1])
	font:setFallbacks(love.graphics.newFont(read(scene.fonts[2]), ems[2]))
	love.graphics.setFont(font)

	local xs, ys, texts = {}, {}, {}
	local place = function(i, x, y) xs[i], ys[i] = x, y end
	local getTime, graphics = love.timer.getTime, love.graphics
	local out = {}
	for frame = 1, warmup + frames do
		local tp = getTime()
		love.event.pump()
		for name in love.event.poll() do if name == "quit" then return function() return 0 end end end
		local t0 = getTime()
		scene.move(frame, place)
		for j = 1, scene.labels do texts[j] = scene.text(frame, j) end
		local t1 = getTime()
		graphics.origin()
		graphics.clear(0, 0, 0, 1)
		for i = 1, scene.sprites do graphics.draw(image, xs[i], ys[i]) end
		for j = 1, scene.labels do
			local x, y = scene.labelAt(j)
			graphics.print(texts[j], x, y)
		end
		local t2 = getTime()
		if picture ~= "" and frame == warmup + frames then
			graphics.captureScreenshot(function(data)
				local file = assert(io.open(picture, "wb"))
				file:write(data:encode("png"):getString())
				file:close()
			end)
		end
		graphics.present()
		local t3 = getTime()
		if frame > warmup then
			out[#out + 1] = string.format("frame %.4f %.4f %.4f %.4f", (t0 - tp) * 1000, (t1 - t0) * 1000, (t2 - t1) * 1000, (t3 - t2) * 1000)
		end
	end
	io.write(table.concat(out, "\n"), "\n")
	io.flush()
	return function() return 0 end
end
