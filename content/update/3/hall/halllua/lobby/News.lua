-- The line under the games: a script of its own, so a release can change it with the scripts.
return "新玩法上线 New this week: DUMA doubles"
