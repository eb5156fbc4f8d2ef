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
    /// A tap on the chat: a line still showing its typing indicator appears at once (when the setting allows), and a
    /// revealed line waiting out its hold is reported now.
    /// </summary>
    public void Tap()
    {
        if (!started || GameStop) return;
        if (showNode && nodeWaitTime > 0)
        {
            if (settings.Value?.TapToReveal ?? true) nodeWaitTime = 0;
            return;
        }
        if (waitTime > 0 && currentItem is not { IsTyping: true }) waitTime = float.Epsilon;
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
