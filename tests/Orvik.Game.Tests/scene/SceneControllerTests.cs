// The scene controller: which vehicle is current at start and who drives it, getting in and out by the doors,
// pause and reload, switching off far vehicles, and the configuration errors that stop it.
using System.Numerics;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Physics;
using static Orvik.Game.OrvikSceneController;
using ControlState = Orvik.Game.OrvikVehicleController.ControlState;

namespace Orvik.Game.Tests;

/// <summary>
/// Checks the scene controller from the outside, through a SceneRig that holds a runtime, one
/// controller, the vehicles and, when asked for, a player on foot. A test sets the controller's
/// options in the rig's callback, adds vehicles and runs a frame, because the starting vehicle and
/// its driver are settled only once frames run. It then acts by key taps, by the on-screen request
/// flag or by moving objects, and reads back vehicle states, the current index and the log. The
/// door tests mostly start from OnFoot, and those that get in and out again must let the 0.7 s
/// block run out between the two.
/// </summary>
public class SceneControllerTests
{
    /// <summary>
    /// Keeps the message texts in log order, so comparing the whole array also checks how many
    /// there were and that nothing else was reported at that level.
    /// </summary>
    static string[] Warnings(SceneRig rig) => rig.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();
    static string[] Errors(SceneRig rig) => rig.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();

    [Theory]
    [InlineData("B", 1, false)]
    [InlineData("A", 2, false)] // two vehicles of that name: the later one
    [InlineData("Nobody", 0, true)]
    public void The_starting_vehicle_is_found_by_name_or_falls_back_to_the_first(string name, int expected, bool warns)
    {
        var rig = new SceneRig(c => c.startingVehicleName = name);
        var cars = new[] { rig.AddVehicle("A", new Vector3(0, 0, 0)), rig.AddVehicle("B", new Vector3(6, 0, 0)), rig.AddVehicle("A", new Vector3(12, 0, 0)) };
        rig.Frame();

        var sc = rig.Controller;
        // The index follows the order in which the vehicles were added: the name A matches 0 and 2
        // and must give 2, while an unknown name gives 0.
        Assert.Equal(expected, sc.currentVehicle);
        Assert.Same(cars[expected], sc.vehicleCode);
        // A name that is found must log no warning at all; the fallback must log exactly one.
        Assert.Equal(warns ? new[] { StartingNameMessage } : Array.Empty<string>(), Warnings(rig));
        for (int i = 0; i < cars.Length; i++)
            Assert.Equal(i == expected ? ControlState.isPlayer : ControlState.isNull, cars[i]._vehicleState);
    }

    [Theory]
    [InlineData(StartMode.StartInTheVehicle, false, ControlState.isPlayer, true)]
    [InlineData(StartMode.StartInThePlayer, true, ControlState.isNull, false)]
    [InlineData(StartMode.StartInThePlayer, false, ControlState.isPlayer, true)] // nobody to walk: driven after all
    [InlineData(StartMode.AIInControl, false, ControlState.isAI, true)]
    public void The_start_mode_decides_who_controls_the_starting_vehicle(StartMode mode, bool withPlayer, ControlState state, bool engine)
    {
        var rig = new SceneRig(c =>
        {
            c._StartingMode = mode;
            c.startingVehicleName = "Car";
        }, withPlayer);
        // Starts with a manual gearbox so that the AI row proves something: automaticGears can
        // only be true afterwards because handing the car to the AI switched it on.
        var car = rig.AddVehicle("Car", Vector3.Zero, v => v.automaticGears = false);
        rig.Frame();

        Assert.Equal(state, car._vehicleState);
        // The engine runs from the start for either kind of driver, player or AI, and stays off
        // only when the car is left empty.
        Assert.Equal(engine, car.theEngineIsRunning);
        if (withPlayer) Assert.True(rig.Player!.ActiveSelf);
        if (state == ControlState.isAI) Assert.True(car.automaticGears);
        Assert.Empty(Warnings(rig));
    }

