using Velmora.Engine.Rendering;

namespace Velmora.Engine.UI;

/// <summary>
/// State of the draw walk handed to each graphic: the list, the canvas mapping, the inherited alpha and the
/// current clip (window pixels). Reused across frames.
/// </summary>
public sealed class UiDrawContext
{
    private Canvas? canvas;

    public DrawList List { get; internal set; } = new();
    public IFontMetrics Fonts { get; internal set; } = FixedFontMetrics.Instance;

    /// <summary>Product of the enclosing canvas groups' alpha.</summary>
    public float Alpha { get; internal set; } = 1f;

    /// <summary>True while inside a <see cref="RectMask"/>; <see cref="Clip"/> is then the visible window rect.</summary>
    public bool HasClip { get; internal set; }
    public Rect Clip { get; internal set; }

    /// <summary>The root canvas whose mapping is in use.</summary>
    public Canvas Canvas { get => canvas ?? throw new InvalidOperationException("No canvas is being drawn"); internal set => canvas = value; }

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale { get; internal set; } = 1f;

    public Rect ToWindow(Rect canvasRect) => Canvas.ToWindow(canvasRect);

    /// <summary>True when a window rect cannot be seen through the current clip.</summary>
    public bool IsCulled(Rect windowRect) =>
        windowRect.Width <= 0 || windowRect.Height <= 0 || (HasClip && !windowRect.Overlaps(Clip));

    public void Add(in DrawCommand command) => List.Add(command);
}
