/*
 * Runs the real start scene up to the main menu and then searches for the service provider
 * manager, its dummy provider and the analytics manager, none of which may have been created on
 * the way.
 */
using Tessary.Narrel;
using Tessary.Platform;
using Velmora.Engine;
using Velmora.Engine.Headless;
using Velmora.Tests.Startup;

namespace Velmora.Tests.Store;

/// <summary>The game's own start-up reaches the menu without creating the store or analytics objects.</summary>
[Collection(EngineCollection.Name)]
public sealed class NormalStartupTests
{
    [Fact]
    public void StartUpToTheMenuCreatesNoStoreOrAnalytics()
    {
        GameSession.Reset();
        using var game = TestGame.Start("Start");

        game.RunUntil(() => game.FindObject("StartButton").ActiveInHierarchy, maxFrames: 300);
        game.Click("StartButton");
        game.Step(2);

        Assert.Equal("MainMenu", SceneManager.ActiveScene!.Name);
        // Inactive objects are included, so one that was created and then switched off would still
        // be found.
        Assert.Null(SceneManager.FindObjectOfType<ServiceProviderManager>(includeInactive: true));
        Assert.Null(SceneManager.FindObjectOfType<DummyServiceProvider>(includeInactive: true));
        Assert.Null(SceneManager.FindObjectOfType<AnalyticsManager>(includeInactive: true));
        Assert.DoesNotContain("Created DummyServiceProvider", game.Log.Messages(LogLevel.Info));
    }
}
