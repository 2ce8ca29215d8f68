/*
 * Keeps a number within a range and ties it to a fill and a handle, either of which may be absent.
 * Pointer presses and drags become a fraction of the area, which the Fraction setter maps into the
 * range and passes through Value to Set. Set clamps, rounds if asked, stores, redraws and then
 * notifies. UpdateVisuals goes the other way, from Fraction to anchors.
 */
using System.Numerics;

namespace Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value in a range, set by pressing or dragging along the control. The fill rectangle's anchors
/// grow with the value; the handle's anchors sit at it.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IDragPressHandler
{
    private float _min, _max = 1, _value;
    private bool _wholeNumbers;

    public RectNode? Fill { get; set; }

    public RectNode? Handle { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public Signal<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => _min;
        // Redraws even when Set finds the value unchanged, since the fraction still shifts: 5 in
        // 0..10 is 0.5, but in 0..20 it is 0.25. A value pushed by the new limit is reported to
        // listeners.
        set { _min = value; Set(_value, notify: true); UpdateVisuals(); }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = value; Set(_value, notify: true); UpdateVisuals(); }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set { _wholeNumbers = value; Set(_value, notify: true); UpdateVisuals(); }
    }

    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float Fraction
    {
        // An empty range reads as 0 rather than dividing by zero. A range may run backwards: from
        // 10 to 0, the value 7.5 gives -2.5 / -10 = 0.25.
        get => _max == _min ? 0 : Math.Clamp((Value - _min) / (_max - _min), 0f, 1f);
        set => Value = float.Lerp(_min, _max, Math.Clamp(value, 0f, 1f));
    }

    public void SetQuietly(float value) => Set(value, notify: false);

    public override void OnPointerPress(PointerEvent e)
    {
        base.OnPointerPress(e);
        if (IsInteractable()) FollowPointer(e);
    }

    public void OnDragPress(PointerEvent e) { }

    public void OnDrag(PointerEvent e)
    {
        if (IsInteractable()) FollowPointer(e);
    }

    private void FollowPointer(PointerEvent e)
    {
        // Measures along the node whose anchors are being driven, the handle's parent before the
        // fill's, so the handle lands under the pointer. The slider's own rectangle is the last
        // resort.
        var area = (Handle?.Parent ?? Fill?.Parent) as RectNode ?? SceneObject.RectNode;
        var camera = e.PressCamera;
        if (area is null || camera is null || !Canvas.TryScreenToLocal(area, e.Position, camera, out var local)) return;
        var r = area.Rect;
        bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        float t = vertical
            ? (r.Height > 0 ? (local.Y - r.YMin) / r.Height : 0)
            : (r.Width > 0 ? (local.X - r.XMin) / r.Width : 0);
        // The fraction was measured from the left or bottom edge, so the reversed directions count
        // from the other end.
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1 - t;
        Fraction = t;
    }

    private void Set(float value, bool notify)
    {
        // The limits are sorted first because Math.Clamp throws when its minimum exceeds its
        // maximum.
        float v = Math.Clamp(value, Math.Min(_min, _max), Math.Max(_min, _max));
        if (_wholeNumbers) v = MathF.Round(v);
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        // Fired last, so a listener that reads the slider sees the new value and visuals.
        if (notify) OnValueChanged.Fire(v);
    }

    private void UpdateVisuals()
    {
        float t = Fraction;
        int axis = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom ? 1 : 0;
        bool reversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (Fill is { } fill)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // The fill stays fixed to the end where the value is lowest: at 0.3 it spans 0 to 0.3,
            // or 0.7 to 1 when reversed.
            if (reversed) Set(ref min, axis, 1 - t); else Set(ref max, axis, t);
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        if (Handle is { } handle)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float at = reversed ? 1 - t : t;
            // Both anchors meet at one point on the axis, so the value moves the handle without
            // stretching it.
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        // Brings a fill or handle assigned since the last redraw into line with the current value.
        UpdateVisuals();
    }
}
