using System.Numerics;

namespace Engine.Tweens;

/// <summary>
/// Tweens of a node's placement, made in the tween engine of the node's runtime. Tweens whose node is
/// destroyed kill themselves at their next step. Rotations are Euler angles in degrees.
/// </summary>
public static class NodeTweens
{
    /// <summary>Moves the world position to <paramref name="position"/>.</summary>
    public static ValueTween<Vector3, Vector3Math> TweenPosition(this Node node, Vector3 position, float duration) =>
        Make(node, Property<Vector3, Vector3Math>(node, () => node.Position, v => node.Position = v, NodeField.Position, position, duration, relative: false));

    /// <summary>Moves the world position by <paramref name="offset"/>; several such moves add up.</summary>
    public static ValueTween<Vector3, Vector3Math> TweenPositionBy(this Node node, Vector3 offset, float duration) =>
        Make(node, Property<Vector3, Vector3Math>(node, () => node.Position, v => node.Position = v, NodeField.Position, offset, duration, relative: true));

    public static ValueTween<Vector3, Vector3Math> TweenLocalPosition(this Node node, Vector3 position, float duration) =>
        Make(node, Property<Vector3, Vector3Math>(node, () => node.LocalPosition, v => node.LocalPosition = v, NodeField.LocalPosition, position, duration, relative: false));

    /// <summary>Moves the local position by <paramref name="offset"/>; several such moves add up.</summary>
    public static ValueTween<Vector3, Vector3Math> TweenLocalPositionBy(this Node node, Vector3 offset, float duration) =>
        Make(node, Property<Vector3, Vector3Math>(node, () => node.LocalPosition, v => node.LocalPosition = v, NodeField.LocalPosition, offset, duration, relative: true));

    /// <summary>Turns the world rotation to the angles <paramref name="euler"/>, the shortest way or through the full angle.</summary>
    public static Tween TweenRotation(this Node node, Vector3 euler, float duration, RotationMode mode = RotationMode.Fast) =>
        mode == RotationMode.Fast
            ? Make(node, Property<Quaternion, QuaternionMath>(node, () => node.Rotation, v => node.Rotation = v, NodeField.Rotation, Rotations.FromEuler(euler), duration, relative: false))
            : Make(node, Property<Vector3, Vector3Math>(node, () => node.EulerAngles, v => node.EulerAngles = v, NodeField.None, euler, duration, relative: false));

    public static Tween TweenLocalRotation(this Node node, Vector3 euler, float duration, RotationMode mode = RotationMode.Fast) =>
        mode == RotationMode.Fast
            ? Make(node, Property<Quaternion, QuaternionMath>(node, () => node.LocalRotation, v => node.LocalRotation = v, NodeField.LocalRotation, Rotations.FromEuler(euler), duration, relative: false))
            : Make(node, Property<Vector3, Vector3Math>(node, () => node.LocalEulerAngles, v => node.LocalEulerAngles = v, NodeField.None, euler, duration, relative: false));

    /// <summary>
    /// Turns the node by the angles <paramref name="euler"/> in world space, the full angle (720 turns
    /// twice); several such turns add up.
    /// </summary>
    public static ValueTween<Vector3, Vector3Math> TweenRotationBy(this Node node, Vector3 euler, float duration) =>
        Make(node, new ValueTween<Vector3, Vector3Math>(static () => Vector3.Zero, step => Turn(node, step), euler, duration, relative: true));

    public static ValueTween<Vector3, Vector3Math> TweenScale(this Node node, Vector3 scale, float duration) =>
        Make(node, Property<Vector3, Vector3Math>(node, () => node.LocalScale, v => node.LocalScale = v, NodeField.LocalScale, scale, duration, relative: false));

    /// <summary>Adds <paramref name="change"/> to the local scale; several such changes add up.</summary>
    public static ValueTween<Vector3, Vector3Math> TweenScaleBy(this Node node, Vector3 change, float duration) =>
        Make(node, Property<Vector3, Vector3Math>(node, () => node.LocalScale, v => node.LocalScale = v, NodeField.LocalScale, change, duration, relative: true));

    /// <summary>Shakes the local position; see <see cref="ShakeTween"/>.</summary>
    public static ShakeTween ShakePosition(this Node node, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Make(node, new ShakeTween(() => node.LocalPosition, v => node.LocalPosition = v,
            duration, strength, vibrato, randomness, snapping, fadeOut, TweenEngine.For(node.Runtime).Random));

    /// <summary>Shakes the local position with the same strength on every axis.</summary>
    public static ShakeTween ShakePosition(this Node node, float duration, float strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        node.ShakePosition(duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);

    public static ShakeTween ShakeScale(this Node node, float duration, float strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        Make(node, new ShakeTween(() => node.LocalScale, v => node.LocalScale = v,
            duration, new Vector3(strength), vibrato, randomness, snapping: false, fadeOut, TweenEngine.For(node.Runtime).Random));

    /// <summary>
    /// Shakes the local rotation by up to <paramref name="strength"/> degrees about every axis, about the
    /// rotation it had when the shake started, to which it returns exactly.
    /// </summary>
    public static ShakeTween ShakeRotation(this Node node, float duration, float strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true)
    {
        Vector3 offset = Vector3.Zero;
        Quaternion? origin = null;
        return Make(node, new ShakeTween(() => offset, v =>
        {
            // The first step comes from no offset, so the rotation found then is the one to shake about.
            origin ??= node.LocalRotation;
            offset = v;
            node.LocalRotation = Quaternion.Concatenate(Rotations.FromEuler(offset), origin.Value);
        }, duration, new Vector3(strength), vibrato, randomness, snapping: false, fadeOut, TweenEngine.For(node.Runtime).Random));
    }

    private static void Turn(Node node, Vector3 eulerStep)
    {
        if (eulerStep == Vector3.Zero) return;
        node.Rotation = Quaternion.Concatenate(node.Rotation, Rotations.FromEuler(eulerStep));
    }

    // The accessors are lambdas over the node: a delegate bound to the accessor by reflection costs each new
    // tween a microsecond or more, the more the deeper the stack it is made from (a script's call, say).
    private static ValueTween<T, TMath> Property<T, TMath>(Node node, Func<T> get, Action<T> set, NodeField field,
        T target, float duration, bool relative) where TMath : struct, IValueMath<T> =>
        new(get, set, target, duration, relative, node, field);

    private static T Make<T>(Node node, T tween) where T : Tween
    {
        tween.Target = node;
        return TweenEngine.For(node.Runtime).Add(tween);
    }
}
