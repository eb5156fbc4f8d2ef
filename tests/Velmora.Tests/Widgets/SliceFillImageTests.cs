/*
 * Tests SliceFillImage, a nine-slice image that can be filled partly from one side. Bar builds one
 * standard image; the tests either call OnPopulateMesh on a fresh MeshBuilder and read its
 * vertices, or step the game and read the recorded sprite draws. The two differ on purpose: the
 * mesh may hold zero width cells, the drawn frame may not. Tests that check slices set
 * UiFrame.SpriteSizes after the scene starts and before the mesh is built.
 */
using System.Numerics;
using Tessary;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Tests.Widgets;

[Collection(EngineCollection.Name)]
public class SliceFillImageTests
{
    // A 300x100 bar (pivot in the middle) from a 100x100 sprite with 25 px borders: columns at -150, -125, 125, 150.
    private static SliceFillImage Bar(GameObject canvas, float fill, int origin = 0, bool center = true)
    {
        var image = WidgetScene.Child(canvas, "Bar", new Vector2(300, 100)).AddComponent<SliceFillImage>();
        image.Sprite = "Widgets/bar";
        image.Border = new Vector4(25, 25, 25, 25);
        image.FillAmount = fill;
        image.FillOrigin = origin;
        image.FillCenter = center;
        return image;
    }

    /// <summary>
    /// Reads the left and right edge of each column. It relies on the mesh order: four vertices a
    /// cell and three cells a column, so a column starts every 12 vertices, and vertex n + 2 is the
    /// corner opposite n. It only works with the centre filled, since a missing cell would shift
    /// the later columns.
    /// </summary>
    private static List<(float x0, float x1)> Columns(MeshBuilder mesh)
    {
        var result = new List<(float, float)>();
        for (int n = 0; n < mesh.CurrentVertCount; n += 12)
            result.Add((mesh.Vertices[n].Position.X, mesh.Vertices[n + 2].Position.X));
        return result;
    }

    /// <summary>
    /// A fill of 0.0005 counts as empty and builds nothing. A full bar has 3 x 3 cells, or 8 when
    /// the centre is left out.
    /// </summary>
    [Theory]
    [InlineData(0.0005f, true, 0)]
    [InlineData(1f, true, 9)]
    [InlineData(1f, false, 8)]
    public void FillAmountDecidesHowManyCellsAreBuilt(float fill, bool center, int quads)
    {
        using var game = WidgetScene.Start("SliceCells", c => Bar(c, fill, center: center));
        // Gives the sprite a size of 100x100, so a 25 px border becomes 0.25 of the texture.
        UiFrame.SpriteSizes = new FixedSpriteSizes(100, 100);
        var mesh = new MeshBuilder();

        game.Find<SliceFillImage>("Canvas/Bar").OnPopulateMesh(mesh);

        Assert.Equal(quads * 4, mesh.CurrentVertCount);
        Assert.Equal(quads * 6, mesh.CurrentIndexCount);
    }

    // From the left the right column is cut to nothing (zero width); from the right the left column is skipped,
    // as it is visited before the middle column moves its edge.
    [Theory]
    [InlineData(0, new[] { -150f, -125f, -125f, 0f, 0f, 0f })]
    [InlineData(1, new[] { 0f, 125f, 125f, 150f })]
    public void HalfHorizontalFillCutsTheMiddleColumnAtTheCentre(int origin, float[] columnEdges)
    {
        using var game = WidgetScene.Start("SliceHalf", c => Bar(c, 0.5f, origin));
        UiFrame.SpriteSizes = new FixedSpriteSizes(100, 100);
        var mesh = new MeshBuilder();

        game.Find<SliceFillImage>("Canvas/Bar").OnPopulateMesh(mesh);

        var expected = columnEdges.Chunk(2).Select(e => (e[0], e[1])).ToList();
        Assert.Equal(expected, Columns(mesh));
        // The cut middle cell still shows its whole slice of the texture, squeezed.
        int middle = origin == 0 ? 16 : 4;
        // Vertex 16 is the middle cell of the second column (12 + 4). When filling from the right
        // the left column is missing, so the middle column comes first and its middle cell starts
        // at 4. The cut edge is the right corner in the first case and the left corner in the
        // second.
        Assert.Equal(0f, mesh.Vertices[origin == 0 ? middle + 2 : middle].Position.X);
        Assert.Equal(new Vector2(0.25f, 0.25f), mesh.Vertices[middle].Uv);
        Assert.Equal(new Vector2(0.75f, 0.75f), mesh.Vertices[middle + 2].Uv);
    }

    [Fact]
    public void ZeroWidthCellsAreNotDrawnAndCellsCarryTheirTextureRegion()
    {
        using var game = WidgetScene.Start("SliceDraw", c => Bar(c, 0.5f));
        UiFrame.SpriteSizes = new FixedSpriteSizes(100, 100);
        game.Step(1);

        var cells = WidgetScene.Drawn(game).Where(d => d.Source is SliceFillImage).ToList();

        // The mesh has nine cells at this fill, but the three of the right column have no width,
        // which leaves six draws.
        Assert.Equal(6, cells.Count);
        Assert.All(cells, d => Assert.Equal(DrawKind.Sprite, d.Kind));
        var bar = game.FindObject("Canvas/Bar").RectTransform.WorldRect;
        var window = game.FindObject("Canvas").GetComponent<Canvas>()!.CanvasToWindow(bar);
        // Half of the fill must end at the middle of the bar, measured in window space.
        Assert.Equal(window.X + window.Width / 2, cells.Max(d => d.Bounds.XMax), 3);
        Assert.Contains(cells, d => d.Uv == Rect.MinMax(0.25f, 0.25f, 0.75f, 0.75f));
    }

    /// <summary>
    /// Borders of 80 and 120 need 200 in a width of 100, so both are halved to 40 and 60. Borders
    /// that fit stay as they are, and zero width with zero borders must give zeros, not the result
    /// of a division by zero. The vertical borders of 10 fit the height of 100 and never change.
    /// </summary>
    [Theory]
    [InlineData(80, 120, 100, 40, 60)]
    [InlineData(30, 20, 100, 30, 20)]
    [InlineData(0, 0, 0, 0, 0)]
    public void BordersWiderThanTheRectShrinkInProportion(float left, float right, float width, float expectedLeft, float expectedRight)
    {
        var adjusted = SliceFillImage.GetAdjustedBorders(new Vector4(left, 10, right, 10), new Rect(0, 0, width, 100));

        Assert.Equal(new Vector4(expectedLeft, 10, expectedRight, 10), adjusted);
    }

    [Fact]
    public void ASpriteWithoutBorderIsOneQuadWhateverTheFill()
    {
        using var game = WidgetScene.Start("SliceSimple", c =>
        {
            // A fill of 0.3 would cut a sliced bar, but without borders the quad must still span
            // the full 300x100 rect.
            var image = Bar(c, 0.3f);
            image.Border = Vector4.Zero;
        });
        var mesh = new MeshBuilder();

        game.Find<SliceFillImage>("Canvas/Bar").OnPopulateMesh(mesh);

        Assert.Equal(4, mesh.CurrentVertCount);
        Assert.Equal(new Vector3(-150, -50, 0), mesh.Vertices[0].Position);
        Assert.Equal(new Vector3(150, 50, 0), mesh.Vertices[2].Position);
    }
}
