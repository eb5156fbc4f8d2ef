using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tessary;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Benchmarks.Widgets;

/// <summary>
/// Mesh and draw-list work of the widgets: a sliced fill image rebuilding its cells, a frame of 40 such bars plus
/// a clipped particle effect, and one particle simulation step. Mesh builds reuse their scratch and lists, so a
/// steady frame allocates nothing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[ShortRunJob]
public class WidgetDrawBenchmark
{
    private sealed class FixedSizes : ISpriteSizes
    {
        public bool TryGetSize(string sprite, out Vector2 size)
        {
            size = new Vector2(64, 40);
            return true;
        }
    }

    private static readonly Vector2 Window = new(540, 960);
    private readonly DrawList list = new();
    private readonly MeshBuilder mesh = new();
    private GameObject root = null!;
    private SliceFillImage bar = null!;
    private SpriteParticleEmitter emitter = null!;

    [GlobalSetup]
    public void Setup()
    {
        UiFrame.SpriteSizes = new FixedSizes();
        root = new GameObject("Canvas");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        for (int i = 0; i < 40; i++)
        {
            var go = Child(root, "Bar " + i, new Vector2(900, 40), new Vector2(0, 900 - i * 44));
            var image = go.AddComponent<SliceFillImage>();
            image.Sprite = "Widgets/bar";
            image.Border = new Vector4(20, 20, 20, 20);
            image.FillAmount = (i + 1) / 41f;
            if (i == 0) bar = image;
        }
        var window = Child(root, "Window", new Vector2(420, 260), new Vector2(0, -500));
        window.AddComponent<RectMask>();
        emitter = Child(window, "Emitter", new Vector2(300, 10), new Vector2(0, -120)).AddComponent<SpriteParticleEmitter>();
        emitter.Rate = 200;
        emitter.MaxParticles = 256;
        emitter.Speed = 640;
        var clip = window.RectTransform.WorldRect;
        emitter.SharedMaterial = new Material("Bench");
        emitter.SharedMaterial.SetVector(EffectRenderer.ClipRectProperty, new Vector4(clip.XMin, clip.YMin, clip.XMax, clip.YMax));
        for (int i = 0; i < 120; i++) emitter.Simulate(1f / 60f);
        bar.FillAmount = 0.5f;
        DrawFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        root.SetActive(false);
        GameObject.Destroy(root);
        UiFrame.SpriteSizes = null;
    }

    private static GameObject Child(GameObject parent, string name, Vector2 size, Vector2 position)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform);
        go.RectTransform.SizeDelta = size;
        go.RectTransform.AnchoredPosition = position;
        return go;
    }

    /// <summary>One sliced bar at half fill builds its cells.</summary>
    [Benchmark]
    public int SliceFillMesh()
    {
        bar.OnPopulateMesh(mesh);
        return mesh.CurrentVertCount;
    }

    /// <summary>Layout and draw list of 40 sliced bars and about 250 clipped particles.</summary>
    [Benchmark]
    public int DrawFrame()
    {
        UiFrame.Layout(Window);
        UiFrame.Draw(list, Window, FixedFontMetrics.Instance);
        return list.Count;
    }

    /// <summary>One 60 Hz step of the particle effect at full flow.</summary>
    [Benchmark]
    public int SimulateParticles()
    {
        emitter.Simulate(1f / 60f);
        return emitter.ParticleCount;
    }
}
