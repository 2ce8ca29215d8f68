namespace Engine;

/// <summary>
/// Behaviours in the order they joined, for one per-frame hook. Removal leaves a hole that is closed
/// by <see cref="Compact"/> after the step that iterates the list, so removal during iteration is safe.
/// </summary>
internal sealed class BehaviourList
{
    internal delegate ref int SlotOf(Behaviour b);

    private readonly SlotOf _slot;

    // Entries up to Count; null entries are holes. Each live entry's slot holds its index.
    private Behaviour?[] _items = new Behaviour?[64];
    private int _holes;

    public BehaviourList(SlotOf slot) => _slot = slot;

    public int Count { get; private set; }

    public Behaviour? this[int index] => _items[index];

    /// <summary>The index of the behaviour whose hook runs now, or ran last.</summary>
    public int Cursor { get; private set; }

    /// <summary>Calls the every-frame hook of each started behaviour at <paramref name="from"/> up to <paramref name="count"/>.</summary>
    public void CallFrameHooks(int from, int count)
    {
        // No protected region here: it would keep the index in memory. A throw leaves by Cursor.
        for (int i = from; i < count; i++)
        {
            var b = _items[i];
            if (b is null || !b.Started) continue;
            Cursor = i;
            b.OnFrame();
        }
    }

    /// <summary>As <see cref="CallFrameHooks"/> for the late hook.</summary>
    public void CallLateHooks(int from, int count)
    {
        for (int i = from; i < count; i++)
        {
            var b = _items[i];
            if (b is null || !b.Started) continue;
            Cursor = i;
            b.OnLateFrame();
        }
    }

    public void Add(Behaviour b)
    {
        ref int slot = ref _slot(b);
        if (slot >= 0) return;
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        slot = Count;
        _items[Count++] = b;
    }

    public void Remove(Behaviour b)
    {
        ref int slot = ref _slot(b);
        if (slot < 0) return;
        _items[slot] = null;
        slot = -1;
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int i = 0; i < Count; i++)
        {
            var b = _items[i];
            if (b is null) continue;
            _slot(b) = w;
            _items[w++] = b;
        }
        Array.Clear(_items, w, Count - w);
        Count = w;
        _holes = 0;
    }
}
