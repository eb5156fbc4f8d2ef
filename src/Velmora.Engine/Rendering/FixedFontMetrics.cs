namespace Velmora.Engine.Rendering;

/// <summary>
/// Deterministic metrics for headless runs: Latin and other narrow characters advance half the font size,
/// CJK, kana and fullwidth forms the whole size; lines are 1.2 sizes tall with the baseline at 0.95.
/// </summary>
public sealed class FixedFontMetrics : IFontMetrics
{
    public static readonly FixedFontMetrics Instance = new();

    public float Advance(int codePoint, float fontSize) => (TextLayout.IsWide(codePoint) ? 1f : 0.5f) * fontSize;

    public float LineHeight(float fontSize) => 1.2f * fontSize;

    public float Ascent(float fontSize) => 0.95f * fontSize;
}
