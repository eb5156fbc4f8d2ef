/*
 * Measures reading the text of all keys in the key table and switching to the next language. Setup
 * points the preferences at a temporary folder before it fetches the service, then sets each
 * language once. Cleanup resets the preferences before deleting that folder.
 */
using BenchmarkDotNet.Attributes;
using Tessary.Narrel;
using Velmora.Engine;

namespace Velmora.Benchmarks.Localisation;

/// <summary>Text look-ups of every shipped key, and a language switch (value table from the loader's cache, preference written).</summary>
[ShortRunJob]
[MemoryDiagnoser]
[MedianColumn]
public class LocalizationBenchmark
{
    private Localization service = null!;
    private string[] keys = [];
    private int next;
    private readonly string configDir = Path.Combine(Path.GetTempPath(), "velmora-bench-lang-" + Guid.NewGuid().ToString("N")[..12]);

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        Directory.CreateDirectory(configDir);
        Prefs.ResetForTests(configDir);
        Localization.ResetForTests();
        service = Localization.Instance;
        keys = DataManager.Instance.Load<TranslationKeyContainer>(Localization.KeyTableAsset)!.Keys.Select(k => k.key).ToArray();
        // Visiting each language here keeps first-time loading out of SwitchLanguage; the last one
        // visited stays active.
        foreach (var language in Enum.GetValues<Language>()) service.SetLanguage(language);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Prefs.ResetForTests();
        Directory.Delete(configDir, recursive: true);
    }

    [Benchmark]
    public int GetEveryKey()
    {
        int length = 0;
        // A null text counts as zero; returning the sum keeps the look-ups from being optimised
        // away.
        foreach (var key in keys) length += service.Get(key)?.Length ?? 0;
        return length;
    }

    [Benchmark]
    public Language SwitchLanguage()
    {
        // Advances before use, so the first switch goes to value 1, and the remainder wraps back
        // to 0.
        next = (next + 1) % Languages.LanguageNumber;
        service.SetLanguage((Language)next);
        return service.Language;
    }
}
