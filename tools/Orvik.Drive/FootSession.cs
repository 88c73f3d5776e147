// One scripted run on foot: the scene runs as the game does (its controller reads the keys and axes), and the
// script plays the player's keys, axes and mouse. A row is written at each sample time and whenever the player
// gets in or out; on foot it says what the capsule overlaps, if anything.
using System.Globalization;
using System.Numerics;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Physics;
using ControlState = Orvik.Game.OrvikVehicleController.ControlState;

namespace Orvik.Drive;

/// <summary>
/// Plays a parsed list of foot steps against a running scene by holding keys, axes and mouse motion
/// for the game to read, and writes CSV rows of what comes of it. Run calls Begin, then
/// BeforeFrame, one game frame and AfterFrame in turn until BeforeFrame returns false, then End; a
/// caller that runs the frames itself must keep that order. BeforeFrame moves through the steps and
/// sets the input, while AfterFrame advances the clock that decides when steps end and rows fall
/// due. Whether the player is on foot or driving is read afresh from the scene, so one step can
/// begin on foot and end in a vehicle.
/// </summary>
public sealed class FootSession
{
    public const string Header = "t,state,x,y,z,yaw,pitch,speed,grounded,kmh,engine,hint,inside,event";

    /// <summary>Arrived at a to= target within this many units (on the ground plane).</summary>
    public const float Arrival = 0.4f;

    readonly Runtime _runtime;
    readonly Scene _scene;
    readonly OrvikSceneController _controller;
    readonly OrvikRigidbodyController _player;
    readonly float _frameTime;
    readonly int _rate;
    readonly TextWriter _notes;
    readonly List<Collider> _overlaps = new();

    public FootSession(Runtime runtime, Scene scene, float frameTime, int rate, TextWriter? notes = null)
    {
        _runtime = runtime;
        _scene = scene;
        _frameTime = frameTime;
        _rate = rate;
        _notes = notes ?? TextWriter.Null;
        _controller = scene.FindObjectOfType<OrvikSceneController>(includeInactive: true)
            ?? throw new DriveScriptException($"scene \"{scene.Name}\" has no scene controller to get in and out with");
        _player = scene.FindObjectOfType<OrvikRigidbodyController>(includeInactive: true)
            ?? throw new DriveScriptException($"scene \"{scene.Name}\" has no player on foot");
    }

    /// <summary>
    /// The vehicle the player is driving now, or null on foot. The controller's current index is
    /// clamped into the list, so it can name a vehicle nobody is in; the isPlayer state is what
    /// decides.
    /// </summary>
    OrvikVehicleController? Driven
    {
        get
        {
            var list = _controller.vehicles;
            if (list.Count == 0) return null;
            var v = list[Math.Clamp(_controller.currentVehicle, 0, list.Count - 1)]?.GetComponent<OrvikVehicleController>();
            return v is { _vehicleState: ControlState.isPlayer } ? v : null;
        }
    }

    OrvikVehicleController? Named(string name)
    {
        foreach (var v in _scene.FindObjectsOfType<OrvikVehicleController>(includeInactive: true))
            if (v.GameObject.Name == name) return v;
        return null;
    }

    IReadOnlyList<FootStep> _steps = [];
    TextWriter _output = TextWriter.Null;
    /// <summary>
    /// _index is -1 until BeforeFrame picks the first step. _row counts the sample rows and starts
    /// at 1, because Begin writes the row for time 0.
    /// </summary>
    int _index = -1, _row = 1;
    double _time, _stepEnd, _nextRow;
    /// <summary>
    /// _first holds until the step's first frame has its input. _below records whether the speed
    /// was under until= when the step began, and so from which side it must be reached.
    /// </summary>
    bool _first, _below;
    string? _was;

    /// <summary>The whole run, headless: the script's frames, the rows on the output.</summary>
    public void Run(IReadOnlyList<FootStep> steps, TextWriter output)
    {
        Begin(steps, output, firstFrame: true);
        while (BeforeFrame())
        {
            _runtime.RunFrame(_frameTime);
            AfterFrame();
        }
        End();
    }

