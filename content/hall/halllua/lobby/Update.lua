-- The hot update: the hall's list on the update server names each bundle with its size and
-- digest; a lobby-side bundle whose line differs from the installed list is downloaded into the
-- data directory (each file written whole), then reloaded, and the lobby is built again from it.
-- Script bundles are left to a full update.
local Util = LuaFramework.Util
local AppConst = LuaFramework.AppConst
local GM = LuaFramework.GameManager

local Update = {}

function Update.BaseUrl()
	local url = System.Environment.GetEnvironmentVariable("HALLHOST_UPDATE")
	if url == nil or url == "" then
		return "http://127.0.0.1:5080/update/"
	end
	return url
end

-- { name = "size,digest" } of a bundle list's text.
function Update.Parse(text)
	local lines = {}
	for name, value in string.gmatch(text or "", "([^=\r\n]+)=([^\r\n]*)") do
		lines[name] = value
	end
	return lines
end

local function get(url, onBytes)
	local request = Engine.WebRequest.Get(url)
	request.Timeout = 10
	request:Send(function(r)
		if r.Error ~= nil or r.ResponseCode ~= 200 then
			Util.Log("update: " .. url .. " gave " .. tostring(r.Error or r.ResponseCode))
			onBytes(nil)
			return
		end
		onBytes(r.Bytes)
	end)
end

function Update.Check(lobby)
	if not AppInfo.liveUpdates then
		Util.Log("update: live updates are off in this run")
		return
	end
	if Update.Checked then
		return
	end
	Update.Checked = true
	local listName = AppConst.AssetsConfig .. ".ablist"
	get(Update.BaseUrl() .. listName, function(listBytes)
		if listBytes == nil then
			return
		end
		local remote = Update.Parse(listBytes)
		local installed = Update.Parse(Util.ReadFile(Util.dataPath .. listName))
		local wanted = {}
		for name, value in pairs(remote) do
			local plain = string.match(name, "^[%w_%-]+%" .. AppConst.ExtName .. "$") ~= nil
			if plain and installed[name] ~= value and not string.match(name, "lua%" .. AppConst.ExtName .. "$") then
				wanted[#wanted + 1] = name
			end
		end
		table.sort(wanted)
		if #wanted == 0 then
			Util.Log("update: the hall is up to date")
			return
		end
		Update.Download(wanted, remote, 1, function()
			-- The list last: it records what is installed only once it is.
			Util.WriteBytes(Util.dataPath .. listName, listBytes)
			Update.Reload(lobby, wanted)
		end)
	end)
end

function Update.Download(names, remote, i, done)
	if i > #names then
		done()
		return
	end
	local name = names[i]
	get(Update.BaseUrl() .. name, function(bytes)
		local size = tonumber(string.match(remote[name], "^(%d+),"))
		if bytes == nil or #bytes ~= size then
			Util.LogWarning("update: " .. name .. " did not arrive whole; the hall stays as it is")
			return
		end
		Util.WriteBytes(Util.dataPath .. name, bytes)
		Util.Log("update: downloaded " .. name .. " (" .. #bytes .. " bytes)")
		Update.Download(names, remote, i + 1, done)
	end)
end

function Update.Reload(lobby, names)
	local bundles = {}
	for i, name in ipairs(names) do
		bundles[i] = string.sub(name, 1, #name - #AppConst.ExtName)
	end
	-- What the old bundles drew goes with them: the lobby is built again from the new ones.
	lobby.Root:Destroy()
	GM.Inst:UnloadSomeHallAssetBundles(bundles)
	GM.Inst:ReloadSomeHallAssetBundles(bundles, function()
		lobby.Show(lobby.Player)
		Util.Log("update: reloaded " .. table.concat(bundles, ", ") .. "; title " .. lobby.Title.Text)
	end)
end

return Update
