// The demo scripts: the help panel's texts from the bound keys and when it shows, day and night, the car switcher's
// wrap and respawn, and which wheels WheelDrive steers, brakes and drives.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;

namespace Orvik.Game.Tests;

/// <summary>
/// Builds scenes in memory, steps them a few frames at a time and checks the public state the demo
/// scripts leave behind. Demo assembles the hierarchy ExampleScene works on, for the panel, text
/// and day/night tests, while NightDrive and GetIn set up a car and a human for the tests of the
/// car's own lamps. The switcher, respawn and wheel tests put together their own small scenes, and
/// the last test loads a complete scene through SceneFiles. No scene is shared between tests, so
/// they can run in any order. Input and state changes mostly need a frame to take effect, so a
/// RunFrame between a change and its assert is part of the test.
/// </summary>
public class DemoScriptTests
{
    /// <summary>
    /// Names of the objects Demo creates under Background, each with a Text. Nothing in Demo hands
    /// these texts to ExampleScene, yet its text fields are filled afterwards, so the script has to
    /// find them in the scene and the spelling here matters.
    /// </summary>
    static readonly string[] TextNames =
    [
        "ControlText", "NitroText", "IncreasedGear", "DecreasedGear", "Enter_ExitVehicle", "StartTheVehicle", "Lights",
        "ReloadScene", "Horn", "HandBrake", "SwitchCameras", "Pause", "ManualOrAutoGears", "HeightText",
    ];

    /// <summary>An ExampleScene object with its canvas, texts, button, lamps and lamp meshes, made dormant first.</summary>
    static (Scene scene, ExampleScene example, OrvikSceneController? controller, GameObject player, Light sun) Demo(bool withController = true)
    {
        var scene = new Scene("DemoScene");
        scene.Runtime.RethrowComponentExceptions = true;
        scene.CreateObject("Environment").AddComponent<RenderSettings>();
        var sun = scene.CreateObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        var player = scene.CreateObject("Player");
        OrvikSceneController? controller = null;
        if (withController)
        {
            // The controller is added while its object is inactive, so player and Enabled = false
            // are already set when the object comes alive. Switching it on first would let it
            // start without a player.
            var c = scene.CreateObject("MainControl");
            c.SetActive(false);
            controller = c.AddComponent<OrvikSceneController>();
            controller.player = player;
            controller.Enabled = false; // the panel only reads its bindings and its player
            c.SetActive(true);
        }
        // The root stays inactive until its children exist and ExampleScene has its light, skies
        // and lamp flag. Activation is the last step because the script then meets a complete
        // hierarchy; a child added after it could be missed.
        var root = scene.CreateObject("Example");
        root.SetActive(false);
        var canvas = scene.CreateObject("Canvas", root);
        canvas.AddComponent<Canvas>();
        var bg = scene.CreateObject("Background", canvas);
        foreach (var n in TextNames) scene.CreateObject(n, bg).AddComponent<Text>();
        var button = scene.CreateObject("DayNightButton", canvas);
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        var lights = scene.CreateObject("Lights", root);
        // These three lamps are what the day and night test counts in streetLamps. The sun is
        // created outside the Lights object and is not among them.
        for (int i = 0; i < 3; i++) scene.CreateObject("Lamp" + i, lights).AddComponent<Light>();
        var meshes = scene.CreateObject("Meshes", lights);
        scene.CreateObject("lightsOn", meshes);
        scene.CreateObject("lightsOff", meshes);
        var example = root.AddComponent<ExampleScene>();
        example.DirectionalLight = sun.GameObject;
        example.daySkyBox = new Material(Material.Sky, "day");
        example.nightSkyBox = new Material(Material.Sky, "night");
        example.enableStreetLampsOnNight = true;
        root.SetActive(true);
        return (scene, example, controller, player, sun);
    }

