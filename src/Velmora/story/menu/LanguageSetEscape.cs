using Velmora.Engine;
using Velmora.Engine.UI;

namespace Tessary.Narrel;

/// <summary>Escape on the language screen works like its Back button, while the screen is shown.</summary>
public sealed class LanguageSetEscape : Behaviour
{
    public const string StateName = "LanguageSet";

    protected override void OnEnable() => EventSystem.Cancel += Back;

    protected override void OnDisable() => EventSystem.Cancel -= Back;

    private static void Back()
    {
        var screens = ScreenManagerEx.Instance;
        if (screens == null || screens.CurrentStateName != StateName) return;
        GameAudioManager.Instance?.PlaySingleAudio(AudioName.Sfx_button);
        screens.PopState();
    }
}
