using Tessary.DataBinding;

namespace Tessary;

/// <summary>One clue chip of the gallery's small collection.</summary>
public sealed class GalleryClueViewModel(string name) : BindableObject
{
    private string name = name;

    public string Name { get => name; set => SetProperty(ref name, value, nameof(Name)); }
}
