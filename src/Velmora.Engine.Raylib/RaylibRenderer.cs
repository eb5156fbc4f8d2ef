using System.Numerics;
using Raylib_cs;
using Velmora.Engine.Rendering;
using EngineColor = Velmora.Engine.Color;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Velmora.Engine.Raylib;

/// <summary>
/// Draws a frame's list straight into the window. Coordinates are window pixels (top-left origin, y down); on
/// high-DPI screens raylib scales them to the framebuffer. The last list is kept so a screenshot can draw the same
/// frame again off-screen and read it back, whenever it is asked for.
/// </summary>
public sealed unsafe partial class RaylibRenderer : IRenderer, ISpriteSizes, IDisposable
{
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private readonly RaylibFontMetrics metrics;
    private readonly GlyphAtlas atlas;
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    private readonly List<Rect> clips = new();
    private readonly List<Vector2> fillTriangles = new();
    private readonly Logger log = Logger.For<RaylibRenderer>();
    private readonly Texture2D white;
    private readonly RoundedMask mask;
    private readonly DrawList lastFrame = new();
    private Vector2 lastWindowSize;
    private bool hasFrame;
    // Scissor rects are in framebuffer pixels when drawing off-screen; on screen raylib scales them itself.
    private float scissorScale = 1f;
    // Framebuffer pixels per window pixel (2 on a doubled desktop): glyphs are rasterised for the framebuffer.
    private float pixelScale = 1f;

    internal RaylibRenderer(RaylibFontMetrics metrics)
    {
        this.metrics = metrics;
        // Empty until text is drawn: each frame rasterises what it shows at the sizes it shows it.
        atlas = new GlyphAtlas(metrics);
        var image = RL.GenImageColor(1, 1, RlColor.White);
        white = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        mask = new RoundedMask();
    }

    public IFontMetrics Fonts => metrics;

    /// <summary>Glyph pages built so far (one per batch of new code points).</summary>
    public int GlyphPageCount => atlas.PageCount;
    public int GlyphCount => atlas.GlyphCount;

    /// <summary>Draws into the window; called between the backend's begin and end of frame.</summary>
    public void Render(DrawList list, Vector2 windowSize)
    {
        ArgumentNullException.ThrowIfNull(list);
        pixelScale = windowSize.X > 0 ? Math.Max(1f, RL.GetRenderWidth() / windowSize.X) : 1f;
        bool glyphsAdded = RequireGlyphs(list);
        lastFrame.Clear();
        foreach (ref readonly var command in list.Commands) lastFrame.Add(command);
        lastWindowSize = windowSize;
        hasFrame = true;
        scissorScale = 1f;
        Present(lastFrame, windowSize, glyphsAdded);
    }

