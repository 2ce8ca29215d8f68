using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

public sealed partial class DesktopBackend
{
    private static readonly (KeyboardKey Raylib, Key Key)[] Keys = BuildKeys();
    private static readonly Dictionary<int, Key> KeysByCode = Keys.ToDictionary(k => (int)k.Raylib, k => k.Key);
    private static readonly (MouseButton Raylib, PointerButton Button)[] Buttons =
        [(MouseButton.Left, PointerButton.Left), (MouseButton.Right, PointerButton.Right), (MouseButton.Middle, PointerButton.Middle)];

    /// <summary>
    /// Feeds the device events since the last frame into the input model: each key and button change
    /// in the order it happened, the mouse moved to where it was at each, where the window reports them
    /// one by one (<see cref="DeviceEvents"/>); otherwise the states of this frame.
    /// </summary>
    public void Poll(Input input)
    {
        if (_deviceEvents is { } events)
        {
            events.Drain(_changes);
            foreach (var change in _changes)
            {
                MovePointer(input, change.Mouse);
                if (!change.IsKey) { if ((uint)change.Code < (uint)Buttons.Length) input.QueueButton(Buttons[change.Code].Button, change.Down); }
                else if (KeysByCode.TryGetValue(change.Code, out var key)) input.QueueKey(key, change.Down);
            }
            _changes.Clear();
            MovePointer(input, Raylib.GetMousePosition());
        }
        else PollStates(input);

        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.QueueScroll(wheel);

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) input.QueueText(char.ConvertFromUtf32(c));

        PollTouches(input);
    }

    private void MovePointer(Input input, Vector2 mouse)
    {
        if (mouse == _lastMouse) return;
        input.QueuePointerMove(mouse);
        _lastMouse = mouse;
    }

    // Without the window's events: what changed between this frame's states and the last.
    private void PollStates(Input input)
    {
        MovePointer(input, Raylib.GetMousePosition());
        foreach (var (rl, button) in Buttons)
        {
            if (Raylib.IsMouseButtonPressed(rl)) input.QueueButton(button, true);
            if (Raylib.IsMouseButtonReleased(rl)) input.QueueButton(button, false);
        }
        foreach (var (rl, key) in Keys)
        {
            if (Raylib.IsKeyPressed(rl)) input.QueueKey(key, true);
            if (Raylib.IsKeyReleased(rl)) input.QueueKey(key, false);
        }
    }

    private readonly List<DeviceEvents.Change> _changes = new();   // scratch of one poll

    /// <summary>
    /// Real touches, where the platform reports them. The desktop window reports the held mouse as
    /// a touch point too; while the mouse button is down, the mouse alone is the pointer.
    /// </summary>
    private void PollTouches(Input input)
    {
        // A count of 0 while the left button is held also ends the touches still down, through the
        // lifted pass below.
        int count = Raylib.IsMouseButtonDown(MouseButton.Left) ? 0 : Raylib.GetTouchPointCount();
        if (count == 0 && _fingers.Count == 0) return;
        _seenFingers.Clear();
        for (int i = 0; i < count; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var position = Raylib.GetTouchPosition(i);
            _seenFingers.Add(id);
            // With fingers 1 and 2 known and 2 and 3 reported, 3 begins, 2 moves only if its
            // position changed, and 1 ends below.
            if (!_fingers.TryGetValue(id, out var before)) input.QueueTouch(id, position, TouchPhase.Began);
            else if (before != position) input.QueueTouch(id, position, TouchPhase.Moved);
            _fingers[id] = position;
        }
        // Lifted ids are gathered first, so that _fingers is not changed while its keys are
        // walked.
        _liftedFingers.Clear();
        foreach (var id in _fingers.Keys)
            if (!_seenFingers.Contains(id)) _liftedFingers.Add(id);
        foreach (var id in _liftedFingers)
        {
            // A lifted finger has no current position, so it ends at its last known one; this must
            // come before the removal.
            input.QueueTouch(id, _fingers[id], TouchPhase.Ended);
            _fingers.Remove(id);
        }
    }

    // Scratch sets of one poll: the fingers reported now, and those that lifted since the last poll.
    private readonly HashSet<int> _seenFingers = new();
    private readonly List<int> _liftedFingers = new();

    private static (KeyboardKey, Key)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, Key)>();
        // The offsets rely on both enums numbering these runs consecutively: i = 2 pairs C with C.
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        // Both Enter keys map to Key.Enter, so each queues its own presses and releases for that
        // one key.
        list.AddRange([
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Insert, Key.Insert), (KeyboardKey.Space, Key.Space),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift), (KeyboardKey.LeftControl, Key.LeftControl),
            (KeyboardKey.RightControl, Key.RightControl), (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
        ]);
        return list.ToArray();
    }
}
