/*
 * Tests the services around the engine core: stored preferences, HTTP requests from routines, clip
 * lengths read from audio headers, and the silent audio voices. Preferences and audio files live
 * in a temporary folder that is removed after each test. The HTTP test talks to a small loopback
 * server on a background task, while a Fetcher behaviour yields on each request and collects the
 * results as the game's frames run. Audio input is built byte by byte, so the expected lengths
 * follow from the numbers in the code.
 */
using System.Buffers.Binary;
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Velmora.Engine.Headless;

namespace Velmora.Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class PlatformTests : IDisposable
{
    /// <summary>
    /// Only a path at this point; tests that need the folder on disk create it themselves or let
    /// Prefs do so.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "velmora-platform-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        Prefs.ResetForTests();
        // Deleting a folder that was never created throws DirectoryNotFoundException, which is an
        // IOException and so is ignored here.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Fact]
    public void PrefsSurviveAReloadAndKeepTheirKinds()
    {
        Prefs.ResetForTests(folder);
        Prefs.SetInt("SoundSwitch", 0);
        Prefs.SetString("Tessary.VKN.Language", "日本語");
        Prefs.SetFloat("Volume", 0.25f);
        Prefs.SetInt("Gone", 1);
        Prefs.DeleteKey("Gone");
        Prefs.Save();
        // No temporary file may be left behind once Save has returned.
        Assert.Empty(Directory.GetFiles(folder, "*.tmp", SearchOption.AllDirectories));

        // Drops the values held in memory, so the reads below have to come from the saved file.
        Prefs.ResetForTests(folder);
        // The default differs from the stored 0, so a lost key would show up as 1.
        Assert.Equal(0, Prefs.GetInt("SoundSwitch", 1));
        Assert.Equal("日本語", Prefs.GetString("Tessary.VKN.Language"));
        Assert.Equal(0.25f, Prefs.GetFloat("Volume"));
        Assert.False(Prefs.HasKey("Gone"));
        // Asking for the wrong kind gives the default, as does a missing key.
        Assert.Equal(7, Prefs.GetInt("Tessary.VKN.Language", 7));
        Assert.Equal("none", Prefs.GetString("Missing", "none"));
    }

