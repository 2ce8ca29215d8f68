using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Engine.Physics;

/// <summary>A collision between two 2D colliders, as seen from <see cref="Own"/>'s side.</summary>
public readonly record struct Collision2D(Collider2D Own, Collider2D Other)
{
    /// <summary>The body the other collider moves with, if any.</summary>
    public Body2D? OtherBody => Other.AttachedBody;

    /// <summary>The scene object of the other body, or of the other collider when it has none.</summary>
    public SceneObject OtherObject => OtherBody?.SceneObject ?? Other.SceneObject;
}

/// <summary>A collision between two 3D colliders, as seen from <see cref="Own"/>'s side.</summary>
public readonly record struct Collision(Collider Own, Collider Other)
{
    public Body? OtherBody => Other.AttachedBody;

    public SceneObject OtherObject => OtherBody?.SceneObject ?? Other.SceneObject;
}

// Behaviours on a collider's object (and on its body's object) receive its contacts by implementing these.
// Enter comes in the step a contact begins, stay in every later step while it lasts, exit once when it ends.

public interface ITriggerEnter2DHandler { void OnTriggerEnter2D(Collider2D other); }
public interface ITriggerStay2DHandler { void OnTriggerStay2D(Collider2D other); }
public interface ITriggerExit2DHandler { void OnTriggerExit2D(Collider2D other); }
public interface ICollisionEnter2DHandler { void OnCollisionEnter2D(Collision2D collision); }
public interface ICollisionStay2DHandler { void OnCollisionStay2D(Collision2D collision); }
public interface ICollisionExit2DHandler { void OnCollisionExit2D(Collision2D collision); }

public interface ITriggerEnterHandler { void OnTriggerEnter(Collider other); }
public interface ITriggerStayHandler { void OnTriggerStay(Collider other); }
public interface ITriggerExitHandler { void OnTriggerExit(Collider other); }
public interface ICollisionEnterHandler { void OnCollisionEnter(Collision collision); }
public interface ICollisionStayHandler { void OnCollisionStay(Collision collision); }
public interface ICollisionExitHandler { void OnCollisionExit(Collision collision); }

/// <summary>The contact handler interfaces, one bit each.</summary>
[Flags]
internal enum ContactHooks : ushort
{
    None = 0,
    TriggerEnter2D = 1 << 0,
    TriggerStay2D = 1 << 1,
    TriggerExit2D = 1 << 2,
    CollisionEnter2D = 1 << 3,
    CollisionStay2D = 1 << 4,
    CollisionExit2D = 1 << 5,
    TriggerEnter = 1 << 6,
    TriggerStay = 1 << 7,
    TriggerExit = 1 << 8,
    CollisionEnter = 1 << 9,
    CollisionStay = 1 << 10,
    CollisionExit = 1 << 11,
}

internal static class ContactHooksOf
{
    private static readonly (Type Interface, ContactHooks Bit)[] s_bits =
    [
        (typeof(ITriggerEnter2DHandler), ContactHooks.TriggerEnter2D),
        (typeof(ITriggerStay2DHandler), ContactHooks.TriggerStay2D),
        (typeof(ITriggerExit2DHandler), ContactHooks.TriggerExit2D),
        (typeof(ICollisionEnter2DHandler), ContactHooks.CollisionEnter2D),
        (typeof(ICollisionStay2DHandler), ContactHooks.CollisionStay2D),
        (typeof(ICollisionExit2DHandler), ContactHooks.CollisionExit2D),
        (typeof(ITriggerEnterHandler), ContactHooks.TriggerEnter),
        (typeof(ITriggerStayHandler), ContactHooks.TriggerStay),
        (typeof(ITriggerExitHandler), ContactHooks.TriggerExit),
        (typeof(ICollisionEnterHandler), ContactHooks.CollisionEnter),
        (typeof(ICollisionStayHandler), ContactHooks.CollisionStay),
        (typeof(ICollisionExitHandler), ContactHooks.CollisionExit),
    ];

