namespace Velmora.Engine.UI;

/// <summary>An on/off switch; in a <see cref="ToggleGroup"/> turning one on turns the others off.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool isOn;
    private ToggleGroup? group;

    public bool IsOn { get => isOn; set => Set(value, notify: true); }

    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Shown while on (the check mark); hidden while off.</summary>
    public Graphic? Graphic { get; set; }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (ReferenceEquals(group, value)) return;
            group?.Unregister(this);
            group = value;
            group?.Register(this);
            if (group != null && isOn) group.NotifyOn(this);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    internal void Set(bool value, bool notify)
    {
        group?.Register(this);
        if (isOn == value) { UpdateGraphic(); return; }
        // A group that must keep one toggle on refuses to turn the last one off.
        if (!value && group != null && !group.AllowSwitchOff && group.IsOnlyOn(this)) return;
        isOn = value;
        UpdateGraphic();
        if (value && group != null) group.NotifyOn(this);
        if (notify) OnValueChanged.Invoke(value);
    }

    private void UpdateGraphic()
    {
        if (Graphic != null && !Graphic.IsDestroyed) Graphic.Enabled = isOn;
    }

    protected internal override void Start() => UpdateGraphic();

    // Copies of a toggle (templates) carry the group reference but must join the group themselves.
    protected internal override void OnEnable()
    {
        base.OnEnable();
        group?.Register(this);
        if (group != null && isOn) group.NotifyOn(this);
    }

    protected internal override void OnDestroy() => group?.Unregister(this);

    public virtual void OnPointerClick(PointerEventData eventData) => Flip();

    public virtual void OnSubmit(BaseEventData eventData) => Flip();

    private void Flip()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public class ToggleGroup : Behaviour
{
    private readonly List<Toggle> toggles = new();

    public bool AllowSwitchOff { get; set; }

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal bool IsOnlyOn(Toggle t)
    {
        foreach (var other in toggles)
            if (other != t && other.IsOn && !other.IsDestroyed) return false;
        return t.IsOn;
    }

    internal void NotifyOn(Toggle on)
    {
        bool allow = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            foreach (var t in toggles.ToArray())
                if (t != on && t.IsOn) t.IsOn = false;
        }
        finally { AllowSwitchOff = allow; }
    }

    public bool AnyTogglesOn() => toggles.Exists(t => t.IsOn && !t.IsDestroyed);

    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.IsOn && !t.IsDestroyed);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool allow = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            foreach (var t in toggles.ToArray())
                t.Set(false, sendCallback);
        }
        finally { AllowSwitchOff = allow; }
    }
}
