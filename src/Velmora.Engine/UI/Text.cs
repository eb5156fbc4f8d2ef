using Velmora.Engine.Rendering;

namespace Velmora.Engine.UI;

/// <summary>What happens to lines below the rect.</summary>
public enum TextOverflow { Overflow, Truncate }

/// <summary>
/// A block of text laid out in its rect (wrapping, alignment, line spacing, best fit). The layout is cached while
/// the string, the settings and the rect size stay the same.
/// </summary>
public class Text : Graphic, ITextSource, ILayoutElement
{
    [NonSerialized]
    private readonly TextLayout layout = new();
    [NonSerialized]
    private readonly TextLayout preferred = new();
    private string value = "";

    public Text() => Color = Color.Black;

    private float fontSize = 32;
    private bool wrap = true;
    private float lineSpacing = 1f;

    /// <summary>The string shown (null is stored as empty).</summary>
    public string Value
    {
        get => value;
        set
        {
            value ??= "";
            if (string.Equals(this.value, value, StringComparison.Ordinal)) return;
            this.value = value;
            UiLayout.MarkInputsChanged(this);
        }
    }

    string ITextSource.Text => value;

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get => fontSize; set { if (fontSize != value) { fontSize = value; UiLayout.MarkInputsChanged(this); } } }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Wrap lines at the rect's width (otherwise lines run past it).</summary>
    public bool Wrap { get => wrap; set { if (wrap != value) { wrap = value; UiLayout.MarkInputsChanged(this); } } }

    public float LineSpacing { get => lineSpacing; set { if (lineSpacing != value) { lineSpacing = value; UiLayout.MarkInputsChanged(this); } } }

    /// <summary>Use the largest size in MinSize..MaxSize whose layout fits the rect.</summary>
    public bool BestFit { get; set; }
    public int MinSize { get; set; } = 10;
    public int MaxSize { get; set; } = 40;

    public TextOverflow VerticalOverflow { get; set; } = TextOverflow.Overflow;

    /// <summary>The layout at the current rect size with the given metrics (the last frame's fonts by default).</summary>
    public TextLayout GetLayout(IFontMetrics? fonts = null)
    {
        var size = RectTransform.Rect.Size;
        layout.Update(value, new TextLayoutSettings(FontSize, size.X, size.Y, Wrap, LineSpacing, BestFit, MinSize, MaxSize,
            VerticalOverflow == TextOverflow.Truncate), fonts ?? UiFrame.Fonts);
        return layout;
    }

    /// <summary>Width of the text on one line per explicit line break, at <see cref="FontSize"/>.</summary>
    public float PreferredWidth => TextLayout.MeasureUnwrapped(value, FontSize, UiFrame.Fonts);

    /// <summary>Height of the text wrapped at the current width, at <see cref="FontSize"/>.</summary>
    public float PreferredHeight
    {
        get
        {
            var size = RectTransform.Rect.Size;
            preferred.Update(value, new TextLayoutSettings(FontSize, size.X, float.PositiveInfinity, Wrap, LineSpacing), UiFrame.Fonts);
            return preferred.Height;
        }
    }

    protected override void OnPopulate(UiDrawContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (value.Length == 0) return;
        var color = DrawColor(context);
        if (color.A <= 0) return;
        var l = GetLayout(context.Fonts);
        if (l.Lines.Count == 0) return;
        var rt = RectTransform;
        var world = rt.WorldRect;
        var s = rt.LossyScale;
        var local = rt.Rect;
        int a = (int)Alignment;
        float hAlign = (a % 3) * 0.5f, vAlign = (a / 3) * 0.5f;
        float top = (local.Height - l.Height) * vAlign;
        float fontPx = l.FontSize * s.Y * context.Scale;
        var lines = l.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            float x = world.X + (local.Width - line.Width) * hAlign * s.X;
            float yTop = world.YMax - (top + i * l.LineAdvance) * s.Y;
            float h = l.LineHeight * s.Y;
            var bounds = context.ToWindow(new Rect(x, yTop - h, line.Width * s.X, h));
            if (context.IsCulled(bounds)) continue;
            context.Add(new DrawCommand
            {
                Kind = DrawKind.TextRun,
                Bounds = bounds,
                Color = color,
                Text = line.Text,
                FontSize = fontPx,
                Source = this,
            });
        }
    }

    float ILayoutElement.MinWidth => 0;
    float ILayoutElement.FlexibleWidth => -1;
    float ILayoutElement.MinHeight => 0;
    float ILayoutElement.FlexibleHeight => -1;
    int ILayoutElement.LayoutPriority => 0;
}
