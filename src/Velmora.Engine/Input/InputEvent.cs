using System.Numerics;

namespace Velmora.Engine.Input;

public enum InputEventKind { PointerDown, PointerUp, PointerMove, Scroll, KeyDown, KeyUp, Text }

/// <summary>Keys the game reacts to; backends map their own key codes onto these.</summary>
public enum Key
{
    None, Enter, Space, Escape, Backspace, Delete, Tab, Left, Right, Up, Down, Home, End,
    Digit1, Digit2, Digit3, Digit4, F11, A, C, V, X, Other, F2,
}

/// <summary>
/// One input event in window pixels (origin top-left, y down). Backends produce them; the UI event system
/// maps positions into the canvas and routes them to the topmost target.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position, Vector2 ScrollDelta = default, Key Key = Key.None, int Char = 0, bool Ctrl = false, bool Shift = false);

/// <summary>Source of a frame's input events, read once at the start of each frame.</summary>
public interface IInputSource
{
    /// <summary>Appends every event since the last call, in order.</summary>
    void Poll(List<InputEvent> into);
    /// <summary>Current pointer position in window pixels.</summary>
    Vector2 PointerPosition { get; }
    /// <summary>Text on the system clipboard ("" when none or unavailable).</summary>
    string Clipboard { get; set; }
}