    [Fact]
    public void Defaults_and_the_key_table()
    {
        // No vehicle is added and no frame is run, so these are the values the controller holds as
        // soon as the rig is built. The key table is compared in the order AllKeys returns it, so
        // moving a key fails the test as surely as changing one.
        var sc = new SceneRig().Controller;
        Assert.Equal(("Vertical", "Horizontal", "Mouse X", "Mouse Y", "Mouse ScrollWheel"),
            (sc._verticalInput, sc._horizontalInput, sc._mouseXInput, sc._mouseYInput, sc._mouseScrollWheelInput));
        Assert.Equal((ControlType.windows, StartMode.StartInTheVehicle, "VehicleName", 3f, true, true, 500f),
            (sc.selectControls, sc._StartingMode, sc.startingVehicleName, sc.minDistance, sc.pressKeyUI, sc.disableVehicleByDistance, sc.distanceDisable));
        // The table's keys, then the repair (Backspace), flip-back (U) and gauges (V) keys this game adds.
        Assert.Equal(new[] { 111, 304, 306, 101, 113, 108, 107, 106, 104, 114, 112, 102, 116, 98, 32, 99, 105, 103, 8, 117, 118 },
            sc.controls.AllKeys().Select(k => (int)k));
        // Reflection picks up the public bool fields of Controls, so a newly added flag fails the
        // count until the number is raised, and it must also start out true. The field name is
        // passed as the message to show which flag was off.
        var flags = typeof(Controls).GetFields().Where(f => f.FieldType == typeof(bool)).ToArray();
        Assert.Equal(41, flags.Length);   // the gauges have a touch button too
        Assert.All(flags, f => Assert.True((bool)f.GetValue(sc.controls)!, f.Name));
        var m = sc.sensitivityOfMobileControls;
        Assert.Equal((0.5f, 5f, 0.4f, 5f, 5f, 0.4f, 10f),
            (m.speedScrollWheelMobile, m.speedJoystickMove, m.speedJoystickCamera, m.speedButtonMove, m.speedButtonDirection, m._speedJoystickCamera, m.speedMobileVolant));
        Assert.False(sc.error);
        Assert.Equal("Press 'T' to enter the vehicle.", sc.HintText);
    }

    [Fact]
    public void Equal_keys_report_once_per_key_and_stop_everything()
    {
        // T is already the key for getting in and out, so two entries of the table now share it,
        // and each of them is to be reported.
        var rig = new SceneRig(c => c.controls.pause = Key.T);
        var car = rig.AddVehicle("Car", Vector3.Zero);
        // The second frame would show up a check that repeats its messages: still only two errors
        // are allowed, one for each clashing entry.
        rig.Frame(2);

        Assert.True(rig.Controller.error);
        Assert.Equal(new[] { EqualKeysMessage, EqualKeysMessage }, Errors(rig));
        Assert.False(car.GameObject.ActiveSelf);
        Assert.Equal(ControlState.isNull, car._vehicleState);
    }

    [Fact]
    public void A_second_controller_switches_both_off()
    {
        var rig = new SceneRig();
        var second = rig.Scene.CreateObject("Second").AddComponent<OrvikSceneController>();
        // No frame runs between adding the second controller and this line, so the error and both
        // switch-offs have to come from adding the component itself.
        Assert.Contains(OnlyOneControllerMessage, Errors(rig));
        Assert.False(rig.Controller.GameObject.ActiveSelf);
        Assert.False(second.GameObject.ActiveSelf);
    }

    // ---- getting in and out ----

    static (SceneRig rig, OrvikVehicleController a, OrvikVehicleController b) OnFoot()
    {
        // The vehicles stand 20 m apart, so with the default reach of 3 m no spot is within range
        // of both. The frame at the end lets the start mode take effect, leaving both vehicles
        // empty; tests then move the player to the door they need.
        var rig = new SceneRig(c => c._StartingMode = StartMode.StartInThePlayer, withPlayer: true);
        var a = rig.AddVehicle("A", new Vector3(0, 0, 0));
        var b = rig.AddVehicle("B", new Vector3(20, 0, 0));
        rig.Vehicles.Ground(a);
        rig.Vehicles.Ground(b);
        rig.Frame();
        return (rig, a, b);
    }

