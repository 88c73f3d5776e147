// Puts one vehicle of the scene in the player's hands for a capture, selects one of its cameras, and writes the
// inputs of a drive script into it before every frame, so that a capture shows the game as a driver sees it.
using System.Numerics;
using Orvik.Drive;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;

namespace Orvik.Capture;

sealed class CaptureDrive
{
    readonly OrvikVehicleController _vehicle;
    readonly List<DriveStep> _steps;
    readonly int? _camera;
    bool _seated;

    /// <summary>Off when the on-screen controls drive: the script then only seats the player.</summary>
    public bool HoldsInputs { get; set; } = true;
    double _time;
    (float X, float Z, float Heading)? _start;

    CaptureDrive(OrvikVehicleController vehicle, List<DriveStep> steps, int? camera)
    {
        _vehicle = vehicle;
        _steps = steps;
        _camera = camera;
    }

    /// <summary>The vehicle named in the scene, with its script; a clear message when either is wrong.</summary>
    public static CaptureDrive? Create(Scene scene, string name, string script, int? camera, out string problem)
    {
        problem = "";
        var vehicle = scene.FindObjectsOfType<OrvikVehicleController>().FirstOrDefault(v => v.GameObject.Name == name);
        if (vehicle is null)
        {
            var names = string.Join(", ", scene.FindObjectsOfType<OrvikVehicleController>().Select(v => v.GameObject.Name));
            problem = $"--drive: the scene has no vehicle \"{name}\" (it has: {names}).";
            return null;
        }
        try
        {
            var steps = DriveScript.Parse(script);
            foreach (var s in steps)
                if (s.Gear is not null || s.Engine is not null || s.UntilKmh is not null)
                {
                    problem = $"--script: step \"{s.Text}\": a capture holds throttle, steer and handbrake only; gear, engine and until are for Orvik.Drive.";
                    return null;
                }
            int count = vehicle._cameras.vehicleCameras.Count;
            if (camera is int c && c >= count)
            {
                problem = $"--camera: {name} has {count} cameras (0..{count - 1}), not {c}.";
                return null;
            }
            return new CaptureDrive(vehicle, steps, camera);
        }
        catch (DriveScriptException e)
        {
            problem = "--script: " + e.Message + ".";
            return null;
        }
    }

    /// <summary>The vehicle starts at this ground point and heading instead of its place in the scene.</summary>
    public void StartAt(float x, float z, float heading) => _start = (x, z, heading);

    /// <summary>A fixed camera looking from a point at a target, drawn over every camera of the scene.</summary>
    public static void AddViewCamera(Scene scene, Vector3 position, Vector3 target)
    {
        var go = scene.CreateObject("Capture View");
        go.Transform.Position = position;
        go.Transform.LookAt(target);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 40f;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 1500f;
        cam.Depth = 1000f;
    }

    /// <summary>Before each frame: seat the player after the scene's first frame, then hold the current step's inputs.</summary>
    public void BeforeFrame(Runtime runtime, float frameTime)
    {
        var v = _vehicle;
        if (!_seated)
        {
            if (runtime.Time.FrameCount == 0) return;
            _seated = true;
            foreach (var other in v.Scene.FindObjectsOfType<OrvikVehicleController>())
                if (other != v && other._vehicleState == OrvikVehicleController.ControlState.isPlayer) other.ExitTheVehicle();
            if (v.SceneController is { } sc && sc.vehicles.IndexOf(v.GameObject) is >= 0 and var index) sc.currentVehicle = index;
            if (_camera is int c) v.indexCamera = c;
            v.EnterInVehicle(true);
            // A scene that already seats the player in this vehicle makes getting in again a no-op, and a selection
            // reaches the cameras only through EnableCameras; without it the scene's first camera stays live, unmoved.
            if (_camera is not null) v.EnableCameras(v.indexCamera);
            v.theEngineIsRunning = v._vehicleSettings.startOn;
            if (_start is { } at && v.Body is { } body)
            {
                var ground = new Vector3(at.X, 0f, at.Z);
                float y = Terrain.ActiveTerrain(v.Scene) is { } terrain ? terrain.SampleHeight(ground) : 0f;
                body.Position = ground with { Y = y + 0.1f };
                body.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, at.Heading * MathF.PI / 180f);
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
        }
        if (!HoldsInputs) return;
        DriveStep? step = null;
        double start = 0;
        foreach (var s in _steps)
        {
            if (_time < start + s.Seconds) { step = s; break; }
            start += s.Seconds;
        }
        float throttle = step?.Throttle ?? 0f, steer = step?.Steer ?? 0f;
        runtime.Input.SetAxisOverride("Vertical", throttle);
        runtime.Input.SetAxisOverride("Horizontal", steer);
        v.verticalInput = throttle;
        v.horizontalInput = steer;
        v.handBrakeTrue = step?.HandBrake ?? false;
        // The hand-brake key too, so the scene controller reading it agrees (as the axes above do).
        if (v.SceneController?.controls is { } keys) runtime.Input.SetKey(keys.handBrakeInput, v.handBrakeTrue);
        _time += frameTime;
    }
}
