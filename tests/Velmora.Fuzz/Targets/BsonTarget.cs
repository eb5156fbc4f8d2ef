using Newtonsoft.Json;
using Tessary.Narrel;

namespace Velmora.Fuzz.Targets;

/// <summary>
/// The game-data table reader (BSON into the table types). The first byte picks the table type; the rest is the
/// asset. A malformed asset must be refused with a <see cref="JsonException"/>, which the loaders turn into a
/// missing table.
/// </summary>
public static class BsonTarget
{
    private static readonly (string Asset, Type Type)[] Tables =
    [
        ("Common/ChapterData", typeof(ChapterDataContainer)),
        ("Local/NewUserData", typeof(NewUserData)),
        ("Common/AdvertisementData", typeof(Tessary.Platform.AdvertisementContainer)),
        ("Client/Languages_Key", typeof(Tessary.Narrel.TranslationKeyContainer)),
        ("Client/Languages_ENU", typeof(Tessary.Narrel.TranslationValueContainer)),
        ("Client/Languages_JPN", typeof(Tessary.Narrel.TranslationValueContainer)),
    ];

    public static FuzzTarget Create() => new("bson", "game-data tables (BSON)", () => Seeds.Value, Run,
        [[0x02], [0x03], [0x04], [0x05], [0x07], [0x09], [0x10], [0x12], [0x0A], [0xFF, 0xFF, 0xFF, 0x7F], [0x00, 0x00, 0x00, 0x80], [0x05, 0x00, 0x00, 0x00, 0x00]]);

    private static readonly Lazy<IReadOnlyList<byte[]>> Seeds = new(() =>
    {
        var seeds = new List<byte[]>();
        for (int i = 0; i < Tables.Length; i++)
        {
            string file = Path.Combine(Repository.Content, "Assets", "Resources", "Data", Tables[i].Asset + ".bytes");
            seeds.Add([(byte)i, .. File.ReadAllBytes(file)]);
        }
        return seeds;
    });

    private static bool Run(byte[] input)
    {
        if (input.Length == 0) return false;
        var type = Tables[input[0] % Tables.Length].Type;
        try
        {
            return DataManager.FromBson(input[1..], type) != null;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
