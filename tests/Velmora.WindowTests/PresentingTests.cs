using Velmora.Engine;
using Velmora.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Velmora.WindowTests;

/// <summary>
/// The window keeps its last picture and redraws only what changed, leaving out draws that cannot show. Whatever it
/// presents must be, pixel for pixel, the frame's whole list drawn from scratch.
/// </summary>
[Collection("Window")]
public sealed class PresentingTests(WindowFixture window)
{
    private static readonly Color Night = new(0.07f, 0.09f, 0.15f);
    private static readonly Color Panel = new(0.11f, 0.14f, 0.22f);
    private static readonly Color Ink = new(0.93f, 0.9f, 0.84f);

    private static DrawCommand Box(float x, float y, float w, float h, Color color, float radius = 0) =>
        new() { Kind = DrawKind.Rect, Bounds = new Rect(x, y, w, h), Color = color, CornerRadius = radius };

    private static DrawCommand Text(string text, float x, float y, float size, Color color) =>
        new() { Kind = DrawKind.TextRun, Bounds = new Rect(x, y, text.Length * size * 0.5f, size * 1.2f), Color = color, Text = text, FontSize = size };

    /// <summary>A chat-like screen: background, a clipped list of bubbles, a header over it, a pulsing heart and dots.</summary>
    private static DrawList Screen(float dotAlpha, float heartSize, bool headerOpaque = true, float listOffset = 0)
    {
        var list = new DrawList();
        list.Add(Box(0, 0, 540, 960, Night));
        list.Add(new DrawCommand { Kind = DrawKind.PushClip, Bounds = new Rect(0, 135, 540, 640) });
        for (int i = 0; i < 12; i++)
        {
            float y = 60 + i * 70 + listOffset;
            list.Add(Box(24, y, 335, 60, Panel, radius: 15));
            list.Add(Text("Line " + i + " of the story", 33, y + 18, 18, Ink));
        }
        list.Add(Box(416.5f, 694.25f, 100, 50, new Color(0.79f, 0.59f, 0.23f), radius: 15));
        for (int i = 0; i < 3; i++) list.Add(Box(447 + i * 15, 715, 8, 8, Night.WithAlpha(dotAlpha - i * 0.1f), radius: 4));
        list.Add(new DrawCommand { Kind = DrawKind.PopClip });
        // The header hides the rows scrolled under it, unless it is translucent.
        list.Add(Box(0, 0, 540, 135, headerOpaque ? Panel : Panel.WithAlpha(0.6f)));
        list.Add(Text("The Stopped Hour", 187, 22, 24, Ink));
        list.Add(Text("♥", 33 - heartSize / 2, 108 - heartSize / 2, heartSize, new Color(0.85f, 0.33f, 0.31f)));
        list.Add(Box(-50, 1000, 30, 30, Ink));
        return list;
    }

    private void AssertPresentedMatchesRedrawn(DrawList list, string name, bool readWindow = true)
    {
        var backend = window.Backend;
        var inWindow = Path.Combine(window.Folder, name + ".window.png");
        backend.BeginFrame();
        backend.Renderer.Render(list, backend.WindowSize);
        // The window's own pixels, read before the swap leaves them undefined: the copy and whatever is drawn over it.
        var screen = RL.LoadImageFromScreen();
        try { Assert.True(RL.ExportImage(screen, inWindow), "window pixels written"); }
        finally { RL.UnloadImage(screen); }
        backend.EndFrame();
        var shown = Path.Combine(window.Folder, name + ".png");
        var redrawn = Path.Combine(window.Folder, name + ".redrawn.png");
        Assert.True(backend.Renderer.SaveScreenshot(shown), "presented picture written");
        Assert.True(backend.RaylibRenderer.SaveRedrawnScreenshot(redrawn), "redrawn frame written");
        var b = PngImage.Load(redrawn);
        foreach (var (path, what) in new[] { (inWindow, "window"), (shown, "screenshot") })
        {
            if (path == inWindow && !readWindow) continue;
            var a = PngImage.Load(path);
            Assert.Equal((b.Width, b.Height), (a.Width, a.Height));
            int differing = 0;
            for (int y = 0; y < a.Height; y++)
                for (int x = 0; x < a.Width; x++)
                    if (a[x, y] != b[x, y]) differing++;
            Assert.True(differing == 0, $"{name}: {differing} pixels of the {what} differ from the list drawn from scratch");
        }
    }

