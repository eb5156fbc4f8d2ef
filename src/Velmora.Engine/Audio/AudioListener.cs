namespace Velmora.Engine;

/// <summary>
/// The global ear: pausing it holds every source except those that ignore the listener pause; its volume scales
/// every source. Main thread only.
/// </summary>
public static class AudioListener
{
    // Sources that own a voice; a listener change reaches them at once rather than on their next frame.
    private static readonly List<AudioSource> Sources = new();
    private static bool pause;
    private static float volume = 1f;

    public static bool Pause
    {
        get => pause;
        set
        {
            if (pause == value) return;
            pause = value;
            for (int i = 0; i < Sources.Count; i++) Sources[i].ApplyRunState();
        }
    }

    /// <summary>Master volume in [0, 1].</summary>
    public static float Volume
    {
        get => volume;
        set
        {
            float clamped = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (clamped == volume) return;
            volume = clamped;
            for (int i = 0; i < Sources.Count; i++) Sources[i].ApplyVolume();
        }
    }

    internal static void Register(AudioSource source) => Sources.Add(source);
    internal static void Unregister(AudioSource source) => Sources.Remove(source);

    /// <summary>A new host starts with an unpaused listener at full volume.</summary>
    internal static void Reset()
    {
        pause = false;
        volume = 1f;
        foreach (var source in Sources) source.Registered = false;
        Sources.Clear();
    }
}
