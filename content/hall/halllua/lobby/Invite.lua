-- An invite: a QR code of the hall's invite link for the player, and a share button.
local Util = LuaFramework.Util
local UI = require("hall.UI")

local Invite = {}

function Invite.Link(player)
	return "https://hall.example/invite?from=" .. Util.UrlEncode(player.name, "UTF-8")
end

function Invite.Build(canvas, player)
	local dialog, panel = UI.Dialog("Invite", canvas, 520, 520, "邀请好友 Invite a friend")
	local code = UI.Box("QR", panel, 0, 20, 300, 300)
	code.SceneObject:AddComponent("Image").Sprite = CreateQRCode.createQRCode(Invite.Link(player))
	UI.Button("Share", panel, -120, -205, 200, 70, "分享 Share", function()
		AndroidSDKManager.Instance:ShareText("来新星大厅一起玩！ Join me in the Nova Lobby: " .. Invite.Link(player), "新星大厅 Nova Lobby")
	end)
	UI.Button("Close", panel, 120, -205, 200, 70, "关闭 Close", function() dialog.SceneObject:SetActive(false) end)
	Invite.Dialog = dialog.SceneObject
end

function Invite.Open()
	Invite.Dialog:SetActive(true)
	Util.Log("invite: shown")
end

return Invite
