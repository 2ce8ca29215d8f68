/*
 * Tests the two stamp files, build time and app version, that decide whether packaged files must
 * be released again. ReleaseDue compares each stamp with the expected text and deletes one that
 * differs, and WriteMissing later fills in whichever is absent.
 */
using Host.Tests.Infrastructure;
using LuaFramework;

namespace Host.Tests.Resources;

public class VersionStampsTests
{
    const string Build = "2023-02-16 14:48:04";
    const string Version = "1.0.0";

    // null: the stamp file is missing.
    [Theory]
    [InlineData(null, null, true, false, false)]
    [InlineData(null, "9.9", true, false, false)]
    [InlineData(null, Version, true, false, true)]
    [InlineData("old", Version, true, false, true)]
    [InlineData("old", "9.9", true, false, false)]
    [InlineData(Build, null, true, true, false)]
    [InlineData(Build, "9.9", true, true, false)]
    [InlineData(Build, Version, false, true, true)]
    [InlineData(Build + "\n", Version, true, false, true)]
    public void ReleaseIsDueUnlessBothStampsMatch(string? buildTime, string? appVersion, bool due, bool buildTimeKept, bool appVersionKept)
    {
        using var dir = new TempDir();
        if (buildTime != null) File.WriteAllText(dir.File(VersionStamps.BuildTimeFile), buildTime);
        if (appVersion != null) File.WriteAllText(dir.File(VersionStamps.AppVersionFile), appVersion);

        Assert.Equal(due, VersionStamps.ReleaseDue(dir.Path, Build, Version));
        // Each stamp is judged by itself: with build time \"old\" and a matching version, only the
        // build time file is deleted. The comparison is exact, so a trailing newline already
        // counts as a difference.
        Assert.Equal(buildTimeKept, File.Exists(dir.File(VersionStamps.BuildTimeFile)));
        Assert.Equal(appVersionKept, File.Exists(dir.File(VersionStamps.AppVersionFile)));
    }

    [Fact]
    public void WriteMissingWritesExactTextAndLeavesExistingStamps()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(VersionStamps.AppVersionFile), "kept");

        VersionStamps.WriteMissing(dir.Path, Build, Version);

        // Comparing bytes rules out a byte order mark or a line end, either of which a text
        // comparison could hide or ReleaseDue would trip over.
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(Build), File.ReadAllBytes(dir.File(VersionStamps.BuildTimeFile)));
        Assert.Equal("kept", File.ReadAllText(dir.File(VersionStamps.AppVersionFile)));
        // The surviving stamp is used as the expected version, so both match and no release is
        // due.
        Assert.False(VersionStamps.ReleaseDue(dir.Path, Build, "kept"));
    }
}
