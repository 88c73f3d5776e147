// The stabilising forces on a real-physics vehicle: inclination, anti-roll, velocity alignment, yaw damping,
// self-righting in the air, speed-dependent drag, extra gravity and down force, and the coasting drag.
using System.Numerics;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Physics;
using ControlState = Orvik.Game.OrvikVehicleController.ControlState;

namespace Orvik.Game.Tests;

public class StabilizerTests
{
    const float Mass = 2000f; // the default vehicle mass

    static Quaternion Roll(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathX.Deg2Rad);

    [Theory]
    // roll in degrees, lower bound, inclination factor
    [InlineData(0f, 0.2f, 1f)]
    [InlineData(60f, 0.2f, 0.5f)]
    [InlineData(90f, 0.2f, 0.2f)]     // on its side: held at the lower bound
    [InlineData(180f, 0.2f, 1f)]      // on its roof counts as upright as well
    [InlineData(80f, 0.5f, 0.5f)]
    public void Inclination_factor_is_how_upright_the_body_stands_within_its_lower_bound(float roll, float lower, float factor)
    {
        var rig = new DriveRig(v => v._vehiclePhysicStabilizers.downForceAngleFactor = lower);
        rig.V.Transform.Rotation = Roll(roll);
        rig.V.InclinationFactor();
        Assert.Equal(factor, rig.V.inclinationFactorForcesDown, 4);
    }

    [Theory]
    [InlineData(3.5f, true)]
    [InlineData(0.05f, false)]   // switched off
    public void Anti_roll_pushes_the_raised_side_down_and_the_lowered_side_up_by_the_travel_difference(float strength, bool acts)
    {
        var rig = new DriveRig(v => v._vehiclePhysicStabilizers.antiRollForce = strength);
        var v = rig.V;
        // Rolled toward the left: the right wheels hang further out than the left ones.
        rig.Body.Rotation = Roll(2f);
        PhysicsKit.RefreshContacts(rig.Scene);
        Assert.All(rig.Wheels, w => Assert.True(w.IsGrounded));
        v.InclinationFactor();
        rig.ClearForces();
        v.StabilizeVehicleRollForces();

        if (!acts)
        {
            Assert.Equal(Vector3.Zero, rig.Body.AccumulatedForce);
            Assert.Equal(Vector3.Zero, rig.Body.AccumulatedTorque);
            return;
        }
        float Travel(WheelCollider w)
        {
            w.GetGroundHit(out var hit);
            return (-w.Transform.InverseTransformPoint(hit.Point).Y - w.Radius) / w.SuspensionDistance;
        }
        var w4 = v._wheels;
        float rear = v.inclinationFactorForcesDown * (Travel(w4.leftRearWheel.wheelCollider!) - Travel(w4.rightRearWheel.wheelCollider!)) * strength * Mass;
        float front = v.inclinationFactorForcesDown * (Travel(w4.leftFrontWheel.wheelCollider!) - Travel(w4.rightFrontWheel.wheelCollider!)) * strength * Mass;
        Assert.True(rear < -10f && front < -10f, $"rear {rear}, front {front}");

        // A pair of opposite forces: no net push, a torque that rolls the body back (about -z), 1.6 m track.
        Assert.True(rig.Body.AccumulatedForce.Length() < 1e-2f * MathF.Abs(rear + front));
        float rollBack = Vector3.Dot(rig.Body.AccumulatedTorque, rig.V.Transform.Forward);
        Assert.Equal(-(MathF.Abs(rear) + MathF.Abs(front)) * 0.8f * 2f, rollBack, MathF.Abs(rollBack) * 0.02f);
    }

    [Fact]
    public void Anti_roll_acts_only_on_grounded_wheels()
    {
        var rig = new DriveRig();
        rig.Ground(false);
        rig.V.InclinationFactor();
        rig.ClearForces();
        rig.V.StabilizeVehicleRollForces();
        Assert.Equal(Vector3.Zero, rig.Body.AccumulatedForce);
        Assert.Equal(Vector3.Zero, rig.Body.AccumulatedTorque);
    }

