/*
 * Plays the story with StoryDriver against save files in a temporary folder and checks both how a
 * run ends and what a later driver reads back. Drivers come from one helper, so those made within
 * a test share its folder and pick up each other's progress. The constructor and Dispose put a
 * session reset around each test and install a recording device, whose notifications the first
 * test inspects.
 */
using Tessary.Narrel;
using Tessary.Platform;
using Velmora.Tests.Rules;

namespace Velmora.Tests.Game;

/// <summary>The shipped story played headless through the whole client path, with real save files.</summary>
[Collection(EngineCollection.Name)]
public sealed class StoryPlayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test case, so each theory row starts with its own
    /// folder and no recorded notifications.
    /// </summary>
    private readonly SaveFolder folder = new();
    private readonly RecordingUtility device = new();

    public StoryPlayTests()
    {
        GameSession.Reset();
        SystemUtility.Use(device);
    }

    public void Dispose()
    {
        // The session is reset while the recording device is still installed and the folder still
        // exists; the folder goes last.
        GameSession.Reset();
        SystemUtility.Use(null);
        folder.Dispose();
    }

    private StoryDriver Driver(int seed, bool restartAfterPassage = false, bool restartDuringSleep = false, int resumeDeadEnds = 0) =>
        new(new StoryDriverOptions
        {
            DataDir = folder.Path, Seed = seed, RestartAfterPassage = restartAfterPassage,
            RestartDuringSleep = restartDuringSleep, ResumeDeadEnds = resumeDeadEnds,
        });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NewGamePlaysToAnEndingThroughSleepsAndRestarts(bool restartAfterPassage)
    {
        StoryRunResult result;
        int sections, lastPassage, finalSection, finalPassage;
        using (var driver = Driver(seed: 1, restartAfterPassage, restartDuringSleep: true, resumeDeadEnds: 10))
        {
            result = driver.Run();
            // These values are copied out because the driver is disposed at the end of this block,
            // while the assertions below still need them.
            sections = driver.Story.SectionList.Count;
            lastPassage = driver.Story.SectionList[^1].passageList.Count - 1;
            (finalSection, finalPassage) = (driver.Player.CurrentSection, driver.Player.CurrentPassage);
            Assert.Equal(driver.Player.NextNode, result.FinalNode);
        }

        Assert.Equal(StoryOutcome.Ending, result.Outcome);
        Assert.Equal((sections - 1, lastPassage), (finalSection, finalPassage));
        Assert.Equal(5, result.SleepsPassed);
        // Five sleeps with a restart during each give at least 5; restarting after passages can
        // only add to that, so the bound holds for both rows.
        Assert.True(result.Restarts >= 5, $"{result.Restarts} restarts");
        Assert.True(result.AchievementsEarned > 0);
        // Every sleep scheduled its wake-up notification with the wait's length.
        Assert.Equal([180, 300, 1200, 2700, 5400], device.Notifications.Select(n => n.DelaySecond).Order());

        // What the game saved is where the play ended.
        using var again = Driver(seed: 2);
        // Only Start is called, not Run, so the position compared below comes from the save and
        // not from further play.
        again.Start();
        Assert.Equal((sections - 1, lastPassage, result.FinalNode), (again.Player.CurrentSection, again.Player.CurrentPassage, again.Player.NextNode));
    }

    [Fact]
    public void DeadEndStopsThePlayAndTheNextPlayResumesAtTheReturnPoint()
    {
        StoryRunResult? deadEnd = null;
        int returnNode = 0;
        // Seeds are tried in turn until one leads to a dead end; if none of the 40 does, the
        // NotNull check below fails.
        for (int seed = 0; seed < 40 && deadEnd == null; seed++)
        {
            using var driver = Driver(seed);
            var result = driver.Run();
            if (result.Outcome == StoryOutcome.DeadEnd)
            {
                deadEnd = result;
                returnNode = driver.Player.ReturnNode;
                Assert.Equal(0, driver.Player.NextNode);
            }
            else
            {
                // A run that ended otherwise is stopped before its files are deleted, so the next
                // seed begins a new game. The dead-end run keeps its files, because the second
                // half of the test resumes from them.
                driver.Stop();
                foreach (var file in Directory.GetFiles(folder.Path)) File.Delete(file);
            }
        }
        Assert.NotNull(deadEnd);

        using var resumed = Driver(seed: 99, resumeDeadEnds: 10);
        var reported = new List<int>();
        resumed.Start();
        // Subscribed after Start and before Run, so the first recorded node is the first one the
        // resumed play reports. The finally block unsubscribes because the service instance is
        // shared.
        ClientService.Instance.ReplySaveNodeEvent += Record;
        try
        {
            Assert.Equal(0, resumed.Player.NextNode);
            var result = resumed.Run();
            Assert.Equal(returnNode, reported[0]);
            Assert.True(result.LinesReported > 1);
        }
        finally
        {
            ClientService.Instance.ReplySaveNodeEvent -= Record;
        }

        void Record(int node, SaveNodeResult _) => reported.Add(node);
    }
}
