// Host code uses the short names under which scripts see these classes.
global using AppConst = LuaFramework.KavrenFrame_AppConst;
global using GameManager = LuaFramework.KavrenFrame_GameManager;
