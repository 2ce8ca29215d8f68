-- Music and effect volumes: two sliders in a dialog, applied through the sound manager and kept
-- in the preferences.
local Util = LuaFramework.Util
local Sound = LuaFramework.SoundManager
local UI = require("hall.UI")

local Settings = {}

local function stored(key, default)
	local text = Util.GetFromPrefs(key)
	local value = tonumber(text)
	if value == nil or value < 0 or value > 1 then
		return default
	end
	return value
end

function Settings.Music() return stored("hall.music", 0.5) end
function Settings.Effects() return stored("hall.effects", 0.8) end

-- At start: the stored volumes, before any sound plays.
function Settings.Apply()
	Sound.SetBackMusicVolume(Settings.Music())
	Sound.SetSoundVolume(Settings.Effects())
end

function Settings.Build(canvas)
	local dialog, panel = UI.Dialog("Settings", canvas, 640, 380, "设置 Settings")
	UI.Label(UI.Box("MusicLabel", panel, -170, 60, 220, 50), "音乐 Music", 28)
	UI.Slider("Music", panel, 110, 60, 300, Settings.Music(), function(v)
		Sound.SetBackMusicVolume(v)
		Util.SaveToPrefs("hall.music", string.format("%.2f", v))
		Util.Log(string.format("settings: music %.2f", v))
	end)
	UI.Label(UI.Box("EffectsLabel", panel, -170, -30, 220, 50), "音效 Effects", 28)
	UI.Slider("Effects", panel, 110, -30, 300, Settings.Effects(), function(v)
		Sound.SetSoundVolume(v)
		Util.SaveToPrefs("hall.effects", string.format("%.2f", v))
		Util.Log(string.format("settings: effects %.2f", v))
	end)
	UI.Button("Close", panel, 0, -130, 220, 70, "关闭 Close", function() dialog.SceneObject:SetActive(false) end)
	Settings.Dialog = dialog.SceneObject
end

function Settings.Open()
	Settings.Dialog:SetActive(true)
	Util.Log(string.format("settings: shown, music %.2f effects %.2f", Settings.Music(), Settings.Effects()))
end

return Settings
