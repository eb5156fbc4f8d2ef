using Tessary.Narrel;
using Velmora.Engine;

namespace Velmora.Tests.Localisation;

/// <summary>A fresh language service on a given device language, for tests whose scenes show localised texts.</summary>
internal static class InterfaceLanguage
{
    /// <summary>The service as on a first start on an English device (or the given one).</summary>
    public static Localization Fresh(string systemLanguage = "en")
    {
        var saved = AppInfo.SystemLanguage;
        AppInfo.SystemLanguage = systemLanguage;
        try { Localization.ResetForTests(); }
        finally { AppInfo.SystemLanguage = saved; }
        return Localization.Instance;
    }
}
