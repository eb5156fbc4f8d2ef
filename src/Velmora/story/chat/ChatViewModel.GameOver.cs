namespace Tessary.Narrel;

// Game over, the end of the story, and restarting (at the save point or at a chosen passage).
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
        revealWhole = false;
        toChatBottom = false;
        lineArriving = false;
        nodeWaitTime = 0;
        waitTime = 0;
        GameStop = false;
        UpPull = false;
        DownPull = false;
    }

    public void GameOver() => screens.Value?.OpenPanel("GameOverMessageBox");

    /// <summary>Game-over box: go on from the return point.</summary>
    public void StartSaveNode()
    {
        audio.Value?.PlaySingleAudio(ButtonSound);
        screens.Value?.ClosePanel("GameOverMessageBox");
        ChatRecord.Clear();
        DisplayNode(gameData?.GetNodeById(playerCharacter.Required.ReturnNode));
    }

    /// <summary>Game-over box: play the passage again from its start.</summary>
    public void Restart()
    {
        audio.Value?.PlaySingleAudio(ButtonSound);
        screens.Value?.ClosePanel("GameOverMessageBox");
        ChatRecord.Clear();
        var player = playerCharacter.Required;
        DisplayNode(gameData?.GetSectionStartNode(player.CurrentSection, player.CurrentPassage));
    }

    private void CloseEndMessage()
    {
        audio.Value?.PlaySingleAudio(ButtonSound);
        screens.Value?.ClosePanel("EndAllSectionMessageBox");
    }
}
