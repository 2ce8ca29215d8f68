/*
 * Packs the demo content with a Main script that calls the helper library, runs it under a German
 * locale and compares the one line the script logs. The script also saves a profile through the
 * library, and the test then reads that file directly from disk.
 */
using EndToEnd.Infrastructure;

namespace EndToEnd;

/// <summary>A hall whose Main uses the helper library, run by the App as a studio's hall would be.</summary>
public sealed class UtilScriptTests : IDisposable
{
    /// <summary>
    /// Holds the content copy and the package, and serves as the App's root as well.
    /// </summary>
    readonly TempDir _root = new();

    public void Dispose() => _root.Dispose();

    const string Main = """
        local Util = LuaFramework.Util
        local Main = {}
        function Main.Init() end
        function Main.Start()
            local path = Util.dataPath .. "save/profile.txt"
            Util.SaveFileByXXTea(path, "金币=1200")
            local ok, address = Util.ParseIpFromHost("127.0.0.1")
            Util.Log(table.concat({ "UTIL", Util.MergeChip(12345678), Util.MergeChip(123456789), Util.Float("2.5"),
                Util.LoadFileByXXTea(path), tostring(ok), address, Util.GetTimeFormat("90000") }, " "))
        end
        return Main
        """;

    [Fact]
    public void TheHallUsesUtilAndNumbersReadTheSameInAnyLocale()
    {
        var content = _root.File("content");
        foreach (var file in Directory.GetFiles(AppRun.ContentDir, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(content, Path.GetRelativePath(AppRun.ContentDir, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // Replaces the Main copied just above, so this must come after the loop and before
        // packing.
        File.WriteAllText(Path.Combine(content, "hall", "halllua", "Main.lua"), Main);
        var package = AppRun.Pack(content, _root.File("package"));

        // A German locale writes 12.345.678 and reads "2.5" as 25; the App must not.
        var run = AppRun.Run(_root.Path, new Dictionary<string, string> { ["LANG"] = "de_DE.UTF-8", ["LC_ALL"] = "de_DE.UTF-8" },
            "--headless", "--frames", "+50", "--package", package, "--root", _root.Path);

        Assert.True(run.ExitCode == 0, run.Output);
        // 90000 seconds are 86400 + 3600, hence one day and one hour; 123456789 is shortened to
        // 123.46M while 12345678 keeps its digits in groups.
        Assert.Contains("\t[Log]UTIL 12,345,678 123.46M 2.5 金币=1200 true 127.0.0.1 1天1小时\r\n", run.Log);
        // Nine characters are compared, the length of the marker: the saved text must not start as
        // plain text.
        Assert.Equal("EncryptXX", File.ReadAllText(Path.Combine(_root.Path, "Data", "save", "profile.txt"))[..9]);
    }
}
