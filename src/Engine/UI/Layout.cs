using System.Numerics;

namespace Engine.UI;

/// <summary>Space kept free inside a layout group's rectangle, in UI units.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>A component that knows the size its node would like, for layout groups and fit-to-content.</summary>
public interface IPreferredSize
{
    /// <summary>The preferred width, or a negative number for none.</summary>
    float PreferredWidth { get; }

    /// <summary>The preferred height, or a negative number for none.</summary>
    float PreferredHeight { get; }
}

/// <summary>Sets a node's preferred size by hand, or takes it out of its parent's layout.</summary>
public sealed class LayoutSize : Behaviour, IPreferredSize
{
    /// <summary>Negative for none.</summary>
    public float PreferredWidth { get; set; } = -1;

    /// <summary>Negative for none.</summary>
    public float PreferredHeight { get; set; } = -1;

    /// <summary>Layout groups leave this node where it is and give it no room.</summary>
    public bool LeftOut { get; set; }
}

/// <summary>Sizes its own node to its preferred size (a layout group's content, a label's text).</summary>
public sealed class FitToContent : Behaviour
{
    internal override ComponentKinds Kinds => ComponentKinds.FitToContent;

    public bool FitWidth { get; set; }

    public bool FitHeight { get; set; }

    internal void Fit(RectNode node)
    {
        if (FitWidth) SetSize(node, 0, Math.Max(0, LayoutSizes.Preferred(node, 0)));
        if (FitHeight) SetSize(node, 1, Math.Max(0, LayoutSizes.Preferred(node, 1)));
    }

    private static void SetSize(RectNode node, int axis, float size)
    {
        if ((axis == 0 ? node.Size.X : node.Size.Y) != size) node.SetSize(axis, size);
    }
}

internal static class LayoutSizes
{
    /// <summary>A node's preferred size on an axis (0 width, 1 height): the largest its elements ask for, 0 without any.</summary>
    public static float Preferred(RectNode node, int axis)
    {
        float best = -1;
        foreach (var c in node.SceneObject.Components)
        {
            if (c is not IPreferredSize e || c is Behaviour { IsActiveAndEnabled: false }) continue;
            float v = axis == 0 ? e.PreferredWidth : e.PreferredHeight;
            if (c is LayoutSize && v >= 0) return v;   // set by hand: it wins
            best = Math.Max(best, v);
        }
        return Math.Max(0, best);
    }

    public static bool Ignored(RectNode node) =>
        node.SceneObject.GetComponent<LayoutSize>() is { IsActiveAndEnabled: true, LeftOut: true };
}

/// <summary>
/// Places its node's active children one after another: top to bottom (<see cref="VerticalLayout"/>)
/// or left to right (<see cref="HorizontalLayout"/>), with padding, spacing and an alignment of
/// the whole row (0 upper-left … 8 lower-right). With child size control on an axis it also sets
/// the children's sizes: their preferred size, or along the cross axis the room available when
/// force-expand is on; force-expand along the row shares the spare room among them.
/// </summary>
public abstract class LayoutGroup : Behaviour, IPreferredSize
{
    internal override ComponentKinds Kinds => ComponentKinds.LayoutGroup;

    public Padding Padding { get; set; }

    // One side at a time, for templates and scripts.
    public float PaddingLeft { get => Padding.Left; set => Padding = Padding with { Left = value }; }
    public float PaddingRight { get => Padding.Right; set => Padding = Padding with { Right = value }; }
    public float PaddingTop { get => Padding.Top; set => Padding = Padding with { Top = value }; }
    public float PaddingBottom { get => Padding.Bottom; set => Padding = Padding with { Bottom = value }; }

    public float Spacing { get; set; }

    public Alignment ChildAlignment { get; set; } = Alignment.UpperLeft;

    public bool SizeChildrenWidth { get; set; }

    public bool SizeChildrenHeight { get; set; }

    public bool SpreadChildrenWidth { get; set; }

    public bool SpreadChildrenHeight { get; set; }

    /// <summary>Places the children last to first.</summary>
    public bool Reversed { get; set; }

    /// <summary>0 for a row, 1 for a column.</summary>
    protected abstract int MainAxis { get; }

    public float PreferredWidth => PreferredOn(0);

    public float PreferredHeight => PreferredOn(1);

