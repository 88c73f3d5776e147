// Damage: what a collision costs in life, which collisions count, how recorded impacts become dents, the dent's
// strength, reach and limit, the vehicle's own mesh copies, repair, and bad body data.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Tests;

/// <summary>
/// Checks how a vehicle loses life and gets dents, mostly through Rig, a driven car with a flat
/// panel of vertices as its body. Rig.Hit hands the vehicle a made-up collision, which costs life
/// at once and is recorded; a later frame, run by Step or Seconds, turns the recorded impacts into
/// one dent. Batches are held about 0.2 s apart, so a test that wants separate dents must let that
/// time pass between hits. Some tests call DeformMesh directly to measure a single dent without
/// recording or waiting. Results are read from the vehicle's life and counters and from the
/// vertices of its own mesh copy.
/// </summary>
public class DamageTests
{
    /// <summary>A flat grid of vertices 0.1 apart across the car's nose (z = 2), facing forward.</summary>
    internal static Mesh Panel(string name = "Panel")
    {
        // 19 columns run from x = -0.9 to 0.9 and 8 rows from y = 0.3 to 1.0. The point Nose
        // therefore falls on a vertex, column 9 of row 3, and tests can read the full strength of
        // a dent there.
        const int nx = 19, ny = 8;
        var v = new Vector3[nx * ny];
        for (int j = 0; j < ny; j++)
            for (int i = 0; i < nx; i++)
                v[j * nx + i] = new Vector3(-0.9f + 0.1f * i, 0.3f + 0.1f * j, 2f);
        var t = new List<int>();
        for (int j = 0; j + 1 < ny; j++)
            for (int i = 0; i + 1 < nx; i++)
            {
                // Vertex a is the cell's corner with the lowest x and y, and d the one diagonally
                // across. Both loops stop one short of the last row and column because d reaches
                // into the next ones.
                int a = j * nx + i, b = a + 1, c = a + nx, d = c + 1;
                t.AddRange(new[] { a, c, d, a, d, b });
            }
        var m = new Mesh(name) { Vertices = v, Triangles = t.ToArray() };
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    sealed class Rig
    {
        public readonly DriveRig Drive;
        public readonly GameObject Holder;
        public readonly BoxCollider Wall;
        public OrvikVehicleController V => Drive.V;

        public Rig(Mesh? shared = null, Action<OrvikVehicleController>? configure = null)
        {
            // The body object can only be made inside the callback, where the vehicle exists; a
            // readonly field cannot be set from a lambda, so a local carries it out to Holder.
            GameObject? holder = null;
            Drive = new DriveRig(v =>
            {
                holder = v.Scene.CreateObject("Body", v.GameObject);
                holder.AddComponent<MeshRenderer>().Mesh = shared ?? Panel();
                v._damage.deformMesh.meshes = new GameObject?[] { holder };
                // Dents follow the impact's velocity unless a test asks for the pull to the
                // centre. The test's own configure runs after this, so it can override any of
                // these settings.
                v._damage.deformMesh.warpToTheCenter = false;
                configure?.Invoke(v);
            });
            Holder = holder!;
            var wallObject = Drive.Scene.CreateObject("Wall");
            wallObject.Transform.Position = new Vector3(0, 0.5f, 20f);
            Wall = wallObject.AddComponent<BoxCollider>();
            Drive.Seconds(0.3f); // past the first batch's wait
        }

        /// <summary>
        /// Looked up on each call, because the vehicle replaces the renderer's mesh with its own
        /// copy; a mesh passed to the constructor is not the one that gets dented.
        /// </summary>
        public Mesh Mesh => Holder.GetComponent<MeshRenderer>()!.Mesh!;

        /// <summary>A collision beginning with one contact on the nose, as the physics reports it.</summary>
        /// <summary>The world point of a point given in the body's own space.</summary>
        public Vector3 World(Vector3 local) => Holder.Transform.TransformPoint(local);

        /// <summary>
        /// Calls the vehicle's handler directly, so nothing has to move or touch, and no time
        /// passes. The impact is only recorded here; run a frame afterwards to see a dent.
        /// </summary>
        public void Hit(Vector3 local, Vector3 relativeVelocity, Collider? other = null)
        {
            Vector3 point = World(local);
            var c = new Collision { Collider = other ?? Wall, ThisCollider = V.GetComponent<BoxCollider>()!, RelativeVelocity = relativeVelocity };
            c.ContactList.Add(new ContactPoint { Point = point, Normal = -Vector3.UnitZ, ThisCollider = c.ThisCollider, OtherCollider = c.Collider });
            V.VehicleCollisionBegin(c);
        }

        public void Step() => Drive.Frames(1);

        public void Seconds(float s) => Drive.Seconds(s);
    }

    static readonly Vector3 Nose = new(0f, 0.6f, 2f);

    [Theory]
    [InlineData(1.0f, 350f, 350f)]       // exactly 1 m/s: nothing
    [InlineData(20f, 350f, 330f)]
    [InlineData(10f, 5f, 0.01f)]         // floored
    public void A_collision_costs_its_relative_speed_in_life_above_1_m_s_and_never_below_the_floor(float speed, float life, float expected)
    {
        var rig = new Rig();
        rig.V.vehicleLife = life;
        rig.Hit(Nose, new Vector3(0, 0, -speed));
        Assert.Equal(expected, rig.V.vehicleLife, 4);
        // The count is read before any frame runs, since a processed batch sets it back to 0.
        Assert.Equal(speed > 1f ? 1 : 0, rig.V.orvik_sumImpactCount);
    }

    [Fact]
    public void The_player_on_foot_walking_into_the_vehicle_does_nothing()
    {
        var rig = new Rig();
        var player = rig.Drive.Scene.CreateObject("Player");
        // The collider sits on a child of the player object, so the vehicle has to recognise the
        // player from a part of it.
        var feet = rig.Drive.Scene.CreateObject("Feet", player).AddComponent<CapsuleCollider>();
        rig.Drive.SceneController.player = player;
        rig.Hit(Nose, new Vector3(0, 0, -6f), feet);
        rig.Step();
        Assert.Equal(350f, rig.V.vehicleLife);
        Assert.Equal(0, rig.V.DentCount);
        // The same blow from the wall does cost 6 of the 350, which shows that the collider made
        // the difference and not the speed.
        rig.Hit(Nose, new Vector3(0, 0, -6f));
        Assert.Equal(344f, rig.V.vehicleLife, 4);
    }

    [Fact]
    public void Without_damage_enabled_a_crash_costs_nothing_and_dents_nothing()
    {
        var rig = new Rig(configure: v => v._damage.enableDamage = false);
        rig.Hit(Nose, new Vector3(0, 0, -20f));
        // Longer than the wait between batches, so a recorded impact would have become a dent by
        // now.
        rig.Seconds(0.3f);
        Assert.Equal(350f, rig.V.vehicleLife);
        Assert.Equal(0f, rig.V.LargestDentDisplacement());
    }

    [Fact]
    public void Two_impacts_within_a_batch_make_one_dent_at_their_mean_point()
    {
        var a = new Vector3(-0.4f, 0.6f, 2f);
        var b = new Vector3(0.2f, 0.8f, 2f);
        var two = new Rig();
        // No frame runs between the two hits, so they share a batch. Their mean is the point
        // (-0.1, 0.7, 2) at 10 m/s, which is exactly what the single hit below is given.
        two.Hit(a, new Vector3(0, 0, -12f));
        two.Hit(b, new Vector3(0, 0, -8f));
        two.Step();
        Assert.Equal(1, two.V.DentCount);

        var one = new Rig();
        one.Hit((a + b) / 2f, new Vector3(0, 0, -10f));
        one.Step();
        Assert.Equal(1, one.V.DentCount);
        // Without this, two undented panels would pass the comparison below as equal.
        Assert.True(one.V.LargestDentDisplacement() > 0.02f);
        for (int i = 0; i < one.Mesh.VertexCount; i++)
            Assert.True(Vector3.Distance(one.Mesh.Vertices[i], two.Mesh.Vertices[i]) < 1e-5f, $"vertex {i}: {one.Mesh.Vertices[i]} and {two.Mesh.Vertices[i]}");
    }

    [Fact]
    public void Impacts_recorded_while_a_batch_waits_are_kept_for_the_next_batch()
    {
        var rig = new Rig();
        rig.Hit(Nose, new Vector3(0, 0, -10f));
        rig.Step();
        Assert.Equal(1, rig.V.DentCount);
        rig.Hit(Nose, new Vector3(0, 0, -10f));
        rig.Step();
        Assert.Equal(1, rig.V.DentCount);          // within 0.2 s (less its jitter) of the last batch
        Assert.Equal(1, rig.V.orvik_sumImpactCount);
        rig.Seconds(0.3f);
        Assert.Equal(2, rig.V.DentCount);
        Assert.Equal(0, rig.V.orvik_sumImpactCount);
    }

    [Fact]
    public void A_slow_mean_impact_dents_nothing_but_is_still_consumed()
    {
        // Squared speed 1.5: counted because the body drives into the wall, too slow to dent.
        var rig = new Rig();
        // The body moves along +z, against the contact's normal of -z, which makes it the one
        // driving into the wall.
        rig.Drive.Body.Velocity = new Vector3(0, 0, 2f);
        int version = rig.Mesh.Version;
        rig.Drive.Body.Rotation = Quaternion.Identity;
        rig.Hit(Nose, new Vector3(0.5f, 0.5f, -1f));
        Assert.Equal(1, rig.V.orvik_sumImpactCount);
        rig.Step();
        Assert.Equal(0, rig.V.orvik_sumImpactCount);
        Assert.Equal(0, rig.V.DentCount);
        Assert.Equal(version, rig.Mesh.Version);   // nothing to upload again
    }

    /// <summary>
    /// The second row works from 50 x 0.018 = 0.9: k1 is 0.2 of it and k2 half of it. With a hit
    /// damage of 0.2, s = 0.2 x 1.18 = 0.236, and 1.05 s = 0.2478. The two squared distances lie
    /// closely on either side of the squared reach, 0.36 and 0.725.
    /// </summary>
    [Theory]
    // At the contact the push is 1.2 s, less the rounding of its tip (an eighth): 1.05 s.
    [InlineData(0f, 0.21f, 0.35f, 0.37f)]        // k1 = k2 = 0: s = h, A = A0, reach 1.2 A = 0.6 (0.36 squared)
    [InlineData(50f, 0.2478f, 0.72f, 0.73f)]     // k1 = 0.18, k2 = 0.45: s = 0.236, A = 0.725, reach sqrt(A) = 0.851
    public void The_dent_grows_stronger_and_wider_with_speed(float kmh, float centreMove, float insideQ, float outsideQ)
    {
        var rig = new Rig();
        rig.V.KMh = kmh;
        var mesh = new Mesh("Probe")
        {
            // The contact point itself, one vertex just inside the reach and one just outside (squared distances).
            Vertices = new[] { Nose, Nose + new Vector3(MathF.Sqrt(insideQ), 0, 0), Nose + new Vector3(0, MathF.Sqrt(outsideQ), 0) },
            Triangles = new[] { 0, 1, 2 },
        };
        // A separate copy, so the vertices before the dent stay at hand for both DeformMesh and
        // the checks.
        var original = (Vector3[])mesh.Vertices.Clone();
        float mean = rig.V.DeformMesh(mesh, original, rig.Holder.Transform, rig.World(Nose), new Vector3(0, 0, -1f));
        Assert.Equal(centreMove, Vector3.Distance(mesh.Vertices[0], original[0]), 4);
        Assert.Equal(-1f, Vector3.Normalize(mesh.Vertices[0] - original[0]).Z, 4);
        Assert.NotEqual(original[1], mesh.Vertices[1]);
        // Beyond the reach a vertex must keep its exact value, so no tolerance is given.
        Assert.Equal(original[2], mesh.Vertices[2]);
        Assert.True(mean > 0f);
    }

    [Fact]
    public void A_dent_fades_to_nothing_at_its_reach_and_never_pulls_the_body_outward()
    {
        var rig = new Rig();
        rig.V.KMh = 0f;
        // A row of vertices going out from the contact point, 1 cm apart.
        var row = Enumerable.Range(0, 90).Select(k => Nose + new Vector3(0.01f * k, 0, 0)).ToArray();
        var mesh = new Mesh("Row") { Vertices = (Vector3[])row.Clone(), Triangles = new[] { 0, 1, 2 } };
        rig.V.DeformMesh(mesh, row, rig.Holder.Transform, rig.World(Nose), new Vector3(0, 0, -1f));
        // Starts at the largest float so that the first vertex passes the check for a falling
        // push; the check on steps has no neighbour at k = 0 and skips it.
        float last = float.MaxValue;
        for (int k = 0; k < row.Length; k++)
        {
            float inward = row[k].Z - mesh.Vertices[k].Z;
            Assert.True(inward >= 0f, $"vertex {k} cm out was pulled outward by {-inward}");
            Assert.True(inward <= last + 1e-6f, $"the push grows again {k} cm out");
            // Neighbours 1 cm apart never part by more than the push's slope allows: no step, no tear.
            if (k > 0) Assert.True(last - inward < 0.005f, $"a step of {last - inward} at {k} cm");
            last = inward;
        }
        // The row ends 0.89 m out, well past the 0.6 m reach at 0 km/h, so the last vertex must
        // not have moved at all.
        Assert.Equal(0f, last);
    }

    [Fact]
    public void Repeated_hard_hits_never_move_a_vertex_farther_than_twice_the_hit_damage()
    {
        var rig = new Rig();
        float h = rig.V._damage.deformMesh.hitDamage;
        for (int i = 0; i < 12; i++)
        {
            // Set again before each hit, since the frames in between may change the speed. Each
            // hit lands 5 cm beside the last, and the 0.3 s afterwards give it a batch of its own.
            rig.V.KMh = 120f;
            rig.Hit(Nose + new Vector3(0.05f * i, 0, 0), new Vector3(0, -3f, -40f));
            rig.Seconds(0.3f);
        }
        Assert.True(rig.V.DentCount >= 10);
        float largest = rig.V.LargestDentDisplacement();
        // With a hit damage of 0.2 the limit is 0.4. Asking for more than 0.38 makes sure that the
        // limit was really reached, as weak hits would stay below it anyway.
        Assert.True(largest > 1.9f * h, $"the hits should reach the limit, got {largest}");
        Assert.True(largest <= 2f * h + 1e-5f, $"a vertex moved {largest}, beyond 2h = {2 * h}");
    }

    [Fact]
    public void Pushing_to_the_centre_moves_the_nose_toward_the_centre_of_mass()
    {
        var rig = new Rig(configure: v =>
        {
            v._damage.deformMesh.warpToTheCenter = true;
            var com = v.Scene.CreateObject("CenterOfMass", v.GameObject);
            com.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
            v._vehiclePhysicStabilizers.centerOfMass = com;
        });
        rig.Hit(Nose, new Vector3(0, 0, -15f));
        rig.Step();
        // The vertex at the contact goes the full strength straight toward the centre of mass, whatever the speed.
        var verts = rig.Mesh.Vertices;
        // The rig's panel is already dented, so the index is searched in a fresh, flat one with
        // the same vertex order.
        int centre = Array.FindIndex(Panel().Vertices, p => Vector3.Distance(p, Nose) < 1e-4f);
        var moved = verts[centre] - Nose;
        var toCentre = Vector3.Normalize(new Vector3(0, 0.5f, 0) - Nose);
        // At rest this gives 0.21 and at 50 km/h 0.2478; the speed's share is capped at 0.7,
        // reached near 194 km/h, for at most 0.357.
        Assert.Equal(1.05f * 0.2f * (1f + Math.Clamp(0.2f * rig.V.KMh * 0.018f, 0f, 0.7f)), moved.Length(), 3);
        Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(moved), toCentre), 3);
    }

    [Fact]
    public void Each_vehicle_dents_its_own_copy_of_a_shared_mesh_and_a_repair_restores_it_exactly()
    {
        var shared = Panel("Shared");
        var before = (Vector3[])shared.Vertices.Clone();
        var normalsBefore = (Vector3[])shared.Normals.Clone();
        var hit = new Rig(shared);
        // A second vehicle on the same mesh, never hit: it and the shared mesh must both keep
        // every vertex while the first one is dented.
        var other = new Rig(shared);
        Assert.NotSame(shared, hit.Mesh);
        Assert.NotSame(hit.Mesh, other.Mesh);
        Assert.True(hit.Mesh.Dynamic);

        hit.Hit(Nose, new Vector3(0, 0, -25f));
        hit.Step();
        Assert.True(hit.V.LargestDentDisplacement() > 0.1f);
        Assert.Equal(before, other.Mesh.Vertices);
        Assert.Equal(before, shared.Vertices);

        hit.V.ResetVehicleDamage();
        // Compared without a tolerance: a repair has to bring back the stored values themselves,
        // not something close to them.
        Assert.Equal(before, hit.Mesh.Vertices);
        Assert.Equal(normalsBefore, hit.Mesh.Normals);
        Assert.Equal(350f, hit.V.vehicleLife);
        Assert.Equal(0f, hit.V.LargestDentDisplacement());
    }

    [Fact]
    public void Disabling_the_vehicle_restores_its_body_and_enabling_it_again_keeps_its_own_copy()
    {
        var rig = new Rig();
        // The reference is kept, so the checks see whether the restored vertices are written into
        // this same mesh, and whether enabling the vehicle again makes another copy.
        var own = rig.Mesh;
        var before = (Vector3[])own.Vertices.Clone();
        rig.Hit(Nose, new Vector3(0, 0, -25f));
        rig.Step();
        Assert.NotEqual(before, own.Vertices);
        rig.V.Enabled = false;
        Assert.Equal(before, own.Vertices);
        rig.V.Enabled = true;
        Assert.Same(own, rig.Mesh);
    }

    [Fact]
    public void The_mesh_changes_version_only_in_the_step_that_dents_it()
    {
        var rig = new Rig();
        int version = rig.Mesh.Version;
        // Idle time longer than two batch waits: a batch that comes due with no impacts must leave
        // the mesh untouched.
        rig.Seconds(0.5f);
        Assert.Equal(version, rig.Mesh.Version);
        rig.Hit(Nose, new Vector3(0, 0, -10f));
        rig.Step();
        int dented = rig.Mesh.Version;
        Assert.NotEqual(version, dented);
        rig.Seconds(0.5f);
        Assert.Equal(dented, rig.Mesh.Version);
    }

    [Fact]
    public void Unset_holders_holders_without_a_mesh_and_empty_meshes_are_skipped_without_a_fault()
    {
        GameObject? good = null;
        var rig = new Rig(configure: v =>
        {
            var bare = v.Scene.CreateObject("NoMesh", v.GameObject);
            var empty = v.Scene.CreateObject("Empty", v.GameObject);
            empty.AddComponent<MeshRenderer>().Mesh = new Mesh("Nothing");
            var none = v.Scene.CreateObject("NoRendererMesh", v.GameObject);
            none.AddComponent<MeshRenderer>();
            // The rig has already put its panel in slot 0; it moves to the last slot, so the
            // vehicle must get past each unusable entry to reach it.
            good = v._damage.deformMesh.meshes[0];
            v._damage.deformMesh.meshes = new GameObject?[] { null, bare, empty, none, good };
        });
        rig.Hit(Nose, new Vector3(0, 0, -15f));
        rig.Step();
        Assert.Equal(1, rig.V.DentCount);
        Assert.True(rig.V.LargestDentDisplacement() > 0.05f);
        // Slots keep the numbering of the meshes array, so an unusable entry reads as null instead
        // of shifting the later ones.
        Assert.Null(rig.V.DeformedMesh(0));
        Assert.Null(rig.V.DeformedMesh(2));
        // A sum is enough to test all three parts, since one NaN or infinity makes it non-finite.
        Assert.All(rig.Mesh.Vertices, p => Assert.True(float.IsFinite(p.X + p.Y + p.Z)));
        rig.V.ResetVehicleDamage();
        Assert.Equal(0f, rig.V.LargestDentDisplacement());
    }

    [Fact]
    public void A_contact_at_a_non_finite_point_writes_no_NaN_into_the_body()
    {
        var rig = new Rig();
        rig.Hit(new Vector3(float.NaN, 0.6f, 2f), new Vector3(0, 0, -15f));
        rig.Step();
        Assert.All(rig.Mesh.Vertices, p => Assert.True(float.IsFinite(p.X + p.Y + p.Z)));
        // Normals are checked as well, because they can go bad separately from the vertices when
        // they are worked out again.
        Assert.All(rig.Mesh.Normals, n => Assert.True(float.IsFinite(n.X + n.Y + n.Z)));
    }

    [Fact]
    public void The_repair_key_repairs_the_driven_vehicle_only()
    {
        GameObject? holder = null;
        var rig = new SceneRig(c => c.startingVehicleName = "Car");
        var car = rig.AddVehicle("Car", Vector3.Zero, v =>
        {
            holder = v.Scene.CreateObject("Body", v.GameObject);
            holder.AddComponent<MeshRenderer>().Mesh = Panel();
            v._damage.deformMesh.meshes = new GameObject?[] { holder };
        });
        var parked = rig.AddVehicle("Parked", new Vector3(10, 0, 0));
        rig.Vehicles.Ground(car);
        rig.Frame();
        Assert.Equal(OrvikVehicleController.ControlState.isPlayer, car._vehicleState);
        // Fetched after the vehicle has started, so that this is the mesh the vehicle itself holds
        // and repairs.
        var mesh = holder!.GetComponent<MeshRenderer>()!.Mesh!;
        var before = (Vector3[])mesh.Vertices.Clone();
        // Dents the car directly, with no collision, so its life stays untouched until it is set
        // below.
        car.DeformMesh(mesh, car.orvik_originalMeshes[0]!, holder.Transform, holder.Transform.TransformPoint(Nose), Vector3.Zero);
        Assert.NotEqual(before, mesh.Vertices);
        car.vehicleLife = 100f;
        // The parked car gets the same low life, so its unchanged 100 shows that the key reached
        // only the driven one.
        parked.vehicleLife = 100f;
        rig.Tap(rig.Controller.controls.repairVehicle);
        Assert.Equal(Key.Backspace, rig.Controller.controls.repairVehicle);
        Assert.Equal(before, mesh.Vertices);
        Assert.Equal(350f, car.vehicleLife);
        Assert.Equal(100f, parked.vehicleLife);
    }
}
