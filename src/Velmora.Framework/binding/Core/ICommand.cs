namespace Tessary.DataBinding;

/// <summary>An action a button can run; callers check <see cref="CanExecute"/> before <see cref="Execute"/>.</summary>
public interface ICommand
{
    bool CanExecute();
    void Execute();
}