    [WindowFact]
    public void Every_presented_frame_equals_its_list_drawn_from_scratch()
    {
        var renderer = window.Backend.RaylibRenderer;
        // Glyphs are rasterised at the sizes drawn, and a frame that adds glyphs is redrawn in full: show every
        // size the pulses below use once, so the counts measure only the presenting.
        foreach (var heart in new[] { 23.5f, 21.2f, 25.7f }) AssertPresentedMatchesRedrawn(Screen(0.9f, heart, listOffset: 3), $"warm-{heart}");
        AssertPresentedMatchesRedrawn(Screen(0.9f, 22, listOffset: 3), "first");

        int full = renderer.FullRedraws, partial = renderer.PartialRedraws, idle = renderer.IdleFrames;
        AssertPresentedMatchesRedrawn(Screen(0.9f, 22, listOffset: 3), "idle");
        Assert.Equal((full, partial, idle + 1), (renderer.FullRedraws, renderer.PartialRedraws, renderer.IdleFrames));

        // Dots fading and the heart growing, far apart: two small areas redrawn. Each is first presented without a
        // screenshot, which would bring the kept picture up to date: the window then shows areas behind it over two
        // frames.
        foreach (var (alpha, heart) in new[] { (0.7f, 23.5f), (0.95f, 21.2f), (0.6f, 25.7f) })
        {
            window.Backend.BeginFrame();
            window.Backend.Renderer.Render(Screen(alpha + 0.02f, heart, listOffset: 3), window.Backend.WindowSize);
            window.Backend.EndFrame();
            AssertPresentedMatchesRedrawn(Screen(alpha, heart, listOffset: 3), $"pulse-{alpha}");
            partial += 2;
            Assert.Equal(partial, renderer.PartialRedraws);
        }

        // The header turning translucent uncovers rows that were left out while it was opaque.
        AssertPresentedMatchesRedrawn(Screen(0.6f, 25.7f, headerOpaque: false, listOffset: 3), "translucent-header");
        AssertPresentedMatchesRedrawn(Screen(0.6f, 25.7f, headerOpaque: true, listOffset: 40), "scrolled");
    }

    [WindowFact]
    public void A_resized_window_is_drawn_again_at_its_new_size()
    {
        var backend = window.Backend;
        var before = backend.WindowSize;
        AssertPresentedMatchesRedrawn(Screen(0.9f, 22), "before-resize");
        try
        {
            RL.SetWindowSize(480, 800);
            for (int i = 0; i < 30 && backend.WindowSize == before; i++)
            {
                backend.BeginFrame();
                backend.EndFrame();
            }
            Assert.Equal(new System.Numerics.Vector2(480, 800), backend.WindowSize);
            int full = backend.RaylibRenderer.FullRedraws;
            // Read back on the frame of a resize, the window's rows are still placed for its old height: only the kept
            // picture is compared here.
            AssertPresentedMatchesRedrawn(Screen(0.9f, 22), "resized", readWindow: false);
            Assert.Equal(full + 1, backend.RaylibRenderer.FullRedraws);
            Assert.Equal(480, PngImage.Load(Path.Combine(window.Folder, "resized.png")).Width);
        }
        finally
        {
            RL.SetWindowSize((int)before.X, (int)before.Y);
            for (int i = 0; i < 30 && backend.WindowSize != before; i++)
            {
                backend.BeginFrame();
                backend.EndFrame();
            }
        }
    }
}
