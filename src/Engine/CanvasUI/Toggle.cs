namespace Engine.UI;

/// <summary>
/// An on/off switch: a click (or Enter while focused) flips <see cref="IsOn"/>; the
/// <see cref="Graphic"/> (the check mark) is shown only while on. In a <see cref="ToggleGroup"/>
/// turning one on turns the others off, and the last one on cannot be turned off unless the
/// group allows it.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public readonly ValueEvent<bool> OnValueChanged = new();

    /// <summary>The check mark, shown only while the toggle is on.</summary>
    public Graphic? Graphic { get; set; }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            if (IsAlive && Node.ActiveInHierarchy && Enabled) _group?.Register(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>Changes the state without raising <see cref="OnValueChanged"/> (the group still keeps one on).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) { Sync(); return; }
        if (!value && _group is { AllowSwitchOff: false } g && g.IsLastOn(this) && IsActiveAndEnabled) return;
        _isOn = value;
        Sync();
        if (value && _group != null && IsActiveAndEnabled) _group.NotifyOn(this, notify);
        if (notify) OnValueChanged.Invoke(value);
    }

    internal void ForceOff(bool notify)
    {
        if (!_isOn) return;
        _isOn = false;
        Sync();
        if (notify) OnValueChanged.Invoke(false);
    }

    private void Sync()
    {
        if (Graphic is { IsAlive: true } g) g.Enabled = _isOn;
    }

    public void OnPointerClick(PointerEventData e) => Flip();

    protected internal override void OnSubmit() => Flip();

    private void Flip()
    {
        if (IsInteractable() && IsActiveAndEnabled) IsOn = !_isOn;
    }

    protected override void Start() => Sync();

    protected override void OnEnable()
    {
        _group?.Register(this);
        Sync();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _group?.Unregister(this);
    }
}
