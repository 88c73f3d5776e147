// AI driving: who drives (the AI routine's control rules), the AI commands, the follow-target script's steering and
// throttle, the route mover, and what the scripts do with values they cannot use.
using System.Numerics;
using Orvik.Game;
using Orvik.Platform;
using static Orvik.Game.OrvikSceneController;
using ControlState = Orvik.Game.OrvikVehicleController.ControlState;

namespace Orvik.Game.Tests;

/// <summary>
/// Tests who controls a vehicle and what the AI scripts do with it. A follow or route script writes
/// its wishes into the vehicle's _AISettings. The controller decides in its frame whether the AI is
/// in control, and if so copies them to its own inputs. Follow and AIDriven set up the common
/// starting states, and the tests then run frames and read the result. Most expectations need a
/// frame between setting a value and reading it; the AI commands act at once.
/// </summary>
public class AITests
{
    static string[] Warnings(Log log) => log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();

    /// <summary>A follow script on the vehicle and a target object, placed relative to the vehicle.</summary>
    static (OrvikAIFollowTargetExample follow, GameObject target) Follow(OrvikVehicleController v, Vector3 offset)
    {
        // The offset is added in world axes to where the vehicle stands now, so the vehicle should
        // be in its place before this is called. The target stays put until a test moves it.
        var target = v.Scene.CreateObject(v.GameObject.Name + " target");
        target.Transform.Position = v.Transform.Position + offset;
        var follow = v.GameObject.AddComponent<OrvikAIFollowTargetExample>();
        follow._target = target.Transform;
        return (follow, target);
    }

    [Fact]
    public void With_the_AI_switched_off_nothing_of_the_AI_reaches_the_vehicle()
    {
        var rig = new VehicleRig();
        // Two heights give the suspension command somewhere to step to; without them the check for
        // index 0 below would prove nothing.
        var v = rig.AddVehicle("Car", Vector3.Zero, configure: c => c._suspension.vehicleCustomHeights = new[] { 0.2f, 0.3f });
        rig.Ground(v);
        var (_, _) = Follow(v, new Vector3(0, 0, 30));
        rig.Frame(20);
        Assert.Equal(ControlState.isNull, v._vehicleState);
        Assert.Equal(0f, v.verticalInput);

        // Even with the in-control flag forced on, the commands need the AI to be enabled.
        v._AISettings._AIisInControl = true;
        v.AIHornInput(); v.AISuspensionHeight(); v.AIMainLights(); v.AIHeadLights();
        v.AIFlashesRightAlert(); v.AIFlashesLeftAlert(); v.AIWarningLight(); v.AIExtraLights();
        Assert.False(v.hornIsOn || v.lowLightOn || v.highLightOn || v.headlightsOn || v.alertOn || v.rightBlinkersOn || v.leftBlinkersOn || v.extraLightsOn);
        Assert.Equal(0, v._suspension.indexCustomSuspensionHeight);

        // Enabled but not driving: the same.
        v._AISettings._enableTheUseOfAI = true;
        // The flags are now the other way round. Together with the block above this shows that a
        // command needs both of them: the AI enabled and the AI in control.
        v._AISettings._AIisInControl = false;
        v.AIMainLights(); v.AIWarningLight(); v.AIHornInput();
        Assert.False(v.lowLightOn || v.alertOn || v.hornIsOn);
    }

    static OrvikVehicleController AIDriven(VehicleRig rig)
    {
        var v = rig.AddVehicle("Car", Vector3.Zero, configure: c =>
        {
            c._AISettings._enableTheUseOfAI = true;
            c._suspension.vehicleCustomHeights = new[] { 0.2f, 0.3f, 0.4f };
        });
        rig.Ground(v);
        // One frame is enough for the controller to give the seat to the AI. The asserts that
        // follow make a failure here show up as such, not as a puzzling one in the test that
        // called.
        rig.Frame();
        Assert.Equal(ControlState.isAI, v._vehicleState);
        Assert.True(v._AISettings._AIisInControl);
        return v;
    }