    /// <summary>
    /// The two distances lie on either side of the default minDistance of 3: 2.99 gets in and
    /// exactly 3 does not, so the comparison is strict.
    /// </summary>
    [Theory]
    [InlineData(2.99f, true)]
    [InlineData(3f, false)]
    public void A_door_closer_than_the_minimum_distance_lets_the_player_in(float distance, bool enters)
    {
        var (rig, a, b) = OnFoot();
        // Beside B's right door, far from every other door.
        rig.Player!.Transform.Position = b.doorPosition[1]!.Transform.Position + new Vector3(distance, 0, 0);
        rig.Controller.enterAndExitBoolMobile = true;
        rig.Frame();

        Assert.Equal(enters ? ControlState.isPlayer : ControlState.isNull, b._vehicleState);
        Assert.Equal(ControlState.isNull, a._vehicleState);
        Assert.Equal(!enters, rig.Player.ActiveSelf);
        // When the request is refused the index stays at 0, the starting vehicle, even though B's
        // door was the nearest.
        Assert.Equal(enters ? 1 : 0, rig.Controller.currentVehicle);
        Assert.False(rig.Controller.enterAndExitBoolMobile); // carried out, or cleared for being too far
        // Only a successful entry starts the block; a refused request leaves the player free to
        // try again at once.
        Assert.Equal(enters, rig.Controller.blockedInteraction);
    }

    [Fact]
    public void After_getting_in_requests_wait_out_the_block_and_an_on_screen_one_is_kept_for_then()
    {
        var (rig, _, b) = OnFoot();
        rig.Player!.Transform.Position = b.doorPosition[0]!.Transform.Position;
        rig.Tap(Key.T);
        Assert.Equal(ControlState.isPlayer, b._vehicleState);

        // A key press during the block is lost, whereas the on-screen flag set below survives it
        // and is acted on later.
        rig.Tap(Key.T); // within 0.7 s: ignored
        Assert.Equal(ControlState.isPlayer, b._vehicleState);
        rig.Controller.enterAndExitBoolMobile = true;
        rig.Frame(10);
        Assert.Equal(ControlState.isPlayer, b._vehicleState);
        // The flag must still be set here: it is cleared when the request is carried out or the
        // player is too far away, not because the block is running.
        Assert.True(rig.Controller.enterAndExitBoolMobile);

        rig.Frame(30); // past 0.7 s of game time the pending request takes the player out
        Assert.Equal(ControlState.isNull, b._vehicleState);
        Assert.True(rig.Player.ActiveSelf);
        Assert.False(rig.Controller.enterAndExitBoolMobile);
    }

    /// <summary>
    /// The last value is the index of the door expected, with -1 for both blocked, in which case
    /// the player is put 3 m above the first door.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(true, false, 1)]
    [InlineData(true, true, -1)]
    public void Getting_out_places_the_player_at_the_first_free_door(bool blockFirst, bool blockSecond, int door)
    {
        var (rig, a, _) = OnFoot();
        rig.Player!.Transform.Position = a.doorPosition[0]!.Transform.Position;
        rig.Tap(Key.T);
        Assert.Equal(ControlState.isPlayer, a._vehicleState);
        foreach (var (block, d) in new[] { (blockFirst, 0), (blockSecond, 1) })
        {
            if (!block) continue;
            var post = rig.Scene.CreateObject("post");
            // The sphere's centre is 0.3 m from the door point and its radius 0.2 m, so its
            // surface stops 0.1 m short. The door counts as blocked only if the controller checks
            // a space around the point and not just the point itself.
            post.Transform.Position = a.doorPosition[d]!.Transform.Position + new Vector3(0, 0, 0.3f);
            post.AddComponent<SphereCollider>().Radius = 0.2f;
        }
        PhysicsKit.RefreshContacts(rig.Scene);
        // Waits out the block that getting in started; without these frames the next T would be
        // ignored and the player would stay inside.
        rig.Frame(40);
        rig.Player.Transform.Position = new Vector3(50, 0, 50); // moved away: only the exit may bring it back
        rig.Tap(Key.T);

        Assert.Equal(ControlState.isNull, a._vehicleState);
        Assert.True(rig.Player.ActiveSelf);
        var expected = door >= 0 ? a.doorPosition[door]!.Transform.Position : a.doorPosition[0]!.Transform.Position + new Vector3(0, 3, 0);
        // The vehicle may settle a hair in the frame after; the doors are 3 m apart.
        Assert.True(Vector3.Distance(expected, rig.Player.Transform.Position) < 0.05f, $"player at {rig.Player.Transform.Position}, expected {expected}");
        // Left with an automatic gearbox: on its hand brake.
        Assert.True(a.handBrakeTrue);
    }

