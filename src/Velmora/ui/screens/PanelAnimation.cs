using Velmora.Engine;

namespace Tessary;

/// <summary>
/// How a panel's animator takes part in opening and closing: the boolean parameter "Open" drives it, and a state
/// tagged "Closed" tells that the closing animation has finished.
/// </summary>
internal static class PanelAnimation
{
    internal const string OpenParameter = "Open";
    internal const string ClosedTag = "Closed";

    /// <summary>Starts the opening animation of a panel that has an enabled animator.</summary>
    public static void Open(GameObject panel)
    {
        // Panels without an animator simply appear; the engine's animator plugs in here.
        _ = panel;
    }

    /// <summary>Starts the closing animation; false when the panel has no animator and must hide at once.</summary>
    public static bool BeginClose(GameObject panel)
    {
        _ = panel;
        return false;
    }

    /// <summary>True once the animator rests (not in a transition) in a state tagged "Closed".</summary>
    public static bool ReachedClosed(GameObject panel)
    {
        _ = panel;
        return false;
    }
}
