/*
 * Stands in for an audio output by tracking only time. LoadClip reads a file's header to get its
 * length, CreateVoice makes a voice of that length, and each Update moves the playing voices
 * forward until they loop or end. The device and its voices share one list: a voice joins it on
 * creation and leaves it when disposed. Without Update calls, positions stand still.
 */
using System.Buffers.Binary;
using Velmora.Engine.Audio;

namespace Velmora.Engine.Headless;

/// <summary>Plays nothing, but clips have their real lengths and voices a real timeline that advances with frames.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly List<SilentVoice> voices = new();

    public bool IsAudible => false;

    public IAudioClipData? LoadClip(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            if (!File.Exists(path)) return null;
            var bytes = File.ReadAllBytes(path);
            // A known extension selects one parser with no fallback, so Ogg data named .wav gives
            // null. Other names try WAV first, then Ogg.
            float? length = path.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) ? AudioClipLength.FromWav(bytes)
                : path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) ? AudioClipLength.FromOggVorbis(bytes)
                : AudioClipLength.FromWav(bytes) ?? AudioClipLength.FromOggVorbis(bytes);
            return length is { } l ? new SilentClip(Path.GetFileNameWithoutExtension(path), l) : null;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    public IAudioVoice CreateVoice(IAudioClipData clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        // The voice takes only the length, so it does not depend on the clip afterwards.
        var voice = new SilentVoice(clip.LengthSeconds, voices);
        voices.Add(voice);
        return voice;
    }

    /// <summary>Advances every playing voice by the frame's unscaled time.</summary>
    public void Update()
    {
        // Unscaled time keeps sound running when TimeScale is 0, and MaximumDeltaTime does not
        // limit it.
        float dt = Time.UnscaledDeltaTime;
        for (int i = 0; i < voices.Count; i++) voices[i].Advance(dt);
    }

    public void Dispose() => voices.Clear();

    private sealed record SilentClip(string Name, float LengthSeconds) : IAudioClipData
    {
        public void Dispose() { }
    }

    private sealed class SilentVoice(float length, List<SilentVoice> owner) : IAudioVoice
    {
        private float pitch = 1f;
        private bool loop;
        /// <summary>
        /// Set only by pausing a playing voice, so Resume has no effect after Stop or a natural
        /// end.
        /// </summary>
        private bool paused;

        public float PositionSeconds { get; private set; }
        public bool IsPlaying { get; private set; }
        public float Volume { private get; set; } = 1f;
        public float Pitch { set => pitch = value; }
        public bool Loop { set => loop = value; }

        public void Play(float fromSeconds)
        {
            PositionSeconds = Math.Clamp(fromSeconds, 0, length);
            IsPlaying = true;
            paused = false;
        }

        public void Stop() { IsPlaying = false; paused = false; PositionSeconds = 0; }
        public void Pause() { if (IsPlaying) { IsPlaying = false; paused = true; } }
        public void Resume() { if (paused) { paused = false; IsPlaying = true; } }

        internal void Advance(float dt)
        {
            if (!IsPlaying) return;
            // A negative pitch also moves forward, at its magnitude; a pitch of 0 holds the
            // position while IsPlaying stays true.
            PositionSeconds += dt * Math.Abs(pitch);
            if (PositionSeconds < length) return;
            // The overshoot carries into the next pass: with length 2, position 1.9 and a step of
            // 0.3, the voice lands near 0.2. A zero-length clip stops even when looping, which
            // also avoids a modulo by zero.
            if (loop && length > 0) PositionSeconds %= length;
            else { IsPlaying = false; PositionSeconds = 0; }
        }

        public void Dispose() => owner.Remove(this);
    }
}

/// <summary>Clip lengths from file headers, without decoding: WAV from its fmt and data chunks, Ogg Vorbis from the last page's granule position.</summary>
public static class AudioClipLength
{
    public static float? FromWav(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8)) return null;
        int pos = 12;
        uint byteRate = 0;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            // The byte rate sits 8 bytes into the chunk body, so 20 bytes from the chunk start
            // must be present.
            if (id.SequenceEqual("fmt "u8) && pos + 20 <= data.Length)
                byteRate = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 16, 4));
            else if (id.SequenceEqual("data"u8))
            {
                // Length needs the byte rate first, so a data chunk met before a usable fmt chunk
                // gives null.
                if (byteRate == 0) return null;
                // A declared size beyond the end of the file is cut to the bytes present. For
                // example, 176400 bytes at 88200 bytes per second give 2 seconds.
                long available = Math.Min(size, (long)data.Length - pos - 8);
                return (float)((double)available / byteRate);
            }
            // Chunks are padded to even sizes: a 5-byte body advances pos by 14, header included.
            pos += 8 + (int)Math.Min(size + (size & 1), int.MaxValue - pos - 8);
        }
        return null;
    }

    public static float? FromOggVorbis(ReadOnlySpan<byte> data)
    {
        // Identification header: first page, packet "\x01vorbis", sample rate at offset 12 of the packet.
        if (data.Length < 28 || !data[..4].SequenceEqual("OggS"u8)) return null;
        int segments = data[26];
        // Byte 26 counts the entries of the one-byte segment table that starts at 27; the packet
        // follows it.
        int packet = 27 + segments;
        if (packet + 16 > data.Length || data[packet] != 1 || !data.Slice(packet + 1, 6).SequenceEqual("vorbis"u8)) return null;
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(packet + 12, 4));
        if (rate == 0) return null;
        // Searching backwards finds the last page first; 14 bytes cover the signature, two more
        // header bytes and the 8-byte granule.
        for (int i = data.Length - 14; i >= 0; i--)
        {
            if (data[i] != (byte)'O' || !data.Slice(i, 4).SequenceEqual("OggS"u8)) continue;
            long granule = BinaryPrimitives.ReadInt64LittleEndian(data.Slice(i + 6, 8));
            // A granule of -1 marks a page on which no packet ends, so the search moves to an
            // earlier page.
            if (granule < 0) continue;
            // The granule counts samples per channel, so 441000 at 44100 Hz is 10 seconds.
            return (float)((double)granule / rate);
        }
        return null;
    }
}
