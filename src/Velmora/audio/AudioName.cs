namespace Tessary.Narrel;

/// <summary>Which scene group a sound belongs to; an editor annotation, never read at run time.</summary>
public enum AudioUsage
{
    InGameAudio = 1,
    MainMenuAudio = 2,
    Common = 3,
}

[AttributeUsage(AttributeTargets.Field)]
public sealed class AudioNameAttribute : Attribute
{
    public AudioNameAttribute() { }
    public AudioNameAttribute(AudioUsage usage) => this.usage = usage;

    public AudioUsage usage;
}

/// <summary>
/// The sounds the game knows by name: one constant per audio file ("bgm_" music tracks, "sfx_" effects). Story data
/// names further sounds of its own in its bgm and sfx fields.
/// </summary>
public static class AudioName
{
    [AudioName(AudioUsage.Common)] public const string Bgm_all_common = "bgm_all_common";
    [AudioName(AudioUsage.InGameAudio)] public const string Bgm_c1_boss = "bgm_c1_boss";
    [AudioName(AudioUsage.InGameAudio)] public const string Bgm_c1_start = "bgm_c1_start";
    [AudioName(AudioUsage.InGameAudio)] public const string Sfx_44_c1p6 = "sfx_44_c1p6";
    [AudioName(AudioUsage.InGameAudio)] public const string Sfx_9mmglock_c1p6 = "sfx_9mmglock_c1p6";
    [AudioName(AudioUsage.InGameAudio)] public const string Sfx_bibix5_c1p1 = "sfx_bibix5_c1p1";
    [AudioName(AudioUsage.Common)] public const string Sfx_button = "sfx_button";
    [AudioName(AudioUsage.InGameAudio)] public const string Sfx_fallendown_c1p1 = "sfx_fallendown_c1p1";
    [AudioName(AudioUsage.InGameAudio)] public const string Sfx_highheelshoes = "sfx_highheelshoes";
    [AudioName(AudioUsage.InGameAudio)] public const string Sfx_steps_c1p1 = "sfx_steps_c1p1";
}
