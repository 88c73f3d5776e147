// Skid marks: the ring mesh of each wheel, where a mark's edges go, when a wheel marks (slide, spin, lock,
// grounds marked for continuous marking), strips that continue or start anew, per-ground colours, the ring size
// and the generated texture.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;
using SizeEnum = Orvik.Game.OrvikVehicleController.VehicleSkidMarksClass.SizeEnum;

namespace Orvik.Game.Tests;

/// <summary>
/// Checks the skid marks by calling the vehicle's mark generator directly and reading back the mesh
/// it fills, with some tests running whole frames or set-up instead. Rig builds a drive rig whose
/// vehicle is configured before set-up, because the shader and ring size decide there whether a
/// mesh is made and how large. A direct test sets the wheel's motion through Locked, SetRpm or
/// Slips, then calls Mark at a chosen point and inspects vertices, colours, texture coordinates and
/// triangles. The vehicle remembers its place in the ring between calls, so the order of Mark calls
/// decides which vertex pair is written: the first accepted mark takes vertices 0 and 1, the second
/// 2 and 3.
/// </summary>
public class SkidMarkTests
{
    /// <summary>
    /// Direct marks go to the right front wheel alone, so Wheel and Mesh must stay the collider and
    /// mesh of that same wheel. Mesh is null when the vehicle was set up without a shader.
    /// </summary>
    sealed class Rig
    {
        public readonly DriveRig Drive;
        public OrvikVehicleController V => Drive.V;
        public WheelCollider Wheel => Drive.Wheels[0];
        public Mesh Mesh => V._wheels.rightFrontWheel.rendSKDmarks!;

        public Rig(SizeEnum size = SizeEnum._600, Action<OrvikVehicleController>? configure = null)
        {
            Drive = new DriveRig(v =>
            {
                // Without a shader set-up makes no mark meshes, and Mesh would be null in the
                // tests that read it.
                v.skidMarksShader = Material.Lit;
                v._skidMarks.maxTrailLength = size;
                // Runs last, so a test can override the shader or size set above, as the test
                // without a shader does.
                configure?.Invoke(v);
            });
        }

        /// <summary>Sliding straight ahead at this speed with the wheel locked (full intensity).</summary>
        public void Locked(float kmh = 40f)
        {
            // Velocity is in m/s, so 40 km/h becomes 11.1 m/s. KMh is written as well because Mark
            // is usually called with no frame in between that could bring it into step.
            Drive.Body.Velocity = V.Transform.Forward * (kmh / 3.6f);
            V.KMh = kmh;
            PhysicsKit.SetRpm(Wheel, 0f);
        }

        /// <summary>
        /// Replaces just the two slips and keeps the rest of the wheel's last ground hit. Call it
        /// after the step that sets the car moving, right before Mark.
        /// </summary>
        public void Slips(float forward, float sideways)
        {
            var hit = Wheel.LastHit;
            hit.ForwardSlip = forward;
            hit.SidewaysSlip = sideways;
            Wheel.LastHit = hit;
        }

        /// <summary>The right front wheel's mark with its centre here, continuing the strip or not.</summary>
        public bool Mark(Vector3 wheelCentre, bool continues)
            => V.GenerateSkidMarks(Wheel, wheelCentre, Mesh, continues, 0f, 0, false, 0f);

        /// <summary>
        /// The car itself stays put: a strip is laid by moving this point ahead in metres, so the
        /// expected positions can be worked out from the same transforms.
        /// </summary>
        public Vector3 Centre(float ahead = 0f) => Wheel.Transform.Position + V.Transform.Forward * ahead;
    }

    /// <summary>
    /// A triangle that names a vertex twice has no area and draws nothing, which is how the ring
    /// holds unjoined or cleared pieces. The slot must be the first of a triangle's three.
    /// </summary>
    static bool Degenerate(int[] t, int slot) => t[slot] == t[slot + 1] || t[slot + 1] == t[slot + 2] || t[slot] == t[slot + 2];

