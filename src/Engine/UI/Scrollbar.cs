/*
 * Converts between a pointer's place on a track and a scroll position, in both directions. A press
 * records the grab offset, and drags then go through FollowPointer to Value and Set, which stores
 * the position, moves the handle's anchors and fires OnValueChanged. The track is the handle's
 * parent node, so without a handle the pointer moves nothing, though Value still works. The press
 * must come before the drags, because they reuse its offset.
 */
using System.Numerics;

namespace Engine.UI;

public enum ScrollbarDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A position 0..1 shown by a handle that covers <see cref="Size"/> of the track; dragging the
/// handle or pressing the track moves it.
/// </summary>
public sealed class Scrollbar : Selectable, IDragPressHandler, IBeginDragHandler, IDragHandler
{
    private float _value, _size = 0.2f;
    private int _steps;
    private Vector2 _grab;   // where in the handle the pointer holds it, from the handle's centre, in track units

    public RectNode? Handle { get; set; }

    public ScrollbarDirection Direction { get; set; } = ScrollbarDirection.LeftToRight;

    public Signal<float> OnValueChanged { get; } = new();

    public float Value
    {
        get
        {
            float v = Math.Clamp(_value, 0, 1);
            // With 5 steps the stops are quarters: 0.6 gives 2.4, rounds to 2 and reads as 0.5.
            // One step would divide by zero, hence the test for more than 1.
            return _steps > 1 ? MathF.Round(v * (_steps - 1)) / (_steps - 1) : v;
        }
        set => Set(value, notify: true);
    }

    /// <summary>The handle's share of the track, 0..1.</summary>
    public float Size
    {
        get => _size;
        set { _size = Math.Clamp(value, 0, 1); UpdateVisuals(); }
    }

    /// <summary>Positions the value snaps to; 0 or 1 for none.</summary>
    public int Steps
    {
        get => _steps;
        set { _steps = Math.Max(0, value); Set(_value, notify: true); UpdateVisuals(); }
    }

    public void SetQuietly(float value) => Set(value, notify: false);

    private int Axis => Direction is ScrollbarDirection.BottomToTop or ScrollbarDirection.TopToBottom ? 1 : 0;

    private bool Reversed => Direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    public override void OnPointerPress(PointerEvent e)
    {
        base.OnPointerPress(e);
        if (!IsInteractable() || Handle is null || e.PressCamera is null) return;
        // Pressing the handle grabs it where it is held; pressing the track brings its centre to the pointer.
        _grab = Canvas.TryHitRect(Handle, e.Position, e.PressCamera, out _) && TryTrackPoint(e, out var p) ? p - HandleCentre() : Vector2.Zero;
        // A zero grab means the handle was not held off its centre, so it jumps to the pointer.
        // Any other grab leaves it still until the pointer drags.
        if (_grab == Vector2.Zero) FollowPointer(e);
    }

    public void OnDragPress(PointerEvent e) { }

    public void OnBeginDrag(PointerEvent e) { }

    public void OnDrag(PointerEvent e)
    {
        if (IsInteractable()) FollowPointer(e);
    }

    private void FollowPointer(PointerEvent e)
    {
        if (!TryTrackPoint(e, out var p)) return;
        var track = Track!;
        var r = track.Rect;
        int axis = Axis;
        float length = axis == 0 ? r.Width : r.Height;
        float room = length * (1 - _size);
        // A handle that fills the track has nowhere to go, and dividing by its room would fail.
        if (room <= 0) return;
        float centre = (axis == 0 ? p.X - _grab.X - r.XMin : p.Y - _grab.Y - r.YMin);
        // The centre travels from half a handle inside one end to half a handle inside the other.
        // On a track of 100 with size 0.2, a centre at 50 gives (50 - 10) / 80 = 0.5.
        float t = (centre - length * _size / 2) / room;
        Value = Reversed ? 1 - t : t;
    }

    private RectNode? Track => Handle?.Parent as RectNode;

    private bool TryTrackPoint(PointerEvent e, out Vector2 local)
    {
        local = default;
        return Track is { } track && e.PressCamera is { } camera && Canvas.TryScreenToLocal(track, e.Position, camera, out local);
    }

    private Vector2 HandleCentre()
    {
        var track = Track!.Rect;
        var h = Handle!;
        // Taken from the anchors that UpdateVisuals writes, so it is the centre of the snapped
        // position.
        var mid = (h.AnchorMin + h.AnchorMax) / 2;
        return new Vector2(track.XMin + track.Width * mid.X, track.YMin + track.Height * mid.Y);
    }

    private void Set(float value, bool notify)
    {
        float before = Value;
        _value = Math.Clamp(value, 0, 1);
        UpdateVisuals();
        // Compares snapped values, so a drag that stays within one step is silent. The handle has
        // already moved when listeners run.
        if (notify && Value != before) OnValueChanged.Fire(Value);
    }

    private void UpdateVisuals()
    {
        if (Handle is not { } handle) return;
        float v = Reversed ? 1 - Value : Value;
        // Position 0.5 with size 0.2 starts at 0.4, so the handle spans 0.4 to 0.6 of the track.
        float start = v * (1 - _size);
        Vector2 min = Vector2.Zero, max = Vector2.One;
        if (Axis == 0) { min.X = start; max.X = start + _size; }
        else { min.Y = start; max.Y = start + _size; }
        handle.AnchorMin = min;
        handle.AnchorMax = max;
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        UpdateVisuals();
    }
}
