using System.Numerics;
using System.Text;

namespace Engine;

public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Escape, Enter, Tab, Backspace, Delete, Insert, Space,
    Left, Right, Up, Down, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum PointerButton
{
    Left,
    Right,
    Middle,
}

public enum TouchPhase
{
    Began,
    Moved,
    Held,
    Ended,
    Cancelled,
}

/// <summary>One finger on the screen, in screen pixels (origin top-left, y down).</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>
/// What the user did, as of the start of the current frame. Backends (or tests) queue events with the
/// Queue methods between frames; the frame loop applies them in its input step, so the pressed and
/// released states hold for exactly one frame. Screen coordinates: pixels, origin top-left, y down.
/// </summary>
public sealed class Input
{
    private const int KeyCount = (int)Key.F12 + 1;
    private const int ButtonCount = 3;

    // Events queued since the last input step, in order; applied at the next one.
    private List<Event> _queue = new();          // events queued since the last step, under _queueLock
    private List<Event> _applying = new();       // the events being applied; swapped with _queue at each step
    private int _queued;                          // _queue's count, read without the lock to skip it when empty
    private readonly Lock _queueLock = new();

    private readonly bool[] _keyHeld = new bool[KeyCount];
    private readonly bool[] _keyPressed = new bool[KeyCount];
    private readonly bool[] _keyReleased = new bool[KeyCount];
    private readonly bool[] _buttonHeld = new bool[ButtonCount];
    private readonly bool[] _buttonPressed = new bool[ButtonCount];
    private readonly bool[] _buttonReleased = new bool[ButtonCount];

    // The order of this frame's presses, keys and buttons counted together (0: held from before the frame).
    private readonly int[] _keyPressOrder = new int[KeyCount];
    private readonly int[] _buttonPressOrder = new int[ButtonCount];
    private int _presses;

    // Fingers down, by id, as of this frame; ended ones stay for the frame in which they ended.
    private readonly List<Touch> _touches = new();

    // Lifts of fingers that went down in the same frame; applied at the next step, so the press is seen.
    private readonly List<Touch> _deferredEnds = new();
    private readonly StringBuilder _typed = new();

    /// <summary>The key that stands for the device's back button.</summary>
    public const Key BackKey = Key.Escape;

    /// <summary>When false, only the first finger down is reported.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    public Vector2 PointerPosition { get; private set; }

    /// <summary>Pointer movement since the last frame.</summary>
    public Vector2 PointerDelta { get; private set; }

    /// <summary>Wheel movement this frame (y: away from the user is positive).</summary>
    public Vector2 ScrollDelta { get; private set; }

    /// <summary>Characters typed this frame, in order.</summary>
    public string TypedText { get; private set; } = "";

    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>The clipboard that text fields copy to and paste from: the system's where the input backend reaches one, else this runtime's own.</summary>
    public string? ClipboardText
    {
        get => Clipboard is { } system ? system.ClipboardText : _ownClipboard;
        set
        {
            if (Clipboard is { } system) system.ClipboardText = value;
            else _ownClipboard = value;
        }
    }

    internal IClipboardBackend? Clipboard { get; set; }
    private string? _ownClipboard;

    public int TouchCount => _touches.Count;

    public bool IsKeyHeld(Key key) => _keyHeld[(int)key];
    public bool WasKeyPressed(Key key) => _keyPressed[(int)key];
    public bool WasKeyReleased(Key key) => _keyReleased[(int)key];

    public bool WasBackReleased => WasKeyReleased(BackKey);

    public bool AnyKeyHeld => Array.IndexOf(_keyHeld, true) >= 0;

    public bool IsButtonHeld(PointerButton button) => _buttonHeld[(int)button];
    public bool WasButtonPressed(PointerButton button) => _buttonPressed[(int)button];
    public bool WasButtonReleased(PointerButton button) => _buttonReleased[(int)button];

    public void QueueKey(Key key, bool down) => Enqueue(new Event(EventKind.Key, (int)key, down, default, '\0'));

    public void QueuePointerMove(Vector2 position) => Enqueue(new Event(EventKind.PointerMove, 0, false, position, '\0'));

    public void QueueButton(PointerButton button, bool down) => Enqueue(new Event(EventKind.Button, (int)button, down, default, '\0'));

    public void QueueScroll(Vector2 delta) => Enqueue(new Event(EventKind.Scroll, 0, false, delta, '\0'));

    public void QueueTyped(char c) => Enqueue(new Event(EventKind.Typed, 0, false, default, c));

    public void QueueText(string text)
    {
        foreach (var c in text) QueueTyped(c);
    }

    /// <summary>A finger went down (Began), moved (Moved) or lifted (Ended, Cancelled).</summary>
    public void QueueTouch(int fingerId, Vector2 position, TouchPhase phase) =>
        Enqueue(new Event(EventKind.Touch, fingerId, false, position, '\0', phase));