    [Fact]
    public void A_wheels_first_mark_uses_vertices_1_and_0_starts_the_texture_and_joins_nothing()
    {
        var rig = new Rig();
        rig.Locked();
        Assert.True(rig.Mark(rig.Centre(), continues: false));
        var m = rig.Mesh;
        float r = rig.Wheel.Radius;
        // The mark lies under the wheel: from the centre down by the radius, then 0.04 m up from
        // there. Half the width is 0.15 m, so a mark is 0.3 m wide.
        var q = rig.Centre() - rig.Wheel.Transform.Up * r + Vector3.UnitY * 0.04f;
        var half = rig.V.Transform.Right * 0.15f;
        // The odd vertex of a pair is the left edge and the even one the right. The joining
        // triangles and the texture's direction both depend on this order.
        AssertNear(q - half, m.Vertices[1]);
        AssertNear(q + half, m.Vertices[0]);
        Assert.Equal(new Vector2(0, 0), m.UV[1]);
        Assert.Equal(new Vector2(0, 1), m.UV[0]);
        Assert.Equal(new Vector4(0.15f, 0.15f, 0.15f, 0.9f), m.Colors[1]);
        AssertNear(Vector3.UnitY, m.Normals[0]);
        // One pair alone spans no surface, so the whole index array must still be without area.
        for (int t = 0; t < m.Triangles.Length; t += 3) Assert.True(Degenerate(m.Triangles, t));
        // The vehicle keeps the left edge as its last point, and the next mark's distance along
        // the texture is counted from there.
        Assert.Equal(new Vector3[] { m.Vertices[1] }, new[] { rig.V.lastPoint[0] });
    }

    [Fact]
    public void A_continued_strip_joins_the_new_pair_to_the_last_and_a_mark_too_close_waits()
    {
        var rig = new Rig();
        rig.Locked();
        rig.Mark(rig.Centre(), false);
        // The version stands in for "the mesh was written": if it is unchanged after a call, no
        // vertex pair was used up.
        int version = rig.Mesh.Version;
        Assert.True(rig.Mark(rig.Centre(0.2f), true));           // not far enough yet: the strip stays alive
        Assert.Equal(version, rig.Mesh.Version);
        Assert.True(rig.Mark(rig.Centre(1f), true));
        var t = rig.Mesh.Triangles;
        // Pair k owns the six slots from 6k, so pair 1 fills slots 6 to 11. Its two triangles tie
        // vertices 2 and 3 to vertices 0 and 1 of the pair before.
        Assert.Equal(new[] { 2, 0, 1, 1, 3, 2 }, t[6..12]);
        float d2 = 1f; // the left edge came 1 m
        // The texture advances by 0.01 over this 1 m step, measured from the first mark since the
        // one at 0.2 m was not laid.
        Assert.Equal(0.01f * d2, rig.Mesh.UV[3].X, 4);
        Assert.Equal(1f, rig.Mesh.UV[2].Y);

        // A strip that ended starts again unconnected.
        Assert.True(rig.Mark(rig.Centre(2f), false));
        // Slots 12 to 17 belong to the third pair, vertices 4 and 5. The texture also starts again
        // from 0 there.
        Assert.True(Degenerate(t, 12) && Degenerate(t, 15));
        Assert.Equal(new Vector2(0, 0), rig.Mesh.UV[5]);
        Assert.Equal(new Vector2(0, 1), rig.Mesh.UV[4]);
    }

