/*
 * Checks that a stretched child takes its parent's rect and is reachable by path.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class HierarchyTests
{
    [Fact]
    public void ChildRectFollowsAnchorsInsideParent()
    {
        var parent = new GameObject("Parent");
        parent.RectTransform.SizeDelta = new(200, 100);
        var child = new GameObject("Child");
        child.Transform.SetParent(parent.Transform);
        child.RectTransform.StretchToParent();
        // The rect is local to the centred pivot, so a 200x100 size starts at (-100, -50).
        Assert.Equal(new Rect(-100, -50, 200, 100), child.RectTransform.Rect);
        Assert.Equal("Parent/Child", child.Path);
        Assert.Same(child.Transform, parent.Transform.Find("Child"));
    }
}
