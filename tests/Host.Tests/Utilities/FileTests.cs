/*
 * Exercises the file, directory and preference helpers of LuaFramework.Util, from C# and from Lua.
 * Each test works under its harness's root directory, and many compare the whole tree with an
 * expected list through Tree, so a leftover or a wrongly deleted entry shows up as well as a
 * missing one. The last two tests repeat the round trip through the script bindings.
 */
using System.Text;
using Host.Tests.Infrastructure;
using U = LuaFramework.Util;

namespace Host.Tests.Utilities;

public class FileTests
{
    /// <summary>
    /// Lists entries relative to root, which must end in a separator for the cut to be right.
    /// Directories get a trailing slash, and ordinal order fixes the sequence, with upper case
    /// before lower case.
    /// </summary>
    static string[] Tree(string root) =>
        Directory.GetFileSystemEntries(root, "*", SearchOption.AllDirectories)
            .Select(p => p[root.Length..].Replace('\\', '/') + (Directory.Exists(p) ? "/" : ""))
            .Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// The text after the last slash is taken as a file name and not created, so a/b/c.txt and a/b/
    /// give the same tree and top.txt gives none.
    /// </summary>
    [Theory]
    [InlineData("a/b/c.txt", new[] { "a/", "a/b/" })]
    [InlineData("a/b/", new[] { "a/", "a/b/" })]
    [InlineData("top.txt", new string[0])]
    public void CreateDirectoryMakesEverythingBeforeTheLastSlash(string relative, string[] tree)
    {
        using var h = new HostHarness();
        U.CreateDirectory(h.Root.Path + relative);
        Assert.Equal(tree, Tree(h.Root.Path));
    }

    [Fact]
    public void WritesReplaceWholeAndReadsAnswerMissingFiles()
    {
        using var h = new HostHarness();
        var file = h.Root.File("deep/er/text.txt");
        // A missing file reads as an empty string but as null bytes, so ReadBytes can tell missing
        // from empty and ReadFile can't.
        Assert.Equal("", U.ReadFile(file));
        Assert.Null(U.ReadBytes(file));
        Assert.False(U.HasFile(file));

        U.WriteFile(file, "第一 one");
        U.WriteFile(file, "第二");
        // Comparing raw bytes shows that nothing of the longer first text remains and that no byte
        // order mark is written.
        Assert.Equal("第二"u8.ToArray(), File.ReadAllBytes(file));
        U.WriteBytes(h.Root.File("bin/x.bin"), [0, 1, 2]);
        Assert.Equal(new byte[] { 0, 1, 2 }, U.ReadBytes(h.Root.File("bin/x.bin")));

        // This writes little-endian UTF-16 with a byte order mark, which ReadFile has to recognise
        // instead of assuming UTF-8.
        File.WriteAllText(h.Root.File("bom.txt"), "带 BOM", new UnicodeEncoding(false, true));
        Assert.Equal("带 BOM", U.ReadFile(h.Root.File("bom.txt")));

        U.WriteAllLines(h.Root.File("lines.txt"), ["a", "二"]);
        Assert.Equal("a" + Environment.NewLine + "二" + Environment.NewLine, File.ReadAllText(h.Root.File("lines.txt")));
        // Unlike WriteFile, which made deep/er above, WriteAllLines does not create the directory.
        // The check below then confirms that no .tmp file is left, even after this failed write.
        Assert.ThrowsAny<IOException>(() => U.WriteAllLines(h.Root.File("missing/lines.txt"), ["a"]));
        Assert.DoesNotContain(Tree(h.Root.Path), p => p.EndsWith(".tmp"));
    }

    [Fact]
    public void DirectoryOperations()
    {
        using var h = new HostHarness();
        var dir = h.Root.Path + "d";
        U.WriteFile(dir + "/x/y.txt", "y");

        // Clearing empties the directory but keeps it. Deleting a directory twice, or a file that
        // isn't there, passes quietly.
        U.ClearDirectory(dir);
        Assert.Equal(["d/"], Tree(h.Root.Path));
        U.DeleteDirectory(dir);
        U.DeleteDirectory(dir);
        U.DeleteFile(h.Root.File("none"));
        Assert.Empty(Tree(h.Root.Path));

        // Called on a directory that doesn't exist, the pattern delete creates it and finds
        // nothing to remove.
        U.DeleteSomeKindFiles(h.Root.Path + "made", "*.txt");
        Assert.Equal(["made/"], Tree(h.Root.Path));
    }

