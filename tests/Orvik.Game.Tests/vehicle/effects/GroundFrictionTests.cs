// Friction curves at set-up, and the grip chosen each physics step from the ground under each wheel.
using System.Numerics;
using Orvik.Game;
using Orvik.Platform.Physics;
using Orvik.Platform;
using static Orvik.Game.OrvikVehicleController;

namespace Orvik.Game.Tests;

/// <summary>
/// Puts cars on test grounds and reads back the friction curves the controller leaves on their
/// wheel colliders. Most tests build a Track, let Car configure and add a vehicle, stand and roll
/// it on a ground with Drive, and compare the pair from Stiffness with the entry that should win or
/// with the standard grip, 1.5 forward and 0.8 sideways unless configured otherwise. The
/// dominant-texture tests skip the driving and ask the controller which terrain layer weighs most
/// at a world point. Each test builds its own scene, so no vehicle or terrain state passes between
/// them.
/// </summary>
public class GroundFrictionTests
{
    static readonly PhysicsMaterial Asphalt = new() { Name = "asphalt" };
    /// <summary>
    /// No ground in these tests is made of this, so an entry that names it is sure to fail the
    /// material test.
    /// </summary>
    static readonly PhysicsMaterial Sand = new() { Name = "sand" };

    // A road box (tag "Road", asphalt) and, apart from it, a flat terrain of 100 x 100 m from (-50, -50) with
    // 2 x 2 weight cells of the layers (grass, asphalt, dirt). Each test drives a real car over them.
    sealed class Track
    {
        /// <summary>
        /// Far out along x, because the terrain ends at x = 50: a wheel on the road must have no
        /// terrain under it, or the terrain test could decide its grip too.
        /// </summary>
        public static readonly Vector3 OnRoad = new(300, 0, 0);
        public readonly VehicleRig Rig = new();
        public readonly BoxCollider Road;
        public readonly Terrain Land;
        public readonly TerrainCollider LandCollider;

        public Track()
        {
            Road = PhysicsKit.Floor(Rig.Scene, "Road", size: 100f, x: OnRoad.X, z: OnRoad.Z, tag: "Road", material: Asphalt);

            var land = Rig.Scene.CreateObject("Terrain");
            land.Transform.Position = new Vector3(-50, 0, -50);
            Land = land.AddComponent<Terrain>();
            LandCollider = land.AddComponent<TerrainCollider>();
            // The array is indexed [z, x, layer], z first, while Set takes x before z. Set(w, 1,
            // 0, ...) therefore fills w[0, 1, *], the cell with x from 0 to 50 and z from -50 to
            // 0.
            var w = new float[2, 2, 3];
            Set(w, 0, 0, 0.4f, 0.4f, 0.2f); // tie: lowest index
            Set(w, 1, 0, 0.1f, 0.5f, 0.4f);
            Set(w, 0, 1, 0f, 0f, 0f);       // no weight at all
            Set(w, 1, 1, 0.2f, 0.1f, 0.7f);
            var data = new TerrainData("Land") { HeightmapResolution = 3, Size = new Vector3(100, 10, 100) };
            // Three layers and a resolution of 2 match the 2 x 2 x 3 array, and both are in place
            // before the weights are written. A change to one has to be made to all three.
            data.Layers = new[] { new TerrainLayer { Name = "grass" }, new TerrainLayer { Name = "asphalt" }, new TerrainLayer { Name = "dirt" } };
            data.AlphamapResolution = 2;
            data.SetAlphamaps(0, 0, w);
            Land.TerrainData = data;
        }

        static void Set(float[,,] w, int x, int z, float a, float b, float c) { w[z, x, 0] = a; w[z, x, 1] = b; w[z, x, 2] = c; }

        /// <summary>
        /// The configure callback is handed to AddVehicle, so its settings are there when the
        /// set-up writes the curves. One frame then runs, so a test starts with the first frame's
        /// work done, such as taking the scene's terrain.
        /// </summary>
        public OrvikVehicleController Car(Action<OrvikVehicleController>? configure = null, int extraWheels = 0)
        {
            var v = Rig.AddVehicle("Car", OnRoad + new Vector3(0, 1, 0), extraWheels: extraWheels, configure: configure);
            Rig.Frame();
            return v;
        }