    [Fact]
    public void The_AI_commands_work_the_lights_horn_and_ride_height_by_the_switch_rules()
    {
        var v = AIDriven(new VehicleRig());

        // Three calls make one full round: low beam, high beam, off. The brake light intensity
        // goes along with it, 0.5 while either beam is on and 0 once both are off.
        var beams = new List<(bool low, bool high, float brake)>();
        for (int i = 0; i < 3; i++)
        {
            v.AIMainLights();
            beams.Add((v.lowLightOn, v.highLightOn, v.brakeLightsIntensity));
        }
        Assert.Equal(new[] { (true, false, 0.5f), (false, true, 0.5f), (false, false, 0f) }, beams);
        v.lowLightOn = v.highLightOn = true; // both on, as a script may leave them: the cycle has no step from there
        v.AIMainLights();
        Assert.True(v.lowLightOn && v.highLightOn);
        v.lowLightOn = v.highLightOn = false;

        v.AIFlashesRightAlert();
        Assert.True(v.rightBlinkersOn && !v.leftBlinkersOn && v.disableBlinkers1);
        // The other side's command changes over directly, without an off step between. Repeating
        // the same side's command switches it off and clears disableBlinkers1.
        v.AIFlashesLeftAlert();
        Assert.True(!v.rightBlinkersOn && v.leftBlinkersOn && v.disableBlinkers1);
        v.AIFlashesLeftAlert();
        Assert.True(!v.rightBlinkersOn && !v.leftBlinkersOn && !v.disableBlinkers1);

        // The hazard lights use the same two blinker flags as the turn signals, with alertOn as
        // the mark that tells them apart. While it is set the turn commands change nothing, and
        // disableBlinkers1 stays false.
        v.AIWarningLight();
        Assert.True(v.alertOn && v.rightBlinkersOn && v.leftBlinkersOn);
        v.AIFlashesRightAlert(); // the hazard lights stay as they are
        v.AIFlashesLeftAlert();
        Assert.True(v.alertOn && v.rightBlinkersOn && v.leftBlinkersOn && !v.disableBlinkers1);
        v.AIWarningLight();
        Assert.False(v.alertOn || v.rightBlinkersOn || v.leftBlinkersOn);

        v.AIHeadLights(); v.AIExtraLights(); v.AIHornInput();
        Assert.True(v.headlightsOn && v.extraLightsOn && v.hornIsOn);
        // The same two calls switch these lights off again, so a script that wants them on must
        // not repeat the call.
        v.AIHeadLights(); v.AIExtraLights();
        Assert.False(v.headlightsOn || v.extraLightsOn);

        var heights = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            // The index goes up by one and wraps at the number of heights, here three: from 0 it
            // goes to 1, 2, 0 and 1.
            v.AISuspensionHeight();
            heights.Add(v._suspension.indexCustomSuspensionHeight);
        }
        Assert.Equal(new[] { 1, 2, 0, 1 }, heights);
    }

    [Fact]
    public void Control_follows_the_scripts_wish_for_a_vehicle_that_is_not_the_current_one()
    {
        var rig = new VehicleRig();
        var v = AIDriven(rig);
        // One value lies outside -1..1 and one inside, so the test sees both the clamping and a
        // value passed on unchanged.
        v._AISettings._AIVerticalInput = 3f;
        v._AISettings._AIHorizontalInput = -0.4f;
        rig.Frame();
        // Clamped in place, then handed to the drive.
        Assert.Equal(1f, v._AISettings._AIVerticalInput);
        Assert.Equal((1f, -0.4f), (v.verticalInput, v.horizontalInput));
        // The controller hands its steering lock to the AI settings, where scripts can read it.
        Assert.Equal(v._steeringWheel.maxAngle, v._AISettings.vehicleMaxSteerAngle);
        Assert.True(v.automaticGears);

        // AIIsActive is the script's wish and _AIisInControl the controller's answer to it.
        // Withdrawing the wish takes effect in the next frame.
        v._AISettings.AIIsActive = false;
        rig.Frame();
        Assert.Equal(ControlState.isNull, v._vehicleState);
        Assert.False(v._AISettings._AIisInControl);
        Assert.True(v.handBrakeTrue); // left like a parked automatic
    }

    [Fact]
    public void A_vehicle_a_human_drives_is_never_driven_by_its_AI_script_even_when_it_is_not_the_current_one()
    {
        var rig = new VehicleRig();
        var v = rig.AddVehicle("Car", Vector3.Zero, configure: c => c._AISettings._enableTheUseOfAI = true);
        rig.Ground(v);
        rig.Frame();
        v.ExitTheVehicle();
        v.EnterInVehicle(true); // by a tool: the scene controller's current vehicle is another (none here)
        // The two inputs differ, so the value left in verticalInput after the frame tells whose
        // was used: 0.3 is the human's, -0.8 the AI script's.
        v.verticalInput = 0.3f;
        v._AISettings._AIVerticalInput = -0.8f;
        rig.Frame();
        Assert.Equal(ControlState.isPlayer, v._vehicleState);
        Assert.False(v._AISettings._AIisInControl);
        Assert.Equal(0.3f, v.verticalInput);
    }

    [Fact]
    public void Without_a_scene_controller_the_AI_never_drives()
    {
        var rig = new VehicleRig(withSceneController: false);
        var v = rig.AddVehicle("Car", Vector3.Zero, configure: c => c._AISettings._enableTheUseOfAI = true);
        rig.Log.Clear();
        // The AI is enabled on the vehicle, yet without a scene controller the wish itself,
        // AIIsActive, ends up false as well as the control.
        rig.Frame(3);
        Assert.Equal(ControlState.isNull, v._vehicleState);
        Assert.False(v._AISettings.AIIsActive);
        Assert.False(v._AISettings._AIisInControl);
    }

    [Fact]
    public void A_disabled_AI_driven_vehicle_lets_its_driver_out()
    {
        var rig = new VehicleRig();
        var v = AIDriven(rig);
        // No frame runs between this and the asserts, so the AI must be let out by the disabling
        // itself and not by a later update, which a disabled object would not get.
        v.GameObject.SetActive(false);
        Assert.Equal(ControlState.isNull, v._vehicleState);
        Assert.False(v._AISettings._AIisInControl);
        // Switched on again, the script's wish takes it back.
        v.GameObject.SetActive(true);
        rig.Frame();
        Assert.Equal(ControlState.isAI, v._vehicleState);
    }

    [Fact]
    public void A_parked_car_given_a_target_starts_its_engine_on_a_light_throttle_and_drives_to_it()
    {
        var rig = new DriveRig(c => c._AISettings._enableTheUseOfAI = true, state: ControlState.isNull, engineOn: false);
        var v = rig.V;
        var (follow, target) = Follow(v, new Vector3(0, 0, 60));
        rig.Frames(1);
        Assert.Equal(ControlState.isAI, v._vehicleState);

        bool crankedEarly = false;
        float crankedAt = float.NaN;
        // The limit of 150 frames is 3 s. At 0.25/s the throttle grows by 0.005 a frame and passes
        // 0.05 after some ten frames, so there is plenty of room. If the engine is never cranked,
        // crankedAt stays NaN and the range check below fails.
        for (int i = 0; i < 150 && float.IsNaN(crankedAt); i++)
        {
            // The pedal is read before the frame because the frame raises it further; this is the
            // value the controller was left with when the frame began.
            float pedal = v.verticalInput;
            rig.Frames(1);
            if (v.enableEngineSound && MathF.Abs(pedal) <= 0.05f) crankedEarly = true;
            if (v.enableEngineSound) crankedAt = pedal;
        }
        Assert.False(crankedEarly);
        // The throttle creeps up at 0.25/s: the first frame above 0.05 starts the engine, long before a player's 0.5.
        Assert.InRange(crankedAt, 0.05f, 0.06f);

        rig.Frames(200); // 4 s
        Assert.True(v.theEngineIsRunning);
        Assert.True(v.KMh > 10f, $"at {v.KMh} km/h");
        Assert.True(v.Transform.Position.Z > 2f, $"at {v.Transform.Position}");
        Assert.InRange(v.Transform.Position.X, -0.5f, 0.5f);

        // The target stands: the car pulls up at it and stays.
        rig.Frames(1000);
        Assert.True(v.KMh < 1f, $"at {v.KMh} km/h");
        // The difference is target minus car, so the car may stop up to 12 m short of the target
        // or roll up to 3 m past it.
        Assert.InRange(target.Transform.Position.Z - v.Transform.Position.Z, -3f, 12f);
    }

    [Fact]
    public void The_player_taking_over_the_current_AI_driven_vehicle_switches_the_AI_off()
    {
        var rig = new SceneRig(c => c._StartingMode = StartMode.StartInThePlayer, withPlayer: true);
        var a = rig.AddVehicle("A", new Vector3(0, 0, 0), c => c._AISettings._enableTheUseOfAI = true);
        rig.Vehicles.Ground(a);
        rig.Frame();
        // The vehicle counts as the scene's current one although the player is on foot. That is
        // the state this test needs: the AI drives the very vehicle the player can take.
        Assert.Same(a, rig.Controller.vehicleCode);
        // The AI drives the current vehicle while the player walks.
        a._AISettings.AIIsActive = true;
        rig.Frame();
        Assert.Equal(ControlState.isAI, a._vehicleState);

        // The player is put right at the first door so that the T key gets them into this vehicle.
        rig.Player!.Transform.Position = a.doorPosition[0]!.Transform.Position;
        rig.Tap(Key.T);
        Assert.Equal(ControlState.isPlayer, a._vehicleState);
        Assert.False(a._AISettings.AIIsActive);
        Assert.False(a._AISettings._AIisInControl);
        // A wish written after the takeover must not reach the drive, so 0.9 may not turn up in
        // verticalInput.
        a._AISettings._AIVerticalInput = 0.9f;
        rig.Frame();
        Assert.NotEqual(0.9f, a.verticalInput);
        Assert.Equal(ControlState.isPlayer, a._vehicleState);
    }

    [Theory]
    [InlineData(90f, 25f, 1f)]     // hard right: saturated
    [InlineData(-10f, 25f, -0.4f)] // 10 degrees left
    [InlineData(12.5f, 25f, 0.5f)]
    [InlineData(-170f, 28f, -1f)]  // behind, a little to the left
    public void The_follow_script_steers_by_the_angle_to_the_target_over_the_steering_lock(float degreesRight, float maxAngle, float expected)
    {
        var rig = new VehicleRig();
        var v = rig.AddVehicle("Car", Vector3.Zero, configure: c =>
        {
            c._AISettings._enableTheUseOfAI = true;
            c._steeringWheel.maxAngle = maxAngle;
        });
        rig.Ground(v);
        // The car faces +z, so the sine gives the target's x to the right and the cosine its z
        // ahead. The expected steering is the angle divided by maxAngle, limited to -1..1: -10 /
        // 25 = -0.4, while 90 / 25 = 3.6 becomes 1 and -170 / 28 = -6.1 becomes -1.
        float a = degreesRight * MathF.PI / 180f;
        var (follow, _) = Follow(v, new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 20f);
        rig.Frame(2);
        Assert.Equal(expected, v._AISettings._AIHorizontalInput, 3);
    }

    [Theory]
    [InlineData(30f, 0.25f)]  // below the band: the throttle grows
    [InlineData(34f, 0f)]     // in the band: it lets off
    [InlineData(37f, -0.25f)] // above: it falls, braking once negative
    public void The_follow_script_holds_its_speed_with_a_creeping_throttle(float kmh, float perSecond)
    {
        var rig = new VehicleRig();
        var v = rig.AddVehicle("Car", Vector3.Zero, configure: c => c._AISettings._enableTheUseOfAI = true);
        rig.Ground(v);
        var (follow, target) = Follow(v, new Vector3(0, 0, 5));
        rig.Frame();
        // The speed is stated, not driven: the controller stops measuring it.
        v.Enabled = false;
        v._AISettings.vehicleMaxSteerAngle = 25f;
        v.KMh = kmh;
        // Starting at 0.5 leaves room for the throttle to move either way without meeting a limit.
        follow.logicAiVerticalInput = 0.5f;
        for (int i = 0; i < 10; i++)
        {
            // 5 m away and on the move, round the car.
            float a = 0.02f * (i + 1);
            // The target moves about 0.1 m a frame, or 5 m/s. It has to keep moving, because the
            // script pulls up at a target that stands.
            target.Transform.Position = v.Transform.Position + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 5f;
            rig.Frame();
        }

        Assert.Equal(36f, follow.speedToFollow, 3);
        // Ten frames of 0.02 s make 0.2 s, so the throttle ends at 0.5 + 0.25 * 0.2 = 0.55 below
        // the band and at 0.45 above it. Within the band it drops to 0 and is not held at 0.5.
        float expected = perSecond == 0f ? 0f : 0.5f + perSecond * 10 * 0.02f;
        Assert.Equal(expected, follow.logicAiVerticalInput, 4);
        Assert.Equal(follow.logicAiVerticalInput, v._AISettings._AIVerticalInput);
    }

    [Fact]
    public void The_route_mover_visits_three_points_in_order_and_comes_back_to_the_first()
    {
        var scene = new Scene("Route");
        var go = scene.CreateObject("Target");
        var route = go.AddComponent<SimpleRuteExample>();
        route.positions = new() { new Vector3(10, 0, 0), new Vector3(10, 0, 10), new Vector3(0, 0, 10) };
        route.moveSpeed = 10f;

        var reached = new List<int>();
        float longestMove = 0f;
        // The index names the point being headed for, so when it changes, the old value is the
        // point just reached.
        int last = route.index;
        for (int i = 0; i < 300; i++)
        {
            var before = go.Transform.Position;
            scene.Runtime.RunFrame(0.02f);
            longestMove = MathF.Max(longestMove, Vector3.Distance(before, go.Transform.Position));
            if (route.index != last)
            {
                // The index may move on no earlier than within 0.1 m of the point, which rules out
                // cutting corners.
                Assert.True(Vector3.Distance(go.Transform.Position, route.positions[last]) < 0.1f);
                reached.Add(last);
                last = route.index;
            }
        }
        // 10 + 10 + 10 + 14.1 m at 10 m/s: the loop and a bit in 6 s.
        Assert.Equal(new[] { 0, 1, 2, 0, 1 }, reached.Take(5));
        // A step may be no longer than the speed allows, 10 * 0.02 = 0.2 m, so the mover does not
        // jump to a point or from the last one back to the first. The small addition covers
        // rounding.
        Assert.True(longestMove <= 10f * 0.02f + 1e-4f, $"moved {longestMove} in a frame");
    }

    [Theory]
    [InlineData("one point")]
    [InlineData("twin points")]
    [InlineData("NaN point")]
    [InlineData("moveSpeed 0")]
    [InlineData("moveSpeed -5")]
    public void The_route_mover_passes_over_what_it_cannot_use_and_says_so(string bad)
    {
        var scene = new Scene("Route");
        var go = scene.CreateObject("Target");
        var route = go.AddComponent<SimpleRuteExample>();
        route.positions = bad switch
        {
            "one point" => new() { new Vector3(3, 0, 0) },
            "twin points" => new() { new Vector3(3, 0, 0), new Vector3(3, 0, 0), new Vector3(3, 0, 3) },
            "NaN point" => new() { new Vector3(3, 0, 0), new Vector3(float.NaN, 0, 5), new Vector3(3, 0, 3) },
            _ => new() { new Vector3(3, 0, 0), new Vector3(3, 0, 3) },
        };
        route.moveSpeed = bad switch { "moveSpeed 0" => 0f, "moveSpeed -5" => -5f, _ => 10f };
        var visited = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            scene.Runtime.RunFrame(0.02f);
            // Checked in each frame because a position that has once become NaN would spoil the
            // moves that build on it.
            Assert.True(MathX.IsFinite(go.Transform.Position));
            visited.Add(route.index);
        }
        var p = go.Transform.Position;
        var warnings = Warnings(scene.Runtime.Log);
        switch (bad)
        {
            case "one point":
                Assert.Equal(new Vector3(3, 0, 0), p); // a place to hold at
                Assert.Empty(warnings);
                break;
            case "twin points":
                // The index still stops at both twins: a repeated point is reached at once and is
                // no fault to the mover, unlike to the route driver, which warns of it.
                Assert.Equal(new HashSet<int> { 0, 1, 2 }, visited);
                Assert.Empty(warnings);
                break;
            case "NaN point":
                // Index 2 shows that the mover got past the bad point, and index 0 that it closed
                // the loop afterwards.
                Assert.Contains(2, visited);
                Assert.Contains(0, visited);
                Assert.Contains(warnings, w => w.Contains("'Target'") && w.Contains("'positions[1]'"));
                break;
            default:
                // With a speed of zero or less the object stays where it was created; a negative
                // speed does not drive it backwards.
                Assert.Equal(Vector3.Zero, p);
                Assert.Contains(warnings, w => w.Contains("'Target'") && w.Contains("'moveSpeed'"));
                break;
        }
        // The fault lasts for all 200 frames, yet it may be reported once at most.
        Assert.True(warnings.Length <= 1, string.Join(" | ", warnings));
    }

    [Theory]
    [InlineData("no target", "'_target'")]
    [InlineData("no steering", "'_steeringWheel.maxAngle'")]
    [InlineData("speed 0", "'vehicleSpeedKMh'")]
    [InlineData("target halts", null)]
    [InlineData("target stops", null)]
    public void A_follow_script_with_unusable_values_brings_the_car_to_a_stop(string bad, string? field)
    {
        var rig = new DriveRig(c => c._AISettings._enableTheUseOfAI = true, state: ControlState.isNull, engineOn: true);
        var v = rig.V;
        var (follow, target) = Follow(v, new Vector3(0, 0, 15));
        follow.vehicleSpeedKMh = 40f;
        var route = target.AddComponent<SimpleRuteExample>();
        // One far point keeps the target going straight ahead at 10 m/s, or 36 km/h. The car may
        // do 40, so it can keep up. In the 8 s below the target covers 80 m and is still well
        // short of z = 400.
        route.positions = new() { new Vector3(0, 0, 400) };
        route.moveSpeed = 10f;
        rig.Frames(400); // 8 s: under way behind the target
        Assert.True(v.KMh > 20f, $"at {v.KMh} km/h");

        switch (bad)
        {
            case "no target": follow._target = null; break;
            case "no steering": v._steeringWheel.maxAngle = 0f; break;
            case "speed 0": follow.vehicleSpeedKMh = 0f; break;
            // These last two cases end the target's movement in different ways: here the mover is
            // switched off and the target stands at once, in the next it goes on for 30 m, about 3
            // s, and then holds. Both are proper use, so they have no field to warn about.
            case "target halts": route.Enabled = false; break;
            case "target stops": route.positions = new() { target.Transform.Position + new Vector3(0, 0, 30) }; break;
        }
        // Cleared after the change, so the count below takes in what the spoilt value caused and
        // nothing from the drive before it.
        rig.V.Scene.Runtime.Log.Clear();
        float z0 = v.Transform.Position.Z;
        for (int i = 0; i < 750; i++)
        {
            rig.Frames(1);
            Assert.True(float.IsFinite(v.verticalInput) && float.IsFinite(v.horizontalInput), $"frame {i}: {v.verticalInput}, {v.horizontalInput}");
        }
        Assert.True(v.KMh < 2f, $"still at {v.KMh} km/h");
        Assert.NotEqual(-1, v.currentGear); // stopped, not reversing
        // Together with the gear check this rules out a car that brakes to a stop and then backs
        // away.
        Assert.True(v.Transform.Position.Z > z0, "it went on forward while stopping");
        var warnings = Warnings(v.Scene.Runtime.Log);
        if (field is null) Assert.Empty(warnings);
        else
        {
            // The fault is there for 750 frames, 15 s, and has to be reported exactly once, with
            // the vehicle and the field named.
            var w = Assert.Single(warnings);
            Assert.Contains("'Car'", w);
            Assert.Contains(field, w);
        }
        // Where the target is still usable, stopping anywhere is not enough: the car has to end up
        // within 12 m of it, measured on the ground plane with the heights set to 0.
        if (bad is "target stops" or "target halts")
            Assert.InRange(Vector3.Distance(v.Transform.Position with { Y = 0 }, target.Transform.Position with { Y = 0 }), 0f, 12f);
    }
}
