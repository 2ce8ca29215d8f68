namespace Engine.Physics;

/// <summary>
/// Marks its object as a moving body of the 3D contact world: overlaps are reported only for pairs with a
/// body on at least one side, and colliders of one body do not touch each other. Bodies move with their
/// nodes; there is no 3D dynamics.
/// </summary>
public sealed class Body : Behaviour
{
    // Its object's contact handlers, kept between steps.
    internal ContactReceivers Receivers => _receivers ??= new(this);
    private ContactReceivers? _receivers;

    protected internal override void OnEnabled() => Physics3DWorld.For(Runtime).BodiesChanged();

    protected internal override void OnDisabled() => Physics3DWorld.For(Runtime).BodiesChanged();
}
