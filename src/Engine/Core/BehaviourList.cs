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
