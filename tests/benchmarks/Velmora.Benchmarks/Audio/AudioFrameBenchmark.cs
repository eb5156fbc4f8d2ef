using BenchmarkDotNet.Attributes;
using Tessary.Narrel;
using Velmora.Engine;
using Velmora.Engine.Headless;

namespace Velmora.Benchmarks.Audio;

/// <summary>
/// Headless frames of the audio manager with a looping track, its dip cycle, a running cross-fade and 64 effect
/// sources with one-shots (every clip loops or is replayed, so the work stays the same frame after frame).
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
[MedianColumn]
public class AudioFrameBenchmark
{
    private const int Effects = 64;
    private GameHost host = null!;
    private GameAudioManager manager = null!;
    private readonly List<AudioSource> effects = new();
    private AudioClip oneShot = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        SceneManager.RegisterBuilder("AudioBench", () =>
        {
            var root = new GameObject("GameAudioManager");
            foreach (var bgm in new[] { AudioName.Bgm_all_common, AudioName.Bgm_c1_boss, AudioName.Bgm_c1_start })
                AddSource(root, bgm, loop: true);
            for (int i = 0; i < Effects; i++) effects.Add(AddSource(root, "sfx_" + i, loop: true, clip: AudioName.Sfx_steps_c1p1));
            root.AddComponent<GameAudioManager>();
        });
        host = new GameHost(new HeadlessBackend());
        host.Start("AudioBench");
        host.RunFrame();
        manager = SceneManager.FindObjectOfType<GameAudioManager>()!;
        oneShot = AudioClip.Load("Audio/" + AudioName.Sfx_button)!;
        foreach (var e in effects) e.Play();
        manager.LoopFadeBgm(1000f, AudioName.Bgm_c1_boss);
        for (int i = 0; i < 10; i++) host.RunFrame();
    }

    private static AudioSource AddSource(GameObject root, string name, bool loop, string? clip = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform);
        var source = go.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Loop = loop;
        source.ClipName = "Audio/" + (clip ?? name);
        return source;
    }

    [Benchmark]
    public bool Frame()
    {
        // Two one-shots per frame on rotating sources; finished voices are reused.
        effects[frame % Effects].PlayOneShot(oneShot);
        effects[(frame + 7) % Effects].PlayOneShot(oneShot, 0.5f);
        frame++;
        return host.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