    [Fact]
    public void With_600_vertices_the_301st_mark_reuses_vertices_1_and_0_and_cuts_the_old_strip_ahead()
    {
        var rig = new Rig(SizeEnum._600);
        rig.Locked();
        Assert.Equal(600, rig.Mesh.VertexCount);
        // 600 vertices hold 300 pairs, so this fills the ring exactly once, 1 m apart. The last
        // mark, k = 299, writes vertices 598 and 599.
        for (int k = 0; k < 300; k++) rig.Mark(rig.Centre(k), k > 0);
        var first = rig.Mesh.Vertices[1];
        // Mark k = 300 would need vertices 600 and 601, which wrap to 0 and 1.
        rig.Mark(rig.Centre(300f), true);
        var m = rig.Mesh;
        Assert.NotEqual(first, m.Vertices[1]);
        AssertNear(rig.Centre(300f) - rig.Wheel.Transform.Up * rig.Wheel.Radius + Vector3.UnitY * 0.04f - rig.V.Transform.Right * 0.15f, m.Vertices[1]);
        // Joined to the 300th pair (598, 599), in the first six slots; the next two pairs' triangles are cleared.
        Assert.Equal(new[] { 0, 598, 599, 599, 1, 0 }, m.Triangles[..6]);
        // Slots 6 to 17 are the triangles of pairs 1 and 2. Those of pair 1 also use vertices 0
        // and 1, which have just moved to 300 m, so left alone they would stretch a surface across
        // the whole lap.
        for (int s = 6; s < 18; s += 3) Assert.True(Degenerate(m.Triangles, s));
    }

    [Fact]
    public void The_ring_bounds_hold_every_mark_laid_and_are_exact_again_after_each_lap()
    {
        var rig = new Rig(SizeEnum._600);
        rig.Locked();
        var firstLapStart = Vector3.Zero;
        // Two full laps: the first fills the ring and the second overwrites all of it, so both
        // growing and shrinking bounds are covered.
        for (int k = 0; k < 600; k++)
        {
            Assert.True(rig.Mark(rig.Centre(k), k > 0));
            var m = rig.Mesh;
            if (k == 0) firstLapStart = m.Vertices[1];
            var b = m.Bounds;
            foreach (int i in new[] { Wrap(2 * k, 600), Wrap(2 * k + 1, 600) })
                Assert.True(Inside(b, m.Vertices[i]), $"mark {k}: vertex {i} {m.Vertices[i]} outside {b.Min}..{b.Max}");
            // True after marks 300 and 600, when k + 1 is a multiple of the 300 pairs. Between
            // those the bounds need only contain the new marks, and may still cover overwritten
            // ones.
            if ((k + 1) % 300 != 0) continue;
            // A lap ends: the bounds are those of the ring's vertices as they are now, the overwritten marks left out.
            var kept = m.Bounds;
            // Recalculating replaces the mesh's own bounds, so the ones the vehicle left had to be
            // read first.
            m.RecalculateBounds();
            Assert.Equal(m.Bounds.Min, kept.Min);
            Assert.Equal(m.Bounds.Max, kept.Max);
            // After the second lap the ring holds the marks from 300 m to 599 m, so the point at 0
            // m must have dropped out.
            if (k == 599) Assert.False(Inside(kept, firstLapStart));
        }

        // Keeps an index within 0 to n - 1, for negative ones too: 600 gives 0 and -1 gives 599.
        static int Wrap(int i, int n) => ((i % n) + n) % n;
        static bool Inside(Bounds b, Vector3 p)
        {
            // Allows 1 mm on each side for rounding.
            var lo = b.Min - new Vector3(1e-3f);
            var hi = b.Max + new Vector3(1e-3f);
            return p.X >= lo.X && p.Y >= lo.Y && p.Z >= lo.Z && p.X <= hi.X && p.Y <= hi.Y && p.Z <= hi.Z;
        }
    }

    [Fact]
    public void Sliding_purely_sideways_lays_the_edges_a_tenth_of_the_width_behind_and_ahead()
    {
        var rig = new Rig();
        rig.Locked();
        // Set after Locked, so the 40 km/h in KMh still allows a mark while the direction of
        // travel turns to the right.
        rig.Drive.Body.Velocity = rig.V.Transform.Right * 8f;
        rig.Mark(rig.Centre(), false);
        var m = rig.Mesh;
        var along = m.Vertices[1] - m.Vertices[0];
        // Facing right, the left edge is towards the car's front, so vertex 1 lies ahead. Each
        // edge is 0.1 x 0.3 = 0.03 m from the middle, giving 0.06 m between them instead of the
        // 0.3 m of a straight slide.
        AssertNear(rig.V.Transform.Forward * (2f * 0.1f * 0.3f), along);
    }

