using System.Globalization;
using System.Numerics;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// A prepared canvas layout: its size, every node (a view template placed in the content) and the horizontal bands
/// that list the nodes they touch, from the top down. Call <see cref="OnEnable"/> once the lists are filled.
/// </summary>
public sealed class CanvasData
{
    public float width;
    public float height;
    public float sectionWidth;
    public float sectionHeight;
    public List<Node> nodeList = new();
    public List<Section> sectionList = new();

    /// <summary>Resolves each band's node indexes into its children, in listed order.</summary>
    public void OnEnable()
    {
        if (nodeList == null || sectionList == null) return;
        foreach (var section in sectionList)
        {
            section.children.Clear();
            foreach (int index in section.nodeIndexList)
            {
                // A stale index would otherwise stop every refresh of the printer with an exception.
                if ((uint)index >= (uint)nodeList.Count)
                {
                    Log.Error("Section {0} lists missing node {1}", section.index, index);
                    continue;
                }
                section.children.Add(nodeList[index]);
            }
        }
    }

    public sealed class Node
    {
        /// <summary>Position in the node list; also the drawing order.</summary>
        public int index;
        public GameObject? template;
        public Vector2 anchoredPosition;
        public Vector2 sizeDelta;
        /// <summary>Opaque to the printer.</summary>
        public string metadata = "";

        /// <summary>The node's area in the content: its size centred on its position.</summary>
        public Rect rect => new(anchoredPosition.X - sizeDelta.X / 2, anchoredPosition.Y - sizeDelta.Y / 2, sizeDelta.X, sizeDelta.Y);

        public override string ToString() =>
            string.Format(CultureInfo.InvariantCulture, "(Node: {0}_{1})", template?.Name ?? "null", index);
    }

    public sealed class Section
    {
        public int index;
        public List<int> nodeIndexList = new();

        /// <summary>The nodes at <see cref="nodeIndexList"/>; derived when the asset is enabled.</summary>
        [NonSerialized]
        public List<Node> children = new();

        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "(Section: {0})", index);
    }
}
