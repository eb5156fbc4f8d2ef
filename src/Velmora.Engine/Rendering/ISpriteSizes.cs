using System.Numerics;

namespace Velmora.Engine.Rendering;

/// <summary>Native sprite sizes in pixels, when the backend knows them (preserve-aspect, native size).</summary>
public interface ISpriteSizes
{
    bool TryGetSize(string sprite, out Vector2 size);
}
