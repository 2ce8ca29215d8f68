-- The live update: the hall's updater (LuaFramework.HallUpdater) checks the release on the update
-- server, downloads and verifies it with a progress bar on the lobby, and switches the data
-- directory to it in one step. Then the lobby is taken down (its push handlers first), the changed
-- bundles are reloaded and the lobby is built again from them; new scripts run after a restart from
-- Main. A release that cannot be installed leaves the hall as it is, with the reason in the log.
local Util = LuaFramework.Util
local UI = require("hall.UI")

local Update = {}

function Update.BaseUrl()
	local url = System.Environment.GetEnvironmentVariable("HALLHOST_UPDATE")
	if url == nil or url == "" then
		return "http://127.0.0.1:5080/update/"
	end
	return url
end

function Update.Check(lobby)
	local updater = LuaFramework.HallUpdater.Current
	if Update.Checked or updater == nil then
		return
	end
	Update.Checked = true
	if updater.RolledBack ~= "" then
		-- A hall would tell its server; the demo logs it.
		Util.LogWarning("update: this start went back to version " .. updater.Version .. ": " .. updater.RolledBack)
	end
	updater:Check(Update.BaseUrl(), function(check)
		if not check.Ok then
			Util.LogWarning("update: no update (" .. check.Reason .. ")")
		elseif check.UpToDate then
			Util.Log("update: the hall is up to date (version " .. check.CurrentVersion .. ")")
		else
			Util.Log("update: version " .. check.NewVersion .. " over " .. check.CurrentVersion .. ", " .. check.Bytes .. " bytes to download")
			Update.Apply(lobby, updater)
		end
	end)
end

local function kb(bytes)
	return string.format("%.1f KB", bytes / 1024)
end

-- A bar with its text in place of the lobby's status line while the update downloads.
function Update.ShowProgress(lobby)
	lobby.Status.SceneObject:SetActive(false)
	local box = UI.Box("UpdateProgress", lobby.Root.RectNode, -320, -323, 600, 50)
	UI.Image(box, "lobby", "panel")
	local track = UI.Area("Track", box, 0.04, 0.12, 0.96, 0.4)
	UI.Image(track, "lobby", nil, UI.Dark)
	local fill = UI.Area("Fill", track, 0, 0, 0, 1)
	UI.Image(fill, "lobby", nil, UI.Gold)
	local text = UI.Label(UI.Area("Text", box, 0.04, 0.45, 0.96, 1), "更新 Updating", 20)
	local bar = { Box = box }
	function bar.Set(done, total, file)
		local part = total > 0 and done / total or 1
		fill.AnchorMax = Vector2.New(part, 1)
		text.Text = "更新 Updating " .. kb(done) .. " / " .. kb(total) .. "  " .. file
	end
	return bar
end

function Update.Apply(lobby, updater)
	local bar = Update.ShowProgress(lobby)
	updater:Apply(Update.BaseUrl(), function(progress)
		if not bar.Box.SceneObject.IsDestroyed then
			bar.Set(progress.Done, progress.Total, progress.File)
		end
	end, function(result)
		if not bar.Box.SceneObject.IsDestroyed then
			bar.Box.SceneObject:Destroy()
			lobby.Status.SceneObject:SetActive(true)
		end
		if not result.Ok then
			Util.LogWarning("update: not installed, the hall stays at version " .. result.Version .. " (" .. result.Reason .. ")")
			return
		end
		Util.Log("update: installed version " .. result.Version .. " (" .. result.Downloaded .. " bytes)")
		if result.ScriptsChanged then
			Util.Log("update: new scripts; restarting from Main")
			updater:RestartScripts()
			return
		end
		Update.Reload(lobby, updater, result)
	end)
end

-- What the old bundles drew goes with them: the lobby is built again from the new ones.
function Update.Reload(lobby, updater, result)
	lobby.Hide()
	updater:ReloadBundles(result, function()
		lobby.Show(lobby.Player)
		Util.Log("update: reloaded " .. table.concat(result.Bundles, ", ") .. "; title " .. lobby.Title.Text)
	end)
end

return Update
