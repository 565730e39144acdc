using Brenmark.Events;
using Brenmark.EventSystems;
using Brenmark.Scenes;

namespace Brenmark.UI;

/// <summary>
/// An on/off control: a click flips it, its check graphic shows while on, and a group keeps at most one of
/// its toggles on.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>The check mark (shown while on).</summary>
    public Graphic? Graphic { get; set; }

    /// <summary>Listeners run with the new value whenever it changes.</summary>
    [TemplateIgnore]
    public EventList<bool> onValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            _group?.Unregister(this);
            _group = value;
            if (value is null) return;
            value.Register(this);
            if (_isOn && IsActiveAndEnabled) value.NotifyToggleOn(this, true);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    // the group switching this one off because another came on: no switch-off rule applies
    internal void ForceOff() => Apply(false, true);
    internal void ForceOffWithoutNotify() => Apply(false, false);

    protected override void OnEnable()
    {
        base.OnEnable();
        _group?.Register(this);
        if (_isOn) _group?.NotifyToggleOn(this, false);
        ShowCheck();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _group?.Unregister(this);
    }

    protected override void Start() => ShowCheck();

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // a group that must keep one on does not let its active toggle switch off
        if (!value && _group is { AllowSwitchOff: false } g && IsActiveAndEnabled && !g.AnyOtherOn(this)) return;
        Apply(value, notify);
    }

    private void Apply(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (value && _group is not null && IsActiveAndEnabled) _group.NotifyToggleOn(this, notify);
        ShowCheck();
        if (notify) onValueChanged.Invoke(value);
    }

    private void ShowCheck()
    {
        if (Graphic is not null) Graphic.Enabled = _isOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        Flip();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Flip();

    private void Flip()
    {
        if (!IsInteractable()) return;
        IsOn = !IsOn;
    }
}
