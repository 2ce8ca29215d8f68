namespace Engine;

/// <summary>
/// Defines and switches scenes. A load replaces the active scene at the end of the frame: every root
/// object of the old scene is destroyed, except those kept across scenes, then the new scene is built.
/// Scenes defined in code are looked up first, then the added sources in order.
/// </summary>
public sealed class SceneLoader
{
    private readonly EngineRuntime _runtime;
    private readonly Dictionary<string, Action<Scene>> _defined = new(StringComparer.Ordinal);
    private readonly List<ISceneSource> _sources = new();

    // Loads requested this frame or earlier, in request order; each runs when its frame is due.
    private readonly List<PendingLoad> _pending = new();

    internal SceneLoader(EngineRuntime runtime)
    {
        _runtime = runtime;
        ActiveScene = new Scene("");
        SurvivorScene = new Scene("(kept across scenes)");
    }

    /// <summary>The scene that new root objects join. Before any load, an empty scene named "".</summary>
    public Scene ActiveScene { get; private set; }

    public string ActiveSceneName => ActiveScene.Name;

    /// <summary>Holds the root objects kept across scenes.</summary>
    public Scene SurvivorScene { get; }

    /// <summary>Raised after a new scene was built and made active.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Finds an object by a path "root/child/..." in the active scene, then among the survivors; inactive ones included.</summary>
    public SceneObject? FindObject(string path) => ActiveScene.Find(path) ?? SurvivorScene.Find(path);

    /// <summary>Defines a scene in code; <paramref name="build"/> creates its objects each time it is loaded.</summary>
    public void Define(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        _defined[name] = build;
    }

    public void AddSource(ISceneSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _sources.Add(source);
    }

    public bool Contains(string name) => _defined.ContainsKey(name) || _sources.Exists(s => s.Contains(name));

    /// <summary>
    /// Replaces the active scene at the end of this frame (between frames: of the next one). An unknown
    /// name is logged and changes nothing.
    /// </summary>
    public void Load(string name)
    {
        if (!CheckKnown(name)) return;
        _pending.Add(new PendingLoad(name, null, _runtime.Time.FrameCount));
    }

    /// <summary>
    /// Replaces the active scene at the end of the next frame; the operation completes when the new scene
    /// is active (or at once with an error for an unknown name).
    /// </summary>
    public AsyncOperation LoadAsync(string name)
    {
        var op = new AsyncOperation();
        if (!CheckKnown(name))
        {
            op.Fail($"No scene is named \"{name}\".");
            return op;
        }
        op.ReportProgress(0.1f);
        _pending.Add(new PendingLoad(name, op, _runtime.Time.FrameCount + 1));
        return op;
    }

    /// <summary>Runs the due loads; the last step of the frame.</summary>
    internal void RunDueLoads()
    {
        if (_pending.Count == 0) return;
        long frame = _runtime.Time.FrameCount;
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            if (p.DueFrame > frame) continue;
            _pending.RemoveAt(i--);
            Switch(p.Name);
            try { p.Operation?.Complete(); }
            catch (Exception e) { _runtime.Log.Exception(e); }
        }
    }

    private bool CheckKnown(string name)
    {
        if (!string.IsNullOrEmpty(name) && Contains(name)) return true;
        _runtime.Log.Error($"Scene \"{name}\" cannot be loaded: no scene of that name is defined.");
        return false;
    }

    private void Switch(string name)
    {
        var old = ActiveScene;
        // Objects created by destroyed hooks land in the old scene too; sweep until it is empty.
        for (int pass = 0; pass < 8 && old.Roots.Count > 0; pass++)
            foreach (var root in old.Roots.ToArray()) root.DestroyNow();
        old.IsLoaded = false;

        var scene = new Scene(name);
        ActiveScene = scene;
        try
        {
            if (_defined.TryGetValue(name, out var build)) build(scene);
            else _sources.Find(s => s.Contains(name))?.Build(name, scene);
        }
        catch (Exception e)
        {
            _runtime.Log.Exception(e);
        }
        try { SceneLoaded?.Invoke(scene); }
        catch (Exception e) { _runtime.Log.Exception(e); }
    }

    private readonly record struct PendingLoad(string Name, AsyncOperation? Operation, long DueFrame);
}
