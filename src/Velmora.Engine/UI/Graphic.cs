using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.UI;

/// <summary>
/// A drawable control. Its colour is multiplied by the tint of the selectable that targets it and by the alpha of
/// the canvas groups above; it can be the target of pointer events over its rect.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointer events stop at this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The selectable whose transition tints this graphic (set by the selectable).</summary>
    internal Selectable? TintSource { get; set; }

    [NonSerialized]
    private bool tintLookedUp;

    /// <summary>The colour drawn now: own colour, selectable tint and inherited alpha.</summary>
    protected Color DrawColor(UiDrawContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (!tintLookedUp)
        {
            // A selectable on the same object targets its own graphic by default, even before its Awake.
            tintLookedUp = true;
            _ = GetComponent<Selectable>()?.TargetGraphic;
        }
        var c = Color;
        if (TintSource != null && !TintSource.IsDestroyed) c *= TintSource.CurrentTint;
        return c with { A = c.A * context.Alpha };
    }

    /// <summary>Called by the draw walk for every active and enabled graphic, in drawing order.</summary>
    internal void Draw(UiDrawContext context) => OnPopulate(context);

    /// <summary>Emits this graphic's draw commands (window pixels) into the context's list.</summary>
    protected abstract void OnPopulate(UiDrawContext context);

    /// <summary>Finer hit test after the rect test passed; a canvas-space point.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 canvasPoint) => true;

    /// <summary>The canvas this graphic is drawn under, or null when it is not under one.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();
}
