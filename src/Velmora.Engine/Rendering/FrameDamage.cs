using System.Numerics;

namespace Velmora.Engine.Rendering;

/// <summary>How much of the window a frame's list changes against the frame before.</summary>
public enum DamageKind
{
    /// <summary>The same list: the last picture is still right.</summary>
    None,
    /// <summary>Only commands in place changed; <see cref="FrameDamage.Areas"/> hold every pixel they touch.</summary>
    Partial,
    /// <summary>Commands came or went (or the window changed): draw everything.</summary>
    Full,
}

/// <summary>
/// Keeps a copy of the last list and compares the next with it. Lists of the same length whose commands differ only
/// in place (a colour, a fading alpha, a moved dot) damage the old and new extents of those commands, merged
/// into a few areas; anything else damages the whole window.
/// </summary>
public sealed class FrameDamage
{
    private readonly DrawList previous = new();
    private Vector2 previousSize;
    private bool hasPrevious;

    /// <summary>Most separate damaged areas redrawn one by one; more than this and the frame is drawn in full.</summary>
    public const int MaxAreas = 4;

    private readonly List<Rect> areas = new(MaxAreas + 1);

    /// <summary>
    /// The damaged areas after a <see cref="DamageKind.Partial"/> answer (whole window pixels, apart from each
    /// other): a changed command lies wholly inside one of them, before and after its change.
    /// </summary>
    public IReadOnlyList<Rect> Areas => areas;

    /// <summary>Forgets the last list, so the next frame is drawn in full (lost picture, new render target).</summary>
    public void Invalidate() => hasPrevious = false;

    /// <summary>Compares <paramref name="list"/> with the last one and remembers it for the next frame.</summary>
    public DamageKind Next(DrawList list, Vector2 windowSize)
    {
        ArgumentNullException.ThrowIfNull(list);
        var kind = Compare(list, windowSize);
        previous.Clear();
        foreach (ref readonly var c in list.Commands) previous.Add(c);
        previousSize = windowSize;
        hasPrevious = true;
        return kind;
    }

    private DamageKind Compare(DrawList list, Vector2 windowSize)
    {
        areas.Clear();
        if (!hasPrevious || windowSize != previousSize || list.Count != previous.Count) return DamageKind.Full;
        var now = list.Commands;
        var before = previous.Commands;
        var window = Rect.MinMax(0, 0, MathF.Ceiling(windowSize.X), MathF.Ceiling(windowSize.Y));
        for (int i = 0; i < now.Length; i++)
        {
            ref readonly var a = ref now[i];
            ref readonly var b = ref before[i];
            if (Same(a, b)) continue;
            // A clip that moves changes what everything inside it shows.
            if (a.Kind != b.Kind || a.Kind is DrawKind.PushClip or DrawKind.PopClip) return DamageKind.Full;
            var area = Union(VisibleDraws.Extent(a), VisibleDraws.Extent(b)).Intersect(window);
            if (area.Width > 0 && area.Height > 0) Add(area);
            if (areas.Count > MaxAreas) return DamageKind.Full;
        }
        if (areas.Count == 0) return DamageKind.None;
        float damaged = 0;
        foreach (var r in areas) damaged += r.Width * r.Height;
        // Most of the window changed: drawing it in parts saves nothing.
        return damaged > window.Width * window.Height / 2 ? DamageKind.Full : DamageKind.Partial;
    }

    private void Add(Rect area) => Merge(areas, area);

    /// <summary>Adds an area to a list of areas apart from each other, merging it with every one it overlaps.</summary>
    public static void Merge(List<Rect> areas, Rect area)
    {
        ArgumentNullException.ThrowIfNull(areas);
        for (int i = areas.Count - 1; i >= 0; i--)
        {
            if (!areas[i].Overlaps(area)) continue;
            area = Union(area, areas[i]);
            areas.RemoveAt(i);
            i = areas.Count;
        }
        areas.Add(area);
    }

    private static Rect Union(Rect a, Rect b) => Rect.MinMax(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.XMax, b.XMax), Math.Max(a.YMax, b.YMax));

    /// <summary>Whether two commands draw the same pixels (the producing object does not matter).</summary>
    public static bool Same(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind && a.Bounds == b.Bounds && a.Color == b.Color && a.CornerRadius == b.CornerRadius
        && string.Equals(a.Sprite, b.Sprite, StringComparison.Ordinal) && a.Border == b.Border && a.BorderScale == b.BorderScale
        && a.Uv == b.Uv && a.FillAmount == b.FillAmount && a.Fill == b.Fill && a.FillOrigin == b.FillOrigin
        && a.FillClockwise == b.FillClockwise && string.Equals(a.Text, b.Text, StringComparison.Ordinal) && a.FontSize == b.FontSize;
}
