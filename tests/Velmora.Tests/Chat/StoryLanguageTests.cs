/*
 * Runs the real game scene headlessly and compares what the chat, header, choice buttons and menu
 * models show with the translation tables read straight from disk. A test typically sets the
 * interface language, lets the scene run until a line or a choice is there, and looks up the
 * expected text by node GUID. The language lives on the shared Localization.Instance and the
 * translations in a StoryText held by the current ServiceScope, which one test replaces to leave
 * entries out. Dispose puts the language back to English before the scene goes.
 */
using System.Globalization;
using Tessary;
using Tessary.Narrel;
using Velmora.Engine;
using Velmora.Engine.Headless;
using Velmora.Tests.Chapters;

namespace Velmora.Tests.Chat;

/// <summary>The story on the real game scene in the interface language, and what happens where a translation is missing.</summary>
[Collection(EngineCollection.Name)]
public sealed class StoryLanguageTests : IDisposable
{
    /// <summary>
    /// The harness does not wait for the first line, so a test can still set the language or swap
    /// the StoryText before it lets the chat run on.
    /// </summary>
    private readonly MenuSceneHarness scene = new(waitForFirstLine: false);
    private TestGame Game => scene.Game;
    private ChatViewModel Chat => scene.Chat;

    public void Dispose()
    {
        // The language is shared state that the tests leave at French, Japanese and others, so it
        // is put back while the scene still exists.
        Localization.Instance.SetLanguage(Language.ENU);
        scene.Dispose();
    }

    /// <summary>
    /// Reads the table file itself instead of asking StoryText, so the expected texts do not depend
    /// on the class under test. A code without a file makes the test throw.
    /// </summary>
    private static Dictionary<string, string> Table(string code) =>
        Newtonsoft.Json.JsonConvert.DeserializeObject<Dictionary<string, string>>(
            File.ReadAllText(Path.Combine(ContentPaths.ResourcesRoot, "Narrel", "Strings", code + ".bytes")))!;

    /// <summary>
    /// The tables are keyed by the node's GUID written as invariant text.
    /// </summary>
    private static string Key(Node node) => node.GUID.ToString(CultureInfo.InvariantCulture);

    private void RunToChoice()
    {
        // The limit is 7200 frames. Both flags must hold, because the callers go on to read the
        // labels and one of them clicks a button.
        Game.RunUntil(() => Chat.ShowChoice && Chat.CanChoose, maxFrames: 60 * 120);
        Game.Step(1);
    }

