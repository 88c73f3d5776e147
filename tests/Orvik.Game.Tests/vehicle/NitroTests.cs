// Nitro: burns while asked for and the tank lasts, doubles the drive torque meanwhile, and recharges slowly.

namespace Orvik.Game.Tests;

/// <summary>
/// Drives a DriveRig vehicle and follows its nitro tank, timerNitro, through burning, running dry
/// and recharging. Tests ask for nitro by setting nitroIsTrueInput, advance the rig, then read
/// whether it burns (nitroIsTrueVar) and whether it may be lit (canUseNitro). The tank is counted
/// in seconds of burning: it loses one a second while lit and regains 0.25 a second afterwards.
/// </summary>
public class NitroTests
{
    /// <summary>
    /// The switch is set before the caller's own settings, so a test can change anything on top of
    /// it.
    /// </summary>
    static DriveRig WithNitro(Action<OrvikVehicleController>? configure = null) => new(v =>
    {
        v._additionalFeatures.useNitro = true;
        configure?.Invoke(v);
    });

    /// <summary>Frames until the condition holds, at most the limit; the seconds it took.</summary>
    static float SecondsUntil(DriveRig rig, Func<bool> condition, float limit)
    {
        // The condition is looked at after each frame, so the shortest answer is one Step. When it
        // never holds, the infinity returned below falls outside the callers' ranges and fails
        // them.
        for (int f = 1; f <= (int)(limit / DriveRig.Step); f++)
        {
            rig.Frames(1);
            if (condition()) return f * DriveRig.Step;
        }
        return float.PositiveInfinity;
    }

    [Fact]
    public void A_full_tank_burns_five_seconds_then_takes_four_to_be_usable_and_twenty_to_be_full()
    {
        var rig = WithNitro();
        var n = rig.V._additionalFeatures;
        Assert.Equal(5f, n.timerNitro);
        Assert.True(n.canUseNitro);

        n.nitroIsTrueInput = true;
        rig.Frames(1);
        Assert.True(n.nitroIsTrueVar);
        // The single frame run above already burnt one Step, so it is added to the wait.
        float burnt = SecondsUntil(rig, () => !n.nitroIsTrueVar, 6f) + DriveRig.Step;
        Assert.InRange(burnt, 4.96f, 5.06f);
        Assert.False(n.canUseNitro);
        Assert.Equal(0.001f, n.timerNitro);

        // Still held: the request is cleared on the next step and recharging begins.
        rig.Frames(1);
        Assert.False(n.nitroIsTrueInput);
        float usable = SecondsUntil(rig, () => n.canUseNitro, 6f) + DriveRig.Step;
        // Recharging from 0.001 at 0.25 a second reaches the one-second mark after 0.999 / 0.25 =
        // 3.996 s.
        Assert.InRange(usable, (1f - 0.001f) / 0.25f - 0.03f, (1f - 0.001f) / 0.25f + 0.05f);
        Assert.False(n.nitroIsTrueVar);
        // This wait starts where the previous one ended, so both are added: 4.999 / 0.25 is just
        // under 20 s from empty to full.
        float full = SecondsUntil(rig, () => n.timerNitro >= 5f, 20f) + usable;
        Assert.InRange(full, 19.9f, 20.1f);
        // One more second shows that the tank stops at 5 and does not fill past it.
        rig.Seconds(1f);
        Assert.Equal(5f, n.timerNitro);
    }

    [Fact]
    public void Letting_go_while_burning_recharges_at_once_and_nitro_stays_usable()
    {
        var rig = WithNitro();
        var n = rig.V._additionalFeatures;
        n.nitroIsTrueInput = true;
        rig.Seconds(2f);
        float left = n.timerNitro;
        Assert.InRange(left, 2.9f, 3.1f);
        n.nitroIsTrueInput = false;
        rig.Seconds(1f);
        Assert.False(n.nitroIsTrueVar);
        Assert.True(n.canUseNitro);
        Assert.Equal(left + 0.25f, n.timerNitro, 2);
    }

    [Fact]
    public void With_the_engine_off_or_nobody_driving_nitro_is_off_and_the_tank_does_not_change()
    {
        var rig = WithNitro();
        var n = rig.V._additionalFeatures;
        n.nitroIsTrueInput = true;
        rig.Seconds(1f);
        float left = n.timerNitro;

        rig.V.theEngineIsRunning = false;
        rig.V._vehicleSettings.turnOnWhenAccelerating = false;
        rig.Seconds(2f);
        Assert.False(n.nitroIsTrueVar);
        Assert.False(n.canUseNitro);
        Assert.Equal(left, n.timerNitro);

        // Back on: the held request is dropped, and the tank, above a second, is usable again at once.
        rig.V.theEngineIsRunning = true;
        rig.Frames(1);
        Assert.False(n.nitroIsTrueInput);
        Assert.True(n.canUseNitro);
        Assert.False(n.nitroIsTrueVar);
    }

    [Fact]
    public void While_nitro_burns_the_drive_torque_is_multiplied_by_the_nitro_factor()
    {
        var plain = WithNitro(v => v._additionalFeatures.additionalNitroTorque = 2.5f);
        var boosted = WithNitro(v => v._additionalFeatures.additionalNitroTorque = 2.5f);
        // Both rigs have the same settings and throttle and differ only in the request for nitro,
        // so the ratio of their wheel torques is the factor itself.
        foreach (var rig in new[] { plain, boosted }) rig.V.verticalInput = 1f;
        boosted.V._additionalFeatures.nitroIsTrueInput = true;
        // The first frame's step runs before the nitro step lights it; the second drives with it.
        plain.Frames(2);
        boosted.Frames(2);
        int driven = 2; // right rear
        float a = plain.Wheels[driven].MotorTorque, b = boosted.Wheels[driven].MotorTorque;
        Assert.True(a > 0f, $"no drive torque ({a})");
        Assert.Equal(2.5f, b / a, 3);
    }

    [Fact]
    public void A_vehicle_without_nitro_never_burns_it()
    {
        var rig = new DriveRig();
        rig.V._additionalFeatures.nitroIsTrueInput = true;
        rig.Seconds(1f);
        Assert.False(rig.V._additionalFeatures.nitroIsTrueVar);
    }

    [Fact]
    public void A_tank_of_a_second_or_less_is_usable_again_once_it_has_refilled()
    {
        // A 0.8 s tank cannot reach the one second at which a larger tank becomes usable, so it
        // has to be full first: 0.8 / 0.25 = 3.2 s.
        var rig = WithNitro(v => v._additionalFeatures.nitroTime = 0.8f);
        var n = rig.V._additionalFeatures;
        n.nitroIsTrueInput = true;
        rig.Seconds(1f);
        Assert.False(n.canUseNitro);
        float usable = SecondsUntil(rig, () => n.canUseNitro, 10f);
        Assert.InRange(usable, 2.9f, 3.1f); // 3.2 s from running dry, 0.2 s of which passed above
        Assert.Equal(0.8f, n.timerNitro);
        n.nitroIsTrueInput = true;
        rig.Frames(1);
        Assert.True(n.nitroIsTrueVar);
    }
}
