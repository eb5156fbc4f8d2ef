/*
 * Holds an editable string and a caret, and turns the key and text events that EventSystem passes
 * to the selected object into edits. Being selected, clicked or submitted starts editing;
 * deselection, disabling, Enter or Escape ends it, and the last two leave the object selected but
 * no longer focused. Typing and paste go through Insert, which filters characters, and text
 * changes end in SetText, which applies the limit, refreshes the label and raises OnValueChanged.
 * The caret is drawn separately, over the children, from the label's own layout.
 */
using System.Globalization;
using System.Text;
using Velmora.Engine.Input;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.UI;

public enum ContentType { Standard, IntegerNumber, DecimalNumber }

public enum LineType { SingleLine, MultiLineNewline }

/// <summary>Decides the character actually inserted at an index ('\0' rejects it).</summary>
public delegate char OnValidateInput(string text, int charIndex, char addedChar);

/// <summary>
/// Text entry: focused when selected, edited with typing, Backspace/Delete, Left/Right/Home/End and paste, ended
/// by Enter (submit), Escape or a click elsewhere. There is no selection: copy and cut take the whole text.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, ISubmitHandler, IKeyboardInputHandler, IDrawAfterChildren
{
    /// <summary>
    /// Not null: SetText turns null into the empty string.
    /// </summary>
    private string text = "";
    [NonSerialized]
    private int caret;
    /// <summary>
    /// Separate from being selected: after Enter or Escape the object is still selected while this
    /// is false, and keys then fall through to EventSystem.
    /// </summary>
    [NonSerialized]
    private bool focused;
    /// <summary>
    /// Used while UiFrame.Input is null; static, so copy and paste work between fields.
    /// </summary>
    private static string fallbackClipboard = "";

    /// <summary>The control that shows the text.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public string Text
    {
        get => text;
        set => SetText(value, notify: true);
    }

    /// <summary>Most UTF-16 units the text may hold; 0 = no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>
    /// Checked only while inserting typed or pasted characters; assigning Text bypasses it and
    /// ValidateInput.
    /// </summary>
    public ContentType ContentType { get; set; } = ContentType.Standard;
    public LineType LineType { get; set; } = LineType.SingleLine;
    /// <summary>
    /// Blocks edits by key, typing and paste, but not assignments to Text; the caret still moves
    /// and copying still works.
    /// </summary>
    public bool ReadOnly { get; set; }
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f);
    /// <summary>Caret width in canvas units.</summary>
    public float CaretWidth { get; set; } = 3f;
    /// <summary>Caret blinks per second (0 = steady); every edit or caret move shows it again.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    /// <summary>
    /// Time of the last focus, key or typed character; the blink phase counts from here.
    /// </summary>
    [NonSerialized]
    private double blinkStart;

    /// <summary>Installed character filter; replaces the content-type rules when set.</summary>
    public OnValidateInput? ValidateInput { get; set; }

    public UiEvent<string> OnValueChanged { get; } = new();
    /// <summary>Editing ended (Enter, Escape, focus lost) with the final text.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();
    /// <summary>Enter pressed on a single-line field.</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    public bool IsFocused => focused;

    /// <summary>Caret index in UTF-16 units (never inside a surrogate pair).</summary>
    public int CaretPosition
    {
        get => caret;
        set => caret = SnapCaret(Math.Clamp(value, 0, text.Length));
    }

    public void SetTextWithoutNotify(string? value) => SetText(value, notify: false);

    /// <summary>
    /// Text, caret and label are all updated before the event, so a handler sees a consistent
    /// field. An equal value raises nothing, which also ends the recursion when a handler assigns
    /// the same text again.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = TruncateAt(value, CharacterLimit);
        if (value == text) { UpdateLabel(); return; }
        text = value;
        caret = Math.Min(caret, text.Length);
        UpdateLabel();
        if (notify) OnValueChanged.Invoke(text);
    }

    /// <summary>
    /// Cuts one unit earlier when the limit would split a surrogate pair: "ab" plus a pair, cut at
    /// 3, gives "ab".
    /// </summary>
    private static string TruncateAt(string s, int limit)
    {
        if (limit < s.Length && limit > 0 && char.IsHighSurrogate(s[limit - 1])) limit--;
        return s[..limit];
    }

    private void UpdateLabel()
    {
        if (TextComponent != null) TextComponent.Value = text;
        if (Placeholder != null) Placeholder.Enabled = text.Length == 0;
    }

    protected internal override void Start() => UpdateLabel();

    /// <summary>
    /// Starts editing with the caret at the end; does nothing on a field that is not interactable.
    /// </summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        if (!ReferenceEquals(EventSystem.CurrentSelectedGameObject, GameObject)) Select();
        // Selecting through EventSystem runs OnSelect, which re-enters this method, so editing may
        // already have begun by now.
        if (focused) return;
        focused = true;
        caret = text.Length;
        blinkStart = Time.UnscaledTimeAsDouble;
    }

    /// <summary>
    /// The flag is cleared before the event, so a handler that deselects or disables the field does
    /// not raise OnEndEdit a second time.
    /// </summary>
    public void DeactivateInputField()
    {
        if (!focused) return;
        focused = false;
        OnEndEdit.Invoke(text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    /// <summary>
    /// Needed when the field is still selected after Enter or Escape: EventSystem ignores selecting
    /// the same object again, so OnSelect would not run.
    /// </summary>
    public virtual void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    void ISubmitHandler.OnSubmit(BaseEventData eventData) => ActivateInputField();

    /// <summary>
    /// Returning true stops EventSystem from handling the key; false lets it go on to submit, focus
    /// movement or cancel.
    /// </summary>
    bool IKeyboardInputHandler.OnKey(in InputEvent key)
    {
        if (!focused) return false;
        blinkStart = Time.UnscaledTimeAsDouble;
        switch (key.Key)
        {
            case Key.Backspace:
                if (!ReadOnly && caret > 0)
                {
                    // Removes a whole surrogate pair: with "a" plus a pair and the caret at 3, two
                    // units go and the caret lands at 1.
                    int len = caret >= 2 && char.IsLowSurrogate(text[caret - 1]) && char.IsHighSurrogate(text[caret - 2]) ? 2 : 1;
                    caret -= len;
                    SetText(text.Remove(caret, len), notify: true);
                }
                return true;
            case Key.Delete:
                if (!ReadOnly && caret < text.Length)
                {
                    int len = caret + 1 < text.Length && char.IsHighSurrogate(text[caret]) && char.IsLowSurrogate(text[caret + 1]) ? 2 : 1;
                    SetText(text.Remove(caret, len), notify: true);
                }
                return true;
            case Key.Left:
                if (caret > 0) CaretPosition = caret - (caret >= 2 && char.IsLowSurrogate(text[caret - 1]) ? 2 : 1);
                return true;
            case Key.Right:
                // Must step over both units of a pair; a step of one would be snapped back by
                // CaretPosition and the caret would stick.
                if (caret < text.Length) CaretPosition = caret + (char.IsHighSurrogate(text[caret]) && caret + 1 < text.Length ? 2 : 1);
                return true;
            case Key.Home:
                caret = 0;
                return true;
            case Key.End:
                caret = text.Length;
                return true;
            case Key.Enter:
                // Ctrl+Enter skips this branch and so ends editing in a multi-line field.
                if (LineType == LineType.MultiLineNewline && !key.Ctrl)
                {
                    Insert("\n");
                    return true;
                }
                // OnEndEdit comes before OnSubmit, so OnSubmit passes on any text change an
                // OnEndEdit handler made.
                DeactivateInputField();
                OnSubmit.Invoke(text);
                return true;
            case Key.Escape:
                // The text is kept, not reverted. This Escape is consumed; the next one finds the
                // field unfocused and reaches EventSystem's cancel handling.
                DeactivateInputField();
                return true;
            case Key.V when key.Ctrl:
                Insert(Clipboard);
                return true;
            case Key.C when key.Ctrl:
                Clipboard = text;
                return true;
            case Key.X when key.Ctrl:
                Clipboard = text;
                if (!ReadOnly) { caret = 0; SetText("", notify: true); }
                return true;
            case Key.Tab:
                // Lets EventSystem move the focus; selecting another object then ends editing
                // through OnDeselect.
                return false;
            // Up and Down land here too, so they do not move the focus during editing.
            default:
                // Printable keys arrive as text events; keep them from triggering shortcuts.
                return true;
        }
    }

    void IKeyboardInputHandler.OnText(int codePoint)
    {
        if (!focused || codePoint < 0x20 || codePoint == 0x7F || codePoint > 0x10FFFF) return;
        blinkStart = Time.UnscaledTimeAsDouble;
        Insert(char.ConvertFromUtf32(codePoint));
    }

    private static string Clipboard
    {
        get => UiFrame.Input?.Clipboard ?? fallbackClipboard;
        set
        {
            if (UiFrame.Input != null) UiFrame.Input.Clipboard = value;
            else fallbackClipboard = value;
        }
    }

    /// <summary>Inserts at the caret what the limit and the filter allow, then notifies once.</summary>
    private void Insert(string input)
    {
        if (ReadOnly || string.IsNullOrEmpty(input)) return;
        // Edits a copy, so one paste raises OnValueChanged at most once.
        var sb = new StringBuilder(text);
        int at = caret;
        bool changed = false;
        for (int i = 0; i < input.Length; i++)
        {
            char c = input[i];
            if (char.IsHighSurrogate(c) && i + 1 < input.Length && char.IsLowSurrogate(input[i + 1]))
            {
                // A pair goes in whole or not at all; filters see characters, so pairs pass only Standard fields.
                if (ContentType != ContentType.Standard || ValidateInput != null) { i++; continue; }
                if (CharacterLimit > 0 && sb.Length + 2 > CharacterLimit) break;
                sb.Insert(at, input.Substring(i, 2));
                at += 2;
                i++;
                changed = true;
                continue;
            }
            if (char.IsSurrogate(c)) continue;
            // Pasted "\r\n" line ends thus become a single "\n".
            if (c == '\r') continue;
            if (c == '\n' && LineType == LineType.SingleLine) continue;
            if (c < 0x20 && c != '\n' && c != '\t') continue;
            // Keeps the part that fits: with a limit of 5 and "abc", pasting "defg" at the end
            // gives "abcde".
            if (CharacterLimit > 0 && sb.Length >= CharacterLimit) break;
            // The filter sees the characters already accepted from this input, so a second
            // separator within one paste is noticed.
            var current = sb.ToString();
            char accepted = ValidateInput != null ? ValidateInput(current, at, c) : Validate(current, at, c);
            if (accepted == '\0') continue;
            sb.Insert(at, accepted);
            at++;
            changed = true;
        }
        if (!changed) return;
        caret = at;
        SetText(sb.ToString(), notify: true);
        // A handler may have replaced the text, so the caret is put back after the insertion,
        // capped at the new length.
        caret = Math.Min(at, text.Length);
    }

    /// <summary>
    /// Returns the character to insert or '\0'. Nothing may go in front of a leading minus, and a
    /// minus is taken only at index 0. Decimal fields store a comma as the invariant separator, so
    /// typing "3,5" gives "3.5".
    /// </summary>
    private char Validate(string current, int index, char c)
    {
        switch (ContentType)
        {
            case ContentType.IntegerNumber:
                if (c is >= '0' and <= '9') return index == 0 && current.StartsWith('-') ? '\0' : c;
                if (c == '-' && index == 0 && !current.Contains('-', StringComparison.Ordinal)) return c;
                return '\0';
            case ContentType.DecimalNumber:
                if (c is >= '0' and <= '9') return index == 0 && current.StartsWith('-') ? '\0' : c;
                if (c == '-' && index == 0 && !current.Contains('-', StringComparison.Ordinal)) return c;
                string sep = CultureInfo.InvariantCulture.NumberFormat.NumberDecimalSeparator;
                if ((c == '.' || c == ',') && !current.Contains(sep, StringComparison.Ordinal) && !(index == 0 && current.StartsWith('-'))) return sep[0];
                return '\0';
            default:
                return c;
        }
    }

    private int SnapCaret(int index) =>
        index > 0 && index < text.Length && char.IsLowSurrogate(text[index]) && char.IsHighSurrogate(text[index - 1]) ? index - 1 : index;

    void IDrawAfterChildren.DrawAfterChildren(UiDrawContext context)
    {
        if (!focused || TextComponent == null || !TextComponent.IsActiveAndEnabled) return;
        // Visible for the first half of each period: at 0.85 blinks per second, about 0.59 s on
        // and 0.59 s off.
        if (CaretBlinkRate > 0 && (Time.UnscaledTimeAsDouble - blinkStart) * CaretBlinkRate % 1.0 >= 0.5) return;
        var label = TextComponent;
        var layout = label.GetLayout(context.Fonts);
        var rt = label.RectTransform;
        var local = rt.Rect;
        var world = rt.WorldRect;
        var s = rt.LossyScale;
        // Reads the alignment as rows of three: the remainder gives the column and the quotient
        // the row, so 5 means hAlign 1 and vAlign 0.5.
        int a = (int)label.Alignment;
        float hAlign = (a % 3) * 0.5f, vAlign = (a / 3) * 0.5f;
        int lineIndex = 0;
        float x;
        var lines = layout.Lines;
        if (lines.Count == 0)
        {
            x = local.Width * hAlign;
        }
        else
        {
            // Picks the last line starting at or before the caret, so a caret on a line boundary
            // shows on the later line.
            for (int i = 0; i < lines.Count; i++)
                if (caret >= lines[i].Start) lineIndex = i;
            var line = lines[lineIndex];
            int upTo = Math.Clamp(caret, line.Start, line.Start + line.Length);
            // Line indices from the label's layout are applied to the field's text, so the label
            // must show that text unchanged.
            x = (local.Width - line.Width) * hAlign + TextLayout.Measure(text, line.Start, upTo, layout.FontSize, context.Fonts);
        }
        float lineHeight = context.Fonts.LineHeight(layout.FontSize);
        float blockHeight = lines.Count == 0 ? lineHeight : layout.Height;
        float top = (local.Height - blockHeight) * vAlign + lineIndex * (lines.Count == 0 ? 0 : layout.LineAdvance);
        // The top offset counts down from the upper edge while canvas y goes up: YMax 100, top 10
        // and line height 20 at scale 1 give a caret from 70 to 90.
        var caretRect = new Rect(world.X + x * s.X, world.YMax - (top + lineHeight) * s.Y, CaretWidth * s.X, lineHeight * s.Y);
        var bounds = context.ToWindow(caretRect);
        if (context.IsCulled(bounds)) return;
        context.Add(new Rendering.DrawCommand
        {
            Kind = DrawKind.Rect,
            Bounds = bounds,
            Color = CaretColor with { A = CaretColor.A * context.Alpha },
            Source = this,
        });
    }
}
