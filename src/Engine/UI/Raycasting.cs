using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>One object under a screen point, as a raycaster found it.</summary>
public readonly record struct RaycastHit(
    SceneObject Target,
    IRaycaster Raycaster,
    Camera? Camera,
    /// <summary>Order among the hits of one raycaster: higher is nearer the viewer (drawn later).</summary>
    int Depth,
    /// <summary>Distance from the camera, for raycasters that measure one (colliders); 0 for UI.</summary>
    float Distance,
    Vector3 WorldPosition)
{
    public bool IsValid => Target is not null;
}

/// <summary>
/// Finds what lies under a screen point. Canvases are raycasters of their graphics; other kinds
/// (scene objects with colliders seen through a camera) join by implementing this and registering
/// with <see cref="PointerDispatcher.AddRaycaster"/>.
/// </summary>
public interface IRaycaster
{
    /// <summary>The camera the raycaster looks through; null for none.</summary>
    Camera? EventCamera { get; }

    /// <summary>Raycasters with a higher order are in front of those with a lower one.</summary>
    int SortOrder { get; }

    /// <summary>False while the raycaster should not be asked (disabled, inactive).</summary>
    bool IsActive { get; }

    /// <summary>Adds every hit under <paramref name="screen"/> (pixels, origin top-left) to <paramref name="hits"/>.</summary>
    void Raycast(Vector2 screen, List<RaycastHit> hits);
}

/// <summary>The order hits are taken in: front-most first.</summary>
public sealed class RaycastHitComparer : IComparer<RaycastHit>
{
    public static readonly RaycastHitComparer Instance = new();

    public int Compare(RaycastHit a, RaycastHit b)
    {
        if (a.Raycaster != b.Raycaster)
        {
            // Through different cameras: the camera drawn later is in front.
            float da = a.Camera?.DrawOrder ?? float.MaxValue, db = b.Camera?.DrawOrder ?? float.MaxValue;
            if (a.Camera != b.Camera && da != db) return db.CompareTo(da);
            if (a.Raycaster.SortOrder != b.Raycaster.SortOrder) return b.Raycaster.SortOrder.CompareTo(a.Raycaster.SortOrder);
        }
        if (a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
        return a.Distance.CompareTo(b.Distance);
    }
}
