using System.Numerics;
using Velmora.Engine.Input;

namespace Velmora.Engine.UI;

/// <summary>
/// Routes a frame's input to the UI. Pointer events go to the topmost raycast target and bubble up to the first
/// object handling that kind; a press that moves past <see cref="DragThreshold"/> becomes a drag of the first
/// drag handler above the target and no longer clicks. Keys go to the selected object; Enter/Space submit it or
/// the default button, else raise <see cref="Submit"/>; Tab/Down and Shift+Tab/Up move the keyboard focus (drawn as a ring) between the selectables that
/// can be reached by the pointer, top to bottom; Escape presses the shown cancel button or else raises <see cref="Cancel"/>; 1-4 raise <see cref="DigitPressed"/>.
/// </summary>
public static class EventSystem
{
    private static readonly PointerEventData Pointer = new();
    private static readonly BaseEventData KeyData = new();
    private static readonly List<GameObject> HoverChain = new();
    private static readonly List<GameObject> NewHoverChain = new();
    private static readonly List<Button> DefaultButtons = new();
    private static readonly List<Button> CancelButtons = new();

    private static bool pressed;
    private static bool dragging;
    private static bool eligibleForClick;
    private static IPointerUpHandler? upHandler;
    private static IPointerClickHandler? clickHandler;
    private static GameObject? dragObject;
    private static GameObject? selected;
    private static bool keyboardFocus;
    private static readonly List<Selectable> Reachable = new();

    /// <summary>Distance in window pixels a press must move before it becomes a drag.</summary>
    public static float DragThreshold { get; set; } = 10f;

    /// <summary>Escape pressed and not consumed by the selected object (screens go back on it).</summary>
    public static event Action? Cancel;

    /// <summary>Enter or Space pressed with neither a selected object nor a default button to take it (the chat's tap).</summary>
    public static event Action? Submit;

    /// <summary>A digit key 1-4 pressed while no text field is being edited (answer shortcuts).</summary>
    public static event Action<int>? DigitPressed;

    /// <summary>A function key that no selected element used (F2: the writer panel).</summary>
    public static event Action<Key>? FunctionKeyPressed;

    /// <summary>The object receiving keyboard input, or null.</summary>
    public static GameObject? CurrentSelectedGameObject
    {
        get
        {
            if (selected != null && (selected.IsDestroyed || !selected.ActiveInHierarchy)) SetSelectedGameObject(null);
            return selected;
        }
    }

    /// <summary>The selected object when the keys put the focus there (the one to draw a focus ring around), or null.</summary>
    public static GameObject? FocusRingObject => keyboardFocus ? CurrentSelectedGameObject : null;

    /// <summary>Colour of the keyboard focus ring.</summary>
    public static Color FocusRingColor { get; set; } = new(0.79f, 0.59f, 0.23f);

    /// <summary>Last pointer position seen, window pixels.</summary>
    public static Vector2 PointerPosition => Pointer.Position;

    /// <summary>Whether a drag is in progress.</summary>
    public static bool IsDragging => dragging;

    /// <summary>The button Enter/Space press when the selected object does not take them: the last registered one that can be used.</summary>
    public static Button? DefaultButton => LastShown(DefaultButtons);

    /// <summary>The last registered button that is shown and can be used; destroyed ones are dropped on the way.</summary>
    private static Button? LastShown(List<Button> buttons)
    {
        for (int i = buttons.Count - 1; i >= 0; i--)
        {
            var b = buttons[i];
            if (b.IsDestroyed) { buttons.RemoveAt(i); continue; }
            if (IsShown(b)) return b;
        }
        return null;
    }

    // Enabled and live: a scene still loading in the background already has its objects, but none of them is shown
    // (nor enabled) until the scene is activated.
    private static bool IsShown(Button b) => b.EnabledCalled && b.IsActiveAndEnabled && b.IsInteractable();

    public static void RegisterDefaultButton(Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        DefaultButtons.Remove(button);
        DefaultButtons.Add(button);
    }

    public static void UnregisterDefaultButton(Button button) => DefaultButtons.Remove(button);

