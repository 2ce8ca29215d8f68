/*
 * Checks that .tone text files, which describe sounds line by line, are packed as audio the engine
 * can play, and that faulty ones stop the pack. Hall writes the content every pack here needs, a
 * test adds sound/beep.tone, and Pack runs the command in process. The good case then unwraps the
 * sound bundle, loads the clip and examines single samples.
 */
using Engine;
using Engine.Assets;
using LuaFramework;

namespace Packer.Tests;

public class ToneTests
{
    static void Hall(TempDir dir)
    {
        File.WriteAllText(dir.Prepare("content/hall/halllua/Main.lua"), "return {}");
        File.WriteAllText(dir.Prepare("content/modules/DUMA/dumalua/Game.lua"), "return 2");
    }

    static (int Status, string Error) Pack(TempDir dir)
    {
        var error = new StringWriter();
        var status = Commands.Run(["pack", dir.Prepare("content"), dir.Prepare("out/pkg")], TextWriter.Null, error);
        return (status, error.ToString());
    }

    [Fact]
    public void AToneIsPackedAsAWavThatTheEngineDecodes()
    {
        using var dir = new TempDir();
        Hall(dir);
        File.WriteAllText(dir.Prepare("content/hall/sound/beep.tone"), "# a beep, then quiet\nwave square\nnote 441 100 0.5\nrest 50\n");
        Assert.Equal(0, Pack(dir).Status);

        var file = dir.Prepare("out/pkg/sound.abdata");
        using var engine = new EngineRuntime(new EngineOptions { EchoLogToConsole = false });
        var bundle = AssetBundle.FromBytes(KavrenFrame_EncryptionFile.Unwrap(File.ReadAllBytes(file), file, WrappingSettings.Default), engine);
        // A bundle that does not open gives null here too, so the single check below covers both
        // failures.
        var clip = bundle?.Load<SoundClip>("beep");

        Assert.NotNull(clip);
        Assert.Equal((Tone.SampleRate, 1), (clip.SampleRate, clip.Channels));
        // 100 ms of note and 50 ms of rest make 150 ms.
        Assert.Equal(Tone.SampleRate * 150 / 1000, clip.FrameCount);
        var samples = clip.Samples;
        // Past its fade-in the square sits at half volume: high for the first half of each 50-sample period, then low.
        Assert.Equal(0.5, samples[200], 2);
        // Sample 200 starts the fifth 50-sample period, so it is high; 230 is 30 samples into that
        // period, past the middle at 25, so it is low.
        Assert.Equal(-0.5, samples[230], 2);
        // The rest is silence.
        Assert.Equal(0f, samples[Tone.SampleRate * 120 / 1000]);
    }

    [Theory]
    [InlineData("note 440\n", "beep.tone:1: unknown line \"note 440\"")]
    [InlineData("# fine\nnote 440 fast\n", "beep.tone:2: \"fast\" is not a number from 1 to 60000")]
    [InlineData("note 440 100 2\n", "beep.tone:1: \"2\" is not a number from 0 to 1")]
    [InlineData("wave saw\nnote 440 100\n", "beep.tone:1: unknown line \"wave saw\"")]
    [InlineData("note 440 40000\nnote 440 40000\n", "beep.tone:2: is longer than 60 seconds")]
    [InlineData("# only a comment\n", "needs at least one \"note\", \"noise\" or \"rest\" line")]
    public void ABadToneFailsThePackNamingItsFileAndLineAndWritesNothing(string text, string expected)
    {
        using var dir = new TempDir();
        Hall(dir);
        File.WriteAllText(dir.Prepare("content/hall/sound/beep.tone"), text);

        var (status, error) = Pack(dir);

        Assert.Equal(2, status);
        Assert.True(error.Contains(expected, StringComparison.Ordinal), error);
        // The last case expects a text without the file name, so the name is checked separately.
        Assert.True(error.Contains("beep.tone", StringComparison.Ordinal), error);
        Assert.Empty(Directory.GetFileSystemEntries(dir.Prepare("out")));
    }
}