    /// <summary>
    /// No frame is run before the asserts, so the texts have to be written by the time Demo
    /// returns. The expected keys are the controller's default bindings: changing a default there
    /// changes these strings too.
    /// </summary>
    [Fact]
    public void The_help_texts_read_the_default_keys()
    {
        var (_, e, _, _, _) = Demo();
        Assert.Equal("Enter/Exit Vehicle: T", e.enterAndExitText!.Value);
        Assert.Equal("Nitro: G", e.nitroText!.Value);
        Assert.Equal("Increased Gear: LeftShift", e.increaseText!.Value);
        Assert.Equal("Decreased Gear: LeftControl", e.decreaseText!.Value);
        Assert.Equal("Lights = 'L', 'H', 'J', 'K', 'Q', 'E'", e.lightsText!.Value);
        Assert.Equal("Hand Brake: Space", e.handBrakeText!.Value);
        Assert.Equal("ManualOrAutoGears: O", e.manualOrAutoGearsText!.Value);
        Assert.Equal("Height: I", e.heightText!.Value);
        Assert.Equal("", e.controlsText!.Value); // left as the scene wrote it
    }

    /// <summary>
    /// Visibility follows the player object: active means on foot and hides the panel, inactive
    /// means driving and shows it. The panel is only brought up to date by a frame, so one is run
    /// after each change.
    /// </summary>
    [Fact]
    public void The_panel_hides_while_the_player_walks_and_shows_when_he_drives()
    {
        var (scene, e, _, player, _) = Demo();
        scene.Runtime.RunFrame(0.02f);
        Assert.False(e.backGround!.ActiveSelf);
        Assert.False(e.dayNightButton!.ActiveSelf);
        player.SetActive(false); // in a vehicle
        scene.Runtime.RunFrame(0.02f);
        Assert.True(e.backGround.ActiveSelf);
        Assert.True(e.hornText!.GameObject.ActiveSelf);
        // The player is still inactive here, which alone would keep the panel up, so the next
        // assert shows that UIVisualizer overrides it.
        e.UIVisualizer = false;
        scene.Runtime.RunFrame(0.02f);
        Assert.False(e.backGround.ActiveSelf);
    }

    /// <summary>
    /// UIVisualizer is not touched by the test, so finding it false shows that the script gave up
    /// its panel by itself when it found no controller. Three frames are run to see that nothing
    /// turns the canvas back on.
    /// </summary>
    [Fact]
    public void Without_a_scene_controller_the_panel_and_canvas_stay_off()
    {
        var (scene, e, _, _, _) = Demo(withController: false);
        scene.Runtime.RunFrames(3, 0.02f);
        Assert.True(e.controllsIsNull);
        Assert.False(e.UIVisualizer);
        Assert.False(e.canvasScene!.ActiveSelf);
    }

    [Fact]
    public void Day_night_pressed_twice_comes_back_to_day_with_sun_sky_ambient_and_lamps()
    {
        var (scene, e, _, _, sun) = Demo();
        var settings = scene.FindObjectOfType<RenderSettings>()!;
        scene.Runtime.RunFrame(0.02f);
        Assert.False(e.night);
        Assert.Same(e.daySkyBox, settings.SkyMaterial);
        Assert.Equal(1f, sun.Intensity);
        Assert.All(e.streetLamps, l => Assert.False(l.Enabled));

        var button = e.dayNightButton!.GetComponent<Button>()!;
        // The player is on foot, so the frame above has hidden the button; it is shown again
        // before it is clicked. No frame follows the clicks, so sun, sky, ambient colour and lamps
        // have to change inside the click handler itself.
        e.dayNightButton.SetActive(true);
        button.Click();
        Assert.True(e.night);
        Assert.Equal(0f, sun.Intensity);
        // Night turns the sun to a pitch of -70 and day to 50, with the yaw at -30 in both. The
        // comparer is needed because the same pitch may be read back as 290.
        Assert.Equal(new Vector3(-70, -30, 0), sun.Transform.LocalEulerAngles, new Vec3Near(0.01f));
        Assert.Same(e.nightSkyBox, settings.SkyMaterial);
        Assert.Equal(e.nightColor, settings.AmbientColor);
        Assert.Equal(3, e.streetLamps.Count);
        Assert.All(e.streetLamps, l => Assert.True(l.Enabled));
        Assert.True(e.meshLightsOn!.ActiveSelf);
        Assert.False(e.meshLightsOff!.ActiveSelf);

        button.Click();
        Assert.False(e.night);
        Assert.Equal(1f, sun.Intensity);
        Assert.Equal(new Vector3(50, -30, 0), sun.Transform.LocalEulerAngles, new Vec3Near(0.01f));
        Assert.Equal(e.dayColor, settings.AmbientColor);
        Assert.All(e.streetLamps, l => Assert.False(l.Enabled));
        Assert.False(e.meshLightsOn.ActiveSelf);
        Assert.True(e.meshLightsOff.ActiveSelf);
    }

