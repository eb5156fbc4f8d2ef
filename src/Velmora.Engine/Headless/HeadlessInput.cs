using System.Numerics;
using Velmora.Engine.Input;

namespace Velmora.Engine.Headless;

/// <summary>Input injected by tests; queued events are delivered on the next frame, in order.</summary>
public sealed class HeadlessInput : IInputSource
{
    private readonly List<InputEvent> queue = new();

    public Vector2 PointerPosition { get; private set; }
    public string Clipboard { get; set; } = "";

    public void Enqueue(InputEvent e)
    {
        if (e.Kind is InputEventKind.PointerDown or InputEventKind.PointerUp or InputEventKind.PointerMove or InputEventKind.Scroll)
            PointerPosition = e.Position;
        queue.Add(e);
    }

    public void Poll(List<InputEvent> into)
    {
        into.AddRange(queue);
        queue.Clear();
    }
}
