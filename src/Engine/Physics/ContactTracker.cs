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
internal sealed class ContactTracker<T> where T : class
{
    private sealed class Pair
    {
        public required T A;
        public required T B;
        public bool Trigger;
        // The step in which the pair was last seen touching.
        public int Seen;
    }

    public readonly record struct Event(ContactPhase Phase, T A, T B, bool Trigger);

    // Keyed by the two ids, the smaller in the high half: one long hashes faster than a pair.
    private readonly Dictionary<long, Pair> _pairs = new();
    private readonly List<long> _gone = new();
    private readonly List<Event> _events = new();
    // Number of the step being gathered.
    private int _step;

    public int Count => _pairs.Count;

    /// <summary>Starts gathering the pairs that touch after a new step.</summary>
    public void BeginStep()
    {
        _step++;
        _events.Clear();
    }

    /// <summary>Notes that <paramref name="a"/> and <paramref name="b"/> touch; ids tell members apart and must be unique.</summary>
    public void Touch(T a, int idA, T b, int idB, bool trigger)
    {
        long key = idA < idB ? ((long)idA << 32) | (uint)idB : ((long)idB << 32) | (uint)idA;
        if (_pairs.TryGetValue(key, out Pair? pair))
        {
            if (pair.Seen == _step) return;
            pair.Seen = _step;
            if (pair.Trigger == trigger)
            {
                _events.Add(new Event(ContactPhase.Stay, pair.A, pair.B, trigger));
                return;
            }
            // A collider turned into or out of a trigger: the old kind of contact ends, the new begins.
            _events.Add(new Event(ContactPhase.Exit, pair.A, pair.B, pair.Trigger));
            pair.Trigger = trigger;
            _events.Add(new Event(ContactPhase.Enter, pair.A, pair.B, trigger));
            return;
        }
        _pairs.Add(key, new Pair { A = a, B = b, Trigger = trigger, Seen = _step });
        _events.Add(new Event(ContactPhase.Enter, a, b, trigger));
    }

    /// <summary>Ends the step: pairs not touched any more exit. Returns the step's events in order.</summary>
    public List<Event> EndStep()
    {
        _gone.Clear();
        foreach (var (key, pair) in _pairs)
        {
            if (pair.Seen == _step) continue;
            _gone.Add(key);
            _events.Add(new Event(ContactPhase.Exit, pair.A, pair.B, pair.Trigger));
        }
        foreach (var key in _gone) _pairs.Remove(key);
        return _events;
    }
}
