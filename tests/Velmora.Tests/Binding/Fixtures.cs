/*
 * Supplies the view models and the small scene that binding tests run against. BindingScene.Start
 * registers a builder under a scene name of its own and starts a game on it. That builder gives
 * the root panel a DataContext and a register requiring the name handed back through the out
 * parameter, then lets the caller attach binders. A test links its model to the panel by adding it
 * to BindingManager under that same name. The view models route their setters through SetProperty
 * with the property's name, which is the string a binder path refers to.
 */
using Tessary.DataBinding;
using Velmora.Engine;
using Velmora.Engine.Headless;

namespace Velmora.Tests.Binding;

public sealed class PanelViewModel : BindableObject
{
    private object? value;
    private int number;
    private string? choice;
    private ICommand? command;
    private float fill;
    private ObservableList<ItemViewModel> items = new();
    private bool flag;
    private string text = "";
    private int selected;
    private string[] options = [];

    public object? Value { get => value; set => SetProperty(ref this.value, value, nameof(Value)); }
    public int Number { get => number; set => SetProperty(ref number, value, nameof(Number)); }
    public string? Choice { get => choice; set => SetProperty(ref choice, value, nameof(Choice)); }
    public ICommand? Command { get => command; set => SetProperty(ref command, value, nameof(Command)); }
    public float Fill { get => fill; set => SetProperty(ref fill, value, nameof(Fill)); }
    public ObservableList<ItemViewModel> Items { get => items; set => SetProperty(ref items, value, nameof(Items)); }
    public bool Flag { get => flag; set => SetProperty(ref flag, value, nameof(Flag)); }
    public string Text { get => text; set => SetProperty(ref text, value, nameof(Text)); }
    public int Selected { get => selected; set => SetProperty(ref selected, value, nameof(Selected)); }
    public string[] Options { get => options; set => SetProperty(ref options, value, nameof(Options)); }
}

public sealed class ItemViewModel : BindableObject, IDynamicSizeView
{
    private string label = "";
    /// <summary>
    /// Assigns the label field directly, so building an item does not go through SetProperty; later
    /// changes through Label do.
    /// </summary>
    public ItemViewModel(string label, float size = 100) { this.label = label; ItemSize = size; }
    public string Label { get => label; set => SetProperty(ref label, value, nameof(Label)); }
    public float ItemSize { get; }
    public override string ToString() => label;
}

/// <summary>Builds a one-panel scene whose root holds a data context registered under a fresh source name.</summary>
internal static class BindingScene
{
    /// <summary>
    /// Shared by the whole process and raised with Interlocked, so calls from parallel tests still
    /// get different scene names, such as BindingScene1 and BindingScene2.
    /// </summary>
    private static int counter;

    internal static TestGame Start(out string sourceName, Action<GameObject> buildPanel)
    {
        string scene = "BindingScene" + Interlocked.Increment(ref counter);
        string name = "Panel" + Guid.NewGuid().ToString("N");
        // A lambda cannot capture an out parameter, so the builder closes over the local copy
        // instead.
        sourceName = name;
        SceneManager.RegisterBuilder(scene, () =>
        {
            var panel = new GameObject("Panel");
            panel.AddComponent<DataContext>();
            panel.AddComponent<DataContextRegister>().RequiredSource = name;
            buildPanel(panel);
        });
        return TestGame.Start(scene);
    }

    internal static GameObject Child(GameObject parent, string name)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(parent.Transform);
        return child;
    }
}
