using System.Numerics;
using Tessary.DataBinding;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// One entry of the chat list: which bubble layout to draw, whether it still shows its waiting indicator, its text
/// and the size of its background, computed from the text so every row gets its own height in the list.
/// </summary>
public sealed class ChatItemModel : BindableObject, IDynamicSizeView
{
    /// <summary>Characters per bubble line and the pixel sizes of a character cell, a line and the padding.</summary>
    public const int CharsPerLine = 16;
    public const float CellWidth = 40;
    public const float LineHeight = 44;
    public const float PaddingHeight = 56;
    public const float PaddingWidth = 30;
    public const float MaxBubbleWidth = 670;
    public const float CenterWidth = 900;
    /// <summary>Room above a left bubble for the speaker's name.</summary>
    public const float NameHeight = 50;

    private string centerText = "";
    private bool keepCenter;
    private bool keepRight;
    private bool keepLeft;
    private bool keepTitle;
    private Vector2 bgSize;
    private string? roleName;
    private bool textEffect;
    private RectTransform? textSize;
    private bool waitEnd;
    private bool titleEffect;
    private bool showWait;

    /// <summary>Height the list reserves for this entry.</summary>
    public float itemSize;

    /// <summary>The line shown; none for a placeholder until the chat screen hands it the chosen answer.</summary>
    public Node? myNode;

    private readonly TextPosition position;

    /// <summary>A bubble for a line, showing its waiting indicator.</summary>
    public ChatItemModel(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        ShowWait = true;
        myNode = node;
        position = node.textPosition;
        itemSize = GetHeight(position);
        switch (position)
        {
            case TextPosition.Center:
                BgSize = new Vector2(CenterWidth, 100);
                KeepCenter = true;
                break;
            case TextPosition.Right:
                BgSize = new Vector2(200, 100);
                KeepRight = true;
                break;
            case TextPosition.Left:
                BgSize = new Vector2(200, 100);
                RoleName = node.roleName;
                KeepLeft = true;
                break;
            case TextPosition.Title:
                KeepTitle = true;
                break;
        }
    }

    /// <summary>An empty placeholder of one kind (the player's answer before it is chosen).</summary>
    public ChatItemModel(TextPosition pos)
    {
        ShowWait = true;
        position = pos;
        itemSize = GetHeight(pos);
        if (pos == TextPosition.Title) itemSize = 180;
        if (pos == TextPosition.Right)
        {
            BgSize = new Vector2(200, 100);
            KeepRight = true;
        }
    }

    public string CenterText { get => centerText; set => SetProperty(ref centerText, value ?? "", nameof(CenterText)); }
    public bool KeepCenter { get => keepCenter; set => SetProperty(ref keepCenter, value, nameof(KeepCenter)); }
    public bool KeepRight { get => keepRight; set => SetProperty(ref keepRight, value, nameof(KeepRight)); }
    public bool KeepLeft { get => keepLeft; set => SetProperty(ref keepLeft, value, nameof(KeepLeft)); }
    public bool KeepTitle { get => keepTitle; set => SetProperty(ref keepTitle, value, nameof(KeepTitle)); }
    public Vector2 BgSize { get => bgSize; set => SetProperty(ref bgSize, value, nameof(BgSize)); }
    public string? RoleName { get => roleName; set => SetProperty(ref roleName, value, nameof(RoleName)); }
    public bool TextEffect { get => textEffect; set => SetProperty(ref textEffect, value, nameof(TextEffect)); }
    public RectTransform? TextSize { get => textSize; set => SetProperty(ref textSize, value, nameof(TextSize)); }
    public bool WaitEnd { get => waitEnd; set => SetProperty(ref waitEnd, value, nameof(WaitEnd)); }
    public bool TitleEffect { get => titleEffect; set => SetProperty(ref titleEffect, value, nameof(TitleEffect)); }
    public bool ShowWait { get => showWait; set => SetProperty(ref showWait, value, nameof(ShowWait)); }

    public float ItemSize => itemSize;

    /// <summary>The layout kind: the node's position, or the placeholder's.</summary>
    public TextPosition Position => myNode?.textPosition ?? position;

    /// <summary>Shows the line's text (with quotation marks for spoken lines) and sizes the bubble to it.</summary>
    public void AddText()
    {
        WaitEnd = true;
        ShowWait = false;
        CenterText = "";
        if (myNode == null) return;
        string text = myNode.text ?? "";
        CenterText = myNode.textPosition switch
        {
            TextPosition.Title => text + "_",
            TextPosition.Right or TextPosition.Left => "「" + text + "」",
            _ => text,
        };
        if (myNode.textPosition != TextPosition.Title) SetSize();
    }

    /// <summary>
    /// Computes the background size and the row height from the text. The width is counted in character cells:
    /// a wide (CJK, full-width) character takes a cell, any other character half of one, so lines in Latin script
    /// get the same room per glyph as the font gives them.
    /// </summary>
    public void SetSize()
    {
        var pos = Position;
        int n = TextCells(myNode?.text);
        float width;
        if (pos == TextPosition.Center)
        {
            width = CenterWidth;
        }
        else
        {
            n += 2;
            width = n > CharsPerLine ? MaxBubbleWidth : n * CellWidth + PaddingWidth;
        }
        int lines = (n + CharsPerLine - 1) / CharsPerLine;
        float height = lines * LineHeight + PaddingHeight;
        if (n % CharsPerLine == 1)
        {
            // One character would stand alone on the last line: widen instead.
            height -= LineHeight;
            width += CellWidth;
        }
        BgSize = new Vector2(width, height);
        // A left bubble carries its speaker's name above it; a tall one must not push the name into the row above.
        float needed = pos == TextPosition.Left ? height + NameHeight : height;
        itemSize = Math.Max(needed, GetHeight(pos));
    }

    /// <summary>Base row height of a layout kind.</summary>
    public static float GetHeight(TextPosition pos) => pos switch
    {
        TextPosition.Center => 120,
        TextPosition.Right => 180,
        TextPosition.Left => 180,
        TextPosition.Title => 180,
        _ => 0,
    };

    /// <summary>Width of a text in character cells, rounded up.</summary>
    public static int TextCells(string? text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        int halves = 0;
        foreach (char c in text) halves += IsWide(c) ? 2 : 1;
        return (halves + 1) / 2;
    }

    private static bool IsWide(char c) =>
        c >= 0x1100 && (c <= 0x115F || (c >= 0x2E80 && c <= 0xA4CF) || (c >= 0xAC00 && c <= 0xD7A3)
            || (c >= 0xF900 && c <= 0xFAFF) || (c >= 0xFE30 && c <= 0xFE4F) || (c >= 0xFF00 && c <= 0xFF60)
            || (c >= 0xFFE0 && c <= 0xFFE6) || char.IsSurrogate(c));
}
