/*
 * Checks how a SoundPlayer starts, loops, restarts and stops clips, using the recorded backend
 * calls instead of real sound. The constructor builds a runtime with 0.1 s frames around the
 * backend and puts one player on an object named "speaker". Each test then steps frames and
 * compares the player's state with the calls or the log. xUnit makes a new instance for each test,
 * so these lists start empty every time.
 */
using Engine.Assets;
using Engine.Audio;
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Audio;

public class SoundPlayerTests : IDisposable
{
    private readonly RecordingAudioBackend _backend = new();
    private readonly HeadlessRunner _runner;
    private readonly List<LogEntry> _log;
    private readonly SoundPlayer _player;

    public SoundPlayerTests()
    {
        _runner = TestEngine.Create(out _log, new EngineOptions { Audio = _backend });
        _player = new SceneObject(_runner.Runtime, "speaker").AddComponent<SoundPlayer>();
    }

    public void Dispose() => _runner.Dispose();

    // A clip of `seconds` at 100 frames a second.
    private static SoundClip Clip(string name, float seconds) => new(100, 1, new float[(int)(seconds * 100)], name);

    [Fact]
    public void ClipPlaysForItsLengthWithTimeAdvancingAndThenStops()
    {
        _player.Clip = Clip("music", 0.5f);
        _player.Play();
        Assert.True(_player.IsPlaying);
        _runner.Steps(3);
        Assert.Equal(0.3f, _player.Time, 4);
        // Five frames of 0.1 s reach the clip's 0.5 s, so the player stops by itself and its time
        // goes back to 0.
        _runner.Steps(2);
        Assert.False(_player.IsPlaying);
        Assert.Equal(0f, _player.Time);
        Assert.Equal(new[] { "start:music@1", "stop:music" }, _backend.Calls);
    }

    [Fact]
    public void LoopingClipWrapsAndPlaysUntilStopped()
    {
        _player.Clip = Clip("music", 0.25f);
        _player.Loop = true;
        _player.Play();
        _runner.Steps(3);
        Assert.True(_player.IsPlaying);
        // Three frames make 0.3 s; less one pass of 0.25 s, that leaves 0.05 s.
        Assert.Equal(0.05f, _player.Time, 4);
        _player.Loop = false; // the current pass is the last
        _runner.Steps(3);
        Assert.False(_player.IsPlaying);
    }

    [Fact]
    public void OneShotsOverlapAtTheirVolumeScaleAndStopStopsEverything()
    {
        _player.Volume = 0.5f;
        _player.Clip = Clip("music", 10f);
        _player.Play();
        _player.PlayOneShot(Clip("ding", 0.15f), 0.5f);
        _player.PlayOneShot(Clip("dong", 10f));
        Assert.Equal(3, _player.Voices.Count);
        // A one-shot's scale multiplies the player's volume: 0.5 * 0.5 = 0.25 for the ding, while
        // the dong keeps 0.5.
        Assert.Equal(new[] { 0.5f, 0.25f, 0.5f }, _player.Voices.Select(v => v.Volume));
        _runner.Steps(2);
        Assert.Equal(new[] { "music", "dong" }, _player.Voices.Select(v => v.Clip.Name)); // the ding ended

        // A new volume also reaches voices that are already playing, through a refresh call.
        _player.Volume = 0.8f;
        Assert.Contains("refresh:dong@0.8", _backend.Calls);
        _player.Stop();
        Assert.False(_player.IsPlaying);
        Assert.Empty(AudioMixer.For(_runner.Runtime).Voices);
        Assert.Equal(2, _backend.Calls.Count(c => c is "stop:music" or "stop:dong"));
    }

    [Fact]
    public void PlayAgainRestartsAndANewClipStopsTheOld()
    {
        _player.Clip = Clip("a", 1f);
        _player.Play();
        _runner.Steps(2);
        // Play on a playing clip stops the old voice first, hence the "stop:a" between the two
        // starts below.
        _player.Play();
        Assert.Equal(0f, _player.Time);
        _player.Clip = Clip("b", 1f);
        Assert.False(_player.IsPlaying);
        Assert.Equal(new[] { "start:a@1", "stop:a", "start:a@1", "stop:a" }, _backend.Calls);
    }

    [Fact]
    public void DisabledPlayerStopsAndRefusesToPlayWithAWarning()
    {
        _player.Clip = Clip("a", 1f);
        _player.Play();
        _player.Enabled = false;
        Assert.False(_player.IsPlaying);
        _player.Play();
        Assert.False(_player.IsPlaying);
        Assert.Contains(_log, e => e.Severity == LogSeverity.Warning && e.Message.Contains("SoundPlayer.Play on \"speaker\" ignored"));
    }

    [Fact]
    public void AudioFollowsRealTimeNotGameTime()
    {
        _player.Clip = Clip("a", 1f);
        _player.Play();
        // Scale 0 freezes game time, yet two 0.1 s frames still move the clip on by 0.2 s.
        _runner.Runtime.Time.TimeScale = 0f;
        _runner.Steps(2);
        Assert.Equal(0.2f, _player.Time, 4);
    }
}
