namespace Tessary.DataBinding;

/// <summary>An item view model whose view height depends on its content.</summary>
public interface IDynamicSizeView
{
    /// <summary>The height its view needs.</summary>
    float ItemSize { get; }
}
