using System.Numerics;
using Raylib_cs;
using Velmora.Engine.Rendering;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Velmora.Engine.Raylib;

/// <summary>
/// The picture of the last frame is kept in a render target of the framebuffer's size and copied to the window every
/// frame, so exposure and resizes never show a stale or empty window. Only what changed is drawn into it again: nothing
/// for an idle screen, the damaged area for a blinking dot, everything when commands came or went. Draws that cannot
/// show are left out first (see <see cref="VisibleDraws"/>).
/// </summary>
public sealed partial class RaylibRenderer
{
    private readonly VisibleDraws visible = new();
    private readonly FrameDamage damage = new();
    private readonly DrawList drawn = new();
    private RenderTexture2D picture;
    private bool hasPicture;
    // Areas (window pixels) where the picture is behind the list: drawn over its copy each frame until caught up.
    private readonly List<Rect> stale = new(FrameDamage.MaxAreas + 1);
    // Stale areas may cover at most this share (one in n) of the window before the picture catches up.
    private const int MaxStaleShare = 8;
    // Draws restricted to the damaged area: clips are intersected with it and popping the last clip returns to it.
    private Rect? damageClip;

    /// <summary>Whether this frame has put something in every pixel of the window (it starts undefined).</summary>
    internal bool WindowFilled { get; private set; }

    /// <summary>A new window frame: nothing is in it yet.</summary>
    internal void BeginWindowFrame() => WindowFilled = false;

    /// <summary>Clears the window once a frame when something draws straight into it, black outside the canvases.</summary>
    private void ClearWindow()
    {
        if (WindowFilled) return;
        RL.ClearBackground(RlColor.Black);
        WindowFilled = true;
    }

    /// <summary>Frames drawn into the picture in full, in part, or not at all (for benchmarks and tests).</summary>
    public int FullRedraws { get; private set; }
    public int PartialRedraws { get; private set; }
    public int IdleFrames { get; private set; }

    /// <summary>Brings the kept picture up to date with the list and copies it to the window.</summary>
    private void Present(DrawList list, Vector2 windowSize, bool glyphsAdded)
    {
        // From the window size the list was laid out for: the render size follows a resize only a frame later.
        var dpi = RL.GetWindowScaleDPI();
        int width = Math.Max(1, (int)MathF.Round(windowSize.X * Math.Max(1f, dpi.X)));
        int height = Math.Max(1, (int)MathF.Round(windowSize.Y * Math.Max(1f, dpi.Y)));
        var kind = damage.Next(list, windowSize);
        if (!hasPicture || picture.Texture.Width != width || picture.Texture.Height != height)
        {
            if (hasPicture) RL.UnloadRenderTexture(picture);
            picture = LoadColourTarget(width, height);
            hasPicture = picture.Id != 0;
            kind = DamageKind.Full;
        }
        if (glyphsAdded) kind = DamageKind.Full;
        if (!hasPicture)
        {
            // No render target: draw straight to the window as before.
            ClearWindow();
            damage.Invalidate();
            visible.Filter(list, windowSize, drawn);
            DrawVisible();
            return;
        }

        float scale = width / Math.Max(1f, windowSize.X);
        if (kind == DamageKind.Full)
        {
            FullRedraws++;
            visible.Filter(list, windowSize, drawn);
            stale.Clear();
            BeginPicture(scale);
            RL.ClearBackground(RlColor.Black);
            DrawVisible();
            EndPicture();
        }
        else if (kind == DamageKind.Partial)
        {
            PartialRedraws++;
            visible.Filter(list, windowSize, drawn);
            // Small changes are drawn over the copy in the window, and the picture keeps them as stale areas: drawing
            // them into the picture first would cost a rasteriser pass of its own before the copy could read it.
            if (!AddStale(damage.Areas, windowSize)) CatchUpPicture(scale);
        }
        else
        {
            IdleFrames++;
            // A still frame is the moment to bring the picture up to date, so the frames after it are a copy alone.
            CatchUpPicture(scale);
        }

        // A straight copy: no blending, one texel to one pixel, rows flipped (render targets are stored bottom-up).
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        RL.DrawTexturePro(picture.Texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, windowSize.X, windowSize.Y), Vector2.Zero, 0, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        WindowFilled = true;
        // What the picture does not hold yet, drawn from the list over the copy (window pixels on screen).
        DrawAreas(stale);
    }

