/*
 * Times the UI layout and draw passes on a long masked list, without a window or a game loop. The
 * setup builds the canvas by hand, scrolls it to the middle and runs one frame, so the first full
 * layout stays out of the measurements. Each benchmark then makes at most one change, to a text or
 * to the scroll position, and calls the same frame helper, so differences from the steady baseline
 * come from that change. The draw list and the object tree are reused between calls.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Benchmarks.UI;

/// <summary>
/// Layout and draw-list build for a scroll view of 2,000 chat-like text items of which a handful are visible.
/// Steady frames must not allocate; scrolling moves only the content.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[ShortRunJob]
public class ScrollListDrawBenchmark
{
    private static readonly Vector2 Window = new(540, 960);
    private readonly DrawList list = new();
    private GameObject root = null!;
    private ScrollRect scroll = null!;
    private Text changing = null!;
    /// <summary>
    /// Counts calls in the two changing benchmarks; its parity picks between two values, so every
    /// call differs from the one before.
    /// </summary>
    private int frame;

    /// <summary>Whether each bubble sizes itself with a layout group and a content size fitter.</summary>
    [Params(false, true)]
    public bool FittedBubbles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        root = new GameObject("Canvas");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        var viewport = BenchmarkScene.Child(root, "Viewport");
        viewport.RectTransform.StretchToParent();
        viewport.AddComponent<Image>().Color = Color.Gray;
        viewport.AddComponent<RectMask>();
        scroll = viewport.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = BenchmarkScene.Child(viewport, "Content").RectTransform;
        content.AnchorMin = new(0, 1);
        content.AnchorMax = new(1, 1);
        content.Pivot = new(0.5f, 1);
        // 2,000 items at a pitch of 160 make 320,000 units. The pitch here must match the item
        // positions below, where 140-unit items leave gaps of 20.
        content.SizeDelta = new(0, 2000 * 160);
        scroll.Content = content;
        for (int i = 0; i < 2000; i++)
        {
            var item = BenchmarkScene.Child(content.GameObject, "Item " + i);
            var rt = item.RectTransform;
            rt.AnchorMin = new(0, 1);
            rt.AnchorMax = new(1, 1);
            rt.Pivot = new(0.5f, 1);
            // The anchors stretch across the content, so -80 is relative to its width and leaves
            // 40 units on either side.
            rt.SizeDelta = new(-80, 140);
            rt.AnchoredPosition = new(0, -160 * i);
            var bubble = item.AddComponent<Image>();
            bubble.Sprite = "ui/bubble";
            bubble.Type = ImageType.Sliced;
            bubble.CornerRadius = 24;
            var label = BenchmarkScene.Child(item, "Text");
            label.RectTransform.StretchToParent();
            label.RectTransform.OffsetMin = new(24, 16);
            label.RectTransform.OffsetMax = new(-24, -16);
            if (FittedBubbles)
            {
                var group = item.AddComponent<VerticalLayoutGroup>();
                // Repeats the label's own insets of 24 and 16, so both parameter cases keep the
                // same margins around the text.
                group.Padding = new RectOffset { Left = 24, Right = 24, Top = 16, Bottom = 16 };
                item.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            }
            var text = label.AddComponent<Text>();
            text.FontSize = 36;
            // Alternates spaced Latin text with Japanese text that has no spaces, so both kinds
            // are measured and wrapped.
            text.Value = i % 2 == 0
                ? $"Line {i}: the rain had not stopped since the night the letter came."
                : $"第{i}行：雨は手紙が届いた夜からずっと止まなかった。";
        }
        // Item 1000 starts at 160,000, half the content height, so it is in view at scroll
        // position 0.5. Changing the item count or the scroll position means choosing another
        // index, or the text benchmark would edit a bubble out of sight.
        changing = content.GetChild(1000).GetChild(0).GameObject.GetComponent<Text>()!;
        scroll.VerticalNormalizedPosition = 0.5f;
        RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        root.SetActive(false);
        GameObject.Destroy(root);
    }

    private void RunFrame()
    {
        // Layout comes first because drawing uses the rectangles it computes.
        UiFrame.Layout(Window);
        UiFrame.Draw(list, Window, FixedFontMetrics.Instance);
    }

    /// <summary>Nothing changed since the last frame.</summary>
    [Benchmark(Baseline = true)]
    public int SteadyFrame()
    {
        RunFrame();
        return list.Count;
    }

    /// <summary>One visible bubble's text changes every frame (a line being revealed): layout runs again.</summary>
    [Benchmark]
    public int TextChangeFrame()
    {
        frame++;
        changing.Value = frame % 2 == 0 ? "A short line." : "A longer line that wraps onto a second line of the bubble, and a third.";
        RunFrame();
        return list.Count;
    }

    /// <summary>The list moves every frame (a drag or inertia).</summary>
    [Benchmark]
    public int ScrollingFrame()
    {
        frame++;
        // Alternates between 0.501 and 0.499. Over roughly 320,000 units that is a jump of about
        // 640, or four items, and the list never drifts away from the middle.
        scroll.VerticalNormalizedPosition = 0.5f + (frame % 2 == 0 ? 0.001f : -0.001f);
        RunFrame();
        return list.Count;
    }
}
