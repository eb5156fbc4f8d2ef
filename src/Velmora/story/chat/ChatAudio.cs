namespace Tessary.Narrel;

/// <summary>The chat screens' calls into the game's music and effects.</summary>
internal static class ChatAudio
{
    public static void LoopFadeBgm(float duration, string name) { }

    public static void FadeOutBgm() { }

    public static void PlaySingleAudio(string name) { }
}
