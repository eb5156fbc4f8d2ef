/*
 * Provides what the engine-driven audio tests share: a collection that keeps them from running in
 * parallel, and AudioScene, which writes a small content folder under the temp path. The
 * constructor copies the sound files and generates the template and scene JSON; Start then loads
 * that scene into a new game. One folder serves many games, so it is deleted only when the fixture
 * itself is disposed.
 */
using Tessary.Narrel;
using Velmora.Engine;
using Velmora.Engine.Headless;

namespace Velmora.Tests.Audio;

/// <summary>Binding and audio tests drive the process-wide engine; none runs beside another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AudioEngineCollection
{
    public const string Name = "Audio with engine";
}

/// <summary>
/// A content folder with the game's audio files and a scene file holding the audio manager with one source per
/// sound name, configured through layout keys as the game's scenes are.
/// </summary>
public sealed class AudioScene : IDisposable
{
    public const float MaxVolume = 0.8f;
    public const double FrameStep = 0.05;
    /// <summary>
    /// MaxVolume again, as the text written into the JSON. Change both together, or the tests
    /// compare volumes with another limit than the scene's.
    /// </summary>
    private const string MaxVolumeText = "0.8";

    /// <summary>
    /// A name added here needs an .ogg file in the game's audio folder, or the copy throws. It
    /// becomes a child object of the same name, which is how the tests find its source.
    /// </summary>
    private static readonly string[] Sounds =
    [
        AudioName.Bgm_all_common, AudioName.Bgm_c1_boss, AudioName.Bgm_c1_start, AudioName.Sfx_44_c1p6,
        AudioName.Sfx_9mmglock_c1p6, AudioName.Sfx_bibix5_c1p1, AudioName.Sfx_button, AudioName.Sfx_fallendown_c1p1,
        AudioName.Sfx_highheelshoes, AudioName.Sfx_steps_c1p1,
    ];

    private readonly string root = Path.Combine(Path.GetTempPath(), "velmora-audio-" + Guid.NewGuid().ToString("N")[..12]);

    public AudioScene()
    {
        var audioDir = Path.Combine(root, "Assets", "Resources", "Audio");
        Directory.CreateDirectory(audioDir);
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        var gameAudio = Path.Combine(ContentPaths.ResourcesRoot, "Audio");
        foreach (var name in Sounds) File.Copy(Path.Combine(gameAudio, name + ".ogg"), Path.Combine(audioDir, name + ".ogg"));
        File.WriteAllText(Path.Combine(root, "templates", "AudioVoice.json"),
            """{ "name": "AudioVoice", "components": [ { "type": "AudioSource", "playOnAwake": false } ] }""");
        // Names starting with "bgm_" loop and the rest play once; the comparison is
        // case-sensitive.
        var children = string.Join(",\n", Sounds.Select(n =>
            $$"""{ "name": "{{n}}", "components": [ { "type": "AudioSource", "clipName": { "asset": "Audio/{{n}}" }, "loop": {{(n.StartsWith("bgm_", StringComparison.Ordinal) ? "true" : "false")}}, "volume": {{MaxVolumeText}} } ] }"""));
        // loopBgm points to a child by name, so that sound must stay in the list above.
        File.WriteAllText(Path.Combine(root, "scenes", "Audio.json"), $$"""
            { "roots": [ { "name": "GameAudioManager",
                "components": [ { "type": "GameAudioManager", "maxSfxVolume": {{MaxVolumeText}},
                  "loopBgm": { "ref": "./bgm_all_common" }, "baseAudioTemplate": { "template": "AudioVoice" } } ],
                "children": [ {{children}} ] } ] }
            """);
    }

    /// <summary>Starts the scene; <paramref name="storePrefs"/> runs before the manager's first frame.</summary>
    public TestGame Start(out GameAudioManager manager, Action? storePrefs = null)
    {
        var game = TestGame.Start("Audio", contentRoot: root, frameStep: FrameStep);
        storePrefs?.Invoke();
        // One second is twenty frames of 0.05 s, so the manager has applied the stored switches
        // before it is handed out.
        game.Step(1);
        manager = game.Find<GameAudioManager>("GameAudioManager");
        return game;
    }

    public void Dispose()
    {
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }
}
