namespace Tessary.Platform;

/// <summary>
/// The far side of <see cref="AndroidUtility"/>: the app's Java class on a phone, a desktop stand-in elsewhere.
/// Messages are named calls with their arguments in order; the far side answers with JSON messages through the
/// callback given to <see cref="Attach"/>, always on the main thread.
/// </summary>
public interface IAndroidBridge
{
    /// <summary>Connects the bridge's answers ("OnGetClipboard", ...) to the game side.</summary>
    void Attach(Action<string> notifyCallback);

    /// <summary>Calls a static method of the Java class ("GetInstance"); true when the call succeeded.</summary>
    bool CallStatic(string methodName);

    /// <summary>Sends one message; <paramref name="runOnUiThread"/> posts it to the app's UI thread.</summary>
    void Send(string methodName, bool runOnUiThread, object?[] args);

    /// <summary>Calls a method that answers with a string ("GetChannelID"), directly.</summary>
    string? CallString(string methodName);

    /// <summary>Once per frame on the main thread; lets a stand-in deliver what has fallen due.</summary>
    void Update();
}