        /// <summary>Stands the car on a ground at a point, rolling forward at a speed, and runs frames.</summary>
        public void Drive(OrvikVehicleController v, Collider ground, Vector3 point, float kmh = 20f, int frames = 1)
        {
            // Grounding comes first and the speed after it, so the frames that follow start from
            // this contact and this motion together.
            Rig.Ground(v, point, ground);
            v.orvik_Rigidbody!.Velocity = new Vector3(0, 0, kmh / 3.6f);
            // Wheel speed that agrees with the body's, so the car rolls without slip: metres per
            // second over the circumference, times 60. A wheel of 0.35 m radius at 20 km/h makes
            // 5.56 / 2.2 = 2.53 turns a second, about 152 rpm.
            foreach (var wc in VehicleRig.Wheels(v)) PhysicsKit.SetRpm(wc, kmh / 3.6f / (2f * MathF.PI * wc.Radius) * 60f);
            // The controller's own speed reading is set as well, so it already agrees with the
            // body in the first frame; the choice of grip depends on this speed.
            v.KMh = kmh;
            Rig.Frame(frames);
        }
    }

    /// <summary>
    /// What a caller leaves out can't match by accident: tag and material stay null and the index
    /// list is empty. Each call makes a new list, so entries share nothing.
    /// </summary>
    static GroundFrictionSubClass Entry(string? tag = null, PhysicsMaterial? material = null, int[]? layers = null, float forward = 1f, float side = 1f)
        => new() { groundTag = tag, physicMaterial = material, terrainTextureIndices = new List<int>(layers ?? Array.Empty<int>()), forwardFriction = forward, sidewaysFriction = side };

    /// <summary>
    /// Reads only the stiffness, the one part of a curve that the choice of ground changes. Wheel 0
    /// stands for the car where all wheels are on the same ground.
    /// </summary>
    static (float fw, float sw) Stiffness(OrvikVehicleController v, int wheel = 0)
    {
        var wc = v.wheelColliderList[wheel];
        return (wc.ForwardFriction.Stiffness, wc.SidewaysFriction.Stiffness);
    }

    /// <summary>
    /// The curve's numbers are extremum slip and value, asymptote slip and value, then stiffness.
    /// Only the two fields changed on the custom wheel, 0.7 and 0.6, differ from the shared shape.
    /// The stiffness comes from the standard grip for both kinds of wheel, so 1.7 shows up on the
    /// custom wheel too.
    /// </summary>
    [Fact]
    public void Set_up_writes_shared_or_custom_curve_shapes_with_the_standard_stiffness()
    {
        var t = new Track();
        var v = t.Car(c =>
        {
            c._wheels.leftRearWheel.useCustomFriction = true;
            c._wheels.leftRearWheel.adjustCustomFriction.ForwardFriction.ExtremumSlip = 0.7f;
            c._wheels.leftRearWheel.adjustCustomFriction.SidewaysFriction.AsymptoteValue = 0.6f;
            c._groundFriction.standardForwardFriction = 1.7f;
        });
        var shared = v._wheels.rightFrontWheel.wheelCollider!;
        Assert.Equal(new WheelFrictionCurve(1f, 1.5f, 1.5f, 1f, 1.7f), shared.ForwardFriction);
        Assert.Equal(new WheelFrictionCurve(0.2f, 1f, 0.5f, 0.75f, 0.8f), shared.SidewaysFriction);
        var custom = v._wheels.leftRearWheel.wheelCollider!;
        Assert.Equal(new WheelFrictionCurve(0.7f, 1.5f, 1.5f, 1f, 1.7f), custom.ForwardFriction);
        Assert.Equal(new WheelFrictionCurve(0.2f, 1f, 0.5f, 0.6f, 0.8f), custom.SidewaysFriction);
    }