    /// <summary>
    /// A radius of 10 keeps the blocked-wheel rule out of the upper rows: 1.75 / 10 is 0.175 rpm,
    /// below each rpm used there. With 0.35 the limit is 5 rpm, so 4 marks and 6 does not.
    /// </summary>
    [Theory]
    [InlineData(27f, 1.0f, 0f, 10f, 0.9f)]      // locked (|rpm| < 1.07) above 26.8 km/h: full intensity
    [InlineData(26f, 1.0f, 0f, 10f, 0f)]        // just below: no mark
    [InlineData(27f, 1.1f, 0f, 10f, 0f)]        // turning a little: no mark
    [InlineData(55f, 300f, 0.44f, 10f, 0.9f)]   // wheel spin above 0.43 below 56 km/h: full intensity
    [InlineData(57f, 300f, 0.44f, 10f, 0.396f)] // too fast for spin: the slip itself (0.44 x 0.9)
    [InlineData(55f, 300f, 0.42f, 10f, 0.378f)] // too little spin: the slip itself
    [InlineData(30f, 300f, 0.3f, 10f, 0f)]      // slip below 1 / 2.8: no mark
    [InlineData(10f, 4f, 0f, 0.35f, 0.9f)]      // blocked wheel (rpm < 1.75 / radius) above 5 km/h
    [InlineData(10f, 6f, 0f, 0.35f, 0f)]
    public void When_a_wheel_marks_and_how_dark_with_the_default_sensibility(float kmh, float rpm, float forwardSlip, float radius, float alpha)
    {
        var rig = new Rig();
        rig.Locked(kmh);
        PhysicsKit.SetRpm(rig.Wheel, rpm);
        rig.Slips(forwardSlip, 0f);
        // Changes the vehicle's average alone; the collider keeps its own radius, so the mark is
        // still placed as usual.
        rig.V.averageWheelRadius = radius;
        bool marked = rig.Mark(rig.Centre(), false);
        Assert.Equal(alpha > 0f, marked);
        if (marked) Assert.Equal(alpha, rig.Mesh.Colors[1].W, 4);
        else Assert.Equal(Vector4.Zero, rig.Mesh.Colors[1]);
    }

    [Fact]
    public void Grounds_give_their_colour_and_opacity_and_continuous_marking_grounds_mark_a_rolling_wheel()
    {
        var dirt = new OrvikVehicleController.OtherGroundClass { groundTag = "Dirt", color = new Color(0.4f, 0.27f, 0.13f, 0f), opacity = 0.5f, continuousMarking = true };
        var sand = new OrvikVehicleController.OtherGroundClass { groundTag = "Sand", color = new Color(0.8f, 0.7f, 0.5f, 0f), opacity = 0.35f };
        // Sand comes first, so a match on "Dirt" has to come from the tag and not from the
        // position in the list.
        var rig = new Rig(configure: v => v._skidMarks.otherGround = new[] { sand, dirt });
        rig.Drive.Floor.GameObject.Tag = "Dirt";
        rig.Drive.Drive(20f);                         // rolling, no slip
        rig.Slips(0f, 0f);
        Assert.True(rig.Mark(rig.Centre(), false));
        // The last value is the ground's opacity, 0.5, and not the alpha of its colour, which is
        // 0.
        Assert.Equal(new Vector4(0.4f, 0.27f, 0.13f, 0.5f), rig.Mesh.Colors[1]);

        rig.Drive.Floor.GameObject.Tag = "Sand";      // not continuous: a rolling wheel leaves nothing
        // The false result ends the strip although continuation was asked for. It also uses no
        // vertices, so the next mark at 6 m takes pair 1, vertices 2 and 3.
        Assert.False(rig.Mark(rig.Centre(3f), true));
        rig.Locked();
        Assert.True(rig.Mark(rig.Centre(6f), false));
        Assert.Equal(new Vector4(0.8f, 0.7f, 0.5f, 0.35f), rig.Mesh.Colors[3]);
    }

