/*
 * Checks the game's data tables at both ends, building them from JSON sources and loading them in
 * the running game. The first two tests call GameDataBuilder directly, comparing its bytes with
 * the asset files on disk and reading the errors it throws for bad sources. The last test goes
 * through DataManager and GameDataSet, whose single instances keep loaded tables between calls.
 */
using Tessary.Narrel;
using Tessary.Narrel.Tools;
using Velmora.Engine;

namespace Velmora.Tests.Rules;

[Collection(SavesCollection.Name)]
public class GameDataTests
{
    [Fact]
    public void ShippedAssetsAreExactlyWhatTheirSourcesBuild()
    {
        var assets = GameDataBuilder.Discover(ContentPaths.Root);
        Assert.Contains(assets, a => a.Name == GameDataSet.ChapterDataPath);
        Assert.Contains(assets, a => a.Name == DatabaseService.NewUserDataPath);
        foreach (var asset in assets)
        {
            var built = GameDataBuilder.Build(asset.Name, File.ReadAllText(asset.SourcePath));
            Assert.True(File.Exists(asset.AssetPath), $"{asset.AssetPath} missing; run data_builder");
            Assert.True(built.AsSpan().SequenceEqual(File.ReadAllBytes(asset.AssetPath)), $"{asset.AssetPath} is out of date; run data_builder");
            // A second build of the same text must give the same bytes; otherwise the comparison
            // with the file could pass on one run and fail on the next.
            Assert.True(built.AsSpan().SequenceEqual(GameDataBuilder.Build(asset.Name, File.ReadAllText(asset.SourcePath))), "not deterministic");
        }
    }

    [Theory]
    [InlineData("Common/ChapterData", "{\"chapterItems\":[{\"ChapterID\":0},{\"ChapterID\":0}]}", "ChapterID 0 appears twice")]
    [InlineData("Local/NewUserData", "{\"player\":{\"NextNode\":2},\"state\":{},\"version\":{\"saveVersion\":\"0.9\"}}", "saveVersion")]
    [InlineData("Local/NewUserData", "{\"player\":{\"NextNode\":1},\"state\":{},\"version\":{\"saveVersion\":\"1.0.0\"}}", "NextNode")]
    [InlineData("Any/Table", "[1, 2]", "must be a JSON object")]
    [InlineData("Any/Table", "{\"a\": ", "Any/Table")]
    public void ASourceTheGameCouldNotUseFailsTheBuildNamingTheFault(string name, string json, string fault)
    {
        var e = Assert.Throws<InvalidDataException>(() => GameDataBuilder.Build(name, json));
        // The message has to open with the table name. For the truncated JSON case the name is
        // also the expected fault, so the parser's own wording is not pinned.
        Assert.StartsWith(name, e.Message, StringComparison.Ordinal);
        Assert.Contains(fault, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TheLoaderCachesByNameAndTheChapterTableIndexesById()
    {
        var manager = DataManager.Instance;
        var first = manager.Load<ChapterDataContainer>(GameDataSet.ChapterDataPath);
        Assert.Same(first, manager.Load<ChapterDataContainer>(GameDataSet.ChapterDataPath));

        using var log = Log.Capture();
        Assert.Null(manager.Load<NewUserData>("Common/NoSuchTable"));
        // The chapter table is already cached under this path as a ChapterDataContainer, so asking
        // for another type gives null and a logged error, not an exception.
        Assert.Null(manager.Load<NewUserData>(GameDataSet.ChapterDataPath));
        Assert.Equal(["File Common/NoSuchTable is not found.", "Type not match, loaded=ChapterDataContainer, expected=NewUserData"], log.Messages(LogLevel.Error));

        // Release before Init makes the set build its chapter lookup anew, and the result is then
        // compared by value with the table loaded above.
        GameDataSet.Instance.Release();
        GameDataSet.Instance.Init();
        Assert.Equal(first!.chapterItems[0].InitValue, GameDataSet.Instance.GetChapterData(0)!.InitValue);
        Assert.Null(GameDataSet.Instance.GetChapterData(999));
        Assert.Contains("Invalid itemID 999", log.Messages(LogLevel.Warning));
    }
}
