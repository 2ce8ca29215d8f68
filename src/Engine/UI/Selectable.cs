namespace Engine.UI;

public enum ControlState { Normal, Hover, Pressed, Disabled }

/// <summary>The tint of each visual state, and how fast a control fades between them.</summary>
public readonly record struct StateTints(Color Normal, Color Hover, Color Pressed, Color Disabled, float Multiplier, float FadeSeconds)
{
    public static StateTints Default => new(
        Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f), new Color(0.78f, 0.78f, 0.78f, 0.5f), 1f, 0.1f);
}

/// <summary>
/// The base of the controls: it can be made non-interactable, follows the pointer through the
/// normal, highlighted (pointer over it), pressed and disabled states and shows each state by
/// tinting its target graphic.
/// </summary>
public class Selectable : Behaviour, IEnterHandler, IExitHandler, IPressHandler, IReleaseHandler
{
    private bool _interactable = true;
    private bool _pointerInside;   // between enter and exit
    private bool _pointerDown;     // between press and release
    private ControlState _shown = (ControlState)(-1);   // the state the tint shows; none before the first

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) _pointerDown = false;
            Refresh(instant: false);
        }
    }

    /// <summary>The graphic the states tint; the first graphic on the object when not set.</summary>
    public Graphic? TintTarget { get; set; }

    /// <summary>Whether the states show as the target graphic's tint.</summary>
    public bool TintsStates { get; set; } = true;

    public StateTints Colors { get; set; } = StateTints.Default;

    // One state at a time, for templates and scripts.
    public Color NormalTint { get => Colors.Normal; set => Colors = Colors with { Normal = value }; }
    public Color HoverTint { get => Colors.Hover; set => Colors = Colors with { Hover = value }; }
    public Color PressedTint { get => Colors.Pressed; set => Colors = Colors with { Pressed = value }; }
    public Color DisabledTint { get => Colors.Disabled; set => Colors = Colors with { Disabled = value }; }
    public float TintFadeSeconds { get => Colors.FadeSeconds; set => Colors = Colors with { FadeSeconds = value }; }

    public ControlState CurrentState =>
        !IsInteractable() ? ControlState.Disabled
        : _pointerDown ? ControlState.Pressed
        : _pointerInside ? ControlState.Hover
        : ControlState.Normal;

    public bool IsPointerInside => _pointerInside;

    public bool IsPointerDown => _pointerDown;

    /// <summary>Interactable and enabled on an active object.</summary>
    public virtual bool IsInteractable() => _interactable && IsActiveAndEnabled;

    public virtual void OnPointerEnter(PointerEvent e)
    {
        _pointerInside = true;
        Refresh(instant: false);
    }

    public virtual void OnPointerExit(PointerEvent e)
    {
        _pointerInside = false;
        Refresh(instant: false);
    }

    public virtual void OnPointerPress(PointerEvent e)
    {
        if (!IsInteractable()) return;
        _pointerDown = true;
        Refresh(instant: false);
    }

    public virtual void OnPointerRelease(PointerEvent e)
    {
        _pointerDown = false;
        Refresh(instant: false);
    }

    protected internal override void OnCreated() => TintTarget ??= GetComponent<Graphic>();

    protected internal override void OnEnabled() => Refresh(instant: true);

    protected internal override void OnDisabled()
    {
        _pointerDown = false;
        _pointerInside = false;
        _shown = (ControlState)(-1);
        if (TintsStates && TintTarget is { IsDestroyed: false } g)
            g.FadeTint(Color.White, 0, true, true);
    }

    /// <summary>Shows the current state on the target graphic.</summary>
    protected void Refresh(bool instant)
    {
        var state = CurrentState;
        if (state == _shown && !instant) return;
        _shown = state;
        // The graphic may have been added after the control.
        TintTarget ??= GetComponent<Graphic>();
        if (!TintsStates || TintTarget is not { IsDestroyed: false } g) return;
        var c = Colors;
        var tint = state switch
        {
            ControlState.Hover => c.Hover,
            ControlState.Pressed => c.Pressed,
            ControlState.Disabled => c.Disabled,
            _ => c.Normal,
        } * c.Multiplier;
        g.FadeTint(tint, instant ? 0 : c.FadeSeconds, true, true);
    }
}

/// <summary>A control that reports clicks.</summary>
public sealed class Button : Selectable, IClickHandler
{
    public Signal OnClick { get; } = new();

    public void OnPointerClick(PointerEvent e)
    {
        if (!IsInteractable()) return;
        OnClick.Fire();
    }
}