    [Fact]
    public void Sliding_on_the_hand_brake_marks_every_wheel_frame_by_frame_and_a_rolling_car_marks_nothing()
    {
        var rig = new Rig(SizeEnum._2400);
        // The motion is set again before each frame so that the frame starts at exactly 40 km/h
        // with rolling wheels.
        for (int i = 0; i < 20; i++) { rig.Drive.Drive(40f); rig.Drive.Frames(1); }
        Assert.All(new[] { rig.V._wheels.rightFrontWheel, rig.V._wheels.rightRearWheel }, w => Assert.Equal(0, UsedPairs(w.rendSKDmarks!)));
        // Locked stops the right front wheel alone, so the loop sets the rpm of the others to 0 as
        // well.
        for (int i = 0; i < 20; i++) { rig.Locked(); foreach (var w in rig.Drive.Wheels) PhysicsKit.SetRpm(w, 0f); rig.Drive.Frames(1); }
        foreach (var wheel in new[] { rig.V._wheels.rightFrontWheel, rig.V._wheels.leftFrontWheel, rig.V._wheels.rightRearWheel, rig.V._wheels.leftRearWheel })
        {
            Assert.True(wheel.generateSkidBool);
            // A wheel lays at most one pair a frame, which gives the ceiling of 20. Marks too
            // close to the last one are skipped, so fewer is normal.
            Assert.InRange(UsedPairs(wheel.rendSKDmarks!), 5, 20);
        }
        // Stopped: every strip ends.
        rig.Drive.Body.Velocity = Vector3.Zero;
        rig.Drive.Frames(2);
        Assert.False(rig.V._wheels.rightFrontWheel.generateSkidBool);
    }

    /// <summary>
    /// Counts laid pairs by the odd vertex of each, relying on unused vertices having alpha 0. Once
    /// the ring has wrapped, this gives the pairs still held and not the marks ever laid.
    /// </summary>
    static int UsedPairs(Mesh m)
    {
        int n = 0;
        for (int i = 1; i < m.VertexCount; i += 2) if (m.Colors[i].W > 0f) n++;
        return n;
    }

    [Theory]
    [InlineData(SizeEnum._600, 600)]
    [InlineData(SizeEnum._9600, 9600)]
    [InlineData((SizeEnum)(-1), 2400)]
    [InlineData((SizeEnum)6, 2400)]
    [InlineData((SizeEnum)99, 2400)]
    public void The_trail_length_picks_the_ring_size_and_a_value_outside_the_table_keeps_2400(SizeEnum size, int vertices)
    {
        var rig = new Rig(size);
        Assert.Equal(vertices, rig.Mesh.VertexCount);
        // Two vertices carry two triangles of three indices, so there are three indices per
        // vertex: 1800 for 600.
        Assert.Equal(3 * vertices, rig.Mesh.Triangles.Length);
        Assert.True(rig.Mesh.Dynamic);
    }

    [Fact]
    public void Each_wheel_gets_its_mark_object_under_the_scene_controller_sharing_one_generated_material()
    {
        var rig = new Rig();
        var holder = rig.Drive.SceneController.Transform.Find("SkidMesh RF Car");
        Assert.NotNull(holder);
        var renderer = holder!.GameObject.GetComponent<MeshRenderer>()!;
        Assert.Same(rig.Mesh, renderer.Mesh);
        Assert.Equal(ShadowCastingMode.Off, renderer.ShadowCasting);
        var material = renderer.Material!;
        var leftRear = rig.Drive.SceneController.Transform.Find("SkidMesh LR Car")!.GameObject.GetComponent<MeshRenderer>()!;
        Assert.Same(rig.V._wheels.leftRearWheel.rendSKDmarks, leftRear.Mesh);
        // One material serves both wheels, so a ground's own colour cannot live in it: that goes
        // into the vertex colours of the marks.
        Assert.Same(material, leftRear.Material);
        Assert.Equal(new Color(0.15f, 0.15f, 0.15f, 0.9f), material.Color);
        Assert.Equal(0.7f, material.GetFloat("_NormFactor"));
        Assert.True(material.IsTransparent);
        Assert.NotNull(material.GetTexture("_NormalMap"));
    }

