namespace Engine;

/// <summary>
/// Draws frames. The frame loop calls <see cref="BeginFrame"/> and <see cref="EndFrame"/> around its
/// rendering step and reads the screen size and the close request once a frame.
/// </summary>
public interface IGraphicsBackend
{
    void BeginFrame();
    void EndFrame();
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>True once the user asked to close the window.</summary>
    bool ShouldClose { get; }
}

/// <summary>
/// Plays sound; updated once a frame after the late step. The engine keeps the state of every voice
/// (<see cref="Audio.SoundVoice"/>: clip, volume, loop, position) and tells the backend when a voice
/// starts, stops or changes; a backend without a device may ignore all of it.
/// </summary>
public interface IAudioBackend
{
    void Update();

    /// <summary>A voice starts playing its clip from <see cref="Audio.SoundVoice.Position"/>.</summary>
    void Start(Audio.SoundVoice voice) { }

    /// <summary>A voice stops for good (stopped, finished, or its player went away).</summary>
    void Stop(Audio.SoundVoice voice) { }

    /// <summary>A playing voice's volume or loop flag changed.</summary>
    void Refresh(Audio.SoundVoice voice) { }
}

/// <summary>Reads the devices once a frame and feeds what happened into the input model.</summary>
public interface IInputBackend
{
    void Poll(Input input);
}

/// <summary>The system clipboard's text, for an input backend that reaches one.</summary>
public interface IClipboardBackend
{
    /// <summary>The clipboard's text (null when it holds none); setting it puts text there.</summary>
    string? ClipboardText { get; set; }
}

/// <summary>Draws nothing; its screen size can be set, and it counts the frames it saw.</summary>
public sealed class NullGraphicsBackend : IGraphicsBackend
{
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public bool ShouldClose { get; set; }
    public long FramesDrawn { get; private set; }
    public void BeginFrame() { }
    public void EndFrame() => FramesDrawn++;
}

public sealed class NullAudioBackend : IAudioBackend
{
    public void Update() { }
}

/// <summary>Reports no device input; tests queue input on the model directly.</summary>
public sealed class NullInputBackend : IInputBackend
{
    public void Poll(Input input) { }
}
