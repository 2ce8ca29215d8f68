using System.Numerics;

namespace Engine;

/// <summary>
/// The placement of a scene object in the tree: parent, ordered children, local position, rotation and
/// scale, and the world placement that follows from them. Every scene object has exactly one node.
/// Transforms use row vectors: world = local × parent's world.
/// </summary>
public class Node : Component
{
    private Node? _parent;

    // In sibling order; each child's _parent is this node.
    private readonly List<Node> _children = new();

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // Valid while !_worldDirty; a dirty node's descendants are all dirty too.
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    // Bumped whenever the world matrix is computed again; equal readings mean an unchanged placement.
    private int _worldVersion;
    private bool _worldDirty = true;

    public Node? Parent => _parent;

    public int ChildCount => _children.Count;

    public IReadOnlyList<Node> Children => _children;

    // The children as their list, for the engine's per-frame walks: enumerating it allocates nothing.
    internal List<Node> ChildList => _children;

    public Node Root
    {
        get
        {
            var n = this;
            while (n._parent is not null) n = n._parent;
            return n;
        }
    }

    public Node GetChild(int index) => _children[index];

    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Invalidate();
        }
    }

    // The setter of a node that is exactly a Node, without the virtual call: a tween of a plain node's
    // position calls it every frame.
    internal void SetPlainLocalPosition(Vector3 value)
    {
        _localPosition = value;
        Invalidate();
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            Invalidate();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Invalidate();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied about z, then x, then y), each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => LocalRotation = Rotations.FromEuler(value);
    }

    /// <summary>Changes whenever the world placement may have changed; lets a reader skip work for a node that kept still.</summary>
    internal int WorldVersion
    {
        get
        {
            if (_worldDirty) RecomputeWorld();
            return _worldVersion;
        }
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldDirty) RecomputeWorld();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Concatenate(_localRotation, _parent.Rotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(_parent.Rotation));
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.FromEuler(value);
    }

    /// <summary>World scale as the product of the scales up the tree (exact without rotated, non-uniform parents).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _localScale * _parent.LossyScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(new Vector3(0f, 1f, 0f), Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>Index among the parent's children (or among the scene's root objects).</summary>
    public int SiblingIndex
    {
        get => _parent is not null ? _parent._children.IndexOf(this) : SceneObject.RootSiblingIndex;
        set
        {
            if (_parent is null)
            {
                SceneObject.SetRootSiblingIndex(value);
                return;
            }
            var list = _parent._children;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>
    /// Finds a descendant by a relative path of child names ("a/b/c"), inactive ones included; the first
    /// child of a name in sibling order wins. Empty segments match nothing.
    /// </summary>
    public Node? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var node = this;
        foreach (var range in path.AsSpan().Split('/'))
        {
            var segment = path.AsSpan()[range];
            if (segment.IsEmpty) return null;
            Node? next = null;
            foreach (var child in node._children)
            {
                if (segment.SequenceEqual(child.Name)) { next = child; break; }
            }
            if (next is null) return null;
            node = next;
        }
        return node;
    }

    public bool IsDescendantOf(Node other)
    {
        for (var n = this; n is not null; n = n._parent)
            if (n == other) return true;
        return false;
    }

    /// <summary>
    /// Moves this node under <paramref name="parent"/> (null: to the root of its scene), last among the
    /// siblings. With <paramref name="keepWorld"/> the world placement stays and the local one is recomputed;
    /// otherwise the local placement stays.
    /// </summary>
    public void SetParent(Node? parent, bool keepWorld = true)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot reparent destroyed node \"{Name}\".");
        if (parent == _parent) return;
        if (parent is not null)
        {
            if (parent.IsDestroyed) throw new ArgumentException($"Cannot put \"{Name}\" under destroyed node \"{parent.Name}\".", nameof(parent));
            if (parent.Runtime != Runtime) throw new ArgumentException("The new parent belongs to another engine instance.", nameof(parent));
            if (parent.IsDescendantOf(this)) throw new ArgumentException($"Cannot put \"{Name}\" under its own descendant \"{parent.Name}\".", nameof(parent));
        }

        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (keepWorld)
        {
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }

        var scene = SceneObject.Scene;
        if (_parent is not null) _parent._children.Remove(this);
        else SceneObject.LeaveSceneRoots();
        _parent = parent;
        if (parent is not null) parent._children.Add(this);
        else SceneObject.JoinSceneRoots(scene);

        if (keepWorld)
        {
            if (parent is null)
            {
                _localRotation = rot;
                _localScale = scale;
            }
            else
            {
                _localRotation = Quaternion.Normalize(Quaternion.Concatenate(rot, Quaternion.Inverse(parent.Rotation)));
                var ps = parent.LossyScale;
                _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            }
        }
        OnParentChanged();
        Invalidate();
        if (keepWorld) LocalPosition = parent is null ? pos : Vector3.Transform(pos, parent.WorldToLocal);
        SceneObject.RefreshActiveState();
    }

    /// <summary>Called after the parent changed, before the world placement is invalidated.</summary>
    private protected virtual void OnParentChanged() { }

    /// <summary>Marks the world placement of this node and its whole subtree stale.</summary>
    private protected void Invalidate()
    {
        // A stale node has a stale subtree: a child refreshes its parent before itself.
        if (_worldDirty) return;
        _worldDirty = true;
        var children = _children;
        for (int i = 0; i < children.Count; i++) children[i].Invalidate();
    }

    // Scale × rotation × translation without the two matrix products: the rotation's rows scaled, the
    // position as the last row (the same values the products give).
    private protected virtual Matrix4x4 ComputeLocalMatrix()
    {
        var m = Matrix4x4.CreateFromQuaternion(_localRotation);
        var s = _localScale;
        m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
        m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
        m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
        m.Translation = LocalPosition;
        return m;
    }

    private void RecomputeWorld()
    {
        var local = ComputeLocalMatrix();
        _localToWorld = _parent is null ? local : local * _parent.LocalToWorld;
        _worldVersion++;
        _worldDirty = false;
    }

    internal void DetachForDestroy()
    {
        if (_parent is not null) _parent._children.Remove(this);
        else SceneObject.LeaveSceneRoots();
        _parent = null;
    }

    /// <summary>Takes over the placement and children of a node that this one replaces.</summary>
    internal void TakeOver(Node old)
    {
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _parent = old._parent;
        if (_parent is not null) _parent._children[_parent._children.IndexOf(old)] = this;
        foreach (var c in old._children)
        {
            c._parent = this;
            _children.Add(c);
        }
        old._children.Clear();
        old._parent = null;
        // The adopted children may hold world placements computed under the old node.
        InvalidateSubtree();
    }

    private void InvalidateSubtree()
    {
        _worldDirty = true;
        foreach (var c in _children) c.InvalidateSubtree();
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;
}
