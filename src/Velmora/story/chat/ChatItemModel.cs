using System.Collections;
using System.Numerics;
using Tessary.DataBinding;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Tessary.Narrel;

/// <summary>
/// One entry of the chat list: which bubble layout to draw, whether it still shows its waiting indicator, its text
/// and the size of its background, computed from the text so every row gets its own height in the list.
/// </summary>
public sealed class ChatItemModel : BindableObject, IDynamicSizeView
{
    /// <summary>The bubble text's font size and line spacing, as the bubble template sets them.</summary>
    public const float FontSize = 36;
    public const float LineSpacing = 1.2f;
    /// <summary>Room around the text inside a bubble: the text rect's insets, plus breathing space below and above.</summary>
    public const float TextInsetX = 36;
    public const float PaddingHeight = 58;
    public const float MinBubbleHeight = 100;
    /// <summary>A few pixels more than the longest line, so the window font's own rounding never wraps it again.</summary>
    public const float WidthSlack = 8;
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

    /// <summary>A bubble for a line, showing its waiting indicator; <paramref name="texts"/> gives the line in the interface language.</summary>
    public ChatItemModel(Node node, StoryText? texts = null)
    {
        ArgumentNullException.ThrowIfNull(node);
        Texts = texts;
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
                RoleInitial = InitialOf(node.roleName);
                RoleColor = BadgeColorOf(node.roleName);
                KeepLeft = true;
                break;
            case TextPosition.Title:
                KeepTitle = true;
                break;
        }
    }

    /// <summary>An empty placeholder of one kind (the player's answer before it is chosen).</summary>
    public ChatItemModel(TextPosition pos, StoryText? texts = null)
    {
        Texts = texts;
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

    /// <summary>Where the story's translations come from; null shows the story's own English.</summary>
    public StoryText? Texts { get; set; }

    /// <summary>The speaker's badge beside a left bubble: the first letter of the name on the speaker's own colour.</summary>
    public string RoleInitial { get; private set; } = "";
    public Color RoleColor { get; private set; } = BadgeColors[0];

    // Muted tones of the chat's palette, light enough behind cream letters, apart enough to tell speakers by.
    private static readonly Color[] BadgeColors =
    [
        Color.Parse("#4F5F8F"), Color.Parse("#3D7069"), Color.Parse("#7D4C6C"), Color.Parse("#8E5A3C"), Color.Parse("#6A6A3A"),
    ];

    /// <summary>The first letter (or CJK character) of a name, upper-cased; "?" for none.</summary>
    public static string InitialOf(string? name)
    {
        var t = (name ?? "").Trim();
        if (t.Length == 0) return "?";
        int len = char.IsSurrogatePair(t, 0) ? 2 : 1;
        return t[..len].ToUpperInvariant();
    }

    /// <summary>The same speaker always gets the same colour (an ordinal hash, stable across runs).</summary>
    public static Color BadgeColorOf(string? name)
    {
        uint hash = 2166136261;
        foreach (char c in (name ?? "").Trim()) hash = (hash ^ c) * 16777619;
        return BadgeColors[hash % (uint)BadgeColors.Length];
    }

    /// <summary>The layout kind: the node's position, or the placeholder's.</summary>
    public TextPosition Position => myNode?.textPosition ?? position;

    /// <summary>
    /// Shows the line's whole text and sizes the bubble to it: spoken lines in the quotation marks of their language,
    /// a title card as its chapter and its passage on two lines.
    /// </summary>
    public void AddText()
    {
        StopTyping();
        WaitEnd = true;
        ShowWait = false;
        CenterText = "";
        if (myNode == null) return;
        CenterText = ShownText(myNode, Texts);
        if (myNode.textPosition != TextPosition.Title) SetSize();
    }

    /// <summary>
    /// Reveals a line as the chat reaches it: like <see cref="AddText"/>, but a line in the letter-by-letter style
    /// (<see cref="ShowType.Word"/>) is typed at its <c>wordsPerSecond</c> into a bubble already sized for all of it.
    /// Returns how long the typing takes, 0 for a line shown at once.
    /// </summary>
    public float Reveal()
    {
        AddText();
        if (myNode is not { showType: ShowType.Word } node || node.textPosition == TextPosition.Title || CenterText.Length < 2) return 0;
        string full = CenterText;
        float delay = 1f / Math.Max(1, node.wordsPerSecond);
        CenterText = "";
        int letters = full.Length - full.Count(char.IsLowSurrogate);
        typingDelay = delay;
        lettersLeft = letters;
        typing = Effect.Instance.StartRoutine(Type(full, delay));
        return letters * delay;
    }

    /// <summary>Whether a letter-by-letter reveal is still running.</summary>
    public bool IsTyping => typing is { IsRunning: true };

    /// <summary>
    /// Ends a letter-by-letter reveal with the whole text in place (the bubble already has its final size) and answers
    /// how much of the typing time that saved; 0 when nothing was typing.
    /// </summary>
    public float FinishTyping()
    {
        if (!IsTyping) return 0;
        float saved = lettersLeft * typingDelay;
        AddText();
        return saved;
    }

    private Routine? typing;
    private float typingDelay;
    private int lettersLeft;

    private void StopTyping()
    {
        typing?.Stop();
        typing = null;
        lettersLeft = 0;
    }

    private IEnumerator Type(string full, float delay)
    {
        var wait = new WaitForSeconds(delay);
        for (int i = 1; i <= full.Length; i++)
        {
            if (i < full.Length && char.IsHighSurrogate(full[i - 1])) continue;
            CenterText = full[..i];
            lettersLeft--;
            if (i < full.Length) yield return wait;
        }
        typing = null;
    }

    /// <summary>
    /// The text a node shows in its bubble, in the interface language when <paramref name="texts"/> has it (else the
    /// story's English); spoken lines get the quote marks of the language they are shown in.
    /// </summary>
    public static string ShownText(Node node, StoryText? texts = null)
    {
        ArgumentNullException.ThrowIfNull(node);
        string? translated = texts?.Find(node.GUID.ToString(System.Globalization.CultureInfo.InvariantCulture));
        string text = translated ?? node.text ?? "";
        return node.textPosition switch
        {
            TextPosition.Title => TitleLines(node, text, texts),
            TextPosition.Right or TextPosition.Left => QuoteMarks.Quote(text, translated != null ? texts!.Language : QuoteMarks.StoryLanguage),
            _ => text,
        };
    }

    // "Chapter Passage" as the story writes a title line becomes the chapter over the passage.
    private static string TitleLines(Node node, string text, StoryText? texts)
    {
        string? chapter;
        if (texts != null)
        {
            chapter = texts.ChapterTitle(node.currentSection);
        }
        else
        {
            var sections = AllGameData.HasInstance ? AllGameData.Instance.SectionList : null;
            chapter = sections != null && node.currentSection >= 0 && node.currentSection < sections.Count
                ? sections[node.currentSection].title?.Trim() : null;
        }
        if (string.IsNullOrEmpty(chapter) || text.Length <= chapter.Length || !text.StartsWith(chapter, StringComparison.Ordinal)
            || !char.IsWhiteSpace(text[chapter.Length])) return text.Trim();
        return chapter + "\n" + text[chapter.Length..].Trim();
    }

    /// <summary>
    /// Computes the background size and the row height from the text as the bubble's text control lays it out:
    /// a bubble is as wide as its longest line (up to the widest bubble) and as tall as its lines.
    /// </summary>
    public void SetSize()
    {
        var pos = Position;
        string shown = myNode != null ? ShownText(myNode, Texts) : CenterText;
        float maxWidth = pos == TextPosition.Center ? CenterWidth : MaxBubbleWidth;
        var layout = MeasureLayout;
        layout.Update(shown, new TextLayoutSettings(FontSize, maxWidth - TextInsetX, 100000, Wrap: true, LineSpacing: LineSpacing), UiFrame.Fonts);
        float width = pos == TextPosition.Center
            ? CenterWidth
            : Math.Min(MaxBubbleWidth, MathF.Ceiling(layout.Width) + TextInsetX + WidthSlack);
        float textHeight = layout.Lines.Count == 0 ? UiFrame.Fonts.LineHeight(FontSize) : layout.Height;
        float height = Math.Max(MinBubbleHeight, MathF.Ceiling(textHeight) + PaddingHeight);
        BgSize = new Vector2(width, height);
        // A left bubble carries its speaker's name above it; a tall one must not push the name into the row above.
        float needed = pos == TextPosition.Left ? height + NameHeight : height;
        itemSize = Math.Max(needed, GetHeight(pos));
    }

    [ThreadStatic] private static TextLayout? measureLayout;
    private static TextLayout MeasureLayout => measureLayout ??= new TextLayout();

    /// <summary>Base row height of a layout kind.</summary>
    public static float GetHeight(TextPosition pos) => pos switch
    {
        TextPosition.Center => 120,
        TextPosition.Right => 124,
        TextPosition.Left => 180,
        TextPosition.Title => 180,
        _ => 0,
    };
}
