// Vehicle lights as a player sees them: which lamps shine for beams, braking, reversing, blinkers, hazard and extras,
// how bright and how far, which glass looks lit, and what a parked or light-less vehicle does.
using System.Numerics;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Rendering;
using static Orvik.Game.OrvikVehicleController;

namespace Orvik.Game.Tests;

/// <summary>A vehicle with every light group: lights on children and an on / off look (two for the main beams).</summary>
sealed class LampCar
{
    /// <summary>
    /// Owns the scene and runtime the car lives in. Frames are stepped through it, so every lamp
    /// car has its own game clock.
    /// </summary>
    public readonly VehicleRig Rig = new();
    public readonly OrvikVehicleController V;

    /// <summary>
    /// Builds the car inside the AddVehicle callback, grounds it and runs one frame, so a test
    /// begins with the lights' start-up work already done. mainRange goes to the main lamps alone,
    /// and the blinker counts may differ or be zero.
    /// </summary>
    public LampCar(Action<OrvikVehicleController>? configure = null, float mainRange = 60f, bool emptyMainSlot = false,
        int rightBlinkers = 2, int leftBlinkers = 2)
    {
        V = Rig.AddVehicle("Car", Vector3.Zero, configure: v =>
        {
            var l = v._lights;
            // With emptyMainSlot, slot 0 is null and HeadR stays in slot 1, so Head(0) has no lamp
            // to return on such a car.
            l.mainLights.lights = emptyMainSlot
                ? new Light?[] { null, Lamp(v, "HeadR", mainRange) }
                : new Light?[] { Lamp(v, "HeadL", mainRange), Lamp(v, "HeadR", mainRange) };
            l.mainLights.meshesLightOn_low = Glass(v, "MainLow");
            l.mainLights.meshesLightOn_high = Glass(v, "MainHigh");
            l.mainLights.meshesLightOff = Glass(v, "MainOff");
            // The null between the two brake lamps makes each test that uses this car also cover
            // an unfilled slot in the middle of a list.
            l.brakeLights.lights = new Light?[] { Lamp(v, "BrakeL"), null, Lamp(v, "BrakeR") };
            l.brakeLights.meshesLightOn = Glass(v, "BrakeOn");
            l.brakeLights.meshesLightOff = Glass(v, "BrakeOff");
            l.reverseGearLights.lights = new Light?[] { Lamp(v, "ReverseL"), Lamp(v, "ReverseR") };
            l.reverseGearLights.meshesLightOn = Glass(v, "ReverseOn");
            l.reverseGearLights.meshesLightOff = Glass(v, "ReverseOff");
            var f = l.flashingLights;
            // Names run BlinkR0, BlinkR1 and so on; a count of 0 gives an empty array, not null.
            f.rightFlashingLight.light = Enumerable.Range(0, rightBlinkers).Select(i => (Light?)Lamp(v, "BlinkR" + i)).ToArray();
            f.rightFlashingLight.meshesLightOn = Glass(v, "BlinkROn");
            f.rightFlashingLight.meshesLightOff = Glass(v, "BlinkROff");
            f.leftFlashingLight.light = Enumerable.Range(0, leftBlinkers).Select(i => (Light?)Lamp(v, "BlinkL" + i)).ToArray();
            f.leftFlashingLight.meshesLightOn = Glass(v, "BlinkLOn");
            f.leftFlashingLight.meshesLightOff = Glass(v, "BlinkLOff");
            l.headlights.lights = new Light?[] { Lamp(v, "Fog") };
            l.headlights.meshesLightOn = Glass(v, "FogOn");
            l.headlights.meshesLightOff = Glass(v, "FogOff");
            l.extraLights.lights = new Light?[] { Lamp(v, "Beacon") };
            l.extraLights.meshesLightOn = Glass(v, "BeaconOn");
            l.extraLights.meshesLightOff = Glass(v, "BeaconOff");
            // Set before configure runs, so a test can still turn it back on.
            v._brakes.brakingWithLowRpm = false;
            // Runs after every group is filled, so a test can override or strip anything above,
            // and before the first frame, so start-up sees the result.
            configure?.Invoke(v);
        });
        Rig.Ground(V);
        Rig.Frame();
    }