    /// <summary>The demo's day and night over a small driving scene: the human on foot beside one car.</summary>
    static (SceneRig rig, OrvikVehicleController car, ExampleScene example) NightDrive()
    {
        // Unlike Demo, this ExampleScene is given no canvas, texts, sun or skies, so
        // DayNightButton has to work without them. The closing frame lets the car and the script
        // start before a test acts on them.
        var rig = new SceneRig(c => c._StartingMode = OrvikSceneController.StartMode.StartInThePlayer, withPlayer: true);
        var car = rig.AddVehicle("Car", Vector3.Zero);
        rig.Vehicles.Ground(car);
        var example = rig.Scene.CreateObject("Example").AddComponent<ExampleScene>();
        rig.Frame();
        return (rig, car, example);
    }

    /// <summary>
    /// Puts the human at the car's first door and taps T, the default key for getting in. The state
    /// is asserted here so that a failed entry is reported as such and not as a wrong lamp later.
    /// The human must be on foot beforehand.
    /// </summary>
    static void GetIn(SceneRig rig, OrvikVehicleController car)
    {
        rig.Player!.Transform.Position = car.doorPosition[0]!.Transform.Position;
        rig.Tap(Key.T);
        Assert.Equal(OrvikVehicleController.ControlState.isPlayer, car._vehicleState);
    }

    [Fact]
    public void Night_coming_while_driving_puts_the_low_beams_on_and_the_lights_key_still_turns_them_off()
    {
        var (rig, car, example) = NightDrive();
        GetIn(rig, car);
        rig.Frame(40); // past the block after getting in
        Assert.False(car.lowLightOn); // by day the lamps stay as they were

        example.DayNightButton();
        rig.Frame();
        Assert.True(car.lowLightOn);

        rig.Tap(Key.L); // high beam
        rig.Tap(Key.L); // off
        // Night lights the beams once, when it falls or when someone gets in. If it forced them on
        // in each frame, these five frames would light them again.
        rig.Frame(5);
        Assert.False(car.lowLightOn || car.highLightOn); // and they stay off
    }

    [Fact]
    public void Getting_in_at_night_puts_the_low_beams_on_and_by_day_leaves_them_off()
    {
        var (rig, car, example) = NightDrive();
        example.DayNightButton();
        rig.Frame();
        Assert.False(car.lowLightOn); // nobody in it yet
        GetIn(rig, car);
        rig.Frame();
        Assert.True(car.lowLightOn);

        // A second rig gives the day case its own ExampleScene, still in its starting state, since
        // the first one has been switched to night.
        var (dayRig, dayCar, _) = NightDrive();
        GetIn(dayRig, dayCar);
        dayRig.Frame(3);
        Assert.False(dayCar.lowLightOn || dayCar.highLightOn);
    }

