// The values the first frame applies and checks: step time, wheel radius, fuel, skid buffers, doors, steering pull,
// alignment warning, camera selection and the wrap-around list helpers.
using System.Numerics;
using Orvik.Game;
using Orvik.Platform;
using static Orvik.Game.OrvikVehicleController;

namespace Orvik.Game.Tests;

/// <summary>
/// Builds a fresh VehicleRig for nearly every test, changes settings in the configure callback,
/// runs the first frame and reads what the controller made of them. The order matters: the set-up
/// takes its values on that frame, so whatever it should see has to be in place before it.
/// Out-of-range inputs are paired with the values they are brought back to, and the bounds
/// themselves are tried where they are accepted. The steering draw and the wrap-around helpers are
/// static and are also called directly.
/// </summary>
public class SetUpTests
{
    /// <summary>
    /// Both bounds are inclusive: 1 and 0.0001 are kept, while 1.5 and 0.00005 are replaced by 0.02
    /// rather than moved to the nearer bound.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0.02f)]
    [InlineData(0.00005f, 0.02f)]
    [InlineData(1f, 1f)]
    [InlineData(0.0001f, 0.0001f)]
    [InlineData(0.01f, 0.01f)]
    public void The_vehicles_step_time_falls_back_to_0_02_outside_its_bounds(float step, float expected)
    {
        var rig = new VehicleRig();
        var v = rig.AddVehicle("Car", Vector3.Zero);
        rig.Runtime.Time.FixedDeltaTime = step;
        // Frames are made as long as the step under test instead of using the rig's own frame
        // length.
        rig.Runtime.RunFrames(2, step);
        Assert.Equal(expected, v.fixedDeltaTime);
    }

    /// <summary>
    /// Unlike the step time, a radius out of range moves to the nearer bound, 0.01 or 10.
    /// </summary>
    [Theory]
    [InlineData(0.004f, 0.01f)]
    [InlineData(0.35f, 0.35f)]
    [InlineData(25f, 10f)]
    public void Average_wheel_radius_is_clamped(float radius, float expected)
    {
        var rig = new VehicleRig();
        var v = rig.AddVehicle("Car", Vector3.Zero, extraWheels: 2, radius: radius);
        rig.Frame();
        Assert.Equal(expected, v.averageWheelRadius, 5);
    }

    [Theory]
    [InlineData(80, 60, 60)]
    [InlineData(-5, 60, 0)]
    [InlineData(30, 60, 30)]
    [InlineData(10, -5, 0)] // a tank of less than nothing holds nothing (and does not throw)
    public void Starting_fuel_is_clamped_to_the_tank(int starting, int capacity, int expected)
    {
        var rig = new VehicleRig();
        var v = rig.AddVehicle("Car", Vector3.Zero, configure: c => { c._fuel.startingFuel = starting; c._fuel.capacityInLiters = capacity; });
        rig.Frame();
        // The clamped amount is written back to the setting as well as to the current fuel, so the
        // two agree after the first frame. With a capacity of -5 both become 0.
        Assert.Equal(expected, v._fuel.startingFuel);
        Assert.Equal(expected, v.currentFuelLiters);
    }

    /// <summary>
    /// The value 42 is no member of the enum and shows the fallback to 2400.
    /// </summary>
    [Theory]
    [InlineData(VehicleSkidMarksClass.SizeEnum._600, 600)]
    [InlineData(VehicleSkidMarksClass.SizeEnum._1200, 1200)]
    [InlineData(VehicleSkidMarksClass.SizeEnum._2400, 2400)]
    [InlineData(VehicleSkidMarksClass.SizeEnum._4800, 4800)]
    [InlineData(VehicleSkidMarksClass.SizeEnum._7200, 7200)]
    [InlineData(VehicleSkidMarksClass.SizeEnum._9600, 9600)]
    [InlineData((VehicleSkidMarksClass.SizeEnum)42, 2400)]
    public void Skid_buffers_are_sized_by_the_trail_length(VehicleSkidMarksClass.SizeEnum size, int expected)
    {
        var rig = new VehicleRig();
        var v = rig.AddVehicle("Car", Vector3.Zero, configure: c => c._skidMarks.maxTrailLength = size);
        rig.Frame();
        Assert.Equal(expected, v.CacheSize);
        // Capacity is checked rather than count: the lists get their full room on the first frame,
        // before any mark is drawn. Triangles need three indices for each vertex, hence three
        // times the size.
        Assert.Equal(expected, v.vertices.Capacity);
        Assert.Equal(expected, v.normals.Capacity);
        Assert.Equal(expected, v.colors.Capacity);
        Assert.Equal(expected, v.uv.Capacity);
        Assert.Equal(3 * expected, v.tris.Capacity);
    }