    public static ContactHooks Type(Type type)
    {
        var hooks = ContactHooks.None;
        foreach (var (face, bit) in s_bits)
            if (face.IsAssignableFrom(type)) hooks |= bit;
        return hooks;
    }
}

/// <summary>
/// The behaviours of a collider's or a body's object that handle any contact, in component order, gathered
/// again only when the object's components change: the walk over every component, with a type test each, cost
/// more than the handlers themselves when hundreds of contacts last.
/// </summary>
internal sealed class ContactReceivers(Component owner)
{
    private readonly record struct Receiver(Behaviour Behaviour, ContactHooks Hooks, int Slot);

    private SceneObject Object => owner.SceneObject;

    private Receiver[] _receivers = [];
    private int _count;
    // What they handle between them, so that an object without a handler of the kind costs one test.
    private ContactHooks _hooks;
    // The object's components version they were gathered at.
    private int _version = -1;

    /// <summary>
    /// Calls <paramref name="call"/> on every active and enabled behaviour implementing
    /// <typeparamref name="T"/> (whose bit is <paramref name="kind"/>). A handler that throws is logged and the others still run.
    /// </summary>
    public void Deliver<T, TArg>(ContactHooks kind, TArg arg, Action<T, TArg> call) where T : class
    {
        var obj = Object;
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        if (_version != obj.ComponentsVersion) Gather(obj);
        if ((_hooks & kind) == 0) return;
        int version = _version;
        var receivers = _receivers;
        for (int k = 0; k < _count; k++)
        {
            var r = receivers[k];
            if ((r.Hooks & kind) == 0 || !r.Behaviour.HooksEnabled) continue;
            Call(obj, r.Behaviour, arg, call);
            // A handler added or removed components: the rest go by the list as it is now, as they would have.
            if (obj.ComponentsVersion != version)
            {
                if (r.Slot + 1 < obj.ComponentList.Count) DeliverFrom(kind, obj, r.Slot + 1, arg, call);
                return;
            }
        }
    }

    /// <summary>
    /// To the receivers of a collider's object, then to those of its body's object when that is another one.
    /// The body is named by the caller before any handler runs: a handler may move the collider to another body.
    /// </summary>
    public static void Deliver<T, TArg>(ContactHooks kind, ContactReceivers collider, ContactReceivers? body, TArg arg, Action<T, TArg> call) where T : class
    {
        collider.Deliver(kind, arg, call);
        if (body is not null && body.Object != collider.Object) body.Deliver(kind, arg, call);
    }

    private void Gather(SceneObject obj)
    {
        _count = 0;
        _hooks = ContactHooks.None;
        var components = obj.ComponentList;
        // [0] is the node, never a behaviour.
        for (int i = 1; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b) continue;
            var hooks = b.Hooks.Contacts;
            if (hooks == ContactHooks.None) continue;
            if (_count == _receivers.Length) Array.Resize(ref _receivers, Math.Max(4, _count * 2));
            _receivers[_count++] = new Receiver(b, hooks, i);
            _hooks |= hooks;
        }
        _version = obj.ComponentsVersion;
    }

    // The delivery over the object's component list as it stands, from component `from` on.
    private static void DeliverFrom<T, TArg>(ContactHooks kind, SceneObject obj, int from, TArg arg, Action<T, TArg> call) where T : class
    {
        var components = obj.ComponentList;
        for (int i = from; i < components.Count; i++)
        {
            if (components[i] is not Behaviour { HooksEnabled: true } b || (b.Hooks.Contacts & kind) == 0) continue;
            Call(obj, b, arg, call);
            // A handler may have removed components; stop at the end of what is left.
            if (i >= components.Count) break;
        }
    }

    private static void Call<T, TArg>(SceneObject obj, Behaviour b, TArg arg, Action<T, TArg> call) where T : class
    {
        // The type's bits stand for the interface test.
        Debug.Assert(b is T, "the bit and the interface of a delivery agree");
        try
        {
            call(Unsafe.As<T>(b), arg);
        }
        catch (Exception e)
        {
            obj.Runtime.Log.Exception(e, b);
        }
    }
}
