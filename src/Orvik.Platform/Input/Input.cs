// Input state for one frame: keys, named virtual axes, the mouse, touch pointers and gamepads.
// Sources (the desktop window, a test script) write raw state between frames; BeginFrame latches it
// so that everything the game reads stays the same for the whole frame.
using System.Numerics;

namespace Orvik.Platform;

/// <summary>A finger or the mouse on the screen.</summary>
public struct Pointer
{
    /// <summary>Touches count from 0; the event system gives the mouse <see cref="Input.MousePointerId"/>.</summary>
    public int Id;
    /// <summary>Pixels from the bottom-left corner of the screen, y up.</summary>
    public Vector2 Position;
    /// <summary>Pressed on the screen; a touch that is lifted reports false once or simply disappears.</summary>
    public bool Down;

    public Pointer(int id, Vector2 position, bool down = true)
    {
        Id = id; Position = position; Down = down;
    }

    public override readonly string ToString() => $"pointer {Id} at {Position} {(Down ? "down" : "up")}";
}

/// <summary>Writes raw input into <see cref="Input"/> right before each frame (a window, a script).</summary>
public interface IInputSource
{
    /// <param name="unscaledDt">The length of the frame about to run.</param>
    void Poll(Input input, float unscaledDt);
}

/// <summary>What the window does with the mouse cursor.</summary>
public enum CursorMode
{
    /// <summary>Shown, and free to leave the window: the UI can be clicked.</summary>
    Free,
    /// <summary>Hidden and held in the window; only its motion counts (mouse look).</summary>
    Locked,
}

public sealed class Input
{
    /// <summary>The id under which the event system treats the mouse as a pointer.</summary>
    public const int MousePointerId = -1;

    /// <summary>Gamepads are numbered 0 .. MaxGamepads - 1.</summary>
    public const int MaxGamepads = 4;

    const int KeyCount = (int)Key.Mouse6 + 1;
    readonly bool[] _held = new bool[KeyCount];
    readonly bool[] _wasHeld = new bool[KeyCount];
    readonly bool[] _raw = new bool[KeyCount];
    readonly Dictionary<string, VirtualAxis> _axes = new(StringComparer.Ordinal);
    readonly List<VirtualAxis> _axisList = new();
    readonly Dictionary<string, float> _overrides = new(StringComparer.Ordinal);
    readonly List<Pointer> _rawPointers = new();
    readonly List<Pointer> _pointers = new();
    readonly List<IInputSource> _sources = new();
    readonly GamepadState[] _rawPads = new GamepadState[MaxGamepads];
    readonly GamepadState[] _pads = new GamepadState[MaxGamepads];
    readonly GamepadState[] _previousPads = new GamepadState[MaxGamepads];
    float _deadZone = 0.1f;
    Vector2 _rawMousePosition;
    Vector2 _rawMouseDelta;
    float _rawScroll;
    bool _anyHeld, _anyDown;
    bool _lockWanted, _lockRefused;

    public Input()
    {
        // Keys ease toward their value like a thumb on a stick; mouse axes are raw deltas scaled.
        // A gamepad's left stick moves and steers, its right stick looks (at a rate per second, as a mouse moving
        // 400 pixels a second would).
        AddAxis(new VirtualAxis("Vertical", Key.W, Key.S, Key.UpArrow, Key.DownArrow) { Gamepad = GamepadAxis.LeftY });
        AddAxis(new VirtualAxis("Horizontal", Key.D, Key.A, Key.RightArrow, Key.LeftArrow) { Gamepad = GamepadAxis.LeftX });
        AddAxis(new VirtualAxis("Mouse X") { Source = AxisSource.MouseX, Sensitivity = 0.1f, Gamepad = GamepadAxis.RightX, GamepadScale = 40f });
        AddAxis(new VirtualAxis("Mouse Y") { Source = AxisSource.MouseY, Sensitivity = 0.1f, Gamepad = GamepadAxis.RightY, GamepadScale = 40f });
        AddAxis(new VirtualAxis("Mouse ScrollWheel") { Source = AxisSource.Scroll, Sensitivity = 0.1f });
    }

    /// <summary>Pixels from the bottom-left corner, y up, as of this frame.</summary>
    public Vector2 MousePosition { get; private set; }
    /// <summary>Mouse motion in pixels since the last frame, y up.</summary>
    public Vector2 MouseDelta { get; private set; }
    public float ScrollDelta { get; private set; }
    /// <summary>The touches of this frame (the mouse is not among them).</summary>
    public IReadOnlyList<Pointer> Pointers => _pointers;
    public int PointerCount => _pointers.Count;

