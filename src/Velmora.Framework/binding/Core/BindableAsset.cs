namespace Tessary.DataBinding;

/// <summary>Base of bindable data assets; same operations as <see cref="BindableObject"/>.</summary>
public abstract class BindableAsset : BindableObject
{
}
