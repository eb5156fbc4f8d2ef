using System.Globalization;
using Tessary.DataBinding;
using Velmora.Engine;

namespace Tessary.Narrel;

// Answer sets, the extra bubble, the answer countdown and sleep.
public sealed partial class ChatViewModel
{
    public const float ChoiceLockTime = 0.5f;
    public const float InsaneEffectTime = 1.5f;
    public const float SkipReportDelay = 0.3f;
    public const float FallAsleepTime = 5f;
    public const int AnswerCount = 4;

    /// <summary>Shows an answer set; the buttons accept input only after a short lock.</summary>
    public void DisplayChoice(List<Node>? nodeList)
    {
        if (nodeList == null || nodeList.Count == 0) return;
        canChoose = false;
        UpdateButton(nodeList);
        ShowChoice = true;
        var set = choiceNodeList;
        effect.Required.Timing(ChoiceLockTime, () => CheckSpecialNode(set));
    }

    /// <summary>Copies the set and sets the button texts and visibility.</summary>
    public void UpdateButton(List<Node> nodeList)
    {
        ArgumentNullException.ThrowIfNull(nodeList);
        choiceNodeList = new List<Node>(nodeList);
        switch (nodeList.Count)
        {
            case 1:
                EnableB = false; EnableCD = false;
                break;
            case 2:
                EnableB = true; EnableCD = false;
                break;
            case 3:
                EnableB = true; EnableCD = true; EnableD = false;
                break;
            case 4:
                EnableB = true; EnableCD = true; EnableD = true;
                break;
            default:
                return;
        }
        for (int i = 0; i < nodeList.Count; i++) answers[i].Text = AnswerText(nodeList[i]);
    }

    /// <summary>Adds the extra bubble when the set asks for one, then opens the set.</summary>
    public void CheckSpecialNode(List<Node>? nodeList)
    {
        if (nodeList == null || nodeList.Count == 0) return;
        var first = nodeList[0];
        if (string.IsNullOrEmpty(first.specialNode))
        {
            canChoose = true;
            CheckOverTime(first);
            return;
        }
        var node = first.id == null ? null : gameData?.GetNodeByNodeID(first.currentSection, first.id);
        if (node == null)
        {
            Log.Error("Special node {0} not found", first.GUID);
            canChoose = true;
            CheckOverTime(first);
            return;
        }
        effect.Required.Timing(node.waitTime, () =>
        {
            // The answer's own bubble already shows the detective typing; a second one would stay behind as "…".
            if (currentItem is not { myNode: null, KeepRight: true }) DisplaySpecialNode(node);
            canChoose = true;
            CheckOverTime(first);
        });
    }

    public void DisplaySpecialNode(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        ChatRecord.Add(new ChatItemModel(node, storyText.Value));
        effect.Required.Timing(0.1f, () => ChatScrollbar = 0);
    }

    public bool CheckCanChoose(int index) => canChoose;

    /// <summary>An answer: into the player's bubble, banner and sanity effect, then reported after its show time.</summary>
    public void Choose(int index)
    {
        chooseFlag = true;
        canChoose = false;
        ChatScrollbar = 0;
        ShowWaitSlider = false;
        RemainingTime = 0;
        if (index < 0 || index >= choiceNodeList.Count)
        {
            Log.Error("Index error");
            return;
        }
        var chosen = choiceNodeList[index];
        currentNode = chosen;
        if (!string.IsNullOrEmpty(chosen.achievementID)) ShowAchievement(chosen.achievementID);
        if (chosen.insane != 0)
        {
            SetEffect(index, true);
            SelectButton = index switch { 0 => PosA, 1 => PosB, 2 => PosC, _ => PosD };
            var set = choiceNodeList;
            effect.Required.Timing(InsaneEffectTime, () =>
            {
                SetEffect(index, false);
                // Tapped lines can reach the next answer set within the effect; that set stays open.
                if (ReferenceEquals(set, choiceNodeList)) ShowChoice = false;
            });
            insane.Value?.ChangeInsane(chosen.insane);
        }
        else
        {
            ShowChoice = false;
        }
        if (currentItem != null)
        {
            float before = currentItem.ItemSize;
            currentItem.myNode = chosen;
            currentItem.AddText();
            Relayout(before, currentItem);
        }
        PlayNodeSound(chosen);
        if (chosen.screenShake) ShakeScreen?.Play(ScreenShakeState);
        effect.Required.Timing(chosen.showTime, () => SaveCurrentNode(chosen));
        var children = gameData?.GetChildList(chosen.GUID);
        if (children is { Count: > 0 } && children[0].textPosition == TextPosition.Right)
        {
            AddAnswerPlaceholder();
            DisplayChoice(children);
        }
    }

