namespace Tessary.Narrel;

// The story in the interface language: a language change while playing turns the shown bubbles, the open answer
// buttons and the achievement banner to the new language.
public sealed partial class ChatViewModel
{
    private string? achievementShown;

    /// <summary>An answer button's text in the interface language.</summary>
    private string AnswerText(Node node) => storyText.Value?.Line(node) ?? node.text ?? "";

    private void OnLanguageChanged()
    {
        bool resized = false;
        foreach (var item in ChatRecord)
        {
            // A bubble still waiting or typing takes its text when it is revealed.
            if (item.myNode == null || !item.WaitEnd || item.IsTyping) continue;
            float before = item.ItemSize;
            item.AddText();
            resized |= Math.Abs(before - item.ItemSize) >= 0.01f;
        }
        if (resized) ChatRecord.NotifyCollectionReset();
        for (int i = 0; i < choiceNodeList.Count && i < answers.Length; i++) answers[i].Text = AnswerText(choiceNodeList[i]);
        if (achievementShown != null) AchieveText = storyText.Value?.Achievement(achievementShown) ?? achievementShown;
        UpdateHeader();
    }
}
