using Velmora.Engine;
using Velmora.Engine.UI;

namespace Tessary;

/// <summary>
/// Gives a panel its stacking order among the open panels: the panel's own canvas sorts by it, so a dialog stays
/// above the screen it opened on even when the two live under different parents.
/// </summary>
public sealed class DrawingOrder : Behaviour
{
    private int order;
    private bool created;

    public int Order
    {
        get => order;
        set
        {
            order = value;
            if (created) Apply();
        }
    }

    /// <summary>Creation: applies the order the layout gave.</summary>
    protected override void Awake()
    {
        created = true;
        Apply();
    }

    private void Apply()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas == null) return;
        canvas.OverrideSorting = true;
        canvas.SortingOrder = order;
    }
}
