namespace LuaFramework;

/// <summary>A method of the activity: its parameter kinds (text, 32-bit integer, 32-bit float) and its result kind, null for none.</summary>
public sealed record ActivityMethod(string Name, Type[] Parameters, Type? Result);

/// <summary>The methods the bridge calls on the application's activity; every activity offers these.</summary>
public static class ActivityMethods
{
    static readonly Type S = typeof(string), I = typeof(int), F = typeof(float);

    public static readonly IReadOnlyDictionary<string, ActivityMethod> All = new ActivityMethod[]
    {
        new("GetDeviceInfo", [], S),
        new("CheckHasInstallAPK", [S], I),
        new("LauchApp", [S, S], null),
        new("InstallAPK", [S], null),
        new("OpenPhotoAlbum", [], null),
        new("OpenAuthoritySetting", [], null),
        new("ShareImage", [S, S], null),
        new("ShareText", [S, S], null),
        new("CheckAndRequestPermission", [I], null),
        new("GetHashKey", [S], S),
        new("GetShareTraceInfo", [], null),
        new("GoogleScore", [], null),
        new("PostAfEvent", [S, S, S, S, S], null),
        new("PostAfPurchaseEvent", [S, S, F, S], null),
        new("PostAJEvent", [S], null),
        new("PostAJPurchaseEvent", [S, S, F], null),
    }.ToDictionary(m => m.Name, StringComparer.Ordinal);

    /// <summary>The method, once the arguments are seen to fit it (a text may be null); else a <see cref="NativeCallException"/>.</summary>
    public static ActivityMethod Check(string method, object?[] args)
    {
        if (!All.TryGetValue(method, out var m))
            throw new NativeCallException($"the activity has no method {method}({Kinds(args)})");
        var fits = args.Length == m.Parameters.Length;
        for (var i = 0; fits && i < args.Length; i++)
            fits = args[i] is null ? m.Parameters[i] == S : args[i]!.GetType() == m.Parameters[i];
        if (!fits)
            throw new NativeCallException($"the activity's method {method} takes ({string.Join(", ", m.Parameters.Select(Kind))}), not ({Kinds(args)})");
        return m;
    }

    static string Kinds(object?[] args) => string.Join(", ", args.Select(a => a is null ? "null" : Kind(a.GetType())));

    static string Kind(Type t) => t == S ? "text" : t == I ? "int" : t == F ? "float" : t.Name;
}
