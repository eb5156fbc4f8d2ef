/*
 * Carries a replayed script's actions to one of two input backends behind IScriptInput, so
 * ScriptReplay works the same with either. The window version forwards each call to RaylibInput,
 * while the headless one queues InputEvents on HeadlessInput. Button and wheel calls take no
 * position, so the pointer must be moved first.
 */
using System.Numerics;
using Velmora.Engine.Headless;
using Velmora.Engine.Input;
using Velmora.Engine.Raylib;

namespace Tessary;

/// <summary>Script input through the window: the system cursor moves and raylib's input state is pressed.</summary>
public sealed class WindowScriptInput(RaylibInput input) : IScriptInput
{
    public void MovePointer(Vector2 windowPosition) => input.MovePointer(windowPosition);
    public void SetButton(bool down) => input.SetButton(down);
    public void TurnWheel(float notches) => input.TurnWheel(new Vector2(0, notches));
    public bool SetKey(Key key, bool down) => input.SetKey(key, down);
    public void TypeText(string text) => input.TypeText(text);
}

/// <summary>Script input for the headless backend: the same actions as queued engine events.</summary>
public sealed class HeadlessScriptInput(HeadlessInput input) : IScriptInput
{
    /// <summary>
    /// Last position moved to, (0, 0) until then; every queued event carries it.
    /// </summary>
    private Vector2 pointer;

    public void MovePointer(Vector2 windowPosition)
    {
        pointer = windowPosition;
        input.Enqueue(new InputEvent(InputEventKind.PointerMove, pointer));
    }

    public void SetButton(bool down) => input.Enqueue(new InputEvent(down ? InputEventKind.PointerDown : InputEventKind.PointerUp, pointer));

    public void TurnWheel(float notches) => input.Enqueue(new InputEvent(InputEventKind.Scroll, pointer, ScrollDelta: new Vector2(0, notches)));

    public bool SetKey(Key key, bool down)
    {
        input.Enqueue(new InputEvent(down ? InputEventKind.KeyDown : InputEventKind.KeyUp, pointer, Key: key));
        // Any key can be queued, so a replay never fails an entry here for an unpressable key.
        return true;
    }

    public void TypeText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            // Joins a surrogate pair into one event: U+1F600 is two chars, and ++i skips the
            // second. An unpaired surrogate is queued as its own value, because ConvertToUtf32
            // would throw on it.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            input.Enqueue(new InputEvent(InputEventKind.Text, pointer, Char: cp));
        }
    }
}
