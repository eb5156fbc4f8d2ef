namespace Velmora.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

public enum SelectableTransition { None, ColorTint }

/// <summary>
/// Base of the interactive controls: the interactable flag (also gated by canvas groups above) and a colour tint
/// of the target graphic for each state. Tab and the arrow keys move the keyboard focus between the shown ones
/// (see <see cref="EventSystem"/>).
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private Graphic? targetGraphic;
    [NonSerialized]
    private bool pointerInside, pointerDown, hasSelection;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by state; defaults to a graphic on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            if (targetGraphic == null || targetGraphic.IsDestroyed)
            {
                targetGraphic = null;
                var own = GameObject.GetComponent<Graphic>();
                if (own != null) TargetGraphic = own;
            }
            return targetGraphic;
        }
        set
        {
            if (targetGraphic != null && targetGraphic.TintSource == this) targetGraphic.TintSource = null;
            targetGraphic = value;
            if (value != null) value.TintSource = this;
        }
    }

    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;
    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color SelectedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    public float ColorMultiplier { get; set; } = 1f;

    /// <summary>Interactable, enabled and not switched off by a canvas group above.</summary>
    public bool IsInteractable() => Interactable && Enabled && !IsDestroyed && CanvasGroup.AllowsInteraction(GameObject);

    public bool IsPressed => pointerDown && pointerInside;

    public SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (pointerDown && pointerInside) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    internal Color CurrentTint
    {
        get
        {
            if (Transition == SelectableTransition.None) return Color.White;
            var c = CurrentSelectionState switch
            {
                SelectionState.Disabled => DisabledColor,
                SelectionState.Pressed => PressedColor,
                SelectionState.Selected => SelectedColor,
                SelectionState.Highlighted => HighlightedColor,
                _ => NormalColor,
            };
            return new Color(Math.Min(c.R * ColorMultiplier, 1), Math.Min(c.G * ColorMultiplier, 1), Math.Min(c.B * ColorMultiplier, 1), Math.Min(c.A * ColorMultiplier, 1));
        }
    }

    /// <summary>Makes this the object receiving keyboard input.</summary>
    public void Select() => EventSystem.SetSelectedGameObject(GameObject);

    /// <summary>Selectables enabled in live objects, in the order they were shown (keyboard navigation walks them).</summary>
    internal static readonly List<Selectable> Shown = new();

    protected internal override void Awake() => _ = TargetGraphic;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (!Shown.Contains(this)) Shown.Add(this);
    }

    protected internal override void OnDisable()
    {
        Shown.Remove(this);
        pointerDown = pointerInside = false;
        if (ReferenceEquals(EventSystem.CurrentSelectedGameObject, GameObject)) EventSystem.SetSelectedGameObject(null);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable()) pointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData) => pointerDown = false;
    public virtual void OnPointerEnter(PointerEventData eventData) => pointerInside = true;
    public virtual void OnPointerExit(PointerEventData eventData) => pointerInside = false;
    public virtual void OnSelect(BaseEventData eventData) => hasSelection = true;
    public virtual void OnDeselect(BaseEventData eventData) => hasSelection = false;
}

/// <summary>A push button: <see cref="OnClick"/> on a click or a submit (Enter/Space while selected or default).</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UiEvent OnClick { get; } = new();

    /// <summary>Registers this button as the one Enter/Space press when nothing selected takes them.</summary>
    public bool IsDefault
    {
        get => isDefault;
        set
        {
            isDefault = value;
            if (value) EventSystem.RegisterDefaultButton(this);
            else EventSystem.UnregisterDefaultButton(this);
        }
    }

    /// <summary>
    /// Escape presses this button while it is shown: a panel's close or back button. When several are shown, the one
    /// shown last (the panel on top) takes it.
    /// </summary>
    public bool IsCancel
    {
        get => isCancel;
        set
        {
            isCancel = value;
            if (value && IsActiveAndEnabled) EventSystem.RegisterCancelButton(this);
            else if (!value) EventSystem.UnregisterCancelButton(this);
        }
    }

    private bool isDefault;
    private bool isCancel;

    /// <summary>Runs when the button is shown: a cancel button goes on top of the ones shown before it.</summary>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (isCancel) EventSystem.RegisterCancelButton(this);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (isCancel) EventSystem.UnregisterCancelButton(this);
    }

    public virtual void OnPointerClick(PointerEventData eventData) => Press();

    public virtual void OnSubmit(BaseEventData eventData) => Press();

    private void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
