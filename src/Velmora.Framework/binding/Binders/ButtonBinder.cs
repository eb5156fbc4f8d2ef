using Velmora.Engine;
using Velmora.Engine.UI;

namespace Tessary.DataBinding;

/// <summary>Runs a view-model command when its button is clicked, and greys the button out while it cannot run.</summary>
[Bindable]
public sealed class ButtonBinder : Behaviour
{
    /// <summary>Source path of the <see cref="ICommand"/>.</summary>
    public string Path = "";

    /// <summary>The button; the one on this element unless set in the layout.</summary>
    public Button? Button;

    private Binding? binding;
    private IDataContext? dataContext;
    private ICommand? command;
    private Action? clickHandler;

    /// <summary>Bound to the view model's command; dropped to null when the view model goes away.</summary>
    public ICommand? Command { set => command = value; }

    /// <summary>Runs on the element's first frame: builds the binding and hooks the click.</summary>
    protected override void Start()
    {
        Button ??= GetComponent<Button>();
        if (Button == null)
        {
            Log.ErrorWith(this, "Require Button Component");
            return;
        }
        binding = new Binding(Path, this, nameof(Command)) { Flags = ControlFlags.ResetTargetValue };
        BindingUtility.AddBinding(binding, GameObject, out dataContext);
        clickHandler = OnClick;
        Button.OnClick.AddListener(clickHandler);
    }

    /// <summary>Every frame: the button is interactable exactly while the command can execute.</summary>
    protected override void Update()
    {
        if (Button == null || binding is not { IsBound: true } || command == null) return;
        bool canExecute = command.CanExecute();
        if (Button.Interactable != canExecute) Button.Interactable = canExecute;
    }

    private void OnClick()
    {
        if (binding is { IsBound: true } && command != null && command.CanExecute()) command.Execute();
    }

    protected override void OnDestroy()
    {
        if (Button != null && clickHandler != null) Button.OnClick.RemoveListener(clickHandler);
        BindingUtility.RemoveBinding(binding, dataContext);
    }
}