    [Fact]
    public void The_nearest_door_picks_the_vehicle_and_an_AI_driver_is_taken_over()
    {
        var (rig, a, b) = OnFoot();
        b.EnterInVehicle(false);
        // The facing doors are about 17 m apart, so 1 m past the midpoint puts the player some 7.5
        // m from B's door and 9.5 m from A's.
        rig.Player!.Transform.Position = (a.doorPosition[1]!.Transform.Position + b.doorPosition[0]!.Transform.Position) / 2 + new Vector3(1f, 0, 0);
        // Both doors must be within reach, or A would be ruled out by range and the test would not
        // show that the nearer door wins.
        rig.Controller.minDistance = 10f;
        rig.Tap(Key.T);
        Assert.Equal(ControlState.isPlayer, b._vehicleState);
        Assert.Equal(ControlState.isNull, a._vehicleState);
        Assert.Equal(1, rig.Controller.currentVehicle);
    }

    [Fact]
    public void A_switched_off_vehicle_is_never_entered_even_when_its_door_is_nearest()
    {
        var rig = new SceneRig(c =>
        {
            c._StartingMode = StartMode.StartInThePlayer;
            // The distance check also switches near vehicles back on, which would undo the
            // switching off of A below.
            c.disableVehicleByDistance = false;
            // From A's right door to B's left door is about 5 m (8 m between centres less 3 m
            // between a car's doors), beyond the default reach of 3 m.
            c.minDistance = 10f;
        }, withPlayer: true);
        var a = rig.AddVehicle("A", new Vector3(0, 0, 0));
        var b = rig.AddVehicle("B", new Vector3(8, 0, 0));
        rig.Frame();
        a.GameObject.SetActive(false);
        rig.Player!.Transform.Position = a.doorPosition[1]!.Transform.Position;
        rig.Tap(Key.T);
        Assert.Equal(ControlState.isPlayer, b._vehicleState); // the nearest switched-on one
        Assert.Equal(1, rig.Controller.currentVehicle);

        rig.Frame(40);
        rig.Tap(Key.T);
        Assert.Equal(ControlState.isNull, b._vehicleState);
        b.GameObject.SetActive(false);
        rig.Tap(Key.T); // nothing switched on is left: the player stays on foot
        Assert.True(rig.Player.ActiveSelf);
        Assert.Equal(ControlState.isNull, a._vehicleState);
    }

    [Fact]
    public void Without_a_player_nobody_gets_in_or_out()
    {
        var rig = new SceneRig(c => c.startingVehicleName = "A");
        var a = rig.AddVehicle("A", Vector3.Zero);
        rig.Frame();
        // Runs past the 0.7 s block, so that a T without effect can only be down to the missing
        // player.
        rig.Frame(40);
        rig.Tap(Key.T);
        Assert.Equal(ControlState.isPlayer, a._vehicleState);
    }

    [Fact]
    public void The_hint_shows_near_a_door_on_foot_only()
    {
        var rig = new SceneRig(c =>
        {
            c._StartingMode = StartMode.StartInThePlayer;
            // Builds the path Canvas, Default, enterVehicleText below the controller; the
            // controller finds the label there and exposes it as enterOrExitVehicleText.
            var canvas = c.GameObject.Scene.CreateObject("Canvas", c.GameObject);
            var defaults = c.GameObject.Scene.CreateObject("Default", canvas);
            c.GameObject.Scene.CreateObject("enterVehicleText", defaults).AddComponent<Orvik.Platform.UI.Text>();
        }, withPlayer: true);
        var a = rig.AddVehicle("A", Vector3.Zero);
        rig.Player!.Transform.Position = new Vector3(40, 0, 0);
        rig.Frame();
        var text = rig.Controller.enterOrExitVehicleText!;
        Assert.Equal("Press 'T' to enter the vehicle.", text.Value);
        Assert.False(text.GameObject.ActiveSelf);

        rig.Player.Transform.Position = a.doorPosition[0]!.Transform.Position;
        // The hint is given 15 frames to change, here and on walking away, so the test does not
        // demand that it follows the player within a single frame.
        rig.Frame(15);
        Assert.True(text.GameObject.ActiveSelf);
        rig.Player.Transform.Position = new Vector3(40, 0, 0);
        rig.Frame(15);
        Assert.False(text.GameObject.ActiveSelf);
    }

