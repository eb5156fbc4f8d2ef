using BenchmarkDotNet.Attributes;
using Velmora.Engine;
using Velmora.Engine.Raylib;
using Velmora.Engine.Rendering;

namespace Velmora.Benchmarks.Window;

/// <summary>
/// One window frame of 40 bubble-sized sprites (run under an X server, e.g. xvfb-run): square, rounded (each one a
/// masked draw of its own) and rounded nine-sliced, to see what the rounded mask costs per frame.
/// </summary>
[ShortRunJob]
[MedianColumn]
public class RoundedSpriteDrawBenchmarks
{
    private const int Bubbles = 40;

    private readonly DrawList list = new();
    private RaylibBackend? backend;

    public enum Shape { Square, Rounded, RoundedSliced }

    [Params(Shape.Square, Shape.Rounded, Shape.RoundedSliced)]
    public Shape Kind { get; set; }

    [GlobalSetup]
    public void SetUp()
    {
        backend = new RaylibBackend(new RaylibBackendOptions { VSync = false, TargetFps = 0, Audio = false });
        list.Add(new DrawCommand { Kind = DrawKind.Rect, Bounds = new Rect(0, 0, 540, 960), Color = Color.White });
        for (int i = 0; i < Bubbles; i++)
        {
            list.Add(new DrawCommand
            {
                Kind = DrawKind.Sprite,
                Sprite = "Widgets/card",
                Bounds = new Rect(20 + i % 2 * 200, 20 + i / 2 * 46, 300, 40),
                Color = Color.White,
                FillAmount = 1,
                CornerRadius = Kind == Shape.Square ? 0 : 16,
                Border = Kind == Shape.RoundedSliced ? new System.Numerics.Vector4(12, 12, 12, 12) : default,
                BorderScale = 0.5f,
            });
        }
        for (int i = 0; i < 3; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        backend!.BeginFrame();
        backend.Renderer.Render(list, backend.WindowSize);
        backend.EndFrame();
    }

    [GlobalCleanup]
    public void CleanUp() => backend?.Dispose();
}
