using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A 3D shape of its object, placed by its node (position, rotation, world scale). It belongs to the
/// nearest enabled <see cref="Body"/> on its object or above it, if any.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>Reports overlaps as trigger events instead of collision events.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Centre of the shape in the node's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The body this collider belongs to, as of the last step; null for a static collider.</summary>
    public Body? AttachedBody { get; internal set; }

    // Its object's contact handlers, kept between steps.
    internal ContactReceivers Receivers => _receivers ??= new(this);
    private ContactReceivers? _receivers;

    protected internal override void OnEnabled() => Physics3DWorld.For(Runtime).Add(this);

    protected internal override void OnDisabled() => Physics3DWorld.For(Runtime).Remove(this);

    /// <summary>A sphere holding the whole shape, for the quick test before the exact one.</summary>
    internal abstract Sphere Bounds();

    internal abstract bool Overlaps(Collider other);

    /// <summary>Distance along the ray to the shape's surface (0 from inside); false when it misses.</summary>
    public abstract bool Raycast(Vector3 origin, Vector3 direction, out float distance);

    private protected Vector3 WorldCenter => Node.TransformPoint(Center);
}

/// <summary>A box of <see cref="Size"/> (default 1 × 1 × 1) about the centre.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>The box in world space.</summary>
    public OrientedBox WorldBox
    {
        get
        {
            var s = Node.LossyScale;
            var half = Size * 0.5f * new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
            return new OrientedBox(WorldCenter, half, Node.Rotation);
        }
    }

    internal override Sphere Bounds()
    {
        var box = WorldBox;
        return new Sphere(box.Center, box.HalfSize.Length());
    }

    internal override bool Overlaps(Collider other) => other switch
    {
        BoxCollider b => Overlap3D.Overlaps(WorldBox, b.WorldBox),
        SphereCollider s => Overlap3D.Overlaps(WorldBox, s.WorldSphere),
        _ => false,
    };

    public override bool Raycast(Vector3 origin, Vector3 direction, out float distance) =>
        Overlap3D.Raycast(WorldBox, origin, direction, out distance);
}

/// <summary>A sphere of <see cref="Radius"/> (default 0.5) about the centre; the largest axis of the world scale scales it.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public Sphere WorldSphere
    {
        get
        {
            var s = Node.LossyScale;
            float k = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            return new Sphere(WorldCenter, Radius * k);
        }
    }

    internal override Sphere Bounds() => WorldSphere;

    internal override bool Overlaps(Collider other) => other switch
    {
        SphereCollider s => Overlap3D.Overlaps(WorldSphere, s.WorldSphere),
        BoxCollider b => Overlap3D.Overlaps(b.WorldBox, WorldSphere),
        _ => false,
    };

    public override bool Raycast(Vector3 origin, Vector3 direction, out float distance) =>
        Overlap3D.Raycast(WorldSphere, origin, direction, out distance);
}
