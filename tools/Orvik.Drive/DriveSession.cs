// One scripted run: the vehicle is put in the player's hands, the script's inputs are written into it before
// every frame, and a telemetry row is written at each sample time.
using System.Globalization;
using Orvik.Game;
using Orvik.Platform;

namespace Orvik.Drive;

public sealed class DriveSession
{
    public const string Header = "t,kmh,gear,rpm,engine,throttle,steer,x,y,z,grounded_wheels,life,fuel";

    readonly Runtime _runtime;
    readonly Scene _scene;
    readonly OrvikVehicleController _vehicle;
    readonly float _frameTime;
    readonly int _rate;

    public DriveSession(Runtime runtime, Scene scene, OrvikVehicleController vehicle, float frameTime, int rate)
    {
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

        output.WriteLine(Header);
        double time = 0, nextRow = 1.0 / _rate;
        int row = 1;
        foreach (var step in steps)
        {
            double end = time + step.Seconds;
            while (time < end - 1e-9)
            {
                Apply(step);
                _runtime.RunFrame(_frameTime);
                time += _frameTime;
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

    void TakeTheWheel()
    {
        foreach (var other in _scene.FindObjectsOfType<OrvikVehicleController>())
            if (other != _vehicle && other._vehicleState == OrvikVehicleController.ControlState.isPlayer) other.ExitTheVehicle();
        if (_vehicle.SceneController is { } sc)
        {
            int index = sc.vehicles.IndexOf(_vehicle.GameObject);
            if (index >= 0) sc.currentVehicle = index;
        }
        _vehicle.EnterInVehicle(true);
        _vehicle.theEngineIsRunning = _vehicle._vehicleSettings.startOn;
    }

    void Apply(in DriveStep step)
    {
        // The platform's axes carry the same values, so that a scene controller reading them agrees.
        _runtime.Input.SetAxisOverride("Vertical", step.Throttle);
        _runtime.Input.SetAxisOverride("Horizontal", step.Steer);
        _vehicle.verticalInput = step.Throttle;
        _vehicle.horizontalInput = step.Steer;
        _vehicle.handBrakeTrue = step.HandBrake;
    }

    void WriteRow(TextWriter output, double t)
    {
        var v = _vehicle;
        var p = v.Transform.Position;
        var c = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(c,
            $"{t:0.00},{v.KMh:0.000},{v.currentGear},{v._vehicleSettings.vehicleRPMValue:0},{(v.theEngineIsRunning ? 1 : 0)},{v.verticalInput:0.00},{v.horizontalInput:0.00},{p.X:0.0000},{p.Y:0.0000},{p.Z:0.0000},{v.GroundedWheels},{v.vehicleLife:0.0},{v.currentFuelLiters:0.00}"));
    }
}
