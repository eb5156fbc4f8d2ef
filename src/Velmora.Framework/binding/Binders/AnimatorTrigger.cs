namespace Tessary.DataBinding;

/// <summary>Exposed by a view model to fire an animation trigger through an <c>AnimatorBinder</c>.</summary>
public sealed class AnimatorTrigger
{
    public event Action? SetEvent;
    public event Action? ResetEvent;

    public void SetTrigger() => SetEvent?.Invoke();

    public void ResetTrigger() => ResetEvent?.Invoke();
}
