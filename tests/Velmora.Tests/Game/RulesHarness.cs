/*
 * Supplies the story, the device doubles and the running service that the rules tests are built
 * on. StoryFixture collects sections and nodes and renders them as the JSON documents AllGameData
 * reads. RulesHarness starts a headless game, installs a recording device utility, wires a client
 * service to an event log and runs LocalServerService over a temporary save folder. Tests place
 * the player, call Rules and read Events or the client copies; Restart swaps in a new service on
 * the same files while the client, log and game stay.
 */
using System.Text;
using Newtonsoft.Json.Linq;
using Tessary.Narrel;
using Tessary.Platform;
using Velmora.Engine;
using Velmora.Engine.Headless;
using Velmora.Tests.Rules;

namespace Velmora.Tests.Game;

/// <summary>
/// A small story written in the test: sections of passages, each passage a chain of nodes. Node GUIDs are given;
/// a node's "children" lists child GUIDs in order.
/// </summary>
public sealed class StoryFixture
{
    /// <summary>
    /// Outer index is the section, inner index the passage, and the value is the GUID of the
    /// passage's first node.
    /// </summary>
    private readonly List<List<int>> passages = new();
    /// <summary>
    /// Keyed by GUID, so adding the same GUID again replaces the earlier node.
    /// </summary>
    private readonly Dictionary<int, (int Section, JObject Node, List<int> Children)> nodes = new();

    /// <summary>Adds a section whose passages start at the given GUIDs.</summary>
    public StoryFixture Section(params int[] passageStarts)
    {
        passages.Add(passageStarts.ToList());
        return this;
    }

    /// <summary>Adds a node to the last section; <paramref name="fields"/> are document keys ("insane", "endWaitTime", ...).</summary>
    public StoryFixture Node(int guid, object? fields = null, params int[] children)
    {
        var node = fields == null ? new JObject() : JObject.FromObject(fields);
        // Set after the caller's fields are copied, so GUID and id always match the key even if
        // the fields contain them.
        node["GUID"] = guid;
        node["id"] = "n" + guid;
        // The node belongs to the section added last, so Section must be called first. Before any
        // section the index would be -1, and Build would leave the node out of every document.
        nodes[guid] = (passages.Count - 1, node, children.ToList());
        return this;
    }

    /// <summary>
    /// Renders three kinds of document: the section list, one document per section with its nodes
    /// and child links, and an index from GUID to section and node name. The texts are fixed here,
    /// so later calls on the fixture do not change a story already built.
    /// </summary>
    public AllGameData Build()
    {
        var sectionList = new JArray();
        for (int s = 0; s < passages.Count; s++)
        {
            var list = new JArray();
            for (int p = 0; p < passages[s].Count; p++)
                list.Add(new JObject { ["index"] = p, ["nodeId"] = "n" + passages[s][p], ["nodeGUID"] = passages[s][p] });
            sectionList.Add(new JObject { ["index"] = s, ["path"] = "S" + s, ["passageList"] = list });
        }
        var index = new JObject();
        var documents = new Dictionary<string, string>
        {
            ["Narrel/sectionList"] = new JObject { ["sectionList"] = sectionList }.ToString(),
        };
        for (int s = 0; s < passages.Count; s++)
        {
            var dict = new JObject();
            var parentChild = new JObject();
            foreach (var (guid, (section, node, children)) in nodes)
            {
                if (section != s) continue;
                dict["n" + guid] = node;
                // A node without children gets no entry. Child names are written without checking
                // that the child exists, so a test can link to a missing node.
                if (children.Count > 0) parentChild["n" + guid] = new JArray(children.Select(c => (object)("n" + c)).ToArray());
                index[guid.ToString(System.Globalization.CultureInfo.InvariantCulture)] = new JObject { ["SectionID"] = s, ["NodeID"] = "n" + guid };
            }
            documents["Narrel/S" + s] = new JObject { ["nodeDictionary"] = dict, ["parentChild"] = parentChild }.ToString();
        }
        documents["Narrel/NodeIndentify"] = new JObject { ["nodeIdentifyDictionary"] = index }.ToString();
        // An unknown document name gives null instead of an exception.
        return new AllGameData(name => documents.TryGetValue(name, out var text) ? Encoding.UTF8.GetBytes(text) : null);
    }
}

/// <summary>Records every message sent to the device side.</summary>
public sealed class RecordingBridge : IAndroidBridge
{
    public readonly List<(string Method, bool UiThread, object?[] Args)> Sent = new();
    public Action<string>? Answer;
    public string ChannelId = "test-channel";

    /// <summary>
    /// Keeps the callback so a test can call Answer to play the part of the device.
    /// </summary>
    public void Attach(Action<string> notifyCallback) => Answer = notifyCallback;
    public bool CallStatic(string methodName) { Sent.Add((methodName, false, [])); return true; }
    public void Send(string methodName, bool runOnUiThread, object?[] args) => Sent.Add((methodName, runOnUiThread, args));
    public string? CallString(string methodName) { Sent.Add((methodName, false, [])); return ChannelId; }
    public void Update() { }

    /// <summary>
    /// Gives the argument lists in sending order, one for each call of the method.
    /// </summary>
    public IEnumerable<object?[]> ArgsOf(string method) => Sent.Where(s => s.Method == method).Select(s => s.Args);
}

