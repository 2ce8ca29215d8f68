using System.Text;

namespace LuaFramework;

/// <summary>
/// The alias script, run once as the VM starts: it re-stores the engine classes under their own
/// names, gives the host's prefixed classes their short script names and removes the prefixed ones.
/// One statement per line, each introduced by CR LF and two tabs; the text ends with CR LF and a tab.
/// </summary>
public static class LuaWrapCompatible
{
    /// <summary>Engine classes and enumerations that scripts use, as they are registered in module "Engine".</summary>
    public static readonly string[] EngineClasses = Registered("Engine").Select(c => c.Name).ToArray();

    /// <summary>The host runtime's own utility classes, registered in module "System".</summary>
    public static readonly string[] RuntimeClasses = Registered("System").Select(c => c.Path).ToArray();

    /// <summary>The tween enumerations scripts read (values only), registered in module "Tweens".</summary>
    public static readonly string[] TweenEnums = Registered("Tweens").Select(c => c.Path).ToArray();

    // The classes of a module as the generated registration makes them; callback constructors keep their names.
    private static IEnumerable<Scripting.LuaRegisteredClass> Registered(string module) =>
        HostExports.Registered.Where(c => c.Module == module && !c.IsCallback);

    public static readonly string LuaWrapStr = Build();

    static string Build()
    {
        var s = new StringBuilder();
        void Line(string statement) => s.Append("\r\n\t\t").Append(statement);
        void Same(string name) => Line($"{name} = {name}");
        void Guard(string module) => Line($"{module} = {module} or {{}}");
        void Alias(string shortName, string prefixed)
        {
            Line($"{shortName} = {prefixed}");
            Line($"{prefixed} = nil");
        }
        void Prefixed(string module, string name) =>
            Alias(module.Length == 0 ? name : $"{module}.{name}", module.Length == 0 ? AppInfo.MixPrefix + name : $"{module}.{AppInfo.MixPrefix}{name}");

        foreach (var name in EngineClasses)
            Same("Engine." + name);
        foreach (var name in RuntimeClasses)
            Same(name);
        Same("LuaFramework.Util");
        Guard("LuaFramework");
        foreach (var name in new[] { "SoundManager", "ResourceManager", "SceneManager", "GameManager", "AppConst" })
            Prefixed("LuaFramework", name);
        foreach (var name in TweenEnums)
            Same(name);
        Same("TouchTriggerUtility");
        Same("CollisionTriggerUtility");
        Prefixed("", "NotificationToLua");
        Same("PointerEventListener");
        Guard("IO");
        Prefixed("IO", "Launcher");
        Prefixed("IO", "EngineLogger");
        Same("IO.UiLoop");
        Prefixed("IO", "LauncherArgs");
        Prefixed("", "TweenFacade");
        Prefixed("", "UIEvent");
        Prefixed("", "CreateQRCode");
        foreach (var name in new[] { "Client", "AppInfo", "FacebookUtil", "AndroidSDKManager", "XcodeSDKManager", "WebRequestCertificateHandler", "EmojiText", "FS_ScreenWave" })
            Same(name);
        return s.Append("\r\n\t").ToString();
    }
}
