using Velmora.Engine;
using Velmora.Engine.UI;

namespace Tessary;

/// <summary>
/// Cuts the effect renderer on its object to the nearest rect mask above it, through a per-mask copy of the
/// renderer's material whose "_ClipRect" follows the mask every frame.
/// </summary>
public sealed class ParticleClipper : Behaviour, IClippable
{
    [Resolved] private Dependency<ParticleClipperManager> clippers = null!;

    /// <summary>Where the search for the mask starts; the own transform when unset.</summary>
    public Transform? overridePivot;
    public RectMask? mask;
    public Material? defaultMaterial;
    public ParticleClipperManager? pcm;

    private EffectRenderer? effect;

    /// <summary>Runs before the first frame, once the layout has placed the mask above.</summary>
    protected override void Start()
    {
        mask = ClipRects.FindMask(overridePivot ?? Transform);
        effect = GetComponent<EffectRenderer>();
        if (mask == null)
        {
            Log.ErrorWith(this, "ParticleClipper on {0} is not under a RectMask", GameObject.Path);
            return;
        }
        if (effect == null)
        {
            Log.ErrorWith(this, "ParticleClipper on {0} has no effect renderer", GameObject.Path);
            mask = null;
            return;
        }
        defaultMaterial = effect.SharedMaterial;
        pcm = clippers.Required;
        pcm.RegisterClipper(mask, effect);
        // The mask's clipping pass: run right before the effect draws, after layout moved the mask.
        effect.WillRender += OnWillRender;
        Cull(default, true);
    }

    private void OnWillRender() => Cull(default, true);

    public void RecalculateClipping() { }

    public void SetClipRect(Rect clipRect, bool validRect) { }

    public void Cull(Rect clipRect, bool validRect)
    {
        if (mask == null || mask.IsDestroyed || effect == null) return;
        effect.SharedMaterial.SetVector(EffectRenderer.ClipRectProperty, ClipRects.Of(mask.RectTransform));
    }

    /// <summary>Runs when destroyed: gives the material copy back.</summary>
    protected override void OnDestroy()
    {
        if (mask == null) return;
        if (effect != null) effect.WillRender -= OnWillRender;
        if (ParticleClipperManager.HasInstance && defaultMaterial != null) clippers.Required.UnRegisterClipper(mask, defaultMaterial);
    }
}
