/*
 * Checks node placement, rotation, hierarchy and rectangle layout. Local values are what a node
 * keeps when its parent moves, and world values follow from them through the chain of parents, so
 * tests set one side and read the other. Reparenting tests cover placement, refused parents and
 * the effect on active state. Comparisons go through small tolerance helpers, because the results
 * come from float arithmetic.
 */
using System.Numerics;
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Scene;

public class NodeTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negation describe the same rotation, so the sign of the dot product is
    /// dropped. The dot is the cosine of half the angle between the two, and the limit allows about
    /// 1.6 degrees.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_placement_combines_parent_scale_rotation_and_position()
    {
        using var runner = TestEngine.Create(out _);
        var parent = new SceneObject("p").Node;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c").Node;
        child.SetParent(parent, keepWorld: false);
        child.LocalPosition = new Vector3(1, 0, 0);

        // Scaled to 2, turned 90° about z (x goes to y), moved by 10 on x.
        Near(new Vector3(10, 2, 0), child.Position);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        Near(new Vector3(1, 0, 0), parent.InverseTransformPoint(child.Position));

        child.Position = new Vector3(10, 6, 0);
        // The setter undoes the parent's placement in reverse: minus 10 on x gives (0, 6, 0),
        // turning back by 90° gives (6, 0, 0), and halving gives (3, 0, 0).
        Near(new Vector3(3, 0, 0), child.LocalPosition);
        Near(new Vector3(10, 6, 0), child.Position);

        parent.LocalPosition = Vector3.Zero;
        // Only the parent changed. The child keeps its local (3, 0, 0), so its world position
        // follows.
        Near(new Vector3(0, 6, 0), child.Position);
    }

    [Fact]
    public void World_rotation_setter_and_getter_round_trip_under_a_rotated_parent()
    {
        using var runner = TestEngine.Create(out _);
        var parent = new SceneObject("p").Node;
        parent.LocalRotation = Rotations.FromEuler(new Vector3(30, 45, 10));
        var child = new SceneObject("c").Node;
        child.SetParent(parent);
        var target = Rotations.FromEuler(new Vector3(-20, 100, 5));
        child.Rotation = target;
        SameRotation(target, child.Rotation);
        // Forward is the z axis turned by the world rotation, with the parent's share included.
        Near(Vector3.Transform(Vector3.UnitZ, target), child.Forward);
    }

    public static TheoryData<float, float, float> EulerCases => new()
    {
        { 0, 0, 0 }, { 30, 0, 0 }, { 0, 45, 0 }, { 0, 0, 60 }, { 10, 20, 30 }, { 80, 200, 300 }, { 350, 10, 170 },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_angles_round_trip_through_the_rotation(float x, float y, float z)
    {
        var q = Rotations.FromEuler(new Vector3(x, y, z));
        var back = Rotations.ToEuler(q);
        // Compares rotations and not angles, because different angle triples can describe the same
        // rotation.
        SameRotation(q, Rotations.FromEuler(back));
        Assert.All([back.X, back.Y, back.Z], a => Assert.InRange(a, 0f, 360f));
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        // Two cases are needed, one per pair of axes. With y applied first, the up vector would
        // stay put and then end at +z, so the expected +x rules that order out.
        var q = Rotations.FromEuler(new Vector3(90, 90, 0));
        // x first: up (y) goes to +z... then y by 90: +z goes to +x.
        Near(new Vector3(1, 0, 0), Vector3.Transform(new Vector3(0f, 1f, 0f), q));
        // With y first, +x would go to -z and the turn about z would leave it there, so ending at
        // +y shows that z comes before y.
        var zFirst = Rotations.FromEuler(new Vector3(0, 90, 90));
        // z by 90: +x goes to +y; y by 90 leaves +y.
        Near(new Vector3(0, 1, 0), Vector3.Transform(Vector3.UnitX, zFirst));
    }

    [Fact]
    public void Reparenting_keeps_world_or_local_placement_as_asked()
    {
        using var runner = TestEngine.Create(out _);
        var a = new SceneObject("a").Node;
        a.LocalPosition = new Vector3(5, 5, 0);
        a.LocalScale = new Vector3(2, 2, 2);
        a.LocalEulerAngles = new Vector3(0, 0, 45);
        var moved = new SceneObject("m").Node;
        moved.LocalPosition = new Vector3(1, 2, 3);
        moved.LocalEulerAngles = new Vector3(0, 30, 0);

        moved.SetParent(a, keepWorld: true);
        Near(new Vector3(1, 2, 3), moved.Position);
        SameRotation(Rotations.FromEuler(new Vector3(0, 30, 0)), moved.Rotation);
        // World scale is kept as well. Under a parent of scale 2 this means the local scale has
        // been halved.
        Near(Vector3.One, moved.LossyScale);
        Assert.Same(a, moved.Parent);

        moved.SetParent(null, keepWorld: true);
        // Without a parent, local and world placement coincide, and the object returns to the
        // roots of the active scene.
        Near(new Vector3(1, 2, 3), moved.LocalPosition);
        Assert.Contains(moved.SceneObject, runner.Runtime.Scenes.ActiveScene.RootObjects);

        moved.SetParent(a, keepWorld: false);
        Near(new Vector3(1, 2, 3), moved.LocalPosition);
        // This time the local values stay, so the world position jumps to wherever the new parent
        // puts them.
        Near(a.TransformPoint(new Vector3(1, 2, 3)), moved.Position);
    }

    [Fact]
    public void Reparenting_refuses_cycles_and_destroyed_parents()
    {
        using var runner = TestEngine.Create(out _);
        var a = new SceneObject("a").Node;
        var b = new SceneObject("b").Node;
        b.SetParent(a);
        Assert.Throws<ArgumentException>(() => a.SetParent(b));
        Assert.Throws<ArgumentException>(() => a.SetParent(a));
        var dead = new SceneObject("dead");
        dead.DestroyNow();
        Assert.Throws<ArgumentException>(() => b.SetParent(dead.Node));
        // The refused calls leave the hierarchy as it was.
        Assert.Same(a, b.Parent);
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_deactivates_and_back_reactivates()
    {
        using var runner = TestEngine.Create(out _);
        var off = new SceneObject("off");
        off.SetActive(false);
        var obj = new SceneObject("o");
        var r = obj.AddComponent<HookRecorder>();
        obj.Node.SetParent(off.Node);
        Assert.False(obj.ActiveInHierarchy);
        // The object's own flag is untouched by the move. Only the state combined with its parents
        // changes.
        Assert.True(obj.ActiveSelf);
        obj.Node.SetParent(null);
        Assert.True(obj.ActiveInHierarchy);
        // Each SetParent call runs the hooks at once. No step is taken, so started does not
        // appear.
        Assert.Equal(["o:created", "o:enabled", "o:disabled", "o:enabled"], r.Journal);
    }

    [Fact]
    public void Find_follows_relative_paths_in_sibling_order_including_inactive_children()
    {
        using var runner = TestEngine.Create(out _);
        var root = new SceneObject("root").Node;
        Node Child(Node parent, string name)
        {
            var n = new SceneObject(name).Node;
            n.SetParent(parent);
            return n;
        }
        var a = Child(root, "a");
        var b1 = Child(a, "b");
        var b2 = Child(a, "b");
        var c = Child(b1, "c");
        c.SceneObject.SetActive(false);
        Child(b2, "d");

        Assert.Same(c, root.Find("a/b/c"));
        Assert.Same(a, root.Find("a"));
        // Each path segment takes the first child of that name and does not go back. The first "b"
        // has no "d", so the one under the second "b" is not found.
        Assert.Null(root.Find("a/b/d"));
        Assert.Null(root.Find("a//b"));
        Assert.Null(root.Find(""));
        Assert.Null(root.Find("x"));
        // A scene path begins with the name of a root object, while a node path begins below the
        // node itself.
        Assert.Same(c.SceneObject, runner.Runtime.Scenes.ActiveScene.Find("root/a/b/c"));

        b2.SetAsFirstSibling();
        // The other "b" now comes first in sibling order, and it has no child "c".
        Assert.Null(root.Find("a/b/c"));
        Assert.Equal(0, b2.SiblingIndex);
        Assert.Equal(1, b1.SiblingIndex);
    }

    [Fact]
    public void Rect_node_places_its_rectangle_by_anchors_pivot_and_size_delta()
    {
        using var runner = TestEngine.Create(out _);
        var canvas = new SceneObject("canvas", rectNode: true).RectNode!;
        canvas.SizeDelta = new Vector2(1280, 720);
        var panel = new SceneObject("panel", rectNode: true).RectNode!;
        panel.SetParent(canvas, keepWorld: false);

        // Stretched across the right half, 20 units shorter at the top and bottom.
        panel.AnchorMin = new Vector2(0.5f, 0f);
        panel.AnchorMax = new Vector2(1f, 1f);
        panel.SizeDelta = new Vector2(0, -40);
        panel.Pivot = new Vector2(0, 0);
        panel.AnchoredPosition = new Vector2(0, 20);

        // The anchors span half of 1280 and all of 720. Adding the size delta of (0, -40) gives
        // 640 by 680.
        Assert.Equal(new Vector2(640, 680), panel.Size);
        Assert.Equal(new Rect(0, 0, 640, 680), panel.Rect);
        // The canvas is centred on its origin, so the panel's anchor point, halfway across at the
        // bottom edge, lies at (0, -360). The anchored offset of 20 lifts it to -340.
        Near(new Vector3(0, -340, 0), panel.LocalPosition);
        var corners = panel.GetWorldCorners();
        // With the pivot at the lower left, corner 0 is the panel's own position, and corner 2 is
        // the opposite one, 640 and 680 further on.
        Near(new Vector3(0, -340, 0), corners[0]);
        Near(new Vector3(640, 340, 0), corners[2]);
        Assert.True(panel.ContainsWorldPoint(new Vector3(320, 0, 0)));
        Assert.False(panel.ContainsWorldPoint(new Vector3(-1, 0, 0)));

        // The child follows a resize of the parent.
        canvas.SizeDelta = new Vector2(1000, 720);
        Assert.Equal(new Vector2(500, 680), panel.Size);

        panel.LocalPosition = new Vector3(10, 10, 5);
        // Setting the local position works back to the anchored one: 10 minus -360 gives 370 on y.
        // The depth of 5 has no place in the two-part value and is kept beside it.
        Assert.Equal(new Vector2(10, 370), panel.AnchoredPosition);
        Near(new Vector3(10, 10, 5), panel.LocalPosition);
        // Axis 0 is the width. The call sets the final size, even though the stretched anchors
        // alone would give 500.
        panel.SetSize(0, 300);
        Assert.Equal(300, panel.Size.X);
    }

    [Fact]
    public void Making_a_rect_node_keeps_placement_parent_and_children()
    {
        using var runner = TestEngine.Create(out _);
        var parent = new SceneObject("p").Node;
        var obj = new SceneObject("o");
        obj.Node.SetParent(parent);
        obj.Node.LocalPosition = new Vector3(3, 4, 5);
        var child = new SceneObject("c").Node;
        child.SetParent(obj.Node, keepWorld: false);
        var rect = obj.MakeRectNode();
        // The plain node is replaced by a different object, so obj.Node must be read again after
        // the call. The parent and child links checked below point to the new node.
        Assert.Same(rect, obj.Node);
        Assert.Same(parent, rect.Parent);
        Assert.Same(rect, parent.GetChild(0));
        Assert.Same(rect, child.Parent);
        Near(new Vector3(3, 4, 5), rect.LocalPosition);
        // The child was attached with a local position of zero, so its world position shows that
        // the new node still carries the old placement.
        Near(new Vector3(3, 4, 5), child.Position);
        Assert.Same(rect, obj.GetComponent<RectNode>());
    }
}
