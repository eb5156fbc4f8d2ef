using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// Base of the components that re-apply something of the interface language to one target: now, on their first
/// frame, and after every language change until they are destroyed.
/// </summary>
public abstract class LanguageFollower<TTarget> : Behaviour where TTarget : Component
{
    [Resolved] private Dependency<Localization> localization = null!;

    /// <summary>The control to change; the one on this element unless set in the layout.</summary>
    public TTarget? Target;

    private bool subscribed;

    protected override void Start()
    {
        if (!CanFollow()) return;
        Target ??= GetComponent<TTarget>();
        localization.Required.LanguageChanged += Localize;
        subscribed = true;
        Localize();
    }

    protected override void OnDestroy()
    {
        if (subscribed) localization.Required.LanguageChanged -= Localize;
        subscribed = false;
    }

    /// <summary>False when the component's own settings make following pointless; checked once, on the first frame.</summary>
    protected virtual bool CanFollow() => true;

    public abstract void Localize();
}
