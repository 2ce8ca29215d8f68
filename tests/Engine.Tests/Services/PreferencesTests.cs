/*
 * Checks that preferences persist to a file and survive damage to it. The tests start an engine on
 * a temporary user folder, write values or prepare the file by hand, and often start a second
 * engine on the same folder to see what was stored. Problems found while loading are expected as
 * one log error and a ".corrupt" copy, while a failed write must throw.
 */
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Services;

public class PreferencesTests
{
    /// <summary>
    /// Engines started with the same folder share one preferences file, which is how the tests
    /// imitate a restart.
    /// </summary>
    private static HeadlessRunner Start(TempDir dir, out List<LogEntry> log) =>
        TestEngine.Create(out log, new EngineOptions { UserDataRoot = dir.Path });

    [Fact]
    public void Values_survive_a_restart_with_their_types()
    {
        using var dir = new TempDir();
        using (var first = Start(dir, out _))
        {
            var p = first.Runtime.Preferences;
            p.SetString("name", "玩家 \"one\"");
            p.SetInt("coins", 42);
            p.SetFloat("volume", 0.25f);
            p.SetString("gone", "x");
            p.DeleteKey("gone");
        }
        using var second = Start(dir, out var log);
        var q = second.Runtime.Preferences;
        Assert.Equal("玩家 \"one\"", q.GetString("name"));
        Assert.Equal(42, q.GetInt("coins"));
        Assert.Equal(0.25f, q.GetFloat("volume"));
        Assert.False(q.HasKey("gone"));
        Assert.Equal("", q.GetString("missing"));
        // Reading a string entry as an int gives the default 0, neither throwing nor logging.
        Assert.Equal(0, q.GetInt("name"));
        Assert.Empty(log);
        // The temporary file used for writing must not be left behind.
        Assert.False(File.Exists(q.FilePath + ".tmp"));
    }

    /// <summary>
    /// Covers broken syntax, valid JSON whose root is no object, an empty file, and names repeated
    /// at the outer and the inner level.
    /// </summary>
    public static TheoryData<string> CorruptContents => new()
    {
        "{ not json",
        "[1, 2, 3]",
        "\"a\"",
        "",
        "{\"a\": {\"int\": 1}, \"a\": {\"int\": 2}}",
        "{\"a\": {\"int\": 1, \"int\": 2}}",
    };

    [Theory]
    [MemberData(nameof(CorruptContents))]
    public void Corrupt_file_is_reported_kept_aside_and_replaced(string content)
    {
        using var dir = new TempDir();
        var path = dir.File(Preferences.FileName);
        File.WriteAllText(path, content);
        using var runner = Start(dir, out var log);
        var p = runner.Runtime.Preferences;
        // Nothing is salvaged from an unreadable file, not even one of two repeated entries.
        Assert.False(p.HasKey("a"));
        var error = Assert.Single(log);
        Assert.Equal(LogSeverity.Error, error.Severity);
        Assert.StartsWith($"Preferences file \"{path}\" is unreadable", error.Message);
        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));

        p.SetInt("a", 1);
        // The first engine is still running here, so the value must have reached the file during
        // SetInt and not at shutdown.
        using var again = Start(dir, out var log2);
        Assert.Equal(1, again.Runtime.Preferences.GetInt("a"));
        Assert.Empty(log2);
    }

    [Fact]
    public void Bad_entries_are_reported_and_dropped_keeping_the_good_ones_and_a_copy_of_the_file()
    {
        using var dir = new TempDir();
        var path = dir.File(Preferences.FileName);
        // Entry a is a bare number without a type and c holds text under "int"; b and d are well
        // formed. Both bad names must appear in a single error.
        var content = "{\"a\": 5, \"b\": {\"int\": 2}, \"c\": {\"int\": \"text\"}, \"d\": {\"string\": \"ok\"}}";
        File.WriteAllText(path, content);
        using var runner = Start(dir, out var log);
        var p = runner.Runtime.Preferences;
        Assert.Equal(2, p.GetInt("b"));
        Assert.Equal("ok", p.GetString("d"));
        Assert.False(p.HasKey("a"));
        Assert.False(p.HasKey("c"));
        var error = Assert.Single(log);
        Assert.Contains("(\"a\", \"c\")", error.Message);
        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));
    }

    [Fact]
    public void Failed_write_throws_and_keeps_the_old_value()
    {
        using var dir = new TempDir();
        using var runner = Start(dir, out _);
        var p = runner.Runtime.Preferences;
        p.SetString("k", "old");
        // A directory where the temporary file should go makes every write fail.
        Directory.CreateDirectory(p.FilePath + ".tmp");
        // SystemException is the common base of IOException and UnauthorizedAccessException, so
        // either kind of failure passes. The value in memory may change only once the write has
        // succeeded.
        Assert.ThrowsAny<SystemException>(() => p.SetString("k", "new"));
        Assert.ThrowsAny<SystemException>(() => p.SetString("other", "v"));
        Assert.Equal("old", p.GetString("k"));
        Assert.False(p.HasKey("other"));
        // The exact exception type shows that NaN is refused as an argument and not by the blocked
        // write.
        Assert.Throws<ArgumentOutOfRangeException>(() => p.SetFloat("f", float.NaN));
    }
}
