// Registration with the scene controller, control state, disabling and destruction.
using System.Numerics;
using Orvik.Game;
using Orvik.Platform;
using static Orvik.Game.OrvikVehicleController;

namespace Orvik.Game.Tests;

/// <summary>
/// Each test builds its own VehicleRig, adds vehicles, and runs at least one frame before it checks
/// anything, so that start-up and registration have happened. After that it calls the vehicle
/// directly or writes its public fields, and steps further frames only where the effect is expected
/// from the frame loop. Checks without a frame in between therefore also pin that the effect is
/// immediate.
/// </summary>
public class ControlTests
{
    /// <summary>
    /// With four cars, removing index 2 while 3 is current moves that car down to 2, and while 1 is
    /// current nothing shifts. When the current car itself goes, the index stays where it is (0,
    /// now the next car) unless it would pass the end: 3 becomes 2, the new last index.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 2)]
    [InlineData(2, 1, 1)]
    [InlineData(0, 0, 0)]
    [InlineData(3, 3, 2)]
    public void Destroying_a_vehicle_keeps_the_current_index_on_its_vehicle(int destroyed, int current, int expected)
    {
        var rig = new VehicleRig();
        var cars = Enumerable.Range(0, 4).Select(i => rig.AddVehicle("Car" + i, new Vector3(i * 5, 0, 0))).ToArray();
        rig.Frame();
        var sc = rig.Controller!;
        // Registration order has to equal creation order, since the indices in the test data are
        // used on both lists.
        Assert.Equal(cars.Select(c => c.GameObject), sc.vehicles);

        sc.currentVehicle = current;
        rig.Scene.Destroy(cars[destroyed].GameObject);
        rig.Frame();

        Assert.Equal(expected, sc.currentVehicle);
        // The survivors must also keep their relative order, or the expected index would point at
        // another car.
        Assert.Equal(cars.Where((_, i) => i != destroyed).Select(c => c.GameObject), sc.vehicles);
    }

    [Fact]
    public void Enabling_again_registers_once_and_returns_to_nobody_driving()
    {
        var rig = new VehicleRig();
        var v = rig.AddVehicle("Car", Vector3.Zero);
        rig.Frame();
        v.EnterInVehicle(true);
        Assert.Equal(ControlState.isPlayer, v._vehicleState);
        // Switches off the whole GameObject while the player drives, so the state has something to
        // lose.
        v.GameObject.SetActive(false);
        v.GameObject.SetActive(true);
        // Written between the two off-on cycles, so that a start-up repeated by the second cycle
        // or by the frame after it would show as a changed fuel level.
        v.currentFuelLiters = 12f;
        v.GameObject.SetActive(false);
        v.GameObject.SetActive(true);
        rig.Frame();
        Assert.Equal(ControlState.isNull, v._vehicleState);
        Assert.Single(rig.Controller!.vehicles);
        // The start-up sequence ran once: no second door, the tank as it was left.
        Assert.Single(v.doorPosition);
        Assert.Equal(12f, v.currentFuelLiters);
    }

    [Fact]
    public void Without_a_scene_controller_the_template_is_instantiated_as_MainControl()
    {
        var rig = new VehicleRig(withSceneController: false);
        // A template lives outside the running scene, like the loader's prefabs.
        var shelf = new Scene("templates", rig.Runtime);
        var template = shelf.CreateObject("SceneControllerTemplate");
        template.AddComponent<OrvikSceneController>();

        var a = rig.AddVehicle("A", Vector3.Zero, configure: c => c._mainSceneControl = template);
        // Both vehicles carry the template, so either could instantiate it; the single controller
        // found below shows that the second vehicle joins the one already made.
        var b = rig.AddVehicle("B", new Vector3(5, 0, 0), configure: c => c._mainSceneControl = template);
        rig.Frame();

        var made = rig.Scene.FindObjectsOfType<OrvikSceneController>();
        var sc = Assert.Single(made);
        Assert.Equal("MainControl", sc.GameObject.Name);
        Assert.Same(sc, a._sceneController);
        Assert.Same(sc, b._sceneController);
        Assert.Equal(new[] { a.GameObject, b.GameObject }, sc.vehicles);
        // The vehicles must register with the instance, leaving the template's own list untouched
        // for later use.
        Assert.Empty(template.GetComponent<OrvikSceneController>()!.vehicles);
    }

    [Fact]
    public void The_MainControl_template_file_makes_the_scene_controller()
    {
        var rig = new VehicleRig(withSceneController: false);
        // Here the template comes from the scene files rather than being built in code, so this
        // also checks that the stored MainControl carries a controller component.
        var prefab = Orvik.Platform.Scenes.SceneFiles.Prefab(rig.Scene, "MainControl");
        var v = rig.AddVehicle("Car", Vector3.Zero, configure: c => c._mainSceneControl = prefab);
        rig.Frame();
        var sc = Assert.Single(rig.Scene.FindObjectsOfType<OrvikSceneController>());
        Assert.Equal("MainControl", sc.GameObject.Name);
        Assert.Equal(new[] { v.GameObject }, sc.vehicles);
    }

    [Fact]
    public void No_scene_controller_and_no_template_is_reported()
    {
        var rig = new VehicleRig(withSceneController: false);
        var v = rig.AddVehicle("Lonely", Vector3.Zero);
        rig.Frame(2);
        Assert.True(rig.Log.Contains(LogLevel.Error,
            "The vehicle Lonely found no scene controller in the scene and has no '_mainSceneControl' template that carries one."));
        Assert.True(v.GameObject.ActiveSelf);
        Assert.Equal(4, v.wheelColliderList.Length); // it still sets itself up and runs
    }