    /// <summary>
    /// With no entries configured and no friction by code, neither the set-up nor the first frame
    /// may write a curve.
    /// </summary>
    [Fact]
    public void Without_friction_by_code_the_designed_curves_stay()
    {
        var t = new Track();
        var v = t.Car(c => c._wheels.setFrictionByCode = false);
        // The collider's own curves, not the shared shapes with the standard stiffness.
        Assert.All(v.wheelColliderList, wc =>
        {
            Assert.Equal(WheelFrictionCurve.DefaultForward, wc.ForwardFriction);
            Assert.Equal(WheelFrictionCurve.DefaultSideways, wc.SidewaysFriction);
        });
    }

    /// <summary>
    /// On the road the Mud entry fails, Road passes, and the asphalt entry would pass too but
    /// stands later. Grip 2 and 1.1 therefore proves that order decides, neither the last match nor
    /// the highest grip. The case with two extra wheels shows that they are handled like the four
    /// main ones.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void The_first_matching_entry_gives_the_grip_and_keeps_the_curve_shape(int extraWheels)
    {
        var t = new Track();
        var v = t.Car(c => c._groundFriction.grounds = new[]
        {
            Entry(tag: "Mud", forward: 0.2f, side: 0.2f),
            Entry(tag: "Road", forward: 2f, side: 1.1f),
            Entry(material: Asphalt, forward: 3f, side: 3f),
        }, extraWheels);
        // Taken before driving, so the last check can show that everything but the stiffness
        // survived the change of grip.
        var shapeBefore = v.wheelColliderList[0].ForwardFriction;
        t.Drive(v, t.Road, Track.OnRoad);
        // Without this count the loop below would pass even if the extra wheels had never reached
        // the list.
        Assert.Equal(4 + extraWheels, v.wheelColliderList.Length);
        for (int i = 0; i < v.wheelColliderList.Length; i++) Assert.Equal((2f, 1.1f), Stiffness(v, i));
        Assert.Equal(shapeBefore with { Stiffness = 2f }, v.wheelColliderList[0].ForwardFriction);
    }

    /// <summary>
    /// Goes from road to mud and back to road. The return matters: a wheel that leaves a matching
    /// ground must drop 0.2 and take the standard grip again, not keep the last entry it matched.
    /// </summary>
    [Fact]
    public void No_matching_entry_falls_back_to_the_standard_grip()
    {
        var t = new Track();
        var v = t.Car(c => c._groundFriction.grounds = new[] { Entry(tag: "Mud", forward: 0.2f, side: 0.2f) });
        t.Drive(v, t.Road, Track.OnRoad);
        Assert.Equal((1.5f, 0.8f), Stiffness(v));
        var mud = PhysicsKit.Floor(t.Rig.Scene, "Mud", size: 50f, x: 0, z: 300, tag: "Mud");
        t.Drive(v, mud, new Vector3(0, 0, 300));
        Assert.Equal((0.2f, 0.2f), Stiffness(v));
        t.Drive(v, t.Road, Track.OnRoad);
        Assert.Equal((1.5f, 0.8f), Stiffness(v));
    }

    // Which test each entry passes on the road (tag "Road", material Asphalt) or on the terrain at a point where
    // layer 1 dominates.
    public static TheoryData<GroundDetectionMode, string, bool> Modes => new()
    {
        { GroundDetectionMode.Tag, "tag", true },
        { GroundDetectionMode.Tag, "material", false },
        { GroundDetectionMode.Tag, "terrain", false },
        { GroundDetectionMode.PhysicMaterial, "tag", false },
        { GroundDetectionMode.PhysicMaterial, "material", true },
        { GroundDetectionMode.PhysicMaterial, "terrain", false },
        { GroundDetectionMode.TerrainTextureIndices, "tag", false },
        { GroundDetectionMode.TerrainTextureIndices, "material", false },
        { GroundDetectionMode.TerrainTextureIndices, "terrain", true },
        { GroundDetectionMode.All, "tag", true },
        { GroundDetectionMode.All, "material", true },
        { GroundDetectionMode.All, "terrain", true },
        { (GroundDetectionMode)7, "tag", false },
        { (GroundDetectionMode)7, "terrain", false },
    };

