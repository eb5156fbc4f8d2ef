namespace Tessary.Platform;

/// <summary>Device utilities that do nothing (tools and platforms without a device side).</summary>
public sealed class DummyUtility : ISystemUtility
{
    public const string ChannelID = "Test";

    public void SetClipboard(string text) { }
    public void GetClipboard(Action<string> callback) => callback?.Invoke("");
    public string GetChannelID() => ChannelID;
    public void ShowNotification(string appName, string title, string content, int delaySecond, bool isRepeatDay) { }
    public void ClearAllNotification() { }
    public void CancelNotificationItem(int id) { }
}