    /// <summary>Screen size in pixels, kept by the window so the UI can scale.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>
    /// The cursor for this frame: Locked when the last frame asked for it with <see cref="LockCursor"/> and nothing
    /// held the input then; Free otherwise. The window applies it when it polls, and the UI ignores a locked mouse.
    /// </summary>
    public CursorMode CursorMode { get; private set; }

    /// <summary>
    /// Asks for the cursor locked from the next frame on; it stays locked only while this is asked every frame, so
    /// whoever stops asking (switched off, a held frame, another scene) lets it go without having to say so.
    /// </summary>
    public void LockCursor()
    {
        if (!_lockRefused) _lockWanted = true;
    }

    /// <summary>No lock this frame, whatever asks: a menu or an overlay holds the input.</summary>
    internal void KeepCursorFree()
    {
        _lockRefused = true;
        _lockWanted = false;
        CursorMode = CursorMode.Free;
    }

    /// <summary>Frames latched so far.</summary>
    public long FrameCount { get; private set; }

    public void AddAxis(VirtualAxis axis)
    {
        ArgumentException.ThrowIfNullOrEmpty(axis.Name, nameof(axis));
        if (_axes.TryGetValue(axis.Name, out var old)) _axisList.Remove(old);
        _axes[axis.Name] = axis;
        _axisList.Add(axis);
    }

    public VirtualAxis? GetAxisSettings(string name) => _axes.GetValueOrDefault(name);
    public bool HasAxis(string name) => _axes.ContainsKey(name) || _overrides.ContainsKey(name);

