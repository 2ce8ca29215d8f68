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
/// One handler interface's call as a type: a delivery is compiled for each, with the call inlined, where a
/// delegate per call cost an indirect call and a shared generic body on every one of hundreds of stays.
/// </summary>
internal interface IContactCall<TArg>
{
    static abstract ContactHooks Kind { get; }

    // The handler implements the interface: its bit says so.
    static abstract void Call(Behaviour handler, TArg arg);
}

internal static class ContactCalls
{
    public struct TriggerEnter2D : IContactCall<Collider2D>
    {
        public static ContactHooks Kind => ContactHooks.TriggerEnter2D;
        public static void Call(Behaviour handler, Collider2D arg) => Unsafe.As<ITriggerEnter2DHandler>(handler).OnTriggerEnter2D(arg);
    }

    public struct TriggerStay2D : IContactCall<Collider2D>
    {
        public static ContactHooks Kind => ContactHooks.TriggerStay2D;
        public static void Call(Behaviour handler, Collider2D arg) => Unsafe.As<ITriggerStay2DHandler>(handler).OnTriggerStay2D(arg);
    }

    public struct TriggerExit2D : IContactCall<Collider2D>
    {
        public static ContactHooks Kind => ContactHooks.TriggerExit2D;
        public static void Call(Behaviour handler, Collider2D arg) => Unsafe.As<ITriggerExit2DHandler>(handler).OnTriggerExit2D(arg);
    }

    public struct CollisionEnter2D : IContactCall<Collision2D>
    {
        public static ContactHooks Kind => ContactHooks.CollisionEnter2D;
        public static void Call(Behaviour handler, Collision2D arg) => Unsafe.As<ICollisionEnter2DHandler>(handler).OnCollisionEnter2D(arg);
    }

    public struct CollisionStay2D : IContactCall<Collision2D>
    {
        public static ContactHooks Kind => ContactHooks.CollisionStay2D;
        public static void Call(Behaviour handler, Collision2D arg) => Unsafe.As<ICollisionStay2DHandler>(handler).OnCollisionStay2D(arg);
    }

    public struct CollisionExit2D : IContactCall<Collision2D>
    {
        public static ContactHooks Kind => ContactHooks.CollisionExit2D;
        public static void Call(Behaviour handler, Collision2D arg) => Unsafe.As<ICollisionExit2DHandler>(handler).OnCollisionExit2D(arg);
    }

    public struct TriggerEnter : IContactCall<Collider>
    {
        public static ContactHooks Kind => ContactHooks.TriggerEnter;
        public static void Call(Behaviour handler, Collider arg) => Unsafe.As<ITriggerEnterHandler>(handler).OnTriggerEnter(arg);
    }

    public struct TriggerStay : IContactCall<Collider>
    {
        public static ContactHooks Kind => ContactHooks.TriggerStay;
        public static void Call(Behaviour handler, Collider arg) => Unsafe.As<ITriggerStayHandler>(handler).OnTriggerStay(arg);
    }

    public struct TriggerExit : IContactCall<Collider>
    {
        public static ContactHooks Kind => ContactHooks.TriggerExit;
        public static void Call(Behaviour handler, Collider arg) => Unsafe.As<ITriggerExitHandler>(handler).OnTriggerExit(arg);
    }

    public struct CollisionEnter : IContactCall<Collision>
    {
        public static ContactHooks Kind => ContactHooks.CollisionEnter;
        public static void Call(Behaviour handler, Collision arg) => Unsafe.As<ICollisionEnterHandler>(handler).OnCollisionEnter(arg);
    }

    public struct CollisionStay : IContactCall<Collision>
    {
        public static ContactHooks Kind => ContactHooks.CollisionStay;
        public static void Call(Behaviour handler, Collision arg) => Unsafe.As<ICollisionStayHandler>(handler).OnCollisionStay(arg);
    }

    public struct CollisionExit : IContactCall<Collision>
    {
        public static ContactHooks Kind => ContactHooks.CollisionExit;
        public static void Call(Behaviour handler, Collision arg) => Unsafe.As<ICollisionExitHandler>(handler).OnCollisionExit(arg);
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

    // A component never changes objects: kept, it saves a load on every delivery.
    private readonly SceneObject _object = owner.SceneObject;

    private SceneObject Object => _object;

    private Receiver[] _receivers = [];
    private int _count;
    // What they handle between them, so that an object without a handler of the kind costs one test.
    private ContactHooks _hooks;
    // The object's components version they were gathered at.
    private int _version = -1;

    /// <summary>
    /// Calls every active and enabled behaviour implementing the interface of <typeparamref name="TCall"/>.
    /// A handler that throws is logged and the others still run.
    /// </summary>
    public void Deliver<TCall, TArg>(TArg arg) where TCall : struct, IContactCall<TArg>
    {
        var obj = Object;
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        if (_version != obj.ComponentsVersion) Gather(obj);
        var kind = TCall.Kind;
        if ((_hooks & kind) == 0) return;
        int version = _version;
        var receivers = _receivers;
        for (int k = 0; k < _count; k++)
        {
            var r = receivers[k];
            if ((r.Hooks & kind) == 0 || !r.Behaviour.HooksEnabled) continue;
            Call<TCall, TArg>(obj, r.Behaviour, arg);
            // A handler added or removed components: the rest go by the list as it is now, as they would have.
            if (obj.ComponentsVersion != version)
            {
                if (r.Slot + 1 < obj.ComponentList.Count) DeliverFrom<TCall, TArg>(obj, r.Slot + 1, arg);
                return;
            }
        }
    }

    /// <summary>
    /// To the receivers of a collider's object, then to those of its body's object when that is another one.
    /// The body is named by the caller before any handler runs: a handler may move the collider to another body.
    /// </summary>
    public static void Deliver<TCall, TArg>(ContactReceivers collider, ContactReceivers? body, TArg arg) where TCall : struct, IContactCall<TArg>
    {
        collider.Deliver<TCall, TArg>(arg);
        if (body is not null && body.Object != collider.Object) body.Deliver<TCall, TArg>(arg);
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
    private static void DeliverFrom<TCall, TArg>(SceneObject obj, int from, TArg arg) where TCall : struct, IContactCall<TArg>
    {
        var components = obj.ComponentList;
        for (int i = from; i < components.Count; i++)
        {
            if (components[i] is not Behaviour { HooksEnabled: true } b || (b.Hooks.Contacts & TCall.Kind) == 0) continue;
            Call<TCall, TArg>(obj, b, arg);
            // A handler may have removed components; stop at the end of what is left.
            if (i >= components.Count) break;
        }
    }

    private static void Call<TCall, TArg>(SceneObject obj, Behaviour b, TArg arg) where TCall : struct, IContactCall<TArg>
    {
        try
        {
            TCall.Call(b, arg);
        }
        catch (Exception e)
        {
            obj.Runtime.Log.Exception(e, b);
        }
    }
}
