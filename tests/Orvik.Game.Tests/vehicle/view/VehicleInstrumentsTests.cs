// What a vehicle tells its instruments: the screen panel's numbers while the player drives it (and nothing shown
// otherwise, even when parked cars share the panel), and the dashboard needles, gear text and nitro bar.
using System.Numerics;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.UI;
using static Orvik.Game.OrvikVehicleController;

namespace Orvik.Game.Tests;

/// <summary>
/// Checks the figures a vehicle hands to a shared screen panel and to its own dashboard. PanelCar
/// and DashboardCar build a car with one of the two attached and run its first frames, so that
/// start-up has read the settings. Most tests then enter the car, overwrite its state through
/// Readings and call SpeedometerAndOthers directly, with no frame in between, because a frame would
/// replace the readings. Expected values are worked out from one such call at the fixed frame time
/// Dt; visibility is tested with whole frames instead.
/// </summary>
public class VehicleInstrumentsTests
{
    /// <summary>
    /// The smoothing results are computed from this step, so it has to equal the frame time the rig
    /// last ran with.
    /// </summary>
    const float Dt = 0.02f;

    /// <summary>A standing car, after its first frames, set to the given readings (the frame work would overwrite them).</summary>
    static void Readings(OrvikVehicleController v, float kmh = 90f, float rpm = 3500.7f, bool engine = true, int grounded = 4)
    {
        // The maxima are chosen for easy fractions: 90 of 180 km/h is 0.5, and 3500.7 of 7000 rpm
        // is 0.5001.
        v._vehicleTorque.maxVelocityKMh = 180;
        v._vehicleSettings.maxVehicleRPM = 7000;
        v.KMh = kmh;
        v._vehicleSettings.vehicleRPMValue = rpm;
        v.theEngineIsRunning = engine;
        v.groundedWheels = grounded;
    }

    static (VehicleRig rig, OrvikVehicleController v, OrvikVSGauges panel) PanelCar(Action<OrvikVehicleController>? configure = null)
    {
        var rig = new VehicleRig();
        var panel = new PanelRig(scene: rig.Scene).P;
        var v = rig.AddVehicle("Car", Vector3.Zero, configure: c =>
        {
            // The panel is attached while the vehicle is being configured, before its first
            // frames, since start-up already writes to it.
            c._speedometer._speedometerModel1__ScreenSpace.canvas_Gauges = panel;
            configure?.Invoke(c);
        });
        rig.Ground(v);
        rig.Frame(2);
        return (rig, v, panel);
    }

    [Fact]
    public void The_player_car_writes_every_reading_into_the_panel()
    {
        var (_, v, p) = PanelCar(c =>
        {
            c._damage.enableDamage = true;
            c._additionalFeatures.useNitro = true;
            c._speedometer._speedometerModel1__ScreenSpace._UIHorizontalOffset = 0.2f;
        });
        // Both flags are set before anyone enters the car: they come from its start-up, not from
        // the call tested below.
        Assert.True(p.enableDamageText);
        Assert.True(p.enableNitroBar);
        v.EnterInVehicle(true);
        Readings(v);
        v.currentGear = 2;
        v.automaticGears = true;
        v._damage.damageSupported = 350f;
        v.vehicleLife = 175f;
        v._additionalFeatures.nitroTime = 5f;
        v._additionalFeatures.timerNitro = 2.5f;
        v._fuel.capacityInLiters = 50;
        v.currentFuelLiters = 10f;
        v.handBrakeTrue = true;
        // Starting from zero makes the result of a single smoothing step predictable: 0.5 * 0.02 *
        // 5 = 0.05.
        v.speedFactorSpeedometerModel1 = v.rpmFactorSpeedometerModel1 = 0f;

        v.SpeedometerAndOthers();

        Assert.True(p.enabledGauge);
        // The revs were set to 3500.7 and are shown as 3500, so the fraction is cut off, not
        // rounded up.
        Assert.Equal((180, 7000, 90, 3500, 2, true, true), (p.vehicleMaxSpeed, p.vehicleMaxRPM, p.vehicleKmh,
            p.vehicleCurrentRpm, p.vehicleCurrentGear, p.autoGears, p.handBrakeTrue));
        // Smoothed toward the fractions by dt * 5 of the way each frame.
        Assert.Equal(0.5f * Dt * 5f, p.vehiclePercentkmh, 4);
        Assert.Equal(0.50010f * Dt * 5f, p.vehiclePercentrpm, 4);
        Assert.Equal(0.5f, p.vehiclePercentDamage, 4);
        Assert.Equal(0.5f, p.vehiclePercentNitro, 4);
        // With 10 of 50 liters in the tank the panel receives 0.8, the missing share and not the
        // remaining one.
        Assert.Equal(0.8f, p.vehiclePercentFuel, 4);
        // The offset is the 0.2 configured above; the scale was not set here, so 0.9 is what the
        // car comes with.
        Assert.Equal((0.2f, 0.9f), (p.uiOffset, p.uiScaler));
    }