    // ---- pause, reload, far vehicles, run-time arrival ----

    [Fact]
    public void The_pause_key_eases_time_to_a_standstill_and_back()
    {
        var rig = new SceneRig();
        rig.AddVehicle("Car", Vector3.Zero);
        rig.Frame();
        rig.Tap(Key.P);
        Assert.True(rig.Controller.pause);
        // The scale goes 1, 0.9, 0.81, so the figure relies on Tap running two frames; a change to
        // Tap would change it.
        float first = rig.Runtime.Time.TimeScale;
        Assert.Equal(0.81f, first, 4); // two frames of a tenth of the way towards 0
        // At a tenth per frame the scale falls below 0.001 after some 64 more frames, so 200 leave
        // ample room.
        rig.Frame(200);
        Assert.True(rig.Runtime.Time.TimeScale < 1e-3f);
        rig.Tap(Key.P); // still eases while no game time passes
        Assert.False(rig.Controller.pause);
        rig.Frame(200);
        Assert.True(rig.Runtime.Time.TimeScale > 0.999f);
    }

    [Fact]
    public void The_reload_key_loads_the_scene_by_its_own_name()
    {
        var rig = new SceneRig();
        rig.AddVehicle("Car", Vector3.Zero);
        var loaded = new List<string>();
        // Stands in for the scene loader: it records the name asked for and returns an empty
        // scene, so the reload can finish without any assets.
        rig.Runtime.SceneSource = (rt, name) =>
        {
            loaded.Add(name);
            return new Orvik.Platform.Scene(name, rt);
        };
        rig.Frame();
        Assert.Empty(loaded);
        rig.Tap(Key.R);
        Assert.Equal(new[] { rig.Scene.Name }, loaded);
    }

    [Fact]
    public void Far_vehicles_are_switched_off_every_fifth_frame_of_0_05_s()
    {
        var rig = new SceneRig(c => c.startingVehicleName = "Driven");
        var driven = rig.AddVehicle("Driven", Vector3.Zero);
        // Near and Far lie either side of the default distanceDisable of 500, measured from the
        // driven car at the origin: 499.9 m stays on, exactly 500 m goes off.
        var near = rig.AddVehicle("Near", new Vector3(0, 0, 499.9f));
        var far = rig.AddVehicle("Far", new Vector3(0, 0, 500f));
        // Keep the three where they are: only distance matters here.
        foreach (var v in new[] { driven, near, far }) v.GetComponent<RigidBody>()!.IsKinematic = true;
        for (int i = 0; i < 4; i++)
        {
            rig.Runtime.RunFrame(0.05f);
            Assert.True(far.GameObject.ActiveSelf, $"frame {i + 1}");
        }
        rig.Runtime.RunFrame(0.05f);
        Assert.False(far.GameObject.ActiveSelf);
        Assert.True(near.GameObject.ActiveSelf);
        Assert.True(driven.GameObject.ActiveSelf);

        // Body and transform are moved together so that they agree on 100 m whichever of them the
        // distance is taken from.
        far.GetComponent<RigidBody>()!.Position = new Vector3(0, 0, 100);
        far.Transform.Position = new Vector3(0, 0, 100);
        // Another five frames bring the next check round, which must switch a vehicle back on once
        // it is within range.
        rig.Runtime.RunFrames(5, 0.05f);
        Assert.True(far.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_first_vehicle_arriving_at_run_time_is_set_up_by_the_start_mode()
    {
        var rig = new SceneRig();
        // Runs with an empty vehicle list first, so the start mode has nothing to act on and must
        // still be applied when a car turns up.
        rig.Frame(3);
        Assert.Equal(0, rig.Controller.lastCountOfList);
        var car = rig.AddVehicle("Late", Vector3.Zero);
        // One frame is enough for the controller to notice that the list has grown from
        // lastCountOfList and to seat the player, as the default start mode asks.
        rig.Frame();
        Assert.Equal(ControlState.isPlayer, car._vehicleState);
        Assert.Same(car, rig.Controller.vehicleCode);
        Assert.Equal(1, rig.Controller.lastCountOfList);
    }
}
