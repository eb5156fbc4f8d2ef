using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.UI;

public enum ImageType { Simple, Sliced, Filled }

/// <summary>
/// A sprite or a plain (optionally rounded) rectangle. Filled images show <see cref="FillAmount"/> of themselves;
/// sliced ones stretch the middle of the sprite and keep its <see cref="Border"/>.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    private float fillAmount = 1f;
    private string? sprite;
    private ImageType type;

    /// <summary>Sprite asset name; null draws a plain rectangle in <see cref="Graphic.Color"/>.</summary>
    public string? Sprite { get => sprite; set { if (sprite != value) { sprite = value; UiLayout.MarkInputsChanged(this); } } }

    public ImageType Type { get => type; set { if (type != value) { type = value; UiLayout.MarkInputsChanged(this); } } }

    public float FillAmount { get => fillAmount; set => fillAmount = Math.Clamp(value, 0f, 1f); }

    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>0..3 (for horizontal: left 0, right 1; vertical: bottom 0, top 1; radial: bottom, right, top, left).</summary>
    public int FillOrigin { get; set; }

    public bool FillClockwise { get; set; } = true;

    /// <summary>Whether the middle of a sliced sprite is drawn.</summary>
    public bool FillCenter { get; set; } = true;

    /// <summary>Keeps the sprite's aspect ratio inside the rect (when the backend knows the sprite's size).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Corner radius in canvas units, for rounded rectangles and bubbles.</summary>
    public float CornerRadius { get; set; }

    /// <summary>9-slice borders in sprite pixels (one sprite pixel per canvas unit): left, bottom, right, top.</summary>
    public Vector4 Border { get; set; }

    protected override void OnPopulate(UiDrawContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var color = DrawColor(context);
        if (color.A <= 0) return;
        var rt = RectTransform;
        var world = rt.WorldRect;
        if (PreserveAspect && Sprite != null && UiFrame.SpriteSizes?.TryGetSize(Sprite, out var native) == true && native.X > 0 && native.Y > 0)
            world = FitAspect(world, native, rt.Pivot);
        var bounds = context.ToWindow(world);
        float scale = context.Scale * rt.LossyScale.Y;
        var cmd = new DrawCommand
        {
            Kind = Sprite == null ? DrawKind.Rect : DrawKind.Sprite,
            Bounds = bounds,
            Color = color,
            CornerRadius = CornerRadius * scale,
            Sprite = Sprite,
            FillAmount = 1f,
            Fill = FillMethod,
            Source = this,
        };
        if (Type == ImageType.Sliced)
        {
            // One sprite pixel is one canvas unit: the borders scale with the canvas like the rect does.
            cmd.Border = Border;
            cmd.BorderScale = scale;
        }
        if (Type == ImageType.Filled)
        {
            if (fillAmount <= 0) return;
            cmd.FillOrigin = FillOrigin;
            cmd.FillClockwise = FillClockwise;
            if (Sprite == null && FillMethod is FillMethod.Horizontal or FillMethod.Vertical)
            {
                // A plain rect has no texture to crop: draw the filled part only.
                cmd.Bounds = FillRect(bounds, FillMethod, FillOrigin, fillAmount);
            }
            else
            {
                cmd.FillAmount = fillAmount;
            }
        }
        if (context.IsCulled(cmd.Bounds)) return;
        context.Add(cmd);
    }

    /// <summary>The part of a window rect a horizontal/vertical fill covers (window y is down).</summary>
    internal static Rect FillRect(Rect r, FillMethod method, int origin, float amount)
    {
        if (method == FillMethod.Horizontal)
        {
            float w = r.Width * amount;
            return origin == 1 ? new Rect(r.XMax - w, r.Y, w, r.Height) : new Rect(r.X, r.Y, w, r.Height);
        }
        float h = r.Height * amount;
        return origin == 1 ? new Rect(r.X, r.Y, r.Width, h) : new Rect(r.X, r.YMax - h, r.Width, h);
    }

    private static Rect FitAspect(Rect r, Vector2 native, Vector2 pivot)
    {
        float ratio = native.X / native.Y;
        if (r.Width / Math.Max(r.Height, 1e-6f) > ratio)
        {
            float w = r.Height * ratio;
            return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
        }
        float h = r.Width / ratio;
        return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
    }

    /// <summary>Resizes the rect to the sprite's native size, when known.</summary>
    public void SetNativeSize()
    {
        if (Sprite != null && UiFrame.SpriteSizes?.TryGetSize(Sprite, out var native) == true)
        {
            RectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, native.X);
            RectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, native.Y);
        }
    }

    private Vector2 NativeSize =>
        Sprite != null && Type == ImageType.Simple && UiFrame.SpriteSizes?.TryGetSize(Sprite, out var s) == true ? s : Vector2.Zero;

    float ILayoutElement.MinWidth => 0;
    float ILayoutElement.PreferredWidth => NativeSize.X;
    float ILayoutElement.FlexibleWidth => -1;
    float ILayoutElement.MinHeight => 0;
    float ILayoutElement.PreferredHeight => NativeSize.Y;
    float ILayoutElement.FlexibleHeight => -1;
    int ILayoutElement.LayoutPriority => 0;
}
