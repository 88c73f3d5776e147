// Rigid bodies and colliders: resting heights, forces, compound shapes, fast bodies and interpolation.
using System.Numerics;
using Orvik.Platform.Physics;
using Orvik.Platform.Testing;
using Xunit.Abstractions;

namespace Orvik.Platform.Tests.Physics;

/// <summary>
/// Drops, pushes, slides and crashes bodies in small scenes built afresh for each case, then
/// compares poses and speeds with values worked out by hand. Tests with an onTerrain flag run the
/// same case on a flat box and on terrain, since both must hold bodies up alike. The usual course
/// is to build the scene, run steps through PhysicsScenes.Steps, then read the transform or the
/// body. Two tests also write their measured values to the test output, which helps when a
/// tolerance has to be judged.
/// </summary>
public class RigidBodyTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DroppedBoxComesToRestOnTheGround(bool onTerrain)
    {
        var scene = new Scene("drop");
        if (onTerrain) PhysicsScenes.Terrain(scene, new Vector3(-50, 0, -50), 100, 65, (x, z) => 2f);
        else PhysicsScenes.FlatGround(scene);
        float groundY = onTerrain ? 2f : 0f;
        var box = scene.CreateObject("Box", new Vector3(0.3f, groundY + 3f, -0.2f), Quaternion.Identity);
        box.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.6f, 1.4f);
        var rb = box.AddComponent<RigidBody>();
        rb.Mass = 40f;
        // With steps of 0.02 s this is 4 s; the fall of 2.7 m takes about 0.75 s, and the rest is
        // for settling.
        PhysicsScenes.Steps(scene, 200);
        // The box is 0.6 m high, so its centre rests 0.3 m up. It may sink 15 mm into the ground
        // but float only 5 mm above it.
        Assert.InRange(box.Transform.Position.Y, groundY + 0.3f - 0.015f, groundY + 0.3f + 0.005f);
        Assert.True(rb.Velocity.Length() < 0.01f, $"still moving at {rb.Velocity}");
        Assert.True(MathF.Abs(Vector3.Dot(box.Transform.Up, Vector3.UnitY)) > 0.999f, "came to rest tilted");
    }

    /// <summary>A box put half a metre into the ground comes out, no faster than its depenetration limit.</summary>
    [Theory]
    [InlineData(false, 1f)]
    [InlineData(false, 3f)]
    [InlineData(true, 1f)]
    [InlineData(true, 0.5f)]
    public void BoxSpawnedInTheGroundComesOutNoFasterThanItsLimit(bool onTerrain, float limit)
    {
        var scene = new Scene("depenetrate");
        if (onTerrain) PhysicsScenes.Terrain(scene, new Vector3(-50, 0, -50), 100, 65, (x, z) => 2f);
        else PhysicsScenes.FlatGround(scene);
        float groundY = onTerrain ? 2f : 0f;
        // The centre is put at ground level, so the lower half of the 1 m cube is buried.
        var box = scene.CreateObject("Box", new Vector3(0.3f, groundY, -0.2f), Quaternion.Identity);
        box.AddComponent<BoxCollider>().Size = Vector3.One;
        var rb = box.AddComponent<RigidBody>();
        rb.Mass = 40f;
        rb.MaxDepenetrationVelocity = limit;
        float last = box.Transform.Position.Y, fastest = 0f, fastestBody = 0f;
        const float dt = 0.02f;
        // Time to rise half a metre at the limit, plus 100 steps to settle: a limit of 0.5 m/s
        // needs 50 steps for the rise, 3 m/s only 8.
        int steps = (int)(0.5f / limit / dt) + 100;
        for (int i = 0; i < steps; i++)
        {
            PhysicsScenes.Steps(scene, 1, dt);
            float y = box.Transform.Position.Y;
            // Speed is measured twice: from how far the transform really moved, and from the
            // velocity the body reports. A correction that shifts the position without touching
            // the velocity would show only in the first.
            fastest = MathF.Max(fastest, (y - last) / dt);
            fastestBody = MathF.Max(fastestBody, rb.Velocity.Y);
            last = y;
        }
        output.WriteLine($"terrain {onTerrain}, limit {limit} m/s: rose at up to {fastest:F3} m/s (body velocity up to {fastestBody:F3} m/s), ends at {last - groundY:F4} m");
        Assert.True(fastest <= limit * 1.02f, $"came out at {fastest} m/s");
        Assert.True(fastestBody <= limit * 1.02f, $"body velocity {fastestBody} m/s");
        // A unit cube on the ground has its centre half a metre up, so this also fails if the box
        // stays stuck or is thrown clear.
        Assert.InRange(last, groundY + 0.5f - 0.02f, groundY + 0.5f + 0.01f);
    }

    /// <summary>
    /// Scenery sleeps in the physics library (nothing of it is refit or paired per step), yet holds up what lands on
    /// it, also where the game has moved it; once it is gone, what stood on it comes down to the ground below.
    /// </summary>
    [Fact]
    public void SceneryAsleepStillHoldsUpBodiesWhereverTheGameMovesIt()
    {
        var scene = new Scene("scenery");
        PhysicsScenes.FlatGround(scene);
        // The posts stand 10 m off and touch nothing that moves. They are there to be counted: one
        // of them left awake would spoil the zero active proxies expected below.
        for (int i = 0; i < 40; i++)
            scene.CreateObject("Post" + i, new Vector3(-20f + i, 0.5f, 10f), Quaternion.Identity).AddComponent<BoxCollider>().Size = Vector3.One;
        var shelf = scene.CreateObject("Shelf", new Vector3(8f, 0.5f, 0f), Quaternion.Identity);
        shelf.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 2f);
        PhysicsScenes.Steps(scene, 5);
        // The shelf is moved through its transform after it has been stepped, so the physics must
        // carry a sleeping collider to its new place. If it stayed at x = 8, the box would fall to
        // the ground.
        shelf.Transform.Position = new Vector3(0f, 0.5f, 0f);
        var box = scene.CreateObject("Box", new Vector3(0f, 3f, 0f), Quaternion.Identity);
        box.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.6f, 1f);
        box.AddComponent<RigidBody>().Mass = 20f;
        PhysicsScenes.Steps(scene, 150);
        // The shelf's top is at 1 m and half the box's height is 0.3 m.
        Assert.InRange(box.Transform.Position.Y, 1.3f - 0.015f, 1.3f + 0.005f);
        // The box at rest has fallen asleep too: nothing in the tree is refitted or scanned.
        var tree = PhysicsWorld.Of(scene).J.DynamicTree;
        var rb = box.GetComponent<RigidBody>()!;
        Assert.True(rb.IsSleeping);
        Assert.Equal(0, tree.Proxies.ActiveCount);

        // Its shelf gone, it wakes, falls to the ground and sleeps there.
        shelf.SetActive(false);
        // Ten steps are 0.2 s, in which a free fall covers about 0.2 m: from 1.3 m to near 1.1 m,
        // under the 1.2 m asked for but still far from the ground.
        PhysicsScenes.Steps(scene, 10);
        Assert.False(rb.IsSleeping);
        Assert.True(box.Transform.Position.Y < 1.2f, $"still at {box.Transform.Position.Y} m");
        PhysicsScenes.Steps(scene, 140);
        Assert.InRange(box.Transform.Position.Y, 0.3f - 0.015f, 0.3f + 0.005f);
        Assert.True(rb.IsSleeping);
        Assert.Equal(0, tree.Proxies.ActiveCount);
    }

    /// <summary>
    /// Bounds must be right both when worked out without a step and once the world has stepped. The
    /// floor is 40 m wide with its top at y = 0 and 1 m thick, hence 20, 0 and -1.
    /// </summary>
    [Fact]
    public void ColliderBoundsAreItsBoxBeforeAndAfterTheFirstStep()
    {
        var scene = new Scene("bounds");
        var floor = PhysicsScenes.FlatGround(scene, 40f).GetComponent<BoxCollider>()!;
        // Read at once, before the world has built any shape: the box, not a point at its centre.
        Assert.Equal(0f, floor.Bounds.Max.Y, 4);
        Assert.Equal(-1f, floor.Bounds.Min.Y, 4);
        Assert.Equal(20f, floor.Bounds.Max.X, 4);
        PhysicsScenes.Steps(scene, 1);
        Assert.Equal(0f, floor.Bounds.Max.Y, 3);
        Assert.Equal(20f, floor.Bounds.Max.X, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SurfaceMaterialsSetHowFarABoxSlidesAndHowHighItBounces(bool onTerrain)
    {
        // Makes one run in a scene of its own: first a drop from 2 m to measure the bounce, then a
        // push of 6 m/s to measure the slide. Box and ground share the material. Returns the final
        // x, which is the sliding distance because the box starts at x = 0.
        float Slide(float friction, float bounciness, out float bounceHeight)
        {
            var scene = new Scene("material");
            var mat = new PhysicsMaterial("Test") { Friction = friction, Bounciness = bounciness };
            if (onTerrain) PhysicsScenes.Terrain(scene, new Vector3(-100, 0, -100), 200, 33, (x, z) => 0f, 10f).GetComponent<TerrainCollider>()!.SharedMaterial = mat;
            else PhysicsScenes.FlatGround(scene).GetComponent<BoxCollider>()!.SharedMaterial = mat;
            var box = scene.CreateObject("Box", new Vector3(0, 2f, 0), Quaternion.Identity);
            box.AddComponent<BoxCollider>().SharedMaterial = mat;
            var rb = box.AddComponent<RigidBody>();
            bounceHeight = 0f;
            bool landed = false;
            for (int i = 0; i < 60; i++)
            {
                PhysicsScenes.Steps(scene, 1);
                // A falling box has a negative vertical speed, so the first clearly upward one
                // means it has hit the ground and rebounded. Without this flag the height of the
                // drop itself would count as a bounce. A box that never rebounds keeps a bounce
                // height of 0.
                if (rb.Velocity.Y > 0.1f) landed = true;
                // The centre of a resting unit box is at 0.5, so this is the gap under the box.
                if (landed) bounceHeight = MathF.Max(bounceHeight, box.Transform.Position.Y - 0.5f);
            }
            // Replaces the whole velocity, so nothing is left of the vertical motion.
            rb.Velocity = new Vector3(6f, 0, 0);
            PhysicsScenes.Steps(scene, 150);
            return box.Transform.Position.X;
        }
        // At friction 1 the sum gives 36 / (2 * 9.81) = 1.83 m. At 0.05 the box would need some 37
        // m to stop and is still sliding when the 150 steps end, after roughly 16 m; so the check
        // on ice is a ratio and not a distance.
        float grippy = Slide(1f, 0f, out float dead);
        float icy = Slide(0.05f, 0f, out _);
        Slide(0.6f, 0.9f, out float bouncy);
        // Sliding stops after v² / (2 mu g): 1.8 m at friction 1, far more on ice.
        Assert.InRange(grippy, 1.2f, 2.6f);
        Assert.True(icy > 3f * grippy, $"on ice {icy} m, on rubber {grippy} m");
        Assert.True(bouncy > 0.2f && dead < 0.05f, $"bounce {bouncy} m with bounciness 0.9, {dead} m with 0");
    }

    /// <summary>
    /// Colliders on child objects must join the body of their parent, here when they are added
    /// after the body itself. The feet's centres are 0.75 m below the root and they are half a
    /// metre high, so their soles are 1 m down. If their local pose were ignored, the root would
    /// come to rest much lower.
    /// </summary>
    [Fact]
    public void ColliderOnAChildIsAShapeOfTheBodyAtItsLocalPose()
    {
        var scene = new Scene("compound");
        PhysicsScenes.FlatGround(scene);
        var root = scene.CreateObject("Body", new Vector3(0, 3, 0), Quaternion.Identity);
        var rb = root.AddComponent<RigidBody>();
        // Two feet below the origin: the body must rest on them, 1 m up.
        foreach (float x in new[] { -1f, 1f })
        {
            var foot = scene.CreateObject("Foot", root);
            foot.Transform.LocalPosition = new Vector3(x, -0.75f, 0);
            foot.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 2f);
        }
        PhysicsScenes.Steps(scene, 200);
        Assert.InRange(root.Transform.Position.Y, 0.985f, 1.005f);
        Assert.Same(rb, root.Transform.GetChild(0).GameObject.GetComponent<BoxCollider>()!.AttachedRigidBody);
        // Two equal feet at x = -1 and 1 balance in the middle, at their own height, so the centre
        // of mass must follow the shapes and not the root's origin.
        Assert.True(Vector3.Distance(rb.WorldCenterOfMass, root.Transform.TransformPoint(new Vector3(0, -0.75f, 0))) < 0.01f);
    }

    /// <summary>
    /// The rows hold the sums for a mass of 4 kg and a step of 0.02 s. Force gives 10 * 0.02 / 4 =
    /// 0.05 m/s, Acceleration leaves the mass out and gives 0.2, Impulse leaves the time out and
    /// gives 2.5, and VelocityChange leaves out both and gives 10.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 10f, 0.02f * 10f / 4f)]
    [InlineData(ForceMode.Acceleration, 10f, 0.02f * 10f)]
    [InlineData(ForceMode.Impulse, 10f, 10f / 4f)]
    [InlineData(ForceMode.VelocityChange, 10f, 10f)]
    public void ForceModesChangeVelocityAsTheyShould(ForceMode mode, float amount, float expectedDeltaV)
    {
        var scene = new Scene("forces");
        var go = scene.CreateObject("Body");
        go.AddComponent<SphereCollider>();
        var rb = go.AddComponent<RigidBody>();
        rb.Mass = 4f;
        rb.UseGravity = false;
        PhysicsScenes.Steps(scene, 1);
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        PhysicsScenes.Steps(scene, 1);
        Assert.Equal(expectedDeltaV, rb.Velocity.X, 3);
        // One step only: continuous forces do not linger.
        PhysicsScenes.Steps(scene, 1);
        // Equality to three decimals at up to 10 m/s also means that a body with default settings
        // must lose no visible speed to damping in a step.
        Assert.Equal(expectedDeltaV, rb.Velocity.X, 3);
    }

    /// <summary>
    /// The push along z acts 1 m along x from the centre, so it must both move the body and turn it
    /// about the vertical axis. An impulse of 1 gives 1 m/s, as the body has its default mass of 1.
    /// </summary>
    [Fact]
    public void ForceAtAPointAlsoTurnsTheBody()
    {
        var scene = new Scene("torque");
        var go = scene.CreateObject("Body");
        go.AddComponent<BoxCollider>();
        var rb = go.AddComponent<RigidBody>();
        rb.UseGravity = false;
        PhysicsScenes.Steps(scene, 1);
        rb.AddForceAtPosition(new Vector3(0, 0, 1), new Vector3(1, 0, 0), ForceMode.Impulse);
        PhysicsScenes.Steps(scene, 1);
        Assert.True(rb.AngularVelocity.Length() > 0.1f);
        Assert.Equal(1f, rb.Velocity.Z, 3);
        var p = new Vector3(1, 0, 0);
        // The velocity of a point is that of the centre of mass plus the spin crossed with the arm
        // to the point. The comparison is exact, with no tolerance, so GetPointVelocity has to do
        // the same arithmetic as this line.
        Assert.Equal(rb.Velocity + Vector3.Cross(rb.AngularVelocity, p - rb.WorldCenterOfMass), rb.GetPointVelocity(p));
    }

    /// <summary>
    /// At 55.6 m/s the body moves 1.11 m in a step, while wall and body together are only half a
    /// metre thick. Tests of overlap at the end of a step could miss the wall entirely, so this
    /// passes only if the path between steps is searched.
    /// </summary>
    [Fact]
    public void FastBodyDoesNotPassThroughAThinWall()
    {
        var scene = new Scene("ccd");
        var wall = scene.CreateObject("Wall", new Vector3(0, 0, 20), Quaternion.Identity);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 10f, 0.2f);
        var ball = scene.CreateObject("Ball", new Vector3(0, 0, 0), Quaternion.Identity);
        ball.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        var rb = ball.AddComponent<RigidBody>();
        rb.UseGravity = false;
        rb.CollisionDetection = CollisionDetectionMode.ContinuousDynamic;
        rb.Velocity = new Vector3(0, 0, 200f / 3.6f);
        PhysicsScenes.Steps(scene, 50);
        Assert.True(ball.Transform.Position.Z < 20f, $"the body went through the wall to z = {ball.Transform.Position.Z}");
    }

    [Fact]
    public void CarAtTwoHundredDoesNotPassThroughAThinWall()
    {
        var scene = new Scene("ccd-car");
        PhysicsScenes.FlatGround(scene);
        var wall = scene.CreateObject("Wall", new Vector3(0, 1.5f, 30), Quaternion.Identity);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 3f, 0.2f);
        var car = new TestVehicle(scene, new Vector3(0, TestVehicle.RestHeight(), 0));
        // Lets the suspension settle before the car is set moving.
        PhysicsScenes.Steps(scene, 10);
        car.Body.Velocity = new Vector3(0, 0, 200f / 3.6f);
        float furthest = 0f;
        for (int i = 0; i < 50; i++)
        {
            PhysicsScenes.Steps(scene, 1);
            // The furthest point is kept, not the last one, because a car that bounced back would
            // otherwise hide how deep it went.
            furthest = MathF.Max(furthest, car.Body.Position.Z);
        }
        // The box reaches 2.1 m ahead of the origin; the wall's face is at 29.9.
        Assert.True(furthest < 29.9f - 2.1f + 0.1f, $"the car's nose went to {furthest + 2.1f}");
        Assert.True(car.Body.Velocity.Z < 10f, "the car did not stop at the wall");
    }

    /// <summary>
    /// A car gets its search along the path only in the steps it is fast enough to need it: slow or fast, it
    /// never gets further into a thin wall than it moves in a step, and it stays on its own side.
    /// </summary>
    [Theory]
    [InlineData(15f)]
    [InlineData(25f)]
    [InlineData(40f)]
    [InlineData(90f)]
    [InlineData(160f)]
    public void CarAtAnySpeedStaysOnItsSideOfAThinWall(float kmh)
    {
        var scene = new Scene("ccd-speeds");
        PhysicsScenes.FlatGround(scene);
        var wall = scene.CreateObject("Wall", new Vector3(0, 1.5f, 30), Quaternion.Identity);
        // The near face is at 30 - 0.1 = 29.9, which the limits below are measured from.
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 3f, 0.2f);
        var car = new TestVehicle(scene, new Vector3(0, TestVehicle.RestHeight(), 20f));
        PhysicsScenes.Steps(scene, 10);
        float v = kmh / 3.6f;
        // The nose starts at 22.1, leaving 7.8 m to the wall. Even at 15 km/h, or 4.2 m/s, that
        // takes about 94 steps, so the 150 below are enough for the slowest row.
        car.Body.Velocity = new Vector3(0, 0, v);
        float furthest = 0f;
        for (int i = 0; i < 150; i++)
        {
            PhysicsScenes.Steps(scene, 1);
            furthest = MathF.Max(furthest, car.Body.Position.Z);
        }
        // Guards the checks that follow: a car that never reached the wall would pass them without
        // showing anything.
        Assert.True(furthest + 2.1f > 29.8f, $"the car stopped short of the wall, its nose at {furthest + 2.1f}");
        // The box reaches 2.1 m ahead of the origin; the wall's face is at 29.9. Slower than a quarter of the
        // box's 0.6 m height per step, the car is found in the wall at most one step's travel deep.
        float nose = furthest + 2.1f;
        output.WriteLine($"{kmh} km/h: nose at most {nose - 29.9f:F3} m into the wall, {car.Body.Position.Z + 2.1f:F3} at the end");
        // With a share of a quarter the bound is 0.25 * 0.6 + 0.05 = 0.2 m. The speeds lie on both
        // sides of the switch at 0.15 m per step, which is 27 km/h: 15 and 25 km/h are below it,
        // 40 and up above it. Reading the share from BodyRecord keeps the bound in line if it is
        // tuned.
        Assert.True(nose < 29.9f + MathF.Max(0.1f, BodyRecord.ContinuousShare * 0.6f + 0.05f), $"the car's nose went to {nose}");
        // However deep the nose went for a moment, by the end the car must have been pushed back
        // out to within 5 cm.
        Assert.True(car.Body.Position.Z + 2.1f < 29.9f + 0.05f, $"the car ended with its nose at {car.Body.Position.Z + 2.1f}");
    }

    /// <summary>
    /// Records the largest gap between the body's transform and its physics pose, separately for
    /// code run in physics steps and in frames. It sits on an object of its own, and Body must be
    /// set before the first frame runs, as both callbacks use it unchecked.
    /// </summary>
    sealed class PoseProbe : Component
    {
        public RigidBody Body = null!;
        public float MaxFixedStepError, MaxUpdateLag;
        protected internal override void OnFixedStep()
            => MaxFixedStepError = MathF.Max(MaxFixedStepError, Vector3.Distance(Body.Transform.Position, Body.Position));
        protected internal override void OnUpdate()
            => MaxUpdateLag = MathF.Max(MaxUpdateLag, Vector3.Distance(Body.Transform.Position, Body.Position));
    }

    /// <summary>
    /// Game code in a physics step must see the pose the physics works with, while code in a frame
    /// sees one blended between steps, slightly behind. The probe measures both in the same run.
    /// </summary>
    [Fact]
    public void TransformShowsThePhysicsPoseInStepsAndTheBlendedPoseInFrames()
    {
        var scene = new Scene("interp");
        var go = scene.CreateObject("Body");
        go.AddComponent<SphereCollider>();
        var rb = go.AddComponent<RigidBody>();
        rb.UseGravity = false;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        rb.Velocity = new Vector3(10, 0, 0);
        var probe = scene.CreateObject("Probe").AddComponent<PoseProbe>();
        probe.Body = rb;
        scene.Runtime.Time.FixedDeltaTime = 0.02f;
        // A frame of 14.3 ms against a step of 20 ms keeps the two out of phase, so the blend is
        // sampled at many different fractions, and some frames run no step at all.
        for (int i = 0; i < 60; i++) scene.Runtime.RunFrame(1f / 70f);
        Assert.True(probe.MaxFixedStepError < 1e-4f, $"physics-step code saw {probe.MaxFixedStepError} m off the physics pose");
        // At 10 m/s a step covers 0.2 m, the most the shown pose may trail. The lower bound proves
        // that blending takes place: without it the lag would be 0.
        Assert.InRange(probe.MaxUpdateLag, 0.01f, 10f * 0.02f + 1e-3f);    // behind, by less than one step
    }
}

