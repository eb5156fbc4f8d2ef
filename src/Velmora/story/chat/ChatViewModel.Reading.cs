using Velmora.Engine;
using Velmora.Engine.UI;

namespace Tessary.Narrel;

// Reading time: the text speed setting, the hold on a passage's last line, and the tap that hurries a line along.
public sealed partial class ChatViewModel
{
    /// <summary>The shortest time the last line of a passage stays readable before the fade into a sleep or the next passage.</summary>
    public const float MinLastLineTime = 2.5f;
    /// <summary>Reading pace for the hold on a passage's last line: letters per second.</summary>
    public const float ReadingLettersPerSecond = 15f;
    public const float MaxLastLineTime = 8f;

    [Resolved] private Dependency<GameSettings> settings = null!;

    private float TimeScale => settings.Value?.TimeScale ?? 1f;

    /// <summary>
    /// How long a revealed line stays before it is reported. A passage's last line is held for its reading time too,
    /// since reporting it starts the fade into a sleep (or the next passage) and nothing else would be on screen.
    /// </summary>
    public float HoldTime(Node node, float typingTime)
    {
        ArgumentNullException.ThrowIfNull(node);
        float hold = (node.showTime * TimeScale) + typingTime;
        if (!node.EndsPassage) return hold;
        int letters = node.text?.Length ?? 0;
        float reading = Math.Clamp(letters / ReadingLettersPerSecond, MinLastLineTime, MaxLastLineTime) * TimeScale;
        return Math.Max(hold, typingTime + reading);
    }

    /// <summary>
    /// A tap on the chat. With "tap shows a line at once" on, a line still on its way (the chat scrolling to it, or
    /// its typing indicator showing) appears now with its whole text, and a line typing letter by letter is
    /// completed. Either way a revealed line waiting out its hold is reported now.
    /// </summary>
    public void Tap()
    {
        if (!started || GameStop) return;
        bool atOnce = settings.Value?.TapToReveal ?? true;
        if (lineArriving)
        {
            if (atOnce) ArriveNow();
            return;
        }
        if (showNode && nodeWaitTime > 0)
        {
            if (atOnce)
            {
                nodeWaitTime = 0;
                revealWhole = true;
            }
            return;
        }
        if (currentItem is { IsTyping: true } typing)
        {
            // The hold after the typing stays as it was; only the letters still to come are skipped.
            if (atOnce) waitTime = Math.Max(float.Epsilon, waitTime - typing.FinishTyping());
            return;
        }
        if (waitTime > 0) waitTime = float.Epsilon;
    }

    // Ends the scroll to the arriving line at once; the frame step reveals it in this same frame.
    private void ArriveNow()
    {
        lineArriving = false;
        toChatBottom = false;
        ChatScrollbar = 0;
        if (currentItem?.myNode == null || currentNode == null) return;
        nodeWaitTime = 0;
        showNode = true;
        revealWhole = true;
    }

    // Set by a tap that brings a line in: the reveal skips the letter-by-letter typing, so the player who asked
    // for a line at once does not need a second tap to complete it.
    private bool revealWhole;

    // Shows the current line: whole when a tap asked for it, else in its own style. Answers the typing time.
    private float RevealCurrent(ChatItemModel item)
    {
        bool whole = revealWhole;
        revealWhole = false;
        if (!whole) return item.Reveal();
        item.AddText();
        return 0;
    }

    /// <summary>Whether a revealed line is waiting out its hold before it is reported.</summary>
    public bool IsHoldingLine => waitTime > 0;
}

/// <summary>Hands a click on the chat list (not a drag) to the chat screen as a tap.</summary>
public sealed class ChatTap : Behaviour, IPointerClickHandler
{
    [Resolved] private Dependency<ChatViewModel> chat = null!;

    public void OnPointerClick(PointerEventData eventData) => chat.Value?.Tap();
}