    [Fact]
    public void An_engine_left_running_by_nobody_stops_on_the_next_frame()
    {
        var rig = new VehicleRig();
        var v = rig.AddVehicle("Car", Vector3.Zero);
        rig.Frame();
        // Nobody has entered, so the state is isNull; setting the flag directly skips the normal
        // start and leaves an engine running without a driver.
        v.theEngineIsRunning = true;
        rig.Frame();
        Assert.False(v.theEngineIsRunning);
        Assert.False(v.youCanCall); // the stop sequence waits before a new start may be asked for
        // Steps 1.5 simulated seconds at 0.02 s each, 75 frames, which must outlast the stop wait.
        rig.Runtime.RunFor(1.5f, 0.02f);
        Assert.True(v.youCanCall);
    }

    [Fact]
    public void A_driven_vehicle_keeps_its_engine()
    {
        var rig = new VehicleRig();
        var v = rig.AddVehicle("Car", Vector3.Zero);
        rig.Frame();
        v.EnterInVehicle(true);
        // The same direct write as in the test above, but with a driver aboard, so that only the
        // control state differs and the engine must survive five frames.
        v.theEngineIsRunning = true;
        rig.Frame(5);
        Assert.True(v.theEngineIsRunning);
    }

    [Fact]
    public void Disabling_an_AI_driven_vehicle_makes_it_driverless_on_its_hand_brake()
    {
        var rig = new VehicleRig();
        var v = rig.AddVehicle("Car", Vector3.Zero, configure: c => c._AISettings._enableTheUseOfAI = true);
        rig.Frame();
        v.EnterInVehicle(false);
        Assert.Equal(ControlState.isAI, v._vehicleState);
        // Entering has released the hand brake, so finding it on at the end can only come from
        // disabling.
        Assert.False(v.handBrakeTrue);
        // Set by hand to give the disabling something to clear.
        v._AISettings._AIisInControl = true;

        // Disables just the component, not its GameObject, and no frame follows: state, AI flag
        // and hand brake must all change during this assignment.
        v.Enabled = false;
        Assert.Equal(ControlState.isNull, v._vehicleState);
        Assert.False(v._AISettings._AIisInControl);
        Assert.True(v.handBrakeTrue);
    }

    [Fact]
    public void Entering_follows_the_control_rules()
    {
        var rig = new VehicleRig();
        var v = rig.AddVehicle("Car", Vector3.Zero);
        rig.Frame();
        v.EnterInVehicle(true);
        v.EnterInVehicle(false); // the AI never takes over from the player
        Assert.Equal(ControlState.isPlayer, v._vehicleState);
        // Leaving returns the state to isNull, so the second pair of entries starts from a
        // driverless vehicle.
        v.ExitTheVehicle();
        Assert.Equal(ControlState.isNull, v._vehicleState);
        v.EnterInVehicle(false);
        v.EnterInVehicle(true); // the player may take over from the AI
        Assert.Equal(ControlState.isPlayer, v._vehicleState);
    }

    [Fact]
    public void The_driver_model_shows_exactly_while_someone_drives()
    {
        var rig = new VehicleRig();
        // Assigned inside the configure callback, where the vehicle's GameObject exists to be the
        // parent; the callback has run by the time the model is first checked.
        GameObject driver = null!;
        var v = rig.AddVehicle("Car", Vector3.Zero, configure: c =>
        {
            driver = rig.Scene.CreateObject("Driver", c.GameObject);
            c._vehicleSettings.internalPlayerMesh = driver;
        });
        rig.Frame();
        Assert.False(driver.ActiveSelf);
        // Passing false enters as the AI, which shows that the model follows any driver and not
        // just the player.
        v.EnterInVehicle(false);
        rig.Frame();
        Assert.True(driver.ActiveSelf);
        v.ExitTheVehicle();
        rig.Frame();
        Assert.False(driver.ActiveSelf);
    }

    [Fact]
    public void Colliding_holds_while_something_rests_on_the_vehicle_and_clears_when_it_is_gone()
    {
        var rig = new VehicleRig();
        var v = rig.AddVehicle("Car", Vector3.Zero);
        rig.Frame();
        rig.Ground(v);
        rig.Frame(10);
        // Baseline: ten frames of standing on the ground do not count as colliding, so the later
        // true must come from the crate.
        Assert.False(v.colliding);

        // A crate dropped on the roof comes to rest there.
        var crate = rig.Scene.CreateObject("Crate");
        // The crate is 0.5 high, so its underside starts 1.35 above the vehicle's origin and it
        // has to fall before it touches.
        crate.Transform.Position = v.Transform.Position + new Vector3(0, 1.6f, 0);
        crate.AddComponent<Orvik.Platform.Physics.BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        crate.AddComponent<Orvik.Platform.Physics.RigidBody>().Mass = 20f;
        // Forty frames give the crate time to land and settle; the flag must still be set while it
        // merely rests there, not just at the impact.
        rig.Frame(40);
        Assert.True(v.colliding);

        // Lifted off and held high: the contact ends.
        var body = crate.GetComponent<Orvik.Platform.Physics.RigidBody>()!;
        // A kinematic body is not pulled down by gravity, so the crate stays up during the five
        // frames instead of landing on the roof again.
        body.IsKinematic = true;
        body.Position += new Vector3(0, 5, 0);
        rig.Frame(5);
        Assert.False(v.colliding);
    }
}
