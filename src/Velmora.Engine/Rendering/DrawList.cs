using System.Numerics;

namespace Velmora.Engine.Rendering;

public enum DrawKind
{
    /// <summary>A filled rectangle, optionally rounded, in <see cref="DrawCommand.Color"/>.</summary>
    Rect,
    /// <summary>A sprite (or a region of it) stretched, 9-sliced or filled into the rect, tinted by the colour.</summary>
    Sprite,
    /// <summary>
    /// One laid-out line of text: <see cref="DrawCommand.Bounds"/> is the line box (left, top, line width, line
    /// height); the baseline is at Bounds.Y + <see cref="IFontMetrics.Ascent"/>(FontSize).
    /// </summary>
    TextRun,
    /// <summary>Starts clipping to the rect (intersected with any enclosing clip).</summary>
    PushClip,
    /// <summary>Ends the innermost clip.</summary>
    PopClip,
}

public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>
/// One drawing step in window pixels (origin top-left, y down, already scaled by the canvas). Commands are drawn
/// in list order; later commands are on top.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Rect Bounds;
    public Color Color;
    /// <summary>Corner radius in window pixels for rounded rects and sprites (0 = square).</summary>
    public float CornerRadius;
    /// <summary>Sprite asset name (resources name) for <see cref="DrawKind.Sprite"/>.</summary>
    public string? Sprite;
    /// <summary>9-slice borders in sprite pixels (left, bottom, right, top); zero = stretched.</summary>
    public Vector4 Border;
    /// <summary>
    /// Window pixels per sprite pixel for the 9-slice borders (the canvas scale), so corners shrink and grow with
    /// the window; 0 = 1. Borders wider than the rect are shrunk in proportion.
    /// </summary>
    public float BorderScale;
    /// <summary>Region of the sprite's texture in 0..1 (x, y from its bottom-left); zero size = the whole texture.</summary>
    public Rect Uv;
    /// <summary>Fill amount 0..1 with <see cref="Fill"/>; 1 = whole image.</summary>
    public float FillAmount;
    public FillMethod Fill;
    /// <summary>Fill origin (0..3) as the image control defines it.</summary>
    public int FillOrigin;
    /// <summary>Direction of radial fills.</summary>
    public bool FillClockwise;
    /// <summary>Text of a <see cref="DrawKind.TextRun"/>.</summary>
    public string? Text;
    /// <summary>Font size in window pixels for text runs.</summary>
    public float FontSize;
    /// <summary>The object that produced the command, for tests and hit-debugging.</summary>
    public object? Source;
}

/// <summary>What one frame draws. Built on the main thread by the UI pass, then handed to the renderer.</summary>
public sealed class DrawList
{
    private DrawCommand[] items = new DrawCommand[256];

    public int Count { get; private set; }
    public ReadOnlySpan<DrawCommand> Commands => items.AsSpan(0, Count);
    public ref DrawCommand this[int index] => ref items[index];

    public void Clear() => Count = 0;

    public void Add(in DrawCommand command)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count++] = command;
    }
}

/// <summary>Measures text for layout; the window backend answers from its font, headless from fixed metrics.</summary>
public interface IFontMetrics
{
    /// <summary>Advance width of one UTF-16 code unit (or surrogate pair as code point) at a font size in pixels.</summary>
    float Advance(int codePoint, float fontSize);
    /// <summary>Line height (ascent + descent + gap) at a font size.</summary>
    float LineHeight(float fontSize);
    /// <summary>Distance from the top of a line to its baseline at a font size.</summary>
    float Ascent(float fontSize);
}

/// <summary>Draws a frame's list. The headless renderer only keeps the last list for tests.</summary>
public interface IRenderer
{
    IFontMetrics Fonts { get; }
    void Render(DrawList list, Vector2 windowSize);
    /// <summary>Writes what was drawn last as a PNG, or returns false where nothing is drawn for real.</summary>
    bool SaveScreenshot(string path);
}