    /// <summary>
    /// Each entry is built to pass one test and fail the other two, so a grip of 2.5 can only come
    /// from the criterion under test. In mode All one passing test is enough. A mode value of 7
    /// runs none of the tests, so even a fitting tag leaves the standard grip.
    /// </summary>
    [Theory]
    [MemberData(nameof(Modes))]
    public void Each_mode_uses_its_own_test(GroundDetectionMode mode, string criterion, bool matches)
    {
        var t = new Track();
        var entry = criterion switch
        {
            "tag" => Entry(tag: "Road", material: Sand, forward: 2.5f, side: 2.5f),
            "material" => Entry(tag: "Elsewhere", material: Asphalt, forward: 2.5f, side: 2.5f),
            _ => Entry(tag: "Elsewhere", material: Sand, layers: new[] { 1 }, forward: 2.5f, side: 2.5f),
        };
        var v = t.Car(c => { c._groundDetection = mode; c._groundFriction.grounds = new[] { entry }; });
        if (criterion == "terrain") t.Drive(v, t.LandCollider, new Vector3(10, 0, -30)); // cell (1, 0): layer 1 dominates
        else t.Drive(v, t.Road, Track.OnRoad);
        // 2.5 is far from both standard values, so a match can't be mistaken for the fallback in
        // either direction.
        Assert.Equal(matches ? (2.5f, 2.5f) : (1.5f, 0.8f), Stiffness(v));
    }

    /// <summary>
    /// An empty index list matches no layer, rather than every layer, and a list matches only when
    /// it holds the dominant layer. At (10, -30) the weights are 0.1, 0.5 and 0.4, so an entry for
    /// layer 2 loses although that layer is well present there.
    /// </summary>
    [Fact]
    public void Terrain_entries_need_indices_and_an_active_terrain()
    {
        var t = new Track();
        var v = t.Car(c => c._groundFriction.grounds = new[] { Entry(layers: Array.Empty<int>(), forward: 2f, side: 2f), Entry(layers: new[] { 2 }, forward: 0.5f, side: 0.5f) });
        // Nothing in the configuration names a terrain; the vehicle has taken the scene's active
        // one by itself.
        Assert.Same(t.Land, v.activeTerrain_optional);
        t.Drive(v, t.LandCollider, new Vector3(10, 0, -30)); // layer 1 dominates: neither entry
        Assert.Equal((1.5f, 0.8f), Stiffness(v));
        t.Drive(v, t.LandCollider, new Vector3(10, 0, 10)); // cell (1, 1): layer 2
        Assert.Equal((0.5f, 0.5f), Stiffness(v));

        // A scene without terrain: the terrain test never holds.
        var rig = new VehicleRig();
        // Its entry lists all three layer indices, so only the missing terrain can keep it from
        // matching. The car is grounded and moves at 10 m/s, which is 36 km/h, so the grip really
        // is chosen and ends at the standard one.
        var bare = rig.AddVehicle("Bare", Vector3.Zero, configure: c =>
        {
            c._groundDetection = GroundDetectionMode.TerrainTextureIndices;
            c._groundFriction.grounds = new[] { Entry(layers: new[] { 0, 1, 2 }, forward: 2f, side: 2f) };
        });
        rig.Frame();
        Assert.Null(bare.activeTerrain_optional);
        rig.Ground(bare, Vector3.Zero);
        bare.orvik_Rigidbody!.Velocity = new Vector3(0, 0, 10);
        bare.KMh = 36;
        rig.Frame(2);
        Assert.Equal((1.5f, 0.8f), Stiffness(bare));
    }

    /// <summary>
    /// A cell is 50 m wide and the terrain starts at -50, so x = 10 lies 60 m in and falls in cell
    /// 1, while x = 60 lies 110 m in and falls in cell 2, which doesn't exist. Off the map the
    /// answer is -1; a cell whose weights are all zero still answers 0, as nothing beats the first
    /// layer.
    /// </summary>
    [Theory]
    [InlineData(-40f, -40f, 0)]  // (0.4, 0.4, 0.2): the lower index wins a tie
    [InlineData(10f, -30f, 1)]   // (0.1, 0.5, 0.4)
    [InlineData(-40f, 10f, 0)]   // all zero
    [InlineData(40f, 40f, 2)]    // (0.2, 0.1, 0.7)
    [InlineData(60f, 0f, -1)]    // beyond the far edge
    [InlineData(0f, 51f, -1)]
    [InlineData(-110f, 0f, -1)]  // more than a cell before the near edge
    [InlineData(float.NaN, 0f, -1)] // not a point at all: not the corner cell
    public void Dominant_texture_under_a_point(float x, float z, int expected)
    {
        var t = new Track();
        var v = t.Car();
        Assert.Equal(expected, v.GetDominantTerrainTextureInWorldPosition(new Vector3(x, 0, z)));
    }