    /// <summary>
    /// Puts the lamp on its own child object of the vehicle, so it can be turned or deactivated
    /// separately. The range has to be set here because start-up remembers it for the main lamps.
    /// </summary>
    static Light Lamp(OrvikVehicleController v, string name, float range = 10f)
    {
        var go = v.Scene.CreateObject(name, v.GameObject);
        var light = go.AddComponent<Light>();
        light.Range = range;
        return light;
    }

    /// <summary>
    /// An empty object is enough to stand for glass, since the tests look at nothing but its active
    /// flag.
    /// </summary>
    static GameObject Glass(OrvikVehicleController v, string name) => v.Scene.CreateObject(name, v.GameObject);

    /// <summary>
    /// Makes a new snapshot on each call, but the snapshot reads through to the live lamps and
    /// freezes no values.
    /// </summary>
    public LightsSnapshot Now => new(V);

    public void Frame(int n = 1) => Rig.Frame(n);
}

/// <summary>What is shining and what glass is showing.</summary>
readonly struct LightsSnapshot(OrvikVehicleController v)
{
    /// <summary>
    /// A reference to the vehicle's own light settings, so a snapshot taken before a frame reports
    /// the state after it once that frame has run.
    /// </summary>
    readonly VehicleLightsClass l = v._lights;
    public Light Head(int i) => l.mainLights.lights[i]!;
    /// <summary>
    /// Reads the object's own active flag, not that of its parents. The glass asked for must exist,
    /// so tests that strip glass do not use this.
    /// </summary>
    public bool Shows(Func<VehicleLightsClass, GameObject?> glass) => glass(l)!.ActiveSelf;
    /// <summary>
    /// OfType drops null slots, so the gap in the brake list yields two lamps and no null.
    /// </summary>
    public IEnumerable<Light> Brake => l.brakeLights.lights.OfType<Light>();
    public IEnumerable<Light> Reverse => l.reverseGearLights.lights.OfType<Light>();
    public IEnumerable<Light> Right => l.flashingLights.rightFlashingLight.light.OfType<Light>();
    public IEnumerable<Light> Left => l.flashingLights.leftFlashingLight.light.OfType<Light>();
    public Light Beacon => l.extraLights.lights[0]!;
    public Light Fog => l.headlights.lights[0]!;
}

/// <summary>
/// These tests check what the first frame leaves behind: how each lamp is configured, which ranges
/// are remembered, and which light buttons the vehicle offers. Most changes go through the LampCar
/// callback because they must be in place before that frame.
/// </summary>
public class LightsStartUpTests
{
    [Fact]
    public void Every_group_starts_dark_with_its_own_kind_colour_and_intensity()
    {
        // Uneven sides, one right and three left, show whether the left list is configured by its
        // own length and not by the right one's.
        var car = new LampCar(rightBlinkers: 1, leftBlinkers: 3);
        var v = car.V;
        var s = car.Now;

        // Brake lamps differ from the other groups: they are enabled from the start and are dark
        // because their intensity is 0. Later tests therefore judge them by intensity.
        Assert.All(s.Brake, b => { Assert.True(b.Enabled); Assert.Equal(LightType.Point, b.Type); Assert.Equal(new Color(1, 0, 0, 1), b.Color); Assert.Equal(0f, b.Intensity); });
        // Reverse lamps are the other way round: their intensity of 1.5 is already set and the
        // disabled component keeps them dark.
        Assert.All(s.Reverse, r => { Assert.False(r.Enabled); Assert.Equal(LightType.Point, r.Type); Assert.Equal(1.5f, r.Intensity); });
        for (int i = 0; i < 2; i++)
        {
            Assert.False(s.Head(i).Enabled);
            Assert.Equal(LightType.Spot, s.Head(i).Type);
            Assert.Equal(LightRenderMode.ForcePixel, s.Head(i).RenderMode);
            Assert.Equal(LightShadows.None, s.Head(i).Shadows);
            Assert.Equal(0f, s.Head(i).ShadowStrength);
        }
        // A left list longer than the right one is configured to its end.
        Assert.Equal(3, s.Left.Count());
        Assert.All(s.Left.Concat(s.Right), b => { Assert.Equal(new Color(1, 0.5f, 0, 1), b.Color); Assert.Equal(LightType.Point, b.Type); Assert.False(b.Enabled); });
        Assert.Equal(LightType.Point, s.Beacon.Type);
        Assert.Equal(new Color(0.5f, 1, 1, 1), s.Fog.Color);

        Assert.True(s.Shows(l => l.mainLights.meshesLightOff));
        Assert.False(s.Shows(l => l.mainLights.meshesLightOn_low));
        Assert.False(s.Shows(l => l.mainLights.meshesLightOn_high));
        Assert.True(s.Shows(l => l.brakeLights.meshesLightOff));
        Assert.True(s.Shows(l => l.flashingLights.leftFlashingLight.meshesLightOff));
        Assert.True(v.orvikvs_useMainLights && v.orvikvs_useHeadLights && v.orvikvs_useExtraLights && v.orvikvs_useWarningOrFlashingLights);
    }

