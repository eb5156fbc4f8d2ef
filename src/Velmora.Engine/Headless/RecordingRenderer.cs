using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Headless;

/// <summary>Draws nothing; keeps a copy of the last frame's list so tests can look at what would be on screen.</summary>
public sealed class RecordingRenderer(IFontMetrics fonts) : IRenderer
{
    private readonly DrawList last = new();

    public RecordingRenderer() : this(new FixedFontMetrics()) { }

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
}

/// <summary>Deterministic metrics without a font: Latin and other narrow code points are half the size wide, CJK and kana a full size.</summary>
public sealed class FixedFontMetrics : IFontMetrics
{
    public float Advance(int codePoint, float fontSize) => IsWide(codePoint) ? fontSize : fontSize * 0.5f;
    public float LineHeight(float fontSize) => fontSize * 1.25f;
    public float Ascent(float fontSize) => fontSize;

    public static bool IsWide(int cp) =>
        (cp >= 0x1100 && cp <= 0x115F) || (cp >= 0x2E80 && cp <= 0xA4CF) || (cp >= 0xAC00 && cp <= 0xD7A3) ||
        (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFE30 && cp <= 0xFE4F) || (cp >= 0xFF00 && cp <= 0xFF60) ||
        (cp >= 0xFFE0 && cp <= 0xFFE6) || (cp >= 0x20000 && cp <= 0x3FFFD);
}
