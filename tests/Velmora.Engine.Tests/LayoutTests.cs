/*
 * Writes scene and template files into a temporary content folder, loads them through the engine
 * and compares the resulting objects with the JSON. LayoutProbe offers one member for each kind of
 * value, and the Recorder's shared journal tells which objects woke up. The tests cover complete
 * scenes, the exact message for each kind of broken file, and copies made from templates and from
 * live objects. A test writes its scene before it starts the game or loads that scene, and
 * clearing the journal afterwards keeps one test's entries out of the next.
 */
using System.Numerics;
using Velmora.Engine.Headless;

namespace Velmora.Engine.Tests;

public enum SampleKind { Red, Green }

/// <summary>
/// Plain class without a component base, filled from a nested JSON object.
/// </summary>
public sealed class NestedSettings
{
    public int A;
    public string B = "";
}

/// <summary>Has a member of every kind layout files can set; notes what it saw in Awake.</summary>
public sealed class LayoutProbe : Behaviour
{
    /// <summary>
    /// Layout files set these members by name, so renaming one breaks the JSON in the tests and the
    /// messages they expect.
    /// </summary>
    public int count;
    public float speed;
    public string label = "";
    public Color tint;
    public Vector2 offset;
    public SampleKind kind;
    public List<int> numbers = new();
    public NestedSettings nested = new();
    public GameObject? target;
    public RectTransform? targetRect;
    public Recorder? recorder;
    public LayoutProbe? peer;
    public GameObject? template;
    public string sprite = "";
    /// <summary>
    /// A private field is open to layout files when it is marked SerializeField. It starts at -1,
    /// so a value that was never set differs from the 42 in the file.
    /// </summary>
    [SerializeField] private int secret = -1;
    public int Secret => secret;
    /// <summary>
    /// A property rather than a field, set by the key "ready" despite the capital letter.
    /// </summary>
    public bool Ready { get; set; }
    /// <summary>
    /// Copies count at the moment of Awake. It stays -1 if Awake never ran, and would be 0 if Awake
    /// ran before the file's values were applied.
    /// </summary>
    public int CountSeenInAwake = -1;

    protected internal override void Awake() => CountSeenInAwake = count;
}

[Collection(EngineCollection.Name)]
public sealed class LayoutTests : IDisposable
{
    private readonly string root;
    private readonly string content;

