using Tessary.DataBinding;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>The language screen: only returns to the screen it came from.</summary>
public sealed class LanguageSetViewModel : BindableComponent
{
    public const string SourceName = "LanguageSetViewModel";

    private ICommand? returnCommand;

    public ICommand? ReturnCommand { get => returnCommand; set => SetProperty(ref returnCommand, value, nameof(ReturnCommand)); }

    protected override void Start()
    {
        BindingManager.Instance.AddSource(this, SourceName);
        ReturnCommand = new RelayCommand(OnReturn);
    }

    protected override void OnDestroy() => BindingManager.Instance.RemoveSource(this);

    private static void OnReturn()
    {
        GameAudioManager.Instance?.PlaySingleAudio(AudioName.Sfx_button);
        ScreenManagerEx.Instance?.PopState();
    }
}
