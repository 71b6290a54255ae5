/*
 * Turns raw device state into per-frame input with press and release edges. Once per frame
 * InputSystem.OnInput saves the previous keys, button and position, has its IInputSource overwrite
 * one reused InputSnapshot, then compares old with new. ScriptedInput is a source driven from
 * code: held state persists between polls, while typed text and scroll are handed over once. The
 * static Input class forwards queries to the InputSystem of the current GameHost and falls back to
 * idle values when there is none.
 */
using System.Numerics;

namespace Hoopclash.Engine;

public enum Key { None, Space, F, Escape, Enter, Backspace, Left, Right, Up, Down, Tab, Delete, Home, End, R, A, D, S, W, Q, E, F1, F2, F3 }

/// <summary>What a platform backend read from its devices this frame.</summary>
public sealed class InputSnapshot
{
    /// <summary>Primary pointer in window pixels, origin top-left.</summary>
    public Vector2 PointerPosition;
    public bool PointerDown;
    public float ScrollDelta;
    public readonly HashSet<Key> KeysDown = new();
    /// <summary>Characters typed this frame, for text fields.</summary>
    public string TypedText = "";
    public int WindowWidth = 540;
    public int WindowHeight = 960;
}

/// <summary>Feeds the input system each frame: a window reads its devices, a test scripts them.</summary>
public interface IInputSource
{
    /// <summary>
    /// The same snapshot instance comes back each frame, so an implementation must replace the old
    /// values, including clearing KeysDown; a key left in the set counts as still held.
    /// </summary>
    void Poll(InputSnapshot into);
}

/// <summary>A script of pointer and key input for headless runs and tests.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly InputSnapshot _state = new();
    public Vector2 PointerPosition { get => _state.PointerPosition; set => _state.PointerPosition = value; }
    public bool PointerDown { get => _state.PointerDown; set => _state.PointerDown = value; }
    public string TypedText { get; set; } = "";
    public float ScrollDelta { get; set; }
    public int WindowWidth { get => _state.WindowWidth; set => _state.WindowWidth = value; }
    public int WindowHeight { get => _state.WindowHeight; set => _state.WindowHeight = value; }
    /// <summary>
    /// Takes effect at the next Poll. A key set down and up again between two polls goes unseen, so
    /// a scripted tap needs a poll in between.
    /// </summary>
    public void SetKey(Key k, bool down) { if (down) _state.KeysDown.Add(k); else _state.KeysDown.Remove(k); }

    public void Poll(InputSnapshot into)
    {
        into.PointerPosition = _state.PointerPosition;
        into.PointerDown = _state.PointerDown;
        into.ScrollDelta = ScrollDelta;
        into.TypedText = TypedText;
        into.WindowWidth = _state.WindowWidth;
        into.WindowHeight = _state.WindowHeight;
        into.KeysDown.Clear();
        foreach (var k in _state.KeysDown) into.KeysDown.Add(k);
        // Text and scroll are one-shot amounts: clearing them here stops the next frame from
        // seeing the same typing or scrolling again.
        TypedText = "";
        ScrollDelta = 0;
    }
}

/// <summary>Reads devices into per-frame state with press and release edges.</summary>
public sealed class InputSystem : EngineSystem
{
    private readonly InputSnapshot _now = new();
    private readonly HashSet<Key> _prevKeys = new();
    private bool _prevDown;
    private Vector2 _prevPos;

    public IInputSource Source { get; set; } = new ScriptedInput();

    public Vector2 PointerPosition => _now.PointerPosition;
    public Vector2 PointerDelta { get; private set; }
    public bool PointerHeld => _now.PointerDown;
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public float ScrollDelta => _now.ScrollDelta;
    public string TypedText => _now.TypedText;
    public int WindowWidth => _now.WindowWidth;
    public int WindowHeight => _now.WindowHeight;

    public bool GetKey(Key k) => _now.KeysDown.Contains(k);
    /// <summary>
    /// Down now but not at the previous poll. A key held for three frames gives true, false, false
    /// here, while GetKey gives true for all three.
    /// </summary>
    public bool GetKeyDown(Key k) => _now.KeysDown.Contains(k) && !_prevKeys.Contains(k);
    public bool GetKeyUp(Key k) => !_now.KeysDown.Contains(k) && _prevKeys.Contains(k);

    public override void OnInput()
    {
        // The old state must be copied before Poll, which overwrites _now in place; copied
        // afterwards, both sides would match and no edge would fire.
        _prevKeys.Clear();
        foreach (var k in _now.KeysDown) _prevKeys.Add(k);
        _prevDown = _now.PointerDown;
        _prevPos = _now.PointerPosition;
        Source.Poll(_now);
        PointerPressed = _now.PointerDown && !_prevDown;
        PointerReleased = !_now.PointerDown && _prevDown;
        // The press frame reports no movement, so a touch landing far from the last one causes no
        // jump: last at (100, 100), pressed at (400, 700) gives zero, not (300, 600).
        PointerDelta = PointerPressed ? Vector2.Zero : _now.PointerPosition - _prevPos;
    }
}

/// <summary>Static access to the current host's input, in the style game code is written in.</summary>
public static class Input
{
    /// <summary>
    /// Looked up on each access, so queries follow a change of GameHost.Current.
    /// </summary>
    private static InputSystem? S => GameHost.Current?.GetSystem<InputSystem>();
    public static Vector2 mousePosition => S?.PointerPosition ?? Vector2.Zero;
    public static Vector2 mouseDelta => S?.PointerDelta ?? Vector2.Zero;
    public static bool GetMouseButton(int button) => button == 0 && (S?.PointerHeld ?? false);
    public static bool GetMouseButtonDown(int button) => button == 0 && (S?.PointerPressed ?? false);
    public static bool GetMouseButtonUp(int button) => button == 0 && (S?.PointerReleased ?? false);
    public static bool GetKey(Key k) => S?.GetKey(k) ?? false;
    public static bool GetKeyDown(Key k) => S?.GetKeyDown(k) ?? false;
    public static bool GetKeyUp(Key k) => S?.GetKeyUp(k) ?? false;
}
