namespace LuaFramework;

/// <summary>
/// Where loose scripts lie when they do not follow the layout under the application-data path
/// ("_Game/CODE/Script"): a run straight from a content folder keeps each module's scripts in the
/// module's script bundle folder. Unset members keep the default layout.
/// </summary>
public static class DevelopmentRoots
{
    /// <summary>The development root of a module (<see cref="KavrenFrame_AppConst.GamePath"/>) by its code.</summary>
    public static Func<string, string>? GamePathOf;

    /// <summary>The folder of a module's loose scripts by its code; null when the module has none.</summary>
    public static Func<string, string?>? ModuleScriptsOf;
}