/// <summary>Records what the game asks of the device; nothing reaches the desktop.</summary>
public sealed class RecordingUtility : ISystemUtility
{
    public readonly List<(string AppName, string Title, string Content, int DelaySecond, bool Repeat)> Notifications = new();
    /// <summary>
    /// Counts both kinds of cancelling together, clearing everything and removing a single item.
    /// </summary>
    public int Cancels;

    public void SetClipboard(string text) { }
    /// <summary>
    /// Answers with an empty text before the call returns, not in a later frame.
    /// </summary>
    public void GetClipboard(Action<string> callback) => callback("");
    public string GetChannelID() => "test-channel";
    public void ShowNotification(string appName, string title, string content, int delaySecond, bool isRepeatDay) =>
        Notifications.Add((appName, title, content, delaySecond, isRepeatDay));
    public void ClearAllNotification() => Cancels++;
    public void CancelNotificationItem(int id) => Cancels++;
}

/// <summary>
/// The rules service over a story fixture, a temporary save folder and a headless game with a time service. The
/// service answers on its own client service, whose events are logged in order.
/// </summary>
public sealed class RulesHarness : IDisposable
{
    public const string SceneName = "RulesHarness";

    /// <summary>
    /// Kept as a field because each restart hands the same lookup to the new service.
    /// </summary>
    private readonly Func<int, ChapterData?> bands;

    private RulesHarness(AllGameData story, Func<int, ChapterData?> bands)
    {
        Story = story;
        this.bands = bands;
        // The builder has to be registered before the game starts, since the scene is opened by
        // this name. The scene holds just the time service.
        SceneManager.RegisterBuilder(SceneName, () => new GameObject("Services").AddComponent<TimeService>());
        Game = TestGame.Start(SceneName);
        Folder = new SaveFolder();
        GameSession.Reset();
        Device = new RecordingUtility();
        SystemUtility.Use(Device);
        Client = new ClientService();
        // Each push is logged and then read into the client's copy, so ClientPlayer and
        // ClientState show what was sent and not the server's own objects.
        Client.PushPlayerDataEvent += b => { Events.Add("push player"); ClientPlayer.Deserialize(b); };
        Client.PushStateDataEvent += b => { Events.Add("push state"); ClientState.Deserialize(b); };
        Client.PushInventoryDataEvent += _ => Events.Add("push inventory");
        Client.PushStorageDataEvent += _ => Events.Add("push storage");
        Client.ReplySaveNodeEvent += (n, r) => Events.Add($"save {n} {r}");
        Client.ReplyNodeWaitTaskDoneEvent += n => Events.Add($"wait done {n}");
        Client.ReplyChooseSectionEvent += (s, p) => Events.Add($"section {s} {p}");
        Client.ReplySetUsernameEvent += r => Events.Add($"username {r}");
        Client.ReplySetUserIconEvent += r => Events.Add($"icon {r}");
        // Comes last so that the handlers are in place when Init runs. Events raised during the
        // start are therefore logged, and tests that compare the whole log clear it first.
        Rules = StartRules();
    }

    public TestGame Game { get; }
    public SaveFolder Folder { get; }
    public AllGameData Story { get; }
    public RecordingUtility Device { get; }
    public ClientService Client { get; }
    public LocalServerService Rules { get; private set; }
    public DatabaseService? Database { get; private set; }
    public List<string> Events { get; } = new();
    public PlayerMessage ClientPlayer { get; } = new();
    public StateMessage ClientState { get; } = new();
    /// <summary>
    /// Read through Rules each time, because a restart replaces the service and with it the player
    /// and state. A reference kept from before a restart would be stale.
    /// </summary>
    public Player Player => Rules.Player;
    public State State => Rules.State;

    /// <summary>Bands (max, min, init) by section index.</summary>
    public static RulesHarness Start(StoryFixture story, params (int Max, int Min, int Init)[] sectionBands)
    {
        var table = sectionBands.Select((b, i) => new ChapterData { ChapterID = i, MaxValue = b.Max, MinValue = b.Min, InitValue = b.Init }).ToList();
        // Sections beyond the given bands have no chapter data: with one band, index 0 finds it
        // and index 1 gives null.
        return new RulesHarness(story.Build(), i => i >= 0 && i < table.Count ? table[i] : null);
    }

    private LocalServerService StartRules()
    {
        Database = Folder.Open();
        var rules = new LocalServerService
        {
            Database = Database, Story = Story, ChapterLookup = bands, ClientService = Client, Random = new Random(1),
        };
        rules.Init();
        return rules;
    }

    /// <summary>Puts the player at a position (as a save would hold it) and stores it.</summary>
    public void Place(int section, int passage, int current, int next, int insane = 50)
    {
        Player.CurrentSection = section;
        Player.CurrentPassage = passage;
        Player.CurrentNode = current;
        Player.NextNode = next;
        Player.Insane = insane;
        // Stores the player only. Records and choices in the state are left as they are, and no
        // rule is run for the new position.
        Rules.SavePlayer();
    }

    /// <summary>Shuts the service down (saving) and starts a new one from the save files.</summary>
    public void Restart()
    {
        // Both parts are saved before the shutdown, so changes a test made directly on Player or
        // State reach the new service.
        Rules.SavePlayer();
        Rules.SaveState();
        Rules.Shutdown();
        Rules = StartRules();
    }

    public void Dispose()
    {
        // The service shuts down while its save folder and game still exist; the folder is removed
        // last.
        Rules.Shutdown();
        GameSession.Reset();
        SystemUtility.Use(null);
        Game.Dispose();
        Folder.Dispose();
    }
}
