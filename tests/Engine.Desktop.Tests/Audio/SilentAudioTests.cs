/*
 * Plays a long and a short sound on a runtime driven by a manual clock, and checks that playback
 * state advances the same with or without an audio device, with one warning when there is none.
 */
using Engine.Assets;
using Engine.Audio;
using Engine.Desktop.Audio;
using Engine.Desktop.Tests.Infrastructure;

namespace Engine.Desktop.Tests.Audio;

[Collection(WindowCollection.Name)]
public class SilentAudioTests
{
    // The machine's own device, whichever branch it allows, and a device that never opens, so the
    // silent branch runs on every machine.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutADeviceSoundRunsSilentWithOneWarningAndTheSameState(bool deviceFails)
    {
        // The opener that returns false stands for a device that fails to open.
        using var backend = deviceFails ? new RaylibAudioBackend(null, () => false) : new RaylibAudioBackend();
        // Failure must lead to silence; with the machine's own device either outcome is accepted.
        Assert.True(backend.IsSilent || !deviceFails);
        var clock = new ManualClock();
        using var runtime = new EngineRuntime(new EngineOptions { Audio = backend, Clock = clock, EchoLogToConsole = false });
        var warnings = new List<string>();
        runtime.Log.MessageReceived += e => { if (e.Severity == LogSeverity.Warning) warnings.Add(e.Message); };

        var player = new SceneObject(runtime, "speaker").AddComponent<SoundPlayer>();
        player.Clip = new SoundClip(1000, 1, new float[500], "tone");
        player.Play();
        player.PlayOneShot(new SoundClip(1000, 2, new float[200], "click"), 0.5f);
        // Three steps of 0.1 s bring the tone to 0.3 s. It holds 500 samples at 1000 a second, so
        // at 0.5 s long it is still playing.
        for (int i = 0; i < 3; i++)
        {
            clock.Advance(0.1);
            runtime.RunFrame();
        }

        Assert.True(player.IsPlaying);
        Assert.Equal(0.3f, player.Time, 3);
        Assert.Single(player.Voices); // the click ended after 0.1 s
        if (backend.IsSilent)
            Assert.Equal(new[] { RaylibAudioBackend.NoDeviceWarning }, warnings);
        else
            Assert.Empty(warnings);
    }
}
