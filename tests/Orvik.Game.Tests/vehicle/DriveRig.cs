// A vehicle set up for the drive tests: built in code, started, given a driver and a running engine, standing
// on a long floor of the real physics world. Speed and wheel spin are written straight into the body and the
// wheels, so each test states the situation it needs and steps the controller through it; a wheel taken off the
// ground is lifted clear of the floor and the wheels find the ground again with a physics-only step.
using System.Numerics;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Physics;
using ControlState = Orvik.Game.OrvikVehicleController.ControlState;

namespace Orvik.Game.Tests;

sealed class DriveRig
{
    public const float Step = 0.02f;

    public readonly Scene Scene;
    public readonly OrvikSceneController SceneController;
    public readonly OrvikVehicleController V;
    public readonly RigidBody Body;
    public readonly WheelCollider[] Wheels;
    public readonly BoxCollider Floor;

    public DriveRig(Action<OrvikVehicleController>? configure = null, ControlState state = ControlState.isPlayer,
        bool engineOn = true, float radius = 0.35f, int extraWheels = 0)
    {
        Scene = new Scene("DriveTest");
        Scene.Runtime.RethrowComponentExceptions = true;
        SceneController = Scene.CreateObject("SceneControl").AddComponent<OrvikSceneController>();
        // The tests write the driver's inputs into the vehicle themselves; the controller only keeps the list.
        SceneController.Enabled = false;
        Floor = PhysicsKit.Floor(Scene);

        var root = Scene.CreateObject("Car");
        root.SetActive(false);
        root.Transform.Position = new Vector3(0, PhysicsKit.RestHeight(radius, new OrvikVehicleController.SuspensionAdjustmentClass().vehicleStartHeight), 0);
        Body = root.AddComponent<RigidBody>();
        var hull = root.AddComponent<BoxCollider>();
        hull.Center = new Vector3(0, 0.55f, 0);
        hull.Size = new Vector3(1.8f, 0.5f, 4.2f);
        V = root.AddComponent<OrvikVehicleController>();
        var w = V._wheels;
        w.rightFrontWheel = WheelAt(root, "RF", new Vector3(0.8f, 0, 1.3f), radius, steers: true);
        w.leftFrontWheel = WheelAt(root, "LF", new Vector3(-0.8f, 0, 1.3f), radius, steers: true);
        w.rightRearWheel = WheelAt(root, "RR", new Vector3(0.8f, 0, -1.3f), radius, steers: false);
        w.leftRearWheel = WheelAt(root, "LR", new Vector3(-0.8f, 0, -1.3f), radius, steers: false);
        w.extraWheels = new OrvikVehicleController.WheelClass[extraWheels];
        for (int i = 0; i < extraWheels; i++)
        {
            w.extraWheels[i] = WheelAt(root, "X" + i, new Vector3(i % 2 == 0 ? 0.8f : -0.8f, 0, -2.4f), radius, steers: false);
            w.extraWheels[i].wheelPosition = i % 2 == 0
                ? OrvikVehicleController.WheelClass.WheelPosition.Right
                : OrvikVehicleController.WheelClass.WheelPosition.Left;
        }
        configure?.Invoke(V);
        root.SetActive(true);

        var list = new List<WheelCollider>();
        list.Add(w.rightFrontWheel.wheelCollider!);
        list.Add(w.leftFrontWheel.wheelCollider!);
        list.Add(w.rightRearWheel.wheelCollider!);
        list.Add(w.leftRearWheel.wheelCollider!);
        foreach (var x in w.extraWheels) list.Add(x.wheelCollider!);
        Wheels = list.ToArray();

        Ground(true);
        Frames(1); // the start-up set-up
        V._vehicleState = state;
        V.theEngineIsRunning = engineOn;
        Frames(1); // ground contact seen by a physics step
    }

    static OrvikVehicleController.WheelClass WheelAt(GameObject root, string name, Vector3 local, float radius, bool steers)
    {
        var go = root.Scene.CreateObject(name, root);
        go.Transform.LocalPosition = local;
        var wc = go.AddComponent<WheelCollider>();
        wc.Radius = radius;
        return new OrvikVehicleController.WheelClass { wheelCollider = wc, wheelTurn = steers };
    }

    public Runtime Runtime => Scene.Runtime;

    public void Frames(int n = 1) => Runtime.RunFrames(n, Step);

    public void Seconds(float s) => Frames((int)MathF.Round(s / Step));

    public void Ground(bool grounded, Collider? surface = null)
    {
        foreach (var wc in Wheels) Place(wc, grounded, surface);
        PhysicsKit.RefreshContacts(Scene);
    }

    /// <summary>Puts one wheel on the floor, on a surface of its own under it, or in the air.</summary>
    public static void Ground(WheelCollider wc, bool grounded, Collider? surface = null)
    {
        Place(wc, grounded, surface);
        PhysicsKit.RefreshContacts(wc.Scene);
    }

    static void Place(WheelCollider wc, bool grounded, Collider? surface)
    {
        PhysicsKit.Lift(wc, !grounded);
        if (surface is null) return;
        // A thin pad just above the floor under the wheel, so the wheel meets it before the floor.
        var p = wc.Transform.Position;
        if (surface is BoxCollider box) box.Size = new Vector3(1f, 0.1f, 1f);
        surface.Transform.Position = new Vector3(p.X, 0.01f - 0.05f, p.Z);
    }

    public void ClearForces() => PhysicsKit.ClearForces(Body);

    /// <summary>The force added to the body since its last physics step.</summary>
    public Vector3 PendingForce => PhysicsKit.PendingForce(Body);

    /// <summary>Moves the body straight ahead at this speed, the wheels rolling with it.</summary>
    public void Drive(float kmh)
    {
        Body.Velocity = V.Transform.Forward * (kmh / 3.6f);
        SpinWheels(kmh / 3.6f / (2f * MathF.PI * Wheels[0].Radius) * 60f);
        V.KMh = MathF.Abs(kmh);
    }

    public void SpinWheels(float rpm)
    {
        foreach (var wc in Wheels) PhysicsKit.SetRpm(wc, rpm);
    }

    /// <summary>The ground flags and the mean wheel speed as the next frame would find them.</summary>
    public void Refresh()
    {
        V.wheelFDIsGrounded = Wheels[0].IsGrounded;
        V.wheelFEIsGrounded = Wheels[1].IsGrounded;
        V.wheelTDIsGrounded = Wheels[2].IsGrounded;
        V.wheelTEIsGrounded = Wheels[3].IsGrounded;
        int n = 0;
        foreach (var wc in Wheels) if (wc.IsGrounded) n++;
        V.groundedWheels = n;
        V.DiscoverAverageRpm();
    }
}
