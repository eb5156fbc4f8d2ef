using Tessary.DataBinding;

namespace Tessary.Narrel;

/// <summary>One answer button of the chat screen: its text, its command and its sanity flash. The screen has four.</summary>
public sealed class AnswerSlot : BindableObject
{
    private string text = "";
    private bool effect;

    public AnswerSlot(ICommand button) => Button = button ?? throw new ArgumentNullException(nameof(button));

    public string Text { get => text; set => SetProperty(ref text, value, nameof(Text)); }

    public ICommand Button { get; }

    /// <summary>On while the answer's sanity change flashes.</summary>
    public bool Effect { get => effect; set => SetProperty(ref effect, value, nameof(Effect)); }
}
