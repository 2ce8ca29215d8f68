/*
 * Drives keygen, release, verify and pack through Commands.Run as a command line would, with keys,
 * content and output in one temporary directory. Content writes a version's source tree, keygen
 * makes the key pair that release signs with, and verify checks the result against the public
 * half. The steps depend on each other: keys come before a release, and a release given --base
 * needs the older release folder to be there already.
 */
using System.Text;

namespace Packer.Tests;

/// <summary>keygen, release and release verify, as a studio runs them.</summary>
public class ReleaseTests
{
    static (int Status, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var status = Commands.Run(args, output, error);
        return (status, output.ToString(), error.ToString());
    }

    /// <summary>
    /// title.txt is the small part that varies between versions. big.txt is the same in each:
    /// 20,000 lines, roughly 200 KB, whose numbers jump about (0, 7919, 5831, ...) and repeat only
    /// after 10,007 lines. A patch that carried the unchanged text again would therefore be far
    /// over the size limit.
    /// </summary>
    static void Content(TempDir dir, string name, string title)
    {
        File.WriteAllText(dir.Prepare(name + "/hall/halllua/Main.lua"), "return {}");
        File.WriteAllText(dir.Prepare(name + "/hall/lobby/title.txt"), title);
        File.WriteAllText(dir.Prepare(name + "/hall/lobby/big.txt"), string.Concat(Enumerable.Range(0, 20_000).Select(i => $"line {i * 7919 % 10007}\n")));
    }