    [Fact]
    public void Shadows_and_render_mode_come_from_the_group_and_an_inactive_lamp_is_woken()
    {
        var car = new LampCar(v =>
        {
            v._lights.extraLights.shadow = true;
            v._lights.extraLights.renderMode = LightRenderMode.ForceVertex;
            v._lights.extraLights.lightType = LightType.Spot;
            // Deactivates the lamp's object, not its Light component, so start-up has to
            // reactivate the object for the lamp to be usable.
            v._lights.extraLights.lights[0]!.GameObject.SetActive(false);
        });
        var beacon = car.Now.Beacon;
        Assert.True(beacon.GameObject.ActiveSelf);
        // The shadow flag sets two values together: Soft with strength 1 when true, and None with
        // strength 0 when left off, as the main lamps show in the test above.
        Assert.Equal(LightShadows.Soft, beacon.Shadows);
        Assert.Equal(1f, beacon.ShadowStrength);
        Assert.Equal(LightRenderMode.ForceVertex, beacon.RenderMode);
        Assert.Equal(LightType.Spot, beacon.Type);
    }

    [Fact]
    public void An_empty_main_light_slot_remembers_a_range_of_40()
    {
        var car = new LampCar(mainRange: 25f, emptyMainSlot: true);
        // Slot 0 is null and gets 40, slot 1 holds HeadR with its own 25. The array keeps one
        // entry per slot, so indexes still match the lamp list.
        Assert.Equal(new[] { 40f, 25f }, car.V.headlightsRange);
    }

    [Fact]
    public void Headlamps_point_where_the_vehicle_points()
    {
        // Turned 70 degrees aside, the lamp would give a dot product of about 0.34, so the check
        // passes only if start-up aims it forward again.
        var car = new LampCar(v => v._lights.mainLights.lights[0]!.Transform.LocalRotation = MathX.Euler(0, 70, 0));
        // Both directions are unit vectors, so the dot product is the cosine of the angle between
        // them; 0.999 allows about 2.6 degrees.
        var dot = Vector3.Dot(car.Now.Head(0).Transform.Forward, car.V.Transform.Forward);
        Assert.True(dot > 0.999f, $"headlamp looks {dot} along the car");
    }

    /// <summary>
    /// Each row strips parts from a fully equipped car and lists the expected main, head, extra and
    /// blinker buttons in that order. A group keeps its button through its lamps or through a
    /// complete set of glass: extra lights without glass stay, but extra lights with no lamps and
    /// one look missing go.
    /// </summary>
    public static TheoryData<string, Action<VehicleLightsClass>, bool, bool, bool, bool> Availability => new()
    {
        { "everything", _ => { }, true, true, true, true },
        { "no main lights, all three looks", l => l.mainLights.lights = new Light?[] { null }, true, true, true, true },
        { "no main lights, no high look", l => { l.mainLights.lights = Array.Empty<Light?>(); l.mainLights.meshesLightOn_high = null; }, false, true, true, true },
        { "headlight looks alone", l => l.headlights.lights = Array.Empty<Light?>(), true, true, true, true },
        { "no headlights, one look", l => { l.headlights.lights = Array.Empty<Light?>(); l.headlights.meshesLightOff = null; }, true, false, true, true },
        { "extra lights without glass", l => { l.extraLights.meshesLightOn = null; l.extraLights.meshesLightOff = null; }, true, true, true, true },
        { "no extra lights, one look", l => { l.extraLights.lights = Array.Empty<Light?>(); l.extraLights.meshesLightOn = null; }, true, true, false, true },
        { "blinker glass alone", l => { l.flashingLights.rightFlashingLight.light = Array.Empty<Light?>(); }, true, true, true, true },
        { "one side of blinkers, no glass", l =>
            {
                // The left lamps remain here, yet the button goes, so lamps on one side do not
                // make up for incomplete glass. The row above also empties the right list but
                // keeps all the glass, and keeps its button.
                l.flashingLights.rightFlashingLight.light = Array.Empty<Light?>();
                l.flashingLights.leftFlashingLight.meshesLightOn = null;
            }, true, true, true, false },
    };