    /// <summary>
    /// xUnit creates a new instance for each test and each theory case, so every one of them gets
    /// its own folder with the same starting files.
    /// </summary>
    public LayoutTests()
    {
        root = Path.Combine(Path.GetTempPath(), "velmora-layout-" + Guid.NewGuid().ToString("N")[..10]);
        content = Path.Combine(root, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        Directory.CreateDirectory(Path.Combine(content, "templates"));
        Directory.CreateDirectory(Path.Combine(content, "Assets", "Resources", "ui"));
        // The content is no real picture. The tests need only a file that the asset path
        // "ui/bubble" can be matched with.
        File.WriteAllText(Path.Combine(content, "Assets", "Resources", "ui", "bubble.png"), "x");
        File.WriteAllText(Path.Combine(content, "scenes", "Empty.json"), """{ "roots": [ { "name": "Nothing" } ] }""");
        // The reference "./Label" starts at the object that holds the component, so in each
        // instance it leads to that instance's own child.
        File.WriteAllText(Path.Combine(content, "templates", "Item.json"), """
            { "name": "Item", "rect": { "sizeDelta": [200, 40] },
              "components": [ { "type": "LayoutProbe", "label": "item", "target": { "ref": "./Label" }, "numbers": [1, 2] } ],
              "children": [ { "name": "Label", "components": [ { "type": "Recorder" } ] } ] }
            """);
    }

    public void Dispose()
    {
        // The journal is static and outlives the test instance.
        Recorder.Journal.Clear();
        // A file still in use must not fail a test that has otherwise passed, so the folder is
        // then left behind.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    private void Scene(string name, string json) => File.WriteAllText(Path.Combine(content, "scenes", name + ".json"), json);

    [Fact]
    public void SceneFileSetsEveryValueKindBeforeAwake()
    {
        // References come in three forms: a path from the scene's root, a path relative to the
        // object, and "." for the object itself. Panel refers to Other, which is declared after
        // it, so references can be resolved only when all objects exist.
        Scene("Full", """
            {
              // comments are allowed
              "roots": [
                { "name": "Canvas", "rect": { "sizeDelta": [1080, 1920] }, "children": [
                  { "name": "Panel", "active": true, "rect": { "stretch": true, "offsetMin": [10, 20] },
                    "components": [ {
                      "type": "LayoutProbe", "count": 3, "speed": 1.5, "label": "hi", "tint": "#FF000080",
                      "offset": [4, -2], "kind": "Green", "numbers": [5, 6, 7], "nested": { "A": 9, "B": "b" },
                      "target": { "ref": "Canvas/Other" }, "targetRect": { "ref": "../Other" },
                      "recorder": { "ref": "Canvas/Other" }, "peer": { "ref": "." },
                      "template": { "template": "Item" }, "sprite": { "asset": "ui/bubble" },
                      "secret": 42, "ready": true, "enabled": false
                    } ] },
                  { "name": "Other", "components": [ { "type": "Recorder" } ] },
                  { "instance": "Item", "name": "Item 1",
                    "overrides": [ { "path": ".", "type": "LayoutProbe", "label": "first", "recorder": { "ref": "Canvas/Other" } } ] }
                ] }
              ]
            }
            """);
        using var game = TestGame.Start("Full", contentRoot: content);
        var probe = game.Find<LayoutProbe>("Canvas/Panel");
        // The value was set before Awake ran, and Awake ran although the file disables the
        // component.
        Assert.Equal(3, probe.CountSeenInAwake);
        Assert.Equal((1.5f, "hi", SampleKind.Green, 42, true, false), (probe.speed, probe.label, probe.kind, probe.Secret, probe.Ready, probe.Enabled));
        // The last two digits of the colour are its alpha: 80 in hexadecimal is 128, of 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), probe.tint);
        Assert.Equal(new Vector2(4, -2), probe.offset);
        Assert.Equal([5, 6, 7], probe.numbers);
        Assert.Equal((9, "b"), (probe.nested.A, probe.nested.B));
        var other = game.FindObject("Canvas/Other");
        // The field's type decides what a reference yields: the object itself, its RectTransform
        // or the component of that type on it.
        Assert.Same(other, probe.target);
        Assert.Same(other.RectTransform, probe.targetRect);
        Assert.Same(other.GetComponent<Recorder>(), probe.recorder);
        Assert.Same(probe, probe.peer);
        // A template field gets the shared template object, not an instance of it.
        Assert.Same(Templates.Get("Item"), probe.template);
        // The field is a string, so it receives the asset's path once the asset has been found.
        Assert.Equal("ui/bubble", probe.sprite);
        Assert.Equal(new Vector2(10, 20), probe.RectTransform.OffsetMin);

        var item = game.Find<LayoutProbe>("Canvas/Item 1");
        // Overrides replace only the members they name. The target still comes from the template
        // and points into this instance, while the overridden recorder points out into the scene.
        Assert.Equal("first", item.label);
        Assert.Same(game.FindObject("Canvas/Item 1/Label"), item.target);
        Assert.Same(other.GetComponent<Recorder>(), item.recorder);
        Assert.Equal(new Vector2(200, 40), item.RectTransform.SizeDelta);
        // The template asset itself is dormant: its Recorder never woke up.
        Assert.DoesNotContain("Item.Awake", Recorder.Journal);
    }

    /// <summary>
    /// Each case pairs a scene that has a single fault with the full message expected for it.
    /// Messages run from the file to the object's path, then the component member where there is
    /// one, then the fault. Wrong names are quoted as typed, and a bad enum value lists the allowed
    /// names, here Red and Green.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { """{ "roots": [ { "name": "Canvas", "children": [ { "name": "Panel", "components": [ { "type": "NoSuchThing" } ] } ] } ] }""",
          "content/scenes/Broken.json: object \"Canvas/Panel\": unknown component type \"NoSuchThing\"" },
        { """{ "roots": [ { "name": "Canvas", "components": [ { "type": "LayoutProbe", "cuont": 3 } ] } ] }""",
          "content/scenes/Broken.json: object \"Canvas\": LayoutProbe has no field \"cuont\"" },
        { """{ "roots": [ { "name": "Canvas", "components": [ { "type": "LayoutProbe", "target": { "ref": "Canvas/Nope" } } ] } ] }""",
          "content/scenes/Broken.json: object \"Canvas\": LayoutProbe.target: reference \"Canvas/Nope\" not found" },
        { """{ "roots": [ { "name": "Canvas", "components": [ { "type": "LayoutProbe", "count": "three" } ] } ] }""",
          "content/scenes/Broken.json: object \"Canvas\": LayoutProbe.count: expected a whole number, got \"three\"" },
        { """{ "roots": [ { "name": "Canvas", "components": [ { "type": "LayoutProbe", "kind": "Purple" } ] } ] }""",
          "content/scenes/Broken.json: object \"Canvas\": LayoutProbe.kind: \"Purple\" is not a SampleKind (Red, Green)" },
        { """{ "roots": [ { "name": "Canvas", "components": [ { "type": "LayoutProbe", "sprite": { "asset": "ui/missing" } } ] } ] }""",
          "content/scenes/Broken.json: object \"Canvas\": LayoutProbe.sprite: asset \"ui/missing\" not found" },
        { """{ "roots": [ { "name": "Canvas", "chidren": [] } ] }""",
          "content/scenes/Broken.json: object \"Canvas\": unknown key \"chidren\"" },
        { """{ "roots": [ { "name": "Canvas", "components": [ { "type": "Twin" } ] } ] }""",
          "content/scenes/Broken.json: object \"Canvas\": type name \"Twin\" is ambiguous (Velmora.Engine.Tests.Left.Twin, Velmora.Engine.Tests.Right.Twin); use the full name" },
        { """{ "roots": [ { "name": "Canvas", "children": [ { "instance": "Missing" } ] } ] }""",
          "content/scenes/Broken.json: object \"Canvas/Missing\": template \"Missing\" cannot be loaded: content/templates/Missing.json: template file not found" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void BrokenFileFailsWithOneMessageNamingTheFault(string json, string message)
    {
        Scene("Broken", json);
        // A good scene is running first, so that the test can see whether a failed load disturbs
        // it.
        using var game = TestGame.Start("Empty", contentRoot: content);
        var e = Assert.Throws<LayoutException>(() => SceneManager.LoadScene("Broken"));
        Assert.Equal(message, e.Message);
        // The load fails as a whole: the earlier scene stays active and its objects can still be
        // found.
        Assert.Equal("Empty", SceneManager.ActiveScene!.Name);
        Assert.NotNull(game.FindObject("Nothing"));
    }

    [Fact]
    public void InstantiateCopiesFieldsAndRemapsReferencesIntoTheCopy()
    {
        Scene("Pool", """{ "roots": [ { "name": "List", "components": [ { "type": "Recorder" } ] } ] }""");
        using var game = TestGame.Start("Pool", contentRoot: content);
        var list = game.FindObject("List");
        var template = Templates.Get("Item");
        // Gives the template a reference to an object outside its own tree. Copying has to keep it
        // as it is, in contrast to the target, which lies inside.
        template.GetComponent<LayoutProbe>()!.recorder = list.GetComponent<Recorder>();

        var first = Templates.Instantiate("Item", list.Transform);
        var second = GameObject.Instantiate(first, list.Transform);
        // Changed after the second copy was made, so the two lists checked below differ only if
        // each copy has its own.
        first.GetComponent<LayoutProbe>()!.numbers.Add(99);

        foreach (var copy in new[] { first, second })
        {
            var probe = copy.GetComponent<LayoutProbe>()!;
            Assert.Equal("item", probe.label);
            // References inside the copied tree are moved to the matching object in the copy, for
            // a copy of a template and for a copy of a live object alike.
            Assert.Same(copy.Transform.Find("Label")!.GameObject, probe.target);
            Assert.Same(list.GetComponent<Recorder>(), probe.recorder); // outside the copied tree: kept
            Assert.Equal(new Vector2(200, 40), copy.RectTransform.SizeDelta);
            Assert.Same(list.Transform, copy.Transform.Parent);
        }
        Assert.Equal([1, 2, 99], first.GetComponent<LayoutProbe>()!.numbers);
        Assert.Equal([1, 2], second.GetComponent<LayoutProbe>()!.numbers);
        // One wake-up for each of the two copies. The template's own Label adds none.
        Assert.Equal(2, Recorder.Journal.Count(s => s == "Label.Awake"));

        // Listeners added at run time belong to the original, not to its copies.
        int clicks = 0;
        var button = first.AddComponent<Velmora.Engine.UI.Button>();
        button.OnClick.AddListener(() => clicks++);
        var third = GameObject.Instantiate(first, list.Transform);
        // The copy has a button of its own, but raising its event runs nothing, so the counter
        // stays at 0 while the original keeps its one listener.
        third.GetComponent<Velmora.Engine.UI.Button>()!.OnClick.Invoke();
        Assert.Equal(0, clicks);
        Assert.Equal(1, button.OnClick.ListenerCount);
    }
}
