using Newtonsoft.Json;

namespace Tessary.Narrel;

/// <summary>
/// One chat line. Field names are the document keys; a key missing from a document keeps the initial value here.
/// Shared read-only by every consumer once loaded.
/// </summary>
public sealed class Node
{
    public int GUID;
    public string? id;
    public string? text;
    public string? roleName;
    public TextPosition textPosition = TextPosition.Center;
    public ShowType showType = ShowType.Paragraph;
    public int wordsPerSecond = 50;
    public bool automaticDisplay = true;
    public float waitTime = 2.5f;
    public float showTime = 0.2f;
    public int insane;
    public string? achievementID;
    public bool saveNode;
    public float skipWaitTime;
    public List<string> skipNodeIdList = new();
    public string? specialNode;
    public string? saveChoose;
    public Dictionary<int, int> checkSkip = new();
    public double endWaitTime;
    public int currentSection;
    public int currentPassage;
    public string? bgm;
    public string? endBgm;
    public string? sfx;
    public int sfxTime;
    public bool screenShake;
    public List<int>? crazyNodes;
    public List<int>? badNodes;

    /// <summary>Below this an end wait counts as zero: the passage simply goes on.</summary>
    public const double EndWaitEpsilon = 0.001;

    /// <summary>Whether reporting this node ends its passage (at once, or after a sleep).</summary>
    [JsonIgnore]
    public bool EndsPassage => Math.Abs(endWaitTime) >= EndWaitEpsilon;

    /// <summary>Whether the passage ends with a real-time sleep rather than going straight on.</summary>
    [JsonIgnore]
    public bool EndsWithSleep => endWaitTime > 1.0;
}