    [Fact]
    public void Dominant_texture_of_cells_asked_in_turn_is_each_cells_own_with_its_own_weights()
    {
        // Four wheels in four cells, asked one after the other, over and over, as the wheels' sounds and dust ask.
        var t = new Track();
        var v = t.Car();
        var cells = new (Vector3 At, int Dominant, float[] Weights)[]
        {
            (new Vector3(-40, 0, -40), 0, new[] { 0.4f, 0.4f, 0.2f }),
            (new Vector3(10, 0, -30), 1, new[] { 0.1f, 0.5f, 0.4f }),
            (new Vector3(40, 0, 40), 2, new[] { 0.2f, 0.1f, 0.7f }),
            (new Vector3(60, 0, 0), -1, Array.Empty<float>()),
        };
        for (int round = 0; round < 3; round++)
            foreach (var (at, dominant, weights) in cells)
            {
                Assert.Equal(dominant, v.GetDominantTerrainTextureInWorldPosition(at));
                // The array is left behind by the question just asked, so it has to be read before
                // the next one. Going round three times makes every cell follow another one, which
                // would show weights kept from the wrong cell.
                if (dominant >= 0) Assert.Equal(weights, v.terrainCompositionArray);
            }

        // Repainted, every kept cell reads the new weights.
        t.Land.TerrainData!.SetAlphamaps(0, 0, new float[,,] { { { 0f, 0f, 1f } } });
        // The painted block is 1 x 1 at offset (0, 0), so only the first cell turns to layer 2.
        // The second cell, asked last, must still answer 1 from its old weights.
        Assert.Equal(2, v.GetDominantTerrainTextureInWorldPosition(cells[0].At));
        Assert.Equal(new[] { 0f, 0f, 1f }, v.terrainCompositionArray);
        Assert.Equal(1, v.GetDominantTerrainTextureInWorldPosition(cells[1].At));
    }

    /// <summary>
    /// Whatever the controller keeps from one question to the next must give way in three cases:
    /// new weights in the same cell, another cell asked through TerrainComposition, and a terrain
    /// that has moved. The point p stays the same throughout, so an answer kept by position alone
    /// would fail.
    /// </summary>
    [Fact]
    public void Dominant_texture_follows_repainted_weights_a_moved_terrain_and_a_composition_asked_in_between()
    {
        var t = new Track();
        var v = t.Car();
        var data = t.Land.TerrainData!;
        var p = new Vector3(40, 0, 40);
        Assert.Equal(2, v.GetDominantTerrainTextureInWorldPosition(p));

        // The same cell again after its weights were painted over: the new weights count.
        data.SetAlphamaps(1, 1, new float[,,] { { { 0.9f, 0.05f, 0.05f } } });
        Assert.Equal(0, v.GetDominantTerrainTextureInWorldPosition(p));
        Assert.Equal(new[] { 0.9f, 0.05f, 0.05f }, v.terrainCompositionArray);

        // Another cell's composition in between, then the first cell: its own weights again, not the other's.
        Assert.Equal(new[] { 0.1f, 0.5f, 0.4f }, v.TerrainComposition(new Vector3(10, 0, -30), null));
        Assert.Equal(0, v.GetDominantTerrainTextureInWorldPosition(p));
        Assert.Equal(new[] { 0.9f, 0.05f, 0.05f }, v.terrainCompositionArray);

        // The terrain moved away under the point: off the map.
        t.Land.Transform.Position = new Vector3(500, 0, 500);
        // The point is now 460 m before the terrain's near edge on both axes. The composition must
        // be null as well, so that no caller reads weights of the cell that used to lie here.
        Assert.Equal(-1, v.GetDominantTerrainTextureInWorldPosition(p));
        Assert.Null(v.terrainCompositionArray);
    }

