namespace Velmora.Engine.Rendering;

/// <summary>Where a block of text sits in its rect.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>What a text layout depends on besides the string and the metrics.</summary>
public readonly record struct TextLayoutSettings(
    float FontSize,
    float Width,
    float Height,
    bool Wrap = true,
    float LineSpacing = 1f,
    bool BestFit = false,
    int MinSize = 10,
    int MaxSize = 40,
    bool Truncate = false);

/// <summary>One laid-out line: a range of the source string, its width and its own string for drawing.</summary>
public readonly record struct TextLine(int Start, int Length, float Width, string Text);

/// <summary>
/// Backend-neutral line breaking. Latin breaks at spaces (a word longer than the line is broken between
/// characters); CJK, kana and fullwidth characters break between any two characters, except before closing
/// punctuation and after opening brackets. Surrogate pairs are measured as one code point and never split.
/// A layout is rebuilt only when its inputs change, so steady frames allocate nothing.
/// </summary>
public sealed class TextLayout
{
    private readonly List<TextLine> lines = new();
    private string? text;
    private TextLayoutSettings settings;
    private IFontMetrics? metrics;
    private float maxWidth;

    public IReadOnlyList<TextLine> Lines => lines;

    /// <summary>The size laid out: the requested size, or the best-fit result.</summary>
    public float FontSize { get; private set; }

    /// <summary>Height of one line at <see cref="FontSize"/>.</summary>
    public float LineHeight { get; private set; }

    /// <summary>Distance between the tops of consecutive lines.</summary>
    public float LineAdvance { get; private set; }

    /// <summary>Widest line.</summary>
    public float Width { get; private set; }

    /// <summary>Height of the whole block: one line height plus an advance per further line.</summary>
    public float Height => lines.Count == 0 ? 0 : LineHeight + (lines.Count - 1) * LineAdvance;

    /// <summary>Lays out again only when the string, the settings or the metrics changed; true when it did.</summary>
    public bool Update(string? source, in TextLayoutSettings layoutSettings, IFontMetrics fontMetrics)
    {
        ArgumentNullException.ThrowIfNull(fontMetrics);
        source ??= "";
        if (ReferenceEquals(metrics, fontMetrics) && settings == layoutSettings && text != null
            && (ReferenceEquals(text, source) || string.Equals(text, source, StringComparison.Ordinal)))
        {
            text = source;
            return false;
        }
        text = source;
        settings = layoutSettings;
        metrics = fontMetrics;
        Build();
        return true;
    }

