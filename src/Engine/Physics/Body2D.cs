using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Engine.Physics;

/// <summary>How a 2D body moves.</summary>
public enum BodyType2D
{
    /// <summary>Never moves by itself; follows its node.</summary>
    Static,
    /// <summary>Moves by its velocity only, pushes dynamic bodies and is not pushed; follows its node when it is moved.</summary>
    Kinematic,
    /// <summary>Moves under forces, gravity and collisions, and moves its node.</summary>
    Dynamic,
}

/// <summary>
/// Makes its object (and the 2D colliders on it and below it) a body of the 2D physics world. Dynamic
/// bodies write their position and rotation about the Z axis to the node after every step; moving the
/// node yourself moves the body there.
/// </summary>
public sealed class Body2D : Behaviour
{
    private BodyType2D _type = BodyType2D.Dynamic;
    private Vector2 _velocity;
    private float _angularVelocity;
    private bool _gravity = true;
    private bool _fixedRotation;

    // The body in the world while enabled; null otherwise.
    internal AetherBody? Aether;
    // Node placement last written to or read from the body, to tell when someone else moved the node: the
    // position in the plane and the whole rotation, whose turn about Z is worked out only once it differs.
    internal Vector2 SyncedPosition;
    internal Quaternion SyncedRotation;
    // The node's world version when the body and the node last agreed; -1 forces a comparison.
    internal int SyncedVersion = -1;
    // The version the node had before the last step wrote the body's move to it; its colliders on the same
    // node know from it that nothing but that move happened since they last looked.
    internal int MovedFromVersion = int.MinValue;
    // The solver's angle the node's rotation was last written from; NaN once anyone else may have turned
    // the node. The read-back angle rarely equals the solver's, so comparing with it would turn the node every step.
    internal float SolverAngle = float.NaN;

    // Its object's contact handlers, kept between steps.
    internal ContactReceivers Receivers => _receivers ??= new(this);
    private ContactReceivers? _receivers;

    public BodyType2D BodyType
    {
        get => _type;
        set
        {
            _type = value;
            if (Aether is not null) Aether.BodyType = ToAether(value);
        }
    }

    /// <summary>World units per second.</summary>
    public Vector2 Velocity
    {
        get => Aether is null ? _velocity : World.FromAetherVector(Aether.LinearVelocity);
        set
        {
            _velocity = value;
            if (Aether is not null) Aether.LinearVelocity = World.ToAetherVector(value);
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Aether is null ? _angularVelocity : Aether.AngularVelocity * 180f / MathF.PI;
        set
        {
            _angularVelocity = value;
            if (Aether is not null) Aether.AngularVelocity = value * MathF.PI / 180f;
        }
    }

    public bool AffectedByGravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (Aether is not null) Aether.IgnoreGravity = !value;
        }
    }

    /// <summary>Keeps the body from turning.</summary>
    public bool FixedRotation
    {
        get => _fixedRotation;
        set
        {
            _fixedRotation = value;
            if (Aether is not null) Aether.FixedRotation = value;
        }
    }

    /// <summary>Mass from the colliders' densities and areas, in the world's units; 0 while disabled.</summary>
    public float Mass => Aether?.Mass ?? 0f;

    /// <summary>Adds an instant change of momentum at the centre of mass.</summary>
    public void ApplyImpulse(Vector2 impulse)
    {
        Aether?.ApplyLinearImpulse(World.ToAetherVector(impulse));
    }

    private Physics2DWorld World => Physics2DWorld.For(Runtime);

    protected internal override void OnEnabled() => World.Add(this);

    protected internal override void OnDisabled() => World.Remove(this);

    internal void Create(AetherWorld world, Physics2DWorld owner)
    {
        var (position, angle) = owner.PlacementOf(Node);
        Aether = world.CreateBody(owner.ToAetherPoint(position), angle, ToAether(_type));
        Aether.Tag = this;
        Aether.LinearVelocity = owner.ToAetherVector(_velocity);
        Aether.AngularVelocity = _angularVelocity * MathF.PI / 180f;
        Aether.IgnoreGravity = !_gravity;
        Aether.FixedRotation = _fixedRotation;
        SyncedPosition = position;
        SyncedRotation = Node.Rotation;
        SyncedVersion = -1;
        SolverAngle = float.NaN;
    }

    internal void Release(AetherWorld world)
    {
        if (Aether is null) return;
        _velocity = Physics2DWorld.For(Runtime).FromAetherVector(Aether.LinearVelocity);
        _angularVelocity = Aether.AngularVelocity * 180f / MathF.PI;
        world.Remove(Aether);
        Aether = null;
    }

    private static BodyType ToAether(BodyType2D t) => t switch
    {
        BodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        BodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };
}
