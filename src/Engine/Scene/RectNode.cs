using System.Numerics;

namespace Engine;

/// <summary>
/// A UI node: a rectangle placed relative to its parent's rectangle by anchors (fractions of the parent
/// rectangle), a pivot (fraction of its own), an anchored position (pivot offset from the anchor point)
/// and a size delta (size beyond the anchors' span). A parent that is not a rectangle counts as one of
/// size zero at its origin. Units are UI units; y grows upwards.
/// </summary>
public sealed class RectNode : Node
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private float _z;

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; Changed(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; Changed(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; Changed(); } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Changed(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; Changed(); } }

    /// <summary>Sets <see cref="AnchoredPosition"/> from two numbers, so a script moving many nodes makes no vector per write.</summary>
    public void SetAnchoredPosition(float x, float y)
    {
        _anchoredPosition = new Vector2(x, y);
        Changed();
    }

    /// <summary>Raised after a change of this node's anchors, pivot, anchored position, size delta or parent (not of an ancestor's rectangle).</summary>
    public event Action<RectNode>? RectChanged;

    /// <summary>The rectangle in this node's own space: its pivot is at the origin.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot * size, size);
        }
    }

    /// <summary>The rectangle's width and height: the anchors' span of the parent plus the size delta.</summary>
    public Vector2 Size => ParentRect.Size * (_anchorMax - _anchorMin) + _sizeDelta;

    /// <summary>Sets the size along one axis keeping the anchors (the size delta absorbs it).</summary>
    public void SetSize(int axis, float size)
    {
        var span = ParentRect.Size * (_anchorMax - _anchorMin);
        if (axis == 0) _sizeDelta.X = size - span.X;
        else _sizeDelta.Y = size - span.Y;
        Changed();
    }

    /// <summary>Local position: the anchor reference point plus the anchored position; z is kept as set.</summary>
    public override Vector3 LocalPosition
    {
        get
        {
            var p = AnchorReference() + _anchoredPosition;
            return new Vector3(p, _z);
        }
        set
        {
            _anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference();
            _z = value.Z;
            Changed();
        }
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var r = Rect;
        var m = LocalToWorld;
        return
        [
            Vector3.Transform(new Vector3(r.XMin, r.YMin, 0f), m),
            Vector3.Transform(new Vector3(r.XMin, r.YMax, 0f), m),
            Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), m),
            Vector3.Transform(new Vector3(r.XMax, r.YMin, 0f), m),
        ];
    }

    /// <summary>True when the world point, projected onto this rectangle's plane, lies inside it.</summary>
    public bool ContainsWorldPoint(Vector3 world)
    {
        var local = InverseTransformPoint(world);
        return Rect.Contains(new Vector2(local.X, local.Y));
    }

    private Rect ParentRect => Parent is RectNode p ? p.Rect : default;

    private Vector2 AnchorReference()
    {
        var pr = ParentRect;
        var anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return pr.Position + pr.Size * anchor;
    }

    private protected override void OnParentChanged()
    {
        // A new parent rectangle moves this one and may resize it.
        RectChanged?.Invoke(this);
    }

    private void Changed()
    {
        Invalidate();
        RectChanged?.Invoke(this);
    }

    internal void CopyPlacementFrom(Node old)
    {
        var p = old.LocalPosition;
        _anchoredPosition = new Vector2(p.X, p.Y) - AnchorReference();
        _z = p.Z;
    }
}