    /// <summary>Checks the script against the scene; with firstFrame the scene's first frame runs here.</summary>
    public void Begin(IReadOnlyList<FootStep> steps, TextWriter output, bool firstFrame)
    {
        // Names are checked before a frame runs or the header is written, so a misspelt vehicle in
        // a late step fails with no output.
        foreach (var s in steps)
            if (s.ToVehicle is { } name && Named(name) is null)
                throw new DriveScriptException($"step \"{s.Text}\": the scene has no vehicle \"{name}\"");
        _steps = steps;
        _output = output;
        if (firstFrame) _runtime.RunFrame(_frameTime);
        _output.WriteLine(Header);
        _nextRow = 1.0 / _rate;
        // Taken after the optional first frame, so a player who already sits in a vehicle by then
        // is not reported as entering it.
        _was = Driven?.GameObject.Name;
        WriteRow(0, "start");
    }

    /// <summary>Holds the keys and axes of the step under way for the next frame; false once the script is over.</summary>
    public bool BeforeFrame()
    {
        // Ends the step under way if it is done, picks the next and tests that one too before its
        // input is applied. A step whose goal is already met is therefore passed over without a
        // frame.
        while (true)
        {
            if (_index >= 0 && _index < _steps.Count && !StepGoesOn(_steps[_index])) FinishStep(_steps[_index]);
            else if (_index >= 0 && _index < _steps.Count) break;
            if (++_index >= _steps.Count) return false;
            var next = _steps[_index];
            // Counted from the current time and not from the planned end of the last step, so a
            // step cut short by until= or an arrival brings the later ones forward.
            _stepEnd = _time + next.Seconds;
            _first = true;
            _below = (Driven?.KMh ?? 0f) < next.UntilKmh;
        }
        Apply(_steps[_index], _first);
        _first = false;
        return true;
    }

    /// <summary>After the frame the game ran: the clock, the rows, and a row for every getting in or out.</summary>
    public void AfterFrame()
    {
        _time += _frameTime;
        string? now = Driven?.GameObject.Name;
        // Going straight from one vehicle to another gives one "entered" row. When now is null,
        // _was cannot be, since the two differ.
        if (now != _was)
        {
            WriteRow(_time, now is null ? $"exited {_was} {DoorNote(_was!)}" : $"entered {now}");
            _was = now;
        }
        // The row carries the planned time, not the frame's, and the tolerance absorbs rounding in
        // the summed clock. At most one sample row is written per frame, so the frame rate must
        // not be below the row rate.
        if (_time >= _nextRow - 1e-9)
        {
            WriteRow(_nextRow, "");
            _row++;
            // Divided out anew from the row count, so rounding does not build up: at 10 rows a
            // second the third row is due at 3/10.
            _nextRow = (double)_row / _rate;
        }
    }

    public void End()
    {
        _runtime.Input.ReleaseAll();
        _runtime.Input.ClearAxisOverrides();
        _output.Flush();
    }

    bool StepGoesOn(in FootStep step)
    {
        // Time is tested first, so a step that runs out in the same frame as it arrives gets no
        // "arrived" row.
        if (_time >= _stepEnd - 1e-9) return false;
        // A step begun at 20 km/h with until=100 ends at 100 or more; begun at 120 it ends at 100
        // or less. On foot the test is skipped and the duration alone ends the step.
        if (step.UntilKmh is float until && Driven is { } d && (_below ? d.KMh >= until : d.KMh <= until)) return false;
        if (Driven is null && Target(step) is { } target && Flat(target - _player.Transform.Position) <= Arrival)
        {
            Release(_runtime.Input);
            WriteRow(_time, "arrived " + (step.ToVehicle is { } n ? "at " + n + "'s door"
                : string.Create(CultureInfo.InvariantCulture, $"at {step.ToPoint!.Value.X:0.##} {step.ToPoint.Value.Z:0.##}")));
            _stepEnd = _time;   // said once
            return false;
        }
        return true;
    }

