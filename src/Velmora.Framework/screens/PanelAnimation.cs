using Velmora.Engine;
using Velmora.Engine.UI;

namespace Tessary;

/// <summary>
/// How a panel's animator takes part in opening and closing: the boolean parameter "Open" drives it, and a state
/// tagged "Closed" tells that the closing animation has finished.
/// </summary>
internal static class PanelAnimation
{
    internal const string OpenParameter = "Open";
    internal const string ClosedTag = "Closed";

    private static Animator? AnimatorOf(GameObject panel)
    {
        var animator = panel.GetComponent<Animator>();
        return animator != null && animator.Enabled ? animator : null;
    }

    /// <summary>Starts the opening animation of a panel that has an enabled animator.</summary>
    public static void Open(GameObject panel)
    {
        var animator = AnimatorOf(panel);
        if (animator == null) return;
        // Settle the animator on its current state before asking it to play the opening.
        animator.Tick(0f);
        animator.SetBool(OpenParameter, true);
    }

    /// <summary>Starts the closing animation; false when the panel has no animator and must hide at once.</summary>
    public static bool BeginClose(GameObject panel)
    {
        var animator = AnimatorOf(panel);
        if (animator == null) return false;
        animator.SetBool(OpenParameter, false);
        return true;
    }

    /// <summary>True once the animator rests in a state tagged "Closed" (its transitions are instant).</summary>
    public static bool ReachedClosed(GameObject panel)
    {
        var animator = AnimatorOf(panel);
        return animator == null || animator.GetCurrentStateInfo().IsTag(ClosedTag);
    }
}
