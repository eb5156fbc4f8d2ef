using System.Collections;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// The chat screens' timing service: one-shot delayed calls on the frame loop, and the routine that types a line
/// into its bubble.
/// </summary>
public sealed class Effect : Behaviour
{
    // Kept in the current service scope, so one scope reset forgets it with every other service.
    private static Effect? instance { get => ServiceScope.Current.Find<Effect>(); set => ServiceScope.Current.Set(value); }

    /// <summary>Pause after a typed line before its finish callback.</summary>
    public const float FinishDelay = 0.8f;

    public static Effect Instance
    {
        get
        {
            if (instance != null) return instance;
            instance = SceneManager.FindObjectOfType<Effect>();
            if (instance == null)
            {
                // A screen used outside its scene (a test, a tool) still gets its timers.
                instance = new GameObject(nameof(Effect)).AddComponent<Effect>();
            }
            return instance;
        }
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Runs <paramref name="action"/> once after <paramref name="spacing"/> seconds of game time, never in the calling frame.</summary>
    public void Timing(float spacing, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        StartRoutine(TimingRoutine(spacing, action));
    }

    private static IEnumerator TimingRoutine(float spacing, Action action)
    {
        if (spacing > 0) yield return new WaitForSeconds(spacing);
        else yield return null;
        action();
    }

    /// <summary>Types a line into its bubble: paragraphs fade in at once, word-style lines one character at a time.</summary>
    public void AddTyping(Node node, ChatItemModel itemModel, Action? onTyping, Action? onFinishTyping)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(itemModel);
        StartRoutine(TypingRoutine(node, itemModel, onTyping, onFinishTyping));
    }

    private static IEnumerator TypingRoutine(Node node, ChatItemModel item, Action? onTyping, Action? onFinishTyping)
    {
        if (node.textPosition == TextPosition.Right)
        {
            yield return new WaitForSeconds(FinishDelay);
            onFinishTyping?.Invoke();
            yield break;
        }
        item.CenterText = "";
        if (node.waitTime > 0) yield return new WaitForSeconds(node.waitTime);
        if (node.textPosition == TextPosition.Title) item.TitleEffect = true;
        if (node.showType == ShowType.Paragraph)
        {
            item.TextEffect = true;
            item.AddText();
            yield return new WaitForSeconds(FinishDelay);
            onFinishTyping?.Invoke();
            yield break;
        }
        float delay = 1f / Math.Max(1, node.wordsPerSecond);
        item.SetSize();
        item.WaitEnd = true;
        item.ShowWait = false;
        string shown = ChatItemModel.ShownText(node, item.Texts);
        var typed = new System.Text.StringBuilder(shown.Length);
        item.CenterText = "";
        foreach (char c in shown)
        {
            onTyping?.Invoke();
            typed.Append(c);
            if (char.IsHighSurrogate(c)) continue;
            item.CenterText = typed.ToString();
            yield return new WaitForSeconds(delay);
        }
        yield return new WaitForSeconds(FinishDelay);
        onFinishTyping?.Invoke();
    }
}