    [Theory]
    [MemberData(nameof(Availability))]
    public void The_buttons_are_offered_for_the_groups_the_vehicle_has(string _, Action<VehicleLightsClass> strip, bool main, bool head, bool extra, bool blinkers)
    {
        // Passing strip as the configure callback removes the parts after LampCar has added them
        // and before start-up decides on the buttons.
        var v = new LampCar(c => strip(c._lights)).V;
        Assert.Equal((main, head, extra, blinkers), (v.orvikvs_useMainLights, v.orvikvs_useHeadLights, v.orvikvs_useExtraLights, v.orvikvs_useWarningOrFlashingLights));
    }

    [Fact]
    public void A_vehicle_with_lights_switched_off_keeps_them_dark_whatever_is_asked()
    {
        var car = new LampCar(v => v._lights.enableLights = false);
        var v = car.V;
        v.EnterInVehicle(true);
        // Every switch is thrown, with a driver aboard and reverse engaged, so that nothing but
        // enableLights can be what keeps the lamps dark.
        v.highLightOn = true; v.brakeLightsIntensity = 0.5f; v.alertOn = v.rightBlinkersOn = v.leftBlinkersOn = true;
        v.extraLightsOn = v.headlightsOn = true;
        v.currentGear = -1;
        car.Frame(10);
        var s = car.Now;
        // Brake lamps are disabled here too, unlike on a car with lights, where they stay enabled
        // at intensity 0.
        Assert.All(s.Brake.Concat(s.Reverse).Concat(s.Left).Concat(s.Right).Append(s.Head(0)).Append(s.Beacon).Append(s.Fog), l => Assert.False(l.Enabled));
        Assert.True(s.Shows(l => l.mainLights.meshesLightOff));
        Assert.True(s.Shows(l => l.brakeLights.meshesLightOff));
        Assert.False(s.Shows(l => l.extraLights.meshesLightOn));
        Assert.False(v.orvikvs_useMainLights || v.orvikvs_useHeadLights || v.orvikvs_useExtraLights || v.orvikvs_useWarningOrFlashingLights);
    }
}

