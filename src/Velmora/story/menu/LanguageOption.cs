using Velmora.Engine;
using Velmora.Engine.UI;

namespace Tessary.Narrel;

/// <summary>
/// One entry of the language list: picking it switches the interface language at once; its mark shows while its
/// language is the current one.
/// </summary>
public sealed class LanguageOption : Behaviour
{
    [Resolved] private Dependency<GameAudioManager> audio = null!;
    [Resolved] private Dependency<Localization> localization = null!;

    public Language Language;

    /// <summary>Shown only while this option's language is the current one.</summary>
    public GameObject? Mark;

    /// <summary>The name's text; dark on the gold mark, light otherwise.</summary>
    public Text? Label;
    public Color SelectedColor = new(0x12 / 255f, 0x18 / 255f, 0x26 / 255f, 1f);
    public Color NormalColor = new(0xED / 255f, 0xE6 / 255f, 0xD6 / 255f, 1f);

    private Button? button;
    private bool subscribed;

    protected override void Start()
    {
        button = GetComponent<Button>();
        button?.OnClick.AddListener(Pick);
        localization.Required.LanguageChanged += Refresh;
        subscribed = true;
        Refresh();
    }

    protected override void OnDestroy()
    {
        button?.OnClick.RemoveListener(Pick);
        if (subscribed) localization.Required.LanguageChanged -= Refresh;
        subscribed = false;
    }

    public void Pick()
    {
        audio.Value?.PlaySingleAudio(AudioName.Sfx_button);
        // Picking the current language again would only reload the same table.
        if (localization.Required.Language != Language) localization.Required.SetLanguage(Language);
    }

    private void Refresh()
    {
        bool current = localization.Required.Language == Language;
        Mark?.SetActive(current);
        if (Label != null) Label.Color = current ? SelectedColor : NormalColor;
    }
}
