using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Raylib;

/// <summary>
/// The visible part of a filled image as triangles in the unit square (x right, y down), so the same points serve
/// as positions in the rect and as texture coordinates. Radial fills sweep from the origin, clockwise on screen
/// unless told otherwise; counter-clockwise they start from the other end of their range.
/// </summary>
public static class FillGeometry
{
    private const float Tau = MathF.PI * 2;

    /// <summary>Appends the visible triangles (three points each) for a fill method, origin and amount.</summary>
    public static void Triangles(FillMethod method, int origin, float amount, List<Vector2> into, bool clockwise = true)
    {
        ArgumentNullException.ThrowIfNull(into);
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f) return;
        origin &= 3;
        switch (method)
        {
            case FillMethod.Horizontal:
                // Origin 0 = left, 1 = right.
                Quad(origin == 1 ? 1 - amount : 0, 0, origin == 1 ? 1 : amount, 1, into);
                break;
            case FillMethod.Vertical:
                // Origin 0 = bottom, 1 = top; y runs down.
                Quad(0, origin == 1 ? 0 : 1 - amount, 1, origin == 1 ? amount : 1, into);
                break;
            case FillMethod.Radial90:
            {
                // Origins: bottom-left, top-left, top-right, bottom-right; the sweep stays inside the quarter.
                var centre = origin switch { 0 => new Vector2(0, 1), 1 => new Vector2(0, 0), 2 => new Vector2(1, 0), _ => new Vector2(1, 1) };
                float start = origin switch { 0 => 1.5f, 1 => 0f, 2 => 0.5f, _ => 1f } * MathF.PI;
                Sweep(centre, start, MathF.PI / 2, amount, clockwise, into);
                break;
            }
            case FillMethod.Radial180:
            {
                // Origins: bottom, left, top, right edge centres.
                var centre = origin switch { 0 => new Vector2(0.5f, 1), 1 => new Vector2(0, 0.5f), 2 => new Vector2(0.5f, 0), _ => new Vector2(1, 0.5f) };
                float start = origin switch { 0 => 1f, 1 => 1.5f, 2 => 0f, _ => 0.5f } * MathF.PI;
                Sweep(centre, start, MathF.PI, amount, clockwise, into);
                break;
            }
            case FillMethod.Radial360:
            {
                // Origins: bottom, right, top, left; the ray starts from the centre towards that edge.
                float start = origin switch { 0 => 0.5f, 1 => 0f, 2 => 1.5f, _ => 1f } * MathF.PI;
                Sweep(new Vector2(0.5f, 0.5f), start, Tau, amount, clockwise, into);
                break;
            }
        }
    }

    private static void Quad(float x0, float y0, float x1, float y1, List<Vector2> into)
    {
        into.Add(new(x0, y0)); into.Add(new(x0, y1)); into.Add(new(x1, y1));
        into.Add(new(x0, y0)); into.Add(new(x1, y1)); into.Add(new(x1, y0));
    }

    /// <summary>
    /// Fans from the centre over the angle range. Every corner inside the range is a fan point, so each triangle's
    /// outer edge lies on one side of the square and the cut is exact.
    /// </summary>
    private static void Sweep(Vector2 centre, float start, float range, float amount, bool clockwise, List<Vector2> into)
    {
        float sweep = amount * range;
        // Counter-clockwise from the start covers the same cells as clockwise up to the far end of the range.
        if (!clockwise) start += range - sweep;
        Span<float> angles = stackalloc float[6];
        int count = 0;
        angles[count++] = start;
        Span<float> corners = stackalloc float[4];
        int cornerCount = 0;
        foreach (var corner in (ReadOnlySpan<Vector2>)[new(0, 0), new(1, 0), new(1, 1), new(0, 1)])
        {
            var d = corner - centre;
            if (d.LengthSquared() < 1e-12f) continue;
            float a = MathF.Atan2(d.Y, d.X);
            while (a <= start) a += Tau;
            while (a > start + Tau) a -= Tau;
            if (a < start + sweep) corners[cornerCount++] = a;
        }
        corners[..cornerCount].Sort();
        foreach (var a in corners[..cornerCount]) angles[count++] = a;
        angles[count++] = start + sweep;

        var previous = EdgePoint(centre, angles[0]);
        for (int i = 1; i < count; i++)
        {
            var next = EdgePoint(centre, angles[i]);
            into.Add(centre); into.Add(previous); into.Add(next);
            previous = next;
        }
    }

    /// <summary>Where a ray from the centre at an angle (y down, clockwise) leaves the unit square.</summary>
    private static Vector2 EdgePoint(Vector2 centre, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float t = float.MaxValue;
        if (d.X > 1e-6f) t = Math.Min(t, (1 - centre.X) / d.X);
        else if (d.X < -1e-6f) t = Math.Min(t, -centre.X / d.X);
        if (d.Y > 1e-6f) t = Math.Min(t, (1 - centre.Y) / d.Y);
        else if (d.Y < -1e-6f) t = Math.Min(t, -centre.Y / d.Y);
        var p = centre + d * t;
        return new Vector2(Math.Clamp(p.X, 0, 1), Math.Clamp(p.Y, 0, 1));
    }
}
