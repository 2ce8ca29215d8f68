-- The line under the games: a script of its own, so a release can change it with the scripts.
return "选择游戏 Choose a game"
