namespace Engine.Physics;

/// <summary>Where a contact stands after a physics step.</summary>
public enum ContactPhase
{
    Enter,
    Stay,
    Exit,
}

/// <summary>
/// Turns the set of touching pairs found after each step into enter, stay and exit events: enter in the
/// step a pair first touches, stay in every later step while it still touches, exit once in the step it
/// stops (or one of the two leaves). Pairs are unordered; each is reported once per step with its
/// members in the order of first touch.
/// </summary>
/// <remarks>
/// The pairs of a step mostly come in the order of the step before (a solver keeps its contacts in a list
/// that changes only where contacts begin or end), so each is first compared with the pair that followed
/// the last one found; only a pair out of that order is looked up by its key.
/// </remarks>
internal sealed class ContactTracker<T> where T : EngineObject
{
    private struct Pair
    {
        public T A;
        public T B;
        public bool Trigger;
        // The step in which the pair was last seen touching, and its place among the pairs of that step.
        public int Seen;
        public int Rank;
    }

    public readonly record struct Event(ContactPhase Phase, T A, T B, bool Trigger);

    private Pair[] _pairs = new Pair[16];
    private readonly List<int> _freeSlots = new();
    private int _slotsUsed;
    // Slot of each pair, keyed by the two ids, the smaller in the high half: one long hashes faster than a pair.
    private readonly Dictionary<long, int> _slots = new();
    // The slots of the pairs seen in the last step and in this one, in the order they came.
    private int[] _last = new int[16], _current = new int[16];
    private int _lastCount, _currentCount;
    // The place in the last step's order where this step's next pair is expected.
    private int _cursor;
    private readonly List<long> _gone = new();
    private readonly List<Event> _events = new();
    // Number of the step being gathered.
    private int _step;

    public int Count => _slots.Count;

    /// <summary>Starts gathering the pairs that touch after a new step.</summary>
    public void BeginStep()
    {
        _step++;
        _events.Clear();
        (_last, _current) = (_current, _last);
        _lastCount = _currentCount;
        _currentCount = 0;
        _cursor = 0;
    }

    /// <summary>Notes that <paramref name="a"/> and <paramref name="b"/> touch.</summary>
    public void Touch(T a, T b, bool trigger)
    {
        int slot = -1;
        if (_cursor < _lastCount)
        {
            int expected = _last[_cursor];
            ref Pair next = ref _pairs[expected];
            if ((next.A == a && next.B == b) || (next.A == b && next.B == a))
            {
                slot = expected;
                _cursor++;
            }
        }
        if (slot < 0 && !Find(a, b, out slot))
        {
            Add(a, b, trigger);
            return;
        }
        ref Pair pair = ref _pairs[slot];
        if (pair.Seen == _step) return;
        pair.Seen = _step;
        pair.Rank = _currentCount;
        Append(slot);
        if (pair.Trigger == trigger)
        {
            _events.Add(new Event(ContactPhase.Stay, pair.A, pair.B, trigger));
            return;
        }
        // A collider turned into or out of a trigger: the old kind of contact ends, the new begins.
        _events.Add(new Event(ContactPhase.Exit, pair.A, pair.B, pair.Trigger));
        pair.Trigger = trigger;
        _events.Add(new Event(ContactPhase.Enter, pair.A, pair.B, trigger));
    }

    /// <summary>Ends the step: pairs not touched any more exit. Returns the step's events in order.</summary>
    public List<Event> EndStep()
    {
        if (_currentCount == _slots.Count) return _events;
        _gone.Clear();
        foreach (var (key, slot) in _slots)
        {
            ref Pair pair = ref _pairs[slot];
            if (pair.Seen == _step) continue;
            _gone.Add(key);
            _events.Add(new Event(ContactPhase.Exit, pair.A, pair.B, pair.Trigger));
        }
        foreach (var key in _gone)
        {
            _slots.Remove(key, out int slot);
            // Let go of the members: they may be destroyed objects.
            _pairs[slot] = default;
            _freeSlots.Add(slot);
        }
        return _events;
    }

    private static long KeyOf(T a, T b)
    {
        int idA = a.InstanceId, idB = b.InstanceId;
        return idA < idB ? ((long)idA << 32) | (uint)idB : ((long)idB << 32) | (uint)idA;
    }

    private bool Find(T a, T b, out int slot)
    {
        if (!_slots.TryGetValue(KeyOf(a, b), out slot)) return false;
        // Pairs of the last step between the expected one and this one did not come again (yet): expect the
        // one after this next.
        ref Pair pair = ref _pairs[slot];
        if (pair.Seen == _step - 1 && pair.Rank >= _cursor) _cursor = pair.Rank + 1;
        return true;
    }

    private void Add(T a, T b, bool trigger)
    {
        int slot;
        if (_freeSlots.Count > 0)
        {
            slot = _freeSlots[^1];
            _freeSlots.RemoveAt(_freeSlots.Count - 1);
        }
        else
        {
            if (_slotsUsed == _pairs.Length) Array.Resize(ref _pairs, _pairs.Length * 2);
            slot = _slotsUsed++;
        }
        _pairs[slot] = new Pair { A = a, B = b, Trigger = trigger, Seen = _step, Rank = _currentCount };
        _slots.Add(KeyOf(a, b), slot);
        Append(slot);
        _events.Add(new Event(ContactPhase.Enter, a, b, trigger));
    }

    private void Append(int slot)
    {
        if (_currentCount == _current.Length) Array.Resize(ref _current, _current.Length * 2);
        _current[_currentCount++] = slot;
    }
}