    [Fact]
    public void SelectiveDeletesKeepTheRestAndEveryDirectory()
    {
        using var h = new HostHarness();
        foreach (var f in new[] { "a.txt", "a.TXT", "b.log", "s/c.txt", "s/t/d.txt", "s/t/e.bin" })
            U.WriteFile(h.Root.Path + "r/" + f, f);
        var root = h.Root.Path + "r";

        // Without recursion the delete stays at the top level, and the pattern respects case:
        // a.txt goes, while a.TXT and s/c.txt stay.
        U.DeleteSomeKindFiles(root, "*.txt");
        Assert.Equal(["r/", "r/a.TXT", "r/b.log", "r/s/", "r/s/c.txt", "r/s/t/", "r/s/t/d.txt", "r/s/t/e.bin"], Tree(h.Root.Path));

        U.DeleteFilesEndsWith(root, ".txt", recursion: true);
        Assert.Equal(["r/", "r/a.TXT", "r/b.log", "r/s/", "r/s/t/", "r/s/t/e.bin"], Tree(h.Root.Path));

        // The pattern means one character, a dot, then anything. It matches a.TXT, b.log and the
        // nested e.bin, leaving empty directories that must survive.
        U.DeleteSomeKindFiles(root, "?.*", recursion: true);
        Assert.Equal(["r/", "r/s/", "r/s/t/"], Tree(h.Root.Path));
    }

    [Fact]
    public void RenameAndRemove()
    {
        using var h = new HostHarness();
        string a = h.Root.File("a"), b = h.Root.File("b");
        File.WriteAllText(a, "A");
        File.WriteAllText(b, "B");

        // An existing target is replaced, so b now holds A.
        Assert.True(U.RenameFile(a, b));
        Assert.Equal(["b"], Tree(h.Root.Path));
        Assert.Equal("A", File.ReadAllText(b));

        // The source is already gone, which counts as success and creates no target.
        Assert.True(U.RenameFile(a, h.Root.File("c")));
        Assert.Equal(["b"], Tree(h.Root.Path));

        // Both paths name the same file. A rename that deleted the target first would lose the
        // content here.
        Assert.True(U.RenameFile(b, h.Root.Path + "./b"));
        Assert.Equal("A", File.ReadAllText(b));

        // A target directory that doesn't exist gives false instead of an exception, and the
        // source is left intact.
        Assert.False(U.RenameFile(b, h.Root.File("no/such/dir/b")));
        Assert.Equal("A", File.ReadAllText(b));

        U.RemoveFile(b);
        U.RemoveFile(b);
        Assert.Empty(Tree(h.Root.Path));
    }

    [Fact]
    public void FilesFromScripts()
    {
        using var s = new ScriptedHost();
        s.Lua.SetGlobal("root", s.Harness.Root.Path);
        // The recursive listing is sorted in Lua because the order of a directory listing is not
        // guaranteed. The bytes 0, 1 and 2 check that a string with a leading zero byte crosses
        // both ways uncut, and the XXTea pair is checked by a round trip of non-ASCII text.
        var r = s.Run("""
            local U = LuaFramework.Util
            U.WriteBytes(root .. "g/one.dat", "\0\1\2")
            U.WriteFile(root .. "g/sub/two.dat", "two")
            U.WriteFile(root .. "g/three.txt", "three")
            U.WriteAllLines(root .. "g/lines.txt", {"x", "y"})
            local top, all = U.GetDirFiles(root .. "g", "*.dat"), U.GetDirFiles(root .. "g", "*.dat", true)
            table.sort(all)
            U.SaveFileByXXTea(root .. "g/secret.txt", "金币=100")
            return #top, top[1], table.concat(all, ","), U.ReadBytes(root .. "g/one.dat"), U.ReadBytes(root .. "nope"),
                U.LoadFileByXXTea(root .. "g/secret.txt"), U.HasFile(root .. "g/secret.txt"), U.ReadFile(root .. "g/lines.txt")
            """);
        var g = s.Harness.Root.Path + "g";
        Assert.Equal(1d, r[0]);
        Assert.Equal(g + "/one.dat", r[1]);
        Assert.Equal(g + "/one.dat," + g + "/sub/two.dat", r[2]);
        Assert.Equal("\0\u0001\u0002", r[3]);
        Assert.Null(r[4]);
        Assert.Equal("金币=100", r[5]);
        Assert.Equal(true, r[6]);
        Assert.Equal("x" + Environment.NewLine + "y" + Environment.NewLine, r[7]);
    }

    [Fact]
    public void PreferencesFromScripts()
    {
        using var s = new ScriptedHost();
        // A key that was never set reads as an empty string, not nil.
        var r = s.Run("""
            local U = LuaFramework.Util
            U.SaveToPrefs("account", "玩家 7")
            return U.GetFromPrefs("account"), U.GetFromPrefs("never set")
            """);
        Assert.Equal(["玩家 7", ""], r);
        Assert.Equal("玩家 7", s.Harness.Runtime.Preferences.GetString("account"));
    }
}
