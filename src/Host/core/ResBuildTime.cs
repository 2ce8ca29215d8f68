namespace LuaFramework;

/// <summary>Stamp of the resource build, compared verbatim with "buildtime.txt".</summary>
public static class ResBuildTime
{
    public const string BuildTime = "2023-02-16 14:48:04";
}
