/*
 * Compares the engine's contact tracker with a simple reference over long random sequences of
 * touching pairs. Tracker calls the internal generic type by reflection, while Reference does the
 * same job with a dictionary. Both get the same calls in each step: BeginStep, one Touch for each
 * contact, then EndStep, which returns the step's events. The events are turned into text by the
 * shared Text method and must agree in content and in order.
 */
using System.Collections;
using System.Reflection;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class ContactTrackerTests
{
    /// <summary>
    /// Gives the tracker objects with an InstanceId, which the reference builds its keys from, and
    /// a name for the event text.
    /// </summary>
    private sealed class Member(string name) : EngineObject(name);

    /// <summary>The engine's tracker of touching pairs, an internal type, driven through reflection.</summary>
    private sealed class Tracker
    {
        private readonly object _tracker;
        private readonly MethodInfo _begin, _touch, _end;
        private readonly PropertyInfo _count;

        public Tracker()
        {
            // The name ends in `1 because reflection marks a generic type that way when it has one
            // type parameter; MakeGenericType then fills it with Member. A wrong name throws here
            // instead of returning null.
            var type = typeof(Physics2DWorld).Assembly.GetType("Engine.Physics.ContactTracker`1", throwOnError: true)!.MakeGenericType(typeof(Member));
            _tracker = Activator.CreateInstance(type, nonPublic: true)!;
            // GetMethod without flags finds public methods only, so these members must stay public
            // although their type is internal.
            _begin = type.GetMethod("BeginStep")!;
            _touch = type.GetMethod("Touch")!;
            _end = type.GetMethod("EndStep")!;
            _count = type.GetProperty("Count")!;
        }

        public int Count => (int)_count.GetValue(_tracker)!;

        public void BeginStep() => _begin.Invoke(_tracker, null);

        public void Touch(Member a, Member b, bool trigger) => _touch.Invoke(_tracker, [a, b, trigger]);

        /// <summary>
        /// Events are turned into text while they are read, so the result no longer depends on the
        /// tracker's own storage.
        /// </summary>
        public List<string> EndStep()
        {
            var events = new List<string>();
            foreach (var e in (IEnumerable)_end.Invoke(_tracker, null)!)
            {
                var t = e.GetType();
                // The event type is reached only through its property names, so renaming one of
                // them breaks this lookup.
                object Get(string name) => t.GetProperty(name)!.GetValue(e)!;
                events.Add(Text((ContactPhase)Get("Phase"), (Member)Get("A"), (Member)Get("B"), (bool)Get("Trigger")));
            }
            return events;
        }
    }

    /// <summary>
    /// The plain rule: a table of pairs by key, each marked with the step it was last seen in; the pairs
    /// not marked at the end of a step exit, in the table's order.
    /// </summary>
    private sealed class Reference
    {
        private sealed class Pair(Member a, Member b, bool trigger)
        {
            /// <summary>
            /// The order of the first touch is kept, and later events use it even if the pair then
            /// comes reversed.
            /// </summary>
            public Member A = a, B = b;
            public bool Trigger = trigger;
            public int Seen;
        }

        /// <summary>
        /// The order in which this dictionary lists its pairs sets the order of the exits that the
        /// tracker has to match.
        /// </summary>
        private readonly Dictionary<long, Pair> _pairs = new();
        private readonly List<string> _events = new();
        private int _step;

        public void BeginStep()
        {
            // Moving the step on makes every earlier Seen mark stale, with no need to reset the
            // pairs.
            _step++;
            // EndStep returns this same list, so its result has to be read before the next step
            // begins.
            _events.Clear();
        }

        public void Touch(Member a, Member b, bool trigger)
        {
            // The smaller id goes in the upper half, so ids 3 and 7 give 3 * 2^32 + 7 whichever
            // comes first.
            long key = Math.Min(a.InstanceId, b.InstanceId) * (1L << 32) + Math.Max(a.InstanceId, b.InstanceId);
            if (!_pairs.TryGetValue(key, out var pair))
            {
                _pairs.Add(key, new Pair(a, b, trigger) { Seen = _step });
                _events.Add(Text(ContactPhase.Enter, a, b, trigger));
                return;
            }
            // A repeat within one step adds no event, and the first touch decides the trigger
            // flag.
            if (pair.Seen == _step) return;
            pair.Seen = _step;
            // A changed flag ends the contact under its old kind and begins it under the new one,
            // in place of a stay event.
            if (pair.Trigger != trigger)
            {
                _events.Add(Text(ContactPhase.Exit, pair.A, pair.B, pair.Trigger));
                pair.Trigger = trigger;
                _events.Add(Text(ContactPhase.Enter, pair.A, pair.B, trigger));
                return;
            }
            _events.Add(Text(ContactPhase.Stay, pair.A, pair.B, trigger));
        }

        public List<string> EndStep()
        {
            // ToList takes a copy, so that pairs can be removed from the dictionary inside the
            // loop.
            foreach (var (key, pair) in _pairs.ToList())
            {
                if (pair.Seen == _step) continue;
                _events.Add(Text(ContactPhase.Exit, pair.A, pair.B, pair.Trigger));
                _pairs.Remove(key);
            }
            return _events;
        }
    }

    /// <summary>
    /// Gives, for example, "Enter m3-m7 trigger", so phase, order of members and flag all count in
    /// the comparison.
    /// </summary>
    private static string Text(ContactPhase phase, Member a, Member b, bool trigger) => $"{phase} {a.Name}-{b.Name}{(trigger ? " trigger" : "")}";

    // Each step's touching pairs grow out of the last step's, as a solver's contact list does: most stay in
    // order, some end, new ones come in front or anywhere, neighbours swap, a pair comes twice or reversed,
    // a member turns into a trigger.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void EventsMatchThePlainRuleWhateverOrderThePairsComeIn(int seed)
    {
        // A fixed seed makes a failing sequence repeat exactly.
        var random = new Random(seed);
        var members = Enumerable.Range(0, 14).Select(i => new Member($"m{i}")).ToArray();
        var triggers = new bool[members.Length];
        var tracker = new Tracker();
        var reference = new Reference();
        var touching = new List<(int A, int B)>();
        for (int step = 0; step < 400; step++)
        {
            touching.RemoveAll(_ => random.NextDouble() < 0.08);
            // Next(4) gives 0 to 3, so up to three new pairs are tried in a step.
            for (int n = random.Next(4); n > 0; n--)
            {
                int a = random.Next(members.Length), b = random.Next(members.Length);
                // Skips a member paired with itself and pairs already there in either order. The
                // count check at the end needs this list free of repeats.
                if (a == b || touching.Any(p => (p.A == a && p.B == b) || (p.A == b && p.B == a))) continue;
                // Six times in ten the pair goes to the front, otherwise anywhere, the end
                // included.
                touching.Insert(random.NextDouble() < 0.6 ? 0 : random.Next(touching.Count + 1), (a, b));
            }
            if (touching.Count > 1 && random.NextDouble() < 0.3)
            {
                // The bound of Count - 1 keeps i + 1 inside the list.
                int i = random.Next(touching.Count - 1);
                (touching[i], touching[i + 1]) = (touching[i + 1], touching[i]);
            }
            if (random.NextDouble() < 0.05) triggers[random.Next(members.Length)] ^= true;

            // Repeats and reversals go into a copy, so they last for one step and leave the true
            // set of pairs alone.
            var batch = new List<(int A, int B)>(touching);
            if (batch.Count > 0 && random.NextDouble() < 0.2) batch.Insert(random.Next(batch.Count + 1), batch[random.Next(batch.Count)]);
            if (batch.Count > 0 && random.NextDouble() < 0.2)
            {
                int i = random.Next(batch.Count);
                batch[i] = (batch[i].B, batch[i].A);
            }

            tracker.BeginStep();
            reference.BeginStep();
            foreach (var (a, b) in batch)
            {
                // One trigger member is enough to make the whole contact a trigger.
                bool trigger = triggers[a] || triggers[b];
                tracker.Touch(members[a], members[b], trigger);
                reference.Touch(members[a], members[b], trigger);
            }
            var expected = reference.EndStep();
            var actual = tracker.EndStep();
            Assert.True(expected.SequenceEqual(actual), $"step {step}:\n expected {string.Join(", ", expected)}\n actual   {string.Join(", ", actual)}");
            // After EndStep the tracker must hold exactly the pairs now touching: ended ones are
            // gone, and a repeat in the batch counts once.
            Assert.Equal(touching.Count, tracker.Count);
        }
    }
}
