using Velmora.Engine;
using Velmora.Engine.UI;

namespace Tessary;

/// <summary>
/// Cuts the effect renderer on its object to the nearest rect mask above it by writing the mask's rectangle into
/// the renderer's own material (no per-mask copy: everything sharing that material is cut alike).
/// </summary>
public sealed class UISoftClipper : Behaviour, IClippable
{
    public Transform? overridePivot;
    // Kept from the layout data of the screens; the clip follows the mask's rectangle exactly.
    public float xOffset;
    public float yOffset;
    public RectTransform? mask;
    public Material? material;

    private EffectRenderer? effect;

    /// <summary>Runs before the first frame, once the layout has placed the mask above.</summary>
    protected override void Start()
    {
        var found = ClipRects.FindMask(overridePivot ?? Transform);
        effect = GetComponent<EffectRenderer>();
        if (found == null || effect == null)
        {
            Log.ErrorWith(this, "UISoftClipper on {0} needs a RectMask above and an effect renderer", GameObject.Path);
            return;
        }
        mask = found.RectTransform;
        material = effect.SharedMaterial;
        effect.WillRender += OnWillRender;
        Cull(default, true);
    }

    private void OnWillRender() => Cull(default, true);

    public void RecalculateClipping() { }

    public void SetClipRect(Rect clipRect, bool validRect) { }

    public void Cull(Rect clipRect, bool validRect)
    {
        if (mask == null || mask.IsDestroyed || effect == null) return;
        effect.SharedMaterial.SetVector(EffectRenderer.ClipRectProperty, ClipRects.Of(mask));
    }

    /// <summary>Runs when destroyed: stops following the mask.</summary>
    protected override void OnDestroy()
    {
        if (effect != null) effect.WillRender -= OnWillRender;
    }
}
