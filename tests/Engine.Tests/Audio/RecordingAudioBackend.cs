/*
 * Turns each voice call into a line of text, in call order, so a test can compare a playback
 * history with a list.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>An audio backend that writes what it is told as "call:clip@volume".</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    public List<string> Calls { get; } = new();
    public int Updates { get; private set; }

    /// <summary>
    /// Counted apart from Calls, so per-frame updates do not clutter the list.
    /// </summary>
    public void Update() => Updates++;
    public void Start(SoundVoice voice) => Calls.Add($"start:{voice.Clip.Name}@{voice.Volume:0.##}");
    public void Stop(SoundVoice voice) => Calls.Add($"stop:{voice.Clip.Name}");
    public void Refresh(SoundVoice voice) => Calls.Add($"refresh:{voice.Clip.Name}@{voice.Volume:0.##}{(voice.Loop ? " loop" : "")}");
}
