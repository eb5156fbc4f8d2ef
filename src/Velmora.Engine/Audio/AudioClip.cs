using Velmora.Engine.Audio;
using Velmora.Engine.Headless;

namespace Velmora.Engine;

/// <summary>
/// A sound loaded by resource name ("Audio/bgm_all_common") through a device. Clips of the running host's device
/// are cached by name for as long as that device lives; sources play a clip on the device that loaded it.
/// </summary>
public sealed class AudioClip
{
    private static readonly Dictionary<string, AudioClip?> Cache = new(StringComparer.Ordinal);
    private static IAudioDevice? cachedDevice;
    private static SilentAudioDevice? fallbackDevice;

    private AudioClip(string name, IAudioClipData data, IAudioDevice device)
    {
        Name = name;
        Data = data;
        Device = device;
    }

    /// <summary>The resource name the clip was loaded by.</summary>
    public string Name { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => Data.LengthSeconds;

    internal IAudioClipData Data { get; }
    internal IAudioDevice Device { get; }

    /// <summary>The running host's sound device; without a host (tools, plain unit tests) a silent one.</summary>
    public static IAudioDevice CurrentDevice => GameHost.Current?.Backend.Audio ?? (fallbackDevice ??= new SilentAudioDevice());

    /// <summary>The clip of a resource name through the current device, or null (warned once per name) when it cannot be loaded.</summary>
    public static AudioClip? Load(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var device = CurrentDevice;
        if (!ReferenceEquals(device, cachedDevice))
        {
            // Clip data belongs to the device that loaded it; a new host brings a new device.
            Cache.Clear();
            cachedDevice = device;
        }
        if (Cache.TryGetValue(name, out var cached)) return cached;
        var clip = Load(name, device);
        Cache[name] = clip;
        return clip;
    }

    /// <summary>Loads a clip through a given device, uncached; null (with a warning) when it cannot be loaded.</summary>
    public static AudioClip? Load(string name, IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(device);
        var path = Resources.Resolve(name);
        var data = path == null ? null : device.LoadClip(path);
        if (data == null)
        {
            Log.Warning("Audio clip \"{0}\" could not be loaded", name);
            return null;
        }
        return new AudioClip(name, data, device);
    }

    public override string ToString() => $"{Name} ({Length:F2} s)";
}
