using System.Numerics;

namespace Velmora.Engine.UI;

/// <summary>
/// Root of a UI tree. A root canvas lays out its reference resolution (see <see cref="CanvasScaler"/>) and maps it
/// into the window; a nested canvas with <see cref="OverrideSorting"/> is drawn and hit-tested on its own by
/// <see cref="SortingOrder"/> (drop-down lists, overlays) and escapes the masks of its ancestors.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static readonly List<Canvas> Registered = new();

    private float scale = 1f;
    private Vector2 size = CanvasScaler.DefaultReferenceResolution;
    private Vector2 offset;
    private Vector2 metricsWindow;

    public Canvas() => Registered.Add(this);

    /// <summary>Higher orders are drawn later (on top) and receive pointer events first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>For a nested canvas: draw it on its own at <see cref="SortingOrder"/> instead of inside its parent.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>Every canvas created and not destroyed, in creation order.</summary>
    internal static List<Canvas> All
    {
        get
        {
            Registered.RemoveAll(static c => c.IsDestroyed || (c.IsAttached && c.GameObject.IsDestroyed));
            return Registered;
        }
    }

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRootCanvas => FindParentCanvas() == null;

    /// <summary>The outermost canvas above (or this one).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var c = FindParentCanvas(); c != null; c = c.FindParentCanvas()) root = c;
            return root;
        }
    }

    /// <summary>Whether this canvas is drawn as a sorting unit of its own.</summary>
    internal bool IsSortingUnit => OverrideSorting || IsRootCanvas;

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale
    {
        get
        {
            var root = RootCanvas;
            root.EnsureMetrics();
            return root.scale;
        }
    }

    /// <summary>Canvas size in canvas units (the reference resolution, or wider/taller when matching).</summary>
    public Vector2 Size
    {
        get
        {
            var root = RootCanvas;
            root.EnsureMetrics();
            return root.size;
        }
    }

    /// <summary>Window pixel position of the canvas's top-left corner (the letterbox margin).</summary>
    public Vector2 WindowOffset
    {
        get
        {
            var root = RootCanvas;
            root.EnsureMetrics();
            return root.offset;
        }
    }

    /// <summary>Canvas point (y up, origin bottom-left) to window pixels (y down, origin top-left).</summary>
    public Vector2 CanvasToWindow(Vector2 point)
    {
        var root = RootCanvas;
        root.EnsureMetrics();
        return root.ToWindow(point);
    }

    /// <summary>Window pixels to a canvas point.</summary>
    public Vector2 WindowToCanvas(Vector2 point)
    {
        var root = RootCanvas;
        root.EnsureMetrics();
        return new((point.X - root.offset.X) / root.scale, root.size.Y - (point.Y - root.offset.Y) / root.scale);
    }

    /// <summary>Canvas rect to a window pixel rect.</summary>
    public Rect CanvasToWindow(Rect r)
    {
        var root = RootCanvas;
        root.EnsureMetrics();
        return root.ToWindow(r);
    }

    internal Vector2 ToWindow(Vector2 p) => new(offset.X + p.X * scale, offset.Y + (size.Y - p.Y) * scale);

    internal Rect ToWindow(Rect r) =>
        new(offset.X + r.X * scale, offset.Y + (size.Y - r.YMax) * scale, r.Width * scale, r.Height * scale);

    internal Canvas? FindParentCanvas()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c != null) return c;
        }
        return null;
    }

    private void EnsureMetrics()
    {
        if (metricsWindow != UiFrame.WindowSize) UpdateMetrics(UiFrame.WindowSize);
    }

    /// <summary>Recomputes scale and letterbox for a window size; root canvases only.</summary>
    internal void UpdateMetrics(Vector2 window)
    {
        metricsWindow = window;
        var scaler = GameObject.GetComponent<CanvasScaler>();
        var reference = scaler?.ReferenceResolution ?? CanvasScaler.DefaultReferenceResolution;
        if (reference.X <= 0 || reference.Y <= 0) reference = CanvasScaler.DefaultReferenceResolution;
        var mode = scaler?.ScaleMode ?? CanvasScaleMode.Letterbox;
        float w = Math.Max(window.X, 1), h = Math.Max(window.Y, 1);
        if (mode == CanvasScaleMode.MatchWidthOrHeight)
        {
            float match = Math.Clamp(scaler!.MatchWidthOrHeight, 0f, 1f);
            float logW = MathF.Log2(w / reference.X), logH = MathF.Log2(h / reference.Y);
            scale = MathF.Pow(2, logW + (logH - logW) * match);
            size = new Vector2(w, h) / scale;
            offset = Vector2.Zero;
        }
        else
        {
            scale = Math.Min(w / reference.X, h / reference.Y);
            size = reference;
            // Whole-pixel margins keep sprite and glyph edges crisp.
            offset = new(MathF.Floor((w - reference.X * scale) / 2), MathF.Floor((h - reference.Y * scale) / 2));
        }
        RectTransform.SetCanvasRoot(IsRootCanvas, size);
    }
}

public enum CanvasScaleMode
{
    /// <summary>The whole reference resolution fits the window, centred, with bars where the aspect differs.</summary>
    Letterbox,
    /// <summary>Fills the window; the canvas grows along one axis, weighted by MatchWidthOrHeight.</summary>
    MatchWidthOrHeight,
}

/// <summary>How a root canvas maps its reference resolution into the window.</summary>
public sealed class CanvasScaler : Behaviour
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080, 1920);

    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;

    /// <summary>0 = match width, 1 = match height (MatchWidthOrHeight mode only).</summary>
    public float MatchWidthOrHeight { get; set; }

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.Letterbox;
}