    [Fact]
    public void Without_a_shader_there_are_no_marks_and_a_custom_material_is_used_as_given()
    {
        var none = new Rig(configure: v => v.skidMarksShader = null);
        // Set-up also switches the marks off when the shader is missing.
        Assert.False(none.V.enableSkidMarksOnStart);
        Assert.Null(none.V._wheels.rightFrontWheel.rendSKDmarks);
        Assert.Null(none.Drive.SceneController.Transform.Find("SkidMesh RF Car"));

        var custom = new Material(Material.Unlit, "Custom marks");
        // The shader stays set by Rig, so this shows the custom material winning over the
        // generated one. The same instance is used, not a copy, and no normal map is added to it.
        var rig = new Rig(configure: v => v._skidMarks.customMaterial = custom);
        Assert.Same(custom, rig.V.SkidMarksMaterial);
        Assert.Equal(0.9f, custom.Color.A);
        Assert.Null(custom.GetTexture("_NormalMap"));
    }

    /// <summary>
    /// The texture's second coordinate runs from 0 at a mark's left edge to 1 at its right, so rows
    /// lie across the width and rows 0 and 31 are its outer edges. False asks for the normal map.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 1f, 0.15f)]
    [InlineData(true, 6, 1f, 0.6f)]
    [InlineData(true, 3, 1f, 1f)]
    [InlineData(true, 31, 1f, 0.15f)]
    [InlineData(false, 1, 0f, 0.5f)]
    [InlineData(false, 16, 0f, 1f)]
    [InlineData(false, 20, 1f, 1f)]
    public void The_generated_texture_and_normal_map_have_edge_and_groove_rows(bool isTexture, int row, float rgb, float alpha)
    {
        var rig = new Rig();
        var t = rig.V.GenerateTextureAndNormalMap(isTexture);
        Assert.Equal((32, 32), (t.Width, t.Height));
        Assert.False(t.MipMaps);
        // Visits x = 0 and x = 31, so a row is compared at both its ends.
        for (int x = 0; x < 32; x += 31)
        {
            var c = t.GetPixel(x, row);
            Assert.Equal(rgb, c.R, 2);
            Assert.Equal(alpha, c.A, 2);
        }
    }

    /// <summary>
    /// The values are raw JSON, hence the quotes inside "NaN". Loading a scene refuses what a value
    /// set from code survives by falling back to 2400.
    /// </summary>
    [Theory]
    [InlineData("-1", "-1 is not a value of SizeEnum")]
    [InlineData("6", "6 is not a value of SizeEnum")]
    [InlineData("\"NaN\"", "\"NaN\" is not a value of SizeEnum")]
    [InlineData("2.5", "a name of SizeEnum")]
    public void A_scene_file_with_a_trail_length_outside_the_table_is_refused_naming_the_field(string value, string message)
    {
        // The unique folder keeps runs from meeting each other's files, and "assets" sits one
        // level below it.
        string root = Path.Combine(Path.GetTempPath(), "orvik-marks-" + Guid.NewGuid().ToString("N"), "assets");
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        try
        {
            File.WriteAllText(Path.Combine(root, "scenes", "Bad.json"),
                "{ \"objects\": [ { \"name\": \"Car\", \"components\": [ { \"type\": \"OrvikVehicleController\", \"_skidMarks\": { \"maxTrailLength\": " + value + " } } ] } ] }");
            var runtime = new Runtime { Assets = new AssetStore(root) };
            Orvik.Platform.Scenes.SceneFiles.Install(runtime);
            var e = Assert.Throws<Orvik.Platform.Scenes.SceneFileException>(() => runtime.LoadSceneNow("Bad"));
            // The message must lead an author to the spot: the scene file, the path of the field
            // and the reason.
            Assert.Contains("Bad.json", e.Message);
            Assert.Contains("_skidMarks.maxTrailLength", e.Message);
            Assert.Contains(message, e.Message);
        }
        finally
        {
            // Deletes the unique parent and not just "assets", and does so even when an assertion
            // failed.
            Directory.Delete(Path.GetDirectoryName(root)!, recursive: true);
        }
    }

    /// <summary>
    /// Vectors pass when they are less than 0.1 mm apart, since positions worked out along
    /// different paths differ by rounding.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
