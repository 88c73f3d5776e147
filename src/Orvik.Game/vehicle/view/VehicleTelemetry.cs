// The figures a driver or a tuner reads off a vehicle, each defined once: the telemetry overlay plots them and the
// Drive tool prints them in its columns. A reading is a value type with the wheels inline, so taking one every frame
// allocates nothing.
using System.Numerics;
using System.Runtime.CompilerServices;
using Orvik.Platform;

namespace Orvik.Game;

/// <summary>One wheel's state after the last physics step.</summary>
public struct WheelTelemetry
{
    /// <summary>Longitudinal slip of the tyre (the solver's ratio; + driving, - braking).</summary>
    public float ForwardSlip;

    /// <summary>Lateral slip of the tyre (the solver's ratio).</summary>
    public float SidewaysSlip;

    /// <summary>The load on the tyre from the suspension, newtons.</summary>
    public float Load;

    /// <summary>0 hanging at full travel, 1 at the top of its travel.</summary>
    public float Compression;

    public bool Grounded;

    /// <summary>Tread speed from the rotation, km/h: the ground speed while the tyre rolls, 0 when it is locked.</summary>
    public float TreadKmh;

    public float BrakeTorque;
}

[InlineArray(VehicleTelemetry.MaxWheels)]
public struct TelemetryWheels
{
    WheelTelemetry _first;
}

public struct VehicleTelemetry
{
    public const int MaxWheels = 8;

    /// <summary>Short names of the wheels in the vehicle's wheel order (front right, front left, rear right, rear left, extras).</summary>
    public static readonly string[] WheelNames = ["FR", "FL", "RR", "RL", "X1", "X2", "X3", "X4"];

    public double Time;
    public float Kmh;
    public float Rpm;
    public int Gear;
    public bool EngineRunning;

    /// <summary>The pedal input: + throttle, - brake (and reverse from standstill).</summary>
    public float Pedal;
    public float Steer;
    public bool HandBrake;
    public bool Braking;

    public Vector3 Position;

    /// <summary>Degrees from +z towards +x.</summary>
    public float HeadingDeg;

    /// <summary>The body's speed to its right, m/s.</summary>
    public float SideMs;

    /// <summary>Turn rate about the world's up, degrees per second.</summary>
    public float YawRateDeg;

    public int GroundedWheels;
    public int WheelCount;
    public TelemetryWheels Wheels;

    public readonly float Throttle => MathF.Max(0f, Pedal);
    public readonly float Brake => MathF.Max(0f, -Pedal);

    /// <summary>Mean tread speed of all wheels, km/h.</summary>
    public readonly float WheelKmh
    {
        get
        {
            float sum = 0f;
            for (int i = 0; i < WheelCount; i++) sum += Wheels[i].TreadKmh;
            return WheelCount > 0 ? sum / WheelCount : 0f;
        }
    }

    /// <summary>Mean tread speed of the two rear wheels, km/h.</summary>
    public readonly float RearKmh => WheelCount >= 4 ? 0.5f * (Wheels[2].TreadKmh + Wheels[3].TreadKmh) : 0f;

    /// <summary>Mean brake torque over the wheels, N m.</summary>
    public readonly float BrakeTorque
    {
        get
        {
            float sum = 0f;
            for (int i = 0; i < WheelCount; i++) sum += Wheels[i].BrakeTorque;
            return WheelCount > 0 ? sum / WheelCount : 0f;
        }
    }

    /// <summary>The vehicle as it stands now.</summary>
    public static VehicleTelemetry Read(OrvikVehicleController v)
    {
        var t = new VehicleTelemetry
        {
            Time = v.Runtime.Time.GameTime,
            Kmh = v.KMh,
            Rpm = v._vehicleSettings.vehicleRPMValue,
            Gear = v.currentGear,
            EngineRunning = v.theEngineIsRunning,
            Pedal = v.verticalInput,
            Steer = v.horizontalInput,
            HandBrake = v.handBrakeTrue,
            Braking = v.IsBraking,
            Position = v.Transform.Position,
            GroundedWheels = v.GroundedWheels,
        };
        var forward = v.Transform.Forward;
        t.HeadingDeg = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        var velocity = v.Body?.Velocity ?? Vector3.Zero;
        t.SideMs = Vector3.Dot(velocity, v.Transform.Right);
        t.YawRateDeg = (v.Body?.AngularVelocity.Y ?? 0f) * 180f / MathF.PI;
        var wheels = v.WheelColliders;
        t.WheelCount = Math.Min(wheels.Count, MaxWheels);
        for (int i = 0; i < t.WheelCount; i++)
        {
            var w = wheels[i];
            ref var o = ref t.Wheels[i];
            o.Grounded = w.GetGroundHit(out var hit);
            if (o.Grounded)
            {
                o.ForwardSlip = hit.ForwardSlip;
                o.SidewaysSlip = hit.SidewaysSlip;
                o.Load = hit.Force;
            }
            o.Compression = w.Compression;
            o.TreadKmh = w.Rpm * 2f * MathF.PI * w.Radius / 60f * 3.6f;
            o.BrakeTorque = w.BrakeTorque;
        }
        return t;
    }
}