    private void SetEffect(int index, bool on)
    {
        if (index >= 0 && index < answers.Length) answers[index].Effect = on;
    }

    /// <summary>Starts the answer countdown when the set's first answer has a limit and timeout answers.</summary>
    public void CheckOverTime(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.skipWaitTime == 0 || node.skipNodeIdList.Count == 0) return;
        chooseFlag = false;
        ShowWaitSlider = true;
        MaxWaitTime = node.skipWaitTime;
        RemainingTime = node.skipWaitTime;
        currentNode = node;
    }

    /// <summary>The countdown ran out: one of the timeout answers goes into the player's bubble and is reported.</summary>
    public void OverTimeSkip(Node? node)
    {
        if (chooseFlag || node == null || node.skipNodeIdList.Count == 0) return;
        string entry = node.skipNodeIdList[random.Next(node.skipNodeIdList.Count)];
        if (!int.TryParse(entry, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
        {
            Log.Error("nodeID必须为整数");
            return;
        }
        var skipNode = gameData?.GetNodeById(id);
        if (skipNode == null)
        {
            Log.Error("node不存在");
            return;
        }
        canChoose = false;
        ShowChoice = false;
        if (currentItem != null)
        {
            float before = currentItem.ItemSize;
            currentItem.myNode = skipNode;
            currentItem.AddText();
            Relayout(before, currentItem);
        }
        currentNode = skipNode;
        effect.Required.Timing(SkipReportDelay, () => SaveCurrentNode(skipNode));
    }

    /// <summary>Falling asleep: the music fades, the transition plays, then the wait screen.</summary>
    public void EnterSleep()
    {
        audio.Value?.FadeOutBgm();
        screens.Value?.OpenPanel("WaitPanel");
        if (waitScreen.Value != null) waitScreen.Value.OpenEffect = true;
        effect.Required.Timing(FallAsleepTime, () =>
        {
            if (waitScreen.Value != null) waitScreen.Value.OpenEffect = false;
            screens.Value?.PushState("Wait");
        });
    }

    /// <summary>The sleep is over: the next passage is already playing on the chat screen.</summary>
    public void WaitTimeOver(int id)
    {
        audio.Value?.LoopFadeBgm(1.0f, DefaultBgm);
        screens.Value?.ChangeState("Game");
    }

    private void UpdateChoiceLayout()
    {
        int rows = !EnableB ? 1 : !EnableCD ? 2 : !EnableD ? 3 : 4;
        float height = AnswerPanelPadding + rows * AnswerRowHeight;
        ChoosePanelSize = new System.Numerics.Vector2(0, height);
        ChatInset = new System.Numerics.Vector2(0, showChoice ? height + 60 : ChatBottomMargin);
    }

    private void OnDigitPressed(int digit)
    {
        if (!started || GameStop || !ShowChoice) return;
        ICommand? command = digit switch
        {
            1 => Answers[0].Button,
            2 => EnableB ? Answers[1].Button : null,
            3 => EnableCD ? Answers[2].Button : null,
            4 => EnableCD && EnableD ? Answers[3].Button : null,
            _ => null,
        };
        if (command != null && command.CanExecute()) command.Execute();
    }
}