/// <summary>The last line of the physics: a body driven to a state no check caught leaves alone, with one error.</summary>
public class BrokenBodyTests
{
    /// <summary>
    /// Each row has a label, the act that breaks the body, and a piece of the error expected. The
    /// values are finite floats, but the square of 1e38 no longer fits a float, so sums made from
    /// them can overflow. In the spin row the limit on angular velocity has to be raised before the
    /// torque is added.
    /// </summary>
    public static TheoryData<string, Action<RigidBody>, string> Breaks => new()
    {
        { "a force of 1e30 N", rb => rb.AddForce(new Vector3(0, 0, 1e30f)), "it reached" },
        { "a push of 1e38 m/s", rb => rb.AddForce(new Vector3(1e38f, 0, 0), ForceMode.VelocityChange), "it reached" },
        { "a place beyond the world", rb => rb.Position = new Vector3(0, 0, 9.99e5f), "it left the world" },
        { "a spin of 1e30 rad/s", rb => { rb.MaxAngularVelocity = 1e9f; rb.AddTorque(new Vector3(1e38f, 0, 0), ForceMode.VelocityChange); }, "taken out of the simulation" },
    };

    /// <summary>
    /// The added 1e4 m/s moves a body 200 m in a step, so the one placed at 9.99e5 passes 1e6 after
    /// five steps. The bystander 10 m away shows that the rest of the scene is still simulated.
    /// </summary>
    [Theory]
    [MemberData(nameof(Breaks))]
    public void A_blown_up_body_is_taken_out_with_one_error_and_the_rest_goes_on(string what, Action<RigidBody> breakIt, string says)
    {
        var scene = new Scene("broken " + what);
        PhysicsScenes.FlatGround(scene);
        var bad = scene.CreateObject("Bad", new Vector3(0, 0.5f, 0), Quaternion.Identity);
        bad.AddComponent<BoxCollider>();
        var badBody = bad.AddComponent<RigidBody>();
        var good = scene.CreateObject("Good", new Vector3(10, 3, 0), Quaternion.Identity);
        good.AddComponent<BoxCollider>();
        good.AddComponent<RigidBody>();
        PhysicsScenes.Steps(scene, 5);
        breakIt(badBody);
        // Moving on from there takes the far one past the world's edge.
        badBody.Velocity += new Vector3(0, 0, 1e4f);
        PhysicsScenes.Steps(scene, 200);

        var errors = scene.Runtime.Log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        // Many steps run after the break, so a single entry also proves that the error is not
        // repeated step after step.
        var error = Assert.Single(errors);
        Assert.StartsWith("Bad (RigidBody): ", error.Message);
        Assert.Contains(says, error.Message);
        Assert.False(bad.ActiveSelf);
        Assert.InRange(good.Transform.Position.Y, 0.48f, 0.51f);    // it fell and came to rest as ever
    }
}

