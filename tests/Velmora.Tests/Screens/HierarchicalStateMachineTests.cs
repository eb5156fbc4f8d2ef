/*
 * Checks how the state machine times, names and refuses state changes, using a small tree: Title,
 * and Level holding Intro and Play. Build wires it so that states write their enter, exit and tick
 * calls to one journal while the StateChanged event fills a second list. The tests compare the
 * order in those lists.
 */
using Tessary;
using Velmora.Engine;

namespace Velmora.Tests.Screens;

public class HierarchicalStateMachineTests
{
    /// <summary>
    /// The journal is passed as the state's owner, which is how the overrides below reach it.
    /// </summary>
    private sealed class RecordingState(string name, List<string> journal, HierarchicalStateMachine hsm)
        : State<List<string>>(name, journal, hsm)
    {
        public override void OnEnter() => owner.Add("enter " + Name);
        public override void OnExit() => owner.Add("exit " + Name);
        public override void Tick() => owner.Add("tick " + Name);
    }

    private static (HierarchicalStateMachine hsm, List<string> journal, List<string> changes) Build()
    {
        var journal = new List<string>();
        var hsm = new HierarchicalStateMachine(false, journal);
        var level = new CompositeState<List<string>>("Level", journal, hsm);
        level.Init([new RecordingState("Intro", journal, hsm), new RecordingState("Play", journal, hsm)], "Intro");
        hsm.Init([new RecordingState("Title", journal, hsm), level], "Title");
        var changes = new List<string>();
        hsm.StateChanged += (previous, current) => changes.Add(previous + " -> " + current);
        // Drops whatever Init wrote, so a test sees just the calls it causes.
        journal.Clear();
        return (hsm, journal, changes);
    }

    [Fact]
    public void RequestedChangeHappensOnTheNextTickBeforeTheNewStateTicks()
    {
        var (hsm, journal, changes) = Build();

        Assert.True(hsm.ChangeState("Level"));
        // ChangeState only records the request; the old state stays current until Tick.
        Assert.Equal("Title", hsm.CurrentStateName);
        hsm.Tick();

        Assert.Equal(["exit Title", "enter Intro", "tick Intro"], journal);
        Assert.Equal(["Title -> Level::Intro"], changes);
        Assert.Equal("Title", hsm.PreviousStateName);
        // One matching name is enough: no state is called Menu, but Level encloses the current
        // Intro.
        Assert.True(hsm.In("Menu", "Level"));
    }

    [Theory]
    [InlineData(false, "Title")]
    [InlineData(true, "Level")]
    public void APendingChangeIsReplacedOnlyWhenItAllowsOverwriting(bool firstAllowsOverwrite, string expected)
    {
        var (hsm, _, _) = Build();
        // The first request names the current state, so ending in Title shows that the second one
        // was refused.
        hsm.ChangeState("Title", firstAllowsOverwrite);

        Assert.Equal(firstAllowsOverwrite, hsm.ChangeState("Level"));
        hsm.Tick();
        Assert.Equal(expected, hsm.CurrentStateName);
    }

    [Fact]
    public void ParentChildNameSwitchesTheSubState()
    {
        var (hsm, journal, changes) = Build();
        hsm.ForceChangeState("Level");
        journal.Clear();

        hsm.ForceChangeState("Level::Play");

        Assert.Equal(["exit Intro", "enter Play"], journal);
        // Takes the last entry because the first forced change, into Level, was recorded too.
        Assert.Equal("Level::Intro -> Level::Play", changes[^1]);
    }

    /// <summary>
    /// One name matches no state, the other goes one level deeper than the tree.
    /// </summary>
    [Theory]
    [InlineData("Nowhere")]
    [InlineData("Level::Play::Deep")]
    public void InvalidNamesAreLoggedAndChangeNothing(string name)
    {
        var (hsm, journal, _) = Build();
        using var log = Log.Capture();

        hsm.ForceChangeState(name);

        Assert.True(log.Contains(LogLevel.Error, "Invalid state name: " + name));
        Assert.Empty(journal);
        Assert.Equal("Title", hsm.CurrentStateName);
    }
}
