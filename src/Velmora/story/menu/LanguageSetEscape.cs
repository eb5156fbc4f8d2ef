using Velmora.Engine;
using Velmora.Engine.UI;

namespace Tessary.Narrel;

/// <summary>Escape on the language screen works like its Back button, while the screen is shown.</summary>
public sealed class LanguageSetEscape : Behaviour
{
    [Resolved] private Dependency<GameAudioManager> audio = null!;
    [Resolved] private Dependency<ScreenManagerEx> screens = null!;

    public const string StateName = "LanguageSet";

    protected override void OnEnable() => EventSystem.Cancel += Back;

    protected override void OnDisable() => EventSystem.Cancel -= Back;

    private void Back()
    {
        var manager = screens.Value;
        if (manager == null || manager.CurrentStateName != StateName) return;
        audio.Value?.PlaySingleAudio(AudioName.Sfx_button);
        manager.PopState();
    }
}
