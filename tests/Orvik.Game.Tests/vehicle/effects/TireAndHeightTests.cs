// The tire-slip forces (contact velocity, static hold on slopes, lateral grip, over-speed retarding force) and
// the smooth change between the selectable ride heights.
using System.Numerics;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Physics;
using ControlState = Orvik.Game.OrvikVehicleController.ControlState;

namespace Orvik.Game.Tests;

/// <summary>
/// Checks the controller's tire forces and ride height by calling its methods directly on a
/// DriveRig; only the test of who drives lets time run. For the forces a test sets the body's
/// velocity and, where top speed matters, KMh as well, since both are inputs that must agree. It
/// then hands TireSlips a made-up ground hit and reads the results left in tireFO and tireSL, with
/// X sideways and Y forward. SetWheelForces is tested on the rig's real contact instead, through
/// the force that reaches the body. The ride height tests count calls, each worth one 0.02 s step.
/// </summary>
public class TireAndHeightTests
{
    const float Mass = 2000f;
    const float Budget = Mass * 45000f * 0.000025f; // grip budget of a wheel with the default spring: 2250

    /// <summary>A ground hit under a wheel on flat ground, rolling along +z, or on a slope rising toward +z.</summary>
    static WheelHit Hit(WheelCollider wc, float force = 5000f, float slopeDegrees = 0f)
    {
        // Normal and ForwardDir stay perpendicular unit vectors at any angle, as cos x sin - sin x
        // cos is 0. The slope rises along ForwardDir, so a force holding the wheel against the
        // slope has a positive Y.
        float a = slopeDegrees * MathX.Deg2Rad;
        return new WheelHit
        {
            Point = wc.Transform.Position - new Vector3(0f, 0.5f, 0f),
            Normal = new Vector3(0f, MathF.Cos(a), -MathF.Sin(a)),
            ForwardDir = new Vector3(0f, MathF.Sin(a), MathF.Cos(a)),
            SidewaysDir = Vector3.UnitX,
            Force = force,
        };
    }

    /// <summary>
    /// Stops the body and releases the brakes, so that a force measured afterwards comes from the
    /// velocity, hit and brake torque the test itself sets. The optional callback adjusts the
    /// vehicle's settings through the rig's constructor.
    /// </summary>
    static DriveRig Still(Action<OrvikVehicleController>? configure = null)
    {
        var rig = new DriveRig(configure);
        rig.Body.Velocity = Vector3.Zero;
        rig.Body.AngularVelocity = Vector3.Zero;
        foreach (var w in rig.Wheels) w.BrakeTorque = 0f;
        return rig;
    }

    [Fact]
    public void Contact_velocity_is_the_ground_plane_velocity_in_the_wheel_axes_to_a_thousandth()
    {
        // On flat ground the normal is +y, so the 3 m/s upward drops out. The rest is rounded to
        // three decimals: 0.12345 gives 0.123 and 10.00049 gives 10. The comparison is exact, so
        // an unrounded result fails.
        var rig = Still();
        rig.Body.Velocity = new Vector3(0.12345f, 3f, 10.00049f);   // the part along the normal does not count
        var v = rig.V.WheelLocalVelocity(Hit(rig.Wheels[0]));
        Assert.Equal(new Vector2(0.123f, 10f), v);
    }