    public void AddSource(IInputSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    public void RemoveSource(IInputSource source) => _sources.Remove(source);

    // ---- what the source writes ----

    public void SetKey(Key key, bool down)
    {
        int i = (int)key;
        if ((uint)i >= KeyCount || key == Key.None) return;
        _raw[i] = down;
    }

    public bool GetRawKey(Key key) => (uint)key < KeyCount && _raw[(int)key];

    public void SetMousePosition(Vector2 position) => _rawMousePosition = position;
    public void AddMouseDelta(Vector2 delta) => _rawMouseDelta += delta;
    public void AddScroll(float delta) => _rawScroll += delta;

    public void SetPointers(ReadOnlySpan<Pointer> pointers)
    {
        _rawPointers.Clear();
        foreach (var p in pointers) _rawPointers.Add(p);
    }

    /// <summary>What gamepad <paramref name="index"/> reports now; a state that is not connected unplugs it.</summary>
    public void SetGamepad(int index, in GamepadState state)
    {
        if ((uint)index >= MaxGamepads) throw new ArgumentOutOfRangeException(nameof(index), $"Gamepads are numbered 0..{MaxGamepads - 1}, not {index}.");
        _rawPads[index] = state.Sanitised();
    }

    public void DisconnectGamepad(int index) => SetGamepad(index, default);


    /// <summary>Forces a named axis to a value (smoothed and raw) until cleared; scripts drive the game this way.</summary>
    public void SetAxisOverride(string name, float value) => _overrides[name] = value;
    public void ClearAxisOverride(string name) => _overrides.Remove(name);
    public void ClearAxisOverrides() => _overrides.Clear();

    /// <summary>Lets go of every key and touch, as when the window loses focus.</summary>
    public void ReleaseAll()
    {
        Array.Clear(_raw);
        _rawPointers.Clear();
        for (int i = 0; i < MaxGamepads; i++) _rawPads[i] = _rawPads[i].Connected ? GamepadState.Idle : default;
        _rawMouseDelta = Vector2.Zero;
        _rawScroll = 0f;
    }

    /// <summary>After the sources wrote the frame's raw input, before it is taken in (a recorder listens here).</summary>
    public event Action<Input, float>? Latching;

    /// <summary>The raw input the sources left for this frame.</summary>
    public void CopyRaw(RecordedFrame f)
    {
        f.ScreenSize = ScreenSize;
        f.Keys.Clear();
        for (int i = 1; i < KeyCount; i++) if (_raw[i]) f.Keys.Add((Key)i);
        f.MousePosition = _rawMousePosition;
        f.MouseDelta = _rawMouseDelta;
        f.Scroll = _rawScroll;
        f.Pointers.Clear();
        f.Pointers.AddRange(_rawPointers);
        Array.Copy(_rawPads, f.Pads, MaxGamepads);
        f.Overrides.Clear();
        // In name order: the recording reads the same whatever order they were set in.
        foreach (var name in _overrides.Keys.Order(StringComparer.Ordinal)) f.Overrides.Add((name, _overrides[name]));
    }

    /// <summary>Makes a recorded frame's raw input this frame's, in place of whatever was there.</summary>
    public void ApplyRaw(RecordedFrame f)
    {
        ScreenSize = f.ScreenSize;
        Array.Clear(_raw);
        foreach (var k in f.Keys) SetKey(k, true);
        _rawMousePosition = f.MousePosition;
        _rawMouseDelta = f.MouseDelta;
        _rawScroll = f.Scroll;
        _rawPointers.Clear();
        _rawPointers.AddRange(f.Pointers);
        for (int i = 0; i < MaxGamepads; i++) _rawPads[i] = f.Pads[i];
        _overrides.Clear();
        foreach (var (axis, value) in f.Overrides) _overrides[axis] = value;
    }

    /// <summary>Polls the sources, then turns the raw state into this frame's state.</summary>
    internal void BeginFrame(float unscaledDt)
    {
        CursorMode = _lockWanted ? CursorMode.Locked : CursorMode.Free;
        _lockWanted = _lockRefused = false;
        for (int i = 0; i < _sources.Count; i++) _sources[i].Poll(this, unscaledDt);
        Latching?.Invoke(this, unscaledDt);

        Array.Copy(_held, _wasHeld, KeyCount);
        Array.Copy(_raw, _held, KeyCount);
        Array.Copy(_pads, _previousPads, MaxGamepads);
        Array.Copy(_rawPads, _pads, MaxGamepads);
        _anyHeld = _anyDown = false;
        for (int i = 0; i < MaxGamepads; i++)
        {
            if (_pads[i].Buttons != 0) _anyHeld = true;
            if ((_pads[i].Buttons & ~_previousPads[i].Buttons) != 0) _anyDown = true;
        }
        for (int i = 1; i < KeyCount; i++)
        {
            if (!_held[i]) continue;
            _anyHeld = true;
            if (!_wasHeld[i]) { _anyDown = true; break; }
        }
        MousePosition = _rawMousePosition;
        MouseDelta = _rawMouseDelta;
        ScrollDelta = _rawScroll;
        _rawMouseDelta = Vector2.Zero;
        _rawScroll = 0f;

        _pointers.Clear();
        _pointers.AddRange(_rawPointers);
        // A lifted touch is reported once; after that it is gone.
        for (int i = _rawPointers.Count - 1; i >= 0; i--)
            if (!_rawPointers[i].Down) _rawPointers.RemoveAt(i);

        for (int i = 0; i < _axisList.Count; i++) _axisList[i].Step(this, unscaledDt);
        FrameCount++;
    }

    // ---- what the game reads ----

    public bool GetKey(Key key) => (uint)key < KeyCount && _held[(int)key];
    public bool GetKeyDown(Key key) => (uint)key < KeyCount && _held[(int)key] && !_wasHeld[(int)key];
    public bool GetKeyUp(Key key) => (uint)key < KeyCount && !_held[(int)key] && _wasHeld[(int)key];

    /// <summary>Some key or mouse button is held.</summary>
    public bool AnyKey => _anyHeld;
    /// <summary>Some key or mouse button went down this frame.</summary>
    public bool AnyKeyDown => _anyDown;

    /// <summary>A named axis, smoothed; 0 for an unknown name.</summary>
    public float GetAxis(string name)
    {
        if (_overrides.Count > 0 && _overrides.TryGetValue(name, out float o)) return o;
        return _axes.TryGetValue(name, out var a) ? a.Value : 0f;
    }

    /// <summary>A named axis as its keys and the mouse alone make it, leaving out the gamepad.</summary>
    public float GetKeyAxis(string name)
    {
        if (_overrides.Count > 0 && _overrides.TryGetValue(name, out float o)) return o;
        return _axes.TryGetValue(name, out var a) ? a.KeyValue : 0f;
    }

    /// <summary>A named axis without smoothing: -1, 0 or 1 for keys.</summary>
    public float GetAxisRaw(string name)
    {
        if (_overrides.Count > 0 && _overrides.TryGetValue(name, out float o)) return o;
        return _axes.TryGetValue(name, out var a) ? a.RawValue : 0f;
    }

    public bool GetMouseButton(int button) => button is >= 0 and <= 6 && GetKey(Key.Mouse0 + button);
    public bool GetMouseButtonDown(int button) => button is >= 0 and <= 6 && GetKeyDown(Key.Mouse0 + button);
    public bool GetMouseButtonUp(int button) => button is >= 0 and <= 6 && GetKeyUp(Key.Mouse0 + button);

    // ---- gamepads ----

    /// <summary>Axis values within this of rest read as 0 (a worn stick does not creep); beyond it they are taken as they are.</summary>
    public float GamepadDeadZone
    {
        get => _deadZone;
        set => _deadZone = float.IsFinite(value) ? Math.Clamp(value, 0f, 0.9f) : _deadZone;
    }

    public bool IsGamepadConnected(int index) => (uint)index < MaxGamepads && _pads[index].Connected;

    /// <summary>The gamepad was unplugged (or lost) since the last frame.</summary>
    public bool GamepadDisconnected(int index) => (uint)index < MaxGamepads && !_pads[index].Connected && _previousPads[index].Connected;

    /// <summary>The lowest-numbered connected gamepad, or -1.</summary>
    public int FirstGamepad
    {
        get
        {
            for (int i = 0; i < MaxGamepads; i++)
                if (_pads[i].Connected) return i;
            return -1;
        }
    }

    /// <summary>The pad's state this frame as it reported it (no dead zone).</summary>
    public GamepadState GetGamepad(int index) => (uint)index < MaxGamepads ? _pads[index] : default;

    /// <summary>An axis of the pad with the dead zone applied; 0 for a pad that is not connected.</summary>
    public float GetGamepadAxis(int index, GamepadAxis axis)
    {
        if ((uint)index >= MaxGamepads || !_pads[index].Connected) return 0f;
        float v = _pads[index][axis];
        return MathF.Abs(v) <= _deadZone ? 0f : v;
    }

    public bool GetGamepadButton(int index, GamepadButton button) => (uint)index < MaxGamepads && _pads[index].IsHeld(button);

    public bool GetGamepadButtonDown(int index, GamepadButton button)
        => (uint)index < MaxGamepads && _pads[index].IsHeld(button) && !_previousPads[index].IsHeld(button);

    public bool GetGamepadButtonUp(int index, GamepadButton button)
        => (uint)index < MaxGamepads && !_pads[index].IsHeld(button) && _previousPads[index].IsHeld(button);

    public bool TryGetPointer(int id, out Pointer pointer)
    {
        foreach (var p in _pointers)
            if (p.Id == id) { pointer = p; return true; }
        pointer = default;
        return false;
    }
}

public enum AxisSource { Keys, MouseX, MouseY, Scroll }

/// <summary>A named axis fed by two pairs of keys or by the mouse.</summary>
public sealed class VirtualAxis
{
    public string Name { get; }
    public Key Positive, Negative, AltPositive, AltNegative;
    public AxisSource Source = AxisSource.Keys;
    /// <summary>Units per second toward the pressed value (keys); the scale of the motion (mouse).</summary>
    public float Sensitivity = 3f;
    /// <summary>Units per second back to 0 when released.</summary>
    public float Gravity = 3f;
    /// <summary>Pressing the opposite way starts from 0 instead of crawling through it.</summary>
    public bool Snap = true;
    public bool Invert;
    /// <summary>The gamepad axis that also feeds it (the first connected pad); a key held wins over the pad.</summary>
    public GamepadAxis? Gamepad;
    /// <summary>For mouse axes: units per second at full deflection of the pad's axis.</summary>
    public float GamepadScale = 1f;

