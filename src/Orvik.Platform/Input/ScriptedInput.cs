// Input played from a timeline: key presses, axis overrides, mouse, touch and gamepad actions at given times.
// Tests and tools attach one to a runtime's Input; it writes its state before every frame like a window would.
using System.Numerics;

namespace Orvik.Platform;

/// <summary>
/// A timeline of input actions. Times are seconds of unscaled frame time since the script was attached:
/// an action at time t takes effect in the first frame that starts at or after t (t = 0 is the first frame).
/// Build it fluently: <c>script.At(0).Press(Key.W).At(1).Release(Key.W)</c>.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    enum Kind { KeyDown, KeyUp, Axis, ClearAxis, MouseMove, MouseDelta, Scroll, PointerDown, PointerMove, PointerUp, Drag, Call }

    readonly struct Step
    {
        public readonly double Time;
        public readonly Kind Kind;
        public readonly Key Key;
        public readonly string? Name;
        public readonly float Value;
        public readonly int Id;
        public readonly Vector2 A, B;
        public readonly float Duration;
        public readonly Action<Input>? Call;

        public Step(double time, Kind kind, Key key = Key.None, string? name = null, float value = 0f, int id = 0,
            Vector2 a = default, Vector2 b = default, float duration = 0f, Action<Input>? call = null)
        {
            Time = time; Kind = kind; Key = key; Name = name; Value = value; Id = id; A = a; B = b;
            Duration = duration; Call = call;
        }
    }

    struct Ramp
    {
        public int Id;
        public double Start;
        public float Duration;
        public Vector2 From, To;
    }

    readonly List<Step> _steps = new();
    readonly List<Pointer> _touches = new();
    readonly List<Ramp> _ramps = new();
    readonly List<Key> _releaseNextFrame = new();
    int _next;
    double _cursor;

    /// <summary>Seconds of frame time played so far.</summary>
    public double Time { get; private set; }

    /// <summary>Every action has been played.</summary>
    public bool Finished => _next >= _steps.Count && _ramps.Count == 0 && _releaseNextFrame.Count == 0;

    public ScriptedInput() { }

    /// <summary>Makes a script and attaches it to the input at once.</summary>
    public ScriptedInput(Input input) => input.AddSource(this);

    public ScriptedInput AttachTo(Input input)
    {
        input.AddSource(this);
        return this;
    }

    // ---- the timeline cursor ----

    /// <summary>Following actions happen at this time.</summary>
    public ScriptedInput At(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), $"Script time must be 0 or more, not {seconds}.");
        _cursor = seconds;
        return this;
    }

    /// <summary>Moves the cursor on by this many seconds.</summary>
    public ScriptedInput After(double seconds) => At(_cursor + seconds);

    // ---- keys and axes ----

    public ScriptedInput Press(Key key) => Add(new Step(_cursor, Kind.KeyDown, key));
    public ScriptedInput Release(Key key) => Add(new Step(_cursor, Kind.KeyUp, key));

    /// <summary>Holds the key from the cursor for this many seconds; the cursor stays where it was.</summary>
    public ScriptedInput Hold(Key key, double seconds)
    {
        Add(new Step(_cursor, Kind.KeyDown, key));
        return Add(new Step(_cursor + seconds, Kind.KeyUp, key));
    }

    /// <summary>Presses the key for exactly one frame.</summary>
    public ScriptedInput Tap(Key key) => Add(new Step(_cursor, Kind.KeyDown, key, value: 1f));

    /// <summary>Forces an axis to a value from now on (no smoothing) until <see cref="ClearAxis"/>.</summary>
    public ScriptedInput Axis(string name, float value) => Add(new Step(_cursor, Kind.Axis, name: name, value: value));
    public ScriptedInput ClearAxis(string name) => Add(new Step(_cursor, Kind.ClearAxis, name: name));

    // ---- the mouse (positions in pixels from the bottom-left corner) ----

    public ScriptedInput MouseMove(Vector2 position) => Add(new Step(_cursor, Kind.MouseMove, a: position));
    public ScriptedInput MouseDelta(Vector2 delta) => Add(new Step(_cursor, Kind.MouseDelta, a: delta));
    public ScriptedInput Scroll(float amount) => Add(new Step(_cursor, Kind.Scroll, value: amount));
    public ScriptedInput MouseDown(Vector2 position) => MouseMove(position).Press(Key.Mouse0);
    public ScriptedInput MouseUp() => Release(Key.Mouse0);

    /// <summary>Presses and releases the left button at a point one frame apart.</summary>
    public ScriptedInput Click(Vector2 position) => MouseMove(position).Tap(Key.Mouse0);

    // ---- touches ----

    public ScriptedInput PointerDown(int id, Vector2 position) => Add(new Step(_cursor, Kind.PointerDown, id: id, a: position));
    public ScriptedInput PointerMove(int id, Vector2 position) => Add(new Step(_cursor, Kind.PointerMove, id: id, a: position));
    public ScriptedInput PointerUp(int id) => Add(new Step(_cursor, Kind.PointerUp, id: id));

    /// <summary>Touches at <paramref name="from"/>, slides to <paramref name="to"/> over the time given and lifts there.</summary>
    public ScriptedInput Drag(int id, Vector2 from, Vector2 to, float seconds)
    {
        if (!(seconds > 0f)) throw new ArgumentOutOfRangeException(nameof(seconds), $"A drag lasts more than 0 s, not {seconds}.");
        Add(new Step(_cursor, Kind.PointerDown, id: id, a: from));
        Add(new Step(_cursor, Kind.Drag, id: id, a: from, b: to, duration: seconds));
        return Add(new Step(_cursor + seconds, Kind.PointerUp, id: id));
    }

    // ---- gamepads ----

    /// <summary>From this time on pad <paramref name="index"/> reports this state (connected unless the state says not).</summary>
    public ScriptedInput Gamepad(int index, GamepadState state) => Do(input => input.SetGamepad(index, state));

    public ScriptedInput DisconnectGamepad(int index) => Do(input => input.DisconnectGamepad(index));

    /// <summary>Runs any code on the input at this time.</summary>
    public ScriptedInput Do(Action<Input> action) => Add(new Step(_cursor, Kind.Call, call: action));

    ScriptedInput Add(Step step)
    {
        // Kept in time order; actions given for the same moment keep the order they were given in.
        // An action given for a time already played runs in the next frame.
        int i = _steps.Count;
        while (i > _next && _steps[i - 1].Time > step.Time) i--;
        _steps.Insert(i, step);
        return this;
    }

    // ---- playing ----

    public void Poll(Input input, float unscaledDt)
    {
        foreach (var k in _releaseNextFrame) input.SetKey(k, false);
        _releaseNextFrame.Clear();

        // Touches lifted last frame have been reported; forget them.
        _touches.RemoveAll(static t => !t.Down);

        const double eps = 1e-6;
        while (_next < _steps.Count && _steps[_next].Time <= Time + eps)
            Apply(input, _steps[_next++]);

        for (int i = _ramps.Count - 1; i >= 0; i--)
        {
            var r = _ramps[i];
            float f = (float)Math.Clamp((Time - r.Start) / r.Duration, 0, 1);
            SetTouch(r.Id, Vector2.Lerp(r.From, r.To, f), keepDown: true);
            if (f >= 1f) _ramps.RemoveAt(i);
        }

        input.SetPointers(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_touches));
        Time += unscaledDt;
    }

    void Apply(Input input, in Step s)
    {
        switch (s.Kind)
        {
            case Kind.KeyDown:
                input.SetKey(s.Key, true);
                if (s.Value == 1f) _releaseNextFrame.Add(s.Key);
                break;
            case Kind.KeyUp: input.SetKey(s.Key, false); break;
            case Kind.Axis: input.SetAxisOverride(s.Name!, s.Value); break;
            case Kind.ClearAxis: input.ClearAxisOverride(s.Name!); break;
            case Kind.MouseMove: input.SetMousePosition(s.A); break;
            case Kind.MouseDelta: input.AddMouseDelta(s.A); break;
            case Kind.Scroll: input.AddScroll(s.Value); break;
            case Kind.PointerDown: SetTouch(s.Id, s.A, keepDown: true); break;
            case Kind.PointerMove: SetTouch(s.Id, s.A, keepDown: false); break;
            case Kind.PointerUp:
                // A slide that ends here finishes at its end point.
                for (int i = _ramps.Count - 1; i >= 0; i--)
                    if (_ramps[i].Id == s.Id)
                    {
                        SetTouch(s.Id, _ramps[i].To, keepDown: false);
                        _ramps.RemoveAt(i);
                    }
                for (int i = 0; i < _touches.Count; i++)
                    if (_touches[i].Id == s.Id) _touches[i] = new Pointer(s.Id, _touches[i].Position, down: false);
                break;
            case Kind.Drag:
                _ramps.Add(new Ramp { Id = s.Id, Start = s.Time, Duration = s.Duration, From = s.A, To = s.B });
                break;
            case Kind.Call: s.Call!(input); break;
        }
    }

    /// <summary>Moves (or with keepDown, presses) a touch; a move of a touch that is not down does nothing.</summary>
    void SetTouch(int id, Vector2 position, bool keepDown)
    {
        for (int i = 0; i < _touches.Count; i++)
        {
            if (_touches[i].Id != id) continue;
            bool down = _touches[i].Down || keepDown;
            _touches[i] = new Pointer(id, position, down);
            return;
        }
        if (keepDown) _touches.Add(new Pointer(id, position, true));
    }
}