    /// <summary>
    /// A missing terrain is an ordinary case: the index is -1 and the composition null, with no
    /// exception thrown.
    /// </summary>
    [Fact]
    public void Dominant_texture_without_terrain_is_minus_one()
    {
        var rig = new VehicleRig();
        var v = rig.AddVehicle("Car", Vector3.Zero);
        rig.Frame();
        Assert.Equal(-1, v.GetDominantTerrainTextureInWorldPosition(Vector3.Zero));
        Assert.Null(v.TerrainComposition(Vector3.Zero, null));
    }

    /// <summary>
    /// The stiffness is set to the entry's value, not scaled by it. If each step multiplied it in,
    /// a forward grip of 2 would grow from frame to frame, and the exact comparison after ten more
    /// frames would fail.
    /// </summary>
    [Fact]
    public void A_wheel_that_already_has_the_grip_keeps_its_curves_as_they_are()
    {
        var t = new Track();
        var v = t.Car(c => c._groundFriction.grounds = new[] { Entry(tag: "Road", forward: 2f, side: 1f) });
        t.Drive(v, t.Road, Track.OnRoad);
        var forward = v.wheelColliderList[0].ForwardFriction;
        var sideways = v.wheelColliderList[0].SidewaysFriction;
        Assert.Equal((2f, 1f), (forward.Stiffness, sideways.Stiffness));
        t.Drive(v, t.Road, Track.OnRoad, frames: 10);
        Assert.Equal(forward, v.wheelColliderList[0].ForwardFriction);
        Assert.Equal(sideways, v.wheelColliderList[0].SidewaysFriction);
    }

    /// <summary>
    /// Friction by code is off in both cases, so the set-up leaves the designed stiffness of 1. One
    /// entry is enough to switch the choice on, even if it never matches: the wheels then get 1.5
    /// and 0.8. With an empty list nothing is written at all.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 1f)]   // no entries: the designed curves stay as they are, however fast it goes
    [InlineData(true, 1.5f, 0.8f)] // an entry that does not match: the standard grip is chosen
    public void Without_ground_entries_the_grip_is_never_chosen(bool withEntry, float forward, float sideways)
    {
        var t = new Track();
        var v = t.Car(c =>
        {
            c._wheels.setFrictionByCode = false;
            c._groundFriction.grounds = withEntry ? new[] { Entry(tag: "Mud", forward: 0.2f, side: 0.2f) } : Array.Empty<GroundFrictionSubClass>();
        });
        t.Drive(v, t.Road, Track.OnRoad, kmh: 50f, frames: 5);
        for (int i = 0; i < 4; i++) Assert.Equal((forward, sideways), Stiffness(v, i));
    }

    /// <summary>
    /// The limit itself is excluded: at 0.1 km/h the wheels still have the 1.5 and 0.8 from set-up,
    /// at 0.2 they take the road's 2.
    /// </summary>
    [Theory]
    [InlineData(0.1f, false)]
    [InlineData(0f, false)]
    [InlineData(0.2f, true)]
    public void Grip_is_chosen_only_above_0_1_kmh(float kmh, bool updated)
    {
        var t = new Track();
        var v = t.Car(c => c._groundFriction.grounds = new[] { Entry(tag: "Road", forward: 2f, side: 2f) });
        t.Drive(v, t.Road, Track.OnRoad, kmh: kmh, frames: 1);
        Assert.Equal(updated ? (2f, 2f) : (1.5f, 0.8f), Stiffness(v));
    }

