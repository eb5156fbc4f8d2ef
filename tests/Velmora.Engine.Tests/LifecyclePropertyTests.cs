/*
 * Runs random sequences of activation, enabling, copying, destroying and frame steps against a
 * small object tree and checks that the engine keeps its callback order. Strict acts as a state
 * machine: a callback that arrives in an illegal state adds a line to a static list instead of
 * throwing. The test clears both static lists, plays one sequence inside a game, disposes the game
 * and only then reads the lists.
 */
using CsCheck;
using Velmora.Engine.Headless;

namespace Velmora.Engine.Tests;

/// <summary>Keeps its own callback history and checks each call against the lifecycle's legal order.</summary>
public sealed class Strict : Behaviour
{
    private enum State { New, Awake, Enabled, Disabled, Destroyed }
    private State state = State.New;
    private bool started;
    /// <summary>
    /// Static because behaviours are also created by Instantiate, where the test holds no reference
    /// to the new component.
    /// </summary>
    public static readonly List<string> Violations = new();
    public static readonly List<Strict> WokenUp = new();
    public bool Destroyed => state == State.Destroyed;

    private void Fail(string what) => Violations.Add($"{what} in state {state} (started={started})");

    protected internal override void Awake() { if (state != State.New) Fail("Awake"); state = State.Awake; WokenUp.Add(this); }
    protected internal override void OnEnable() { if (state is not (State.Awake or State.Disabled)) Fail("OnEnable"); state = State.Enabled; }
    /// <summary>
    /// The started flag is never reset, so a second Start after disabling and enabling again counts
    /// as a violation.
    /// </summary>
    protected internal override void Start() { if (state != State.Enabled || started) Fail("Start"); started = true; }
    protected internal override void Update() { if (state != State.Enabled || !started || !IsActiveAndEnabled) Fail("Update"); }
    protected internal override void LateUpdate() { if (state != State.Enabled || !started) Fail("LateUpdate"); }
    protected internal override void OnDisable() { if (state != State.Enabled) Fail("OnDisable"); state = State.Disabled; }
    /// <summary>
    /// Legal only from Awake (never enabled) or Disabled, so an enabled behaviour must get
    /// OnDisable first.
    /// </summary>
    protected internal override void OnDestroy() { if (state is State.New or State.Destroyed or State.Enabled) Fail("OnDestroy"); state = State.Destroyed; }
}

[Collection(EngineCollection.Name)]
public sealed class LifecyclePropertyTests
{
    [Fact]
    public void RandomActivationEnablingCopyingAndDestroyingKeepsTheCallbackOrder()
    {
        // Each sample is 1 to 60 pairs of an operation and a raw pick. It runs on one thread
        // because the lists and SceneManager are shared static state.
        Gen.Int[0, 6].Select(Gen.Int[0, 1000]).Array[1, 60].Sample(ops =>
        {
            Strict.Violations.Clear();
            Strict.WokenUp.Clear();
            SceneManager.RegisterBuilder("Chaos", () => { });
            using (var game = TestGame.Start("Chaos"))
            {
                var objects = new List<GameObject>();
                var root = new GameObject("Root");
                root.AddComponent<Strict>();
                objects.Add(root);
                foreach (var (op, pick) in ops)
                {
                    var alive = objects.Where(o => !o.IsDestroyed).ToList();
                    if (alive.Count == 0) { alive.Add(new GameObject("Fresh")); objects.Add(alive[0]); }
                    // The modulo maps a pick onto the objects alive now: pick 1000 with 7 alive
                    // gives index 6, the last one.
                    var target = alive[pick % alive.Count];
                    switch (op)
                    {
                        case 0:
                            var child = new GameObject("C" + objects.Count);
                            child.Transform.SetParent(target.Transform);
                            child.AddComponent<Strict>();
                            objects.Add(child);
                            break;
                        case 1: target.SetActive(!target.ActiveSelf); break;
                        case 2: if (target.GetComponent<Strict>() is { } s) s.Enabled = !s.Enabled; break;
                        case 3: GameObject.Destroy(target); break;
                        case 4: objects.Add(GameObject.Instantiate(target, target.Transform.Parent)); break;
                        case 5: game.Step(1 + pick % 3); break;
                        default: target.AddComponent<Strict>(); break;
                    }
                }
                game.Step(1);
            }
            // Checked after the using block so that callbacks raised by shutdown are covered too.
            Assert.Empty(Strict.Violations);
            Assert.All(Strict.WokenUp, s => Assert.True(s.Destroyed, "every awoken behaviour gets OnDestroy by shutdown"));
        }, iter: 300, threads: 1);
    }
}
