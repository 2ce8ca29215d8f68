using System.Numerics;

namespace Engine.UI;

public enum ScrollEdges
{
    /// <summary>The content goes wherever it is dragged.</summary>
    Free,
    /// <summary>The content may be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its edges.</summary>
    Stop,
}

/// <summary>
/// Shows a part of a larger content node through a viewport that clips it. The content is dragged
/// (vertically, horizontally or both), keeps moving after release with inertia, springs back or
/// stops at its edges, and follows the wheel. Normalized positions run from 0 (bottom, left) to 1
/// (top, right). The content must be a child of the viewport.
/// </summary>
public sealed class ScrollView : Behaviour, IDragPressHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _pointerStart;    // pointer in viewport space at the drag's start
    private Vector2 _contentStart;    // content's anchored position at the drag's start
    private Vector2 _previousPosition;
    private bool _dragging;
    private bool _moved;              // the content moved since the last change was reported
    private Vector2 _velocity;        // units per second, while gliding

    public RectNode? Content { get; set; }

    /// <summary>The clipping rectangle; the scroll view's own node when not set.</summary>
    public RectNode? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public ScrollEdges Edges { get; set; } = ScrollEdges.Elastic;

    /// <summary>Seconds the content takes to spring back into place.</summary>
    public float SpringBackSeconds { get; set; } = 0.1f;

    public bool Glide { get; set; } = true;

    /// <summary>The share of the gliding speed kept after one second.</summary>
    public float SpeedKeptPerSecond { get; set; } = 0.135f;

    /// <summary>Units moved per wheel step.</summary>
    public float WheelStep { get; set; } = 20f;

    public Scrollbar? HorizontalScrollbar { get; set; }

    public Scrollbar? VerticalScrollbar { get; set; }

    public Signal<Vector2> OnValueChanged { get; } = new();

    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool IsDragging => _dragging;

    private RectNode? View => Viewport ?? SceneObject.RectNode;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    /// <summary>0 shows the content's left edge, 1 its right edge.</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    /// <summary>0 shows the content's bottom edge, 1 its top edge.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    public void Stop() => _velocity = Vector2.Zero;

    public void OnDragPress(PointerEvent e) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEvent e)
    {
        if (Content is null || View is null || e.PressCamera is null) return;
        // From the press, so the content keeps to the pointer over the drag threshold too.
        if (!Canvas.TryScreenToLocal(View, e.PressPosition, e.PressCamera, out _pointerStart)) return;
        _contentStart = Content.AnchoredPosition;
        _previousPosition = _contentStart;
        _dragging = true;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!_dragging || Content is null || View is null || e.PressCamera is null) return;
        if (!Canvas.TryScreenToLocal(View, e.Position, e.PressCamera, out var now)) return;
        var target = _contentStart + (now - _pointerStart);
        // Move to the target, then pull back what lies past the edges, softened when elastic.
        var offset = OffsetFor(target - Content.AnchoredPosition);
        target += offset;
        if (Edges == ScrollEdges.Elastic)
        {
            var view = View.Rect.Size;
            if (offset.X != 0) target.X -= RubberDelta(offset.X, view.X);
            if (offset.Y != 0) target.Y -= RubberDelta(offset.Y, view.Y);
        }
        MoveContent(target);
    }

    public void OnEndDrag(PointerEvent e) => _dragging = false;

    public void OnScroll(PointerEvent e)
    {
        if (Content is null) return;
        var d = e.ScrollDelta;
        if (!Vertical && Horizontal && d.X == 0) d = new Vector2(d.Y, 0);
        var target = Content.AnchoredPosition + new Vector2(-d.X, -d.Y) * WheelStep;
        if (Edges == ScrollEdges.Stop) target += OffsetFor(target - Content.AnchoredPosition);
        MoveContent(target);
    }

    protected internal override void OnLateFrame()
    {
        if (Content is null || View is null) return;
        float dt = Runtime.Time.UnscaledDeltaTime;
        var position = Content.AnchoredPosition;
        if (!_dragging && (_velocity != Vector2.Zero || OffsetFor(Vector2.Zero) != Vector2.Zero))
        {
            var offset = OffsetFor(Vector2.Zero);
            for (int axis = 0; axis < 2; axis++)
            {
                float p = Get(position, axis), v = Get(_velocity, axis), o = Get(offset, axis);
                if (Edges == ScrollEdges.Elastic && o != 0)
                {
                    // Spring back to the edge.
                    p = SmoothDamp(p, p + o, ref v, SpringBackSeconds, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Glide)
                {
                    v *= MathF.Pow(SpeedKeptPerSecond, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                position = With(position, axis, p);
                _velocity = With(_velocity, axis, v);
            }
            if (Edges == ScrollEdges.Stop)
            {
                var stop = OffsetFor(position - Content.AnchoredPosition);
                position += stop;
                if (stop.X != 0) _velocity.X = 0;
                if (stop.Y != 0) _velocity.Y = 0;
            }
            MoveContent(position);
        }
        if (_dragging && Glide && dt > 0)
        {
            var fresh = (Content.AnchoredPosition - _previousPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, fresh, Math.Min(1, dt * 10));
        }
        _previousPosition = Content.AnchoredPosition;
        if (_moved)
        {
            _moved = false;
            UpdateScrollbars();
            OnValueChanged.Fire(NormalizedPosition);
        }
    }

    /// <summary>The content's rectangle in the viewport's space.</summary>
    private (Vector2 Min, Vector2 Max) ContentBounds()
    {
        var content = Content!;
        var p = content.LocalPosition;
        var s = content.LocalScale;
        var r = content.Rect;
        var min = new Vector2(p.X + r.XMin * s.X, p.Y + r.YMin * s.Y);
        var max = new Vector2(p.X + r.XMax * s.X, p.Y + r.YMax * s.Y);
        return (Vector2.Min(min, max), Vector2.Max(min, max));
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to cover the viewport where it can.</summary>
    private Vector2 OffsetFor(Vector2 delta)
    {
        if (Content is null || View is null || Edges == ScrollEdges.Free) return Vector2.Zero;
        var (cMin, cMax) = ContentBounds();
        cMin += delta;
        cMax += delta;
        var view = View.Rect;
        var offset = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            if (axis == 0 ? !Horizontal : !Vertical) continue;
            float vMin = Get(view.Min, axis), vMax = Get(view.Max, axis);
            float min = Get(cMin, axis), max = Get(cMax, axis);
            float o = 0;
            if (max - min < vMax - vMin)
            {
                // Content smaller than the view rests against its top or left edge.
                o = axis == 0 ? vMin - min : vMax - max;
            }
            else if (min > vMin) o = vMin - min;
            else if (max < vMax) o = vMax - max;
            offset = With(offset, axis, o);
        }
        return offset;
    }

    private float GetNormalized(int axis)
    {
        if (Content is null || View is null) return 0;
        var (cMin, cMax) = ContentBounds();
        var view = View.Rect;
        float contentSize = Get(cMax - cMin, axis), viewSize = Get(view.Size, axis);
        float vMin = Get(view.Min, axis), min = Get(cMin, axis);
        if (contentSize <= viewSize) return vMin > min + 0.001f ? 1 : 0;
        return (vMin - min) / (contentSize - viewSize);
    }

    private void SetNormalized(float value, int axis)
    {
        if (Content is null || View is null) return;
        var (cMin, cMax) = ContentBounds();
        var view = View.Rect;
        float contentSize = Get(cMax - cMin, axis), viewSize = Get(view.Size, axis);
        float wantedMin = Get(view.Min, axis) - value * (contentSize - viewSize);
        float delta = wantedMin - Get(cMin, axis);
        if (MathF.Abs(delta) < 1e-4f) return;
        var p = Content.AnchoredPosition;
        MoveContent(With(p, axis, Get(p, axis) + delta));
        _velocity = With(_velocity, axis, 0);
    }

    private void MoveContent(Vector2 anchored)
    {
        var content = Content!;
        if (!Horizontal) anchored.X = content.AnchoredPosition.X;
        if (!Vertical) anchored.Y = content.AnchoredPosition.Y;
        if (anchored == content.AnchoredPosition) return;
        content.AnchoredPosition = anchored;
        _moved = true;
    }

    private void UpdateScrollbars()
    {
        if (Content is null || View is null) return;
        var (cMin, cMax) = ContentBounds();
        var view = View.Rect.Size;
        var size = cMax - cMin;
        if (HorizontalScrollbar is { } h)
        {
            h.Size = size.X > 0 ? Math.Clamp(view.X / size.X, 0, 1) : 1;
            h.SetQuietly(HorizontalNormalizedPosition);
        }
        if (VerticalScrollbar is { } v)
        {
            v.Size = size.Y > 0 ? Math.Clamp(view.Y / size.Y, 0, 1) : 1;
            v.SetQuietly(VerticalNormalizedPosition);
        }
    }

    private void OnHorizontalBar(float value) => SetNormalized(value, 0);

    private void OnVerticalBar(float value) => SetNormalized(value, 1);

    protected internal override void OnEnabled()
    {
        if (View is { } view && view.SceneObject.GetComponent<ClipToRect>() is null) view.SceneObject.AddComponent<ClipToRect>();
        HorizontalScrollbar?.OnValueChanged.AddListener(OnHorizontalBar);
        VerticalScrollbar?.OnValueChanged.AddListener(OnVerticalBar);
    }

    protected internal override void OnDisabled()
    {
        HorizontalScrollbar?.OnValueChanged.RemoveListener(OnHorizontalBar);
        VerticalScrollbar?.OnValueChanged.RemoveListener(OnVerticalBar);
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    /// <summary>How far an elastic drag goes past an edge: less and less the further it is pulled.</summary>
    private static float RubberDelta(float overStretch, float viewSize) =>
        viewSize <= 0 ? overStretch : (1 - 1 / (MathF.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretch);

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        if ((target - current > 0) == (result > target))
        {
            result = target;
            velocity = dt > 0 ? (result - target) / dt : 0;
        }
        return result;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };
}
