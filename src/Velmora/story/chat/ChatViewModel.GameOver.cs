namespace Tessary.Narrel;

// The chat screen's side of restarting at a chosen passage.
public sealed partial class ChatViewModel
{
    /// <summary>
    /// Empties the chat and drops every pending step of the line that was playing, so nothing of it is revealed or
    /// reported once the new passage's first line is displayed.
    /// </summary>
    public void ResetForPassage()
    {
        ChatRecord.Clear();
        ChatScrollbar = 0;
        if (ShowChoice) ShowChoice = false;
        ShowWaitSlider = false;
        RemainingTime = 0;
        choiceNodeList.Clear();
        showNode = false;
        toChatBottom = false;
        nodeWaitTime = 0;
        waitTime = 0;
        GameStop = false;
        UpPull = false;
        DownPull = false;
    }
}
