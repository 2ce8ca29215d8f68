using System.Collections.Concurrent;
using Engine.Audio;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweens;
using Engine.UI;

namespace Engine;

/// <summary>
/// One engine instance: the scene graph, the services and the frame loop. Engine objects belong to the
/// thread that created their instance (the main thread). Construct a fresh one per test.
/// </summary>
public sealed partial class EngineRuntime : IDisposable
{
    // Flows with the execution context, so test code that awaits keeps its own instance.
    private static readonly AsyncLocal<EngineRuntime?> s_current = new();

    // Actions posted from any thread, run on the main thread in the next input step.
    private readonly ConcurrentQueue<Action> _posted = new();

    // Objects and components to destroy in the cleanup step, in request order.
    private readonly List<EngineObject> _destroyQueue = new();

    // Started hooks to run at the next frame step, in order of first enabling.
    private readonly List<Behaviour> _startQueue = new();

    private readonly BehaviourList _frameList = new(static b => ref b.FrameSlot);
    private readonly BehaviourList _lateList = new(static b => ref b.LateSlot);

    // Per phase, replaced whole on change, so a handler may add or remove handlers while they run.
    private readonly Action[][] _handlers;

    private readonly Lazy<Preferences> _preferences;

    public EngineRuntime(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        MainThreadId = Environment.CurrentManagedThreadId;
        Graphics = options.Graphics ?? new NullGraphicsBackend();
        Audio = options.Audio ?? new NullAudioBackend();
        InputBackend = options.Input ?? new NullInputBackend();
        Clock = options.Clock ?? new SystemClock();
        InlineBackgroundWork = options.InlineBackgroundWork;
        Log = new EngineLog(MainThreadId, options.EchoLogToConsole);
        Time = new Time(Clock);
        Input = new Input { Clipboard = InputBackend as IClipboardBackend };
        Screen = new Screen();
        Screen.SetSize(Graphics.ScreenWidth, Graphics.ScreenHeight);
        Platform = new Platform(options);
        Files = new FileRequests(this);
        Random = new RandomSource(options.RandomSeed);
        Device = new Device();
        Layers = new Layers();
        Components = options.Components ?? ComponentRegistry.Shared;
        Routines = new RoutineScheduler(this);
        Timers = new TimerScheduler(this);
        _handlers = new Action[Enum.GetValues<FramePhase>().Length][];
        Array.Fill(_handlers, []);
        _preferences = new Lazy<Preferences>(() => new Preferences(Path.Combine(Platform.UserDataRoot, Preferences.FileName), Log));
        Scenes = new SceneLoader(this);
        GlyphAtlas = new GlyphAtlas { Rasterizer = options.GlyphRasterizer };
        Pointers = new PointerDispatcher(this);
        Tweens = new TweenEngine(this);
        Physics2D = new Physics2DWorld();
        Physics3D = new Physics3DWorld();
        Mixer = new AudioMixer(this);
        Renderer = new FrameRenderer(this);
        s_current.Value = this;
    }

    /// <summary>
    /// The instance most recently created in the calling flow of execution (the thread and the
    /// continuations of its asynchronous code), or null.
    /// </summary>
    public static EngineRuntime? Current => s_current.Value;

    internal static EngineRuntime CurrentOrThrow =>
        s_current.Value ?? throw new InvalidOperationException("No engine instance was created in this flow of execution; pass one explicitly.");

    public int MainThreadId { get; }

    /// <summary>What each frame's time is spent on, while a capture or a view listens.</summary>
    public Profiling.FrameProfiler Profiler { get; } = new();

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public IGraphicsBackend Graphics { get; }
    public IAudioBackend Audio { get; }
    public IInputBackend InputBackend { get; }
    public IClock Clock { get; }

    /// <summary>True when decoding runs on the main thread (<see cref="EngineOptions.InlineBackgroundWork"/>).</summary>
    public bool InlineBackgroundWork { get; }

    // Work whose outcome comes back through Post: on a worker, or at once when the run must be repeatable.
    internal void Background(Action work)
    {
        if (InlineBackgroundWork)
            work();
        else
            Task.Run(work);
    }

    public EngineLog Log { get; }
    public Time Time { get; }
    public Input Input { get; }
    public Screen Screen { get; }
    public Platform Platform { get; }
    public FileRequests Files { get; }
    public RandomSource Random { get; }
    public Device Device { get; }
    public Layers Layers { get; }
    public ComponentRegistry Components { get; }
    public SceneLoader Scenes { get; }

    // The frame systems, each in its fixed slot of the frame (see RunFrame), in frame order:
    // pointer events, tweens (after the every-frame and the late hooks), physics, audio, rendering.
    // They live as long as the runtime and are released with it, in reverse order.

    /// <summary>Pointer events, in the pointer-event step.</summary>
    public PointerDispatcher Pointers { get; }
    /// <summary>Normal tweens after the every-frame hooks, late tweens after the late hooks.</summary>
    public TweenEngine Tweens { get; }
    /// <summary>2D physics, after the routines and timers.</summary>
    public Physics2DWorld Physics2D { get; }
    /// <summary>3D contacts, after the 2D physics.</summary>
    public Physics3DWorld Physics3D { get; }
    /// <summary>Playing voices, after the late tweens.</summary>
    public AudioMixer Mixer { get; }
    /// <summary>The frame's draw list, in the render step.</summary>
    public FrameRenderer Renderer { get; }

