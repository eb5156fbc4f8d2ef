using System.Runtime.CompilerServices;
using Tessary.Narrel;
using Tessary.Platform;
using Velmora.Tests.Game;
using Velmora.Tests.Rules;

namespace Velmora.Tests.Story;

/// <summary>
/// Chosen play-throughs of the shipped story against their committed transcripts, so a story or translation edit
/// shows as a reviewable diff. After an intended change, regenerate a transcript with
/// <c>dotnet run -c Release --project src/Velmora -- --headless --autoplay --language LANG --seed N --data-dir $(mktemp -d) --transcript tests/Velmora.Tests/Story/transcripts/seed-N[.LANG].txt</c>
/// and review the diff.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class TranscriptTests : IDisposable
{
    private readonly SaveFolder folder = new();

    public TranscriptTests()
    {
        GameSession.Reset();
        SystemUtility.Use(new RecordingUtility());
    }

    public void Dispose()
    {
        Localization.RunLanguage = null;
        GameSession.Reset();
        SystemUtility.Use(null);
        folder.Dispose();
    }

    private static string TranscriptFolder([CallerFilePath] string source = "") => Path.Combine(Path.GetDirectoryName(source)!, "transcripts");

    private (string Text, StoryRunResult Result) Play(int seed, Language language)
    {
        Localization.RunLanguage = language;
        var text = new StringWriter { NewLine = "\n" };
        using var driver = new StoryDriver(new StoryDriverOptions { DataDir = folder.Path, Seed = seed, Transcript = text });
        var result = driver.Run();
        return (text.ToString(), result);
    }

    // Seeds 0, 1 and 3 reach the three endings; seed 0 once more in French.
    [Theory]
    [InlineData(0, Language.ENU, "seed-0.txt", "The Right Hour")]
    [InlineData(1, Language.ENU, "seed-1.txt", "The Wrong Hour")]
    [InlineData(3, Language.ENU, "seed-3.txt", "Closed File")]
    [InlineData(0, Language.FRA, "seed-0.fr.txt", "The Right Hour")]
    public void APlayThroughMatchesItsCommittedTranscript(int seed, Language language, string file, string ending)
    {
        var (text, result) = Play(seed, language);

        Assert.Equal(StoryOutcome.Ending, result.Outcome);
        Assert.Equal(ending, result.EndingTitle);
        Assert.EndsWith($"ending \"{ending}\"", result.Summary(), StringComparison.Ordinal);
        string path = Path.Combine(TranscriptFolder(), file);
        var expected = File.ReadAllText(path).Split('\n');
        var actual = text.Split('\n');
        for (int i = 0; i < Math.Min(expected.Length, actual.Length); i++)
            Assert.True(expected[i] == actual[i],
                $"{file} line {i + 1} differs:\n  committed: {expected[i]}\n  played:    {actual[i]}\n" +
                "If the story changed on purpose, regenerate the transcript (see TranscriptTests) and review its diff.");
        Assert.Equal(expected.Length, actual.Length);
    }

    [Fact]
    public void TheTranscriptHoldsEveryKindOfEvent()
    {
        var text = File.ReadAllText(Path.Combine(TranscriptFolder(), "seed-1.txt"));
        foreach (var mark in new[] { "== The Stopped Hour / I. A Call After Midnight ==", "\nAmes: “", "  answers: [1] ", "\nyou: “",
                     "\nyou (time ran out): ", "  sanity 55 -> ", "  achievement: ", "  -- sleeps ", "\nending: The Wrong Hour\n" })
            Assert.Contains(mark, text, StringComparison.Ordinal);
    }
}