/// <summary>
/// These tests set switches, gear and pedal directly on the controller, run frames and read the
/// lamps. Beam and reverse tests use whole rig frames; brake tests that set the brake state by hand
/// use RunFrameOnly, so that no physics step replaces it.
/// </summary>
public class BeamAndBrakeTests
{
    [Theory]
    [InlineData(false, false, false, 0f, 0f)]
    [InlineData(true, false, true, 1.5f, 30f)]
    [InlineData(false, true, true, 3f, 60f)]
    public void Low_beam_shines_half_as_bright_and_half_as_far_as_high_beam(bool low, bool high, bool on, float intensity, float range)
    {
        var car = new LampCar(mainRange: 60f);
        var v = car.V;
        // Someone must be driving for the switches to reach the lamps, because a parked car keeps
        // the beams it was left with.
        v.EnterInVehicle(true);
        v.lowLightOn = low; v.highLightOn = high;
        car.Frame();
        var s = car.Now;
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(on, s.Head(i).Enabled);
            // For a lamp that is off, intensity and range make no visible difference, so they are
            // left unchecked.
            if (!on) continue;
            Assert.Equal(intensity, s.Head(i).Intensity, 4);
            Assert.Equal(range, s.Head(i).Range, 4);
        }
        Assert.Equal(low, s.Shows(l => l.mainLights.meshesLightOn_low));
        Assert.Equal(high, s.Shows(l => l.mainLights.meshesLightOn_high));
        Assert.Equal(!on, s.Shows(l => l.mainLights.meshesLightOff));
    }

    [Fact]
    public void Switching_beams_back_and_forth_keeps_the_full_range_and_both_on_changes_nothing()
    {
        var car = new LampCar(mainRange: 60f);
        var v = car.V;
        v.EnterInVehicle(true);
        // Two full rounds of switching. The low beam must be half of the range remembered at
        // start, 60 to 30; halving the lamp's current range instead could let it shrink with each
        // round.
        foreach (var (low, high) in new[] { (true, false), (false, true), (true, false), (false, true) })
        {
            v.lowLightOn = low; v.highLightOn = high;
            car.Frame();
        }
        Assert.Equal(60f, car.Now.Head(0).Range, 4);
        // The last pair left the high beam on, so this makes both switches true at once. The lamps
        // and glass must stay as the high beam had them.
        v.lowLightOn = true;
        car.Frame();
        Assert.Equal((3f, 60f, true), (car.Now.Head(0).Intensity, car.Now.Head(0).Range, car.Now.Shows(l => l.mainLights.meshesLightOn_high)));
        Assert.False(car.Now.Shows(l => l.mainLights.meshesLightOn_low));
    }

    [Fact]
    public void A_parked_vehicle_keeps_its_beams_as_they_were_left_and_never_shows_reverse()
    {
        var car = new LampCar(mainRange: 60f);
        var v = car.V;
        v.EnterInVehicle(true);
        v.lowLightOn = true; v.headlightsOn = true;
        car.Frame();
        v.ExitTheVehicle();
        // The switches are changed after the driver has left, so the low beam values checked
        // below, 1.5 and 30, can come only from before the exit.
        v.lowLightOn = false; v.highLightOn = true; v.headlightsOn = false;
        v.currentGear = -1;
        car.Frame(5);
        var s = car.Now;
        Assert.Equal((true, 1.5f, 30f), (s.Head(0).Enabled, s.Head(0).Intensity, s.Head(0).Range));
        Assert.True(s.Shows(l => l.mainLights.meshesLightOn_low));
        Assert.True(s.Fog.Enabled);
        Assert.All(s.Reverse, r => Assert.False(r.Enabled));
        Assert.True(s.Shows(l => l.reverseGearLights.meshesLightOff));
    }

    [Theory]
    [InlineData(ControlState.isAI, true)]
    [InlineData(ControlState.isPlayer, true)]
    [InlineData(ControlState.isNull, false)]
    public void Reverse_lights_shine_in_reverse_only_while_someone_drives(ControlState who, bool lit)
    {
        var car = new LampCar();
        var v = car.V;
        // EnterInVehicle takes true for the player and false for the AI; a car nobody enters stays
        // in isNull.
        if (who != ControlState.isNull) v.EnterInVehicle(who == ControlState.isPlayer);
        v.currentGear = -1;
        car.Frame();
        Assert.All(car.Now.Reverse, r => Assert.Equal(lit, r.Enabled));
        Assert.Equal(lit, car.Now.Shows(l => l.reverseGearLights.meshesLightOn));
        Assert.Equal(!lit, car.Now.Shows(l => l.reverseGearLights.meshesLightOff));
        v.currentGear = 1;
        car.Frame();
        Assert.All(car.Now.Reverse, r => Assert.False(r.Enabled));
    }

    /// <summary>
    /// The expected value is the tail light plus the size of the pedal when the pedal brakes in
    /// that gear. Tail 0.5 with pedal -1 in first gear gives 1.5. For an automatic in reverse the
    /// braking pedal is positive, so tail 0.5 with pedal 1 also gives 1.5.
    /// </summary>
    [Theory]
    // tail, gear, automatic, pedal, brake-light intensity
    [InlineData(0.5f, 1, true, -1f, 1.5f)]
    [InlineData(0f, 1, true, -1f, 1.0f)]
    [InlineData(0f, 1, true, -0.4f, 0.4f)]
    [InlineData(0.5f, 1, true, 0f, 0.5f)]
    [InlineData(0f, 1, true, 0f, 0f)]
    [InlineData(0f, 2, false, -1f, 1.0f)]
    [InlineData(0f, -1, true, 1f, 1.0f)]  // an automatic in reverse brakes with the forward pedal
    [InlineData(0f, 0, true, 0.6f, 0.6f)]
    [InlineData(0.5f, -1, true, 1f, 1.5f)]
    public void Brake_lights_add_the_pedal_to_the_tail_light(float tail, int gear, bool automatic, float pedal, float expected)
    {
        var car = new LampCar(v => v.automaticGears = automatic);
        var v = car.V;
        v.EnterInVehicle(true);
        v.automaticGears = automatic;
        v.brakeLightsIntensity = tail;
        v.currentGear = gear;
        v.verticalInput = pedal;
        // The brake state comes from the physics step; the light follows in the frame.
        v.isBraking = pedal != 0f;
        // Rules out the automatic hold, which in a forward gear would show as full braking and
        // hide the pedal's own share.
        v.brakingAuto = false;
        RunFrameOnly(car);
        Assert.Equal(expected, v.brakeLightIntensityParameter, 4);
        Assert.All(car.Now.Brake, b => { Assert.True(b.Enabled); Assert.Equal(expected, b.Intensity, 4); });
        // The glass follows the summed intensity, so a tail light alone, 0.5 with no pedal, is
        // enough to show the lit look.
        Assert.Equal(expected > 0f, car.Now.Shows(l => l.brakeLights.meshesLightOn));
        Assert.Equal(!(expected > 0f), car.Now.Shows(l => l.brakeLights.meshesLightOff));
    }

    /// <summary>
    /// For tests that write isBraking or brakingAuto themselves: a physics step would work these
    /// out again and overwrite them before the light is read.
    /// </summary>
    static void RunFrameOnly(LampCar car)
    {
        // A frame shorter than a physics step runs the per-frame work alone.
        car.Rig.Runtime.RunFrames(1, 0.001f);
    }

    [Theory]
    [InlineData(1, 1.0f)]   // forward gear: the automatic hold shows as full braking
    [InlineData(-1, 0f)]    // automatic in reverse: only the forward pedal counts
    [InlineData(0, 0f)]
    public void The_automatic_hold_at_standstill_lights_the_brakes_only_in_a_forward_gear(int gear, float expected)
    {
        var car = new LampCar();
        var v = car.V;
        v.EnterInVehicle(true);
        v.currentGear = gear;
        // Set by hand with the pedal at rest, so any brightness comes from the hold and not from
        // the driver.
        v.brakingAuto = true;
        v.verticalInput = 0f;
        RunFrameOnly(car);
        Assert.Equal(expected, v.brakeLightIntensityParameter, 4);
    }

    [Fact]
    public void Braking_a_rolling_car_lights_the_brakes_and_rolling_on_leaves_them_dark()
    {
        var car = new LampCar();
        var v = car.V;
        v.EnterInVehicle(true);
        v.currentGear = 1;
        // 10 m/s is 36 km/h, well away from standstill, so the automatic hold should not light the
        // brakes.
        v.GetComponent<Orvik.Platform.Physics.RigidBody>()!.Velocity = v.Transform.Forward * 10f;
        v.verticalInput = 0f;
        car.Frame(3);
        Assert.Equal(0f, v.brakeLightIntensityParameter);
        Assert.True(car.Now.Shows(l => l.brakeLights.meshesLightOff));
        // Here the brake state is not set by hand: the frames run physics, which must turn the
        // pedal into IsBraking before the lamps can follow.
        v.verticalInput = -1f;
        car.Frame(3);
        Assert.True(v.IsBraking);
        Assert.Equal(1f, v.brakeLightIntensityParameter, 3);
        Assert.True(car.Now.Shows(l => l.brakeLights.meshesLightOn));
    }
}

