/*
 * Binds the return button of the language screen: Start publishes the component as a binding
 * source under SourceName and then fills ReturnCommand, whose run plays the button sound and pops
 * the screen state, and OnDestroy withdraws the source.
 */
using Tessary.DataBinding;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>The language screen: only returns to the screen it came from.</summary>
public sealed class LanguageSetViewModel : BindableComponent
{
    [Resolved] private Dependency<BindingManager> bindings = null!;
    [Resolved] private Dependency<GameAudioManager> audio = null!;
    [Resolved] private Dependency<ScreenManagerEx> screens = null!;

    public const string SourceName = "LanguageSetViewModel";

    private ICommand? returnCommand;

    public ICommand? ReturnCommand { get => returnCommand; set => SetProperty(ref returnCommand, value, nameof(ReturnCommand)); }

    protected override void Start()
    {
        bindings.Required.AddSource(this, SourceName);
        ReturnCommand = new RelayCommand(OnReturn);
    }

    protected override void OnDestroy() => bindings.Required.RemoveSource(this);

    private void OnReturn()
    {
        // The null-conditional calls keep the two steps independent: without an audio manager the
        // state is still popped.
        audio.Value?.PlaySingleAudio(AudioName.Sfx_button);
        screens.Value?.PopState();
    }
}
