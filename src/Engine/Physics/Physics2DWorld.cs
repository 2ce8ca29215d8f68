using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Dynamics;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine.Physics;

/// <summary>
/// The 2D physics of one runtime. It steps at a fixed step after the every-frame hooks: frame time
/// (scaled) accumulates and each whole <see cref="FixedStep"/> runs one step, at most
/// <see cref="MaxStepsPerFrame"/> a frame (the rest is dropped, so a stall does not snowball). A step takes
/// the nodes' placements in, advances the world, writes the dynamic bodies back to their nodes, and then
/// delivers the step's contact events. A contact needs a dynamic body on at least one side.
/// </summary>
public sealed class Physics2DWorld
{
    private readonly AetherWorld _world = new(new AVector2(0f, -9.81f));
    // Enabled components, in order of enabling.
    private readonly List<Body2D> _bodies = new();
    private readonly List<Collider2D> _colliders = new();
    private readonly ContactTracker<Collider2D> _contacts = new();
    // Bumped whenever a body comes or goes: colliders then look for their carrier again.
    private int _bodyVersion;
    private int _resolvedVersion = -1;
    private FixedStepClock _clock;
    private float _unitsPerMeter = 1f;
    // Cached so that waking bodies near a moved static shape allocates nothing.
    private readonly QueryReportFixtureDelegate _wakeBody = WakeBody;

    // Set at the first use: the fixed-step clock runs from then, so a world's steps fall on the same
    // frames whichever frame its scene began in.
    private bool _inUse;

    /// <summary>The world of <paramref name="runtime"/>; its fixed-step clock starts at the first use.</summary>
    public static Physics2DWorld For(EngineRuntime runtime)
    {
        var world = runtime.Physics2D;
        world._inUse = true;
        return world;
    }

    internal Physics2DWorld() { }

    // The runtime's physics slot.
    internal void FrameStep(float deltaTime)
    {
        if (_inUse) Simulate(deltaTime);
    }

    // The runtime's end: bodies leave the solver.
    internal void Release()
    {
        _world.Clear();
        _bodies.Clear();
        _colliders.Clear();
    }

    /// <summary>Seconds of one step.</summary>
    public float FixedStep { get; set; } = 0.02f;

    public int MaxStepsPerFrame { get; set; } = 8;

    /// <summary>World units per second squared.</summary>
    public Vector2 Gravity
    {
        get => FromAetherVector(_world.Gravity);
        set => _world.Gravity = ToAetherVector(value);
    }