    [Theory]
    // previous yaw, current yaw, turn of the velocity in degrees (strength 0.5), previous yaw afterwards
    [InlineData(10f, 14f, 2f, 14f)]
    [InlineData(14f, 10f, -2f, 10f)]
    [InlineData(10f, 20f, 0f, 20f)]        // 10 degrees in one step: only refreshed
    [InlineData(359f, 1f, 0f, 1f)]         // the wrap past 0 is not a turn
    public void Velocity_alignment_turns_the_velocity_with_the_body_for_small_yaw_changes(float previous, float yaw, float turn, float after)
    {
        var rig = new DriveRig(v => v._vehiclePhysicStabilizers.stabilizeSlippage = 0.5f);
        var v = rig.V;
        v.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathX.Deg2Rad);
        var velocity = new Vector3(0f, 0f, 10f);
        rig.Body.Velocity = velocity;
        v.previousRotation = previous;
        v.StabilizeVehicleRotation();

        var expected = Vector3.Transform(velocity, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathX.Deg2Rad));
        Assert.True(Vector3.Distance(expected, rig.Body.Velocity) < 1e-3f, $"velocity {rig.Body.Velocity}, expected {expected}");
        Assert.Equal(after, v.previousRotation, 2);
    }

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0.1f, false)]   // switched off: the yaw is not even recorded
    public void Velocity_alignment_stops_early_with_a_wheel_in_the_air(float strength, bool on)
    {
        var rig = new DriveRig(v => v._vehiclePhysicStabilizers.stabilizeSlippage = strength);
        var v = rig.V;
        if (on) DriveRig.Ground(rig.Wheels[3], false);
        v.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 14f * MathX.Deg2Rad);
        rig.Body.Velocity = new Vector3(0f, 0f, 10f);
        v.previousRotation = 10f;
        v.StabilizeVehicleRotation();
        Assert.Equal(new Vector3(0f, 0f, 10f), rig.Body.Velocity);
        Assert.Equal(10f, v.previousRotation);
    }

    [Theory]
    // damping rate, steering, yaw rate after one 0.02 s step from 1 rad/s
    [InlineData(5f, 0f, 0.9f)]
    [InlineData(5f, -0.89f, 0.9f)]
    [InlineData(5f, 0.9f, 1f)]     // steering hard: left alone
    [InlineData(0.1f, 0f, 1f)]     // switched off
    [InlineData(100f, 0f, 0f)]     // the blend never overshoots
    public void Yaw_damping_takes_the_yaw_rate_away_and_keeps_pitch_and_roll(float rate, float steer, float yaw)
    {
        var rig = new DriveRig(v => v._vehiclePhysicStabilizers.stabilizeAngularVelocity = rate);
        var v = rig.V;
        rig.Body.AngularVelocity = new Vector3(0.1f, 1f, 0.2f);
        v.volantDir_horizontalInput = steer;
        v.StabilizeAngularRotation();
        var w = rig.Body.AngularVelocity;
        Assert.Equal(yaw, w.Y, 4);
        Assert.Equal(0.1f, w.X, 4);
        Assert.Equal(0.2f, w.Z, 4);
    }

    [Theory]
    // KMh, top speed, maximum drag, drag afterwards (starting from 0.5)
    [InlineData(10f, 200, 0.025f, 0.01f)]
    [InlineData(50f, 200, 0.025f, 0.025f)]
    [InlineData(0.2f, 200, 0.025f, 0.001f)]
    [InlineData(50f, 0, 0.025f, 0.025f)]     // no top speed: the full drag instead of a division by zero
    [InlineData(50f, -10, 0.025f, 0.025f)]
    [InlineData(50f, 200, 0.01f, 0.5f)]      // switched off: not touched
    public void Linear_drag_grows_with_speed_up_to_its_bound(float kmh, int top, float max, float drag)
    {
        var rig = new DriveRig(v =>
        {
            v._vehicleTorque.maxVelocityKMh = top;
            v._vehiclePhysicStabilizers.rigidbodyMaxDrag = max;
        });
        rig.Body.Drag = 0.5f;
        rig.V.KMh = kmh;
        rig.V.LinearDrag();
        Assert.Equal(drag, rig.Body.Drag, 5);
    }

    [Fact]
    public void Down_force_builds_up_on_the_ground_and_fades_out_in_the_air_with_the_extra_gravity_on_top()
    {
        var rig = new DriveRig();
        var v = rig.V;
        v.InclinationFactor();
        v.downForceFixedUpdateRef = 0f;
        float expected = 0f;
        for (int i = 0; i < 3; i++)
        {
            rig.ClearForces();
            v.ExtraGravityAndDownForce();
            expected += (Mass - expected) * 0.05f;  // lerp at 0.02 x 2.5
            Assert.Equal(expected, v.downForceFixedUpdateRef, 2);
            var f = rig.Body.AccumulatedForce;
            Assert.Equal(-(Mass + expected), f.Y, 1);  // extra gravity of 1 x mass plus the down force
        }

        v.groundedWheels = 0;
        float before = v.downForceFixedUpdateRef;
        rig.ClearForces();
        v.ExtraGravityAndDownForce();
        Assert.Equal(before * 0.95f, v.downForceFixedUpdateRef, 2);
        Assert.Equal(-(Mass + before * 0.95f), rig.Body.AccumulatedForce.Y, 1);  // still pushed while it fades
    }

    [Fact]
    public void Down_force_pushes_along_the_body_down_axis_scaled_by_the_inclination_and_extra_gravity_can_be_switched_off()
    {
        var rig = new DriveRig(v => v._vehiclePhysicStabilizers.extraGravity = 0f);
        var v = rig.V;
        v.Transform.Rotation = Roll(60f);
        v.InclinationFactor();
        v.downForceFixedUpdateRef = 1000f;  // the target is 0.5 x mass = 1000: it stays
        rig.ClearForces();
        v.ExtraGravityAndDownForce();
        var f = rig.Body.AccumulatedForce;
        Assert.Equal(1000f, v.downForceFixedUpdateRef, 2);
        Assert.True(Vector3.Distance(-v.Transform.Up * 1000f, f) < 0.1f, $"force {f}");
    }

    [Fact]
    public void Coasting_drag_starts_after_2_s_off_the_throttle_and_stops_below_2_kmh()
    {
        var rig = new DriveRig();
        var v = rig.V;
        v.KMh = 30f;
        v.mediumRPM = 0.5f;
        v.verticalInput = 0f;
        int firstPush = -1;
        for (int step = 1; step <= 200; step++)
        {
            rig.ClearForces();
            v.CoastingDrag();
            if (firstPush < 0 && rig.Body.AccumulatedForce != Vector3.Zero) firstPush = step;
        }
        Assert.Equal(101, firstPush);                      // the first step past 2 s of 0.02 s steps
        Assert.InRange(v.reverseForceTimer, 3.1f, 3.12f);  // capped
        var push = rig.Body.AccumulatedForce;
        Assert.True(Vector3.Distance(-v.Transform.Forward * Mass * 0.3f * 0.5f, push) < 0.01f, $"push {push}");

        v.mediumRPM = -4f;  // rolling backward: against that, at most the full strength
        rig.ClearForces();
        v.CoastingDrag();
        Assert.True(Vector3.Distance(v.Transform.Forward * Mass * 0.3f, rig.Body.AccumulatedForce) < 0.01f);

        v.KMh = 2f;
        rig.ClearForces();
        v.CoastingDrag();
        Assert.Equal(Vector3.Zero, rig.Body.AccumulatedForce);

        v.verticalInput = 0.2f;
        v.CoastingDrag();
        Assert.Equal(0f, v.reverseForceTimer);

        v.verticalInput = 0f;
        v.reverseForceTimer = 2.5f;
        v.KMh = 0.1f;   // standing: the timer starts again
        v.CoastingDrag();
        Assert.Equal(0f, v.reverseForceTimer);
    }

    [Theory]
    [InlineData(ControlState.isPlayer, 0.5f, true)]
    [InlineData(ControlState.isAI, 0.5f, false)]
    [InlineData(ControlState.isPlayer, 0.02f, false)]
    public void In_the_air_only_the_player_vehicle_rights_itself(ControlState state, float strength, bool rights)
    {
        var rig = new DriveRig(v => v._vehiclePhysicStabilizers.airRotation = strength, state: state);
        var v = rig.V;
        rig.Ground(false);
        rig.Body.Position = new Vector3(0f, 200f, 0f);
        rig.Body.Rotation = Roll(70f);
        rig.Body.Velocity = new Vector3(0f, 0f, 5f);
        rig.Body.AngularVelocity = Vector3.Zero;
        float before = Vector3.Dot(v.Transform.Up, Vector3.UnitY);
        rig.Seconds(1f);
        Assert.Equal(0, v.GroundedWheels);
        float after = Vector3.Dot(v.Transform.Up, Vector3.UnitY);
        if (rights) Assert.True(after > 0.9f, $"up . world up {before} -> {after}");
        else Assert.Equal(before, after, 2);
    }

    [Fact]
    public void In_the_air_steering_rolls_and_throttle_pitches_the_player_vehicle()
    {
        var rig = new DriveRig();
        var v = rig.V;
        rig.Ground(false);
        rig.Refresh();
        rig.Body.AngularVelocity = Vector3.Zero;
        v.volantDir_horizontalInput = 0.5f;
        v.verticalInput = -1f;
        rig.ClearForces();
        v.StabilizeAirRotation();
        var expected = v.Transform.Forward * -0.5f * Mass * 0.5f * 1.5f + v.Transform.Right * -1f * Mass * 0.5f * 1.1f;
        Assert.True(Vector3.Distance(expected, rig.Body.AccumulatedTorque) < 0.1f, $"torque {rig.Body.AccumulatedTorque}");
        // Level, still: the righting impulse has nothing to turn.
        Assert.True(rig.Body.AccumulatedDeltaW.Length() < 1e-4f);

        v.colliding = true;  // touching something: no air control
        rig.ClearForces();
        v.StabilizeAirRotation();
        Assert.Equal(Vector3.Zero, rig.Body.AccumulatedTorque);
    }
}

public class StabilizerDrivingTests
{
    /// <summary>Drives a code-built car at full lock on the flat floor and returns its largest roll angle in degrees.</summary>
    static float RollInATurn(float antiRoll)
    {
        var rig = new DriveRig(v => v._vehiclePhysicStabilizers.antiRollForce = antiRoll);
        var v = rig.V;
        float roll = 0f;
        for (int i = 0; i < 300; i++)
        {
            v.verticalInput = i < 150 ? 1f : 0.4f;
            v.horizontalInput = i < 150 ? 0f : 1f;
            rig.Frames(1);
            if (i > 200) roll = MathF.Max(roll, MathF.Abs(MathF.Asin(Math.Clamp(Vector3.Dot(v.Transform.Right, Vector3.UnitY), -1f, 1f))) * MathX.Rad2Deg);
        }
        Assert.Equal(4, v.GroundedWheels);
        return roll;
    }

    [Fact]
    public void Anti_roll_keeps_the_body_flatter_in_a_hard_turn()
    {
        float without = RollInATurn(0f);
        float with = RollInATurn(3.5f);
        Assert.True(without > 0.5f, $"roll without anti-roll {without}");
        Assert.True(with < without * 0.8f, $"roll {with} with anti-roll, {without} without");
    }
}