    /// <summary>The atlas every label of this runtime draws its glyphs from.</summary>
    public GlyphAtlas GlyphAtlas { get; }

    /// <summary>Web requests sent and not answered yet; main thread only.</summary>
    internal HashSet<Engine.Web.WebRequest> WebRequestsInFlight { get; } = [];

    /// <summary>
    /// What the web requests of this instance go through, given the handler that reaches the network
    /// (a simulated bad network, say); null: straight to it. Called on a pool thread, once per request.
    /// </summary>
    public Func<HttpMessageHandler, HttpMessageHandler>? HttpHandlerWrap { get; set; }

    /// <summary>Raised on the main thread when a web request of this instance has its response, with its error (null for none), before its own handlers run.</summary>
    public event Action<Engine.Web.WebRequest, string?>? WebRequestCompleted;

    internal void OnWebRequestCompleted(Engine.Web.WebRequest request, string? error) => WebRequestCompleted?.Invoke(request, error);

    /// <summary>The bundles created and not unloaded, in creation order; null until the first one. Released with the runtime.</summary>
    internal List<Engine.Assets.AssetBundle>? LoadedBundles { get; set; }

    /// <summary>The preferences file, opened on first use.</summary>
    public Preferences Preferences => _preferences.Value;

    internal RoutineScheduler Routines { get; }
    internal TimerScheduler Timers { get; }

    /// <summary>The step the frame loop is in.</summary>
    public FramePhase CurrentPhase { get; private set; }

    /// <summary>True while the application is in the background.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Set by <see cref="Quit"/>; <see cref="Run"/> stops after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Routines running now, over all behaviours.</summary>
    public int RunningRoutineCount => Routines.RunningCount;

    /// <summary>
    /// Adds a handler to a step of the frame: pointer events, late (tweens), render (drawing between the
    /// backend's begin and end) or any other. Handlers of a step run in order of addition, after the
    /// step's own work; an exception is logged and the next handler runs.
    /// </summary>
    public void AddPhaseHandler(FramePhase phase, Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (phase == FramePhase.Idle) throw new ArgumentException("Handlers run in a step of the frame.", nameof(phase));
        _handlers[(int)phase] = [.. _handlers[(int)phase], handler];
    }

    public bool RemovePhaseHandler(FramePhase phase, Action handler)
    {
        var list = _handlers[(int)phase];
        int index = Array.IndexOf(list, handler);
        if (index < 0) return false;
        _handlers[(int)phase] = [.. list[..index], .. list[(index + 1)..]];
        return true;
    }

    /// <summary>Queues an action to run on the main thread in the next input step. Callable from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _posted.Enqueue(action);
    }

    /// <summary>Tells every enabled behaviour of an active object that the application paused (true) or resumed (false).</summary>
    public void SetApplicationPaused(bool paused)
    {
        IsPaused = paused;
        foreach (var scene in new[] { Scenes.ActiveScene, Scenes.SurvivorScene })
            foreach (var root in scene.Roots.ToArray())
                NotifyPaused(root, paused);
    }

    public void Quit() => QuitRequested = true;

    public void Dispose()
    {
        Log.FlushRepeats();
        foreach (var scene in new[] { Scenes.ActiveScene, Scenes.SurvivorScene })
            foreach (var root in scene.Roots.ToArray())
                root.DestroyNow();
        Renderer.Release();
        Mixer.Release();
        Physics3D.Release();
        Physics2D.Release();
        Tweens.Release();
        LoadedBundles = null;
        if (s_current.Value == this) s_current.Value = null;
    }

    internal void DestroyAtEndOfFrame(EngineObject obj)
    {
        switch (obj)
        {
            case SceneObject so when so.DestroyQueued:
                return;
            case SceneObject so:
                so.DestroyQueued = true;
                break;
        }
        _destroyQueue.Add(obj);
    }

    internal void EnableBehaviour(Behaviour b)
    {
        b.HooksEnabled = true;
        Guard(b, static x => x.OnEnabled());
        if (!b.HooksEnabled || b.IsDestroyed) return;
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            _startQueue.Add(b);
        }
        var hooks = b.Hooks;
        if (hooks.Frame) _frameList.Add(b);
        if (hooks.LateFrame) _lateList.Add(b);
    }

    internal void DisableBehaviour(Behaviour b)
    {
        b.HooksEnabled = false;
        _frameList.Remove(b);
        _lateList.Remove(b);
        Guard(b, static x => x.OnDisabled());
    }

    /// <summary>Runs a hook, logging an exception it throws.</summary>
    internal void Guard<T>(T target, Action<T> hook) where T : class
    {
        try
        {
            hook(target);
        }
        catch (Exception e)
        {
            Log.Exception(e, target as EngineObject ?? (target as FrameTimer)?.Owner);
        }
    }

    private void NotifyPaused(SceneObject obj, bool paused)
    {
        if (!obj.ActiveInHierarchy) return;
        foreach (var c in obj.Components.ToArray())
            if (c is Behaviour { HooksEnabled: true } b && b.Hooks.Paused)
                Guard(b, x => x.OnApplicationPaused(paused));
        foreach (var child in obj.Node.Children.ToArray()) NotifyPaused(child.SceneObject, paused);
    }
}
