using Velmora.Engine;
using Velmora.Engine.UI;

namespace Tessary.Narrel;

/// <summary>Shows the interface language's version of a sprite in its element's image.</summary>
public sealed class ImageLocalize : LanguageFollower<Image>
{
    [Resolved] private Dependency<Localization> localization = null!;

    public string SpriteName = "";
    public bool NativeSize;
    /// <summary>A missing sprite leaves the image as it is.</summary>
    public override void Localize()
    {
        if (string.IsNullOrEmpty(SpriteName))
        {
            Log.WarningWith(this, "SpriteName is null");
            return;
        }
        var sprite = localization.Required.GetSprite(SpriteName);
        if (sprite == null || Target == null) return;
        Target.Sprite = sprite;
        if (NativeSize) Target.SetNativeSize();
    }
}
