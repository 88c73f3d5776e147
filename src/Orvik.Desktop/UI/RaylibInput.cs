// Reads the window's keyboard, mouse, touch screen and gamepads into the game's input before every frame.
// Screen positions go in from the bottom-left corner, y up; the mouse is the pointer the UI follows as -1.
using System.Numerics;
using Orvik.Platform;
using Raylib_cs;
using GamepadButton = Orvik.Platform.GamepadButton;
using GamepadState = Orvik.Platform.GamepadState;

namespace Orvik.Desktop.UI;

public sealed class RaylibInput : IInputSource
{
    static readonly (Key key, KeyboardKey raylib)[] KeyMap = BuildKeyMap();
    static readonly Key[] ByRaylibCode = BuildCodeTable();
    static readonly (Key key, MouseButton raylib)[] MouseMap =
    [
        (Key.Mouse0, MouseButton.Left), (Key.Mouse1, MouseButton.Right), (Key.Mouse2, MouseButton.Middle),
        (Key.Mouse3, MouseButton.Side), (Key.Mouse4, MouseButton.Extra),
    ];

    /// <summary>Our key for each raylib key that is read.</summary>
    public static IReadOnlyList<(Key Key, KeyboardKey Raylib)> Keys => KeyMap;

    // raylib's buttons by our names for them (its "right face" buttons are the face buttons, "trigger 1" the shoulders).
    static readonly (GamepadButton ours, Raylib_cs.GamepadButton raylib)[] PadButtons =
    [
        (GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown), (GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft), (GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1), (GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (GamepadButton.Back, Raylib_cs.GamepadButton.MiddleLeft), (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (GamepadButton.Guide, Raylib_cs.GamepadButton.Middle),
        (GamepadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb), (GamepadButton.RightStick, Raylib_cs.GamepadButton.RightThumb),
        (GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp), (GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft), (GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
    ];

    readonly Pointer[] _touches = new Pointer[10];
    Vector2 _lastMouse;
    bool _hasMouse;
    bool _cursorLocked;

    /// <summary>The window holds the cursor now (hidden, its motion read as mouse look).</summary>
    public bool CursorLocked => _cursorLocked;

    bool _enterForWindow;

    /// <summary>
    /// Alt+Enter is the window's full-screen key, so the game sees no Enter from it (a menu would press its button):
    /// an Enter pressed with Alt held stays out of the game's input until it is let go, whichever key goes first.
    /// Takes the frame's raw keys and whether Alt is down; returns whether that Enter is still held for the window.
    /// </summary>
    public static bool KeepWindowsEnter(Input input, bool enterForWindow, bool altDown)
    {
        bool enter = input.GetRawKey(Key.Return) || input.GetRawKey(Key.KeypadEnter);
        if (!enter) return false;
        if (!enterForWindow && !altDown) return false;
        input.SetKey(Key.Return, false);
        input.SetKey(Key.KeypadEnter, false);
        return true;
    }

    readonly int[] _queued = new int[64];
    int _queuedCount;

    /// <summary>Takes raylib's queue of key presses into ours (raylib's holds as many as one intake brings).</summary>
    void QueuePresses()
    {
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (_queuedCount < _queued.Length) _queued[_queuedCount++] = code;
    }

    public void Poll(Input input, float unscaledDt)
    {
        float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        input.ScreenSize = new Vector2(w, h);
        if (!Raylib.IsWindowFocused())
        {
            // Keys let go while the window is away would otherwise stay held.
            input.ReleaseAll();
            _hasMouse = false;
            // The player has gone to another window: the cursor must go with them.
            ApplyCursor(false);
            return;
        }
        // Raylib takes the window's events in at the end of a frame (after drawing); what came since would reach
        // the game a frame late. So the events are taken in again now, before this frame reads them. The presses
        // and the wheel the last intake queued are read first, as taking events in starts their queues anew.
        _queuedCount = 0;
        QueuePresses();
        float scroll = Raylib.GetMouseWheelMove();
        Raylib.PollInputEvents();
        QueuePresses();
        foreach (var (key, rk) in KeyMap) input.SetKey(key, Raylib.IsKeyDown(rk));
        // A key pressed and let go between two frames is no longer down, but raylib queued the press: the game sees
        // it down for this frame and released in the next, so a quick tap is never lost.
        for (int i = 0; i < _queuedCount; i++)
        {
            int code = _queued[i];
            if ((uint)code < (uint)ByRaylibCode.Length && ByRaylibCode[code] != Key.None) input.SetKey(ByRaylibCode[code], true);
        }
        foreach (var (key, mb) in MouseMap) input.SetKey(key, Raylib.IsMouseButtonDown(mb));

        ApplyCursor(input.CursorMode == CursorMode.Locked);
        var m = Raylib.GetMousePosition();
        var mouse = new Vector2(m.X, h - m.Y);
        input.SetMousePosition(mouse);
        if (_hasMouse) input.AddMouseDelta(mouse - _lastMouse);
        _lastMouse = mouse;
        _hasMouse = true;
        input.AddScroll(scroll + Raylib.GetMouseWheelMove());
        PollGamepads(input);
        _enterForWindow = KeepWindowsEnter(input, _enterForWindow,
            Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt));

        // The desktop window system reports the mouse as touch 0; only a real touch screen gives more than one.
        int count = Raylib.GetTouchPointCount();
        if (count <= 1)
        {
            input.SetPointers(ReadOnlySpan<Pointer>.Empty);
            return;
        }
        count = Math.Min(count, _touches.Length);
        for (int i = 0; i < count; i++)
        {
            var p = Raylib.GetTouchPosition(i);
            _touches[i] = new Pointer(Raylib.GetTouchPointId(i), new Vector2(p.X, h - p.Y), true);
        }
        input.SetPointers(_touches.AsSpan(0, count));
    }

    /// <summary>Gives the cursor back now (the window stops being read, or closes).</summary>
    public void ReleaseCursor() => ApplyCursor(false);

    /// <summary>Locks or frees the cursor when the game's wish changes.</summary>
    void ApplyCursor(bool locked)
    {
        if (locked == _cursorLocked) return;
        _cursorLocked = locked;
        if (locked) Raylib.DisableCursor();
        else Raylib.EnableCursor();
        // The window moves the cursor when it takes or gives it back: that jump is no motion of the player's.
        _hasMouse = false;
    }

    static void PollGamepads(Input input)
    {
        for (int i = 0; i < Input.MaxGamepads; i++)
        {
            if (!Raylib.IsGamepadAvailable(i))
            {
                input.DisconnectGamepad(i);
                continue;
            }
            // raylib's sticks point down for positive y and its triggers rest at -1.
            var s = new GamepadState
            {
                Connected = true,
                LeftX = Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.LeftX),
                LeftY = -Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.LeftY),
                RightX = Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.RightX),
                RightY = -Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.RightY),
                LeftTrigger = (Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f,
                RightTrigger = (Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f,
            };
            foreach (var (ours, rb) in PadButtons)
                if (Raylib.IsGamepadButtonDown(i, rb)) s.Buttons |= 1u << (int)ours;
            input.SetGamepad(i, s);
        }
    }

