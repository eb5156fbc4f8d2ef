using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Tessary;

/// <summary>
/// A renderer that is not a UI graphic: it draws above its canvas's UI and is not cut by rect masks. Its
/// material's "_ClipRect" (left, bottom, right, top in canvas units), when set, cuts it to that rectangle.
/// </summary>
public abstract class EffectRenderer : Behaviour, IEffectRenderer
{
    public const string ClipRectProperty = "_ClipRect";

    private Material? sharedMaterial;

    /// <summary>Name of the base material; renderers naming the same one share it.</summary>
    public string MaterialName { get; set; } = "Default";

    public Material SharedMaterial
    {
        get => sharedMaterial ??= Material.Shared(MaterialName);
        set => sharedMaterial = value ?? throw new ArgumentNullException(nameof(value), "material is null");
    }

    /// <summary>Raised on the main thread right before drawing, after layout (clippers read the mask here).</summary>
    public event Action? WillRender;

    void IEffectRenderer.DrawEffect(UiDrawContext context)
    {
        WillRender?.Invoke();
        bool clipped = SharedMaterial.TryGetVector(ClipRectProperty, out var c);
        if (clipped)
        {
            var window = context.ToWindow(Rect.MinMax(c.X, c.Y, c.Z, c.W));
            if (window.Width <= 0 || window.Height <= 0) return;
            context.Add(new DrawCommand { Kind = DrawKind.PushClip, Bounds = window, Source = this });
        }
        Render(context);
        if (clipped) context.Add(new DrawCommand { Kind = DrawKind.PopClip, Source = this });
    }

    /// <summary>Adds this renderer's draw commands (window pixels).</summary>
    protected abstract void Render(UiDrawContext context);
}