    internal void Step()
    {
        Array.Clear(_keyPressed);
        Array.Clear(_keyReleased);
        Array.Clear(_buttonPressed);
        Array.Clear(_buttonReleased);
        Array.Clear(_keyPressOrder);
        Array.Clear(_buttonPressOrder);
        _presses = 0;
        ScrollDelta = default;
        _typed.Clear();
        var before = PointerPosition;

        for (int i = _touches.Count - 1; i >= 0; i--)
        {
            var t = _touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Cancelled) _touches.RemoveAt(i);
            else if (t.Phase is TouchPhase.Began or TouchPhase.Moved) _touches[i] = t with { Phase = TouchPhase.Held };
        }
        foreach (var end in _deferredEnds)
        {
            int index = TouchIndex(end.FingerId);
            if (index >= 0) _touches[index] = end;
        }
        _deferredEnds.Clear();

        // A frame with nothing queued takes no lock; one with events swaps the two lists, so none is copied.
        if (Volatile.Read(ref _queued) > 0)
        {
            lock (_queueLock)
            {
                (_queue, _applying) = (_applying, _queue);
                _queued = 0;
            }
            int applied = 0;
            while (applied < _applying.Count && Apply(_applying[applied])) applied++;
            if (applied < _applying.Count)
            {
                // What follows a second change of one key or button waits for the next frame, ahead of newer events.
                lock (_queueLock)
                {
                    _queue.InsertRange(0, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_applying)[applied..]);
                    _queued = _queue.Count;
                }
            }
            _applying.Clear();
        }

        PointerDelta = PointerPosition - before;
        TypedText = _typed.Length == 0 ? "" : _typed.ToString();
    }

    private int TouchIndex(int fingerId)
    {
        for (int i = 0; i < _touches.Count; i++)
            if (_touches[i].FingerId == fingerId) return i;
        return -1;
    }

    /// <summary>
    /// Applies one event, or returns false to leave it for the next frame. A frame shows a key or button
    /// going down, up, or down and up (a tap), and what was held while another was pressed: so a press
    /// after a change of the same key or button waits, and so does a release after another key's or
    /// button's press (Shift let go after the Left it held). The order of changes is kept.
    /// </summary>
    private bool Apply(in Event e)
    {
        switch (e.Kind)
        {
            case EventKind.Key:
                return (uint)e.Code >= KeyCount || Change(_keyHeld, _keyPressed, _keyReleased, _keyPressOrder, e.Code, e.Down);
            case EventKind.Button:
                return (uint)e.Code >= ButtonCount || Change(_buttonHeld, _buttonPressed, _buttonReleased, _buttonPressOrder, e.Code, e.Down);
            case EventKind.PointerMove:
                PointerPosition = e.Position;
                break;
            case EventKind.Scroll:
                ScrollDelta += e.Position;
                break;
            case EventKind.Typed:
                _typed.Append(e.Char);
                break;
            case EventKind.Touch:
                ApplyTouch(e.Code, e.Position, e.Phase);
                break;
        }
        return true;
    }

    private bool Change(bool[] held, bool[] pressed, bool[] released, int[] pressOrder, int code, bool down)
    {
        if (down && (pressed[code] || released[code])) return false;
        if (!down && held[code] && _presses > pressOrder[code]) return false;
        if (down && !held[code])
        {
            pressed[code] = true;
            pressOrder[code] = ++_presses;
        }
        if (!down && held[code]) released[code] = true;
        held[code] = down;
        return true;
    }

    private void ApplyTouch(int id, Vector2 position, TouchPhase phase)
    {
        int index = TouchIndex(id);
        if (index < 0)
        {
            if (phase is TouchPhase.Ended or TouchPhase.Cancelled) return;
            if (!MultiTouchEnabled && _touches.Count > 0) return;
            _touches.Add(new Touch(id, position, TouchPhase.Began));
            return;
        }
        var old = _touches[index];
        bool lifts = phase is TouchPhase.Ended or TouchPhase.Cancelled;
        for (int i = _deferredEnds.Count - 1; i >= 0; i--)
            if (_deferredEnds[i].FingerId == id) _deferredEnds.RemoveAt(i);
        if (old.Phase == TouchPhase.Began)
        {
            // A finger that went down this frame keeps Began until the next frame; a lift waits for that one.
            if (lifts) _deferredEnds.Add(new Touch(id, position, phase));
            _touches[index] = new Touch(id, position, TouchPhase.Began);
            return;
        }
        _touches[index] = new Touch(id, position, lifts ? phase : TouchPhase.Moved);
    }

    private void Enqueue(Event e)
    {
        lock (_queueLock)
        {
            _queue.Add(e);
            _queued = _queue.Count;
        }
    }

    private enum EventKind : byte { Key, Button, PointerMove, Scroll, Typed, Touch }

    private readonly record struct Event(EventKind Kind, int Code, bool Down, Vector2 Position, char Char, TouchPhase Phase = TouchPhase.Began);
}
