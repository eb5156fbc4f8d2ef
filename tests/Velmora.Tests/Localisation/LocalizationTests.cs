/*
 * Tests the language service and the shipped translation tables. The helpers rebuild the shared
 * service as a program start would, from a given device language and preferences folder, so a test
 * can simulate a restart by passing the same folder twice. One group of tests covers the choice of
 * language, lookups and live text components. The others load the tables through DataManager and
 * check their ids, their texts and the font's coverage of them.
 */
using System.Text;
using Tessary.DataBinding;
using Tessary.Narrel;
using Velmora.Engine;
using Velmora.Engine.Headless;
using Velmora.Engine.Raylib;
using Velmora.Engine.UI;
using Velmora.Tests.Binding;

namespace Velmora.Tests.Localisation;

/// <summary>The language service is process-wide, so these run beside nothing else.</summary>
[Collection(BindingEngineCollection.Name)]
public sealed class LocalizationTests
{
    /// <summary>A fresh service on fresh preferences (a temp folder), created as on a start with that device language.</summary>
    private static Localization FreshService(string deviceLanguage, int? storedLanguage = null, string? configDir = null)
    {
        // Without a folder the caller gets an empty new one, meaning no stored language; a caller
        // that passes its own keeps the preferences found there.
        if (configDir == null)
        {
            configDir = Path.Combine(Path.GetTempPath(), "velmora-lang-" + Guid.NewGuid().ToString("N")[..12]);
            Directory.CreateDirectory(configDir);
        }
        // The order matters: preferences are pointed at the folder, the stored value is written,
        // and only then is the service created, because it picks its language at creation.
        Prefs.ResetForTests(configDir);
        if (storedLanguage is { } stored) Prefs.SetInt(Localization.LanguagePrefsKey, stored);
        return WithDevice(deviceLanguage);
    }

    private static Localization WithDevice(string deviceLanguage)
    {
        var saved = AppInfo.SystemLanguage;
        AppInfo.SystemLanguage = deviceLanguage;
        try
        {
            // Cached assets are dropped before the service is replaced, and Instance is read
            // inside the try so that the device language still applies when the service is
            // created.
            Resources.ClearCache();
            DataManager.Instance.Clear();
            Localization.ResetForTests();
            return Localization.Instance;
        }
        finally
        {
            AppInfo.SystemLanguage = saved;
        }
    }

    /// <summary>
    /// A stored value wins over the device: "ja" with 2 stored gives JPN, whereas "ja" with nothing
    /// stored gives ENU, as "ko" does. Region and script tags are understood: "pt-BR" maps to POR,
    /// and "zh-Hant-TW" to CHT where plain "zh" gives CHS.
    /// </summary>
    [Theory]
    [InlineData("ja", null, Language.ENU, "en-US")]
    [InlineData("ja", 2, Language.JPN, "ja-JP")]
    [InlineData("pt-BR", null, Language.POR, "pt-PT")]
    [InlineData("zh", null, Language.CHS, "zh-CN")]
    [InlineData("zh-Hant-TW", null, Language.CHT, "zh-TW")]
    [InlineData("de", null, Language.DEU, "de-DE")]
    [InlineData("ko", null, Language.ENU, "en-US")]
    [InlineData("fr", 99, Language.FRA, "fr-FR")] // a damaged preference chooses again from the device
    public void First_start_takes_the_stored_language_or_maps_the_device_language_and_stores_it(
        string device, int? stored, Language expected, string culture)
    {
        var service = FreshService(device, stored);
        Assert.Equal(expected, service.Language);
        Assert.Equal(culture, service.CurrentCulture.Name);
        // The default of -1 makes the check fail if nothing was stored. In the row with 99 it also
        // proves that the bad value was overwritten.
        Assert.Equal((int)expected, Prefs.GetInt(Localization.LanguagePrefsKey, -1));
    }