    /// <summary>
    /// Writes notes for what the step asked for and did not get. They go to the notes writer, so
    /// the CSV stays free of them, and the run carries on.
    /// </summary>
    void FinishStep(in FootStep step)
    {
        double time = _time;
        if (step.Enter && Driven is null) _notes.WriteLine(Note(time, $"enter=1 got nobody in (no door within {_controller.minDistance} units, or the key was blocked)"));
        if (step.Exit && Driven is not null) _notes.WriteLine(Note(time, "exit=1 got nobody out"));
        if (Driven is null && Target(step) is { } target && Flat(target - _player.Transform.Position) > Arrival)
            _notes.WriteLine(Note(time, $"to= did not arrive: {Flat(target - _player.Transform.Position):0.00} units short"));
    }

    static string Note(double t, string what) => string.Create(CultureInfo.InvariantCulture, $"drive: t={t:0.00}: {what}");

    static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    /// <summary>
    /// Where to= leads, or null without one. The nearest door is chosen again at each call, so the
    /// target can change as the player walks round the vehicle or the vehicle moves.
    /// </summary>
    Vector3? Target(in FootStep step)
    {
        if (step.ToPoint is var (x, z)) return new Vector3(x, _player.Transform.Position.Y, z);
        if (step.ToVehicle is not { } name || Named(name) is not { } v) return null;
        Vector3? best = null;
        var p = _player.Transform.Position;
        foreach (var door in v.doorPosition)
            if (door is not null && (best is null || Flat(door.Transform.Position - p) < Flat(best.Value - p))) best = door.Transform.Position;
        return best;
    }

    /// <summary>The step's keys and axes for the next frame.</summary>
    void Apply(in FootStep step, bool first)
    {
        var input = _runtime.Input;
        float walk = step.Walk, turn = step.Turn;
        // On foot, to= replaces the step's walk and turn; strafe and look still apply.
        if (Target(step) is { } target && Driven is null)
        {
            var toward = target - _player.Transform.Position;
            float distance = Flat(toward);
            // Turn toward it, slowing down for a sharp turn and near the end.
            var forward = _player.Transform.Forward;
            float error = MathF.Atan2(toward.X, toward.Z) - MathF.Atan2(forward.X, forward.Z);
            // Wraps the difference into -180..180 degrees, so the player turns the short way: a
            // target at 170 seen from a heading of -170 differs by 340, which becomes -20.
            error = MathF.IEEERemainder(error, 2f * MathF.PI) * 180f / MathF.PI;
            // Six degrees per second for each degree of error: 20 off turns at 120, and from 60
            // off the rate stays at 360. Beyond 60 the walk drops to 0.2, which keeps the player
            // from circling wide.
            turn = Math.Clamp(error * 6f, -360f, 360f);
            walk = MathF.Abs(error) > 60f ? 0.2f : MathF.Min(1f, distance);
        }
        bool driving = Driven is not null;
        // Walking and driving share these two axes. On foot throttle and steer still pass when
        // walk and strafe are 0, so a step with enter=1 throttle=1 holds the axis from the start.
        input.SetAxisOverride("Vertical", driving ? step.Throttle : walk != 0f ? walk : step.Throttle);
        input.SetAxisOverride("Horizontal", driving ? step.Steer : step.Strafe != 0f ? step.Strafe : step.Steer);
        // The walker turns by the mouse's motion of each frame: the rate asked for, as motion per frame.
        input.SetAxisOverride("Mouse X", driving ? 0f : turn * _frameTime / MathF.Max(_player.sensMouseX, 1e-3f));
        input.SetAxisOverride("Mouse Y", driving ? 0f : step.Look * _frameTime / MathF.Max(_player.sensMouseY, 1e-3f));
        input.SetKey(Key.LeftShift, step.Run && !driving);
        input.SetKey(Key.Space, (first && step.Jump) || (driving && step.HandBrake));
        // Down for the step's first frame only; the next call passes false and lets it go.
        input.SetKey(_controller.controls.enterEndExit, first && (step.Enter || step.Exit));
        // The key is pressed only if the engine is not yet as asked. Driving is judged at the
        // step's first frame, so engine=1 beside enter=1 does nothing for a player still on foot;
        // it needs a later step.
        bool engine = first && step.Engine is bool on && driving && Driven!.theEngineIsRunning != on;
        input.SetKey(_controller.controls.startTheVehicle, engine);
    }

