// Input state for one frame: keys, named virtual axes, the mouse and touch pointers.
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

public sealed class Input
{
    /// <summary>The id under which the event system treats the mouse as a pointer.</summary>
    public const int MousePointerId = -1;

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
    Vector2 _rawMousePosition;
    Vector2 _rawMouseDelta;
    float _rawScroll;
    bool _anyHeld, _anyDown;

    public Input()
    {
        // Keys ease toward their value like a thumb on a stick; mouse axes are raw deltas scaled.
        AddAxis(new VirtualAxis("Vertical", Key.W, Key.S, Key.UpArrow, Key.DownArrow));
        AddAxis(new VirtualAxis("Horizontal", Key.D, Key.A, Key.RightArrow, Key.LeftArrow));
        AddAxis(new VirtualAxis("Mouse X") { Source = AxisSource.MouseX, Sensitivity = 0.1f });
        AddAxis(new VirtualAxis("Mouse Y") { Source = AxisSource.MouseY, Sensitivity = 0.1f });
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


    /// <summary>Forces a named axis to a value (smoothed and raw) until cleared; scripts drive the game this way.</summary>
    public void SetAxisOverride(string name, float value) => _overrides[name] = value;
    public void ClearAxisOverride(string name) => _overrides.Remove(name);
    public void ClearAxisOverrides() => _overrides.Clear();

    /// <summary>Lets go of every key and touch, as when the window loses focus.</summary>
    public void ReleaseAll()
    {
        Array.Clear(_raw);
        _rawPointers.Clear();
        _rawMouseDelta = Vector2.Zero;
        _rawScroll = 0f;
    }

    /// <summary>Polls the sources, then turns the raw state into this frame's state.</summary>
    internal void BeginFrame(float unscaledDt)
    {
        for (int i = 0; i < _sources.Count; i++) _sources[i].Poll(this, unscaledDt);

        Array.Copy(_held, _wasHeld, KeyCount);
        Array.Copy(_raw, _held, KeyCount);
        _anyHeld = _anyDown = false;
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

    /// <summary>A named axis without smoothing: -1, 0 or 1 for keys.</summary>
    public float GetAxisRaw(string name)
    {
        if (_overrides.Count > 0 && _overrides.TryGetValue(name, out float o)) return o;
        return _axes.TryGetValue(name, out var a) ? a.RawValue : 0f;
    }

    public bool GetMouseButton(int button) => button is >= 0 and <= 6 && GetKey(Key.Mouse0 + button);
    public bool GetMouseButtonDown(int button) => button is >= 0 and <= 6 && GetKeyDown(Key.Mouse0 + button);
    public bool GetMouseButtonUp(int button) => button is >= 0 and <= 6 && GetKeyUp(Key.Mouse0 + button);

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
        float sign = Invert ? -1f : 1f;
        switch (Source)
        {
            case AxisSource.MouseX: Value = RawValue = sign * input.MouseDelta.X * Sensitivity; return;
            case AxisSource.MouseY: Value = RawValue = sign * input.MouseDelta.Y * Sensitivity; return;
            case AxisSource.Scroll: Value = RawValue = sign * input.ScrollDelta * Sensitivity; return;
        }
        float target = 0f;
        if (Held(input, Positive) || Held(input, AltPositive)) target += 1f;
        if (Held(input, Negative) || Held(input, AltNegative)) target -= 1f;
        target *= sign;
        RawValue = target;
        if (target != 0f)
        {
            if (Snap && Value != 0f && MathF.Sign(target) != MathF.Sign(Value)) Value = 0f;
            Value = MathX.MoveTowards(Value, target, Sensitivity * dt);
        }
        else
        {
            Value = MathX.MoveTowards(Value, 0f, Gravity * dt);
        }
    }

    static bool Held(Input input, Key k) => k != Key.None && input.GetKey(k);
}
