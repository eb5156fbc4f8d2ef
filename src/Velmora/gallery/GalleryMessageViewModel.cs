/*
 * Holds the texts, accent colour and row height of one message for a list whose rows differ in
 * size.
 */
using Tessary.DataBinding;
using Velmora.Engine;

namespace Tessary;

/// <summary>One row of the gallery's long list; its height follows the number of body lines.</summary>
public sealed class GalleryMessageViewModel : BindableObject, IDynamicSizeView
{
    private const float BaseHeight = 112f, LineHeight = 44f;

    private string author;
    private string body;
    private Color accent;

    public GalleryMessageViewModel(int index, string author, string body, int lines, Color accent)
    {
        Index = index;
        this.author = author;
        this.body = body;
        this.accent = accent;
        Lines = lines;
        // The height is computed once, from the line count the caller passes: 1 line gives 156, 4
        // lines give 288. ItemSize has no setter, so a Body assigned later keeps the old height.
        ItemSize = BaseHeight + LineHeight * lines;
    }

    public int Index { get; }
    public int Lines { get; }
    public string Author { get => author; set => SetProperty(ref author, value, nameof(Author)); }
    public string Body { get => body; set => SetProperty(ref body, value, nameof(Body)); }
    public Color Accent { get => accent; set => SetProperty(ref accent, value, nameof(Accent)); }
    public string Number => "#" + (Index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    public float ItemSize { get; }
}
