using System.Numerics;
using Velmora.Engine.Input;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.UI;

/// <summary>The UI passes the frame loop calls, in this order each frame: input, (updates), layout, draw.</summary>
public static class UiFrame
{
    // TODO(ui controls): route events to the topmost target, lay out canvases, build the draw list.
    public static void DispatchInput(IReadOnlyList<InputEvent> events, Vector2 windowSize) { }
    public static void Layout(Vector2 windowSize) { }
    public static void Draw(DrawList list, Vector2 windowSize, IFontMetrics fonts) { }
}