    /// <summary>
    /// Draws the last frame's whole list again, nothing left out, into an off-screen target of the framebuffer's size
    /// and writes it as a PNG: what the window would show without any of the presenting shortcuts.
    /// </summary>
    public bool SaveRedrawnScreenshot(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!hasFrame) return false;
        int width = Math.Max(1, RL.GetRenderWidth()), height = Math.Max(1, RL.GetRenderHeight());
        float pixelScale = width / Math.Max(1f, lastWindowSize.X);
        var target = RL.LoadRenderTexture(width, height);
        if (target.Id == 0) return false;
        try
        {
            RL.BeginTextureMode(target);
            RL.ClearBackground(RlColor.Black);
            Rlgl.PushMatrix();
            Rlgl.Scalef(pixelScale, pixelScale, 1);
            scissorScale = pixelScale;
            Draw(lastFrame);
            scissorScale = 1f;
            Rlgl.PopMatrix();
            RL.EndTextureMode();

            return ExportPng(target.Texture, path);
        }
        finally
        {
            RL.UnloadRenderTexture(target);
        }
    }

    /// <summary>Writes a render target's texture as a PNG, upright (targets are stored bottom row first).</summary>
    private static bool ExportPng(Texture2D texture, string path)
    {
        var image = RL.LoadImageFromTexture(texture);
        try
        {
            RL.ImageFlipVertical(ref image);
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            return RL.ExportImage(image, path);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    private void Draw(DrawList list)
    {
        // Colour blends as usual, but alpha accumulates (src + dst * (1 - src)), so the frame stays opaque where
        // translucent things were drawn and a screenshot saves it as it was composed.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
        clips.Clear();
        foreach (ref readonly var command in list.Commands)
        {
            if (OutsideDamage(command)) continue;
            switch (command.Kind)
            {
                case DrawKind.Rect: DrawRect(command); break;
                case DrawKind.Sprite: DrawSprite(command); break;
                case DrawKind.TextRun: DrawText(command); break;
                case DrawKind.PushClip: PushClip(command.Bounds); break;
                case DrawKind.PopClip: PopClip(); break;
            }
        }
        if (clips.Count > 0) RL.EndScissorMode();
        clips.Clear();
        RL.EndBlendMode();
    }

    /// <summary>Adds glyphs the list's text needs; true when the atlas grew.</summary>
    private bool RequireGlyphs(DrawList list)
    {
        foreach (ref readonly var command in list.Commands)
        {
            if (command.Kind != DrawKind.TextRun || string.IsNullOrEmpty(command.Text) || command.FontSize <= 0) continue;
            var text = command.Text;
            int size = GlyphAtlas.SizeFor(command.FontSize * pixelScale);
            for (int i = 0; i < text.Length; i++)
            {
                int cp = NextCodePoint(text, ref i);
                atlas.Require(cp, size);
            }
        }
        // At most one rebuild a frame: everything new in this frame's text goes onto one page.
        int added = atlas.BuildPending();
        if (added > 0) log.Trace("Added {0} glyphs (page {1})", added, atlas.PageCount);
        return added > 0;
    }

    private static RlColor ToRaylib(EngineColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    private static Rectangle ToRaylib(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>Whether a command shows only part of itself (0 = unset, which draws the whole).</summary>
    private static bool IsPartialFill(in DrawCommand command) => command.FillAmount > 0f && command.FillAmount < 1f;

    private void DrawRect(in DrawCommand command)
    {
        var b = command.Bounds;
        if (b.Width <= 0 || b.Height <= 0 || command.Color.A <= 0) return;
        var color = ToRaylib(command.Color);
        if (IsPartialFill(command))
        {
            bool masked = BeginMask(b, command.CornerRadius);
            DrawFilled(white, b, command, color);
            if (masked) mask.End();
            return;
        }
        float shortSide = Math.Min(b.Width, b.Height);
        if (command.CornerRadius <= 0 || shortSide <= 0)
        {
            RL.DrawRectangleRec(ToRaylib(b), color);
        }
        else if (BeginMask(b, command.CornerRadius))
        {
            // The mask's distance field gives the arcs (and circles, at half the short side) a one-pixel soft edge.
            RL.DrawRectangleRec(ToRaylib(b), color);
            mask.End();
        }
        else
        {
            // Raylib's roundness is the radius as a share of half the short side; 0 segments = chosen by size.
            RL.DrawRectangleRounded(ToRaylib(b), Math.Min(1f, command.CornerRadius / (shortSide / 2)), 0, color);
        }
    }

    private void DrawSprite(in DrawCommand command)
    {
        var b = command.Bounds;
        if (b.Width <= 0 || b.Height <= 0 || command.Color.A <= 0) return;
        Texture2D texture;
        if (string.IsNullOrEmpty(command.Sprite)) { DrawRect(command); return; }
        if (TextureFor(command.Sprite) is { } loaded) texture = loaded;
        else return;

        var color = ToRaylib(command.Color);
        var dest = ToRaylib(b);
        // Rounded sprites (bubbles) are cut by the mask, whatever way the texture fills the rect.
        bool masked = BeginMask(b, command.CornerRadius);
        if (command.Border != Vector4.Zero)
        {
            DrawSliced(texture, b, command.Border, command.BorderScale > 0 ? command.BorderScale : 1f, color);
        }
        else if (IsPartialFill(command))
        {
            DrawFilled(texture, b, command, color);
        }
        else
        {
            var source = new Rectangle(0, 0, texture.Width, texture.Height);
            var uv = command.Uv;
            // Texture rows run top-down; uv rows bottom-up.
            if (uv.Width > 0 && uv.Height > 0)
                source = new Rectangle(uv.X * texture.Width, (1 - uv.YMax) * texture.Height, uv.Width * texture.Width, uv.Height * texture.Height);
            RL.DrawTexturePro(texture, source, dest, Vector2.Zero, 0, color);
        }
        if (masked) mask.End();
    }

    /// <summary>Starts the rounded mask for a rect when it has a radius; false when nothing needs masking.</summary>
    private bool BeginMask(Rect b, float radius)
    {
        if (radius <= 0) return false;
        // Vertices arrive in framebuffer pixels when drawing off-screen (the scale is applied to them) and in
        // window pixels on screen, the same units the scissor uses.
        return mask.Begin(b, radius, scissorScale);
    }

    /// <summary>
    /// Nine-slice: the corners keep the sprite's border at <paramref name="scale"/> window pixels per sprite pixel,
    /// the edges stretch one way and the middle both. Borders wider than the rect shrink in proportion.
    /// </summary>
    private static void DrawSliced(Texture2D texture, Rect b, Vector4 border, float scale, RlColor color)
    {
        float tw = texture.Width, th = texture.Height;
        // Border is left, bottom, right, top in sprite pixels; texture rows run top-down.
        float left = Math.Clamp(border.X, 0, tw), right = Math.Clamp(border.Z, 0, tw - left);
        float top = Math.Clamp(border.W, 0, th), bottom = Math.Clamp(border.Y, 0, th - top);
        float dl = left * scale, dr = right * scale, dt = top * scale, db = bottom * scale;
        if (dl + dr > b.Width) { float k = b.Width / (dl + dr); dl *= k; dr *= k; }
        if (dt + db > b.Height) { float k = b.Height / (dt + db); dt *= k; db *= k; }

        Span<float> sx = [0, left, tw - right, tw];
        Span<float> sy = [0, top, th - bottom, th];
        Span<float> dx = [b.X, b.X + dl, b.XMax - dr, b.XMax];
        Span<float> dy = [b.Y, b.Y + dt, b.YMax - db, b.YMax];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                float w = dx[col + 1] - dx[col], h = dy[row + 1] - dy[row];
                float x0 = sx[col], x1 = sx[col + 1], y0 = sy[row], y1 = sy[row + 1];
                if (w <= 0 || h <= 0 || x1 <= x0 || y1 <= y0) continue;
                // Stretched cells stop half a texel short of their seams, or filtering blends the neighbouring
                // border into them over the whole stretched length.
                if (col == 1 && x1 - x0 > 1) { x0 += left > 0 ? 0.5f : 0; x1 -= right > 0 ? 0.5f : 0; }
                if (row == 1 && y1 - y0 > 1) { y0 += top > 0 ? 0.5f : 0; y1 -= bottom > 0 ? 0.5f : 0; }
                RL.DrawTexturePro(texture, new Rectangle(x0, y0, x1 - x0, y1 - y0), new Rectangle(dx[col], dy[row], w, h), Vector2.Zero, 0, color);
            }
        }
    }

    /// <summary>Sizes from the PNG headers, without loading or uploading the image.</summary>
    public bool TryGetSize(string sprite, out Vector2 size) => PngSpriteSizes.Shared.TryGetSize(sprite, out size);

    private void DrawFilled(Texture2D texture, Rect b, in DrawCommand command, RlColor color)
    {
        fillTriangles.Clear();
        FillGeometry.Triangles(command.Fill, command.FillOrigin, command.FillAmount, fillTriangles, command.FillClockwise);
        if (fillTriangles.Count == 0) return;
        // Each triangle goes in as a quad with its last corner doubled: a change of draw mode would reset the
        // batch's texture to the default white one (and split the batch).
        Rlgl.CheckRenderBatchLimit(fillTriangles.Count / 3 * 4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i + 2 < fillTriangles.Count; i += 3)
        {
            var p0 = fillTriangles[i];
            var p1 = fillTriangles[i + 1];
            var p2 = fillTriangles[i + 2];
            // Counter-clockwise as seen on screen, the winding raylib does not cull.
            float cross = (p1.X - p0.X) * (p2.Y - p0.Y) - (p1.Y - p0.Y) * (p2.X - p0.X);
            if (cross > 0) (p1, p2) = (p2, p1);
            Vertex(p0, b); Vertex(p1, b); Vertex(p2, b); Vertex(p2, b);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 unit, Rect b)
    {
        Rlgl.TexCoord2f(unit.X, unit.Y);
        Rlgl.Vertex2f(b.X + unit.X * b.Width, b.Y + unit.Y * b.Height);
    }

    private Texture2D? TextureFor(string sprite)
    {
        if (textures.TryGetValue(sprite, out var cached)) return cached;
        Texture2D? result = null;
        var path = Resources.Resolve(sprite);
        if (path == null) log.Warn("Sprite not found: {0}", sprite);
        else
        {
            var texture = RL.LoadTexture(path);
            if (texture.Id == 0) log.Warn("Sprite could not be read: {0}", path);
            else
            {
                RL.GenTextureMipmaps(ref texture);
                RL.SetTextureFilter(texture, TextureFilter.Trilinear);
                result = texture;
            }
        }
        textures[sprite] = result;
        return result;
    }

    /// <summary>Draws glyph by glyph at the advances the metrics report, so layout and drawing agree exactly.</summary>
    private void DrawText(in DrawCommand command)
    {
        var text = command.Text;
        if (string.IsNullOrEmpty(text) || command.FontSize <= 0 || command.Color.A <= 0) return;
        float size = command.FontSize;
        int rasterSize = GlyphAtlas.SizeFor(size * pixelScale);
        float scale = size / rasterSize;
        var color = ToRaylib(command.Color);
        float penX = command.Bounds.X;
        // Bounds is the line box; the baseline sits one ascent below its top. Glyph offsets are relative to the
        // line top the rasteriser used at the base size.
        float baseline = command.Bounds.Y + metrics.Ascent(size);
        float lineTop = baseline - atlas.AscentPixels(rasterSize) * scale;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodePoint(text, ref i);
            if (atlas.TryGet(cp, rasterSize, out var glyph) && glyph.Source.Width > 0)
            {
                var dest = new Rectangle(penX + glyph.OffsetX * scale, lineTop + glyph.OffsetY * scale,
                    glyph.Source.Width * scale, glyph.Source.Height * scale);
                RL.DrawTexturePro(glyph.Texture, glyph.Source, dest, Vector2.Zero, 0, color);
            }
            penX += metrics.Advance(cp, size);
        }
    }

    private static int NextCodePoint(string text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            return char.ConvertToUtf32(c, text[++i]);
        return c;
    }

    private void PushClip(Rect bounds)
    {
        var clip = clips.Count > 0 ? clips[^1].Intersect(bounds) : damageClip is { } area ? area.Intersect(bounds) : bounds;
        clips.Add(clip);
        ApplyScissor(clip);
    }

    private void PopClip()
    {
        if (clips.Count == 0) return;
        clips.RemoveAt(clips.Count - 1);
        if (clips.Count > 0) ApplyScissor(clips[^1]);
        else if (damageClip is { } area) ApplyScissor(area);
        else RL.EndScissorMode();
    }

    private void ApplyScissor(Rect clip)
    {
        // Round outwards so edge pixels of the clip are kept.
        int x0 = (int)MathF.Floor(clip.X * scissorScale), y0 = (int)MathF.Floor(clip.Y * scissorScale);
        int x1 = (int)MathF.Ceiling(clip.XMax * scissorScale), y1 = (int)MathF.Ceiling(clip.YMax * scissorScale);
        RL.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public void Dispose()
    {
        atlas.Dispose();
        DisposePicture();
        foreach (var texture in textures.Values)
            if (texture is { } t) RL.UnloadTexture(t);
        textures.Clear();
        RL.UnloadTexture(white);
        mask.Dispose();
    }
}
