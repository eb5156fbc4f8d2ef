/*
 * Checks the triangles that FillGeometry.Triangles produces for partly filled images, working on
 * plain points with no window. Measure turns a triangle list into a total area and an
 * area-weighted centre, and asserts on the way that the list is made of whole triangles inside the
 * unit square. The tests then compare that area with the expected share and use the centre to tell
 * which side a radial fill covers.
 */
using System.Numerics;
using Velmora.Engine.Raylib;
using Velmora.Engine.Rendering;

namespace Velmora.WindowTests;

public sealed class FillGeometryTests
{
    private static (float Area, Vector2 Centroid) Measure(FillMethod method, int origin, float amount, bool clockwise = true)
    {
        var points = new List<Vector2>();
        FillGeometry.Triangles(method, origin, amount, points, clockwise);
        Assert.Equal(0, points.Count % 3);
        float area = 0;
        var centroid = Vector2.Zero;
        for (int i = 0; i < points.Count; i += 3)
        {
            var (a, b, c) = (points[i], points[i + 1], points[i + 2]);
            Assert.All(new[] { a, b, c }, p => Assert.True(p.X is >= 0 and <= 1 && p.Y is >= 0 and <= 1, $"{p} inside the rect"));
            // Half the absolute cross product, so winding does not matter; overlapping triangles
            // count twice and show up as too much area.
            float t = MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2;
            area += t;
            centroid += (a + b + c) / 3 * t;
        }
        return (area, area > 0 ? centroid / area : Vector2.Zero);
    }

    // Amounts where the cut passes through a corner or an edge centre cover exactly that share of the rect.
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.3f, 0.3f)]
    [InlineData(FillMethod.Vertical, 1, 0.7f, 0.7f)]
    [InlineData(FillMethod.Radial90, 2, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial180, 1, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial180, 1, 0.25f, 0.125f)]
    [InlineData(FillMethod.Radial360, 3, 0.125f, 0.125f)]
    [InlineData(FillMethod.Radial360, 0, 0.625f, 0.625f)]
    [InlineData(FillMethod.Radial360, 1, 1f, 1f)]
    [InlineData(FillMethod.Radial180, 0, 0f, 0f)]
    public void Filled_share_of_the_rect_matches_the_amount(FillMethod method, int origin, float amount, float expectedArea)
    {
        // The share is not always the amount: Radial180 from origin 1 at 0.25 turns 45 degrees
        // from the middle of an edge, which cuts off a triangle of 0.5 x 0.5 / 2 = 0.125.
        Assert.Equal(expectedArea, Measure(method, origin, amount).Area, 3);
    }

    [Theory]
    [InlineData(FillMethod.Radial360, 0)]
    [InlineData(FillMethod.Radial180, 2)]
    [InlineData(FillMethod.Radial90, 1)]
    public void Counter_clockwise_mirrors_clockwise_and_grows_monotonically(FillMethod method, int origin)
    {
        // Starting at 0 makes even the smallest amount, 0.1, produce some area.
        float previous = 0;
        foreach (var amount in new[] { 0.1f, 0.35f, 0.6f, 0.9f })
        {
            var cw = Measure(method, origin, amount);
            var ccw = Measure(method, origin, amount, clockwise: false);
            Assert.Equal(cw.Area, ccw.Area, 3);
            Assert.True(cw.Area > previous, "more amount, more area");
            previous = cw.Area;
        }
        // Radial 360 from the bottom: a quarter clockwise lies to the left, counter-clockwise to the right.
        if (method == FillMethod.Radial360)
        {
            Assert.True(Measure(method, 0, 0.25f).Centroid.X < 0.5f);
            Assert.True(Measure(method, 0, 0.25f, clockwise: false).Centroid.X > 0.5f);
        }
    }
}
