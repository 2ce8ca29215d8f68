namespace Engine.Physics;

/// <summary>
/// The 3D contact world of one runtime: at every fixed step (the same rule as <see cref="Physics2DWorld"/>,
/// after the every-frame hooks) it tests the enabled colliders for overlap and delivers enter, stay and
/// exit events. A pair is tested when at least one side belongs to a <see cref="Body"/> and the two do
/// not belong to the same one; it is a trigger contact when either collider is a trigger.
/// </summary>
public sealed class Physics3DWorld
{
    private readonly List<Collider> _colliders = new();
    private readonly ContactTracker<Collider> _contacts = new();
    private Sphere[] _bounds = new Sphere[16];
    private bool _bodiesChanged = true;
    private FixedStepClock _clock;

    // Set at the first use: the fixed-step clock runs from then (as in the 2D world).
    private bool _inUse;

    /// <summary>The contact world of <paramref name="runtime"/>; its fixed-step clock starts at the first use.</summary>
    public static Physics3DWorld For(EngineRuntime runtime)
    {
        var world = runtime.Physics3D;
        world._inUse = true;
        return world;
    }

    internal Physics3DWorld() { }

    // The runtime's physics slot.
    internal void FrameStep(float deltaTime)
    {
        if (_inUse) Simulate(deltaTime);
    }

    internal void Release() => _colliders.Clear();

    public float FixedStep { get; set; } = 0.02f;

    public int MaxStepsPerFrame { get; set; } = 8;

    public long StepCount { get; private set; }

    /// <summary>Pairs overlapping after the last step.</summary>
    public int ContactCount => _contacts.Count;

    public IReadOnlyList<Collider> Colliders => _colliders;

    public void Simulate(float deltaTime)
    {
        for (int n = _clock.Take(deltaTime, FixedStep, MaxStepsPerFrame); n > 0; n--) Step();
    }

    public void Step()
    {
        StepCount++;
        if (_bodiesChanged)
        {
            foreach (var c in _colliders) c.AttachedBody = FindBody(c);
            _bodiesChanged = false;
        }
        int n = _colliders.Count;
        if (_bounds.Length < n) _bounds = new Sphere[Math.Max(n, _bounds.Length * 2)];
        for (int i = 0; i < n; i++) _bounds[i] = _colliders[i].Bounds();

        _contacts.BeginStep();
        for (int i = 0; i < n; i++)
        {
            Collider a = _colliders[i];
            for (int j = i + 1; j < n; j++)
            {
                Collider b = _colliders[j];
                if (a.AttachedBody is null && b.AttachedBody is null) continue;
                if (a.AttachedBody == b.AttachedBody) continue;
                if (!Overlap3D.Overlaps(_bounds[i], _bounds[j]) || !a.Overlaps(b)) continue;
                _contacts.Touch(a, b, a.IsTrigger || b.IsTrigger);
            }
        }
        foreach (var e in _contacts.EndStep()) Deliver(e);
    }

    /// <summary>The nearest collider hit by the ray, with its distance; null when none is.</summary>
    public Collider? Raycast(System.Numerics.Vector3 origin, System.Numerics.Vector3 direction, out float distance)
    {
        Collider? best = null;
        distance = float.PositiveInfinity;
        foreach (var c in _colliders)
        {
            if (c.Raycast(origin, direction, out float d) && d < distance)
            {
                distance = d;
                best = c;
            }
        }
        return best;
    }

    internal void Add(Collider collider)
    {
        _colliders.Add(collider);
        collider.AttachedBody = FindBody(collider);
    }

    internal void Remove(Collider collider) => _colliders.Remove(collider);

    internal void BodiesChanged() => _bodiesChanged = true;

    private static Body? FindBody(Collider collider)
    {
        for (Node? n = collider.Node; n is not null; n = n.Parent)
        {
            foreach (var c in n.SceneObject.Components)
                if (c is Body { IsActiveAndEnabled: true } b) return b;
        }
        return null;
    }

    private static void Deliver(ContactTracker<Collider>.Event e)
    {
        Collider a = e.A, b = e.B;
        if (e.Trigger)
        {
            switch (e.Phase)
            {
                case ContactPhase.Enter:
                    DeliverTo<ContactCalls.TriggerEnter, Collider>(a, b);
                    DeliverTo<ContactCalls.TriggerEnter, Collider>(b, a);
                    break;
                case ContactPhase.Stay:
                    DeliverTo<ContactCalls.TriggerStay, Collider>(a, b);
                    DeliverTo<ContactCalls.TriggerStay, Collider>(b, a);
                    break;
                default:
                    DeliverTo<ContactCalls.TriggerExit, Collider>(a, b);
                    DeliverTo<ContactCalls.TriggerExit, Collider>(b, a);
                    break;
            }
            return;
        }
        var forA = new Collision(a, b);
        var forB = new Collision(b, a);
        switch (e.Phase)
        {
            case ContactPhase.Enter:
                DeliverTo<ContactCalls.CollisionEnter, Collision>(a, forA);
                DeliverTo<ContactCalls.CollisionEnter, Collision>(b, forB);
                break;
            case ContactPhase.Stay:
                DeliverTo<ContactCalls.CollisionStay, Collision>(a, forA);
                DeliverTo<ContactCalls.CollisionStay, Collision>(b, forB);
                break;
            default:
                DeliverTo<ContactCalls.CollisionExit, Collision>(a, forA);
                DeliverTo<ContactCalls.CollisionExit, Collision>(b, forB);
                break;
        }
    }

    private static void DeliverTo<TCall, TArg>(Collider own, TArg arg) where TCall : struct, IContactCall<TArg> =>
        ContactReceivers.Deliver<TCall, TArg>(own.Receivers, own.AttachedBody?.Receivers, arg);
}