    /// <summary>
    /// Wheel 0 is lifted while the others stay on the road, and the road's entry is then changed.
    /// Wheel 1 going to 3 proves that the grip was chosen again in those frames, so wheel 0 staying
    /// at 2 is not just a choice that never ran.
    /// </summary>
    [Fact]
    public void An_airborne_wheel_keeps_the_grip_of_its_last_ground()
    {
        var t = new Track();
        var v = t.Car(c => c._groundFriction.grounds = new[] { Entry(tag: "Road", forward: 2f, side: 2f) });
        t.Drive(v, t.Road, Track.OnRoad);
        Assert.Equal((2f, 2f), Stiffness(v, 0));

        // The road grips differently from now on; the wheel in the air must not take it from its last hit.
        PhysicsKit.Lift(v.wheelColliderList[0], true);
        PhysicsKit.RefreshContacts(t.Rig.Scene);
        Assert.False(v.wheelColliderList[0].IsGrounded);
        // Changed on the running vehicle: the controller reads the entry's values as it drives, so
        // no new set-up is needed.
        v._groundFriction.grounds[0].forwardFriction = 3f;
        v._groundFriction.grounds[0].sidewaysFriction = 3f;
        // The speed is set by hand because Drive would ground the whole car again, and wheel 0 has
        // to stay in the air.
        v.orvik_Rigidbody!.Velocity = new Vector3(0, 0, 20 / 3.6f);
        v.KMh = 20f;
        t.Rig.Frame(3);
        Assert.Equal((2f, 2f), Stiffness(v, 0));
        Assert.Equal((3f, 3f), Stiffness(v, 1));
    }

    /// <summary>
    /// Negative and NaN grips are replaced one value at a time. The sideways NaN falls back to the
    /// standard grip as already corrected, 0.8 and not the configured -2.
    /// </summary>
    [Fact]
    public void Grip_a_wheel_cannot_take_is_replaced_once_at_set_up_with_a_warning()
    {
        var t = new Track();
        var v = t.Car(c =>
        {
            c._groundFriction.standardSideFriction = -2f;
            c._groundFriction.grounds = new[] { Entry(tag: "Road", forward: -1f, side: float.NaN), Entry(tag: "Mud", forward: 0.5f, side: 0.4f) };
        });
        var standard = v.wheelColliderList[0].SidewaysFriction;
        Assert.Equal(0.8f, standard.Stiffness);

        t.Drive(v, t.Road, Track.OnRoad, frames: 10);
        // The road's entry still decides (later entries are not asked), with the standard grip in place of its own.
        for (int i = 0; i < 4; i++) Assert.Equal((1.5f, 0.8f), Stiffness(v, i));
        // The whole list is compared, so order and count matter: the standard value first, then
        // the entries by index, forward before sideways. Ten frames on the road add no fourth
        // warning, and the valid Mud entry causes none.
        var warnings = t.Rig.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();
        Assert.Equal(new[]
        {
            "The vehicle Car has '_groundFriction.standardSideFriction' = -2; a friction stiffness must be a number of 0 or more. 0.8 is used instead.",
            "The vehicle Car has '_groundFriction.grounds[0].forwardFriction' = -1; a friction stiffness must be a number of 0 or more. 1.5 is used instead.",
            "The vehicle Car has '_groundFriction.grounds[0].sidewaysFriction' = NaN; a friction stiffness must be a number of 0 or more. 0.8 is used instead.",
        }, warnings);
    }

    [Fact]
    public void The_scenes_terrain_is_taken_even_when_it_wakes_after_the_vehicle_and_a_chosen_one_is_kept()
    {
        var rig = new VehicleRig();
        var chosen = rig.Scene.CreateObject("Chosen").AddComponent<Terrain>();
        // Switched off, so the only way Picky can end up with it is by keeping what was
        // configured.
        chosen.Enabled = false; // not the scene's active terrain
        var early = rig.AddVehicle("Early", Vector3.Zero);
        var picky = rig.AddVehicle("Picky", new Vector3(5, 0, 0), configure: c => c.activeTerrain_optional = chosen);
        Assert.Null(early.activeTerrain_optional);

        // As a terrain listed after the vehicles in a scene file: it wakes after them, before the first frame.
        var land = rig.Scene.CreateObject("Land").AddComponent<Terrain>();
        // The first frame is what makes the vehicle look again; when Early was added there was no
        // active terrain to find.
        rig.Frame();
        Assert.Same(land, early.activeTerrain_optional);
        Assert.Same(chosen, picky.activeTerrain_optional);
    }
}