    /// <summary>Adds damaged areas to the stale ones; false when they would cover too much to draw every frame.</summary>
    private bool AddStale(IReadOnlyList<Rect> areas, Vector2 windowSize)
    {
        for (int i = 0; i < areas.Count; i++) FrameDamage.Merge(stale, areas[i]);
        float covered = 0;
        foreach (var r in stale) covered += r.Width * r.Height;
        return stale.Count <= FrameDamage.MaxAreas && covered <= windowSize.X * windowSize.Y / MaxStaleShare;
    }

    /// <summary>Draws the stale areas into the picture from the last filtered list, leaving none.</summary>
    private void CatchUpPicture(float scale)
    {
        if (stale.Count == 0) return;
        BeginPicture(scale);
        DrawAreas(stale);
        EndPicture();
        stale.Clear();
    }

    private void BeginPicture(float scale)
    {
        RL.BeginTextureMode(picture);
        Rlgl.PushMatrix();
        Rlgl.Scalef(scale, scale, 1);
        scissorScale = scale;
    }

    private void EndPicture()
    {
        scissorScale = 1f;
        Rlgl.PopMatrix();
        RL.EndTextureMode();
    }

    /// <summary>Clears each area and draws the filtered list into it alone.</summary>
    private void DrawAreas(List<Rect> areas)
    {
        for (int i = 0; i < areas.Count; i++)
        {
            var area = areas[i];
            damageClip = area;
            ApplyScissor(area);
            // glClear keeps to the scissor, so only the area is cleared.
            RL.ClearBackground(RlColor.Black);
            DrawVisible();
            RL.EndScissorMode();
        }
        damageClip = null;
    }

    /// <summary>
    /// A render target with a colour texture only: nothing drawn uses depth, and a depth buffer of the window's size
    /// would cost as much memory again. Id 0 when the driver refuses it.
    /// </summary>
    private static unsafe RenderTexture2D LoadColourTarget(int width, int height)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0) return target;
        Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (complete) return target;
        RL.UnloadRenderTexture(target);
        return default;
    }

    /// <summary>Draws the filtered list, over the clear colour that stands in for its first rect, if any.</summary>
    private void DrawVisible()
    {
        // Nothing is batched yet at this point, and a clear keeps to the damaged area's scissor.
        if (visible.ClearColor is { } clear) RL.ClearBackground(ToRaylib(clear));
        Draw(drawn);
    }

    /// <summary>A draw that cannot touch the damaged area being redrawn (clips always count).</summary>
    private bool OutsideDamage(in DrawCommand command) => damageClip is { } area
        && command.Kind is DrawKind.Rect or DrawKind.Sprite or DrawKind.TextRun && !VisibleDraws.Extent(command).Overlaps(area);

    /// <summary>Writes what the window shows as a PNG: the kept picture, or the last list drawn again without one.</summary>
    public bool SaveScreenshot(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return hasFrame && SavePicture(path) || SaveRedrawnScreenshot(path);
    }

    /// <summary>Writes the kept picture as a PNG; false when there is none.</summary>
    private bool SavePicture(string path)
    {
        if (!hasPicture) return false;
        // The window shows the stale areas drawn over the picture; the picture takes them first.
        CatchUpPicture(picture.Texture.Width / Math.Max(1f, lastWindowSize.X));
        return ExportPng(picture.Texture, path);
    }

    private void DisposePicture()
    {
        if (hasPicture) RL.UnloadRenderTexture(picture);
        hasPicture = false;
    }
}
