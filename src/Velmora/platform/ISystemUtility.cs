/*
 * Contract for clipboard, channel id and notification calls; clipboard text comes back through a
 * callback rather than as a return value.
 */
namespace Tessary.Platform;

/// <summary>Device utilities behind <see cref="SystemUtility"/>.</summary>
public interface ISystemUtility
{
    void SetClipboard(string text);
    void GetClipboard(Action<string> callback);
    string GetChannelID();
    void ShowNotification(string appName, string title, string content, int delaySecond, bool isRepeatDay);
    void ClearAllNotification();
    void CancelNotificationItem(int id);
}