    /// <summary>The button Escape presses: the last shown cancel button that can be used.</summary>
    public static Button? CancelButton => LastShown(CancelButtons);

    internal static void RegisterCancelButton(Button button)
    {
        CancelButtons.Remove(button);
        CancelButtons.Add(button);
    }

    internal static void UnregisterCancelButton(Button button) => CancelButtons.Remove(button);

    public static void SetSelectedGameObject(GameObject? obj)
    {
        if (ReferenceEquals(selected, obj)) return;
        var old = selected;
        selected = obj;
        if (old != null && !old.IsDestroyed)
            foreach (var h in old.GetComponents<IDeselectHandler>()) h.OnDeselect(KeyData);
        if (obj != null && ReferenceEquals(selected, obj))
            foreach (var h in obj.GetComponents<ISelectHandler>()) h.OnSelect(KeyData);
    }

    /// <summary>The topmost raycast target's object under a window point, or null.</summary>
    public static GameObject? RaycastObject(Vector2 windowPoint) => UiTree.Raycast(windowPoint)?.GameObject;

    /// <summary>The topmost raycast target under a window point, or null.</summary>
    public static Graphic? Raycast(Vector2 windowPoint) => UiTree.Raycast(windowPoint);

    /// <summary>Forgets pointer, selection and default buttons (scene changes, tests).</summary>
    public static void Reset()
    {
        pressed = dragging = eligibleForClick = false;
        upHandler = null;
        clickHandler = null;
        dragObject = null;
        selected = null;
        keyboardFocus = false;
        HoverChain.Clear();
        DefaultButtons.Clear();
        CancelButtons.Clear();
        Pointer.Dragging = false;
        Pointer.PointerPress = Pointer.PointerDrag = Pointer.PointerPressRaycast = Pointer.PointerCurrentRaycast = null;
    }

