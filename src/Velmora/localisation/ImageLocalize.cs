using Velmora.Engine;
using Velmora.Engine.UI;

namespace Tessary.Narrel;

/// <summary>Shows the interface language's version of a sprite in its element's image.</summary>
public sealed class ImageLocalize : Behaviour
{
    public string SpriteName = "";
    public bool NativeSize;
    public Image? Target;

    private bool subscribed;

    protected override void Start()
    {
        Target ??= GetComponent<Image>();
        Localization.Instance.LanguageChanged += Localize;
        subscribed = true;
        Localize();
    }

    protected override void OnDestroy()
    {
        if (subscribed) Localization.Instance.LanguageChanged -= Localize;
        subscribed = false;
    }

    /// <summary>A missing sprite leaves the image as it is.</summary>
    public void Localize()
    {
        if (string.IsNullOrEmpty(SpriteName))
        {
            Log.WarningWith(this, "SpriteName is null");
            return;
        }
        var sprite = Localization.Instance.GetSprite(SpriteName);
        if (sprite == null || Target == null) return;
        Target.Sprite = sprite;
        if (NativeSize) Target.SetNativeSize();
    }
}
