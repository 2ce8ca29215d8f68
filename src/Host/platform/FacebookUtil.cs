using Scripting;

namespace LuaFramework;

/// <summary>
/// The social-login and sharing facade. No such service is wired into this host: every operation
/// accepts its arguments, lets go of the script's function and table at once, and returns; no
/// callback is ever called.
/// </summary>
// Not a static class: scripts may construct one, though all it offers is static.
public sealed class FacebookUtil
{
    public static void Init(LuaFunction? cb) => Drop(cb);

    public static void LogIn(string[]? table, LuaFunction? cb) => Drop(cb);

    public static void LogIn(int loginBehavior, string[]? table, LuaFunction? cb) => Drop(cb);

    public static void LogInForPublish(string[]? table, LuaFunction? cb) => Drop(cb);

    public static void LogInForPublish(int loginBehavior, string[]? table, LuaFunction? cb) => Drop(cb);

    public static void LogOut() { }

    public static void LogAppEvent(string? appEventName, LuaTable? eventValues) => Drop(eventValues);

    public static void LogPurchase(float logPurchase, string? currency, LuaTable? eventValues) => Drop(eventValues);

    public static void AppRequestCase1(string? message, int actionType, string? objectId, string[]? to, string? data, string? title, LuaFunction? cb) =>
        Drop(cb);

    public static void AppRequestCase2(string? message, string[]? to, string[]? filters, string[]? excludeIds, int? maxRecipients, string? data, string? title, LuaFunction? cb) =>
        Drop(cb);

    public static void AppRequestCase3(string? message, int actionType, string? objectId, string[]? filters, string[]? excludeIds, int? maxRecipients, string? data, string? title, LuaFunction? cb) =>
        Drop(cb);

    public static void FeedShare(string? toId, string? link, string? linkName, string? linkCaption, string? linkDescription, string? picture, string? mediaSource, LuaFunction? cb) =>
        Drop(cb);

    public static void GetAppLink(LuaFunction? cb) => Drop(cb);

    public static void ShareLink(string? contentURL, string? contentTitle, string? contentDescription, string? photoURL, LuaFunction? cb) => Drop(cb);

    static void Drop(LuaRef? reference) => reference?.Dispose();
}
