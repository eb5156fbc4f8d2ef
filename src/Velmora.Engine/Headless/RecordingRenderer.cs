using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Headless;

/// <summary>
/// Draws nothing; keeps a copy of the last frame's list so tests can look at what would be on screen. Knows sprite
/// sizes from the PNG headers, as the window does, so layout matches it.
/// </summary>
public sealed class RecordingRenderer(IFontMetrics fonts) : IRenderer, ISpriteSizes
{
    private readonly DrawList last = new();

    public RecordingRenderer() : this(FixedFontMetrics.Instance) { }

    public IFontMetrics Fonts { get; } = fonts;
    public DrawList LastFrame => last;
    public Vector2 LastWindowSize { get; private set; }
    public int FramesRendered { get; private set; }

    public void Render(DrawList list, Vector2 windowSize)
    {
        ArgumentNullException.ThrowIfNull(list);
        last.Clear();
        foreach (ref readonly var c in list.Commands) last.Add(c);
        LastWindowSize = windowSize;
        FramesRendered++;
    }

    public bool SaveScreenshot(string path) => false;

    public bool TryGetSize(string sprite, out Vector2 size) => PngSpriteSizes.Shared.TryGetSize(sprite, out size);
}