    /// <summary>
    /// Compares Euler angles axis by axis around the circle, with the tolerance in degrees. Wrap
    /// brings an angle into 0 to 360: C# keeps the sign in -70 % 360 = -70, adding 360 gives 290,
    /// and the second remainder folds 360 and above back. D then takes the shorter way round, so
    /// 350 and 10 differ by 20, not 340.
    /// </summary>
    sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        static float Wrap(float a) => ((a % 360f) + 360f) % 360f;
        static float D(float a, float b) { float d = MathF.Abs(Wrap(a) - Wrap(b)); return MathF.Min(d, 360f - d); }
        public bool Equals(Vector3 a, Vector3 b) => D(a.X, b.X) <= tolerance && D(a.Y, b.Y) <= tolerance && D(a.Z, b.Z) <= tolerance;
        /// <summary>
        /// Values equal within a tolerance must share a hash code, and only a constant guarantees
        /// that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void The_car_switcher_wraps_after_three_cars_and_points_the_camera_at_each()
    {
        var scene = new Scene("SimpleVehicles");
        scene.Runtime.RethrowComponentExceptions = true;
        var cars = new List<GameObject?>();
        for (int i = 0; i < 3; i++)
        {
            var car = scene.CreateObject("Car" + i);
            var rig = scene.CreateObject("CamRig", car);
            scene.CreateObject("CamLookAtTarget", rig);
            scene.CreateObject("CamPosition", rig);
            scene.CreateObject("CamSidePosition", rig);
            // Car 0 alone starts active, so three switches must visit 1, 2 and then 0 again.
            car.SetActive(i == 0);
            cars.Add(car);
        }
        var cam = scene.CreateObject("Camera");
        var follow = cam.AddComponent<FollowCamera>();
        var switcher = cam.AddComponent<CarSwitcher>();
        switcher.vehicles = cars;
        scene.Runtime.RunFrame(0.02f);
        var seen = new List<int>();
        for (int k = 0; k < 3; k++)
        {
            scene.Runtime.Input.SetKey(Key.K, true);
            scene.Runtime.RunFrame(0.02f);
            scene.Runtime.Input.SetKey(Key.K, false);
            scene.Runtime.RunFrame(0.02f); // the switch comes when K is let go
            seen.Add(switcher.m_VehicleId);
            Assert.Single(cars, c => c!.ActiveSelf);
            Assert.Same(cars[switcher.m_VehicleId]!.Transform.Find("CamRig/CamPosition"), follow.positionTarget);
            Assert.Same(cars[switcher.m_VehicleId]!.Transform.Find("CamRig/CamSidePosition"), follow.sideView);
        }
        Assert.Equal(new[] { 1, 2, 0 }, seen);
    }

    [Fact]
    public void Respawn_goes_to_the_nearest_spawn_point_on_the_ground_or_says_there_is_none()
    {
        var scene = new Scene("SimpleVehicles");
        scene.Runtime.RethrowComponentExceptions = true;
        var floor = scene.CreateObject("Floor");
        // The floor is 1 thick and centred at -0.5, so its top is at y = 0. It reaches 20 to
        // either side, which leaves OffMap at 200 with nothing below it.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        var car = scene.CreateObject("Car");
        car.Layer = 8;
        // The car starts about 1.7 from Near and 27 from Far, tilted and moving, so the asserts
        // can tell that rotation and velocity were reset as well as the position.
        car.Transform.Position = new Vector3(9, 3, 9);
        car.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(1f, 0.5f, 0.3f);
        car.AddComponent<RigidBody>().Velocity = new Vector3(5, 0, 0);
        car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1f, 4f);
        var spawns = scene.CreateObject("Spawns");
        var far = scene.CreateObject("Far", spawns);
        far.Transform.Position = new Vector3(-10, 2, -10);
        var near = scene.CreateObject("Near", spawns);
        near.Transform.Position = new Vector3(8, 2, 8);
        near.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var offMap = scene.CreateObject("OffMap", spawns);
        offMap.Transform.Position = new Vector3(200, 2, 200);
        var switcher = scene.CreateObject("Camera").AddComponent<CarSwitcher>();
        switcher.vehicles = [car];
        switcher.spawnPoints = spawns.Transform;
        scene.Runtime.RunFrame(0.02f);

