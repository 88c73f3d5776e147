// Builds small vehicles in code for the tests: a root with a rigid body, wheel colliders on children,
// an optional scene controller and extra wheels. Ground is real: a floor box the wheels stand on.
using System.Numerics;
using Orvik.Game;
using Orvik.Platform.Physics;
using Orvik.Platform;

namespace Orvik.Game.Tests;

sealed class VehicleRig
{
    public readonly Scene Scene;
    public readonly OrvikSceneController? Controller;

    public VehicleRig(bool withSceneController = true)
    {
        Scene = new Scene("VehicleTest");
        Scene.Runtime.RethrowComponentExceptions = true;
        if (withSceneController)
        {
            Controller = Scene.CreateObject("SceneControl").AddComponent<OrvikSceneController>();
            // The vehicle tests drive the vehicles themselves; the controller only keeps the list.
            Controller.Enabled = false;
        }
    }

    public Runtime Runtime => Scene.Runtime;
    public Log Log => Scene.Runtime.Log;

    /// <summary>A vehicle built dormant-free: the controller is added last, after its settings are in place.</summary>
    public OrvikVehicleController AddVehicle(string name, Vector3 position, int extraWheels = 0, float radius = 0.35f,
        Action<OrvikVehicleController>? configure = null, bool leaveOutLeftRear = false)
    {
        var root = Scene.CreateObject(name);
        root.SetActive(false);
        root.Transform.Position = position;
        root.AddComponent<RigidBody>();
        // A body box above the wheels, so that the body turns like a car and not like a small ball.
        var hull = root.AddComponent<BoxCollider>();
        hull.Center = new Vector3(0, 0.55f, 0);
        hull.Size = new Vector3(1.8f, 0.5f, 4.2f);
        var v = root.AddComponent<OrvikVehicleController>();
        var w = v._wheels;
        w.rightFrontWheel.wheelCollider = Wheel(root, "RF", new Vector3(0.8f, 0, 1.3f), radius);
        w.leftFrontWheel.wheelCollider = Wheel(root, "LF", new Vector3(-0.8f, 0, 1.3f), radius);
        w.rightRearWheel.wheelCollider = Wheel(root, "RR", new Vector3(0.8f, 0, -1.3f), radius);
        w.leftRearWheel.wheelCollider = leaveOutLeftRear ? null : Wheel(root, "LR", new Vector3(-0.8f, 0, -1.3f), radius);
        w.extraWheels = new OrvikVehicleController.WheelClass[extraWheels];
        for (int i = 0; i < extraWheels; i++)
        {
            float side = i % 2 == 0 ? 0.8f : -0.8f;
            w.extraWheels[i] = new OrvikVehicleController.WheelClass { wheelCollider = Wheel(root, "X" + i, new Vector3(side, 0, -2.4f), radius) };
        }
        configure?.Invoke(v);
        root.SetActive(true);
        return v;
    }

    static WheelCollider Wheel(GameObject root, string name, Vector3 local, float radius)
    {
        var go = root.Scene.CreateObject(name, root);
        go.Transform.LocalPosition = local;
        var wc = go.AddComponent<WheelCollider>();
        wc.Radius = radius;
        return wc;
    }

    /// <summary>Every wheel of the vehicle, in the controller's wheel order.</summary>
    public static IEnumerable<WheelCollider> Wheels(OrvikVehicleController v)
    {
        var w = v._wheels;
        yield return w.rightFrontWheel.wheelCollider!;
        yield return w.leftFrontWheel.wheelCollider!;
        yield return w.rightRearWheel.wheelCollider!;
        yield return w.leftRearWheel.wheelCollider!;
        foreach (var x in w.extraWheels) yield return x.wheelCollider!;
    }

    Collider? _floor;

    /// <summary>The floor (top at y = 0), made on first use.</summary>
    public Collider Floor => _floor ??= PhysicsKit.Floor(Scene);

    /// <summary>
    /// Stands the vehicle on its wheels, still, over a point of the ground (the floor unless given), and lets the
    /// wheels find it. Without a point the vehicle stays where it is across.
    /// </summary>
    public void Ground(OrvikVehicleController v, Vector3? at = null, Collider? ground = null)
    {
        var p = at ?? v.Transform.Position;
        float top = (ground ?? Floor) switch
        {
            TerrainCollider tc => tc.GetComponent<Terrain>()!.SampleHeight(p),
            var c => c.Bounds.Max.Y,
        };
        var wc = v._wheels.rightFrontWheel.wheelCollider!;
        foreach (var w in Wheels(v)) PhysicsKit.Lift(w, false);
        var body = v.GetComponent<RigidBody>()!;
        body.Position = new Vector3(p.X, top + PhysicsKit.RestHeight(wc.Radius, wc.SuspensionDistance), p.Z);
        body.Rotation = Quaternion.Identity;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        PhysicsKit.RefreshContacts(Scene);
    }

    public void Frame(int n = 1) => Runtime.RunFrames(n, 0.02f);
}