    private void Build()
    {
        var s = settings;
        if (s.BestFit)
        {
            int lo = Math.Max(1, Math.Min(s.MinSize, s.MaxSize)), hi = Math.Max(s.MinSize, s.MaxSize), best = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                LayoutAt(mid);
                if (Fits()) { best = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
            LayoutAt(best);
        }
        else
        {
            LayoutAt(s.FontSize);
        }
        if (s.Truncate)
            while (lines.Count > 0 && Height > s.Height + 0.01f) lines.RemoveAt(lines.Count - 1);
        Width = 0;
        foreach (var l in lines) Width = Math.Max(Width, l.Width);
    }

    private bool Fits() => Height <= settings.Height + 0.01f && (settings.Wrap || Width <= settings.Width + 0.01f);

    private void LayoutAt(float size)
    {
        lines.Clear();
        FontSize = size;
        LineHeight = metrics!.LineHeight(size);
        LineAdvance = LineHeight * settings.LineSpacing;
        maxWidth = settings.Wrap && settings.Width > 0 ? settings.Width : float.PositiveInfinity;
        var t = text!;
        if (t.Length > 0)
        {
            int start = 0;
            while (true)
            {
                int nl = t.IndexOf('\n', start);
                int end = nl < 0 ? t.Length : nl;
                int paraEnd = end > start && t[end - 1] == '\r' ? end - 1 : end;
                LayoutParagraph(t, start, paraEnd, size);
                if (nl < 0) break;
                start = nl + 1;
            }
        }
        Width = 0;
        foreach (var l in lines) Width = Math.Max(Width, l.Width);
    }

    private void LayoutParagraph(string t, int start, int end, float size)
    {
        var m = metrics!;
        int lineStart = start, breakAt = -1, prev = -1;
        float width = 0;
        int i = start;
        while (i < end)
        {
            int cp = CodePointAt(t, i, end, out int len);
            if (i > lineStart && prev >= 0)
            {
                if (IsSpace(prev)) breakAt = i;
                else if ((IsWide(cp) || IsWide(prev)) && !NoBreakBefore(cp) && !NoBreakAfter(prev)) breakAt = i;
            }
            float adv = m.Advance(cp, size);
            while (width + adv > maxWidth && i > lineStart && !IsSpace(cp))
            {
                if (breakAt > lineStart)
                {
                    Emit(t, lineStart, breakAt, size);
                    lineStart = breakAt;
                    width = Measure(t, lineStart, i, size, m);
                }
                else
                {
                    Emit(t, lineStart, i, size);
                    lineStart = i;
                    width = 0;
                }
                breakAt = -1;
            }
            width += adv;
            prev = cp;
            i += len;
        }
        Emit(t, lineStart, end, size);
    }

    private void Emit(string t, int start, int end, float size)
    {
        while (end > start && IsSpace(t[end - 1])) end--;
        float w = Measure(t, start, end, size, metrics!);
        lines.Add(new TextLine(start, end - start, w, end > start ? t.Substring(start, end - start) : ""));
    }

    /// <summary>Width of <paramref name="t"/>[start..end) on one line.</summary>
    public static float Measure(string t, int start, int end, float size, IFontMetrics m)
    {
        ArgumentNullException.ThrowIfNull(t);
        ArgumentNullException.ThrowIfNull(m);
        float w = 0;
        for (int i = start; i < end;)
        {
            int cp = CodePointAt(t, i, end, out int len);
            w += m.Advance(cp, size);
            i += len;
        }
        return w;
    }

    /// <summary>Width of the widest explicit line, with no wrapping.</summary>
    public static float MeasureUnwrapped(string? t, float size, IFontMetrics m)
    {
        if (string.IsNullOrEmpty(t)) return 0;
        float best = 0;
        int start = 0;
        while (true)
        {
            int nl = t.IndexOf('\n', start);
            int end = nl < 0 ? t.Length : nl;
            if (end > start && t[end - 1] == '\r') end--;
            best = Math.Max(best, Measure(t, start, end, size, m));
            if (nl < 0) return best;
            start = nl + 1;
        }
    }

    private static int CodePointAt(string t, int i, int end, out int len)
    {
        char c = t[i];
        if (char.IsHighSurrogate(c) && i + 1 < end && char.IsLowSurrogate(t[i + 1]))
        {
            len = 2;
            return char.ConvertToUtf32(c, t[i + 1]);
        }
        len = 1;
        return c;
    }

    private static bool IsSpace(int cp) => cp == ' ' || cp == '\t' || cp == 0x3000;

    /// <summary>Characters drawn a full em wide and breakable on either side: CJK, kana, Hangul, fullwidth forms.</summary>
    public static bool IsWide(int cp) =>
        (cp >= 0x1100 && cp <= 0x115F) || (cp >= 0x2E80 && cp <= 0x303E) || (cp >= 0x3041 && cp <= 0x33FF)
        || (cp >= 0x3400 && cp <= 0x4DBF) || (cp >= 0x4E00 && cp <= 0x9FFF) || (cp >= 0xA960 && cp <= 0xA97F)
        || (cp >= 0xAC00 && cp <= 0xD7A3) || (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFE30 && cp <= 0xFE4F)
        || (cp >= 0xFF01 && cp <= 0xFF60) || (cp >= 0xFFE0 && cp <= 0xFFE6) || (cp >= 0x20000 && cp <= 0x3FFFD);

    // Closing punctuation and small kana must not start a line.
    private static bool NoBreakBefore(int cp) => cp switch
    {
        '、' or '。' or '，' or '．' or '・' or '：' or '；' or '！' or '？' or '」' or '』' or '）' or '】' or '〕' or '〉'
            or '》' or '〟' or 'ー' or '…' or '‥' or '］' or '｝' or '〙' or '〗' => true,
        'ぁ' or 'ぃ' or 'ぅ' or 'ぇ' or 'ぉ' or 'っ' or 'ゃ' or 'ゅ' or 'ょ' or 'ゎ' => true,
        'ァ' or 'ィ' or 'ゥ' or 'ェ' or 'ォ' or 'ッ' or 'ャ' or 'ュ' or 'ョ' or 'ヮ' or 'ヵ' or 'ヶ' => true,
        ',' or '.' or '!' or '?' or ':' or ';' or ')' or ']' or '}' => true,
        _ => false,
    };

    // Opening brackets must not end a line.
    private static bool NoBreakAfter(int cp) => cp is '「' or '『' or '（' or '【' or '〔' or '〈' or '《' or '〝' or '［' or '｛' or '〘' or '〖' or '(' or '[' or '{';
}
