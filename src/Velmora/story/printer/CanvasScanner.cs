using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// Authoring helper: turns the laid-out children of its object into a <see cref="CanvasData"/>, one node per child
/// (the child is the node's template) and bands of <see cref="sectionHeight"/> from the top down.
/// </summary>
public sealed class CanvasScanner : Component
{
    public CanvasData? data;
    public float sectionWidth = 1024;
    public float sectionHeight = 1024;

    public CanvasScanner() { }

    /// <summary>Fills <see cref="data"/> (a new asset when unset) from the current children and returns it.</summary>
    public CanvasData Scan()
    {
        var asset = data ??= new CanvasData();
        var size = RectTransform.Rect.Size;
        asset.width = size.X;
        asset.height = size.Y;
        asset.sectionWidth = sectionWidth;
        asset.sectionHeight = sectionHeight;
        asset.nodeList.Clear();
        asset.sectionList.Clear();
        int bands = sectionHeight > 0 ? Math.Max(1, (int)MathF.Ceiling(size.Y / sectionHeight)) : 1;
        for (int s = 0; s < bands; s++) asset.sectionList.Add(new CanvasData.Section { index = s });

        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            var rt = child.RectTransform;
            var node = new CanvasData.Node
            {
                index = asset.nodeList.Count,
                template = child,
                anchoredPosition = rt.AnchoredPosition,
                sizeDelta = rt.SizeDelta,
                metadata = child.GetComponent<INodeMetadata>()?.GetJson() ?? "",
            };
            asset.nodeList.Add(node);
            // Bands count downwards from the top while content y grows upwards.
            var rect = node.rect;
            float top = -rect.YMax, bottom = -rect.YMin;
            // A node ending exactly on a band edge does not touch the band below it.
            int first = BandAt(MathF.Floor(top / sectionHeight), bands);
            int last = Math.Max(first, BandAt(MathF.Ceiling(bottom / sectionHeight) - 1, bands));
            for (int s = first; s <= last; s++) asset.sectionList[s].nodeIndexList.Add(node.index);
        }
        asset.OnEnable();
        return asset;
    }

    private int BandAt(float band, int bands) =>
        sectionHeight > 0 && float.IsFinite(band) ? Math.Clamp((int)band, 0, bands - 1) : 0;
}