/// <summary>
/// These tests follow lights that change with game time, stepping the runtime in short frames of
/// known length and collecting intensities, and they check the switches that start and cancel them.
/// Most run without a driver, as blinkers and extra lights work on a parked car.
/// </summary>
public class BlinkerAndExtraTests
{
    /// <summary>Samples the right blinker over 2.1 s of frames: its intensities and the share of time its glass is lit.</summary>
    static (float max, float min, float litShare) Sample(LampCar car, Func<LightsSnapshot, IEnumerable<Light>> side, Func<VehicleLightsClass, GameObject?> glass)
    {
        float max = 0, min = float.MaxValue; int lit = 0, n = 0;
        // 210 frames of 0.01 s make 2.1 s, almost exactly two periods of 4 / 3.8 = 1.05 s.
        // Sampling whole periods keeps the lit share from depending on where in the wave it began.
        for (int i = 0; i < 210; i++)
        {
            car.Rig.Runtime.RunFrames(1, 0.01f);
            float x = side(car.Now).First().Intensity;
            max = MathF.Max(max, x); min = MathF.Min(min, x);
            if (car.Now.Shows(glass)) lit++;
            n++;
        }
        // The cast keeps the division from being done in integers, which would give 0 for any
        // share below one.
        return (max, min, lit / (float)n);
    }