    [Fact]
    public void Doors_are_completed_and_become_children_turned_like_the_vehicle()
    {
        var rig = new VehicleRig();
        var turn = MathX.Euler(0, 90, 0);
        // This vehicle is given no doors, so the set-up has to make one at the vehicle's own
        // position and rotation.
        var empty = rig.AddVehicle("Empty", new Vector3(10, 1, 5), configure: c => c.Transform.Rotation = turn);

        var loose = rig.Scene.CreateObject("LeftDoor");
        loose.Transform.Position = new Vector3(-1, 1, 0);
        // One door is a loose object in the scene and the other entry is null. The first has to be
        // adopted as it is, the second filled with a new object, and the array keeps its length of
        // two.
        var given = rig.AddVehicle("Given", new Vector3(0, 1, 0), configure: c => c.doorPosition = new GameObject?[] { loose, null });
        rig.Frame();

        var door = Assert.Single(empty.doorPosition)!;
        Assert.Equal("doorPos", door.Name);
        Assert.Same(empty.Transform, door.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(10, 1, 5), door.Transform.Position) < 1e-5f);
        Assert.True(MathX.QuaternionAngle(turn, door.Transform.Rotation) < 0.01f);

        Assert.Equal(2, given.doorPosition.Length);
        Assert.Same(loose, given.doorPosition[0]);
        Assert.Same(given.Transform, loose.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(-1, 1, 0), loose.Transform.Position) < 1e-5f); // keeps its place
        Assert.Equal("doorPos", given.doorPosition[1]!.Name);
    }

    /// <summary>
    /// Returns the given values in turn from NextDouble. Asking for more than were given runs off
    /// the array and throws, so a draw that rejected the last value would fail the test.
    /// </summary>
    sealed class ScriptedRandom(params double[] values) : Random
    {
        int _next;
        public override double NextDouble() => values[_next++];
    }

    /// <summary>
    /// The expected results fit (x - 0.5) * 0.2: 0.375 gives -0.025 and is refused, 0.9 gives 0.08
    /// and is kept. The largest size possible is therefore 0.1.
    /// </summary>
    [Fact]
    public void Steering_pull_is_drawn_again_until_its_size_is_above_0_025()
    {
        // 0.375 and 0.625 land on -0.025 and +0.025 exactly, 0.5 on 0: all drawn again.
        Assert.Equal(0.08f, DrawVolantDistortion(new ScriptedRandom(0.375, 0.625, 0.5, 0.9)), 5);
        // Fixed seeds make the run repeatable while trying many different sequences.
        for (int seed = 0; seed < 2000; seed++)
        {
            float d = DrawVolantDistortion(new Random(seed));
            // InRange accepts its own ends, so the lower one is set a hair above 0.025 to keep
            // that exact value out.
            Assert.InRange(MathF.Abs(d), 0.02500001f, 0.1f);
        }
        // The draw made by the set-up itself has to keep to the same range as the direct calls.
        var rig = new VehicleRig();
        var v = rig.AddVehicle("Car", Vector3.Zero);
        rig.Frame();
        Assert.InRange(MathF.Abs(v.volantDistortion), 0.02500001f, 0.1f);
    }

    /// <summary>
    /// The difference allowed lies between 0.015, which passes, and 0.016, which warns whether the
    /// wheel is too far out or too close in.
    /// </summary>
    [Theory]
    [InlineData(0.015f, false)]
    [InlineData(0.016f, true)]
    [InlineData(-0.016f, true)]
    [InlineData(0f, false)]
    public void Wheels_misaligned_with_the_centre_of_mass_warn_and_halve_the_steering_assist(float rightExcess, bool warns)
    {
        var rig = new VehicleRig();
        var v = rig.AddVehicle("Car", Vector3.Zero, configure: c =>
        {
            var com = rig.Scene.CreateObject("COM", c.GameObject);
            c._vehiclePhysicStabilizers.centerOfMass = com;
            // Distances from the centre of mass: 1 for every wheel but the right rear.
            c._wheels.rightFrontWheel.wheelCollider!.Transform.LocalPosition = new Vector3(1, 0, 0);
            c._wheels.leftFrontWheel.wheelCollider!.Transform.LocalPosition = new Vector3(-1, 0, 0);
            c._wheels.leftRearWheel.wheelCollider!.Transform.LocalPosition = new Vector3(0, 0, -1);
            // Only this wheel's distance varies: an excess of 0.016 puts it at 1.016 and one of
            // -0.016 at 0.984, against 1 for the others.
            c._wheels.rightRearWheel.wheelCollider!.Transform.LocalPosition = new Vector3(0, 0, -(1 + rightExcess));
            c._steeringWheel.steeringAssist = 0.5f;
        });
        rig.Frame();
        string text = "The vehicle 'Car' has its wheels misaligned relative to the center of mass of the vehicle. This can cause problems in the stability of the vehicle. It is recommended to align the wheels of the vehicle to its center of mass, or, leave the variable 'SteeringWheel> SteeringAssist' to 0. Leaving the center of mass perfectly aligned to the vehicle is also important for a realistic simulation.";
        Assert.Equal(warns, rig.Log.Contains(LogLevel.Warning, text));
        // The halving is written into the setting itself, from 0.5 to 0.25, so later readers of
        // steeringAssist get the reduced value.
        Assert.Equal(warns ? 0.25f : 0.5f, v._steeringWheel.steeringAssist);
        // Counting the warnings as well shows that the aligned vehicle logs none and the
        // misaligned one just this one.
        Assert.Equal(warns ? 1 : 0, rig.Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void Centre_of_mass_comes_from_its_object_in_the_vehicles_space()
    {
        var rig = new VehicleRig();
        // The vehicle is both moved and turned, so a centre of mass taken in world space would
        // come out different from the local offset (0, 0.3, 0.2).
        var v = rig.AddVehicle("Car", new Vector3(5, 2, 7), configure: c =>
        {
            c.Transform.Rotation = MathX.Euler(0, 90, 0);
            var com = rig.Scene.CreateObject("COM", c.GameObject);
            com.Transform.LocalPosition = new Vector3(0, 0.3f, 0.2f);
            c._vehiclePhysicStabilizers.centerOfMass = com;
        });
        rig.Frame();
        Assert.True(Vector3.Distance(new Vector3(0, 0.3f, 0.2f), v.orvik_Rigidbody!.CenterOfMass) < 1e-5f);
        Assert.Equal(2000f, v.orvik_Rigidbody.Mass);
        Assert.Equal(0.05f, v.orvik_Rigidbody.AngularDrag);
        Assert.Equal(14f, v.orvik_Rigidbody.MaxAngularVelocity);
    }

    [Theory]
    [InlineData(ControlState.isPlayer, true)]
    [InlineData(ControlState.isNull, false)]
    [InlineData(ControlState.isAI, false)]
    public void Set_up_selects_camera_0_only_for_a_player_driven_vehicle(ControlState state, bool firstLive)
    {
        var rig = new VehicleRig();
        // Both are assigned inside the configure callback, which has to run during AddVehicle for
        // the checks below to have objects to read.
        GameObject cam0 = null!, cam1 = null!;
        var v = rig.AddVehicle("Car", Vector3.Zero, configure: c =>
        {
            cam0 = rig.Scene.CreateObject("Cam0", c.GameObject);
            cam1 = rig.Scene.CreateObject("Cam1", c.GameObject);
            c._cameras.vehicleCameras.Add(new CameraTypeClass { _camera = cam0.AddComponent<Orvik.Platform.Rendering.Camera>() });
            c._cameras.vehicleCameras.Add(new CameraTypeClass { _camera = cam1.AddComponent<Orvik.Platform.Rendering.Camera>() });
        });
        v._vehicleState = state; // as the scene controller does before the first frame
        rig.Frame();
        Assert.Equal(firstLive, cam0.ActiveSelf);
        // Camera 1 is off in all three cases, and without a player camera 0 is off too, though
        // indexCamera still stands at 0.
        Assert.False(cam1.ActiveSelf);
        Assert.Equal(0, v.indexCamera);
    }

    [Fact]
    public void Wrap_around_index_and_value()
    {
        var five = new List<int> { 10, 11, 12, 13, 14 };
        // An index is taken modulo the count and brought up to zero or more: -1 becomes 4 and 7
        // becomes 2 in a list of five.
        Assert.Equal(4, GetRepeatedArrayIndex(five, -1));
        Assert.Equal(0, GetRepeatedArrayIndex(five, 5));
        Assert.Equal(2, GetRepeatedArrayIndex(five, 7));
        Assert.Equal(3, GetRepeatedArrayIndex(five, 3));
        // An empty list has no count to wrap by, so the index comes back unchanged.
        Assert.Equal(3, GetRepeatedArrayIndex(new List<Vector3>(), 3));
        Assert.Equal(14, GetRepeatedArrayValue(five, -1));
        // Further down than -count and at the ends of int still land in the list.
        Assert.Equal(4, GetRepeatedArrayIndex(five, -6));
        // -12 leaves a remainder of -2, and adding 5 gives 3. In the same way int.MinValue leaves
        // -3 and gives 2, while int.MaxValue leaves 2 directly.
        Assert.Equal(3, GetRepeatedArrayIndex(five, -12));
        Assert.Equal(2, GetRepeatedArrayIndex(five, int.MaxValue));
        Assert.Equal(2, GetRepeatedArrayIndex(five, int.MinValue));
        Assert.Equal(14, GetRepeatedArrayValue(five, -6));
        // The helper takes arrays as well as lists; here 3 wraps to 1 in an array of two.
        Assert.Equal(new Vector2(1, 2), GetRepeatedArrayValue(new[] { Vector2.Zero, new Vector2(1, 2) }, 3));
    }

    [Fact]
    public void First_frame_sets_every_wheel_and_the_body_up_from_the_settings()
    {
        var rig = new VehicleRig();
        var v = rig.AddVehicle("Lorry", Vector3.Zero, extraWheels: 2, configure: c =>
        {
            c._suspension.suspensionHardness = 52000;
            c._suspension.suspensionSwing = 3100;
            c._suspension.vehicleStartHeight = 0.3f;
            c._suspension.forceAppPointDistance = 0.12f;
            c._wheels.wheelMass = 90;
            c.substeps.speedThreshold = 5;
            c.substeps.stepsBelowThreshold = 12;
            c.substeps.stepsAboveThreshold = 15;
            // The opposite of what the vehicle needs, so that each value is seen to be written.
            var rb = c.GetComponent<Orvik.Platform.Physics.RigidBody>()!;
            rb.UseGravity = false;
            rb.Drag = 1f;
            rb.MaxDepenetrationVelocity = 1f;
            rb.Interpolation = Orvik.Platform.Physics.RigidbodyInterpolation.None;
            rb.CollisionDetection = Orvik.Platform.Physics.CollisionDetectionMode.Discrete;
        });
        rig.Frame();

        // The starting height is kept in a second field, and below it also appears as the
        // suspension distance of each wheel.
        Assert.Equal(0.3f, v._suspension.constVehicleHeightStart);
        Assert.All(VehicleRig.Wheels(v), wc =>
        {
            // The damping rate of 0.75 and the spring's target position of 0.5 are not among the
            // settings changed above, while the other wheel values checked here are.
            Assert.Equal(0.75f, wc.WheelDampingRate);
            Assert.Equal(0.12f, wc.ForceAppPointDistance);
            Assert.Equal((52000f, 3100f, 0.5f), (wc.SuspensionSpring.Spring, wc.SuspensionSpring.Damper, wc.SuspensionSpring.TargetPosition));
            Assert.Equal(90f, wc.Mass);
            Assert.Equal(0.3f, wc.SuspensionDistance);
            // Sub-stepping is set on one wheel and holds for the whole vehicle.
            Assert.Equal((5f, 12, 15), (wc.SpeedThreshold, wc.StepsBelow, wc.StepsAbove));
        });
        var body = v.orvik_Rigidbody!;
        Assert.True(body.UseGravity);
        Assert.Equal(0f, body.Drag);
        Assert.Equal(8f, body.MaxDepenetrationVelocity);
        Assert.Equal(Orvik.Platform.Physics.RigidbodyInterpolation.Interpolate, body.Interpolation);
        Assert.Equal(Orvik.Platform.Physics.CollisionDetectionMode.ContinuousDynamic, body.CollisionDetection);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("SkidMarks", true)]
    public void Feature_switches_are_taken_once_on_the_first_frame_and_skid_marks_need_a_shader(string? shader, bool marks)
    {
        var rig = new VehicleRig();
        var v = rig.AddVehicle("Car", Vector3.Zero, configure: c =>
        {
            c.skidMarksShader = shader;
            c._lights.enableLights = false;
            c._particles.enableParticles = false;
        });
        rig.Frame();
        // Called after the first frame and again once the settings have been turned round, so both
        // times the same answers are expected. Damage is not touched before the first frame and is
        // expected to be on.
        void Check()
        {
            Assert.Equal(marks, v.enableSkidMarksOnStart);
            Assert.False(v.enableLightsOnStart);
            Assert.True(v.enableDamageOnStart);
            Assert.False(v.enableParticlesOnStart);
        }
        Check();
        // Switching the records later does not reach the running vehicle.
        v._lights.enableLights = true;
        v._particles.enableParticles = true;
        v._damage.enableDamage = false;
        // Set to the opposite of the expected state in each case. Together with the shader name
        // given next, this would switch marks on where they started off, and off where they
        // started on, if the settings were read again.
        v._skidMarks.enableSkidMarks = !marks;
        v.skidMarksShader = "SkidMarks";
        rig.Frame(2);
        Check();
    }

    [Theory]
    [InlineData(CameraSettingsClass.CollisionDetectionMode.Linecast, true, true)]
    [InlineData(CameraSettingsClass.CollisionDetectionMode.Linecast, false, false)]
    [InlineData(CameraSettingsClass.CollisionDetectionMode.RayCastAll, true, false)]
    [InlineData(CameraSettingsClass.CollisionDetectionMode.NotDetect, true, false)]
    public void Linecast_cameras_put_the_whole_vehicle_on_the_layer_queries_ignore(
        CameraSettingsClass.CollisionDetectionMode mode, bool setLayers, bool moved)
    {
        var rig = new VehicleRig();
        GameObject spare = null!, bolt = null!;
        var v = rig.AddVehicle("Car", Vector3.Zero, configure: c =>
        {
            c._cameras.cameraSettings.collilsionDetection = mode;
            c._cameras.cameraSettings.setLayersAutomatically = setLayers;
            spare = rig.Scene.CreateObject("Spare", c.GameObject);
            bolt = rig.Scene.CreateObject("Bolt", spare);
            spare.SetActive(false); // inactive ones go along too
        });
        rig.Frame();
        // The layer changes only when the mode is Linecast and automatic layers are allowed; in
        // the other three cases the objects stay on layer 0.
        int expected = moved ? GameObject.IgnoreRaycastLayer : 0;
        Assert.Equal(expected, v.GameObject.Layer);
        Assert.All(VehicleRig.Wheels(v), wc => Assert.Equal(expected, wc.GameObject.Layer));
        Assert.Equal(expected, spare.Layer);
        // The bolt is a child of the spare, so the change has to reach below the vehicle's direct
        // children.
        Assert.Equal(expected, bolt.Layer);
    }
}