    internal static void Process(IReadOnlyList<InputEvent> events)
    {
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case InputEventKind.PointerDown: PointerDown(e.Position); break;
                case InputEventKind.PointerMove: PointerMove(e.Position); break;
                case InputEventKind.PointerUp: PointerUp(e.Position); break;
                case InputEventKind.Scroll: Scroll(e.Position, e.ScrollDelta); break;
                case InputEventKind.KeyDown: KeyDown(e); break;
                case InputEventKind.Text: TextInput(e.Char); break;
                default: break;
            }
        }
    }

    /// <summary>The first usable component of kind <typeparamref name="T"/> on the object or its ancestors.</summary>
    internal static T? FindHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            var h = FindOn<T>(t.GameObject);
            if (h != null) return h;
        }
        return null;
    }

    private static T? FindOn<T>(GameObject go) where T : class
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is T h && !c.IsDestroyed && c is not Behaviour { Enabled: false }) return h;
        }
        return null;
    }

    private static GameObject? ObjectOf(object? handler) => (handler as Component)?.GameObject;

    private static void PointerDown(Vector2 pos)
    {
        if (pressed) PointerUp(Pointer.Position);
        Pointer.Clear();
        Pointer.Position = pos;
        Pointer.PressPosition = pos;
        Pointer.Dragging = false;
        var target = RaycastObject(pos);
        Pointer.PointerPressRaycast = Pointer.PointerCurrentRaycast = target;
        UpdateHover(target);

        var selectable = FindSelectable(target);
        keyboardFocus = false;
        SetSelectedGameObject(selectable?.GameObject);

        var down = FindHandler<IPointerDownHandler>(target);
        clickHandler = FindHandler<IPointerClickHandler>(target);
        upHandler = FindHandler<IPointerUpHandler>(target);
        Pointer.PointerPress = ObjectOf(down) ?? ObjectOf(clickHandler);
        var drag = FindHandler<IDragHandler>(target);
        dragObject = ObjectOf(drag);
        Pointer.PointerDrag = null;
        pressed = true;
        dragging = false;
        eligibleForClick = true;
        if (dragObject != null) FindOn<IInitializePotentialDragHandler>(dragObject)?.OnInitializePotentialDrag(Pointer);
        down?.OnPointerDown(Pointer);
    }

    private static Selectable? FindSelectable(GameObject? target)
    {
        for (var t = target?.Transform; t != null; t = t.Parent)
        {
            var s = FindOn<Selectable>(t.GameObject);
            if (s != null) return s.IsInteractable() ? s : null;
        }
        return null;
    }

    private static void PointerMove(Vector2 pos)
    {
        Pointer.Clear();
        Pointer.Delta = pos - Pointer.Position;
        Pointer.Position = pos;
        if (pressed)
        {
            if (!dragging && dragObject != null && Vector2.Distance(pos, Pointer.PressPosition) >= DragThreshold)
            {
                dragging = true;
                Pointer.Dragging = true;
                Pointer.PointerDrag = dragObject;
                if (!ReferenceEquals(ObjectOf(clickHandler), dragObject))
                {
                    // The press turned into a drag of something else (a button inside a scroll view): no click.
                    eligibleForClick = false;
                    if (upHandler != null && !ReferenceEquals(ObjectOf(upHandler), dragObject))
                    {
                        upHandler.OnPointerUp(Pointer);
                        upHandler = null;
                    }
                    Pointer.PointerPress = null;
                }
                FindOn<IBeginDragHandler>(dragObject)?.OnBeginDrag(Pointer);
            }
            if (dragging && dragObject != null) FindOn<IDragHandler>(dragObject)?.OnDrag(Pointer);
        }
        if (!dragging)
        {
            var target = RaycastObject(pos);
            Pointer.PointerCurrentRaycast = target;
            UpdateHover(target);
        }
    }

    private static void PointerUp(Vector2 pos)
    {
        if (!pressed) return;
        if (pos != Pointer.Position) PointerMove(pos);
        Pointer.Clear();
        Pointer.Position = pos;
        var target = RaycastObject(pos);
        Pointer.PointerCurrentRaycast = target;
        if (dragging && dragObject != null) FindOn<IEndDragHandler>(dragObject)?.OnEndDrag(Pointer);
        upHandler?.OnPointerUp(Pointer);
        if (eligibleForClick && clickHandler != null && ReferenceEquals(FindHandler<IPointerClickHandler>(target), clickHandler))
            clickHandler.OnPointerClick(Pointer);
        pressed = dragging = eligibleForClick = false;
        Pointer.Dragging = false;
        upHandler = null;
        clickHandler = null;
        dragObject = null;
        Pointer.PointerPress = Pointer.PointerDrag = null;
        UpdateHover(target);
    }

    private static void Scroll(Vector2 pos, Vector2 delta)
    {
        Pointer.Clear();
        Pointer.Position = pos;
        Pointer.ScrollDelta = delta;
        var target = RaycastObject(pos);
        Pointer.PointerCurrentRaycast = target;
        FindHandler<IScrollHandler>(target)?.OnScroll(Pointer);
    }

    private static void UpdateHover(GameObject? target)
    {
        NewHoverChain.Clear();
        for (var t = target?.Transform; t != null; t = t.Parent) NewHoverChain.Add(t.GameObject);
        for (int i = 0; i < HoverChain.Count; i++)
        {
            var old = HoverChain[i];
            if (NewHoverChain.Contains(old) || old.IsDestroyed) continue;
            var comps = old.Components;
            for (int c = 0; c < comps.Count; c++)
                if (comps[c] is IPointerExitHandler h) h.OnPointerExit(Pointer);
        }
        for (int i = 0; i < NewHoverChain.Count; i++)
        {
            var now = NewHoverChain[i];
            if (HoverChain.Contains(now)) continue;
            var comps = now.Components;
            for (int c = 0; c < comps.Count; c++)
                if (comps[c] is IPointerEnterHandler h && !comps[c].IsDestroyed) h.OnPointerEnter(Pointer);
        }
        HoverChain.Clear();
        HoverChain.AddRange(NewHoverChain);
    }

    private static void KeyDown(in InputEvent e)
    {
        var sel = CurrentSelectedGameObject;
        KeyData.ResetUsed();
        if (sel != null && FindOn<IKeyboardInputHandler>(sel) is { } keyboard && keyboard.OnKey(e)) return;
        switch (e.Key)
        {
            case Key.Enter:
            case Key.Space:
                {
                    var submit = sel != null ? FindOn<ISubmitHandler>(sel) : null;
                    if (submit != null) submit.OnSubmit(KeyData);
                    else if (DefaultButton is { } button) button.OnSubmit(KeyData);
                    else Submit?.Invoke();
                    break;
                }
            case Key.Tab: MoveFocus(e.Shift ? -1 : 1); break;
            case Key.Down: MoveFocus(1); break;
            case Key.Up: MoveFocus(-1); break;
            case Key.Escape:
                // Cancel bubbles, so an open list closes whichever of its items is selected.
                if (sel != null) FindHandler<ICancelHandler>(sel)?.OnCancel(KeyData);
                if (KeyData.Used) break;
                if (CancelButton is { } back) back.OnSubmit(KeyData);
                else Cancel?.Invoke();
                break;
            case Key.Digit1: DigitPressed?.Invoke(1); break;
            case Key.Digit2: DigitPressed?.Invoke(2); break;
            case Key.Digit3: DigitPressed?.Invoke(3); break;
            case Key.Digit4: DigitPressed?.Invoke(4); break;
            case Key.F2: FunctionKeyPressed?.Invoke(e.Key); break;
            default: break;
        }
    }

    /// <summary>
    /// Moves the keyboard focus to the next (or previous) reachable selectable, wrapping around; with none focused yet
    /// the first (or last) one. Reachable: usable, and the topmost thing under its centre, so controls behind an open
    /// panel are skipped.
    /// </summary>
    public static void MoveFocus(int step)
    {
        CollectReachable();
        if (Reachable.Count == 0) return;
        var current = CurrentSelectedGameObject;
        int at = -1;
        for (int i = 0; i < Reachable.Count; i++)
            if (ReferenceEquals(Reachable[i].GameObject, current)) at = i;
        int next = at < 0 ? (step > 0 ? 0 : Reachable.Count - 1) : ((at + step) % Reachable.Count + Reachable.Count) % Reachable.Count;
        var target = Reachable[next].GameObject;
        Reachable.Clear();
        keyboardFocus = true;
        SetSelectedGameObject(target);
    }

    private static void CollectReachable()
    {
        Reachable.Clear();
        var shown = Selectable.Shown;
        for (int i = 0; i < shown.Count; i++)
        {
            var s = shown[i];
            if (s.IsDestroyed || !s.GameObject.IsLive || !s.IsActiveAndEnabled || !s.IsInteractable()) continue;
            if (s.GameObject.Transform is not RectTransform rt) continue;
            var canvas = rt.GameObject.GetComponentInParent<Canvas>();
            if (canvas == null) continue;
            var window = canvas.CanvasToWindow(rt.WorldRect);
            if (window.Width <= 0 || window.Height <= 0) continue;
            var centre = new Vector2(window.X + window.Width / 2, window.Y + window.Height / 2);
            var hit = RaycastObject(centre);
            if (hit == null || !IsSelfOrBelow(hit.Transform, rt)) continue;
            Reachable.Add(s);
        }
        // Reading order in the window: rows top to bottom, then left to right.
        Reachable.Sort(static (a, b) =>
        {
            var ra = WindowRect(a);
            var rb = WindowRect(b);
            if (Math.Abs(ra.Y - rb.Y) > Math.Min(ra.Height, rb.Height) / 2) return ra.Y.CompareTo(rb.Y);
            return ra.X.CompareTo(rb.X);
        });
    }

    private static Rect WindowRect(Selectable s)
    {
        var rt = (RectTransform)s.GameObject.Transform;
        return rt.GameObject.GetComponentInParent<Canvas>()!.CanvasToWindow(rt.WorldRect);
    }

    private static bool IsSelfOrBelow(Transform? t, Transform ancestor)
    {
        for (; t != null; t = t.Parent)
            if (ReferenceEquals(t, ancestor)) return true;
        return false;
    }

    private static void TextInput(int codePoint)
    {
        var sel = CurrentSelectedGameObject;
        if (sel != null && FindOn<IKeyboardInputHandler>(sel) is { } keyboard) keyboard.OnText(codePoint);
    }
}
