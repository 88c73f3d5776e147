// One scripted run: the vehicle is put in the player's hands, the script's inputs are written into it before
// every frame, and a telemetry row is written at each sample time.
using System.Globalization;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Audio;

namespace Orvik.Drive;

public sealed class DriveSession
{
    public const string Header = "t,kmh,gear,rpm,engine,throttle,steer,x,y,z,grounded_wheels,life,fuel,wheel_kmh,rear_kmh,braking,heading,side_ms,yaw_rate,shift,engine_brake,brake_torque,impacts,shakes,thumps,dents,dent_max";

    readonly Runtime _runtime;
    readonly Scene _scene;
    readonly OrvikVehicleController _vehicle;
    readonly float _frameTime;
    readonly int _rate;
    readonly TextWriter _notes;
    float _cruiseSum;                    // the cruise control's integral, km/h s

    /// <summary>With the manual gearbox instead of the vehicle's own setting.</summary>
    public bool Manual { get; init; }

    // Counted each frame: camera shakes begun, crash sounds begun (the mix is pulled so that they end as heard).
    int _shakes, _thumps;
    bool _wasShaking, _wasThumping;
    readonly float[] _mix = new float[2 * 4096];

    public DriveSession(Runtime runtime, Scene scene, OrvikVehicleController vehicle, float frameTime, int rate, TextWriter? notes = null)
    {
        _notes = notes ?? TextWriter.Null;
        _runtime = runtime;
        _scene = scene;
        _vehicle = vehicle;
        _frameTime = frameTime;
        _rate = rate;
    }

    public void Run(IReadOnlyList<DriveStep> steps, TextWriter output)
    {
        // The first frame sets every vehicle up; then this one is handed to the player, as entering it would.
        _runtime.RunFrame(_frameTime);
        TakeTheWheel();

        int gears = _vehicle._vehicleTorque.numberOfGears;
        foreach (var step in steps)
            if (step.Gear is int g && g > gears)
                throw new DriveScriptException($"step \"{step.Text}\": gear={g}, but {_vehicle.GameObject.Name} has {gears} forward gears");

        output.WriteLine(Header);
        double time = 0, nextRow = 1.0 / _rate;
        int row = 1;
        foreach (var step in steps)
        {
            double end = time + step.Seconds;
            StepEvents(step, time);
            _cruiseSum = 0f;
            bool below = _vehicle.KMh < step.UntilKmh;
            while (time < end - 1e-9)
            {
                if (step.UntilKmh is float until && (below ? _vehicle.KMh >= until : _vehicle.KMh <= until)) break;
                Apply(step);
                _runtime.RunFrame(_frameTime);
                time += _frameTime;
                Listen();
                if (time >= nextRow - 1e-9)
                {
                    WriteRow(output, nextRow);
                    row++;
                    nextRow = (double)row / _rate;
                }
            }
        }
        output.Flush();
    }

    /// <summary>After each frame: the shakes and crash sounds that began in it, and the frame's sound pulled from the mix.</summary>
    void Listen()
    {
        int samples = Math.Min(_mix.Length / 2, (int)MathF.Ceiling(_frameTime * AudioSystem.MixerOf(_runtime).SampleRate));
        AudioSystem.MixerOf(_runtime).Render(_mix.AsSpan(0, 2 * samples));
        bool shaking = _vehicle.CameraShaking;
        if (shaking && !_wasShaking) _shakes++;
        _wasShaking = shaking;
        bool thumping = _vehicle.CollisionSource?.IsPlaying == true;
        if (thumping && !_wasThumping) _thumps++;
        _wasThumping = thumping;
    }

