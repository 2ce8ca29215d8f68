namespace Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

public enum SelectableTransition
{
    None,
    /// <summary>The target graphic's tint fades to the colour of each state.</summary>
    ColorTint,
}

/// <summary>The tint of each visual state, and how fast a control fades between them.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled, float ColorMultiplier, float FadeDuration)
{
    public static ColorBlock Default => new(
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
    private SelectionState _shown = (SelectionState)(-1);   // the state the tint shows; none before the first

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
    public Graphic? TargetGraphic { get; set; }

    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    // One state at a time, for templates and scripts.
    public Color NormalColor { get => Colors.Normal; set => Colors = Colors with { Normal = value }; }
    public Color HighlightedColor { get => Colors.Highlighted; set => Colors = Colors with { Highlighted = value }; }
    public Color PressedColor { get => Colors.Pressed; set => Colors = Colors with { Pressed = value }; }
    public Color DisabledColor { get => Colors.Disabled; set => Colors = Colors with { Disabled = value }; }
    public float FadeDuration { get => Colors.FadeDuration; set => Colors = Colors with { FadeDuration = value }; }

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pointerDown ? SelectionState.Pressed
        : _pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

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

    protected internal override void OnCreated() => TargetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnEnabled() => Refresh(instant: true);

    protected internal override void OnDisabled()
    {
        _pointerDown = false;
        _pointerInside = false;
        _shown = (SelectionState)(-1);
        if (Transition == SelectableTransition.ColorTint && TargetGraphic is { IsDestroyed: false } g)
            g.CrossFadeColor(Color.White, 0, true, true);
    }

    /// <summary>Shows the current state on the target graphic.</summary>
    protected void Refresh(bool instant)
    {
        var state = CurrentState;
        if (state == _shown && !instant) return;
        _shown = state;
        if (Transition != SelectableTransition.ColorTint || TargetGraphic is not { IsDestroyed: false } g) return;
        var c = Colors;
        var tint = state switch
        {
            SelectionState.Highlighted => c.Highlighted,
            SelectionState.Pressed => c.Pressed,
            SelectionState.Disabled => c.Disabled,
            _ => c.Normal,
        } * c.ColorMultiplier;
        g.CrossFadeColor(tint, instant ? 0 : c.FadeDuration, true, true);
    }
}

/// <summary>A control that reports clicks.</summary>
public sealed class Button : Selectable, IClickHandler
{
    public Signal OnClick { get; } = new();

    public void OnPointerClick(PointerEvent e)
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }
}