    public float Value { get; private set; }
    public float RawValue { get; private set; }
    /// <summary>The value from the keys or the mouse alone.</summary>
    public float KeyValue { get; private set; }

    public VirtualAxis(string name, Key positive = Key.None, Key negative = Key.None,
        Key altPositive = Key.None, Key altNegative = Key.None)
    {
        Name = name;
        Positive = positive; Negative = negative; AltPositive = altPositive; AltNegative = altNegative;
    }

    internal void Step(Input input, float dt)
    {
        float sign = Invert ? -1f : 1f;
        float pad = 0f;
        if (Gamepad is { } axis && input.FirstGamepad is >= 0 and var index) pad = sign * input.GetGamepadAxis(index, axis);
        switch (Source)
        {
            case AxisSource.MouseX: KeyValue = sign * input.MouseDelta.X * Sensitivity; Value = RawValue = KeyValue + pad * GamepadScale * dt; return;
            case AxisSource.MouseY: KeyValue = sign * input.MouseDelta.Y * Sensitivity; Value = RawValue = KeyValue + pad * GamepadScale * dt; return;
            case AxisSource.Scroll: KeyValue = sign * input.ScrollDelta * Sensitivity; Value = RawValue = KeyValue + pad * GamepadScale * dt; return;
        }
        float target = 0f;
        if (Held(input, Positive) || Held(input, AltPositive)) target += 1f;
        if (Held(input, Negative) || Held(input, AltNegative)) target -= 1f;
        target *= sign;
        float v = KeyValue;
        if (target != 0f)
        {
            if (Snap && v != 0f && MathF.Sign(target) != MathF.Sign(v)) v = 0f;
            v = MathX.MoveTowards(v, target, Sensitivity * dt);
        }
        else
        {
            v = MathX.MoveTowards(v, 0f, Gravity * dt);
        }
        KeyValue = v;
        // A stick is analogue already: it is taken as it stands, and lets go at once.
        if (target == 0f && pad != 0f) Value = RawValue = pad;
        else
        {
            Value = v;
            RawValue = target;
        }
    }

    static bool Held(Input input, Key k) => k != Key.None && input.GetKey(k);
}
