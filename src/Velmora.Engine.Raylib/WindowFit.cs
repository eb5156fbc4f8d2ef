namespace Velmora.Engine.Raylib;

/// <summary>Window sizes that fit an area of the screen.</summary>
public static class WindowFit
{
    /// <summary>The largest 9:16 size inside the area (whole pixels, never above it).</summary>
    public static (int Width, int Height) LargestPortrait(int areaWidth, int areaHeight)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(areaWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(areaHeight);
        int height = Math.Min(areaHeight, areaWidth * 16 / 9);
        int width = height * 9 / 16;
        return (Math.Max(1, width), Math.Max(1, width * 16 / 9));
    }

    /// <summary>The size itself when it fits, else shrunk in proportion until it does.</summary>
    public static (int Width, int Height) Within(int width, int height, int areaWidth, int areaHeight)
    {
        if (width <= areaWidth && height <= areaHeight) return (width, height);
        double k = Math.Min((double)areaWidth / width, (double)areaHeight / height);
        return (Math.Max(1, (int)(width * k)), Math.Max(1, (int)(height * k)));
    }
}
