using System.Numerics;
using Raylib_cs;
using Velmora.Engine.Input;
using RL = Raylib_cs.Raylib;

namespace Velmora.Engine.Raylib;

/// <summary>
/// Mouse, wheel, keyboard and typed text of the window as engine input events. Raylib samples its input when a
/// frame ends, so a poll at the start of the next frame sees everything since. The injection methods drive the same
/// raylib input state the devices do (scripted runs and window tests click through real input).
/// </summary>
public sealed class RaylibInput : IInputSource
{
    // Raylib's automation event kinds (its AutomationEventType numbering).
    private const uint AutomationKeyUp = 1, AutomationKeyDown = 2, AutomationButtonUp = 5, AutomationButtonDown = 6, AutomationWheel = 8;

    private static readonly (KeyboardKey Raylib, Key Key)[] KeyMap =
    [
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        (KeyboardKey.One, Key.Digit1), (KeyboardKey.Two, Key.Digit2), (KeyboardKey.Three, Key.Digit3),
        (KeyboardKey.Four, Key.Digit4), (KeyboardKey.F11, Key.F11), (KeyboardKey.F2, Key.F2),
    ];

    // Letter keys matter only as shortcuts (select all, copy, paste, cut); typing them arrives as text.
    private static readonly (KeyboardKey Raylib, Key Key)[] ShortcutMap =
    [
        (KeyboardKey.A, Key.A), (KeyboardKey.C, Key.C), (KeyboardKey.V, Key.V), (KeyboardKey.X, Key.X),
    ];

    private readonly Queue<int> injectedText = new();
    private Vector2 lastPointer = new(float.NaN, float.NaN);

    public Vector2 PointerPosition => RL.GetMousePosition();

    public string Clipboard
    {
        get => RL.GetClipboardText_() ?? "";
        set => RL.SetClipboardText(value ?? "");
    }

    public void Poll(List<InputEvent> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        bool ctrl = RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl);
        bool shift = RL.IsKeyDown(KeyboardKey.LeftShift) || RL.IsKeyDown(KeyboardKey.RightShift);

        var pointer = RL.GetMousePosition();
        if (pointer != lastPointer)
        {
            into.Add(new InputEvent(InputEventKind.PointerMove, pointer, Ctrl: ctrl, Shift: shift));
            lastPointer = pointer;
        }
        // Every press and release of the frame, so a tap released within it still clicks.
        if (ButtonEventQueue.TryInstall())
        {
            while (ButtonEventQueue.TryDequeue(out bool down))
                into.Add(new InputEvent(down ? InputEventKind.PointerDown : InputEventKind.PointerUp, pointer, Ctrl: ctrl, Shift: shift));
        }
        else
        {
            if (RL.IsMouseButtonPressed(MouseButton.Left)) into.Add(new InputEvent(InputEventKind.PointerDown, pointer, Ctrl: ctrl, Shift: shift));
            if (RL.IsMouseButtonReleased(MouseButton.Left)) into.Add(new InputEvent(InputEventKind.PointerUp, pointer, Ctrl: ctrl, Shift: shift));
        }

        var wheel = RL.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) into.Add(new InputEvent(InputEventKind.Scroll, pointer, ScrollDelta: wheel, Ctrl: ctrl, Shift: shift));

        foreach (var (raylibKey, key) in KeyMap) AddKey(raylibKey, key, ctrl, shift, pointer, into);
        if (ctrl)
            foreach (var (raylibKey, key) in ShortcutMap) AddKey(raylibKey, key, ctrl, shift, pointer, into);

        // Typed characters after the keys; with Ctrl held they are shortcuts, not text.
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            if (!ctrl) into.Add(new InputEvent(InputEventKind.Text, pointer, Char: c, Shift: shift));
        while (injectedText.TryDequeue(out int c))
            into.Add(new InputEvent(InputEventKind.Text, pointer, Char: c));
    }

    private static void AddKey(KeyboardKey raylibKey, Key key, bool ctrl, bool shift, Vector2 pointer, List<InputEvent> into)
    {
        if (RL.IsKeyPressed(raylibKey) || RL.IsKeyPressedRepeat(raylibKey))
            into.Add(new InputEvent(InputEventKind.KeyDown, pointer, Key: key, Ctrl: ctrl, Shift: shift));
        else if (RL.IsKeyReleased(raylibKey))
            into.Add(new InputEvent(InputEventKind.KeyUp, pointer, Key: key, Ctrl: ctrl, Shift: shift));
    }

    /// <summary>Moves the system cursor over the window (window pixels).</summary>
    public void MovePointer(Vector2 position) => RL.SetMousePosition((int)MathF.Round(position.X), (int)MathF.Round(position.Y));

    /// <summary>Presses or releases the left button as the device would; seen by the next poll.</summary>
    public void SetButton(bool down)
    {
        // Replayed input bypasses the window system's callbacks, so it joins their queue directly.
        if (ButtonEventQueue.TryInstall()) ButtonEventQueue.Inject(down);
        Play(down ? AutomationButtonDown : AutomationButtonUp, (int)MouseButton.Left, 0);
    }

    /// <summary>Turns the wheel by whole notches (positive y = away from the user), seen by the next poll.</summary>
    public void TurnWheel(Vector2 notches) => Play(AutomationWheel, (int)MathF.Round(notches.X), (int)MathF.Round(notches.Y));

    /// <summary>Presses or releases a key; false for keys this input does not map.</summary>
    public bool SetKey(Key key, bool down)
    {
        var raylibKey = RaylibKeyFor(key);
        if (raylibKey == KeyboardKey.Null) return false;
        Play(down ? AutomationKeyDown : AutomationKeyUp, (int)raylibKey, 0);
        return true;
    }

    /// <summary>Queues typed text; raylib has no way to inject characters, so they join the next poll directly.</summary>
    public void TypeText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            injectedText.Enqueue(cp);
        }
    }

    private static KeyboardKey RaylibKeyFor(Key key)
    {
        foreach (var (raylibKey, k) in KeyMap) if (k == key) return raylibKey;
        foreach (var (raylibKey, k) in ShortcutMap) if (k == key) return raylibKey;
        return KeyboardKey.Null;
    }

    private static unsafe void Play(uint type, int p0, int p1)
    {
        var e = new AutomationEvent { Frame = 0, Type = type };
        e.Params[0] = p0;
        e.Params[1] = p1;
        RL.PlayAutomationEvent(e);
    }
}
