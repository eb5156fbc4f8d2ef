using Velmora.Engine.Audio;

namespace Velmora.Engine.Raylib;

/// <summary>
/// The sound card, opened on a background thread while the first scene loads: opening it takes tens of
/// milliseconds that the start screen need not wait for. The first call that needs the device waits for it.
/// </summary>
internal sealed class OpeningAudioDevice : IAudioDevice
{
    private readonly Thread opener;
    private volatile IAudioDevice? device;

    public OpeningAudioDevice()
    {
        // Below the main thread: nothing plays before the start screen takes input.
        opener = new Thread(() => device = RaylibAudioDevice.Open()) { IsBackground = true, Name = "AudioOpen", Priority = ThreadPriority.BelowNormal };
        opener.Start();
    }

    private IAudioDevice Device
    {
        get
        {
            if (device == null) opener.Join();
            return device!;
        }
    }

    public bool IsAudible => Device.IsAudible;
    public IAudioClipData? LoadClip(string path) => Device.LoadClip(path);
    public IAudioVoice CreateVoice(IAudioClipData clip) => Device.CreateVoice(clip);

    public void Update()
    {
        // Nothing plays before the device is open; frames do not wait for it.
        if (device != null || !opener.IsAlive) Device.Update();
    }

    public void Dispose() => Device.Dispose();
}
