using Velmora.Engine;

namespace Tessary;

/// <summary>One message-box panel with its view model and the answer callback still owed to the caller.</summary>
public sealed class MessageBoxItem
{
    public MessageBoxItem(GameObject panel, MessageBoxViewModel viewModel)
    {
        this.panel = panel;
        this.viewModel = viewModel;
    }

    public readonly GameObject panel;
    public readonly MessageBoxViewModel viewModel;
    public Action<MessageBoxResult>? resultCallback;

    public event Action? OpenState;
    public event Action? CloseState;

    internal void RaiseOpen() => OpenState?.Invoke();
    internal void RaiseClose() => CloseState?.Invoke();
}
