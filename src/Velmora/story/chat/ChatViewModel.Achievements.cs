namespace Tessary.Narrel;

// The achievement banner: every achievement earned gets its turn, one after another. A banner stays its full time when
// none waits behind it, and only the shorter queued time when one does, so a run of them does not cover the chat for
// long; between two it is hidden briefly, so the next one plays its entrance and reads as new.
public sealed partial class ChatViewModel
{
    public const float AchieveBannerTime = 4.0f;
    public const float AchieveQueuedBannerTime = 2.0f;
    public const float AchieveBannerGap = 0.3f;

    private enum BannerState { Idle, Showing, Gap }

    private readonly Queue<string> achievementsWaiting = new();
    private BannerState bannerState;
    private bool bannerShortEnough;
    // Tells a banner's timers from a later banner's.
    private int bannerSerial;

    /// <summary>Shows the banner for an achievement now, or after the ones already shown or waiting.</summary>
    public void ShowAchievement(string id)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        if (bannerState == BannerState.Idle)
        {
            PresentAchievement(id);
            return;
        }
        if (id == achievementShown || achievementsWaiting.Contains(id)) return;
        achievementsWaiting.Enqueue(id);
        if (bannerState == BannerState.Showing && bannerShortEnough) EndAchievementBanner();
    }

    private void PresentAchievement(string id)
    {
        bannerState = BannerState.Showing;
        bannerShortEnough = false;
        achievementShown = id;
        AchieveText = storyText.Value?.Achievement(id) ?? id;
        ShowAchieve = true;
        int serial = ++bannerSerial;
        effect.Required.Timing(AchieveQueuedBannerTime, () =>
        {
            if (serial != bannerSerial) return;
            bannerShortEnough = true;
            if (achievementsWaiting.Count > 0) EndAchievementBanner();
        });
        effect.Required.Timing(AchieveBannerTime, () =>
        {
            if (serial == bannerSerial) EndAchievementBanner();
        });
    }

    private void EndAchievementBanner()
    {
        int serial = ++bannerSerial;
        ShowAchieve = false;
        if (achievementsWaiting.Count == 0)
        {
            bannerState = BannerState.Idle;
            achievementShown = null;
            return;
        }
        bannerState = BannerState.Gap;
        effect.Required.Timing(AchieveBannerGap, () =>
        {
            if (serial == bannerSerial) PresentAchievement(achievementsWaiting.Dequeue());
        });
    }
}
