namespace Engine.UI;

/// <summary>An on/off control; a click flips it. In a group, turning one on turns the others off.</summary>
public sealed class Toggle : Selectable, IClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>Shown while on, faded out while off.</summary>
    public Graphic? Checkmark { get; set; }

    public Signal<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            if (value is not null && IsActiveAndEnabled) value.Register(this);
            if (value is not null && _isOn && IsActiveAndEnabled) value.NotifyOn(this);
        }
    }

    public void SetQuietly(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEvent e)
    {
        if (!IsInteractable()) return;
        IsOn = !IsOn;
    }

    internal void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // The last toggle on in a group that must keep one stays on.
        if (!value && _group is { AllowNoneOn: false } g && g.IsRegistered(this) && !g.AnyOtherOn(this)) return;
        _isOn = value;
        if (value && _group is not null && IsActiveAndEnabled) _group.NotifyOn(this);
        ShowCheckmark(instant: false);
        if (notify) OnValueChanged.Fire(value);
    }

    private void ShowCheckmark(bool instant) => Checkmark?.FadeAlpha(_isOn ? 1f : 0f, instant ? 0f : 0.1f, true);

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        _group?.Register(this);
        if (_isOn) _group?.NotifyOn(this);
        ShowCheckmark(instant: true);
    }

    protected internal override void OnDisabled()
    {
        _group?.Unregister(this);
        base.OnDisabled();
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();   // enabled toggles of the group

    public bool AllowNoneOn { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public bool AnyOn => _toggles.Exists(t => t.IsOn);

    public IEnumerable<Toggle> TogglesOn => _toggles.Where(t => t.IsOn);

    /// <summary>Turns every toggle off (even when switching off is not allowed).</summary>
    public void TurnAllOff()
    {
        bool allow = AllowNoneOn;
        AllowNoneOn = true;
        try { foreach (var t in _toggles.ToArray()) t.IsOn = false; }
        finally { AllowNoneOn = allow; }
    }

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal bool IsRegistered(Toggle t) => _toggles.Contains(t);

    internal bool AnyOtherOn(Toggle t) => _toggles.Exists(o => o != t && o.IsOn);

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (t == on || !t.IsOn) continue;
            bool allow = AllowNoneOn;
            AllowNoneOn = true;
            try { t.IsOn = false; }
            finally { AllowNoneOn = allow; }
        }
    }
}
