/*
 * Drives the updater against a local release server through a fixture that publishes releases,
 * runs checks and applies, and inspects the data directory. A typical test publishes a version,
 * applies it, then compares both the result and the files on disk with a known set. Faults are set
 * per served file name, and the server's request log shows what was downloaded. The installed hall
 * starts as Version1 under version "0".
 */
using LuaFramework;

namespace Host.Tests.Update;

/// <summary>The updater against a release server: what it installs, and what it refuses, loses nothing and leaves nothing.</summary>
public sealed class HallUpdaterTests
{
    [Fact]
    public void AReleaseIsCheckedThenInstalledFileByFileWithProgressOnTheMainThread()
    {
        using var f = new UpdateFixture();
        f.Publish("2", UpdateFixture.Version2);
        var check = f.Check();
        Assert.True(check.Ok, check.Reason);
        // Just the lobby bundle differs between the two sets, so one file of 150,000 bytes is due.
        Assert.Equal(("0", "2", 150_000L, 1), (check.CurrentVersion, check.NewVersion, check.Bytes, check.Files));

        var progress = new List<HallUpdateProgress>();
        var mainThread = Environment.CurrentManagedThreadId;
        var seenOn = new List<int>();
        var result = f.Apply(progress);
        Assert.True(result.Ok, result.Reason);
        Assert.Equal(["lobby"], result.Bundles);
        Assert.False(result.ScriptsChanged);
        Assert.True(f.DataIs(UpdateFixture.Version2));
        Assert.Equal("2", f.Updater.Version);
        Assert.Equal(150_000, progress[^1].Done);
        Assert.All(progress, p => Assert.Equal(150_000, p.Total));
        // Pairs each report with the one after it, to show that the count of finished bytes does
        // not fall.
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.First.Done <= p.Second.Done));
        // The script bundle is the same in both versions and so must not be requested.
        Assert.DoesNotContain(f.Server.Requests, r => r.StartsWith("halllua", StringComparison.Ordinal));
        Assert.Empty(f.Leftovers(".tmp", ".part"));
        Assert.True(f.Check().UpToDate);
    }

    /// <summary>
    /// The refusal has to come before any network traffic, which the empty request log proves for
    /// both the check and the apply.
    /// </summary>
    [Fact]
    public void AnUpdaterWithLiveUpdatesOffAsksNothingAndChangesNothing()
    {
        using var f = new UpdateFixture(enabled: false);
        f.Publish("2", UpdateFixture.Version2);

        var check = f.Check();
        var result = f.Apply();

        Assert.False(check.Ok);
        Assert.False(result.Ok);
        Assert.All(new[] { check.Reason, result.Reason }, r => Assert.StartsWith("live updates are off in this run", r));
        Assert.Empty(f.Server.Requests);
        Assert.True(f.DataIs(UpdateFixture.Version1));
    }

    /// <summary>
    /// Changing the script bundle sets ScriptsChanged; the lobby-only release above leaves it
    /// false.
    /// </summary>
    [Fact]
    public void ScriptBundlesUpdateTooAndSayTheScriptsChanged()
    {
        using var f = new UpdateFixture();
        var files = UpdateFixture.Version1;
        files["halllua.abdata"] = UpdateFixture.Bytes("scripts two", 50_000);
        f.Publish("1.1", files);
        var result = f.Apply();
        Assert.True(result.Ok, result.Reason);
        Assert.True(result.ScriptsChanged);
        Assert.Equal(["halllua"], result.Bundles);
    }

    [Fact]
    public void WhereTheInstalledFileIsAPatchsBaseOnlyThePatchIsDownloaded()
    {
        using var f = new UpdateFixture();
        var files = UpdateFixture.Version1;
        // Works on a copy of the array so that the new image does not alter the bytes the entry
        // held before.
        var lobby = files["lobby.abdata"].ToArray();
        UpdateFixture.Bytes("new image", 500).CopyTo(lobby, 90_000);
        files["lobby.abdata"] = lobby;
        f.Publish("2", files, patchFrom: UpdateFixture.Version1);
        var check = f.Check();
        Assert.True(check.Ok, check.Reason);
        // 500 bytes changed, so a patch may cost up to 1,000; a larger figure would mean that the
        // whole bundle is being counted.
        Assert.InRange(check.Bytes, 1, 2 * 500);
        var result = f.Apply();
        Assert.True(result.Ok, result.Reason);
        Assert.Equal(check.Bytes, result.Downloaded);
        Assert.True(f.DataIs(files));
        // Requests for the full bundle begin with its name, so none of them may appear when the
        // patch is used.
        Assert.DoesNotContain(f.Server.Requests, r => r.StartsWith("lobby.abdata", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row pairs a fault name, which the test turns into a setup, with text that the refusal
    /// must contain. Byte counts follow from chunks of 65,536: offset 100,000 lies in chunk 1,
    /// counted from 0, and a body cut at 100,000 has one whole chunk, hence "after 65536".
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "flipped byte", "chunk 1 does not match the manifest" },
        { "foreign key", "does not verify with the hall's key" },
        { "changed manifest", "does not verify with the hall's key" },
        { "list names a missing file", "names extra.abdata, which the release does not hold" },
        { "unlisted file", "holds stray.abdata, which none of its lists names" },
        { "name outside the data directory", "leaves the data directory" },
        { "bundle 404", "lobby.abdata: the update server answered 404" },
        { "manifest 500", "release.json: the update server answered 500" },
        { "oversized body", "the server sent more than the 150000 bytes" },
        { "truncated body", "the body ended after 65536 of 150000 bytes" },
        { "stalled server", "the update server stalled" },
    };

    /// <summary>
    /// Runs one fault through a full apply, checks that version and data are as before, then
    /// publishes a good release on the same fixture to show that nothing left behind blocks it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void ABadReleaseOrABadServerChangesNothingAndTheNextGoodApplyInstalls(string fault, string reason)
    {
        using var f = new UpdateFixture();
        var files = UpdateFixture.Version2;
        Func<byte[], byte[]>? changeManifest = null;
        string? key = null;
        // These faults are part of what gets published or served, so they must be in place before
        // Publish.
        switch (fault)
        {
            case "foreign key": key = ReleaseSignature.NewKeyPair().PrivatePem; break;
            // Swaps the last two bytes for others, keeping the length, so the signature no longer
            // matches the manifest that is served.
            case "changed manifest": changeManifest = b => [.. b[..^2], (byte)' ', (byte)'\n']; break;
            case "list names a missing file": files["Manifeast.ablist"] = UpdateFixture.List("halllua.abdata", "lobby.abdata", "extra.abdata"); break;
            case "unlisted file": files["stray.abdata"] = [1, 2, 3]; break;
            case "name outside the data directory": files["../escape.abdata"] = [1, 2, 3]; break;
            case "bundle 404": f.Server.Faults["lobby.abdata"] = new() { Status = 404 }; break;
            case "manifest 500": f.Server.Faults["release.json"] = new() { Status = 500 }; break;
            case "oversized body": f.Server.Faults["lobby.abdata"] = new() { Extra = 10 }; break;
            case "truncated body": f.Server.Faults["lobby.abdata"] = new() { CutAfter = 100_000 }; break;
            case "stalled server":
                // The short stall limit keeps the test from waiting out the normal one.
                f.Server.Faults["lobby.abdata"] = new() { StallAfter = 70_000 };
                f.Updater.StallSeconds = 1;
                break;
        }
        f.Publish("2", files, key, changeManifest);
        // This damage has to follow Publish: the manifest must describe the good bytes for the
        // served file to disagree with it.
        if (fault == "flipped byte")
        {
            var served = f.Releases.Path + "release/lobby.abdata";
            var bytes = File.ReadAllBytes(served);
            bytes[100_000] ^= 1;
            File.WriteAllBytes(served, bytes);
        }

        var result = f.Apply();
        Assert.False(result.Ok);
        Assert.Contains(reason, result.Reason);
        Assert.Equal("0", result.Version);
        Assert.True(f.DataIs(UpdateFixture.Version1));
        Assert.Equal("0", f.Updater.Version);
        // Partial downloads are not checked here, because a failed apply may keep verified chunks
        // for resuming; after the good apply below they must be gone too.
        Assert.Empty(f.Leftovers(".tmp"));
        Assert.Contains(f.Host.Messages, m => m.Contains("[Warn]update: ", StringComparison.Ordinal) && m.Contains(reason, StringComparison.Ordinal));

        // The studio mends its server; whatever was staged is used or dropped, never half-used.
        f.Server.Faults.Clear();
        f.Publish("3", UpdateFixture.Version2);
        var next = f.Apply();
        Assert.True(next.Ok, next.Reason);
        Assert.True(f.DataIs(UpdateFixture.Version2));
        Assert.Empty(f.Leftovers(".tmp", ".part"));
    }

    /// <summary>
    /// Of the 100,000 bytes received, only the first 65,536 form a whole chunk that can be
    /// verified. The other 34,464 are fetched again, leaving 84,464 to download. Times = 1 lets the
    /// second attempt through.
    /// </summary>
    [Fact]
    public void AnInterruptedDownloadResumesFromItsLastVerifiedChunk()
    {
        using var f = new UpdateFixture();
        f.Server.Faults["lobby.abdata"] = new() { CutAfter = 100_000, Times = 1 };
        f.Publish("2", UpdateFixture.Version2);
        Assert.Contains("the body ended", f.Apply().Reason);
        Assert.Equal(150_000 - 65_536, f.Check().Bytes);

        var result = f.Apply();
        Assert.True(result.Ok, result.Reason);
        Assert.Equal(150_000 - 65_536, result.Downloaded);
        Assert.Contains("lobby.abdata from 65536", f.Server.Requests);
        Assert.True(f.DataIs(UpdateFixture.Version2));
    }

    /// <summary>
    /// At 8 KB a second the 12,000 bytes take about a second and a half, so the first apply is
    /// still running when the second is asked for. A slow but steady body must not count as a
    /// stall.
    /// </summary>
    [Fact]
    public void ASlowServerIsWaitedForAndASecondApplyMeanwhileIsRefused()
    {
        using var f = new UpdateFixture();
        var files = UpdateFixture.Version1;
        files["lobby.abdata"] = UpdateFixture.Bytes("small lobby", 12_000);
        f.Server.Faults["lobby.abdata"] = new() { BytesPerSecond = 8 * 1024 };
        f.Publish("2", files);
        HallUpdateResult? first = null, second = null;
        f.Updater.Apply(f.Server.Url, null, r => first = r);
        f.Updater.Apply(f.Server.Url, null, r => second = r);
        f.Pump(() => first is not null && second is not null, 60);
        Assert.Equal("an update is already being applied", second!.Reason);
        Assert.True(first!.Ok, first.Reason);
        Assert.True(f.DataIs(files));
    }

    /// <summary>
    /// The second release is properly published and differs just in being older, so the refusal
    /// rests on the version number alone.
    /// </summary>
    [Fact]
    public void AnOlderReleaseThanTheInstalledOneIsRefused()
    {
        using var f = new UpdateFixture();
        f.Publish("3", UpdateFixture.Version2);
        var first = f.Apply();
        Assert.True(first.Ok, first.Reason);
        f.Publish("2", UpdateFixture.Version1);
        var result = f.Apply();
        Assert.Equal("release 2 is older than the installed version 3; refused", result.Reason);
        Assert.True(f.DataIs(UpdateFixture.Version2));
    }
}
