using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// Writer mode's frame hook, on an object that survives scene loads: ticks the graph watcher, keeps the writer
/// requests following the rules service, and puts the writer panel over the chat of each game scene. Only writer
/// mode creates it, so normal play never has the panel.
/// </summary>
public sealed class WriterDriver : Behaviour
{
    public const string PanelTemplate = "WriterPanel";

    [Resolved] private Dependency<WriterMode> writer = null!;
    [Resolved] private Dependency<WriterRules> writerRules = null!;

    private GameObject? panel;

    /// <summary>Creates the hook for the current scope's writer mode.</summary>
    public static WriterDriver Create()
    {
        var host = new GameObject("WriterMode");
        GameObject.DontDestroyOnLoad(host);
        return host.AddComponent<WriterDriver>();
    }

    protected override void Update()
    {
        var mode = writer.Value;
        if (mode == null) return;
        writerRules.Value?.Attach();
        mode.Tick();
        ServiceScope.Current.Find<ChatViewModel>()?.LeaveStaleWaitForWriter();
        if (panel is { IsDestroyed: false }) return;
        panel = null;
        var chat = ServiceScope.Current.Find<ChatViewModel>();
        if (chat is not { IsDestroyed: false }) return;
        var canvas = chat.GameObject.Scene?.Find("Canvas");
        if (canvas == null) return;
        panel = Templates.Instantiate(PanelTemplate, canvas.Transform);
    }
}
