namespace Quillmere.Engine;

/// <summary>An on/off control: a click flips it; its <see cref="graphic"/> (a check mark) shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public Toggle() => pressedOffset = 4f;

    public UIEvent<bool> onValueChanged { get; } = new();

    /// <summary>Shown while on, hidden while off.</summary>
    public Graphic? graphic { get; set; }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn) _group?.NotifyOn(this);
        }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    internal void SetIsOnFromGroup(bool value) => Set(value, true, fromGroup: true);

    private void Set(bool value, bool notify, bool fromGroup = false)
    {
        if (_isOn == value) return;
        // The last toggle of a group stays on unless the group allows none.
        if (!value && !fromGroup && _group != null && !_group.allowSwitchOff && !_group.ActiveToggles().Any(t => t != this)) return;
        _isOn = value;
        if (value && !fromGroup) _group?.NotifyOn(this);
        ShowGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (graphic != null && graphic) graphic.enabled = _isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ShowGraphic();
    }

    protected internal override void OnDestroy() => _group?.Unregister(this);

    public void OnPointerClick(PointerEventData eventData) => Press();

    /// <summary>Flips the toggle from code (as a tap would, click event included), if it is interactable.</summary>
    public void Press()
    {
        if (!IsInteractable()) return;
        Button.RaiseAnyClick(this);
        isOn = !isOn;
    }
}
