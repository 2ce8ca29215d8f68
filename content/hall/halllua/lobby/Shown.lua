-- What the lobby has on screen, kept apart from lobby/Lobby.lua so that a reload of that file
-- (App --dev) finds the lobby it rebuilds.
return { root = nil, player = nil, hearsReloads = false }
