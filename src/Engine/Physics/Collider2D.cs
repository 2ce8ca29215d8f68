using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Engine.Physics;

/// <summary>
/// A 2D shape of its object in the X–Y plane, scaled by the node's world scale. It moves with the nearest
/// enabled <see cref="Body2D"/> on its object or above it; without one it is static and follows its node.
/// A trigger reports overlaps and pushes nothing.
/// </summary>
public abstract class Collider2D : Behaviour
{
    private bool _trigger;
    private Vector2 _offset;
    private float _density = 1f;
    private float _friction = 0.2f;
    private float _restitution;

    // The fixture in the world while enabled, on Carrier (a Body2D's body or OwnBody).
    internal Fixture? Fixture;
    internal AetherBody? Carrier;
    // A static body of its own, when no Body2D carries this collider.
    internal AetherBody? OwnBody;
    internal Body2D? CarrierComponent { get; private set; }
    // The contact handlers of the carrier's object when that is another object than this collider's.
    internal ContactReceivers? BodyReceivers { get; private set; }
    // The placement and size the fixture was built for, relative to its carrier.
    internal ShapeKey BuiltFor;
    // The world versions of the node and the carrier's node, and the scale, the shape was last checked at.
    internal int CheckedVersion = -1, CheckedCarrierVersion = -1;
    internal float CheckedUnits;
    // Set when a setting changed that the fixture must be rebuilt for.
    internal bool Dirty = true;

    // Its object's contact handlers, kept between steps.
    internal ContactReceivers Receivers => _receivers ??= new(this);
    private ContactReceivers? _receivers;

    internal readonly record struct ShapeKey(Vector2 Center, float Angle, Vector2 Size);

    /// <summary>Reports overlaps as trigger events instead of colliding.</summary>
    public bool IsTrigger
    {
        get => _trigger;
        set
        {
            _trigger = value;
            if (Fixture is not null) Fixture.IsSensor = value;
        }
    }

    /// <summary>Centre of the shape in the node's local space.</summary>
    public Vector2 Offset { get => _offset; set { _offset = value; Dirty = true; } }

    public float Density { get => _density; set { _density = value; Dirty = true; } }
    public float Friction { get => _friction; set { _friction = value; Dirty = true; } }
    public float Restitution { get => _restitution; set { _restitution = value; Dirty = true; } }

    internal void CarryBy(Body2D? body)
    {
        CarrierComponent = body;
        BodyReceivers = body is not null && body.SceneObject != SceneObject ? body.Receivers : null;
    }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Body2D? AttachedBody => CarrierComponent;

    /// <summary>
    /// Whether the world point lies inside the shape. A static collider is tested where its node is now; one
    /// that moves with a body, where the body stood after the last step.
    /// </summary>
    public bool OverlapPoint(Vector2 worldPoint)
    {
        if (Fixture is null) return false;
        var world = Physics2DWorld.For(Runtime);
        if (OwnBody is not null) world.Refresh(this);
        var p = world.ToAetherPoint(worldPoint);
        return Fixture!.TestPoint(ref p);
    }

    protected internal override void OnEnabled() => Physics2DWorld.For(Runtime).Add(this);

    protected internal override void OnDisabled() => Physics2DWorld.For(Runtime).Remove(this);

    /// <summary>The shape's size in world units (before the node's scale), for the key that decides rebuilding.</summary>
    private protected abstract Vector2 BaseSize { get; }

    /// <summary>The shape in the carrier's space (Aether units).</summary>
    internal abstract Shape CreateShape(in ShapeKey key);

    internal ShapeKey KeyFor(Physics2DWorld world, Node carrierNode)
    {
        Node node = Node;
        Vector3 scale = node.LossyScale;
        var worldCenter = node.TransformPoint(new Vector3(_offset, 0f));
        var (carrierPos, carrierAngle) = world.PlacementOf(carrierNode);
        Vector2 rel = Rotate(new Vector2(worldCenter.X, worldCenter.Y) - carrierPos, -carrierAngle);
        float angle = Physics2DWorld.AngleOf(node) - carrierAngle;
        var size = BaseSize * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        return new ShapeKey(rel / world.UnitsPerMeter, angle, size / world.UnitsPerMeter);
    }

    internal void Build(in ShapeKey key)
    {
        if (Fixture is not null) Carrier!.Remove(Fixture);
        Fixture = Carrier!.CreateFixture(CreateShape(key));
        Fixture.Tag = this;
        Fixture.IsSensor = _trigger;
        Fixture.Friction = _friction;
        Fixture.Restitution = _restitution;
        BuiltFor = key;
        Dirty = false;
    }

    private static Vector2 Rotate(Vector2 v, float angle)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}

/// <summary>A rectangle of <see cref="Size"/> (default 1 × 1) centred on the offset.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size { get => _size; set { _size = value; Dirty = true; } }

    private protected override Vector2 BaseSize => _size;

    internal override Shape CreateShape(in ShapeKey key)
    {
        // Aether refuses degenerate polygons; a sliver keeps a zero-sized box in the world.
        float hx = MathF.Max(key.Size.X * 0.5f, 1e-4f), hy = MathF.Max(key.Size.Y * 0.5f, 1e-4f);
        var vertices = PolygonTools.CreateRectangle(hx, hy, new nkast.Aether.Physics2D.Common.Vector2(key.Center.X, key.Center.Y), key.Angle);
        return new PolygonShape(vertices, Density);
    }
}

/// <summary>A circle of <see cref="Radius"/> (default 0.5) about the offset; the larger of the node's X and Y scales scales it.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius { get => _radius; set { _radius = value; Dirty = true; } }

    private protected override Vector2 BaseSize => new(_radius * 2f, _radius * 2f);

    internal override Shape CreateShape(in ShapeKey key)
    {
        float r = MathF.Max(MathF.Max(key.Size.X, key.Size.Y) * 0.5f, 1e-4f);
        return new CircleShape(r, Density) { Position = new nkast.Aether.Physics2D.Common.Vector2(key.Center.X, key.Center.Y) };
    }
}
