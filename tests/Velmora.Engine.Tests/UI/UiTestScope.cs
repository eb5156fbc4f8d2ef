/*
 * Drives the UI by hand, one frame at a time, against a canvas in a window of fixed size. The
 * input helpers queue events, and Frame then dispatches them, lays the canvas out and draws into
 * List. EventSystem, Time and UiFrame.Fonts are static, so the constructor sets them up before it
 * builds the canvas, and tests that use the scope belong in the non-parallel UiFrame collection.
 * Disposing destroys the listed roots and resets the event system and the clock for the next test.
 */
using System.Numerics;
using Velmora.Engine.Input;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

[CollectionDefinition("UiFrame", DisableParallelization = true)]
public sealed class UiFrameCollection { }

/// <summary>A canvas in a window of a chosen size, with input, layout and draw helpers; destroys it on dispose.</summary>
internal sealed class UiTestScope : IDisposable
{
    private readonly List<GameObject> roots = new();
    private readonly List<InputEvent> events = new();

    public UiTestScope(float windowWidth = 540, float windowHeight = 960)
    {
        EventSystem.Reset();
        Time.Reset();
        UiFrame.Fonts = FixedFontMetrics.Instance;
        Window = new Vector2(windowWidth, windowHeight);
        var root = new GameObject("Canvas");
        Canvas = root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        roots.Add(root);
        UiFrame.Layout(Window);
    }

    public Vector2 Window { get; }
    public Canvas Canvas { get; }
    public DrawList List { get; } = new();

    /// <summary>A child with the given rect under a parent (the canvas by default).</summary>
    public GameObject Add(string name, Vector2 anchoredPosition, Vector2 size, GameObject? parent = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent((parent ?? Canvas.GameObject).Transform);
        go.RectTransform.AnchoredPosition = anchoredPosition;
        go.RectTransform.SizeDelta = size;
        return go;
    }

    /// <summary>
    /// Registers an object for destruction on dispose without parenting it to the canvas; Add
    /// parents its object but does not list it here.
    /// </summary>
    public GameObject AddRoot(GameObject go)
    {
        roots.Add(go);
        return go;
    }

    /// <summary>Window pixel centre of an object's rect.</summary>
    public Vector2 WindowCenter(GameObject go) => Canvas.CanvasToWindow(go.RectTransform.WorldRect.Center);

    /// <summary>
    /// Input goes first, so what the handlers change is already in this frame's layout and draw.
    /// The queue is emptied after dispatch, or the next frame would deliver the same events again.
    /// </summary>
    public void Frame()
    {
        UiFrame.DispatchInput(events, Window);
        events.Clear();
        UiFrame.Layout(Window);
        UiFrame.Draw(List, Window, FixedFontMetrics.Instance);
    }

    public void Send(params InputEvent[] input)
    {
        events.AddRange(input);
        Frame();
    }

    /// <summary>
    /// Press and release share one frame here, while Drag gives each event its own.
    /// </summary>
    public void Click(Vector2 at) => Send(new InputEvent(InputEventKind.PointerDown, at), new InputEvent(InputEventKind.PointerUp, at));

    public void Click(GameObject go) => Click(WindowCenter(go));

    /// <summary>Press, move in steps, release.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Send(new InputEvent(InputEventKind.PointerDown, from));
        // With 5 steps the moves land at 1/5 to 5/5 of the way, so the pointer is already at the
        // end point before the release: seven frames in all. The cast avoids integer division,
        // which would give 0 for each step but the last.
        for (int i = 1; i <= steps; i++) Send(new InputEvent(InputEventKind.PointerMove, Vector2.Lerp(from, to, i / (float)steps)));
        Send(new InputEvent(InputEventKind.PointerUp, to));
    }

    public void Key(Key key, bool ctrl = false) => Send(new InputEvent(InputEventKind.KeyDown, default, Key: key, Ctrl: ctrl));

    public void Type(string text)
    {
        // One event per code point, so a surrogate pair arrives as a single character. The whole
        // text is delivered in one frame.
        foreach (var r in text.EnumerateRunes()) events.Add(new InputEvent(InputEventKind.Text, default, Char: r.Value));
        Frame();
    }

    public List<DrawCommand> Commands(DrawKind kind)
    {
        var list = new List<DrawCommand>();
        foreach (var c in List.Commands)
            if (c.Kind == kind) list.Add(c);
        return list;
    }

    public void Dispose()
    {
        foreach (var r in roots)
        {
            r.SetActive(false);
            GameObject.Destroy(r);
        }
        EventSystem.Reset();
        Time.Reset();
    }
}
