using System.Numerics;

namespace Engine.Tweens;

/// <summary>
/// The engine's record of a tween it advances, kept in one dense array in order of creation. While the
/// tween plays inside a loop, the record holds that loop's range and the tween's own time, so that a
/// frame steps it without touching the tween; for a tween of a node's vector placement it also holds
/// everything the write needs.
/// </summary>
internal struct RunningTween
{
    public Tween Tween;
    // The node a Node step writes; the tween's target too.
    public Node? Node;
    // The tween's own time while a window is open; the tween's copy is taken back when the window closes.
    public double Elapsed;
    // Own time [From, To) of the loop the window covers.
    public double From, To;
    public double InverseDuration;
    public Vector3 Start, End;
    public int Loop;
    public Ease Ease;
    // The tween's lane: phase, owner and clock in one byte.
    public byte Lane;
    public RunningStep Step;
    public NodeField Field;
    public bool Backward;
    public bool HasOnUpdate;
}

/// <summary>How the engine steps a tween next frame.</summary>
internal enum RunningStep : byte
{
    // No window: the tween works out its step itself.
    Render,
    // Inside a loop: the record finds the progress, the tween applies it.
    Window,
    // Inside a loop of a node's vector placement: the record writes the node itself.
    Node,
}
