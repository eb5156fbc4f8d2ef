/*
 * Keeps the chat at its newest line, where position 0 is the bottom and 1 the top. SpeedToBottom
 * gives the step that Update subtracts each frame, while LateUpdate and Relayout restore the
 * bottom after size changes. OnScrollChange takes in the list's movements and pauses play through
 * GameStop.
 */
using Velmora.Engine;

namespace Tessary.Narrel;

// Scrolling: following new lines to the bottom, the pull-to-edge flags, keeping the view still on relayout.
public sealed partial class ChatViewModel
{
    private float SpeedToBottom()
    {
        // A zero frame time would make the step 0, and Update would jump instead of scrolling. At
        // 1/60 s, position 0.6 gives 0.05 a frame, so 12 frames.
        float frame = Time.DeltaTime > 0 ? Time.DeltaTime : 1f / 60f;
        return ChatScrollbar / (0.2f / frame);
    }

    private void ReadScrollPosition()
    {
        if (ChatScroll != null) ChatScrollbar = ChatScroll.VerticalNormalizedPosition;
    }

    protected override void LateUpdate()
    {
        if (ChatScroll?.Content == null) return;
        var sizes = new System.Numerics.Vector2(ChatScroll.Content.Rect.Height, (ChatScroll.Viewport ?? ChatScroll.RectTransform).Rect.Height);
        bool resized = sizes != listSizes;
        listSizes = sizes;
        // Sizes are stored before this check, so a change seen while scrolled up is not acted on
        // later.
        if (!resized || chatScrollbar > 0 || toChatBottom) return;
        if (ChatScroll.VerticalNormalizedPosition > 1e-4f) ChatScroll.VerticalNormalizedPosition = 0;
    }

    private void Relayout(float before, ChatItemModel item)
    {
        if (Math.Abs(before - item.ItemSize) < 0.01f) return;
        ChatRecord.NotifyCollectionReset();
        if (ChatScrollbar <= 0.001f) effect.Required.Timing(0, () => { if (ChatScroll != null) ChatScroll.VerticalNormalizedPosition = 0; });
    }

    /// <summary>Pull hints, and a pause while the player reads back through older lines.</summary>
    public void OnScrollChange()
    {
        if (ChatScroll == null) return;
        float position = ChatScroll.VerticalNormalizedPosition;
        // Writing the field skips the property's change notification.
        chatScrollbar = position;
        if (position >= 1) UpPull = false;
        else if (ChatScroll.Content != null && ChatScroll.Viewport != null
                 && ChatScroll.Viewport.Rect.Height / Math.Max(1f, ChatScroll.Content.Rect.Height) < 0.8f) UpPull = true;
        if (position <= 0) DownPull = false;
        if (position > lastValue)
        {
            changeTime++;
            // The eleventh rise without a fall between pauses play; only a downward move reaching
            // 0 resumes it here.
            if (changeTime > 10)
            {
                DownPull = true;
                GameStop = true;
                changeTime = 0;
            }
        }
        else if (position < lastValue)
        {
            changeTime = 0;
            if (position <= 0) GameStop = false;
        }
        lastValue = position;
    }
}