    [Fact]
    public void The_panel_keeps_its_place_and_size_when_the_car_does_not_set_them()
    {
        var (_, v, p) = PanelCar(c =>
        {
            // Offset and scale get values of their own although both switches are off, so a car
            // that ignored the switches would be caught writing 0.3 and 1.2.
            var m1 = c._speedometer._speedometerModel1__ScreenSpace;
            (m1.setPositionViaCode, m1.setSizeViaCode, m1._UIHorizontalOffset, m1._UIScale) = (false, false, 0.3f, 1.2f);
        });
        // Set after the first frames, so these values can only survive if the call below leaves
        // them alone.
        p.uiOffset = -0.1f;
        p.uiScaler = 0.7f;
        v.EnterInVehicle(true);
        Readings(v);
        v.SpeedometerAndOthers();
        Assert.Equal((-0.1f, 0.7f), (p.uiOffset, p.uiScaler));
    }

    [Fact]
    public void With_the_engine_off_the_needles_sink_but_the_speed_readout_follows_and_in_the_air_it_holds()
    {
        var (_, v, p) = PanelCar();
        v.EnterInVehicle(true);
        Readings(v, kmh: 40f, engine: false);
        v.speedFactorSpeedometerModel1 = v.rpmFactorSpeedometerModel1 = 0.5f;
        v.SpeedometerAndOthers();
        // With the engine off the target is zero, and one step covers a tenth of the way: 0.5
        // becomes 0.45. The 40 km/h readout is not tied to that needle.
        Assert.Equal(0.5f * (1f - Dt * 5f), v.speedFactorSpeedometerModel1, 5);
        Assert.Equal(0.5f * (1f - Dt * 5f), v.rpmFactorSpeedometerModel1, 5);
        Assert.Equal(40, p.vehicleKmh);
        float needle = p.vehiclePercentkmh;

        // With no wheel on the ground the new 70 km/h must reach neither the readout nor the speed
        // needle, while the rev needle is still passed on.
        Readings(v, kmh: 70f, engine: false, grounded: 0);
        v.SpeedometerAndOthers();
        Assert.Equal(40, p.vehicleKmh);
        Assert.Equal(needle, p.vehiclePercentkmh);
        Assert.Equal(p.vehiclePercentrpm, v.rpmFactorSpeedometerModel1);
    }

    [Fact]
    public void Parked_cars_sharing_the_panel_do_not_hide_the_players_gauges_and_leaving_hides_them()
    {
        var rig = new VehicleRig();
        var p = new PanelRig(scene: rig.Scene).P;
        // The middle car will be the driven one, so a parked car is created both before and after
        // it; neither may switch the shared panel off.
        var cars = new[] { "A", "B", "C" }.Select((n, i) => rig.AddVehicle(n, new Vector3(i * 5f, 0, 0),
            configure: c => c._speedometer._speedometerModel1__ScreenSpace.canvas_Gauges = p)).ToArray();
        foreach (var c in cars) rig.Ground(c);
        rig.Frame(2);
        Assert.False(p.enabledGauge);
        cars[1].EnterInVehicle(true);
        rig.Frame(3);
        Assert.True(p.enabledGauge);
        Assert.True(p.background!.ActiveSelf);
        cars[1].ExitTheVehicle();
        rig.Frame(2);
        Assert.False(p.enabledGauge);
        Assert.False(p.background.ActiveSelf);
        // Entering with false does not make this the player's car, so the panel stays hidden.
        cars[1].EnterInVehicle(false);
        rig.Frame(2);
        Assert.False(p.enabledGauge);
    }

    [Fact]
    public void Zero_scales_in_the_settings_read_empty_instead_of_infinite()
    {
        var (_, v, p) = PanelCar();
        v.EnterInVehicle(true);
        Readings(v);
        // The zeros go in after Readings, which sets both maxima itself and would undo the first
        // two.
        v._vehicleTorque.maxVelocityKMh = 0;
        v._vehicleSettings.maxVehicleRPM = 0;
        v._damage.damageSupported = 0f;
        v._additionalFeatures.nitroTime = 0f;
        v._fuel.capacityInLiters = 0;
        v.SpeedometerAndOthers();
        // IsFinite rejects infinity as well as NaN, so it catches both 90 / 0 and 0 / 0.
        Assert.All(new[] { v.speedFactorSpeedometerModel1, v.rpmFactorSpeedometerModel1, p.vehiclePercentDamage,
            p.vehiclePercentNitro, p.vehiclePercentFuel }, f => Assert.True(float.IsFinite(f), $"{f}"));
    }