    [Fact]
    public void A_blinker_pulses_about_once_a_second_with_its_glass_lit_four_fifths_of_the_time()
    {
        var car = new LampCar();
        var v = car.V;
        v.rightBlinkersOn = true;
        car.Frame();
        var (max, min, share) = Sample(car, s => s.Right, l => l.flashingLights.rightFlashingLight.meshesLightOn);
        // The wave moves 0.038 per 0.01 s frame, so a sample can miss the exact peak or trough;
        // the bounds leave room for that.
        Assert.InRange(max, 1.9f, 2f);
        Assert.InRange(min, 0f, 0.1f);
        Assert.InRange(share, 0.75f, 0.85f);
        Assert.All(car.Now.Right, b => Assert.True(b.Enabled));
        Assert.All(car.Now.Left, b => Assert.False(b.Enabled));
        Assert.True(car.Now.Shows(l => l.flashingLights.leftFlashingLight.meshesLightOff));

        // The wave: ping-pong of game time x 3.8 over 0..2.
        double t = car.Rig.Runtime.Time.GameTime * 3.8 % 4.0;
        // Folds a ramp of length 4 into a triangle: at 0.5 s t is 1.9 and the result 1.9, at 1 s t
        // is 3.8 and the result 0.2. The field is compared although the right side is flashing, as
        // both sides share this value.
        Assert.Equal((float)(2.0 - Math.Abs(t - 2.0)), v.intensityFlashingL, 3);
    }

    [Fact]
    public void Hazard_lights_flash_both_sides_together_on_a_parked_vehicle()
    {
        var car = new LampCar();
        var v = car.V;
        // Hazard lights are the alert flag together with both blinker flags, so all three are set
        // and later cleared as one.
        v.alertOn = v.rightBlinkersOn = v.leftBlinkersOn = true;
        for (int i = 0; i < 60; i++)
        {
            car.Rig.Runtime.RunFrames(1, 0.01f);
            var s = car.Now;
            Assert.Equal(s.Right.First().Intensity, s.Left.First().Intensity);
            Assert.Equal(s.Shows(l => l.flashingLights.rightFlashingLight.meshesLightOn), s.Shows(l => l.flashingLights.leftFlashingLight.meshesLightOn));
            Assert.All(s.Right.Concat(s.Left), b => Assert.True(b.Enabled));
        }
        v.alertOn = v.rightBlinkersOn = v.leftBlinkersOn = false;
        car.Frame();
        Assert.All(car.Now.Right.Concat(car.Now.Left), b => Assert.False(b.Enabled));
        Assert.True(car.Now.Shows(l => l.flashingLights.rightFlashingLight.meshesLightOff));
    }

    [Fact]
    public void A_turn_signal_switched_on_cancels_itself_after_the_turn()
    {
        var car = new LampCar();
        var v = car.V;
        v.EnterInVehicle(true);
        // disableBlinkers1 arms the self-cancelling. The signal must survive while the wheel is
        // held over and go out only once the steering returns to zero.
        v.rightBlinkersOn = true; v.disableBlinkers1 = true;
        v.horizontalInput = 1f;
        car.Frame(50);
        Assert.True(v.rightBlinkersOn);
        v.horizontalInput = 0f;
        car.Frame(50);
        Assert.False(v.rightBlinkersOn);
        Assert.All(car.Now.Right, b => Assert.False(b.Enabled));
    }

    [Fact]
    public void Hazard_lights_switched_on_during_a_signalled_turn_are_not_cancelled_by_straightening_up()
    {
        var car = new LampCar();
        var v = car.V;
        v.EnterInVehicle(true);
        v.rightBlinkersOn = true; v.disableBlinkers1 = true;
        v.horizontalInput = 1f;
        car.Frame(50);
        // Proves that the cancelling is already pending before the hazard lights go on; without
        // this the test could pass with nothing to cancel.
        Assert.True(v.disableBlinkers2);
        v.alertOn = v.rightBlinkersOn = v.leftBlinkersOn = true;
        v.horizontalInput = 0f;
        car.Frame(50);
        Assert.True(v.alertOn && v.rightBlinkersOn && v.leftBlinkersOn);
        Assert.All(car.Now.Right.Concat(car.Now.Left), b => Assert.True(b.Enabled));
    }

