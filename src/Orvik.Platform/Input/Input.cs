// Input state for one frame: keys, named virtual axes, the mouse and touch pointers.
// A source (the desktop window, a test script) writes raw state; the game reads it.
using System.Numerics;

namespace Orvik.Platform;

public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Return, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPlus, KeypadMinus, KeypadEnter, Minus, Equals, Comma, Period, Slash, Backslash,
    Semicolon, Quote, LeftBracket, RightBracket, BackQuote,
    Mouse0, Mouse1, Mouse2,
}

/// <summary>A finger or the mouse pressed on the screen, in pixels from the top-left corner.</summary>
public struct Pointer
{
    public int Id;
    public Vector2 Position;
    public bool Down;
}

public sealed class Input
{
    const int KeyCount = (int)Key.Mouse2 + 1;
    readonly bool[] _held = new bool[KeyCount];
    readonly bool[] _wasHeld = new bool[KeyCount];
    readonly bool[] _raw = new bool[KeyCount];
    readonly Dictionary<string, VirtualAxis> _axes = new(StringComparer.Ordinal);
    readonly List<Pointer> _pointers = new();
    Vector2 _rawMouseDelta;
    float _rawScroll;

    public Input()
    {
        // Keys ease toward their value like a thumb on a stick; mouse axes are raw deltas.
        AddAxis(new VirtualAxis("Vertical", Key.W, Key.S, Key.UpArrow, Key.DownArrow));
        AddAxis(new VirtualAxis("Horizontal", Key.D, Key.A, Key.RightArrow, Key.LeftArrow));
        AddAxis(new VirtualAxis("Mouse X") { Source = AxisSource.MouseX, Sensitivity = 0.1f });
        AddAxis(new VirtualAxis("Mouse Y") { Source = AxisSource.MouseY, Sensitivity = 0.1f });
        AddAxis(new VirtualAxis("Mouse ScrollWheel") { Source = AxisSource.Scroll, Sensitivity = 0.1f });
    }

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public float ScrollDelta { get; private set; }
    public IReadOnlyList<Pointer> Pointers => _pointers;
    public int PointerCount => _pointers.Count;

    /// <summary>Screen size in pixels, kept by the window so the UI can scale.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public void AddAxis(VirtualAxis axis) => _axes[axis.Name] = axis;
    public VirtualAxis? GetAxisSettings(string name) => _axes.GetValueOrDefault(name);

    // ---- what the source writes ----

    public void SetKey(Key key, bool down) => _raw[(int)key] = down;
    public void SetMousePosition(Vector2 position) => MousePosition = position;
    public void AddMouseDelta(Vector2 delta) => _rawMouseDelta += delta;
    public void AddScroll(float delta) => _rawScroll += delta;

    public void SetPointers(ReadOnlySpan<Pointer> pointers)
    {
        _pointers.Clear();
        foreach (var p in pointers) _pointers.Add(p);
    }

    public void ReleaseAll()
    {
        Array.Clear(_raw);
        _pointers.Clear();
    }

    /// <summary>Turns the raw state written since the last frame into this frame's state.</summary>
    internal void BeginFrame(float unscaledDt)
    {
        Array.Copy(_held, _wasHeld, KeyCount);
        Array.Copy(_raw, _held, KeyCount);
        MouseDelta = _rawMouseDelta;
        ScrollDelta = _rawScroll;
        _rawMouseDelta = Vector2.Zero;
        _rawScroll = 0f;
        foreach (var axis in _axes.Values) axis.Step(this, unscaledDt);
    }

    // ---- what the game reads ----

    public bool GetKey(Key key) => _held[(int)key];
    public bool GetKeyDown(Key key) => _held[(int)key] && !_wasHeld[(int)key];
    public bool GetKeyUp(Key key) => !_held[(int)key] && _wasHeld[(int)key];

    /// <summary>A named axis, smoothed; 0 for an unknown name.</summary>
    public float GetAxis(string name) => _axes.TryGetValue(name, out var a) ? a.Value : 0f;

    /// <summary>A named axis without smoothing: -1, 0 or 1 for keys.</summary>
    public float GetAxisRaw(string name) => _axes.TryGetValue(name, out var a) ? a.RawValue : 0f;

    public bool GetMouseButton(int button) => button is >= 0 and <= 2 && GetKey(Key.Mouse0 + button);
    public bool GetMouseButtonDown(int button) => button is >= 0 and <= 2 && GetKeyDown(Key.Mouse0 + button);
    public bool GetMouseButtonUp(int button) => button is >= 0 and <= 2 && GetKeyUp(Key.Mouse0 + button);
}

public enum AxisSource { Keys, MouseX, MouseY, Scroll }

/// <summary>A named axis fed by two pairs of keys or by the mouse.</summary>
public sealed class VirtualAxis
{
    public string Name { get; }
    public Key Positive, Negative, AltPositive, AltNegative;
    public AxisSource Source = AxisSource.Keys;
    /// <summary>Units per second toward the pressed value.</summary>
    public float Sensitivity = 3f;
    /// <summary>Units per second back to 0 when released.</summary>
    public float Gravity = 3f;
    /// <summary>Pressing the opposite way starts from 0 instead of crawling through it.</summary>
    public bool Snap = true;

    public float Value { get; private set; }
    public float RawValue { get; private set; }

    public VirtualAxis(string name, Key positive = Key.None, Key negative = Key.None,
        Key altPositive = Key.None, Key altNegative = Key.None)
    {
        Name = name;
        Positive = positive; Negative = negative; AltPositive = altPositive; AltNegative = altNegative;
    }

    internal void Step(Input input, float dt)
    {
        switch (Source)
        {
            case AxisSource.MouseX: Value = RawValue = input.MouseDelta.X * Sensitivity; return;
            case AxisSource.MouseY: Value = RawValue = -input.MouseDelta.Y * Sensitivity; return; // screen y grows downward
            case AxisSource.Scroll: Value = RawValue = input.ScrollDelta * Sensitivity; return;
        }
        float target = 0f;
        if (Held(input, Positive) || Held(input, AltPositive)) target += 1f;
        if (Held(input, Negative) || Held(input, AltNegative)) target -= 1f;
        RawValue = target;
        if (target != 0f)
        {
            if (Snap && MathF.Sign(target) != MathF.Sign(Value) && Value != 0f) Value = 0f;
            Value = MathX.MoveTowards(Value, target, Sensitivity * dt);
        }
        else
        {
            Value = MathX.MoveTowards(Value, 0f, Gravity * dt);
        }
    }

    static bool Held(Input input, Key k) => k != Key.None && input.GetKey(k);
}