    /// <summary>A car with a dashboard: three needles (resting at the given angles), a gear text and a nitro bar.</summary>
    static (VehicleRig rig, OrvikVehicleController v, SpeedometerModel2 m2) DashboardCar(Action<OrvikVehicleController>? configure = null)
    {
        var rig = new VehicleRig();
        var v = rig.AddVehicle("Car", Vector3.Zero, configure: c =>
        {
            var m2 = c._speedometer._speedometerModel2__WorldSpace;
            var master = c.Scene.CreateObject("Dash", c.GameObject);
            m2.masterObject = master;
            // The rest angle has to be in place before the first frame, because the vehicle stores
            // it at start-up and turns the needle from there.
            GameObject Needle(string n, Vector3 rest)
            {
                var go = c.Scene.CreateObject(n, master);
                go.Transform.LocalEulerAngles = rest;
                return go;
            }
            m2.speedometerSpeedPointer = Needle("Speed", new Vector3(0, 10, 100));
            m2.speedometerRPMPointer = Needle("Rpm", new Vector3(0, 20, 90));
            m2.speedometerFuelPointer = Needle("Fuel", new Vector3(0, 30, -40));
            m2.gearText = c.Scene.CreateObject("Gear", master).AddComponent<Text>();
            // A placeholder the vehicle has to replace; if it were still there later, start-up
            // would not have written the gear.
            m2.gearText.Value = "?";
            m2.nitroBar_filled = c.Scene.CreateObject("Nitro", master).AddComponent<Image>();
            // Runs last, so a test can override anything set up above.
            configure?.Invoke(c);
        });
        rig.Ground(v);
        rig.Frame(2);
        return (rig, v, v._speedometer._speedometerModel2__WorldSpace);
    }

    /// <summary>
    /// Brings an angle difference into -180 up to but not including 180. The remainder lies above
    /// -360, so adding 540 keeps it positive: 350 becomes 890, then 170, then -10, and -350 becomes
    /// 10. Angles that differ by whole turns thus compare as equal.
    /// </summary>
    static float Wrap(float d) => ((d % 360f) + 540f) % 360f - 180f;
    static void Angles(Vector3 expected, GameObject? g)
    {
        // Only Y and Z are compared, the two axes a needle can turn about in these tests.
        var a = g!.Transform.LocalEulerAngles;
        Assert.True(MathF.Abs(Wrap(expected.Y - a.Y)) < 0.05f && MathF.Abs(Wrap(expected.Z - a.Z)) < 0.05f, $"expected {expected}, got {a}");
    }

    [Fact]
    public void The_dashboard_starts_reading_D0_with_a_full_nitro_bar_and_hides_unless_the_player_drives()
    {
        var (rig, v, m2) = DashboardCar();
        Assert.Equal("D0", m2.gearText!.Value);
        Assert.Equal(ImageType.Filled, m2.nitroBar_filled!.Type);
        Assert.Equal(1f, m2.nitroBar_filled.FillAmount);
        Assert.True(Vector3.Distance(new Vector3(0, 10, 100), v.speedPointerStartRotation) < 0.01f, $"{v.speedPointerStartRotation}");
        Assert.False(m2.masterObject!.ActiveSelf);
        v.EnterInVehicle(true);
        rig.Frame();
        Assert.True(m2.masterObject.ActiveSelf);
        v.ExitTheVehicle();
        rig.Frame();
        Assert.False(m2.masterObject.ActiveSelf);
    }

