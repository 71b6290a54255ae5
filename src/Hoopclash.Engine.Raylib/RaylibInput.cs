/*
 * Copies raylib's current input state into a snapshot the caller owns, overwriting the last poll's
 * values. It pumps no window events itself, so the values are as fresh as the last event poll made
 * elsewhere.
 */
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Hoopclash.Engine.Raylib;

/// <summary>Reads the window's mouse (as the one touch pointer), keys, typed characters and size.</summary>
public sealed class RaylibInput : IInputSource
{
    /// <summary>
    /// Only keys paired here can reach KeysDown; a key without a row is never reported.
    /// </summary>
    private static readonly (Key key, KeyboardKey rl)[] Map =
    {
        (Key.Space, KeyboardKey.Space), (Key.F, KeyboardKey.F), (Key.Escape, KeyboardKey.Escape),
        (Key.Enter, KeyboardKey.Enter), (Key.Backspace, KeyboardKey.Backspace), (Key.Left, KeyboardKey.Left),
        (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete), (Key.Home, KeyboardKey.Home),
        (Key.End, KeyboardKey.End), (Key.R, KeyboardKey.R), (Key.A, KeyboardKey.A), (Key.D, KeyboardKey.D),
        (Key.S, KeyboardKey.S), (Key.W, KeyboardKey.W), (Key.Q, KeyboardKey.Q), (Key.E, KeyboardKey.E),
        (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2), (Key.F3, KeyboardKey.F3),
    };

    private readonly StringBuilder _typed = new();

    public void Poll(InputSnapshot into)
    {
        into.PointerPosition = RL.GetMousePosition();
        into.PointerDown = RL.IsMouseButtonDown(MouseButton.Left) || RL.GetTouchPointCount() > 0;
        // Must follow the mouse read: while a finger is down, the first touch point replaces the
        // mouse position.
        if (RL.GetTouchPointCount() > 0) into.PointerPosition = RL.GetTouchPosition(0);
        into.ScrollDelta = RL.GetMouseWheelMove();
        // The set is refilled from scratch, or released keys would stay down.
        into.KeysDown.Clear();
        foreach (var (key, rl) in Map) if (RL.IsKeyDown(rl)) into.KeysDown.Add(key);
        _typed.Clear();
        // Each call takes one code point off raylib's queue, and 0 means it is empty. Control
        // codes below 32 are dropped; one above 0xFFFF, such as 0x1F600, appends two chars.
        for (int ch = RL.GetCharPressed(); ch != 0; ch = RL.GetCharPressed())
            if (ch >= 32) _typed.Append(char.ConvertFromUtf32(ch));
        into.TypedText = _typed.Length == 0 ? "" : _typed.ToString();
        into.WindowWidth = RL.GetScreenWidth();
        into.WindowHeight = RL.GetScreenHeight();
    }
}
