namespace Velmora.Engine.UI;

/// <summary>Fades and gates a subtree: alpha multiplies every descendant's colour; it can block input to it.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float alpha = 1f;

    public float Alpha { get => alpha; set => alpha = Math.Clamp(value, 0f, 1f); }

    /// <summary>When false, selectables below are not interactable.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, nothing below receives pointer events (they fall through to what is behind).</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Stops the groups above from affecting this subtree.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether the groups around <paramref name="obj"/> let its selectables be used.</summary>
    internal static bool AllowsInteraction(GameObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup g && g.Enabled && !g.IsDestroyed)
                {
                    if (!g.Interactable) return false;
                    if (g.IgnoreParentGroups) return true;
                }
            }
        }
        return true;
    }
}

/// <summary>Clips descendants to this rect; descendants fully outside it are not drawn and not hit.</summary>
public sealed class RectMask : Behaviour
{
}
