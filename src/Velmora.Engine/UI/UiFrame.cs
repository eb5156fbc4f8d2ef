using System.Numerics;
using Velmora.Engine.Input;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.UI;

/// <summary>The UI passes the frame loop calls, in this order each frame: input, (updates), layout, draw.</summary>
public static class UiFrame
{
    /// <summary>The window size of the latest pass, pixels; canvases map into it.</summary>
    public static Vector2 WindowSize { get; private set; } = CanvasScaler.DefaultReferenceResolution;

    /// <summary>Metrics text layout uses between draws (preferred sizes); the draw pass installs the renderer's.</summary>
    public static IFontMetrics Fonts { get; set; } = FixedFontMetrics.Instance;

    /// <summary>Native sprite sizes from the backend, when it knows them.</summary>
    public static ISpriteSizes? SpriteSizes { get; set; }

    /// <summary>The backend's input source (clipboard for text fields); null headless without one.</summary>
    public static IInputSource? Input { get; set; }

    /// <summary>Routes the frame's input events to the UI (window pixels).</summary>
    public static void DispatchInput(IReadOnlyList<InputEvent> events, Vector2 windowSize)
    {
        ArgumentNullException.ThrowIfNull(events);
        SetWindow(windowSize);
        EventSystem.Process(events);
    }

    /// <summary>Maps canvases into the window and runs layout groups, fitters and control visuals.</summary>
    public static void Layout(Vector2 windowSize)
    {
        SetWindow(windowSize);
        UiLayout.Run();
    }

    /// <summary>Clears the list and fills it with the frame's drawing (window pixels) from every active canvas.</summary>
    public static void Draw(DrawList list, Vector2 windowSize, IFontMetrics fonts)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(fonts);
        SetWindow(windowSize);
        Fonts = fonts;
        list.Clear();
        UiTree.Draw(list, fonts);
    }

    /// <summary>Forgets pointer and selection state and the backend hooks (a host starting or shutting down).</summary>
    public static void Reset()
    {
        EventSystem.Reset();
        Input = null;
        SpriteSizes = null;
        Fonts = FixedFontMetrics.Instance;
    }

    private static void SetWindow(Vector2 windowSize)
    {
        if (windowSize.X <= 0 || windowSize.Y <= 0) return;
        WindowSize = windowSize;
        UiTree.RefreshMetrics(windowSize);
    }
}