    [Theory]
    // slope in degrees, ground-plane speed in m/s, expected hold along the slope
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 0f, 881.635f)]    // 5000 x tan 10: the load's pull down the slope, held back
    [InlineData(10f, 2.345f, 440.913f)] // speed squared 5.499: k = 0.50011
    [InlineData(10f, 3.2f, 0f)]        // speed squared above 10: none
    public void Static_hold_balances_the_slope_pull_of_the_load_and_fades_out_with_speed(float slope, float speed, float hold)
    {
        // The factor 0.50011 equals (10 - 5.499) / 9, a straight fade over the squared speed from
        // full hold at 1 to none at 10. At 3.2 m/s the square is 10.24, just past the end.
        var rig = Still();
        var hit = Hit(rig.Wheels[0], 5000f, slope);
        // The slide runs across the slope, so it lies fully in the ground plane and its whole
        // speed counts for the fade. X is still expected to be 0, because the hold acts along the
        // slope only.
        rig.Body.Velocity = hit.SidewaysDir * speed;
        var g = rig.V.LocalSurfaceForce(hit);
        Assert.Equal(0f, g.X, 3);
        Assert.Equal(hold, g.Y, 1);
    }

    [Theory]
    // KMh (top speed 200), tire factor, expected longitudinal force
    [InlineData(201f, 1f, -0.003f)]
    [InlineData(201f, 2f, -0.006f)]
    [InlineData(200f, 1f, 0f)]       // at the top speed exactly: none
    [InlineData(120f, 1f, 0f)]
    public void Over_speed_gives_a_retarding_force_growing_with_speed(float kmh, float factor, float perMassAndSpeed)
    {
        // At 201 km/h the body moves at 55.83 m/s, so factor 1 expects -0.003 x 2000 x 55.83 =
        // -335 and factor 2 twice that. Both stay inside the grip budget, which the last assertion
        // scales by the same factor.
        var rig = Still(v => v._vehiclePhysicStabilizers.tireSlipsFactor = factor);
        var v = rig.V;
        var wc = rig.Wheels[2];
        rig.Body.Velocity = new Vector3(0f, 0f, kmh / 3.6f);
        v.KMh = kmh;
        v.TireSlips(wc, Hit(wc));
        Assert.Equal(perMassAndSpeed * Mass * (kmh / 3.6f), v.tireFO.Y, 1);
        Assert.Equal(0f, v.tireFO.X, 3);
        Assert.True(MathF.Abs(v.tireFO.Y) <= Budget * factor);
    }

    [Theory]
    // sideways speed in m/s
    [InlineData(0.01f)]
    [InlineData(-0.01f)]
    [InlineData(1f)]
    [InlineData(-3f)]
    public void Lateral_grip_takes_half_the_wheel_load_sideways_speed_per_step_within_the_grip_budget(float side)
    {
        var rig = Still();
        var v = rig.V;
        var wc = rig.Wheels[0];
        rig.Body.Velocity = new Vector3(side, 0f, 10f);
        // Even the 3 m/s slide gives only about 38 km/h, far below the top speed of 200, so no
        // over-speed force mixes into the result.
        v.KMh = rig.Body.Velocity.Length() * 3.6f;
        var hit = Hit(wc);
        v.TireSlips(wc, hit);

        // The load mass is the smaller of the hit's force over gravity, 5000 / 9.81 = 510 kg, and
        // the wheel's sprung mass. With 500 kg, 0.01 m/s asks for 0.5 x 500 x 0.01 / 0.02 = 125,
        // which fits the budget, while 1 m/s asks for 12500 and is cut to 2250.
        float load = MathF.Min(5000f / 9.81f, wc.SprungMass);
        float wanted = -0.5f * load * MathF.Round(side, 3) / 0.02f;
        float expected = Math.Clamp(wanted, -Budget, Budget);
        Assert.Equal(expected, v.tireFO.X, 0);
        Assert.True(MathF.Sign(v.tireFO.X) == -MathF.Sign(side), "the grip works against the slide");
        Assert.Equal(new Vector2(MathF.Round(side, 3), 0f), v.tireSL);
    }

    [Theory]
    // wheel load force, load mass expected (the wheel's sprung share when loaded)
    [InlineData(5000f, true)]
    [InlineData(0f, false)]
    public void Without_gravity_a_loaded_wheel_still_grips_and_an_unloaded_one_gives_no_number_trouble(float force, bool loaded)
    {
        // With zero gravity, force over gravity is infinite for 5000 / 0 and not a number for 0 /
        // 0. The first case must fall back to the sprung mass, the second to no grip at all.
        var rig = Still();
        PhysicsWorld.Of(rig.Scene).Gravity = Vector3.Zero;
        var v = rig.V;
        var wc = rig.Wheels[0];
        rig.Body.Velocity = new Vector3(0.01f, 0f, 10f);
        v.KMh = 36f;
        v.TireSlips(wc, Hit(wc, force));
        Assert.True(float.IsFinite(v.tireFO.X) && float.IsFinite(v.tireFO.Y), $"forces {v.tireFO}");
        Assert.Equal(loaded ? -0.5f * wc.SprungMass * 0.01f / 0.02f : 0f, v.tireFO.X, 1);
    }

    [Fact]
    public void Without_a_grip_budget_the_tire_forces_are_zero_not_a_number()
    {
        // A localSurfaceForce of 0 leaves the wheel no grip budget, so a slip measured against
        // that budget has zero as its divisor. The unbraked and the braked wheel are both tried,
        // and tireSL must stay finite along with the forces.
        var rig = Still(v => v._vehiclePhysicStabilizers.localSurfaceForce = 0f);
        var v = rig.V;
        var wc = rig.Wheels[0];
        rig.Body.Velocity = new Vector3(0f, 0f, 60f);
        v.KMh = 216f;  // over the top speed, straight ahead: the case that divided zero by zero
        wc.BrakeTorque = 0f;
        v.TireSlips(wc, Hit(wc));
        Assert.Equal(Vector2.Zero, v.tireFO);
        Assert.True(float.IsFinite(v.tireSL.X) && float.IsFinite(v.tireSL.Y));

        wc.BrakeTorque = 500f;
        v.TireSlips(wc, Hit(wc));
        Assert.Equal(Vector2.Zero, v.tireFO);
        Assert.True(float.IsFinite(v.tireSL.X) && float.IsFinite(v.tireSL.Y));
    }

    [Fact]
    public void Wheel_forces_push_along_the_hit_axes_and_only_for_a_wheel_on_the_ground()
    {
        // The wheel's own ground contact is used here, so the hit is read back from the collider
        // to get the axes the force should follow.
        var rig = new DriveRig();
        var v = rig.V;
        var wc = rig.Wheels[1];
        rig.Body.Velocity = new Vector3(0.5f, 0f, 60f);
        rig.Body.AngularVelocity = Vector3.Zero;
        v.KMh = 250f;
        rig.ClearForces();
        v.SetWheelForces(wc);
        wc.GetGroundHit(out var hit);
        // The forward part reaches the body at three times tireFO.Y, the sideways part unscaled. A
        // change to that factor in SetWheelForces has to be matched here.
        var expected = hit.SidewaysDir * v.tireFO.X + hit.ForwardDir * v.tireFO.Y * 3f;
        Assert.True(v.tireFO.X < 0f && v.tireFO.Y < 0f, $"forces {v.tireFO}");
        Assert.True(Vector3.Distance(expected, rig.Body.AccumulatedForce) < 0.5f, $"force {rig.Body.AccumulatedForce}, expected {expected}");

        DriveRig.Ground(wc, false);
        rig.Body.Velocity = new Vector3(0.5f, 0f, 60f);
        // Cleared first, so that the final check shows the call wrote no tire force for the lifted
        // wheel, rather than finding the values of the grounded call.
        v.tireFO = Vector2.Zero;
        rig.ClearForces();
        v.SetWheelForces(wc);
        Assert.Equal(Vector3.Zero, rig.Body.AccumulatedForce);
        Assert.Equal(Vector2.Zero, v.tireFO);
    }

    [Fact]
    public void Ride_height_moves_at_one_unit_per_second_to_the_selected_entry_and_stays()
    {
        var rig = new DriveRig(v => v._suspension.vehicleCustomHeights = new[] { 0.2f, 0.35f }, extraWheels: 2);
        var v = rig.V;
        // From 0.25 the target 0.35 is 0.1 away. At 0.02 per call, four calls reach 0.33 and the
        // fifth lands on 0.35; the ten calls after that would reveal an overshoot or a drift.
        foreach (var w in rig.Wheels) w.SuspensionDistance = 0.25f;
        v._suspension.indexCustomSuspensionHeight = 1;
        for (int i = 0; i < 4; i++) v.SetGeneralSuspensionHeight();
        Assert.All(rig.Wheels, w => Assert.Equal(0.33f, w.SuspensionDistance, 4));
        v.SetGeneralSuspensionHeight();
        Assert.All(rig.Wheels, w => Assert.Equal(0.35f, w.SuspensionDistance, 4));
        for (int i = 0; i < 10; i++) v.SetGeneralSuspensionHeight();
        Assert.All(rig.Wheels, w => Assert.Equal(0.35f, w.SuspensionDistance, 4));
    }

    [Theory]
    [InlineData(ControlState.isPlayer, 0.35f)]
    [InlineData(ControlState.isAI, 0.35f)]
    [InlineData(ControlState.isNull, 0.25f)]   // nobody drives: the last height stays
    public void Ride_height_changes_only_while_the_vehicle_is_driven(ControlState state, float after)
    {
        var rig = new DriveRig(v => v._suspension.vehicleCustomHeights = new[] { 0.2f, 0.35f }, state: state);
        foreach (var w in rig.Wheels) w.SuspensionDistance = 0.25f;
        rig.V._suspension.indexCustomSuspensionHeight = 1;
        // Here the rig's own stepping must make the height call, so the control state decides.
        // Half a second is ample for a change that needs 0.1 s.
        rig.Seconds(0.5f);
        Assert.All(rig.Wheels, w => Assert.Equal(after, w.SuspensionDistance, 4));
    }

    [Theory]
    // heights, index written from outside, height reached
    [InlineData(new[] { 0.2f, 0.35f }, 5, 0.35f)]    // wrapped into the list
    [InlineData(new[] { 0.2f, 0.35f }, -2, 0.2f)]
    [InlineData(new[] { -0.1f, 0.35f }, 0, 0f)]      // a negative height stops at no travel
    [InlineData(new[] { float.NaN, 0.35f }, 0, 0.25f)] // not a height: left alone
    public void Ride_height_copes_with_entries_and_indices_the_wheels_cannot_take(float[] heights, int index, float reached)
    {
        var rig = new DriveRig(v => v._suspension.vehicleCustomHeights = heights);
        var v = rig.V;
        foreach (var w in rig.Wheels) w.SuspensionDistance = 0.25f;
        v._suspension.indexCustomSuspensionHeight = index;
        // Twenty calls can cover 0.4, more than the longest way here, 0.25 down to 0. Index 5
        // wraps to 1 and -2 to 0 in a list of two, and the range check below requires the
        // corrected index to be written back to the setting.
        for (int i = 0; i < 20; i++) v.SetGeneralSuspensionHeight();
        Assert.All(rig.Wheels, w => Assert.Equal(reached, w.SuspensionDistance, 4));
        Assert.InRange(v._suspension.indexCustomSuspensionHeight, 0, heights.Length - 1);
        Assert.DoesNotContain(rig.Runtime.Log.Entries, e => e.Level >= LogLevel.Warning);
    }
}