    /// <summary>Lays out a UI tree from the top: fit-to-content sizes its node, then groups place their children.</summary>
    public static void LayoutTree(RectNode root)
    {
        var o = root.SceneObject;
        if (!o.ActiveInHierarchy) return;
        var kinds = o.Kinds;
        if ((kinds & ComponentKinds.FitToContent) != 0 && o.GetComponent<FitToContent>() is { IsActiveAndEnabled: true } fitter) fitter.Fit(root);
        if ((kinds & ComponentKinds.LayoutGroup) != 0 && o.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } group) group.Arrange();
        foreach (var child in root.ChildList)
            if (child is RectNode r) LayoutTree(r);
    }

    /// <summary>Places (and sizes) the children now.</summary>
    public void Arrange()
    {
        var node = SceneObject.RectNode;
        if (node is null) return;
        var children = LaidOutChildren(node);
        if (Reversed) children.Reverse();
        int main = MainAxis, cross = 1 - main;
        var size = node.Size;
        var inner = new Vector2(size.X - Padding.Horizontal, size.Y - Padding.Vertical);

        var sizes = new float[children.Count];   // each child's own size along the row
        var slots = new float[children.Count];   // the room each child gets along the row
        float used = Spacing * Math.Max(0, children.Count - 1);
        for (int i = 0; i < children.Count; i++)
        {
            sizes[i] = slots[i] = Controls(main) ? LayoutSizes.Preferred(children[i], main) : Axis(children[i].Size, main);
            used += sizes[i];
        }
        float spare = Axis(inner, main) - used;
        if (Expands(main) && spare > 0 && children.Count > 0)
        {
            for (int i = 0; i < slots.Length; i++)
            {
                slots[i] += spare / children.Count;
                if (Controls(main)) sizes[i] = slots[i];
            }
            spare = 0;
        }

        int column = (int)ChildAlignment % 3, row = (int)ChildAlignment / 3;
        float mainAlign = main == 0 ? column * 0.5f : row * 0.5f;
        float crossAlign = main == 0 ? row * 0.5f : column * 0.5f;
        float pos = (main == 0 ? Padding.Left : Padding.Top) + Math.Max(0, spare) * mainAlign;
        float crossStart = main == 0 ? Padding.Top : Padding.Left;
        float crossRoom = Axis(inner, cross);
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            float crossSize = Axis(child.Size, cross);
            if (Controls(cross)) crossSize = Expands(cross) ? crossRoom : Math.Min(LayoutSizes.Preferred(child, cross), crossRoom);
            float crossPos = crossStart + (crossRoom - crossSize) * crossAlign;
            float mainPos = pos + (slots[i] - sizes[i]) * mainAlign;
            if (main == 0) Place(child, mainPos, crossPos, sizes[i], crossSize);
            else Place(child, crossPos, mainPos, crossSize, sizes[i]);
            pos += slots[i] + Spacing;
        }
    }

    /// <summary>Puts a child at (<paramref name="left"/>, <paramref name="top"/>) from the parent's top-left corner, y downwards.</summary>
    private static void Place(RectNode child, float left, float top, float width, float height)
    {
        // Layout runs every frame: setting only what changed keeps settled subtrees' placement cached.
        var corner = new Vector2(0, 1);
        if (child.AnchorMin != corner) child.AnchorMin = corner;
        if (child.AnchorMax != corner) child.AnchorMax = corner;
        var size = new Vector2(width, height);
        if (child.SizeDelta != size) child.SizeDelta = size;
        var p = child.Pivot;
        var at = new Vector2(left + p.X * width, -(top + (1 - p.Y) * height));
        if (child.AnchoredPosition != at) child.AnchoredPosition = at;
    }

    private float PreferredOn(int axis)
    {
        var node = SceneObject.RectNode;
        if (node is null) return -1;
        var children = LaidOutChildren(node);
        float pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        if (axis == MainAxis)
        {
            float sum = 0;
            foreach (var c in children) sum += Controls(axis) ? LayoutSizes.Preferred(c, axis) : Axis(c.Size, axis);
            return pad + sum + Spacing * Math.Max(0, children.Count - 1);
        }
        float max = 0;
        foreach (var c in children) max = Math.Max(max, Controls(axis) ? LayoutSizes.Preferred(c, axis) : Axis(c.Size, axis));
        return pad + max;
    }

    private static List<RectNode> LaidOutChildren(RectNode node)
    {
        var list = new List<RectNode>(node.ChildCount);
        foreach (var c in node.Children)
            if (c is RectNode r && r.SceneObject.ActiveInHierarchy && !LayoutSizes.Ignored(r)) list.Add(r);
        return list;
    }

    private bool Controls(int axis) => axis == 0 ? SizeChildrenWidth : SizeChildrenHeight;

    private bool Expands(int axis) => axis == 0 ? SpreadChildrenWidth : SpreadChildrenHeight;

    private static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
}

/// <summary>Children in a column, top to bottom.</summary>
public sealed class VerticalLayout : LayoutGroup
{
    protected override int MainAxis => 1;
}

/// <summary>Children in a row, left to right.</summary>
public sealed class HorizontalLayout : LayoutGroup
{
    protected override int MainAxis => 0;
}
