using Newtonsoft.Json;

namespace Tessary.Narrel;

/// <summary>One text key and its numeric id ("Client/Languages_Key").</summary>
public sealed class TranslationKey
{
    public int id;
    public string key = "";
}

public sealed class TranslationKeyContainer
{
    public List<TranslationKey> Keys = new();
}

/// <summary>One text of one language by id ("Client/Languages_" + language name).</summary>
public sealed class TranslationValue
{
    public int id;
    public string value = "";
}

public sealed class TranslationValueContainer
{
    public List<TranslationValue> Values = new();
}

/// <summary>The authoring row: one key in every language. The game reads only the split tables.</summary>
public sealed class Translation
{
    public int id;
    public string key = "";
    public string? chs;
    public string? enu;
    public string? cht;
    public string? jpn;
    public string? fra;
    public string? deu;
    public string? spa;
    public string? por;

    [JsonIgnore]
    public string? this[Language language] => language switch
    {
        Language.CHS => chs,
        Language.CHT => cht,
        Language.JPN => jpn,
        Language.ENU => enu,
        Language.FRA => fra,
        Language.DEU => deu,
        Language.SPA => spa,
        Language.POR => por,
        _ => null,
    };
}