    [Fact]
    public void Texts_come_from_the_current_language_and_switching_stores_the_preference()
    {
        var dir = Path.Combine(Path.GetTempPath(), "velmora-lang-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        var service = FreshService("en", configDir: dir);
        Assert.Equal("Start", service.Get("Start.StartButton"));
        // Lookups that cannot succeed, whether by unknown key, null key or negative id, return
        // null and do not throw, so callers have to handle null.
        Assert.Null(service.Get("No.Such.Key"));
        Assert.Null(service.Get((string?)null));
        Assert.Null(service.Get(-5));

        int raised = 0;
        service.LanguageChanged += () => raised++;
        service.SetLanguage(Language.FRA);
        // One switch raises the event once; a second notification would make every listener redo
        // its work.
        Assert.Equal(1, raised);
        Assert.Equal("Commencer", service.Get("Start.StartButton"));
        Assert.Equal("fr-FR", service.CurrentCulture.Name);
        // An undefined language is rejected with an exception, and the current language stays FRA.
        Assert.Throws<ArgumentOutOfRangeException>(() => service.SetLanguage((Language)8));
        Assert.Equal(Language.FRA, service.Language);

        // The preference is on disk: a new process (fresh preferences from the same folder) starts in French.
        var restarted = FreshService("en", configDir: dir);
        Assert.Equal(Language.FRA, restarted.Language);
        Assert.Equal("Commencer", restarted.Get("Start.StartButton"));
    }

    [Fact]
    public void Language_flags_and_enum_keys()
    {
        // Combining flags with OR loses the order they are written in. POR comes first here but
        // last in the result, so callers must not expect their own order back.
        Assert.Equal([Language.CHS, Language.JPN, Language.POR], Localization.ConvertLanguageFlag(LanguageFlag.POR | LanguageFlag.CHS | LanguageFlag.JPN));
        Assert.Equal("Language.FRA", Localization.GetEnumKey(Language.FRA));
    }

    [Fact]
    public void Text_components_follow_the_language_and_a_missing_key_keeps_the_text()
    {
        // Four children cover four cases: a known key, an unknown key, a bound number with a
        // translated format, and a bound number with no format key.
        using var game = BindingScene.Start(out var source, panel =>
        {
            var title = BindingScene.Child(panel, "Title");
            title.AddComponent<Text>().Value = "old";
            title.AddComponent<TextLocalize>().Key = "Menu.Chapters";
            var broken = BindingScene.Child(panel, "Broken");
            broken.AddComponent<Text>().Value = "kept";
            broken.AddComponent<TextLocalize>().Key = "No.Such.Key";
            var countdown = BindingScene.Child(panel, "Countdown");
            countdown.AddComponent<Text>();
            var binder = countdown.AddComponent<CultureTextBinder>();
            binder.TextSourcePath = nameof(PanelViewModel.Fill);
            binder.TextFormatKey = "Chat.CountdownFormat";
            var number = BindingScene.Child(panel, "Number");
            number.AddComponent<Text>();
            var plain = number.AddComponent<CultureTextBinder>();
            plain.TextSourcePath = nameof(PanelViewModel.Value);
        });
        // The service is replaced after the panel has been built, so the components have to work
        // with the new instance by the time the step below is done.
        var service = WithDevice("en");
        var model = new PanelViewModel { Fill = 3.5f, Value = 1234.5 };
        BindingManager.Instance.AddSource(model, source);
        game.Step(1);
        Assert.Equal("Chapters", game.Text("Panel/Title"));
        Assert.Equal("kept", game.Text("Panel/Broken"));
        // The unknown key leaves "kept" on screen, and the warning names the key so that the
        // content can be corrected.
        Assert.Contains("Invalid key No.Such.Key", game.Log.Messages(LogLevel.Warning));
        Assert.Equal("3.5s", game.Text("Panel/Countdown"));
        // Without a format key only the culture shapes the number: 1234.5 reads "1234.5" in
        // English and "1234,5" in German, with no thousands separator in either.
        Assert.Equal("1234.5", game.Text("Panel/Number"));

        service.SetLanguage(Language.DEU);
        Assert.Equal("Kapitel", game.Text("Panel/Title"));
        Assert.Equal("3,5 s", game.Text("Panel/Countdown"));
        Assert.Equal("1234,5", game.Text("Panel/Number"));

        // Format text and culture change together: German gives "3,5 s" with a comma and a space,
        // Japanese "3.5秒" with a point.
        service.SetLanguage(Language.JPN);
        Assert.Equal("チャプター", game.Text("Panel/Title"));
        Assert.Equal("3.5秒", game.Text("Panel/Countdown"));
        Assert.Equal("kept", game.Text("Panel/Broken"));

        // A destroyed element no longer listens.
        var title = game.FindObject("Panel/Title");
        // The step lets the destruction take effect before the next switch. The countdown is then
        // read to show that the remaining components still follow the language.
        GameObject.Destroy(title);
        game.Step(1);
        service.SetLanguage(Language.ENU);
        Assert.Equal("3.5s", game.Text("Panel/Countdown"));
        BindingManager.Instance.RemoveSource(model);
    }

    /// <summary>
    /// Taken from the enum, so a newly added language is covered by both table tests and fails them
    /// until its table exists.
    /// </summary>
    private static readonly Language[] AllLanguages = Enum.GetValues<Language>();

    [Fact]
    public void Every_shipped_table_has_a_non_empty_text_for_every_key_and_nothing_else()
    {
        Resources.ClearCache();
        DataManager.Instance.Clear();
        var keys = DataManager.Instance.Load<TranslationKeyContainer>(Localization.KeyTableAsset)!;
        Assert.NotEmpty(keys.Keys);
        var ids = keys.Keys.Select(k => k.id).ToHashSet();
        // A set drops duplicates, so equal counts mean that no id is used twice. The next check
        // does the same for key names, which are compared case-sensitively.
        Assert.Equal(keys.Keys.Count, ids.Count);
        Assert.Equal(keys.Keys.Count, keys.Keys.Select(k => k.key).Distinct(StringComparer.Ordinal).Count());
        foreach (var language in AllLanguages)
        {
            // The asset name is the prefix followed by the enum name, so renaming an enum member
            // means renaming its table.
            var values = DataManager.Instance.Load<TranslationValueContainer>(Localization.ValueTableAssetPrefix + language)!;
            Assert.NotNull(values);
            // The ids are compared in both directions: a key without a text is missing, a text
            // without a key is extra. Both lists go into the failure message.
            var missing = ids.Except(values.Values.Select(v => v.id)).ToList();
            var extra = values.Values.Select(v => v.id).Except(ids).ToList();
            Assert.True(missing.Count == 0 && extra.Count == 0, $"{language}: missing ids [{string.Join(", ", missing)}], unknown ids [{string.Join(", ", extra)}]");
            Assert.DoesNotContain(values.Values, v => string.IsNullOrWhiteSpace(v.value));
        }
    }

    [Fact]
    public void Every_character_of_every_shipped_table_is_in_the_font()
    {
        Resources.ClearCache();
        DataManager.Instance.Clear();
        var font = RaylibFontMetrics.LoadDefault();
        Assert.False(font.Covers(0x1F600)); // the check can tell a missing glyph (an emoji) from a present one
        // Gaps are collected over all languages and reported together, so one run shows the whole
        // list and not just the first.
        var uncovered = new List<string>();
        foreach (var language in AllLanguages)
        {
            var values = DataManager.Instance.Load<TranslationValueContainer>(Localization.ValueTableAssetPrefix + language)!;
            // Runes are whole code points, so a character outside the 16-bit range is checked once
            // and not as two surrogate halves. An entry reads like "JPN #12 U+30C1 'チ'".
            foreach (var value in values.Values)
                foreach (var rune in value.value.EnumerateRunes())
                    // A line break is layout, not a glyph (the start-up boxes' messages have one).
                    if (rune.Value != '\n' && !font.Covers(rune.Value))
                        uncovered.Add($"{language} #{value.id} U+{rune.Value:X4} '{rune}'");
        }
        Assert.True(uncovered.Count == 0, "Not in the font: " + string.Join("; ", uncovered.Distinct()));
    }
}
