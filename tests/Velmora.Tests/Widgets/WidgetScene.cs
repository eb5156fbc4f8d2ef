/*
 * Shared scaffolding for the widget tests: it starts a headless game on a scene built in code and
 * reads back what was drawn. Start registers the scene, runs the caller's build action on a new
 * canvas and steps once; Child adds sized objects below it, and Drawn returns the commands of the
 * last frame.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Headless;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Tests.Widgets;

/// <summary>A code-built canvas at the reference size (one canvas unit per window pixel) for widget tests.</summary>
internal static class WidgetScene
{
    public static TestGame Start(string name, Action<GameObject> build)
    {
        // The builder must be registered before TestGame.Start, which looks the scene up by this
        // name.
        SceneManager.RegisterBuilder(name, () =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            build(canvas);
        });
        var game = TestGame.Start(name, windowSize: new Vector2(1080, 1920));
        // Runs one frame before a test looks at the scene.
        game.Step(1);
        return game;
    }

    public static GameObject Child(GameObject parent, string name, Vector2 size, Vector2 position = default)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform);
        go.RectTransform.SizeDelta = size;
        go.RectTransform.AnchoredPosition = position;
        return go;
    }

    /// <summary>
    /// Copies the commands into a new list, so stepping the game later does not change what a test
    /// has already collected. Needs the recording renderer; another backend would fail the cast.
    /// </summary>
    public static List<DrawCommand> Drawn(TestGame game) =>
        [.. ((RecordingRenderer)game.Backend.Renderer).LastFrame.Commands.ToArray()];
}

/// <summary>Sprite sizes for tests, as a window backend would report them.</summary>
internal sealed class FixedSpriteSizes(float width, float height) : ISpriteSizes
{
    /// <summary>
    /// Answers with the same size for every name, known or not.
    /// </summary>
    public bool TryGetSize(string sprite, out Vector2 size)
    {
        size = new Vector2(width, height);
        return true;
    }
}
