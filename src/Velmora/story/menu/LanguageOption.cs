using Velmora.Engine;
using Velmora.Engine.UI;

namespace Tessary.Narrel;

/// <summary>
/// One entry of the language list: picking it switches the interface language at once; its mark shows while its
/// language is the current one.
/// </summary>
public sealed class LanguageOption : Behaviour
{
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
        Localization.Instance.LanguageChanged += Refresh;
        subscribed = true;
        Refresh();
    }

    protected override void OnDestroy()
    {
        button?.OnClick.RemoveListener(Pick);
        if (subscribed) Localization.Instance.LanguageChanged -= Refresh;
        subscribed = false;
    }

    public void Pick()
    {
        GameAudioManager.Instance?.PlaySingleAudio(AudioName.Sfx_button);
        // Picking the current language again would only reload the same table.
        if (Localization.Instance.Language != Language) Localization.Instance.SetLanguage(Language);
    }

    private void Refresh()
    {
        bool current = Localization.Instance.Language == Language;
        Mark?.SetActive(current);
        if (Label != null) Label.Color = current ? SelectedColor : NormalColor;
    }
}
