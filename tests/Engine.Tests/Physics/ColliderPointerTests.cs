/*
 * Checks that pointer clicks travel from queued input through the camera's ColliderRaycaster to a
 * click handler on the collider's object. The constructor sets up the camera; each test places
 * colliders at known world positions, works out the matching pixel and clicks there. ClickCounter
 * records which object got the click.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tests.Infrastructure;
using Engine.UI;

namespace Engine.Tests.Physics;

public class ColliderPointerTests : IDisposable
{
    private readonly HeadlessRunner _runner = TestEngine.Create(out _);

    public ColliderPointerTests()
    {
        // An orthographic camera at the origin looking along +z, 5 units to half the 720-pixel height.
        var cam = new SceneObject(_runner.Runtime, "camera");
        cam.AddComponent<Camera>();
        cam.AddComponent<ColliderRaycaster>();
    }

    public void Dispose() => _runner.Dispose();

    /// <summary>
    /// Press and release are stepped in separate frames, so that the engine sees the button go down
    /// and then up; the click is complete after the second step.
    /// </summary>
    private void Click(Vector2 screen)
    {
        var input = _runner.Runtime.Input;
        input.QueuePointerMove(screen);
        input.QueueButton(PointerButton.Left, true);
        _runner.Step();
        input.QueueButton(PointerButton.Left, false);
        _runner.Step();
    }

    [Fact]
    public void ClickReachesThe3DColliderUnderThePointer()
    {
        var box = new SceneObject(_runner.Runtime, "box");
        box.Node.Position = new Vector3(0f, 0f, 10f);
        box.AddComponent<BoxCollider>();
        var clicks = box.AddComponent<ClickCounter>();

        Click(new Vector2(640f, 360f));
        // 260 pixels off centre at 360 pixels to 5 units is about 3.6 units, well past the box.
        Click(new Vector2(900f, 360f)); // 3.6 units to the side: misses
        Assert.Equal(1, clicks.Count);
    }

    [Fact]
    public void ClickReaches2DCollidersAndTheNearerOneWins()
    {
        // Both colliders cover x = 2, at depths 5 and 8 from the camera, so only depth decides
        // between them.
        var near = new SceneObject(_runner.Runtime, "near");
        near.Node.Position = new Vector3(2f, 0f, 5f);
        near.AddComponent<BoxCollider2D>();
        var nearClicks = near.AddComponent<ClickCounter>();
        var far = new SceneObject(_runner.Runtime, "far");
        far.Node.Position = new Vector3(2f, 0f, 8f);
        far.AddComponent<CircleCollider2D>().Radius = 1f;
        var farClicks = far.AddComponent<ClickCounter>();

        // x = 2 world units is 2 / (5 * 16 / 9) of the half width right of the centre.
        Click(new Vector2(640f + 2f / (5f * 16f / 9f) * 640f, 360f));
        // Half the width is 5 * 16 / 9 = 8.89 units or 640 pixels, so 2 units are 144 pixels and
        // the click falls at x = 784.
        Assert.Equal((1, 0), (nearClicks.Count, farClicks.Count));

        near.SetActive(false);
        // At x = 2.8 the ray is 0.8 from the circle's centre, inside its radius of 1. With near
        // inactive, far gets the click.
        Click(new Vector2(640f + 2.8f / (5f * 16f / 9f) * 640f, 360f));
        Assert.Equal((1, 1), (nearClicks.Count, farClicks.Count));
    }

    private sealed class ClickCounter : Behaviour, IClickHandler
    {
        public int Count;
        public void OnPointerClick(PointerEvent e) => Count++;
    }
}
