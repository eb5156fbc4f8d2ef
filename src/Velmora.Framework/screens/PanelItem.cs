using Velmora.Engine;

namespace Tessary;

/// <summary>What a screen manager knows of one panel it controls.</summary>
public sealed class PanelItem
{
    public PanelItem(GameObject panel)
    {
        this.panel = panel;
        sortingGroup = panel.GetComponent<DrawingOrder>();
    }

    public readonly GameObject panel;
    /// <summary>Receives the panel's drawing order; panels without one keep theirs.</summary>
    public readonly DrawingOrder? sortingGroup;
    public bool opened;

    /// <summary>The delayed hide in progress, if the panel is closing through its animation.</summary>
    internal Routine? hideRoutine;

    public int SiblingIndex => panel.Transform.GetSiblingIndex();
}
