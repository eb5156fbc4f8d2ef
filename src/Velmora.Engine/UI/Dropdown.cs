/*
 * Implements a drop-down selector: a caption that mirrors the chosen entry, and a list of entries
 * built from scratch each time it opens. Clicking or submitting leads to Show, which hangs a
 * temporary object tree under the root canvas; clicking an item runs Pick, which closes the tree
 * through Hide and then assigns Value. Value changes go through Set, which clamps, redraws the
 * caption and raises the event, while ClearOptions resets the index directly. The tree's root
 * carries a DropdownList that passes cancel events back to the owning Dropdown.
 */
using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.UI;

/// <summary>One entry of a drop-down list.</summary>
public sealed class OptionData
{
    public OptionData() { }
    public OptionData(string text, string? sprite = null) { Text = text; Sprite = sprite; }

    public string Text { get; set; } = "";
    /// <summary>Sprite asset name shown with the text, or null.</summary>
    public string? Sprite { get; set; }
}

/// <summary>
/// A closed caption showing the chosen option; clicking opens a list of the options over everything (its own
/// sorting canvas) that closes on a pick, a click outside it, or Escape.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>Sorting order of the open list's canvas: above ordinary canvases.</summary>
    public const int ListSortingOrder = 30000;

    private int value;
    /// <summary>
    /// Runtime-only root of the open list, kept out of serialization. Null means closed; Hide
    /// clears it.
    /// </summary>
    [NonSerialized]
    private GameObject? list;

    /// <summary>
    /// Editing this list directly leaves the caption as it was until RefreshShownValue runs;
    /// AddOptions and ClearOptions call it themselves. An open list keeps the rows it was built
    /// with.
    /// </summary>
    public List<OptionData> Options { get; set; } = new();

    /// <summary>Index of the chosen option.</summary>
    public int Value { get => value; set => Set(value, notify: true); }

    public UiEvent<int> OnValueChanged { get; } = new();

    /// <summary>Shows the chosen option's text.</summary>
    public Text? CaptionText { get; set; }
    /// <summary>Shows the chosen option's sprite.</summary>
    public Image? CaptionImage { get; set; }

    /// <summary>Height of one list item, canvas units.</summary>
    public float ItemHeight { get; set; } = 80;
    /// <summary>The list grows to at most this height and scrolls beyond it.</summary>
    public float MaxListHeight { get; set; } = 600;
    public float ItemFontSize { get; set; } = 36;
    public Color ListColor { get; set; } = Color.White;
    public Color ItemColor { get; set; } = Color.White;
    public Color ItemTextColor { get; set; } = Color.Black;
    public Color SelectedItemColor { get; set; } = new(0.85f, 0.9f, 1f);
    public float ListCornerRadius { get; set; }

    /// <summary>
    /// Also checks IsDestroyed, since the list lives under the root canvas and can be destroyed
    /// without Hide being called.
    /// </summary>
    public bool IsExpanded => list != null && !list.IsDestroyed;

    /// <summary>The open list's root (for tests and styling), or null while closed.</summary>
    public GameObject? ListObject => IsExpanded ? list : null;

    public void SetValueWithoutNotify(int v) => Set(v, notify: false);

    /// <summary>
    /// Clamps to the options present now, so fill Options before choosing: 3 set on an empty list
    /// becomes 0, and 7 with five options becomes 4. An unchanged index still redraws the caption,
    /// because the option behind it may have changed, but raises no event.
    /// </summary>
    private void Set(int v, bool notify)
    {
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        if (v == value) { RefreshShownValue(); return; }
        value = v;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(v);
    }

    /// <summary>
    /// An index outside Options shows empty text, and the image is disabled when there is no sprite
    /// to show.
    /// </summary>
    public void RefreshShownValue()
    {
        var option = value >= 0 && value < Options.Count ? Options[value] : null;
        if (CaptionText != null) CaptionText.Value = option?.Text ?? "";
        if (CaptionImage != null)
        {
            CaptionImage.Sprite = option?.Sprite;
            CaptionImage.Enabled = option?.Sprite != null;
        }
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        foreach (var t in texts) Options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options.AddRange(options);
        RefreshShownValue();
    }

    /// <summary>
    /// Resets the index without raising OnValueChanged.
    /// </summary>
    public void ClearOptions()
    {
        Options.Clear();
        value = 0;
        RefreshShownValue();
    }

    protected internal override void Start() => RefreshShownValue();

    protected internal override void OnDisable()
    {
        // The list is not a child of this object, so it would stay on screen if it were not closed
        // here.
        Hide();
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData eventData) => Show();

    public virtual void OnSubmit(BaseEventData eventData) => Show();

    /// <summary>
    /// Consumes the event only when there was a list to close; otherwise it stays unused, so the
    /// global cancel can still fire.
    /// </summary>
    public virtual void OnCancel(BaseEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!IsExpanded) return;
        Hide();
        eventData.Use();
    }

    /// <summary>Opens the list below the caption (above it when there is no room below).</summary>
    public void Show()
    {
        if (IsExpanded || !IsActiveAndEnabled || !IsInteractable() || Options.Count == 0) return;
        var rootCanvas = UiGeometry.RootCanvasOf(Transform);
        if (rootCanvas == null) return;

        list = new GameObject("Dropdown List");
        // Parenting to the root canvas and stretching over it lets the panel below be placed
        // directly in canvas coordinates.
        list.Transform.SetParent(rootCanvas.Transform);
        list.RectTransform.StretchToParent();
        var canvas = list.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = ListSortingOrder;
        list.AddComponent<DropdownList>().Owner = this;

        // Catches clicks outside the list.
        var blocker = Child(list, "Blocker");
        blocker.RectTransform.StretchToParent();
        // The invisible image gives the blocker an area to be hit; the panel is created after it
        // and so lies on top.
        blocker.AddComponent<Image>().Color = Color.Clear;
        blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        var own = RectTransform.WorldRect;
        // With 80-unit items, 3 options give 240 and 10 options give the 600 cap; the inner Max
        // keeps room for at least one item.
        float height = Math.Min(Options.Count * ItemHeight, Math.Max(ItemHeight, MaxListHeight));
        // Opens below if the list fits there, or if there is more room below than above. On a
        // 1920-high canvas with the caption at 500 to 580 and a height of 600, below would end at
        // -100 and 500 is less than 1340, so it opens above.
        bool below = own.YMin - height >= 0 || own.YMin > rootCanvas.Size.Y - own.YMax;
        var panel = Child(list, "Panel");
        var prt = panel.RectTransform;
        prt.AnchorMin = prt.AnchorMax = Vector2.Zero;
        // The pivot is the top-left corner, so opening upwards has to add the height to the
        // caption's top edge.
        prt.Pivot = new(0, 1);
        prt.SizeDelta = new(own.Width, height);
        prt.AnchoredPosition = below ? new(own.X, own.YMin) : new(own.X, own.YMax + height);
        var background = panel.AddComponent<Image>();
        background.Color = ListColor;
        background.CornerRadius = ListCornerRadius;
        panel.AddComponent<RectMask>();
        var scroll = panel.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;

        var content = Child(panel, "Content");
        var crt = content.RectTransform;
        crt.AnchorMin = new(0, 1);
        crt.AnchorMax = new(1, 1);
        crt.Pivot = new(0.5f, 1);
        crt.SizeDelta = new(0, Options.Count * ItemHeight);
        crt.AnchoredPosition = Vector2.Zero;
        scroll.Content = crt;

        for (int i = 0; i < Options.Count; i++)
        {
            var option = Options[i];
            var item = Child(content, "Item " + i);
            var irt = item.RectTransform;
            irt.AnchorMin = new(0, 1);
            irt.AnchorMax = new(1, 1);
            irt.Pivot = new(0.5f, 1);
            irt.SizeDelta = new(0, ItemHeight);
            irt.AnchoredPosition = new(0, -i * ItemHeight);
            item.AddComponent<Image>().Color = i == value ? SelectedItemColor : ItemColor;
            // A copy per iteration: the lambda would otherwise share the loop variable and every
            // item would pick Options.Count.
            int index = i;
            item.AddComponent<Button>().OnClick.AddListener(() => Pick(index));
            float textLeft = 20;
            if (option.Sprite != null)
            {
                var icon = Child(item, "Icon");
                var icrt = icon.RectTransform;
                icrt.AnchorMin = new(0, 0.5f);
                icrt.AnchorMax = new(0, 0.5f);
                icrt.Pivot = new(0, 0.5f);
                icrt.SizeDelta = new(ItemHeight * 0.7f, ItemHeight * 0.7f);
                icrt.AnchoredPosition = new(textLeft, 0);
                var img = icon.AddComponent<Image>();
                img.Sprite = option.Sprite;
                img.PreserveAspect = true;
                img.RaycastTarget = false;
                // Moves the text past the icon and a gap: 20 + 56 + 12 = 88 for an 80-unit item.
                textLeft += ItemHeight * 0.7f + 12;
            }
            var label = Child(item, "Text");
            label.RectTransform.StretchToParent();
            label.RectTransform.OffsetMin = new(textLeft, 0);
            label.RectTransform.OffsetMax = new(-20, 0);
            var text = label.AddComponent<Text>();
            text.Value = option.Text;
            text.FontSize = ItemFontSize;
            text.Color = ItemTextColor;
            text.Alignment = TextAnchor.MiddleLeft;
            text.Wrap = false;
            text.RaycastTarget = false;
        }
        // A list longer than its box opens scrolled to the chosen item.
        if (Options.Count * ItemHeight > height)
            crt.AnchoredPosition = new(0, Math.Clamp(value * ItemHeight, 0, Options.Count * ItemHeight - height));
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform);
        return go;
    }

    private void Pick(int index)
    {
        // Closes first, so OnValueChanged listeners already see the list as closed.
        Hide();
        Value = index;
    }

    /// <summary>Closes the list if open.</summary>
    public void Hide()
    {
        if (list == null) return;
        var l = list;
        // Cleared before deactivating, so anything that runs during deactivation finds IsExpanded
        // false and a nested Hide returns at once.
        list = null;
        l.SetActive(false);
        GameObject.Destroy(l);
    }
}

/// <summary>Root of an open drop-down list: Escape on any of its items closes it.</summary>
internal sealed class DropdownList : Behaviour, ICancelHandler
{
    public Dropdown? Owner { get; set; }

    /// <summary>
    /// Needed because the items sit under the list's root and not under the Dropdown, whose own
    /// OnCancel is therefore not among their ancestors.
    /// </summary>
    public void OnCancel(BaseEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (Owner == null || !Owner.IsExpanded) return;
        Owner.Hide();
        eventData.Use();
    }
}
