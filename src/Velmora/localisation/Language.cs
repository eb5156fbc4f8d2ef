using System.Globalization;

namespace Tessary.Narrel;

/// <summary>The eight interface languages; the value is what the language preference stores.</summary>
public enum Language
{
    CHS = 0,
    CHT = 1,
    JPN = 2,
    ENU = 3,
    FRA = 4,
    DEU = 5,
    SPA = 6,
    POR = 7,
}

/// <summary>A set of languages: bit i stands for <see cref="Language"/> i.</summary>
[Flags]
public enum LanguageFlag
{
    None = 0,
    CHS = 1,
    CHT = 2,
    JPN = 4,
    ENU = 8,
    FRA = 16,
    DEU = 32,
    SPA = 64,
    POR = 128,
}

public static class Languages
{
    public const int LanguageNumber = 8;

    /// <summary>The culture that formats numbers and dates for a language; throws for a value outside the table.</summary>
    public static string CultureName(Language language) => language switch
    {
        Language.CHS => "zh-CN",
        Language.CHT => "zh-TW",
        Language.JPN => "ja-JP",
        Language.ENU => "en-US",
        Language.FRA => "fr-FR",
        Language.DEU => "de-DE",
        Language.SPA => "es-ES",
        Language.POR => "pt-PT",
        _ => throw new ArgumentOutOfRangeException(nameof(language), language, "Unhandled language"),
    };

    public static CultureInfo Culture(Language language) => CultureInfo.GetCultureInfo(CultureName(language));

    public static bool IsDefined(Language language) => language is >= Language.CHS and <= Language.POR;

    /// <summary>
    /// The first-start language for a device language ("zh", "zh-Hant", "fr-CA", "pt-BR"...). Japanese and every
    /// language without a table of its own fall back to English.
    /// </summary>
    public static Language FromDeviceLanguage(string? deviceLanguage)
    {
        if (string.IsNullOrEmpty(deviceLanguage)) return Language.ENU;
        var name = deviceLanguage.Replace('_', '-');
        int dash = name.IndexOf('-', StringComparison.Ordinal);
        var primary = (dash < 0 ? name : name[..dash]).ToLowerInvariant();
        var rest = dash < 0 ? "" : name[(dash + 1)..].ToLowerInvariant();
        return primary switch
        {
            "zh" => rest is "hant" or "tw" or "hk" or "mo" || rest.StartsWith("hant", StringComparison.Ordinal) ? Language.CHT : Language.CHS,
            "fr" => Language.FRA,
            "de" => Language.DEU,
            "es" => Language.SPA,
            "pt" => Language.POR,
            _ => Language.ENU,
        };
    }
}
