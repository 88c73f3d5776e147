// The simple vehicle set-up: drives a vehicle's wheel colliders straight from the keyboard axes, without the vehicle
// controller. Front wheels (local z > 0) steer, rear wheels (z < 0) take the hand brake (X); the drive type picks
// which of them get the motor torque. An optional wheel model is copied onto every wheel and follows its pose.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Physics;

namespace Orvik.Game;

public sealed class WheelDrive : Component
{
    public enum DriveType { RearWheelDrive = 0, FrontWheelDrive = 1, AllWheelDrive = 2 }

    public float maxAngle = 30f;
    public float maxTorque = 300f;
    public float brakeTorque = 30000f;
    /// <summary>The visual wheel placed on every wheel collider; may be empty.</summary>
    public GameObject? wheelShape;
    public float criticalSpeed = 5f;
    public int stepsBelow = 5;
    public int stepsAbove = 1;
    public DriveType driveType = DriveType.RearWheelDrive;

    [RuntimeOnly] public WheelCollider[] m_Wheels = [];

    static readonly Quaternion HalfTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    protected override void OnStart()
    {
        m_Wheels = GameObject.GetComponentsInChildren<WheelCollider>();
        if (wheelShape is null) return;
        foreach (var wheel in m_Wheels)
        {
            var copy = Scene.Instantiate(wheelShape);
            copy.Transform.SetParent(wheel.Transform, false);
        }
    }

    protected override void OnUpdate()
    {
        if (m_Wheels.Length == 0) return;
        m_Wheels[0].ConfigureVehicleSubsteps(criticalSpeed, stepsBelow, stepsAbove);
        float angle = maxAngle * Input.GetAxis("Horizontal");
        float torque = maxTorque * Input.GetAxis("Vertical");
        float handBrake = Input.GetKey(Key.X) ? brakeTorque : 0f;
        foreach (var wheel in m_Wheels)
        {
            Drive(wheel, wheel.Transform.LocalPosition.Z, angle, torque, handBrake, driveType);
            if (wheelShape is null || wheel.Transform.ChildCount == 0) continue;
            wheel.GetWorldPose(out var p, out var q);
            var shape = wheel.Transform.GetChild(0);
            if (wheel.Name is "a0l" or "a1l" or "a2l") q *= HalfTurn;
            shape.SetPositionAndRotation(p, q);
        }
    }

    /// <summary>One wheel's share by where it sits along the vehicle: steer in front, brake behind, drive by type.</summary>
    public static void Drive(WheelCollider wheel, float localZ, float angle, float torque, float handBrake, DriveType type)
    {
        if (localZ > 0f) wheel.SteerAngle = angle;
        if (localZ < 0f)
        {
            wheel.BrakeTorque = handBrake;
            if (type != DriveType.FrontWheelDrive) wheel.MotorTorque = torque;
        }
        if (localZ >= 0f && type != DriveType.RearWheelDrive) wheel.MotorTorque = torque;
    }
}