    static Key[] BuildCodeTable()
    {
        var table = new Key[KeyMap.Max(k => (int)k.raylib) + 1];
        foreach (var (key, rk) in KeyMap) table[(int)rk] = key;
        return table;
    }

    /// <summary>Our key for each raylib key, by name where they agree.</summary>
    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (Key k = Key.A; k <= Key.Z; k++)
            map.Add((k, KeyboardKey.A + (k - Key.A)));
        for (int i = 0; i <= 9; i++)
        {
            map.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
            map.Add((Key.Keypad0 + i, KeyboardKey.Kp0 + i));
        }
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        map.AddRange(
        [
            (Key.Space, KeyboardKey.Space), (Key.Return, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.UpArrow, KeyboardKey.Up), (Key.DownArrow, KeyboardKey.Down),
            (Key.LeftArrow, KeyboardKey.Left), (Key.RightArrow, KeyboardKey.Right),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.LeftCommand, KeyboardKey.LeftSuper), (Key.RightCommand, KeyboardKey.RightSuper),
            (Key.CapsLock, KeyboardKey.CapsLock), (Key.ScrollLock, KeyboardKey.ScrollLock), (Key.Numlock, KeyboardKey.NumLock),
            (Key.Print, KeyboardKey.PrintScreen), (Key.Pause, KeyboardKey.Pause), (Key.Menu, KeyboardKey.KeyboardMenu),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Backslash, KeyboardKey.Backslash),
            (Key.Semicolon, KeyboardKey.Semicolon), (Key.Quote, KeyboardKey.Apostrophe),
            (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket),
            (Key.BackQuote, KeyboardKey.Grave),
            (Key.KeypadPeriod, KeyboardKey.KpDecimal), (Key.KeypadDivide, KeyboardKey.KpDivide),
            (Key.KeypadMultiply, KeyboardKey.KpMultiply), (Key.KeypadMinus, KeyboardKey.KpSubtract),
            (Key.KeypadPlus, KeyboardKey.KpAdd), (Key.KeypadEnter, KeyboardKey.KpEnter), (Key.KeypadEquals, KeyboardKey.KpEqual),
        ]);
        return map.ToArray();
    }
}
