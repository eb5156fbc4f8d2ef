using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// The blocking box of a start-up task that cannot go on: its only answer quits the app, so start-up stops there.
/// </summary>
public static class StartupBox
{
    public static void Open(string messageBoxName, string title, string message, string yesText)
    {
        var manager = MessageBoxManager.Instance;
        if (manager == null) return;
        manager.Open(messageBoxName, new MessageBoxArgs
        {
            titleText = title,
            messageText = message,
            yesText = yesText,
            resultCallback = result => OnResult(messageBoxName, result),
        });
    }

    private static void OnResult(string messageBoxName, MessageBoxResult result)
    {
        if (result == MessageBoxResult.Yes) AppInfo.Quit();
        MessageBoxManager.Instance?.Close(messageBoxName, false);
    }
}
