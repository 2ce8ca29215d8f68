using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Turns the input model's pointer into pointer events, once a frame in the pointer-event step:
/// enter and exit as the pointer moves over objects, press, release, click (only when no drag
/// began since the press), begin drag past <see cref="DragThreshold"/> pixels, drag steps and end
/// drag. The mouse is one pointer; while fingers touch the screen, each finger is one (the input
/// model reports only the first when multi-touch is off). One dispatcher per engine runtime.
/// </summary>
public sealed class PointerDispatcher
{
    private const int MousePointer = -1;

    private readonly EngineRuntime _runtime;
    private static readonly Comparison<RaycastHit> FrontFirst = RaycastHitComparer.Instance.Compare;
    private readonly List<IRaycaster> _raycasters = new();            // every registered raycaster, active or not
    private readonly Dictionary<int, PointerState> _pointers = new();  // by pointer id, while known
    private readonly List<RaycastHit> _hits = new();                   // scratch of one raycast
    private readonly List<int> _gone = new();                          // scratch: finger ids that lifted

    internal PointerDispatcher(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>The dispatcher of <paramref name="runtime"/>.</summary>
    public static PointerDispatcher For(EngineRuntime runtime) => runtime.Pointers;

    /// <summary>Pixels the pointer must move from the press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Seconds within which a second click counts as part of a multi-click.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    /// <summary>False to ignore the pointer altogether.</summary>
    public bool Enabled { get; set; } = true;

    public IReadOnlyList<IRaycaster> Raycasters => _raycasters;

    public void AddRaycaster(IRaycaster raycaster)
    {
        if (!_raycasters.Contains(raycaster)) _raycasters.Add(raycaster);
    }

    public void RemoveRaycaster(IRaycaster raycaster) => _raycasters.Remove(raycaster);

    /// <summary>Every hit under a screen point, front-most first.</summary>
    public List<RaycastHit> RaycastAll(Vector2 screen)
    {
        var hits = new List<RaycastHit>();
        RaycastInto(screen, hits);
        return hits;
    }

    /// <summary>The front-most hit under a screen point, or an invalid hit.</summary>
    public RaycastHit RaycastTop(Vector2 screen)
    {
        RaycastInto(screen, _hits);
        return _hits.Count > 0 ? _hits[0] : default;
    }

    /// <summary>The event data of the mouse pointer, or of a finger, while it is known.</summary>
    public PointerEvent? GetPointer(int pointerId) => _pointers.TryGetValue(pointerId, out var p) ? p.Event : null;

    private void RaycastInto(Vector2 screen, List<RaycastHit> hits)
    {
        hits.Clear();
        foreach (var r in _raycasters)
            if (r.IsActive) r.Raycast(screen, hits);
        // Sorting a span with a kept delegate: List.Sort with a comparer makes a delegate every call.
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(hits).Sort(FrontFirst);
    }

    // The runtime's pointer-event slot.
    internal void Step()
    {
        if (!Enabled || _raycasters.Count == 0 && _pointers.Count == 0) return;
        var input = _runtime.Input;
        if (input.TouchCount > 0)
        {
            foreach (var touch in input.Touches)
            {
                bool began = touch.Phase == TouchPhase.Began;
                bool ended = touch.Phase is TouchPhase.Ended or TouchPhase.Cancelled;
                StepPointer(touch.FingerId, touch.Position, began, ended, held: !ended, touch: true, PointerButton.Left, default);
            }
            ForgetLiftedFingers(input);
            return;
        }
        ForgetLiftedFingers(input);
        StepPointer(MousePointer, input.PointerPosition,
            input.WasButtonPressed(PointerButton.Left), input.WasButtonReleased(PointerButton.Left),
            input.IsButtonHeld(PointerButton.Left), touch: false, PointerButton.Left, input.ScrollDelta);
    }

    private void ForgetLiftedFingers(Input input)
    {
        _gone.Clear();
        foreach (var id in _pointers.Keys)
            if (id != MousePointer && !Touching(input, id)) _gone.Add(id);
        foreach (var id in _gone) _pointers.Remove(id);
    }

    private static bool Touching(Input input, int fingerId)
    {
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].FingerId == fingerId) return true;
        return false;
    }

    private void StepPointer(int id, Vector2 position, bool pressed, bool released, bool held, bool touch, PointerButton button, Vector2 scroll)
    {
        if (!_pointers.TryGetValue(id, out var state))
        {
            state = new PointerState(new PointerEvent { PointerId = id, Position = position });
            _pointers[id] = state;
        }
        var e = state.Event;
        e.Delta = position - e.Position;
        e.Position = position;
        e.Button = button;
        e.ScrollDelta = scroll;
        var hit = RaycastTop(position);
        e.CurrentHit = hit;
        var current = hit.IsValid ? hit.Target : null;

        if (pressed) Press(state, current, hit, touch);
        else if (held || released) Drag(state);

        if (released) Release(state, current, touch);
        else Hover(state, current);

        if (scroll != Vector2.Zero && current is not null) Dispatch.Up<IScrollHandler>(current, e, static (h, ev) => h.OnScroll(ev));
    }

    private void Press(PointerState state, SceneObject? current, RaycastHit hit, bool touch)
    {
        var e = state.Event;
        e.CanClick = true;
        e.Delta = Vector2.Zero;
        e.Dragging = false;
        e.PressPosition = e.Position;
        e.PressHit = hit;
        e.PressCamera = hit.Camera;
        // A finger arrives where it presses; it enters before it presses.
        if (touch) Hover(state, current);

        SceneObject? pressed = null;
        if (current is not null)
        {
            pressed = Dispatch.Up<IPressHandler>(current, e, static (h, ev) => h.OnPointerPress(ev))
                   ?? Dispatch.FindUp<IClickHandler>(current);
        }
        float now = _runtime.Time.RealtimeSinceStartup;
        e.ClickCount = pressed is not null && pressed == state.LastPressed && now - e.ClickTime < MultiClickTime ? e.ClickCount + 1 : 1;
        e.ClickTime = now;
        state.LastPressed = pressed;
        e.Pressed = pressed;

        e.DragTarget = current is null ? null : Dispatch.FindUp<IDragHandler>(current);
        if (e.DragTarget is not null) Dispatch.On<IDragPressHandler>(e.DragTarget, e, static (h, ev) => h.OnDragPress(ev));
    }

    private void Drag(PointerState state)
    {
        var e = state.Event;
        if (e.DragTarget is null || Dispatch.Gone(e.DragTarget)) return;
        if (!e.Dragging)
        {
            if (Vector2.Distance(e.Position, e.PressPosition) < DragThreshold) return;
            Dispatch.On<IBeginDragHandler>(e.DragTarget, e, static (h, ev) => h.OnBeginDrag(ev));
            e.Dragging = true;
            e.CanClick = false;
            if (e.Pressed is not null && e.Pressed != e.DragTarget)
            {
                // The drag takes the pointer over: what was pressed is released now, without a click.
                Dispatch.On<IReleaseHandler>(e.Pressed, e, static (h, ev) => h.OnPointerRelease(ev));
                e.Pressed = null;
            }
        }
        if (e.Delta != Vector2.Zero) Dispatch.On<IDragHandler>(e.DragTarget, e, static (h, ev) => h.OnDrag(ev));
    }

    private void Release(PointerState state, SceneObject? current, bool touch)
    {
        var e = state.Event;
        if (e.Pressed is not null && !Dispatch.Gone(e.Pressed))
        {
            Dispatch.On<IReleaseHandler>(e.Pressed, e, static (h, ev) => h.OnPointerRelease(ev));
            var clickTarget = current is null ? null : Dispatch.FindUp<IClickHandler>(current);
            if (e.CanClick && clickTarget == e.Pressed)
                Dispatch.On<IClickHandler>(e.Pressed, e, static (h, ev) => h.OnPointerClick(ev));
        }
        if (e.Dragging && e.DragTarget is not null && !Dispatch.Gone(e.DragTarget))
            Dispatch.On<IEndDragHandler>(e.DragTarget, e, static (h, ev) => h.OnEndDrag(ev));
        e.CanClick = false;
        e.Pressed = null;
        e.DragTarget = null;
        e.Dragging = false;
        // A lifted finger is nowhere any more; the mouse stays where it is.
        Hover(state, touch ? null : current);
    }

    /// <summary>Exits what the pointer left and enters what it reached, up to their common ancestor.</summary>
    private static void Hover(PointerState state, SceneObject? target)
    {
        var e = state.Event;
        var entered = state.Entered;
        if (target is not null ? entered.Count > 0 && entered[0] == target : entered.Count == 0) return;

        // The two lists of a pointer take turns, so moving between objects allocates nothing.
        var chain = state.Spare;
        chain.Clear();
        for (var n = target?.Node; n is not null; n = n.Parent) chain.Add(n.SceneObject);

        // Entered runs from the deepest object up; keep the part that the new chain shares.
        int keep = 0;
        while (keep < entered.Count && keep < chain.Count && entered[entered.Count - 1 - keep] == chain[chain.Count - 1 - keep]) keep++;
        for (int i = 0; i < entered.Count - keep; i++)
        {
            var o = entered[i];
            if (!Dispatch.Gone(o)) Dispatch.On<IExitHandler>(o, e, static (h, ev) => h.OnPointerExit(ev));
        }
        e.Hovered = target;
        for (int i = 0; i < chain.Count - keep; i++)
            Dispatch.On<IEnterHandler>(chain[i], e, static (h, ev) => h.OnPointerEnter(ev));
        state.Spare = entered;
        state.Entered = chain;
    }

    private sealed class PointerState(PointerEvent e)
    {
        public PointerEvent Event { get; } = e;

        /// <summary>The objects the pointer is over, deepest first, each one's parent next.</summary>
        public List<SceneObject> Entered { get; set; } = new();

        /// <summary>The other list, free to hold the next chain.</summary>
        public List<SceneObject> Spare { get; set; } = new();

        /// <summary>What the previous press went to, for counting multi-clicks.</summary>
        public SceneObject? LastPressed { get; set; }
    }
}