    /// <summary>
    /// Reads a release folder into memory, keyed by relative path, so it can be compared after the
    /// folder is written again or with a folder of another name.
    /// </summary>
    static Dictionary<string, byte[]> Files(string dir) =>
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(dir, f), File.ReadAllBytes);

    [Fact]
    public void ASecondReleaseShipsAPatchNoLargerThanTwiceTheChangeAndVerifiesWithTheKeyOnly()
    {
        using var dir = new TempDir();
        Content(dir, "v1", "Lobby 1");
        Content(dir, "v2", "Lobby 2 with a longer title");
        var keygen = Run("keygen", dir.Prepare("keys/hall.pem"));
        Assert.Equal(0, keygen.Status);
        Assert.Contains("BEGIN PUBLIC KEY", File.ReadAllText(dir.Prepare("keys/hall.pub.pem")));
        // The private key must be readable and writable by its owner alone. Windows is left out
        // because File.GetUnixFileMode is not supported there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(dir.Prepare("keys/hall.pem")));
        Assert.Contains("never overwritten", Run("keygen", dir.Prepare("keys/hall.pem")).Error);

        Assert.Equal(0, Run("release", dir.Prepare("v1"), dir.Prepare("r1"), "--key", dir.Prepare("keys/hall.pem"), "--version", "1").Status);
        var second = Run("release", dir.Prepare("v2"), dir.Prepare("r2"), "--key", dir.Prepare("keys/hall.pem"), "--version", "2", "--base", dir.Prepare("r1"));
        Assert.Equal(0, second.Status);
        var patches = Directory.GetFiles(dir.Prepare("r2/patches"), "lobby.abdata.*.zst");
        Assert.Single(patches);
        // The new title has 27 characters, so the limit is 2 * 27 + 64 = 118 bytes; the 64 leaves
        // room for the overhead of the compressed format.
        Assert.InRange(new FileInfo(patches[0]).Length, 1, 2 * "Lobby 2 with a longer title".Length + 64);

        var verified = Run("verify", dir.Prepare("r2"), "--key", dir.Prepare("keys/hall.pub.pem"));
        Assert.Equal(0, verified.Status);
        Assert.Contains("signature good", verified.Output);
        // A second, unrelated key pair shows that verification depends on which public key is
        // given, not merely on a signature being present.
        Run("keygen", dir.Prepare("keys/other.pem"));
        Assert.Contains("does not verify", Run("verify", dir.Prepare("r2"), "--key", dir.Prepare("keys/other.pub.pem")).Error);
        Assert.Contains("verify it with --key", Run("verify", dir.Prepare("r2")).Error);

        var lobby = dir.Prepare("r2/lobby.abdata");
        var bytes = File.ReadAllBytes(lobby);
        // Flips one bit near the end and keeps the length, so the size cannot give the change
        // away. The right key is passed below, so the complaint has to be about the file's hash
        // and not the signature.
        bytes[^30] ^= 1;
        File.WriteAllBytes(lobby, bytes);
        Assert.Contains("lobby.abdata: its SHA-256 is not the manifest's", Run("verify", dir.Prepare("r2"), "--key", dir.Prepare("keys/hall.pub.pem")).Error);
    }

    [Fact]
    public void AReleaseIsTheSameBytesForTheSameInputsAndItsSignatureIsKeptWhenMadeAgain()
    {
        using var dir = new TempDir();
        Content(dir, "v1", "Lobby 1");
        Run("keygen", dir.Prepare("keys/hall.pem"));
        string[] Release(string to) => ["release", dir.Prepare("v1"), dir.Prepare(to), "--key", dir.Prepare("keys/hall.pem"), "--version", "3"];
        Assert.Equal(0, Run(Release("a")).Status);
        var first = Files(dir.Prepare("a"));
        // Releasing into the same folder again must leave every file equal, release.sig included.
        // A freshly made signature would differ, so this holds only if the existing one is kept.
        Assert.Equal(0, Run(Release("a")).Status);
        Assert.Equal(first, Files(dir.Prepare("a")));
        Assert.Equal(0, Run(Release("b")).Status);
        var other = Files(dir.Prepare("b"));
        // ECDSA signs with a fresh random number: only the signature differs between two folders.
        Assert.Equal(first.Keys.Order(), other.Keys.Order());
        Assert.All(first.Keys.Where(k => k != "release.sig"), k => Assert.Equal(first[k], other[k]));
    }

    /// <summary>
    /// The faults share one valid release, made before the content is spoiled. The last two differ
    /// only in their version arguments: 5 on a base that is itself 5, and "v6", whose letter is not
    /// allowed.
    /// </summary>
    [Theory]
    [InlineData("key in content")]
    [InlineData("private key as update key")]
    [InlineData("base not older")]
    [InlineData("bad version")]
    public void WhatCouldLeakAKeyOrConfuseVersionsIsRefusedAndWritesNothing(string fault)
    {
        using var dir = new TempDir();
        Content(dir, "v1", "Lobby 1");
        Run("keygen", dir.Prepare("keys/hall.pem"));
        Assert.Equal(0, Run("release", dir.Prepare("v1"), dir.Prepare("r5"), "--key", dir.Prepare("keys/hall.pem"), "--version", "5").Status);
        // Only the chosen arm is evaluated, so the private key is copied into the content for the
        // first fault alone.
        var (args, expected) = fault switch
        {
            "key in content" => (Copy(dir.Prepare("keys/hall.pem"), dir.Prepare("v1/hall/lobby/key.txt"), ["release", dir.Prepare("v1"), dir.Prepare("out"), "--key", dir.Prepare("keys/hall.pem"), "--version", "6"]), "holds a private key"),
            "private key as update key" => (new[] { "pack", dir.Prepare("v1"), dir.Prepare("out"), "--update-key", dir.Prepare("keys/hall.pem") }, "a private key; the package takes the public key"),
            "base not older" => (["release", dir.Prepare("v1"), dir.Prepare("out"), "--key", dir.Prepare("keys/hall.pem"), "--version", "5", "--base", dir.Prepare("r5")], "not older than 5"),
            _ => (["release", dir.Prepare("v1"), dir.Prepare("out"), "--key", dir.Prepare("keys/hall.pem"), "--version", "v6"], "is not numbers joined by dots"),
        };
        var run = Run(args);
        Assert.Equal(2, run.Status);
        Assert.Contains(expected, run.Error);
        // Prepare creates the parent of "out" but not "out" itself, so its absence shows that the
        // refused command created nothing there.
        Assert.False(Directory.Exists(dir.Prepare("out")));
    }

    /// <summary>
    /// Copies the file as a side effect and hands the arguments back, which lets a switch arm
    /// prepare its fault within a single expression.
    /// </summary>
    static string[] Copy(string from, string to, string[] args)
    {
        File.Copy(from, to);
        return args;
    }

    [Fact]
    public void APackWithTheUpdateKeyShipsThePublicKey()
    {
        using var dir = new TempDir();
        Content(dir, "v1", "Lobby 1");
        Run("keygen", dir.Prepare("keys/hall.pem"));
        Assert.Equal(0, Run("pack", dir.Prepare("v1"), dir.Prepare("pkg"), "--update-key", dir.Prepare("keys/hall.pub.pem")).Status);
        Assert.Equal(File.ReadAllText(dir.Prepare("keys/hall.pub.pem")), File.ReadAllText(dir.Prepare("pkg/UpdateKey.pem"), Encoding.ASCII));
    }
}
