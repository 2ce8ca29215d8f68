using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI.Infrastructure;

/// <summary>A headless engine with one canvas, nodes made in one line, and a mouse that moves, presses and releases a frame at a time.</summary>
public sealed class UiHarness : IDisposable
{
    public UiHarness(int width = 1280, int height = 720)
    {
        Backend = new NullGraphicsBackend { ScreenWidth = width, ScreenHeight = height };
        Runner = new HeadlessRunner(new EngineOptions { Graphics = Backend, EchoLogToConsole = false }, 0.02f);
        var root = new SceneObject(Runtime, "Canvas", rectNode: true);
        Canvas = root.AddComponent<Canvas>();
        Runner.Step();
    }

    public NullGraphicsBackend Backend { get; }

    public HeadlessRunner Runner { get; }

    public EngineRuntime Runtime => Runner.Runtime;

    public Canvas Canvas { get; }

    public RectNode Root => Canvas.RectNode;

    /// <summary>A UI node under <paramref name="parent"/> (the canvas when null) centred at <paramref name="position"/> units from the parent's centre.</summary>
    public RectNode Node(string name, Vector2 size, Vector2 position = default, RectNode? parent = null)
    {
        var o = new SceneObject(Runtime, name, rectNode: true);
        var n = o.RectNode!;
        n.SetParent(parent ?? Root, keepWorld: false);
        n.SizeDelta = size;
        n.AnchoredPosition = position;
        return n;
    }

    public T Add<T>(RectNode node) where T : Component, new() => node.SceneObject.AddComponent<T>();

    /// <summary>The screen pixel (origin top-left) at the centre of a node.</summary>
    public Vector2 ScreenCentre(RectNode node)
    {
        var r = Engine.UI.Canvas.ScreenRect(node, Canvas.EventCamera);
        return r.Center;
    }

    public void MoveTo(Vector2 screen)
    {
        Runtime.Input.QueuePointerMove(screen);
        Runner.Step();
    }

    public void Press()
    {
        Runtime.Input.QueueButton(PointerButton.Left, true);
        Runner.Step();
    }

    public void Release()
    {
        Runtime.Input.QueueButton(PointerButton.Left, false);
        Runner.Step();
    }

    public void Click(Vector2 screen)
    {
        MoveTo(screen);
        Press();
        Release();
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> even steps to <paramref name="to"/>, releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        MoveTo(from);
        Press();
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Release();
    }

    public DrawList Frame()
    {
        Runner.Step();
        return FrameRenderer.For(Runtime).LastFrame;
    }

    public void Dispose() => Runner.Dispose();
}