    void TakeTheWheel()
    {
        foreach (var other in _scene.FindObjectsOfType<OrvikVehicleController>())
            if (other != _vehicle && other._vehicleState == OrvikVehicleController.ControlState.isPlayer) other.ExitTheVehicle();
        if (_vehicle.SceneController is { } sc)
        {
            int index = sc.vehicles.IndexOf(_vehicle.GameObject);
            if (index >= 0)
            {
                sc.currentVehicle = index;
                // The current vehicle, as the controller would make it: an AI script then lets go of it.
                sc.vehicleCode = _vehicle;
            }
            // From here the script is the driver: the controller's keys would overrule its hand brake and gears.
            sc.Enabled = false;
        }
        _vehicle.EnterInVehicle(true);
        _vehicle.theEngineIsRunning = _vehicle._vehicleSettings.startOn;
        if (Manual) _vehicle.automaticGears = false;
    }

    /// <summary>The one-off commands of a step, as the driver's gear and engine keys give them.</summary>
    void StepEvents(in DriveStep step, double time)
    {
        var v = _vehicle;
        var c = CultureInfo.InvariantCulture;
        if (step.Engine is bool on)
        {
            if (!on && v.theEngineIsRunning) v.StartSequence(v.StartEngineSequence(false));
            else if (on && !v.theEngineIsRunning && v.youCanCall && v.currentFuelLiters > 0f)
            {
                v.enableEngineSound = true;
                v.StartSequence(v.StartEngineSequence(true));
            }
            else _notes.WriteLine(string.Create(c, $"drive: t={time:0.00}: engine={(on ? 1 : 0)} changed nothing (running {v.theEngineIsRunning}, ready {v.youCanCall}, fuel {v.currentFuelLiters:0.0})"));
        }
        if (step.Gear is int gear)
        {
            if (v.changinGears) _notes.WriteLine(string.Create(c, $"drive: t={time:0.00}: gear={gear} refused, a gear change is running"));
            else v.StartSequence(v.ChangeGears(gear));
        }
    }

    void Apply(in DriveStep step)
    {
        float throttle = step.CruiseKmh is float cruise ? Cruise(cruise, step.Throttle) : step.Throttle;
        // The platform's axes carry the same values, so that a scene controller reading them agrees.
        _runtime.Input.SetAxisOverride("Vertical", throttle);
        _runtime.Input.SetAxisOverride("Horizontal", step.Steer);
        _vehicle.verticalInput = throttle;
        _vehicle.horizontalInput = step.Steer;
        _vehicle.handBrakeTrue = step.HandBrake;
    }

    /// <summary>
    /// A cruise control on the throttle alone (proportional and integral): it lifts off above the speed but never
    /// brakes. Below 0.06 it gives 0, as the torque would ignore it anyway.
    /// </summary>
    float Cruise(float kmh, float most)
    {
        float error = kmh - _vehicle.KMh;
        _cruiseSum = Math.Clamp(_cruiseSum + error * _frameTime, -20f, 20f);
        float t = Math.Clamp(0.08f * error + 0.04f * _cruiseSum, 0f, most);
        return t < 0.06f ? 0f : t;
    }

    void WriteRow(TextWriter output, double t)
    {
        var v = _vehicle;
        // The figures are the telemetry's, as the overlay shows them; the rest are the vehicle's own counters.
        var m = VehicleTelemetry.Read(v);
        var p = m.Position;
        var c = CultureInfo.InvariantCulture;
        int shift = v.changinGears ? 2 : v.AutoShiftRunning ? 1 : 0;
        output.WriteLine(string.Create(c,
            $"{t:0.00},{m.Kmh:0.000},{m.Gear},{m.Rpm:0},{(m.EngineRunning ? 1 : 0)},{m.Pedal:0.00},{m.Steer:0.00},{p.X:0.0000},{p.Y:0.0000},{p.Z:0.0000},{m.GroundedWheels},{v.vehicleLife:0.0},{v.currentFuelLiters:0.00},{m.WheelKmh:0.00},{m.RearKmh:0.00},{(m.Braking ? 1 : 0)},{m.HeadingDeg:0.00},{m.SideMs:0.000},{m.YawRateDeg:0.00},{shift},{v.EngineBrakeForce:0},{m.BrakeTorque:0},{v.ImpactCount},{_shakes},{_thumps},{v.DentCount},{v.LargestDentDisplacement():0.0000}"));
    }

}
