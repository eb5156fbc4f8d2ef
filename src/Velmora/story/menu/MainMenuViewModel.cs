using Tessary.DataBinding;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>The title menu: continue the saved story (or begin it when nothing is saved yet), or quit.</summary>
public sealed class MainMenuViewModel : BindableComponent
{
    public const string BindName = "MainMenu";
    public const string GameScene = "Game";

    private bool hasSave;

    public bool HasSave { get => hasSave; set => SetProperty(ref hasSave, value, nameof(HasSave)); }
    public string PlayText => hasSave ? "Continue" : "New game";
    public ICommand? PlayCommand { get; private set; }
    public ICommand? QuitCommand { get; private set; }

    protected override void Awake()
    {
        PlayCommand = new RelayCommand(Play);
        QuitCommand = new RelayCommand(Quit);
    }

    protected override void Start()
    {
        HasSave = File.Exists(Path.Combine(AppInfo.PersistentDataPath, DatabaseService.PlayerFileName));
        NotifyPropertyChanged(nameof(PlayText));
        BindingManager.Instance.AddSource(this, BindName);
    }

    /// <summary>The game scene picks the story up where the save left it; a new player starts at the beginning.</summary>
    public void Play()
    {
        GameAudioManager.Instance?.PlaySingleAudio(ChatViewModel.ButtonSound);
        SceneManager.LoadScene(GameScene);
    }

    public void Quit()
    {
        GameAudioManager.Instance?.PlaySingleAudio(ChatViewModel.ButtonSound);
        AppInfo.Quit();
    }

    protected override void OnDestroy() => BindingManager.Instance.RemoveSource(this);
}
