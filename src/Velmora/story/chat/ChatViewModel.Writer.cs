namespace Tessary.Narrel;

// Writer mode: the chat shows the story again after a reload or a writer's jump, at the line the records name.
public sealed partial class ChatViewModel
{
    private const string WaitState = "Wait", GameState = "Game", GameOverPanel = "GameOverMessageBox";

    /// <summary>
    /// Drops what was playing and shows the lines read so far and the current position again, from
    /// <paramref name="story"/> when given (a reloaded story). A pause set by a panel over the chat stays.
    /// </summary>
    internal void ReshowForWriter(AllGameData? story = null)
    {
        if (story != null) gameData = story;
        if (!started) return; // it reads the story and the position when it starts
        bool paused = GameStop;
        ResetForPassage();
        GameStop = paused;
        var screenManager = screens.Value;
        if (screenManager != null && screenManager.IsPanelOpened(GameOverPanel)) screenManager.ClosePanel(GameOverPanel);
        var player = playerCharacter.Required;
        bool sleeping = player.CurrentNode == player.NextNode;
        bool inWait = screenManager?.CurrentStateName == WaitState;
        if (!sleeping && inWait) screenManager!.ChangeState(GameState);
        if (sleeping && inWait) UpdateHeader();
        else ShowFirstNode();
    }

    /// <summary>
    /// A sleep skipped during its fall-asleep transition still pushes the wait screen when the transition ends;
    /// with the story already going on, the chat comes back.
    /// </summary>
    internal void LeaveStaleWaitForWriter()
    {
        if (!started) return;
        var player = playerCharacter.Required;
        if (player.CurrentNode != player.NextNode && screens.Value?.CurrentStateName == WaitState) screens.Value.ChangeState(GameState);
    }
}
