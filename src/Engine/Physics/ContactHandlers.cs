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

/// <summary>Hands contact events to the behaviours of the objects involved.</summary>
internal static class ContactDelivery
{
    /// <summary>
    /// Calls <paramref name="call"/> on every active and enabled behaviour implementing
    /// <typeparamref name="T"/> on <paramref name="first"/>, then on <paramref name="second"/> when it is another
    /// object. A handler that throws is logged and the others still run.
    /// </summary>
    public static void Deliver<T, TArg>(SceneObject first, SceneObject? second, TArg arg, Action<T, TArg> call) where T : class
    {
        DeliverTo(first, arg, call);
        if (second is not null && second != first) DeliverTo(second, arg, call);
    }

    private static void DeliverTo<T, TArg>(SceneObject obj, TArg arg, Action<T, TArg> call) where T : class
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not T handler || components[i] is not Behaviour { IsActiveAndEnabled: true } b) continue;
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