    [Theory]
    // speed axis, rev axis, fuel axis (2 is no axis: that needle stays put)
    [InlineData(RotAxis.Z, RotAxis.Z, RotAxis.Z)]
    [InlineData(RotAxis.Y, RotAxis.None, RotAxis.Y)]
    public void The_dashboard_needles_turn_about_their_axis_at_most_dt_of_a_sweep_per_frame(RotAxis speedAxis, RotAxis rpmAxis, RotAxis fuelAxis)
    {
        var (_, v, m2) = DashboardCar(c =>
        {
            // The casts go through int because C# lets an enum hold a number without a name; that
            // is how 2 reaches the vehicle as an axis that is neither Y nor Z.
            var d = c._speedometer._speedometerModel2__WorldSpace;
            (d.rotationAxisSPEED, d.rotationAxisRPM, d.rotationAxisFUEL) = ((SpeedometerModel2.RotType)(int)speedAxis,
                (SpeedometerModel2.RotType)(int)rpmAxis, (SpeedometerModel2.RotType)(int)fuelAxis);
        });
        v.EnterInVehicle(true);
        // The targets are 180 / 180 = 1 and 700 / 7000 = 0.1, one above and one below the starting
        // 0.5, so both directions are tested.
        Readings(v, kmh: 180f, rpm: 700f);
        v._fuel.capacityInLiters = 50;
        v.currentFuelLiters = 25f;
        v.speedFactorSpeedometerModel2 = 0.5f;
        v.rpmFactorSpeedometerModel2 = 0.5f;
        v.SpeedometerAndOthers();
        // Toward 1 and toward 0.1, by the frame time at most.
        Assert.Equal(0.5f + Dt, v.speedFactorSpeedometerModel2, 5);
        Assert.Equal(0.5f - Dt, v.rpmFactorSpeedometerModel2, 5);
        // For the Z case the speed needle turns by -0.52 * 270 * 0.75 = -105.3 degrees, from 100
        // to -5.3, and the rev needle by -0.48 * 270 * 0.95 = -123.12, from 90 to -33.12.
        Angles(Turned(new Vector3(0, 10, 100), speedAxis, -(0.5f + Dt) * 270f * 0.75f), m2.speedometerSpeedPointer);
        Angles(Turned(new Vector3(0, 20, 90), rpmAxis, -(0.5f - Dt) * 270f * 0.95f), m2.speedometerRPMPointer);
        // Fuel turns the other way and gets there within the one call: half a tank is 67.5
        // degrees, from -40 to 27.5.
        Angles(Turned(new Vector3(0, 30, -40), fuelAxis, 0.5f * 135f), m2.speedometerFuelPointer);
    }

    /// <summary>
    /// The numbers matter, as they are cast to the vehicle's own axis type. The enum is public
    /// because a public test method takes it as a parameter.
    /// </summary>
    public enum RotAxis { Y = 0, Z = 1, None = 2 }

    static Vector3 Turned(Vector3 rest, RotAxis axis, float by) => axis switch
    {
        RotAxis.Z => rest with { Z = rest.Z + by },
        RotAxis.Y => rest with { Y = rest.Y + by },
        _ => rest,
    };

    [Theory]
    [InlineData(-1, "R")]
    [InlineData(0, "D0")]
    [InlineData(4, "D4")]
    public void The_dashboard_gear_text_names_the_gear(int gear, string text)
    {
        var (_, v, m2) = DashboardCar();
        v.EnterInVehicle(true);
        Readings(v);
        v.currentGear = gear;
        v.SpeedometerAndOthers();
        Assert.Equal(text, m2.gearText!.Value);
    }

    [Theory]
    [InlineData(true, 0.4f)]
    [InlineData(false, 0f)]
    public void The_dashboard_nitro_bar_shows_the_nitro_left_only_when_the_car_has_nitro(bool useNitro, float fill)
    {
        var (_, v, m2) = DashboardCar(c => c._additionalFeatures.useNitro = useNitro);
        v.EnterInVehicle(true);
        Readings(v);
        v._additionalFeatures.nitroTime = 5f;
        v._additionalFeatures.timerNitro = 2f;
        v.SpeedometerAndOthers();
        // Without nitro the bar is switched off and also emptied; with it, 2 of 5 seconds fill
        // 0.4, the share that is left.
        Assert.Equal(useNitro, m2.nitroBar_filled!.Enabled);
        Assert.Equal(fill, m2.nitroBar_filled.FillAmount, 4);
    }

    [Fact]
    public void A_car_without_panel_or_dashboard_does_no_instrument_work()
    {
        var rig = new VehicleRig();
        var v = rig.AddVehicle("Car", Vector3.Zero);
        rig.Ground(v);
        rig.Frame(2);
        v.EnterInVehicle(true);
        Readings(v);
        v.SpeedometerAndOthers();
        // The readings are well above zero, so any smoothing step for either instrument would have
        // moved its factor off zero.
        Assert.Equal((0f, 0f, 0f, 0f), (v.speedFactorSpeedometerModel1, v.rpmFactorSpeedometerModel1,
            v.speedFactorSpeedometerModel2, v.rpmFactorSpeedometerModel2));
    }
}
