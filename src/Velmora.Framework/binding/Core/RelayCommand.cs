namespace Tessary.DataBinding;

/// <summary>A command over two callbacks; without a can-execute function it is always executable.</summary>
public sealed class RelayCommand : ICommand
{
    private readonly Action executeAction;
    private readonly Func<bool>? canExecuteAction;

    public RelayCommand(Action execute, Func<bool>? canExecute = null)
    {
        executeAction = execute ?? throw new ArgumentNullException(nameof(execute));
        canExecuteAction = canExecute;
    }

    public bool CanExecute() => canExecuteAction == null || canExecuteAction();

    /// <summary>Runs the action without consulting <see cref="CanExecute"/>.</summary>
    public void Execute() => executeAction();
}
