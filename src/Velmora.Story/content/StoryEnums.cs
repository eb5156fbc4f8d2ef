namespace Tessary.Narrel;

/// <summary>Bubble kind of a node; stored as its number.</summary>
public enum TextPosition
{
    Center = 0,
    Right = 1,
    Left = 2,
    Title = 3,
}

/// <summary>How the typing routine reveals a line; stored as its number.</summary>
public enum ShowType
{
    Word = 0,
    Paragraph = 1,
}
