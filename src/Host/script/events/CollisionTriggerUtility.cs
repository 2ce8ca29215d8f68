/*
 * Relays the engine's contact events on one scene object to delegates that other code assigns. A
 * caller obtains the component through Get and sets the fields it wants; from then on each handler
 * passes its event to the field of the same name. Those fields are the only state, and an event
 * whose field is null is dropped.
 */
using Engine;
using Engine.Physics;

namespace LuaFramework;

/// <summary>
/// The 2D and 3D contact events of a scene object as callbacks that get the object itself and the
/// other one: the other collider's object for a trigger, the other body's object for a collision.
/// </summary>
public sealed class CollisionTriggerUtility : Behaviour,
    ITriggerEnter2DHandler, ITriggerExit2DHandler, ITriggerStay2DHandler,
    ICollisionEnter2DHandler, ICollisionExit2DHandler, ICollisionStay2DHandler,
    ITriggerEnterHandler, ITriggerExitHandler, ITriggerStayHandler,
    ICollisionEnterHandler, ICollisionExitHandler, ICollisionStayHandler
{
    /// <summary>
    /// Only the two objects are passed on, so a callback gets no contact details from the collider
    /// or collision.
    /// </summary>
    public delegate void VoidDelegate(SceneObject me, SceneObject it);

    /// <summary>
    /// These are plain fields, not events: assigning with = replaces the callbacks set before,
    /// while += adds one after them. Users of the same component share them.
    /// </summary>
    public VoidDelegate? onTriggerEnter2D;
    public VoidDelegate? onTriggerExit2D;
    public VoidDelegate? onTriggerStay2D;
    public VoidDelegate? onCollisionEnter2D;
    public VoidDelegate? onCollisionExit2D;
    public VoidDelegate? onCollisionStay2D;
    public VoidDelegate? onTriggerEnter;
    public VoidDelegate? onTriggerExit;
    public VoidDelegate? onTriggerStay;
    public VoidDelegate? onCollisionEnter;
    public VoidDelegate? onCollisionExit;
    public VoidDelegate? onCollisionStay;

    /// <summary>The node's utility, added when it has none.</summary>
    public static CollisionTriggerUtility Get(Node node) => Get(node.SceneObject);

    /// <summary>
    /// Reusing a component that is already there keeps the callbacks set on it.
    /// </summary>
    public static CollisionTriggerUtility Get(SceneObject so) => so.GetComponent<CollisionTriggerUtility>() ?? so.AddComponent<CollisionTriggerUtility>();

    /// <summary>
    /// Being explicit, the handlers can be called only through their interfaces. With a null field,
    /// ?. also skips the arguments, so the other object is not even read.
    /// </summary>
    void ITriggerEnter2DHandler.OnTriggerEnter2D(Collider2D other) => onTriggerEnter2D?.Invoke(SceneObject, other.SceneObject);
    void ITriggerExit2DHandler.OnTriggerExit2D(Collider2D other) => onTriggerExit2D?.Invoke(SceneObject, other.SceneObject);
    void ITriggerStay2DHandler.OnTriggerStay2D(Collider2D other) => onTriggerStay2D?.Invoke(SceneObject, other.SceneObject);
    void ICollisionEnter2DHandler.OnCollisionEnter2D(Collision2D c) => onCollisionEnter2D?.Invoke(SceneObject, c.OtherObject);
    void ICollisionExit2DHandler.OnCollisionExit2D(Collision2D c) => onCollisionExit2D?.Invoke(SceneObject, c.OtherObject);
    void ICollisionStay2DHandler.OnCollisionStay2D(Collision2D c) => onCollisionStay2D?.Invoke(SceneObject, c.OtherObject);
    void ITriggerEnterHandler.OnTriggerEnter(Collider other) => onTriggerEnter?.Invoke(SceneObject, other.SceneObject);
    void ITriggerExitHandler.OnTriggerExit(Collider other) => onTriggerExit?.Invoke(SceneObject, other.SceneObject);
    void ITriggerStayHandler.OnTriggerStay(Collider other) => onTriggerStay?.Invoke(SceneObject, other.SceneObject);
    void ICollisionEnterHandler.OnCollisionEnter(Collision c) => onCollisionEnter?.Invoke(SceneObject, c.OtherObject);
    void ICollisionExitHandler.OnCollisionExit(Collision c) => onCollisionExit?.Invoke(SceneObject, c.OtherObject);
    void ICollisionStayHandler.OnCollisionStay(Collision c) => onCollisionStay?.Invoke(SceneObject, c.OtherObject);
}