    [Fact]
    public void CorruptPrefsFileFallsBackToDefaultsWithAWarning()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, Prefs.FileName), "{ not json");
        Prefs.ResetForTests(folder);
        // Capturing after the reset is early enough because the file is only read at the first
        // access, the GetInt below.
        using var log = Log.Capture();
        Assert.Equal(3, Prefs.GetInt("SoundSwitch", 3));
        Assert.Single(log.Messages(LogLevel.Warning));
        // Saving replaces the unreadable file, and the reload proves that the new one can be read.
        Prefs.SetInt("SoundSwitch", 1);
        Prefs.Save();
        Prefs.ResetForTests(folder);
        Assert.Equal(1, Prefs.GetInt("SoundSwitch"));
    }

    /// <summary>A one-shot HTTP server on 127.0.0.1: "/ok" answers, "/missing" is 404, "/slow" never answers.</summary>
    private sealed class TinyServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port; Url reads the chosen one back from the
        /// listener.
        /// </summary>
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource stop = new();
        /// <summary>
        /// Keeps the "/slow" connections open and referenced until Dispose, so the client sees
        /// silence rather than a closed connection.
        /// </summary>
        private readonly List<TcpClient> held = new();

        public TinyServer()
        {
            listener.Start();
            _ = Task.Run(Serve);
        }

        public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{path}";

        /// <summary>
        /// Handles one connection at a time. A "/slow" client is set aside without an answer, so it
        /// does not block the requests after it. Cancelling or stopping the listener ends the loop
        /// through one of the caught exceptions.
        /// </summary>
        private async Task Serve()
        {
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    var client = await listener.AcceptTcpClientAsync(stop.Token);
                    var stream = client.GetStream();
                    var buffer = new byte[4096];
                    int n = await stream.ReadAsync(buffer, stop.Token);
                    var request = Encoding.ASCII.GetString(buffer, 0, n);
                    if (request.StartsWith("GET /slow", StringComparison.Ordinal)) { held.Add(client); continue; }
                    bool ok = request.StartsWith("GET /ok", StringComparison.Ordinal);
                    var body = ok ? "{\"cdn\":\"héllo\"}" : "nope";
                    var bytes = Encoding.UTF8.GetBytes(body);
                    // The length is counted in UTF-8 bytes, not characters: the "/ok" body has 15
                    // characters but 16 bytes because of the é.
                    var head = $"HTTP/1.1 {(ok ? "200 OK" : "404 Not Found")}\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
                    await stream.WriteAsync(bytes, stop.Token);
                    client.Dispose();
                }
            }
            catch (OperationCanceledException) { }
            catch (ObjectDisposedException) { }
            catch (SocketException) { }
        }

        public void Dispose()
        {
            stop.Cancel();
            listener.Stop();
            foreach (var c in held) c.Dispose();
        }
    }

    public sealed class Fetcher : Behaviour
    {
        public readonly List<string> Results = new();

        public void Fetch(string url, double timeoutSeconds) => StartRoutine(Run(url, timeoutSeconds));

        /// <summary>
        /// The code after the yield runs when the engine resumes the routine, so Results is only
        /// touched from the game loop and needs no lock.
        /// </summary>
        private IEnumerator Run(string url, double timeoutSeconds)
        {
            var op = HttpText.Get(url, TimeSpan.FromSeconds(timeoutSeconds));
            yield return op;
            Results.Add(op.IsSuccess ? "text " + op.Text : "error " + op.Error);
        }
    }

    [Fact]
    public void HttpGetFromARoutineReportsTextErrorsAndTimeOutsOnTheMainThread()
    {
        using var server = new TinyServer();
        SceneManager.RegisterBuilder("Http", () => new GameObject("Net").AddComponent<Fetcher>());
        using var game = TestGame.Start("Http");
        var fetcher = game.Find<Fetcher>("Net");
        fetcher.Fetch(server.Url("/ok"), 5);
        fetcher.Fetch(server.Url("/missing"), 5);
        fetcher.Fetch(server.Url("/slow"), 0.3);
        // Any scheme that HttpText does not support must end as an error result, without an
        // exception reaching the routine.
        fetcher.Fetch("file:///etc/passwd", 5);
        game.WaitUntil(() => fetcher.Results.Count == 4, TimeSpan.FromSeconds(20));
        // The four requests finish in no fixed order, so the results are sorted before comparing.
        Assert.Equal(
            ["error HTTP 404 Not Found", "error Request timed out after 0.3 s", "error Unsupported URL: file:///etc/passwd", "text {\"cdn\":\"héllo\"}"],
            fetcher.Results.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void ClipLengthsComeFromWavAndOggHeaders()
    {
        Directory.CreateDirectory(folder);
        // 1.5 s of 16-bit stereo at 22050 Hz.
        var wav = new byte[44 + 22050 * 4 * 3 / 2];
        "RIFF"u8.CopyTo(wav);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        // The fmt chunk: 16 bytes long, format 1 (PCM), 2 channels, the sample rate, bytes per
        // second, 4 bytes per stereo frame and 16 bits per sample.
        BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(wav.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(wav.AsSpan(22), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(24), 22050);
        BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(28), 22050 * 4);
        BinaryPrimitives.WriteUInt16LittleEndian(wav.AsSpan(32), 4);
        BinaryPrimitives.WriteUInt16LittleEndian(wav.AsSpan(34), 16);
        "data"u8.CopyTo(wav.AsSpan(36));
        // The data size is 132300 bytes, which at 88200 bytes per second gives 1.5 s.
        BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(40), (uint)(wav.Length - 44));
        File.WriteAllBytes(Path.Combine(folder, "a.wav"), wav);
        // 110250 samples at 44100 Hz make 2.5 s.
        File.WriteAllBytes(Path.Combine(folder, "b.ogg"), OggWithLength(44100, 44100 * 2 + 22050));
        File.WriteAllText(Path.Combine(folder, "c.ogg"), "not audio");

        using var device = new SilentAudioDevice();
        Assert.Equal(1.5f, device.LoadClip(Path.Combine(folder, "a.wav"))!.LengthSeconds, 3);
        Assert.Equal(2.5f, device.LoadClip(Path.Combine(folder, "b.ogg"))!.LengthSeconds, 3);
        Assert.Null(device.LoadClip(Path.Combine(folder, "c.ogg")));
    }

    /// <summary>
    /// Builds just enough of an Ogg Vorbis stream to carry a rate and a length: an identification
    /// header, two pages with rising sample positions and a last page with position -1. In Ogg, -1
    /// means that no packet ends on the page, so the length must come from the page before it.
    /// </summary>
    private static byte[] OggWithLength(int rate, long samples)
    {
        // A 27-byte header, one segment table entry and the packet. A single entry can only
        // describe a packet shorter than 255 bytes; serial number, sequence and checksum stay
        // zero.
        static byte[] Page(long granule, byte[] packet)
        {
            var page = new byte[27 + 1 + packet.Length];
            "OggS"u8.CopyTo(page);
            BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
            page[26] = 1;
            page[27] = (byte)packet.Length;
            packet.CopyTo(page, 28);
            return page;
        }
        var id = new byte[30];
        id[0] = 1;
        "vorbis"u8.CopyTo(id.AsSpan(1));
        id[11] = 2;
        BinaryPrimitives.WriteUInt32LittleEndian(id.AsSpan(12), (uint)rate);
        return [.. Page(0, id), .. Page(samples / 2, new byte[10]), .. Page(samples, new byte[10]), .. Page(-1, new byte[3])];
    }

    [Fact]
    public void SilentVoicesFollowFramesEndAndLoop()
    {
        SceneManager.RegisterBuilder("Audio", () => new GameObject("A"));
        using var game = TestGame.Start("Audio", frameStep: 0.25);
        var clip = new FakeClip();
        var once = game.Backend.SilentAudio.CreateVoice(clip);
        var looped = game.Backend.SilentAudio.CreateVoice(clip);
        looped.Loop = true;
        once.Play(0);
        looped.Play(0.5f);
        // Three frames of 0.25 s bring the first voice to 0.75; the looping one goes from 0.5 to
        // 1.25 and wraps to 0.25 in the one-second clip.
        game.Step(3);
        Assert.Equal((true, 0.75f), (once.IsPlaying, once.PositionSeconds));
        Assert.Equal(0.25f, looped.PositionSeconds, 3);
        // The first voice would now reach 1.25, past the end of the clip, so it stops.
        game.Step(2);
        Assert.False(once.IsPlaying);
        Assert.True(looped.IsPlaying);
    }

    /// <summary>A one-second clip without a file.</summary>
    private sealed class FakeClip : Velmora.Engine.Audio.IAudioClipData
    {
        public string Name => "fake";
        public float LengthSeconds => 1f;
        public void Dispose() { }
    }
}
