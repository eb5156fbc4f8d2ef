using Velmora.Engine;
using Velmora.Engine.UI;

namespace Tessary.DataBinding;

/// <summary>Binds a text input field's text both ways and optionally installs a bound character validator.</summary>
[Bindable]
public sealed class InputFieldBinder : Behaviour
{
    public enum UpdateSourceTrigger
    {
        ValueChanged = 0,
        EditEnd = 1,
    }

    public string TextPath = "";
    public string ValidateInputPath = "";
    [SerializeField] private UpdateSourceTrigger updateSourceTrigger = UpdateSourceTrigger.ValueChanged;
    public InputField? Target;

    /// <summary>When edits reach the view model; layout key "updateSourceTrigger".</summary>
    public UpdateSourceTrigger SourceTrigger { get => updateSourceTrigger; set => updateSourceTrigger = value; }

    private readonly List<IBinding> bindingList = new();
    private Binding? textBinding;
    private IDataContext? dataContext;
    private Action<string>? edited;

    /// <summary>The field's text; null writes an empty text.</summary>
    public string Text
    {
        get => Target?.Text ?? "";
        set
        {
            if (Target != null) Target.Text = value ?? "";
        }
    }

    /// <summary>A character validator for the field; a delegate of another kind is reported and ignored.</summary>
    public object? ValidateInput
    {
        set
        {
            if (Target == null) return;
            switch (value)
            {
                case null: Target.ValidateInput = null; break;
                case OnValidateInput validator: Target.ValidateInput = validator; break;
                case Func<string, int, char, char> func: Target.ValidateInput = (text, index, added) => func(text, index, added); break;
                default: Log.ErrorWith(this, "Invalid validate input delegate {0}", value.GetType().Name); break;
            }
        }
    }

    /// <summary>Runs on the element's first frame: builds the bindings and listens for edits.</summary>
    protected override void Start()
    {
        Target ??= GetComponent<InputField>();
        if (Target == null)
        {
            Log.ErrorWith(this, "Require InputField Component");
            return;
        }
        textBinding = new Binding(TextPath, this, nameof(Text));
        bindingList.Add(textBinding);
        if (!string.IsNullOrEmpty(ValidateInputPath)) bindingList.Add(new Binding(ValidateInputPath, this, nameof(ValidateInput)));
        BindingUtility.AddBinding(bindingList, GameObject, out dataContext);
        edited = OnEdited;
        if (updateSourceTrigger == UpdateSourceTrigger.EditEnd) Target.OnEndEdit.AddListener(edited);
        else Target.OnValueChanged.AddListener(edited);
    }

    private void OnEdited(string text)
    {
        if (textBinding is { IsBound: true }) textBinding.UpdateSource();
    }

    protected override void OnDestroy()
    {
        if (Target != null && edited != null)
        {
            Target.OnEndEdit.RemoveListener(edited);
            Target.OnValueChanged.RemoveListener(edited);
        }
        BindingUtility.RemoveBinding(bindingList, dataContext);
    }
}
