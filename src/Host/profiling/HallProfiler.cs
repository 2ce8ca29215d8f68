using Engine;
using Engine.Profiling;
using Scripting;
using Scripting.Profiling;

namespace LuaFramework.Profiling;

/// <summary>Told of every frame the hall profiler records, with the Lua samples taken during it.</summary>
public interface IProfileView
{
    /// <summary>After each recorded frame, on the main thread. <paramref name="samples"/> is reused afterwards.</summary>
    void OnFrame(FrameProfile frame, IReadOnlyList<LuaSample> samples, LuaSampler? sampler);
}

/// <summary>
/// The hall's profiler: the frame phases of one engine runtime and the Lua stacks of the VM that runs
/// the scripts at the time, sampled while any view (a capture, the overlay, the slow-frame watch) listens.
/// The VM is asked for each frame, so a restart from Main samples the new one.
/// </summary>
public sealed class HallProfiler : IFrameProfileSink, IDisposable
{
    /// <summary>The sampler's interval: LuaJIT's profiler timer, in milliseconds.</summary>
    public const int SampleMilliseconds = 1;

    private readonly EngineRuntime _engine;
    private readonly Func<LuaState?> _currentVm;
    private readonly Func<string, string>? _sourceMap;
    private IProfileView[] _views = [];
    private LuaSampler? _sampler;
    private readonly List<LuaSample> _samples = new(256);

    /// <param name="currentVm">The VM running the scripts now; null while there is none.</param>
    /// <param name="sourceMap">Maps a chunk name to the path shown for it; null keeps chunk names.</param>
    public HallProfiler(EngineRuntime engine, Func<LuaState?> currentVm, Func<string, string>? sourceMap = null)
    {
        _engine = engine;
        _currentVm = currentVm;
        _sourceMap = sourceMap;
    }

    public EngineRuntime Engine => _engine;

    /// <summary>The sampler of the current VM while some view listens.</summary>
    public LuaSampler? Sampler => _sampler;

    public bool IsRunning => _views.Length != 0;

    public void AddView(IProfileView view)
    {
        if (_views.Contains(view)) return;
        _views = [.. _views, view];
        _engine.Profiler.AddSink(this);
        Follow();
    }

    public void RemoveView(IProfileView view)
    {
        _views = [.. _views.Where(v => v != view)];
        if (_views.Length != 0) return;
        _engine.Profiler.RemoveSink(this);
        DropSampler();
    }

    void IFrameProfileSink.OnFrame(FrameProfile frame)
    {
        var sampler = Follow();
        _samples.Clear();
        try
        {
            sampler?.Drain(_samples);
        }
        catch (LuaException e)
        {
            _engine.Log.Warning("the Lua sampler stopped: " + e.Message);
            DropSampler();
        }
        foreach (var view in _views)
        {
            try { view.OnFrame(frame, _samples, sampler); }
            catch (Exception e) { _engine.Log.Exception(e); }
        }
    }

    // Keeps the sampler on the VM that runs the scripts now.
    private LuaSampler? Follow()
    {
        var vm = _currentVm();
        if (vm is { Handle: 0 }) vm = null;
        if (_sampler is { } s && ReferenceEquals(s.State, vm) && s.State.Handle != 0) return s;
        DropSampler();
        if (vm is null) return null;
        try
        {
            _sampler = new LuaSampler(vm, SampleMilliseconds, _sourceMap);
            _sampler.Start();
            vm.Profiler = _engine.Profiler;
        }
        catch (Exception e) when (e is LuaException or InvalidOperationException)
        {
            _engine.Log.Warning("the Lua stacks cannot be sampled: " + e.Message);
            _sampler?.Dispose();
            _sampler = null;
        }
        return _sampler;
    }

    private void DropSampler()
    {
        if (_sampler is not { } s) return;
        _sampler = null;
        if (s.State.Handle != 0 && ReferenceEquals(s.State.Profiler, _engine.Profiler)) s.State.Profiler = null;
        s.Dispose();
    }

    public void Dispose()
    {
        _views = [];
        _engine.Profiler.RemoveSink(this);
        DropSampler();
    }
}
