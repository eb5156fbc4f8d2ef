/*
 * Compares the engine's windowed frame with a minimal raylib loop showing the same slice of a long
 * list. Each benchmark has its own setup: one starts a host on a scene made by the builder, the
 * other opens a window, loads the font and precomputes text positions. Both take item texts and
 * sizes from the same constants, so a change to the scene's geometry must be mirrored in the bare
 * setup. The shared cleanup tells the cases apart by whether a host exists.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Velmora.Engine;
using Velmora.Engine.Raylib;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Velmora.Benchmarks.Window;

/// <summary>
/// One frame of a scrolled list of 2,000 text items in the window (run under an X server, e.g. xvfb-run): the whole
/// engine frame (layout, culling to the visible items, draw list, off-screen render, present) against a bare raylib
/// loop that draws only the same visible texts straight to the screen with the same glyph size.
/// Each case runs in its own process, so each opens its own window.
/// </summary>
[ShortRunJob]
[MedianColumn]
public class ScrollViewDrawBenchmarks
{
    private const int ItemCount = 2000;
    private const float ItemHeight = 60;      // canvas units (1080x1920 reference)
    private const float ViewportHeight = 1600;
    private const float FontSize = 40;
    private const int FirstShown = 1000;       // the list is scrolled to the middle

    private RaylibBackend? backend;
    private GameHost? host;
    private Font font;
    private readonly List<(string Text, Vector2 At)> visible = new();
    private Rectangle viewport;
    private float scale;

    /// <summary>
    /// The four-digit padding gives every item the same text length, so the cost per item does not
    /// depend on its index.
    /// </summary>
    private static string ItemText(int i) => $"Item {i:D4}: a clue noted at the harbour";

    /// <summary>
    /// Vertical sync and the frame cap are off, so a frame's time is work and not waiting for the
    /// display.
    /// </summary>
    private static RaylibBackendOptions WindowOptions => new() { VSync = false, TargetFps = 0, Audio = false };

    [GlobalSetup(Target = nameof(Engine))]
    public void SetUpEngine()
    {
        backend = new RaylibBackend(WindowOptions);
        host = new GameHost(backend);
        // The builder must be registered before the host starts the scene by that name.
        SceneManager.RegisterBuilder("ScrollBench", BuildScene);
        host.Start("ScrollBench");
        for (int i = 0; i < 3; i++) host.RunFrame();
        int textRuns = 0;
        foreach (var c in host.LastDrawList.Commands) if (c.Kind == DrawKind.TextRun) textRuns++;
        // Guards the comparison: about 27 items fit (1600 / 60), so zero runs means nothing was
        // drawn, and more than 60 suggests that culling failed and the timing would measure
        // something else.
        if (textRuns == 0 || textRuns > 60) throw new InvalidOperationException($"Expected only the visible items drawn, got {textRuns} text runs");
    }

    [GlobalSetup(Target = nameof(BareRaylib))]
    public void SetUpBare()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // raylib reads these flags when the window is created, so they must be set before
        // InitWindow. The font comes after it, because its texture needs the graphics context.
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(540, 960, "Velmora bench");
        RL.SetTargetFPS(0);
        var codePoints = ContentCodePoints.Seed(null).ToArray();
        font = RL.LoadFontEx(Path.Combine(ContentPaths.Fonts, RaylibFontMetrics.DefaultFontFile), 64, codePoints, codePoints.Length);
        // Texture is a struct, and generating mipmaps updates the level count in this copy, so it
        // is written back to the font below. Trilinear filtering needs those levels, as 64-pixel
        // glyphs are drawn at 20.
        var texture = font.Texture;
        RL.GenTextureMipmaps(ref texture);
        RL.SetTextureFilter(texture, TextureFilter.Trilinear);
        font.Texture = texture;

        // The same items the engine shows: 540x960 window = the 1080x1920 canvas at half size.
        scale = 0.5f;
        // (1920 - 1600) / 2 * 0.5 = 80 pixels, the margin above a viewport centred in the canvas.
        float top = (1920 - ViewportHeight) / 2 * scale;
        viewport = new Rectangle(0, top, 540, ViewportHeight * scale);
        for (int i = FirstShown; i < ItemCount; i++)
        {
            float y = top + (i - FirstShown) * ItemHeight * scale;
            // Rows are 30 pixels apart from 80, and the viewport ends at 880. Item 1026 at 860 is
            // kept and item 1027 at 890 stops the loop, leaving 27 texts.
            if (y > viewport.Y + viewport.Height) break;
            // The x of 20 is the scene's 40-unit indent at half scale.
            visible.Add((ItemText(i), new Vector2(20, y)));
        }
    }

    [Benchmark]
    public void Engine() => host!.RunFrame();

    [Benchmark(Baseline = true)]
    public void BareRaylib()
    {
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        RL.DrawRectangleRec(viewport, Raylib_cs.Color.White);
        // Cuts the last row, which runs from 860 to 890, at the viewport's edge, as the mask does
        // in the scene.
        RL.BeginScissorMode((int)viewport.X, (int)viewport.Y, (int)viewport.Width, (int)viewport.Height);
        foreach (var (text, at) in visible) RL.DrawTextEx(font, text, at, FontSize * scale, 0, Raylib_cs.Color.Black);
        RL.EndScissorMode();
        RL.EndDrawing();
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        // Only the engine setup creates a host. In the bare case the font is unloaded before the
        // window closes, while its graphics context still exists.
        if (host != null) { host.Dispose(); host = null; backend = null; }
        else
        {
            RL.UnloadFont(font);
            RL.CloseWindow();
        }
    }

    private static void BuildScene()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 1920);

        var view = new GameObject("Viewport");
        view.Transform.SetParent(canvas.Transform);
        view.RectTransform.SizeDelta = new Vector2(1080, ViewportHeight);
        view.AddComponent<Velmora.Engine.UI.Image>().Color = Velmora.Engine.Color.White;
        view.AddComponent<RectMask>();

        var content = new GameObject("Content");
        content.Transform.SetParent(view.Transform);
        var rt = content.RectTransform;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, ItemCount * ItemHeight);
        // Moves the content up by 1,000 rows of 60, or 60,000 units, which puts item 1000 at the
        // viewport's top edge.
        rt.AnchoredPosition = new Vector2(0, FirstShown * ItemHeight);

        for (int i = 0; i < ItemCount; i++)
        {
            var item = new GameObject("Item " + i);
            item.Transform.SetParent(content.Transform);
            var irt = item.RectTransform;
            irt.AnchorMin = new Vector2(0, 1);
            irt.AnchorMax = new Vector2(1, 1);
            irt.Pivot = new Vector2(0, 1);
            // With the pivot on the left, the width shrinks by 40 and the position shifts right by
            // 40, so an item spans 40 to 1080.
            irt.SizeDelta = new Vector2(-40, ItemHeight);
            irt.AnchoredPosition = new Vector2(40, -i * ItemHeight);
            var text = item.AddComponent<Text>();
            text.Value = ItemText(i);
            text.FontSize = FontSize;
            text.Color = Velmora.Engine.Color.Black;
            text.Wrap = false;
        }
    }
}