    [Fact]
    public void Continuous_extra_lights_shine_at_1_whatever_their_intensity()
    {
        // An intensity of 7 is far from the expected 1, so a continuous lamp that used the setting
        // would be noticed at once.
        var car = new LampCar(v => v._lights.extraLights.intensity = 7f);
        var v = car.V;
        v.extraLightsOn = true;
        for (int i = 0; i < 30; i++)
        {
            car.Rig.Runtime.RunFrames(1, 0.03f);
            Assert.True(car.Now.Beacon.Enabled);
            Assert.Equal(1f, car.Now.Beacon.Intensity);
        }
        Assert.True(car.Now.Shows(l => l.extraLights.meshesLightOn));
        Assert.False(car.Now.Shows(l => l.extraLights.meshesLightOff));
        v.extraLightsOn = false;
        car.Frame();
        Assert.False(car.Now.Beacon.Enabled);
        Assert.True(car.Now.Shows(l => l.extraLights.meshesLightOff));
    }

    [Fact]
    public void Siren_extra_lights_pulse_between_dark_and_their_intensity_every_1_5_s()
    {
        var car = new LampCar(v => v._lights.extraLights.lightEffect = TipoLuz.Siren);
        var v = car.V;
        v.extraLightsOn = true;
        var seen = new List<float>();
        // 150 frames of 0.01 s cover one whole 1.5 s period, so both the peak and the dark point
        // fall within the samples.
        for (int i = 0; i < 150; i++)
        {
            car.Rig.Runtime.RunFrames(1, 0.01f);
            seen.Add(car.Now.Beacon.Intensity);
        }
        // The test sets no intensity, so the peak of 3 is the group's default.
        Assert.InRange(seen.Max(), 2.9f, 3f);
        Assert.InRange(seen.Min(), 0f, 0.1f);
        // One full period of 1.5 s later the wave is where it was.
        car.Rig.Runtime.RunFrames(150, 0.01f);
        Assert.Equal(seen[^1], car.Now.Beacon.Intensity, 2);
    }

    [Fact]
    public void Blinkers_and_sirens_set_to_no_intensity_stay_dark_instead_of_going_wrong()
    {
        var car = new LampCar(v =>
        {
            // A wave over a span of zero length invites a division by zero, and NaN would spread
            // to the lamps. Comparing with 0 also catches NaN, since the two are not equal.
            v._lights.flashingLights.intensity = 0f;
            v._lights.extraLights.intensity = 0f;
            v._lights.extraLights.lightEffect = TipoLuz.Siren;
        });
        var v = car.V;
        v.rightBlinkersOn = v.extraLightsOn = true;
        car.Frame(7);
        Assert.Equal(0f, v.intensityFlashingL);
        Assert.Equal(0f, car.Now.Beacon.Intensity);
        Assert.All(car.Now.Right, b => Assert.Equal(0f, b.Intensity));
        Assert.True(car.Now.Shows(l => l.flashingLights.rightFlashingLight.meshesLightOff));
    }

    [Fact]
    public void Headlights_follow_their_switch_while_someone_drives()
    {
        var car = new LampCar();
        var v = car.V;
        // Switched on before anyone drives, so the lamp must stay dark now and light up as soon as
        // the AI enters, without the switch being touched again.
        v.headlightsOn = true;
        car.Frame();
        Assert.False(car.Now.Fog.Enabled);
        v.EnterInVehicle(false);
        car.Frame();
        Assert.True(car.Now.Fog.Enabled);
        Assert.True(car.Now.Shows(l => l.headlights.meshesLightOn));
        Assert.False(car.Now.Shows(l => l.headlights.meshesLightOff));
        v.headlightsOn = false;
        car.Frame();
        Assert.False(car.Now.Fog.Enabled);
        Assert.True(car.Now.Shows(l => l.headlights.meshesLightOff));
    }
}