    void Release(Input input)
    {
        input.SetAxisOverride("Vertical", 0f);
        input.SetAxisOverride("Horizontal", 0f);
        input.SetAxisOverride("Mouse X", 0f);
        input.SetAxisOverride("Mouse Y", 0f);
    }

    string DoorNote(string vehicle)
    {
        if (Named(vehicle) is not { } v) return "";
        var p = _player.Transform.Position;
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < v.doorPosition.Length; i++)
        {
            if (v.doorPosition[i] is not { } door) continue;
            float d = Flat(door.Transform.Position - p);
            if (d < bestD) { bestD = d; best = i; }
        }
        return string.Create(CultureInfo.InvariantCulture, $"at door {best} ({bestD:0.00} off)");
    }

    /// <summary>What the standing capsule overlaps, shrunk by a centimetre so that the ground it stands on does not count.</summary>
    string Inside()
    {
        if (!_player.GameObject.ActiveInHierarchy || _player.GetComponent<CapsuleCollider>() is not { } c) return "-";
        var world = PhysicsWorld.Of(_scene);
        var feet = _player.orvik_Rigidbody?.Position ?? _player.Transform.Position;
        float r = c.Radius - 0.01f;
        // Covers the capsule with spheres 0.1 apart from the lower cap's centre to the upper's:
        // radius 0.3 and height 1.8 give centres from 0.3 to 1.5. The small tolerance keeps
        // rounding from dropping the last one.
        for (float y = c.Radius; y <= c.Height - c.Radius + 1e-4f; y += 0.1f)
        {
            world.OverlapSphere(feet + new Vector3(0f, y, 0f), r, _overlaps);
            // The first collider that is not on the player's own object is reported; commas in its
            // path would split the CSV column.
            foreach (var o in _overlaps)
                if (o.GameObject != _player.GameObject) return o.Transform.Path.Replace(',', ' ');
        }
        return "-";
    }

    void WriteRow(double t, string note)
    {
        var c = CultureInfo.InvariantCulture;
        var driven = Driven;
        // The kmh and engine columns come from the controller's vehicleCode, which is read on foot
        // too, whereas position and speed follow the player until a vehicle is driven.
        var current = _controller.vehicleCode;
        bool onFoot = _player.GameObject.ActiveInHierarchy;
        var body = _player.orvik_Rigidbody;
        Vector3 p;
        float speed;
        if (driven is not null)
        {
            p = driven.Transform.Position;
            // Full speed in a vehicle, but on foot only the part along the ground, so jumping and
            // falling do not count.
            speed = (driven.Body?.Velocity ?? Vector3.Zero).Length();
        }
        else
        {
            p = body?.Position ?? _player.Transform.Position;
            var v = body?.Velocity ?? Vector3.Zero;
            speed = new Vector2(v.X, v.Z).Length();
        }
        float yaw = MathX.ToEuler(_player.Transform.Rotation).Y;
        string state = driven?.GameObject.Name ?? (onFoot ? "foot" : "none");
        bool hint = _controller.enterOrExitVehicleText is { } text && text.GameObject.ActiveInHierarchy;
        _output.WriteLine(string.Create(c,
            $"{t:0.00},{state},{p.X:0.000},{p.Y:0.000},{p.Z:0.000},{yaw:0.0},{_player.yRot:0.0},{speed:0.00},{(onFoot && _player.isGrounded ? 1 : 0)},{current?.KMh ?? 0f:0.0},{(current?.theEngineIsRunning == true ? 1 : 0)},{(hint ? 1 : 0)},{Inside()},{note}"));
    }
}