/// <summary>Finding and calling handlers on objects and up their ancestors.</summary>
internal static class Dispatch
{
    public static bool Gone(SceneObject o) => o.IsDestroyed || !o.ActiveInHierarchy;

    /// <summary>The first object from <paramref name="start"/> upwards with an enabled handler of <typeparamref name="T"/>.</summary>
    public static SceneObject? FindUp<T>(SceneObject start) where T : class, IPointerHandler
    {
        for (var n = start.Node; n is not null; n = n.Parent)
            if (Has<T>(n.SceneObject)) return n.SceneObject;
        return null;
    }

    /// <summary>Calls the handlers of the first object from <paramref name="start"/> upwards that has one; returns that object.</summary>
    public static SceneObject? Up<T>(SceneObject start, PointerEvent e, Action<T, PointerEvent> call) where T : class, IPointerHandler
    {
        var target = FindUp<T>(start);
        if (target is not null) On(target, e, call);
        return target;
    }

    /// <summary>Calls every enabled handler of <typeparamref name="T"/> on <paramref name="target"/>; a handler that throws is logged.</summary>
    public static void On<T>(SceneObject target, PointerEvent e, Action<T, PointerEvent> call) where T : class, IPointerHandler
    {
        if (Gone(target)) return;
        // A copy, since a handler may add or remove components; rented, since hovering calls this as the pointer moves.
        var list = target.ComponentList;
        int n = list.Count;
        var copy = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        list.CopyTo(copy);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = copy[i];
                if (c is not T handler || !Accepts(c)) continue;
                try { call(handler, e); }
                catch (Exception ex) { target.Runtime.Log.Exception(ex, c); }
            }
        }
        finally
        {
            System.Buffers.ArrayPool<Component>.Shared.Return(copy, clearArray: true);
        }
    }

    private static bool Has<T>(SceneObject o) where T : class
    {
        if (Gone(o)) return false;
        foreach (var c in o.ComponentList)
            if (c is T && Accepts(c)) return true;
        return false;
    }

    private static bool Accepts(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);
}
