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

/// <summary>Hands contact events to the behaviours of the objects involved.</summary>
internal static class ContactDelivery
{
    /// <summary>
    /// Calls <paramref name="call"/> on every active and enabled behaviour implementing
    /// <typeparamref name="T"/> (whose bit is <paramref name="kind"/>) on <paramref name="first"/>, then on
    /// <paramref name="second"/> when it is another object. A handler that throws is logged and the others still run.
    /// </summary>
    public static void Deliver<T, TArg>(ContactHooks kind, SceneObject first, SceneObject? second, TArg arg, Action<T, TArg> call) where T : class
    {
        DeliverTo(kind, first, arg, call);
        if (second is not null && second != first) DeliverTo(kind, second, arg, call);
    }

    private static void DeliverTo<T, TArg>(ContactHooks kind, SceneObject obj, TArg arg, Action<T, TArg> call) where T : class
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        var components = obj.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            // The type's bits stand for the interface test, which would cost more on every component.
            if (components[i] is not Behaviour { HooksEnabled: true } b || (b.Hooks.Contacts & kind) == 0) continue;
            Debug.Assert(b is T, "the bit and the interface of a delivery agree");
            T handler = Unsafe.As<T>(b);
            try
            {
                call(handler, arg);
            }
            catch (Exception e)
            {
                obj.Runtime.Log.Exception(e, b);
            }
            // A handler may have removed components; stop at the end of what is left.
            if (i >= components.Count) break;
        }
    }
}