    /// <summary>
    /// World units per metre of the solver, which is tuned for bodies of 0.1 to 10 metres moving at most
    /// 2 metres a step; scenes laid out in pixels do well with 100. Set it before adding bodies.
    /// </summary>
    public float UnitsPerMeter
    {
        get => _unitsPerMeter;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "Units per metre must be positive.");
            var gravity = Gravity;
            _unitsPerMeter = value;
            Gravity = gravity;
        }
    }

    /// <summary>Steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Pairs touching after the last step.</summary>
    public int ContactCount => _contacts.Count;

    public IReadOnlyList<Collider2D> Colliders => _colliders;

    /// <summary>Advances by <paramref name="deltaTime"/> seconds in whole fixed steps.</summary>
    public void Simulate(float deltaTime)
    {
        for (int n = _clock.Take(deltaTime, FixedStep, MaxStepsPerFrame); n > 0; n--) Step();
    }

    /// <summary>Runs one fixed step and delivers its contact events.</summary>
    public void Step()
    {
        SyncIn();
        _world.Step(FixedStep);
        SyncOut();
        StepCount++;
        GatherAndDeliver();
    }

    /// <summary>The collider under a world point, the latest enabled first; null for none.</summary>
    public Collider2D? OverlapPoint(Vector2 worldPoint)
    {
        for (int i = _colliders.Count - 1; i >= 0; i--)
            if (_colliders[i].OverlapPoint(worldPoint)) return _colliders[i];
        return null;
    }

    // ---- components coming and going ----

    internal void Add(Body2D body)
    {
        body.Create(_world, this);
        _bodies.Add(body);
        _bodyVersion++;
    }

    internal void Remove(Body2D body)
    {
        if (!_bodies.Remove(body)) return;
        // Colliders it carried move to their own static bodies (or another body) at the next step.
        foreach (var c in _colliders)
        {
            if (c.CarrierComponent != body) continue;
            c.Fixture = null;
            c.Carrier = null;
            c.CarryBy(null);
        }
        body.Release(_world);
        _bodyVersion++;
    }

    internal void Add(Collider2D collider)
    {
        _colliders.Add(collider);
        collider.Dirty = true;
        Attach(collider);
        // Built at once, so that point tests find it before the first step.
        Refresh(collider);
    }

    internal void Remove(Collider2D collider)
    {
        if (!_colliders.Remove(collider)) return;
        Detach(collider);
    }

    // ---- the step ----

    private void SyncIn()
    {
        bool resolve = _resolvedVersion != _bodyVersion;
        _resolvedVersion = _bodyVersion;
        foreach (var body in _bodies)
        {
            var aether = body.Aether!;
            int version = body.Node.WorldVersion;
            if (version == body.SyncedVersion) continue;
            body.SyncedVersion = version;
            body.MovedFromVersion = int.MinValue;
            body.SolverAngle = float.NaN;
            Node node = body.Node;
            var p = node.Position;
            var position = new Vector2(p.X, p.Y);
            var rotation = node.Rotation;
            if (position == body.SyncedPosition
                && (rotation == body.SyncedRotation || AngleOf(rotation) == AngleOf(body.SyncedRotation)))
            {
                body.SyncedRotation = rotation;
                continue;
            }
            // Someone moved the node: the body goes there (dynamic bodies keep their velocity).
            aether.SetTransform(ToAetherPoint(position), AngleOf(rotation));
            // A sleeping body keeps its old contacts touching; waking it lets the step see the move.
            aether.Awake = true;
            // A static body never wakes: the sleeping bodies it now reaches are woken instead.
            if (aether.BodyType == BodyType.Static)
                foreach (var fixture in aether.FixtureList) WakeAround(fixture);
            body.SyncedPosition = position;
            body.SyncedRotation = rotation;
        }
        foreach (var collider in _colliders)
        {
            if (resolve) Attach(collider);
            Refresh(collider);
        }
    }

    /// <summary>Brings a collider's static body and shape in line with its node and settings.</summary>
    internal void Refresh(Collider2D collider)
    {
        if (collider.Carrier is null) return;
        // Nothing the shape depends on moved since the last check: the node, the carrier's node, the scale.
        var carrier = collider.CarrierComponent;
        var carrierNode = carrier?.Node ?? collider.Node;
        int version = collider.Node.WorldVersion, carrierVersion = carrierNode.WorldVersion;
        if (!collider.Dirty && _unitsPerMeter == collider.CheckedUnits)
        {
            if (version == collider.CheckedVersion && carrierVersion == collider.CheckedCarrierVersion) return;
            // Only its body's last step moved the node the two share: the shape is fixed to the body, so it holds.
            if (carrier is not null && carrierNode == collider.Node && collider.CheckedVersion == carrier.MovedFromVersion
                && version == carrier.SyncedVersion)
            {
                collider.CheckedVersion = collider.CheckedCarrierVersion = version;
                return;
            }
        }
        bool changed = false;
        if (collider.OwnBody is { } own)
        {
            var (position, angle) = PlacementOf(collider.Node);
            var target = ToAetherPoint(position);
            if (own.Position != target || own.Rotation != angle)
            {
                own.SetTransform(target, angle);
                changed = true;
            }
        }
        var key = collider.KeyFor(this, carrierNode);
        if (collider.Dirty || key != collider.BuiltFor)
        {
            collider.Build(key);
            changed = true;
        }
        collider.CheckedVersion = collider.Node.WorldVersion;
        collider.CheckedCarrierVersion = carrierNode.WorldVersion;
        collider.CheckedUnits = _unitsPerMeter;
        // The solver only looks at pairs with an awake body; a static shape that moved or grew onto a
        // sleeping body would otherwise never touch it.
        if (changed && collider.Carrier.BodyType == BodyType.Static && collider.Fixture is { } fixture) WakeAround(fixture);
    }

    private void WakeAround(Fixture fixture)
    {
        // Computed afresh: the broad phase's box of a static shape is not moved with it.
        var transform = fixture.Body.GetTransform();
        fixture.Shape.ComputeAABB(out var box, ref transform, 0);
        _world.QueryAABB(_wakeBody, ref box);
    }

    private static bool WakeBody(Fixture fixture)
    {
        var body = fixture.Body;
        if (body.BodyType != BodyType.Static && !body.Awake) body.Awake = true;
        return true;
    }

    private void SyncOut()
    {
        foreach (var body in _bodies)
        {
            var aether = body.Aether!;
            if (aether.BodyType == BodyType.Static || !aether.Awake) continue;
            var position = FromAetherVector(aether.Position);
            float angle = aether.Rotation;
            bool turned = angle != body.SolverAngle;
            if (!turned && position == body.SyncedPosition) continue;
            Node node = body.Node;
            var current = node.Position;
            int before = node.WorldVersion;
            node.Position = new Vector3(position, current.Z);
            if (turned)
            {
                node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
                body.SolverAngle = angle;
            }
            // Read back what the node holds, so the next step does not mistake rounding for a move; an
            // unturned node still holds the rotation read last.
            var held = node.Position;
            body.SyncedPosition = new Vector2(held.X, held.Y);
            if (turned) body.SyncedRotation = node.Rotation;
            body.SyncedVersion = node.WorldVersion;
            body.MovedFromVersion = before;
        }
    }

    private void GatherAndDeliver()
    {
        _contacts.BeginStep();
        ContactListHead head = _world.ContactList;
        for (Contact c = head.Next; c != head; c = c.Next)
        {
            if (!c.IsTouching) continue;
            Fixture fa = c.FixtureA, fb = c.FixtureB;
            // Every fixture of this world is a collider's, and its sensor flag is the collider's trigger flag:
            // read from the fixtures, a pair that still touches needs nothing of the colliders themselves.
            Debug.Assert(fa.Tag is Collider2D && fb.Tag is Collider2D, "fixtures are tagged with their colliders");
            _contacts.Touch(Unsafe.As<Collider2D>(fa.Tag), Unsafe.As<Collider2D>(fb.Tag), fa.IsSensor || fb.IsSensor);
        }
        foreach (var e in _contacts.EndStep()) Deliver(e);
    }

    private static void Deliver(ContactTracker<Collider2D>.Event e)
    {
        Collider2D a = e.A, b = e.B;
        if (e.Trigger)
        {
            switch (e.Phase)
            {
                case ContactPhase.Enter:
                    DeliverTo<ContactCalls.TriggerEnter2D, Collider2D>(a, b);
                    DeliverTo<ContactCalls.TriggerEnter2D, Collider2D>(b, a);
                    break;
                case ContactPhase.Stay:
                    DeliverTo<ContactCalls.TriggerStay2D, Collider2D>(a, b);
                    DeliverTo<ContactCalls.TriggerStay2D, Collider2D>(b, a);
                    break;
                default:
                    DeliverTo<ContactCalls.TriggerExit2D, Collider2D>(a, b);
                    DeliverTo<ContactCalls.TriggerExit2D, Collider2D>(b, a);
                    break;
            }
            return;
        }
        var forA = new Collision2D(a, b);
        var forB = new Collision2D(b, a);
        switch (e.Phase)
        {
            case ContactPhase.Enter:
                DeliverTo<ContactCalls.CollisionEnter2D, Collision2D>(a, forA);
                DeliverTo<ContactCalls.CollisionEnter2D, Collision2D>(b, forB);
                break;
            case ContactPhase.Stay:
                DeliverTo<ContactCalls.CollisionStay2D, Collision2D>(a, forA);
                DeliverTo<ContactCalls.CollisionStay2D, Collision2D>(b, forB);
                break;
            default:
                DeliverTo<ContactCalls.CollisionExit2D, Collision2D>(a, forA);
                DeliverTo<ContactCalls.CollisionExit2D, Collision2D>(b, forB);
                break;
        }
    }

    private static void DeliverTo<TCall, TArg>(Collider2D own, TArg arg) where TCall : struct, IContactCall<TArg> =>
        ContactReceivers.Deliver<TCall, TArg>(own.Receivers, own.BodyReceivers, arg);

    // ---- carriers ----

    private void Attach(Collider2D collider)
    {
        Body2D? body = FindBody(collider);
        if (body == collider.CarrierComponent && collider.Carrier is not null) return;
        Detach(collider);
        collider.CarryBy(body);
        if (body is not null)
        {
            collider.Carrier = body.Aether;
        }
        else
        {
            var (position, angle) = PlacementOf(collider.Node);
            collider.OwnBody = _world.CreateBody(ToAetherPoint(position), angle, BodyType.Static);
            collider.Carrier = collider.OwnBody;
        }
        collider.Dirty = true;
    }

    private void Detach(Collider2D collider)
    {
        if (collider.Fixture is not null && collider.Carrier is not null && collider.Carrier.World is not null)
            collider.Carrier.Remove(collider.Fixture);
        if (collider.OwnBody is not null) _world.Remove(collider.OwnBody);
        collider.Fixture = null;
        collider.Carrier = null;
        collider.OwnBody = null;
        collider.CarryBy(null);
    }

    private static Body2D? FindBody(Collider2D collider)
    {
        for (Node? n = collider.Node; n is not null; n = n.Parent)
        {
            foreach (var c in n.SceneObject.Components)
                if (c is Body2D { Aether: not null } b) return b;
        }
        return null;
    }

    // ---- units ----

    /// <summary>A node's world position in the X–Y plane and its turn about Z in radians.</summary>
    internal (Vector2 Position, float Angle) PlacementOf(Node node)
    {
        var p = node.Position;
        return (new Vector2(p.X, p.Y), AngleOf(node));
    }

    internal static float AngleOf(Node node) => AngleOf(node.Rotation);

    /// <summary>The turn about Z of a world rotation, in radians.</summary>
    private static float AngleOf(Quaternion rotation)
    {
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        return MathF.Atan2(right.Y, right.X);
    }

    internal AVector2 ToAetherPoint(Vector2 v) => new(v.X / _unitsPerMeter, v.Y / _unitsPerMeter);
    internal AVector2 ToAetherVector(Vector2 v) => new(v.X / _unitsPerMeter, v.Y / _unitsPerMeter);
    internal Vector2 FromAetherVector(AVector2 v) => new(v.X * _unitsPerMeter, v.Y * _unitsPerMeter);
}
