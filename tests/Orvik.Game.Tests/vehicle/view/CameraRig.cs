// A vehicle standing on the test floor with a list of cameras placed below it, each given by type, local place
// and local Euler angles. The state is set before the first frame, as the scene controller does.
using System.Numerics;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Rendering;
using static Orvik.Game.OrvikVehicleController;
using static Orvik.Game.OrvikVehicleController.CameraTypeClass;

namespace Orvik.Game.Tests;

readonly record struct Cam(RotType Type, Vector3 Local, Vector3 Euler = default, bool Internal = false, bool Missing = false, float Volume = 1f);

sealed class CameraRig
{
    public readonly VehicleRig Rig = new();
    public readonly OrvikVehicleController Vehicle;
    public readonly Camera?[] Cameras;

    public CameraRig(ControlState state, Cam[] cams, Action<OrvikVehicleController>? configure = null, Vector3? at = null)
    {
        var made = new Camera?[cams.Length];
        Vehicle = Rig.AddVehicle("Car", at ?? new Vector3(10f, 0f, 20f), configure: c =>
        {
            for (int i = 0; i < cams.Length; i++)
            {
                var want = cams[i];
                Camera? cam = null;
                if (!want.Missing)
                {
                    var go = Rig.Scene.CreateObject("Cam" + i, c.GameObject);
                    go.Transform.LocalPosition = want.Local;
                    go.Transform.LocalRotation = MathX.Euler(want.Euler);
                    cam = go.AddComponent<Camera>();
                }
                made[i] = cam;
                c._cameras.vehicleCameras.Add(new CameraTypeClass
                {
                    _camera = cam, rotationType = want.Type, internalCamera = want.Internal, volume = want.Volume,
                });
            }
            configure?.Invoke(c);
        });
        Cameras = made;
        Rig.Ground(Vehicle);
        Vehicle._vehicleState = state;
    }

    public Scene Scene => Rig.Scene;
    public Log Log => Rig.Log;
    public Runtime Runtime => Rig.Runtime;
    public void Frame(int n = 1) => Rig.Frame(n);

    /// <summary>The camera of entry i after set-up (a stand-in one where the entry had none).</summary>
    public Camera Camera(int i) => Vehicle._cameras.vehicleCameras[i]._camera!;

    public Vector3 Target => Vehicle._cameras.cameraSettings.optionalTarget!.Transform.Position;

    /// <summary>Switches to a camera the way the camera key does.</summary>
    public void Select(int index)
    {
        Vehicle.indexCamera = index;
        Vehicle.EnableCameras(index);
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
