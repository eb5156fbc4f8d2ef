/*
 * Starts the game's audio template in a headless scene and compares its child sources with the
 * constants of AudioName and the files in the Audio folder. A single step lets the manager start
 * before its children, looping music and log are read.
 */
using System.Reflection;
using Tessary.Narrel;
using Velmora.Engine;
using Velmora.Engine.Headless;

namespace Velmora.Tests.Audio;

/// <summary>The game's own audio manager template against the game's audio files.</summary>
[Collection(AudioEngineCollection.Name)]
public sealed class GameAudioTemplateTests
{
    [Fact]
    public void EveryKnownNameAndEveryAudioFileHasASourceWithItsClip()
    {
        SceneManager.RegisterBuilder("AudioTemplate", () => Templates.Instantiate("GameAudioManager"));
        using var game = TestGame.Start("AudioTemplate");
        game.Step(1);
        var manager = game.Find<GameAudioManager>("GameAudioManager");
        var children = manager.Transform.Children.Select(c => c.GameObject.Name).ToHashSet(StringComparer.Ordinal);

        // GetRawConstantValue reads compile-time constants, so a public static field of AudioName
        // that is not const would make this throw.
        var known = typeof(AudioName).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (string)f.GetRawConstantValue()!);
        var files = Directory.GetFiles(Path.Combine(ContentPaths.ResourcesRoot, "Audio")).Select(Path.GetFileNameWithoutExtension);
        // Collecting the gaps first lets one failure list every absent name.
        var missing = known.Concat(files!).Where(n => !children.Contains(n!)).ToList();
        Assert.Equal([], missing);

        foreach (var child in manager.Transform.Children)
        {
            var source = child.GameObject.GetComponent<AudioSource>()!;
            Assert.True(source.Clip is { Length: > 0 }, child.GameObject.Name);
            Assert.Equal(child.GameObject.Name.StartsWith("bgm_", StringComparison.Ordinal), source.Loop);
        }
        Assert.Equal(AudioName.Bgm_all_common, manager.LoopBgm!.Name);
        Assert.True(manager.LoopBgm.IsPlaying);
        Assert.Empty(game.Log.Entries);

        // Overlapping plays copy the template's voice.
        for (int i = 0; i < 3; i++) manager.PlayMultipleAudio(AudioName.Sfx_steps_c1p1, this);
        // No step runs between the plays, so they overlap; three plays must leave two copies.
        Assert.Equal(2, game.FindObject("GameAudioManager/" + AudioName.Sfx_steps_c1p1).Transform.Children.Count);
    }
}
