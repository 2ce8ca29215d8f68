using System.Numerics;
using Engine;
using LuaFramework;

namespace App;

/// <summary>
/// The App's side of <c>--replay</c>: the recording read and checked before anything starts, then at
/// every frame's start the recorded clock and input, and the frame's events and answers handed to the
/// launcher (<see cref="HallSession.Replayer"/>), which plays the server.
/// </summary>
public sealed class Replay
{
    readonly EngineRuntime _engine;
    readonly HallSession _session;
    readonly ManualClock _clock;
    readonly SessionReplayer _replayer;

    Replay(EngineRuntime engine, HallSession session, ManualClock clock, SessionReplayer replayer)
    {
        _engine = engine;
        _session = session;
        _clock = clock;
        _replayer = replayer;
    }

    /// <summary>The recording at <paramref name="path"/>; null, with the reason on <paramref name="error"/>, when it cannot be replayed.</summary>
    public static RecordingContents? Read(string path, TextWriter error)
    {
        try
        {
            return SessionRecording.ReadFile(path);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"--replay: {e.Message}");
            return null;
        }
    }

    /// <summary>True once the hall sent what the recording does not hold and the replay was told to stop then.</summary>
    public bool Stopped { get; private set; }

    /// <summary>Sets the session up to play <paramref name="recording"/>: its seeds, its frame rate, its web responses and its server.</summary>
    public static Replay Start(string path, RecordingContents recording, ReplayMismatch mismatch, EngineRuntime engine, HallSession session, ManualClock clock, string package)
    {
        var start = recording.Start;
        foreach (var (source, seed) in start.Seeds)
            if (source == "engine")
                engine.Random.Reseed(seed);
        if (start.Code > 0)
            engine.Time.TargetFrameRate = start.Code;
        var replayer = new SessionReplayer(recording, mismatch, Util.LogError);
        var replay = new Replay(engine, session, clock, replayer);
        replayer.Diverged = () =>
        {
            replay.Stopped = true;
            engine.Quit();
        };
        session.Replayer = replayer;
        var cut = recording.Cut is { } why ? $" ({why}; replayed up to there)" : "";
        Util.Log($"replaying {path}: {recording.Frames.Count} frames{cut}");
        var version = Recording.PackageVersion(package);
        if (version != start.Text)
            Util.LogWarning($"replay: the recording was made with package {start.Text}; this one is {version}");
        return replay;
    }

    /// <summary>Frame <paramref name="frame"/>'s clock and input, and its events and answers on their way to the scripts.</summary>
    public void BeforeFrame(int frame)
    {
        var records = _replayer.RecordsOf(frame);
        // Past the recording's end the hall runs on at its frame rate, with nothing more coming in.
        _clock.Advance(records.Count > 0 ? records[0].Y : 1.0 / Math.Max(1, _engine.Time.TargetFrameRate));
        var input = _engine.Input;
        foreach (var record in records)
        {
            if (record.Kind != RecordKind.Input)
                continue;
            var at = new Vector2((float)record.X, (float)record.Y);
            switch (record.Text)
            {
                case "move":
                    input.QueuePointerMove(at);
                    break;
                case "button":
                    input.QueuePointerMove(at);
                    input.QueueButton((PointerButton)record.Code, record.Down);
                    break;
                case "key":
                    input.QueueKey((Key)record.Code, record.Down);
                    break;
                case "scroll":
                    input.QueueScroll(at);
                    break;
                case "text":
                    input.QueueText(record.Argument);
                    break;
            }
        }
        _session.ReplayFrame(frame);
    }
}