        switcher.Respawn();
        var body = car.GetComponent<RigidBody>()!;
        Assert.Equal(8f, body.Position.X, 3);
        Assert.Equal(8f, body.Position.Z, 3);
        Assert.InRange(body.Position.Y, -0.1f, 1.5f); // set down toward the floor, not left at the spawn height
        // A dot product near 1 means the same rotation; 0.9999 lets through about 1.6 degrees.
        Assert.True(Quaternion.Dot(near.Transform.Rotation, body.Rotation) > 0.9999f);
        Assert.Equal(Vector3.Zero, body.Velocity);

        // Body and transform are both moved, so the two agree whichever one the switcher reads.
        // OffMap is now about 14 away and Near about 257. With no ground found, the car is left at
        // the spawn point's own height.
        body.Position = new Vector3(190, 3, 190);
        car.Transform.Position = body.Position;
        switcher.Respawn();
        Assert.True(scene.Runtime.Log.Contains(LogLevel.Warning, "Failed to locate the ground below the spawn point OffMap"));
        Assert.Equal(new Vector3(200, 2, 200), body.Position);
    }

    /// <summary>
    /// The sign of z decides the axle: above 0 is front, below 0 is rear. For example z = 1.3 with
    /// front drive gets steer 20 and motor 100 but no brake, and z = -1.3 with front drive gets
    /// only the brake of 500. Both comparisons are strict, so z = 0 belongs to neither axle and
    /// only all-wheel drive turns it.
    /// </summary>
    [Theory]
    [InlineData(1.3f, WheelDrive.DriveType.RearWheelDrive, 20f, 0f, 0f)]
    [InlineData(-1.3f, WheelDrive.DriveType.RearWheelDrive, 0f, 100f, 500f)]
    [InlineData(-1.3f, WheelDrive.DriveType.FrontWheelDrive, 0f, 0f, 500f)]
    [InlineData(1.3f, WheelDrive.DriveType.FrontWheelDrive, 20f, 100f, 0f)]
    [InlineData(0f, WheelDrive.DriveType.AllWheelDrive, 0f, 100f, 0f)] // at z = 0: driven, neither steered nor braked
    [InlineData(0f, WheelDrive.DriveType.RearWheelDrive, 0f, 0f, 0f)]
    public void WheelDrive_steers_front_wheels_brakes_rear_ones_and_drives_by_type(float z, WheelDrive.DriveType type, float steer, float motor, float brake)
    {
        var scene = new Scene("SimpleVehicles");
        var wheel = scene.CreateObject("W").AddComponent<WheelCollider>();
        WheelDrive.Drive(wheel, z, angle: 20f, torque: 100f, handBrake: 500f, type);
        Assert.Equal(steer, wheel.SteerAngle);
        Assert.Equal(motor, wheel.MotorTorque);
        Assert.Equal(brake, wheel.BrakeTorque);
    }

    [Fact]
    public void The_simple_vehicle_scene_drives_its_first_car_on_the_Vertical_axis()
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        Orvik.Platform.Scenes.SceneFiles.Install(runtime);
        var scene = runtime.LoadSceneNow("SimpleVehicles");
        // 60 frames of 0.02 s give the car 1.2 s to settle before its starting z is read. The 150
        // frames with the axis held are 3 s of driving, which must carry it more than 5 m along
        // +Z.
        runtime.RunFrames(60, 0.02f);
        Assert.Equal(0, runtime.Log.Count(LogLevel.Error));
        var car = scene.Find("SimpleSedan")!;
        Assert.Null(scene.Find("SimpleSports")); // waiting, switched off
        float z0 = car.Transform.Position.Z;
        runtime.Input.SetAxisOverride("Vertical", 1f);
        runtime.RunFrames(150, 0.02f);
        Assert.True(car.Transform.Position.Z - z0 > 5f, $"moved {car.Transform.Position.Z - z0} m");
        Assert.All(car.GetComponentsInChildren<WheelCollider>(), w => Assert.Equal(1, w.Transform.ChildCount)); // its wheel models
    }
}
