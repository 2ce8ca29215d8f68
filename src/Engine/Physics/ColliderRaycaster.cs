using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Physics;

/// <summary>
/// Lets pointer events reach scene objects with colliders, seen through the camera on the same object:
/// the pointer's ray through the screen point hits 3D colliders on their surface and 2D colliders where it
/// crosses the plane of their node (z = the node's world z). Hits are ordered by distance from the camera.
/// </summary>
public sealed class ColliderRaycaster : Behaviour, IRaycaster
{
    public Camera? EventCamera => GetComponent<Camera>();

    /// <summary>Raycasters of a higher order are in front of those with a lower one.</summary>
    public int SortOrder { get; set; }

    /// <summary>Layers whose colliders can be hit: bit n stands for layer n.</summary>
    public int LayerMask { get; set; } = -1;

    public bool IsActive => IsActiveAndEnabled;

    public void Raycast(Vector2 screen, List<RaycastHit> hits)
    {
        var camera = EventCamera;
        if (camera is null) return;
        var (origin, direction) = camera.ScreenPointToRay(screen);

        // Indexed loops: the pointer raycasts every frame, and enumerating the read-only lists would box.
        var colliders3D = Physics3DWorld.For(Runtime).Colliders;
        for (int i = 0; i < colliders3D.Count; i++)
        {
            var collider = colliders3D[i];
            if (!Takes(collider.SceneObject) || !collider.Raycast(origin, direction, out float d)) continue;
            hits.Add(new RaycastHit(collider.SceneObject, this, camera, 0, d, origin + direction * d));
        }

        var colliders2D = Physics2DWorld.For(Runtime).Colliders;
        for (int i = 0; i < colliders2D.Count; i++)
        {
            var collider = colliders2D[i];
            if (!Takes(collider.SceneObject) || MathF.Abs(direction.Z) < 1e-6f) continue;
            float d = (collider.Node.Position.Z - origin.Z) / direction.Z;
            if (d < 0f) continue;
            var point = origin + direction * d;
            if (collider.OverlapPoint(new Vector2(point.X, point.Y)))
                hits.Add(new RaycastHit(collider.SceneObject, this, camera, 0, d, point));
        }
    }

    protected internal override void OnEnabled() => PointerDispatcher.For(Runtime).AddRaycaster(this);

    protected internal override void OnDisabled() => PointerDispatcher.For(Runtime).RemoveRaycaster(this);

    private bool Takes(SceneObject obj) => (LayerMask & (1 << (obj.Layer & 31))) != 0;
}
