using Velmora.Engine;

namespace Tessary;

/// <summary>Something a rect mask's clipping pass keeps inside the mask.</summary>
public interface IClippable
{
    void RecalculateClipping();
    void Cull(Rect clipRect, bool validRect);
    void SetClipRect(Rect clipRect, bool validRect);
}