/// <summary>The world's floor: what falls far below it is put back where it last stood; what starts in the terrain comes up.</summary>
public class WorldFloorTests
{
    /// <summary>
    /// The crate first rests for 60 steps so that there is a place to remember. Being moved out
    /// over nothing must not replace that place, as the crate never stands there.
    /// </summary>
    [Fact]
    public void A_body_that_falls_off_the_world_is_put_back_where_it_last_stood()
    {
        var scene = new Scene("fall");
        PhysicsScenes.FlatGround(scene);
        var box = scene.CreateObject("Crate", new Vector3(2, 0.5f, 3), Quaternion.Identity);
        box.AddComponent<BoxCollider>();
        var rb = box.AddComponent<RigidBody>();
        PhysicsScenes.Steps(scene, 60);
        rb.Position = new Vector3(5000, 0.5f, 0);      // past the edge of any ground
        // A free fall of 50 m takes about 3.2 s, which leaves time for the crate to be put back
        // and to settle.
        PhysicsScenes.Steps(scene, 250);               // 5 s: far enough to fall 50 m

        var p = box.Transform.Position;
        Assert.True(p.X < 2.1f && p.X > 1.9f, $"{p} {string.Join(";", scene.Runtime.Log.Entries)}");
        Assert.InRange(p.Y, 0f, 1.5f);
        var warning = Assert.Single(scene.Runtime.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.StartsWith("Crate (RigidBody): fell below the world (y -", warning.Message);
        // The crate stood with its centre at 0.5 and is put back at 1: half a metre higher, from
        // where it drops onto the ground again.
        Assert.EndsWith("put back at 2, 1, 3.", warning.Message);
    }

    /// <summary>
    /// The centre starts at -1 under a surface at 2, hence 3 m inside. Lifting it 3.55 m brings it
    /// to 2.55, where the half-metre lower part of the box clears the ground by 5 cm; it then drops
    /// to rest at 2.5.
    /// </summary>
    [Fact]
    public void A_body_that_starts_inside_the_terrain_is_lifted_onto_it()
    {
        var scene = new Scene("buried");
        PhysicsScenes.Terrain(scene, new Vector3(-50, 0, -50), 100, 65, (x, z) => 2f);
        var box = scene.CreateObject("Buried", new Vector3(0, -1f, 0), Quaternion.Identity);
        box.AddComponent<BoxCollider>();
        box.AddComponent<RigidBody>();
        PhysicsScenes.Steps(scene, 100);

        Assert.InRange(box.Transform.Position.Y, 2.45f, 2.55f);
        var warning = Assert.Single(scene.Runtime.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Equal("Buried (RigidBody): started 3 m inside the terrain; lifted 3.55 m onto it.", warning.Message);
    }
}

/// <summary>Setters refuse what no game object can need, with a warning naming the object, and keep the old value.</summary>
public class SetterLimitTests
{
    /// <summary>
    /// Each row has a label, a getter, a setter call with the absurd value, and the start of the
    /// warning. The getter returns an object so that one test can serve floats and vectors alike;
    /// boxed values are still compared by value. In the size row only one axis is bad, yet the
    /// whole vector must be refused.
    /// </summary>
    public static TheoryData<string, Func<GameObject, object>, Action<GameObject>, string> Cases => new()
    {
        { "wheel radius 1e11", g => g.GetComponent<WheelCollider>()!.Radius, g => g.GetComponent<WheelCollider>()!.Radius = 1e11f, "Thing (WheelCollider): Radius 1E+11 is not usable (at most 100)" },
        { "box size 1e30", g => g.GetComponent<BoxCollider>()!.Size, g => g.GetComponent<BoxCollider>()!.Size = new Vector3(1e30f, 1, 1), "Thing (BoxCollider): Size <1E+30, 1, 1> must be finite, above 0 and at most 100000 on every axis" },
        { "centre of mass 1e30", g => g.GetComponent<RigidBody>()!.CenterOfMass, g => g.GetComponent<RigidBody>()!.CenterOfMass = new Vector3(0, 1e30f, 0), "Thing (RigidBody): centre of mass <0, 1E+30, 0> is more than 10000 m from the object" },
        { "mass 2147483647", g => g.GetComponent<RigidBody>()!.Mass, g => g.GetComponent<RigidBody>()!.Mass = int.MaxValue, "Thing (RigidBody): Mass 2.1474836E+09 is not usable" },
        { "scale 1e30", g => g.Transform.LocalScale, g => g.Transform.LocalScale = new Vector3(1e30f), "Thing: LocalScale <1E+30, 1E+30, 1E+30> is beyond 100000 on an axis" },
        { "position 1e30", g => g.Transform.LocalPosition, g => g.Transform.LocalPosition = new Vector3(1e30f, 0, 0), "Thing: LocalPosition <1E+30, 0, 0> is beyond 1e6 on an axis" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_absurd_value_set_at_run_time_is_refused_with_a_warning(string what, Func<GameObject, object> read, Action<GameObject> write, string says)
    {
        var scene = new Scene("setters " + what);
        var go = scene.CreateObject("Thing", new Vector3(0, 1, 0), Quaternion.Identity);
        go.AddComponent<BoxCollider>();
        go.AddComponent<RigidBody>();
        var wheel = scene.CreateObject("Wheel");
        wheel.Transform.SetParent(go.Transform, false);
        // The wheel collider goes on Thing itself, because the rows look it up there and the
        // warnings name that object.
        go.AddComponent<WheelCollider>();
        var before = read(go);

        write(go);

        // No step has run since the write, so the setter itself must refuse the value and not a
        // later check in the simulation.
        Assert.Equal(before, read(go));
        var warning = Assert.Single(scene.Runtime.Log.Entries, e => e.Level == LogLevel.Warning);
        // Only the start is compared, so the wording after it may change freely.
        Assert.True(warning.Message.StartsWith(says, StringComparison.Ordinal), warning.Message);
    }
}
