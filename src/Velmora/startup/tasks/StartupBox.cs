using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// The blocking box of a start-up task that cannot go on: its only answer quits the app, so start-up stops there.
/// </summary>
public static class StartupBox
{
    /// <summary>
    /// A text in the interface language when its table is loaded and has it, else the task's own text (the Chinese
    /// the tasks were written with, which is also the Chinese tables' value).
    /// </summary>
    public static string Text(Localization? localization, string key, string fallback) => localization?.Get(key) ?? fallback;

    /// <summary>Opens the box on <paramref name="manager"/> (the task's own); nothing without one.</summary>
    public static void Open(MessageBoxManager? manager, string messageBoxName, string title, string message, string yesText)
    {
        if (manager == null) return;
        manager.Open(messageBoxName, new MessageBoxArgs
        {
            titleText = title,
            messageText = message,
            yesText = yesText,
            resultCallback = result => OnResult(manager, messageBoxName, result),
        });
    }

    private static void OnResult(MessageBoxManager manager, string messageBoxName, MessageBoxResult result)
    {
        if (result == MessageBoxResult.Yes) AppInfo.Quit();
        manager.Close(messageBoxName, false);
    }
}
