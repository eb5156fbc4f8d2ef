/*
 * Draws an image as up to nine quads that are cut where the fill ends. On each draw, OnPopulate
 * has the private OnPopulateMesh rebuild this control's mesh in pivot-relative space, then turns
 * each group of four vertices into one draw command in window space. A zero Border takes the
 * single-quad path, while anything else goes through the sliced path, which works on two static
 * scratch arrays of grid lines. Those arrays are overwritten by each sliced build, so nothing may
 * rely on them afterwards. Both paths must keep the vertex order that OnPopulate reads.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Tessary;

/// <summary>
/// An image that is nine-sliced and partly filled at once: each of the nine cells is cut where the fill ends, so
/// a rounded bar keeps its caps while it fills. A sprite without a border is drawn as one simple quad.
/// </summary>
public class SliceFillImage : Image
{
    // Shared by every instance: the mesh is built on the main thread, one control at a time.
    private static readonly Vector2[] s_VertScratch = new Vector2[4];
    private static readonly Vector2[] s_UVScratch = new Vector2[4];

    /// <summary>
    /// Reused from draw to draw, so each build has to clear it first.
    /// </summary>
    private readonly MeshBuilder mesh = new();

    /// <summary>
    /// The sliced build cuts only for Horizontal and Vertical; with another method it leaves the
    /// cells at full size.
    /// </summary>
    public SliceFillImage() => FillMethod = FillMethod.Horizontal;

    /// <summary>Sprite pixels per canvas unit; borders and padding are divided by it.</summary>
    public float PixelsPerUnit { get; set; } = 1f;

    protected override void OnPopulate(UiDrawContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var color = DrawColor(context);
        if (color.A <= 0) return;
        OnPopulateMesh(mesh, color);
        var rt = RectTransform;
        var verts = mesh.Vertices;
        // Every quad is axis-aligned: vertex n is its min corner, n + 2 its max corner.
        for (int n = 0; n + 3 < verts.Count; n += 4)
        {
            // Only vertices are read here, not triangles, so a quad's position and UV range must
            // be recoverable from its two opposite corners.
            var min = rt.LocalToWorld(new Vector2(verts[n].Position.X, verts[n].Position.Y));
            var max = rt.LocalToWorld(new Vector2(verts[n + 2].Position.X, verts[n + 2].Position.Y));
            var bounds = context.ToWindow(Rect.MinMax(min.X, min.Y, max.X, max.Y));
            if (context.IsCulled(bounds)) continue;
            var uvMin = verts[n].Uv;
            var uvMax = verts[n + 2].Uv;
            context.Add(new DrawCommand
            {
                Kind = Sprite == null ? DrawKind.Rect : DrawKind.Sprite,
                Bounds = bounds,
                Color = color,
                Sprite = Sprite,
                FillAmount = 1f,
                Uv = Rect.MinMax(uvMin.X, uvMin.Y, uvMax.X, uvMax.Y),
                Source = this,
            });
        }
    }

    /// <summary>Builds the mesh in the control's own colour (local space, relative to the pivot).</summary>
    public void OnPopulateMesh(MeshBuilder toFill) => OnPopulateMesh(toFill, Color);

    private void OnPopulateMesh(MeshBuilder toFill, Color color)
    {
        ArgumentNullException.ThrowIfNull(toFill);
        // Clearing comes before the early return, so an almost empty fill leaves no vertices and
        // the previous draw's quads are not repeated.
        toFill.Clear();
        if (FillAmount < 0.001f) return;
        if (Border == Vector4.Zero)
        {
            GenerateSimpleSprite(toFill, PreserveAspect, color);
            return;
        }
        GenerateSliceFillImage(toFill, color);
    }

    /// <summary>
    /// Zero means the size is unknown; callers test for it before they divide by it.
    /// </summary>
    private Vector2 SpriteSize =>
        Sprite != null && UiFrame.SpriteSizes?.TryGetSize(Sprite, out var size) == true ? size : Vector2.Zero;

    private void GenerateSliceFillImage(MeshBuilder toFill, Color color)
    {
        var size = SpriteSize;
        // UV lines as (left, bottom, right, top). A border of (20, 10, 20, 10) on a 100 x 50
        // texture gives an inner of (0.2, 0.2, 0.8, 0.8).
        var outer = new Vector4(0, 0, 1, 1);
        // Without a known texture size the slice lines cannot be placed in the texture: the cells share its edges.
        var inner = size.X > 0 && size.Y > 0
            ? new Vector4(Border.X / size.X, Border.Y / size.Y, 1 - Border.Z / size.X, 1 - Border.W / size.Y)
            : outer;
        var padding = Vector4.Zero;
        var rect = GetPixelAdjustedRect();
        // A zero or negative value falls back to 1, which keeps the divisions below valid.
        float ppu = PixelsPerUnit > 0 ? PixelsPerUnit : 1f;
        var p = padding / ppu;
        // Borders are converted to canvas units before they are fitted, because the rect is in
        // canvas units too.
        var b = GetAdjustedBorders(Border / ppu, rect);

        // Four grid lines per axis, in ascending order: a width of 200 with side borders of 20
        // gives 0, 20, 180, 200. The loop below moves them to the rect's corner, so a centred
        // pivot makes them -100, -80, 80, 100.
        s_VertScratch[0] = new Vector2(p.X, p.Y);
        s_VertScratch[1] = new Vector2(b.X, b.Y);
        s_VertScratch[2] = new Vector2(rect.Width - b.Z, rect.Height - b.W);
        s_VertScratch[3] = new Vector2(rect.Width - p.Z, rect.Height - p.W);
        for (int i = 0; i < 4; i++) s_VertScratch[i] += new Vector2(rect.X, rect.Y);

        s_UVScratch[0] = new Vector2(outer.X, outer.Y);
        s_UVScratch[1] = new Vector2(inner.X, inner.Y);
        s_UVScratch[2] = new Vector2(inner.Z, inner.W);
        s_UVScratch[3] = new Vector2(outer.Z, outer.W);

        // The outer edges are saved before the loop, which moves grid lines while fractions must
        // still be measured from the full rect.
        float xMin = s_VertScratch[0].X, yMin = s_VertScratch[0].Y;
        float xMax = s_VertScratch[3].X, yMax = s_VertScratch[3].Y;
        float w = rect.Width, h = rect.Height, f = FillAmount;
        var method = FillMethod;
        bool fromEnd = FillOrigin == 1;

        for (int x = 0; x < 3; x++)
        {
            int x2 = x + 1;
            for (int y = 0; y < 3; y++)
            {
                // Without FillCenter the middle cell is left out and only the frame is built.
                if (!FillCenter && x == 1 && y == 1) continue;
                int y2 = y + 1;
                if (method == FillMethod.Horizontal)
                {
                    if (!fromEnd)
                    {
                        // With lines -100, -80, 80, 100 and a fill of 0.5, column 0 stays whole
                        // and column 1 has its right line moved from 80 to 0. The moved line stays
                        // in the scratch array, so column 2 starts at 0 and collapses to zero
                        // width.
                        if (f < (s_VertScratch[x].X - xMin) / w) continue;
                        if (f < (s_VertScratch[x2].X - xMin) / w) s_VertScratch[x2].X = xMin + w * f;
                    }
                    else
                    {
                        // Mirrored from the right edge: a fill of 0.25 on the same lines skips
                        // column 0, moves column 1's left line from -80 to 50 and keeps column 2
                        // whole.
                        if (f < (xMax - s_VertScratch[x2].X) / w) continue;
                        if (f < (xMax - s_VertScratch[x].X) / w) s_VertScratch[x].X = xMax - w * f;
                    }
                }
                else if (method == FillMethod.Vertical)
                {
                    if (!fromEnd)
                    {
                        // The same cut on rows. Columns are the outer loop, so later columns meet
                        // lines already moved by the first; cutting at the same limit again leaves
                        // the visible area unchanged.
                        if (f < (s_VertScratch[y].Y - yMin) / h) continue;
                        if (f < (s_VertScratch[y2].Y - yMin) / h) s_VertScratch[y2].Y = yMin + h * f;
                    }
                    else
                    {
                        if (f < (yMax - s_VertScratch[y2].Y) / h) continue;
                        if (f < (yMax - s_VertScratch[y].Y) / h) s_VertScratch[y].Y = yMax - h * f;
                    }
                }
                // Only positions were moved, so a cut cell still maps its full UV range onto the
                // smaller quad.
                AddQuad(toFill,
                    new Vector2(s_VertScratch[x].X, s_VertScratch[y].Y),
                    new Vector2(s_VertScratch[x2].X, s_VertScratch[y2].Y),
                    color,
                    new Vector2(s_UVScratch[x].X, s_UVScratch[y].Y),
                    new Vector2(s_UVScratch[x2].X, s_UVScratch[y2].Y));
            }
        }
    }

    private void GenerateSimpleSprite(MeshBuilder vh, bool preserveAspect, Color color)
    {
        var r = GetDrawingDimensions(preserveAspect);
        var uv = new Vector4(0, 0, 1, 1);
        vh.AddVert(new Vector3(r.X, r.Y, 0), color, new Vector2(uv.X, uv.Y));
        vh.AddVert(new Vector3(r.X, r.W, 0), color, new Vector2(uv.X, uv.W));
        vh.AddVert(new Vector3(r.Z, r.W, 0), color, new Vector2(uv.Z, uv.W));
        vh.AddVert(new Vector3(r.Z, r.Y, 0), color, new Vector2(uv.Z, uv.Y));
        // The fixed indices hold only because the mesh was cleared just before and this is its
        // sole quad.
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    /// <summary>The quad of a simple sprite as (left, bottom, right, top) in local space.</summary>
    private Vector4 GetDrawingDimensions(bool shouldPreserveAspect)
    {
        var padding = Vector4.Zero;
        var size = SpriteSize;
        var r = GetPixelAdjustedRect();
        int spriteW = (int)MathF.Round(size.X);
        int spriteH = (int)MathF.Round(size.Y);
        if (shouldPreserveAspect && size.X > 0 && size.Y > 0)
        {
            float spriteRatio = size.X / size.Y;
            // A rect of zero height makes this infinite or NaN, so the comparison below fails and
            // the other branch yields a width of 0.
            float rectRatio = r.Width / r.Height;
            var pivot = RectTransform.Pivot;
            if (spriteRatio > rectRatio)
            {
                // The sprite is relatively wider, so the width stays and the height shrinks. A 200
                // x 100 sprite in a 100 x 100 rect becomes 50 high, and a pivot Y of 0.5 puts 25
                // of the spare 50 below it.
                float oldHeight = r.Height;
                float height = r.Width / spriteRatio;
                r = new Rect(r.X, r.Y + (oldHeight - height) * pivot.Y, r.Width, height);
            }
            else
            {
                float oldWidth = r.Width;
                float width = r.Height * spriteRatio;
                r = new Rect(r.X + (oldWidth - width) * pivot.X, r.Y, width, r.Height);
            }
        }
        // An unknown size, or one that rounds to zero, would divide by zero below, so the rect is
        // used as it is.
        if (spriteW <= 0 || spriteH <= 0) return new Vector4(r.X, r.Y, r.XMax, r.YMax);
        var v = new Vector4(
            padding.X / spriteW,
            padding.Y / spriteH,
            (spriteW - padding.Z) / spriteW,
            (spriteH - padding.W) / spriteH);
        return new Vector4(
            r.X + r.Width * v.X,
            r.Y + r.Height * v.Y,
            r.X + r.Width * v.Z,
            r.Y + r.Height * v.W);
    }

    /// <summary>Scales borders (left, bottom, right, top) down in proportion where an axis cannot hold both.</summary>
    internal static Vector4 GetAdjustedBorders(Vector4 border, Rect adjustedRect)
    {
        float totalX = border.X + border.Z;
        // Borders of 30 and 10 in a width of 20 are halved to 15 and 5, so the inner lines meet
        // instead of crossing. Each axis is scaled on its own, and the caller's vector is
        // untouched because it is passed by value.
        if (totalX != 0 && adjustedRect.Width < totalX)
        {
            float ratio = adjustedRect.Width / totalX;
            border.X *= ratio;
            border.Z *= ratio;
        }
        float totalY = border.Y + border.W;
        if (totalY != 0 && adjustedRect.Height < totalY)
        {
            float ratio = adjustedRect.Height / totalY;
            border.Y *= ratio;
            border.W *= ratio;
        }
        return border;
    }

    internal static void AddQuad(MeshBuilder vertexHelper, Vector2 posMin, Vector2 posMax, Color color, Vector2 uvMin, Vector2 uvMax)
    {
        // Read before any vertex is added, so the triangles index this quad's own four vertices,
        // which run min corner, top left, max corner, bottom right.
        int n = vertexHelper.CurrentVertCount;
        vertexHelper.AddVert(new Vector3(posMin.X, posMin.Y, 0), color, new Vector2(uvMin.X, uvMin.Y));
        vertexHelper.AddVert(new Vector3(posMin.X, posMax.Y, 0), color, new Vector2(uvMin.X, uvMax.Y));
        vertexHelper.AddVert(new Vector3(posMax.X, posMax.Y, 0), color, new Vector2(uvMax.X, uvMax.Y));
        vertexHelper.AddVert(new Vector3(posMax.X, posMin.Y, 0), color, new Vector2(uvMax.X, uvMin.Y));
        vertexHelper.AddTriangle(n, n + 1, n + 2);
        vertexHelper.AddTriangle(n + 2, n + 3, n);
    }

    /// <summary>The local rect (relative to the pivot); the canvas maps canvas units to whole pixels itself.</summary>
    private Rect GetPixelAdjustedRect() => RectTransform.Rect;
}
