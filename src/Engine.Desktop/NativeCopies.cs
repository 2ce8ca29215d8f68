using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Engine.Assets;

namespace Engine.Desktop;

/// <summary>
/// Native copies of assets (GPU textures, device sounds), made and freed on the main thread: a copy is
/// freed when its asset is destroyed, when its asset has been collected (found at the next
/// <see cref="Sweep"/>), or when the owner is disposed. The copies do not keep their assets alive.
/// </summary>
internal sealed class NativeCopies<TAsset, TNative> : IDisposable where TAsset : Asset where TNative : class
{
    // One sentinel per asset, reachable only through this table: it is finalized once its asset is gone.
    private readonly ConditionalWeakTable<TAsset, Sentinel> _byAsset = new();
    // Every copy not yet freed; a copy never points back at its asset.
    private readonly HashSet<Copy> _live = new(ReferenceEqualityComparer.Instance);
    // Copies whose assets were collected, queued by the finalizer thread for the next sweep.
    private readonly ConcurrentQueue<Copy> _collected = new();
    private readonly Action<TNative> _free;
    private readonly Action<Asset> _onDestroyed;

    public NativeCopies(Action<TNative> free)
    {
        _free = free;
        _onDestroyed = asset => Free((TAsset)asset);
    }

    /// <summary>Copies not yet freed.</summary>
    public int Count => _live.Count;

    /// <summary>The copies not yet freed, in no order.</summary>
    public IEnumerable<TNative> Natives => _live.Select(c => c.Native);

    public bool TryGet(TAsset asset, out TNative native)
    {
        if (_byAsset.TryGetValue(asset, out var sentinel))
        {
            native = sentinel.Copy.Native;
            return true;
        }
        native = null!;
        return false;
    }

    public void Add(TAsset asset, TNative native)
    {
        var copy = new Copy(native);
        _byAsset.AddOrUpdate(asset, new Sentinel(copy, _collected));
        _live.Add(copy);
        asset.Destroyed += _onDestroyed;
    }

    /// <summary>Frees the copy of <paramref name="asset"/> now, if it has one.</summary>
    public void Free(TAsset asset)
    {
        if (!_byAsset.TryGetValue(asset, out var sentinel)) return;
        asset.Destroyed -= _onDestroyed;
        _byAsset.Remove(asset);
        GC.SuppressFinalize(sentinel);
        Release(sentinel.Copy);
    }

    /// <summary>Frees the copies of assets collected since the last sweep; call on the main thread.</summary>
    public void Sweep()
    {
        while (_collected.TryDequeue(out var copy)) Release(copy);
    }

    public void Dispose()
    {
        foreach (var copy in _live.ToArray()) Release(copy);
        _byAsset.Clear();
    }

    private void Release(Copy copy)
    {
        if (!_live.Remove(copy)) return;
        _free(copy.Native);
    }

    private sealed class Copy(TNative native)
    {
        public readonly TNative Native = native;
    }

    private sealed class Sentinel(Copy copy, ConcurrentQueue<Copy> collected)
    {
        public readonly Copy Copy = copy;

        ~Sentinel() => collected.Enqueue(Copy);
    }
}
