using System.Security.Cryptography;
using Engine;
using LuaFramework;

namespace App;

/// <summary>
/// The App's side of <c>--record</c>: the start record (the package, the screen, the frame rate and the
/// seeds of the random sources, the engine's reseeded so a replay can give it again), the HTTP
/// responses, and at every frame's end the input of the frame and the frame's clock. The network
/// messages are the launcher's to record (<see cref="HallSession.Recorder"/>).
/// </summary>
public sealed class Recording : IDisposable
{
    static readonly Key[] Keys = [.. Enum.GetValues<Key>().Where(k => k != Key.None).Distinct()];
    static readonly PointerButton[] Buttons = Enum.GetValues<PointerButton>();

    readonly EngineRuntime _engine;
    readonly SessionRecorder _recorder;
    System.Numerics.Vector2? _pointer;

    Recording(EngineRuntime engine, SessionRecorder recorder)
    {
        _engine = engine;
        _recorder = recorder;
        engine.WebRequestCompleted += OnResponse;
    }

    /// <summary>Starts recording into <paramref name="path"/>; null, with the reason on standard error, when the file cannot be made.</summary>
    public static Recording? Start(string path, EngineRuntime engine, HallSession session, string package, string version)
    {
        var engineSeed = Random.Shared.Next();
        engine.Random.Reseed(engineSeed);
        List<(string, int)> seeds = [("engine", engineSeed)];
        if (session.Network is { } network)
            seeds.Add(("network", network.Seed));
        var start = new SessionRecord(RecordKind.Start)
        {
            Text = PackageVersion(package),
            Name = version,
            X = engine.Screen.Width,
            Y = engine.Screen.Height,
            Code = engine.Time.TargetFrameRate,
            Seeds = seeds,
        };
        try
        {
            var recorder = new SessionRecorder(path, start, Util.LogError);
            session.Recorder = recorder;
            Util.Log($"recording into {path}");
            return new Recording(engine, recorder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"--record: {path} cannot be written ({e.Message})");
            return null;
        }
    }

    // The package is named by the digest of its hall list, which names every bundle by its own.
    internal static string PackageVersion(string package)
    {
        var list = Path.Combine(package, "Manifeast.ablist");
        return File.Exists(list) ? "sha256:" + Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(list))) : "none";
    }

    void OnResponse(Engine.Web.WebRequest request, string? error) =>
        _recorder.Add(new SessionRecord(RecordKind.Http) { Name = request.Url, Code = request.ResponseCode, Argument = error ?? "", Data = request.Bytes });

    /// <summary>The frame's input, as the hall saw it, then its clock; the frame's block is written.</summary>
    public void AfterFrame(int frame)
    {
        var input = _engine.Input;
        var at = input.PointerPosition;
        if (_pointer != at)
        {
            _pointer = at;
            Add("move", 0, false, at.X, at.Y);
        }
        foreach (var button in Buttons)
        {
            if (input.WasButtonPressed(button))
                Add("button", (int)button, true, at.X, at.Y);
            if (input.WasButtonReleased(button))
                Add("button", (int)button, false, at.X, at.Y);
        }
        foreach (var key in Keys)
        {
            if (input.WasKeyPressed(key))
                Add("key", (int)key, true, 0, 0);
            if (input.WasKeyReleased(key))
                Add("key", (int)key, false, 0, 0);
        }
        if (input.ScrollDelta != System.Numerics.Vector2.Zero)
            Add("scroll", 0, false, input.ScrollDelta.X, input.ScrollDelta.Y);
        if (input.TypedText.Length > 0)
            _recorder.Add(new SessionRecord(RecordKind.Input) { Text = "text", Argument = input.TypedText });
        _recorder.EndFrame(frame, _engine.Time.DeltaTime, _engine.Time.UnscaledDeltaTime);
    }

    void Add(string kind, int code, bool down, float x, float y) =>
        _recorder.Add(new SessionRecord(RecordKind.Input) { Text = kind, Code = code, Down = down, X = x, Y = y });

    public void Dispose()
    {
        _engine.WebRequestCompleted -= OnResponse;
        _recorder.Dispose();
    }
}