    [Fact]
    public void AFrenchChatShowsTheFrenchLinesAnswersAndTitlesAndFollowsALanguageChange()
    {
        Localization.Instance.SetLanguage(Language.FRA);
        var fr = Table("fr");
        var story = AllGameData.Instance;
        var card = story.GetSectionStartNode(0, 0)!;
        var first = story.GetChildList(card.GUID)![0];
        // Records 0 and 1 are read below: the chapter card and the first line after it. WaitEnd is
        // awaited too, so the line is compared only once its wait is over.
        Game.RunUntil(() => Chat.ChatRecord.Count >= 2 && Chat.ChatRecord[1].WaitEnd, maxFrames: 60 * 20);

        // The card joins chapter title and passage title with a line break, while the header shows
        // the chapter title alone.
        Assert.Equal("L'Heure arrêtée\nI. Un appel après minuit", Chat.ChatRecord[0].CenterText);
        Assert.Equal(fr[Key(first)], Chat.ChatRecord[1].CenterText);
        Assert.Equal("L'Heure arrêtée", Game.Text("Header/Title"));

        RunToChoice();
        var choices = Chat.ChoiceNodes.ToList();
        Assert.Equal(fr[Key(choices[0])], Game.Text("ChoosePanel/ButtonA/Label"));
        Assert.Equal(fr[Key(choices[1])], Game.Text("ChoosePanel/ButtonB/Label"));
        // Taken before the click, because the same item must first show the chosen answer and
        // later, after the language change, its German form.
        var answer = Chat.CurrentItem!;
        Game.Click("ChoosePanel/ButtonA");
        Game.Step(1);
        // A button shows the bare answer; the chat bubble adds the language's quotation marks, in
        // French with a no-break space inside each.
        Assert.Equal("«\u00A0" + fr[Key(choices[0])] + "\u00A0»", answer.CenterText);

        // Switched while playing: the shown bubbles and the header turn German, with German marks.
        var de = Table("de");
        Localization.Instance.SetLanguage(Language.DEU);
        Game.Step(1);
        Assert.Equal(de[Key(first)], Chat.ChatRecord[1].CenterText);
        Assert.Equal("„" + de[Key(choices[0])] + "“", answer.CenterText);
        // The table keeps chapter and passage title on one line with a space between them. The
        // card breaks there, so the expected text gets the same break.
        Assert.Equal(de[Key(card)].Replace("Die angehaltene Stunde ", "Die angehaltene Stunde\n", StringComparison.Ordinal), Chat.ChatRecord[0].CenterText);
        Assert.Equal("Die angehaltene Stunde", Chat.HeaderTitle);
        Assert.Empty(Game.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void AMissingTranslationShowsTheEnglishWithEnglishMarks()
    {
        var story = AllGameData.Instance;
        var card = story.GetSectionStartNode(0, 0)!;
        var first = story.GetChildList(card.GUID)![0];
        // A French table without the first line, and a spoken line whose translation is missing too.
        var fr = Table("fr");
        fr.Remove(Key(first));
        // Only a spoken line gets quotation marks, so a node on the left side is needed to check
        // which marks a fallback uses.
        var spoken = story.GetSectionData(0)!.nodeDictionary.Values.First(n => n.textPosition == TextPosition.Left);
        fr.Remove(Key(spoken));
        var bytes = System.Text.Encoding.UTF8.GetBytes(Newtonsoft.Json.JsonConvert.SerializeObject(fr));
        // The loader hands out the cut-down table for French and null for any other name. The new
        // StoryText is set in the scope before the language changes and the chat runs.
        var texts = new StoryText(ServiceScope.Current, name => name == StoryText.TableFolder + "fr" ? bytes : null);
        ServiceScope.Current.Set(texts);
        Localization.Instance.SetLanguage(Language.FRA);

        Game.RunUntil(() => Chat.ChatRecord.Count >= 2 && Chat.ChatRecord[1].WaitEnd, maxFrames: 60 * 20);
        Assert.Equal("L'Heure arrêtée\nI. Un appel après minuit", Chat.ChatRecord[0].CenterText);
        Assert.Equal(first.text, Chat.ChatRecord[1].CenterText);
        // The marks follow the language of the text, not of the interface: an English fallback in
        // a French game keeps English marks.
        Assert.Equal("“" + spoken.text + "”", ChatItemModel.ShownText(spoken, texts));
        // Another spoken line, still in the table, must get French marks. This shows the fallback
        // works line by line and does not switch off the whole table.
        var translated = story.GetSectionData(0)!.nodeDictionary.Values.First(n => n.textPosition == TextPosition.Left && n != spoken);
        Assert.Equal("«\u00A0" + fr[Key(translated)] + "\u00A0»", ChatItemModel.ShownText(translated, texts));
        // English everywhere when the language has no table at all.
        var none = new StoryText(ServiceScope.Current, _ => null);
        // The language is still French here, but the loader finds no table, so lines, achievements
        // and chapter titles all come back in English.
        Assert.Equal(first.text, none.Line(first));
        Assert.Equal("Broken Stair", none.Achievement("Broken Stair"));
        Assert.Equal("The Stopped Hour", none.ChapterTitle(0));
    }

    [Theory]
    [InlineData(Language.FRA, "Broken Stair", "La Marche de trop")]
    [InlineData(Language.JPN, "Broken Stair", "踏み外した一段")]
    [InlineData(Language.ENU, "Broken Stair", "Broken Stair")]
    public void AchievementsAndPassageTitlesAreInTheInterfaceLanguage(Language language, string achievement, string expected)
    {
        Localization.Instance.SetLanguage(language);
        var texts = ServiceScope.Current.Get<StoryText>()!;
        Assert.Equal(expected, texts.Achievement(achievement));
        var english = AllGameData.Instance.GetPassageData(0, 1)!.title!.Trim();
        string passage = texts.PassageTitle(0, 1);
        // Checks both directions: English must give the source title, and another language must
        // not, which would reveal a silent fallback.
        Assert.Equal(language == Language.ENU, passage == english);
        // Passage indexes start at zero, so passage 1 carries the numeral II in each tested
        // language.
        Assert.StartsWith("II.", passage, StringComparison.Ordinal);
    }

    // The longest answers of the translations are longer than any English one; the button label shrinks them to fit.
    [Theory]
    [InlineData(Language.FRA, "fr")]
    [InlineData(Language.DEU, "de")]
    [InlineData(Language.SPA, "es")]
    [InlineData(Language.POR, "pt")]
    [InlineData(Language.JPN, "ja")]
    [InlineData(Language.CHS, "zh-Hans")]
    public void TheLongestTranslatedAnswersFitTheirButtons(Language language, string code)
    {
        Localization.Instance.SetLanguage(language);
        RunToChoice();
        var table = Table(code);
        // Collects the translated answers of all chapters and keeps the three longest. Length
        // counts characters, not drawn width, so more than one candidate is measured.
        var answers = Enumerable.Range(0, AllGameData.Instance.SectionList.Count)
            .SelectMany(s => AllGameData.Instance.GetSectionData(s)!.nodeDictionary.Values)
            .Where(n => n.textPosition == TextPosition.Right && table.ContainsKey(Key(n)))
            .Select(n => table[Key(n)])
            .OrderByDescending(t => t.Length)
            .Take(3)
            .ToList();
        var label = Game.Find<Velmora.Engine.UI.Text>("ChoosePanel/ButtonA/Label");
        foreach (var answer in answers)
        {
            // The text goes straight into the first answer's model, and one frame lets the label
            // take it over. The check that follows makes sure the layout measured is that of this
            // answer.
            Chat.Answers[0].Text = answer;
            Game.Step(1);
            Assert.Equal(answer, label.Value);
            var size = label.RectTransform.Rect.Size;
            var layout = label.GetLayout();
            // Half a unit of tolerance absorbs rounding in the layout. The message gives text,
            // size and font size, so a failing translation can be found at once.
            Assert.True(layout.Height <= size.Y + 0.5f && layout.Width <= size.X + 0.5f,
                $"\"{answer}\" takes {layout.Width:F0}x{layout.Height:F0} at {layout.FontSize} in a {size.X:F0}x{size.Y:F0} label");
            // Fitting is not enough: the font may not have shrunk below the label's own minimum.
            Assert.True(layout.FontSize >= label.MinSize);
        }
    }

    [Fact]
    public void TheAchievementAndChapterScreensShowTheInterfaceLanguage()
    {
        Localization.Instance.SetLanguage(Language.JPN);
        var texts = ServiceScope.Current.Get<StoryText>()!;
        var section = AllGameData.Instance.SectionList[0];
        // Only one achievement is earned, so the chapter's first trophy shows its translated title
        // and the second must stay hidden.
        var earned = new Dictionary<string, AchieveItem> { ["Broken Stair"] = new AchieveItem { ItemID = "Broken Stair" } };

        var chapter = new AchievementItem(section, earned, texts, 0);
        Assert.Equal("止まった時刻", chapter.SectionName);
        Assert.Equal("踏み外した一段", chapter.TrophyList[0].Title);
        Assert.Equal(TrophyItem.HiddenTitle, chapter.TrophyList[1].Title);

        var entry = new SectionItemModel(section, unlockSection: 0, unlockPassage: 2, texts: texts);
        Assert.Equal("止まった時刻", entry.Title);
        Assert.Equal("I. 真夜中過ぎの電話", entry.PassageList[0].Title);
        SectionItemModel.ClearSections();
    }
}
