namespace Velmora.Engine.UI;

/// <summary>
/// Sizes a control offers to layout groups and content size fitters. Negative values mean "no opinion"; among the
/// components of one object the highest priority with an opinion wins.
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}
