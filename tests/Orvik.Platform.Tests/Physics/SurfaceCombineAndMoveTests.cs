// Two surfaces meeting: friction follows the materials' combine rules. A dynamic body moved or turned
// by MoveRotation in a step keeps its drawn pose blending smoothly between steps.
using System.Numerics;
using Orvik.Platform.Physics;
using Orvik.Platform.Testing;

namespace Orvik.Platform.Tests.Physics;

public class SurfaceCombineAndMoveTests
{
    /// <summary>How far a box given 6 m/s slides on the ground, both with their own materials.</summary>
    static float Slide(PhysicsMaterial? ground, PhysicsMaterial? box, bool onTerrain)
    {
        var scene = new Scene("combine");
        if (onTerrain) PhysicsScenes.Terrain(scene, new Vector3(-100, 0, -100), 200, 33, (x, z) => 0f, 10f).GetComponent<TerrainCollider>()!.SharedMaterial = ground;
        else PhysicsScenes.FlatGround(scene).GetComponent<BoxCollider>()!.SharedMaterial = ground;
        var go = scene.CreateObject("Box", new Vector3(0, 0.5f, 0), Quaternion.Identity);
        go.AddComponent<BoxCollider>().SharedMaterial = box;
        var rb = go.AddComponent<RigidBody>();
        PhysicsScenes.Steps(scene, 10);
        rb.Velocity = new Vector3(6f, 0, 0);
        PhysicsScenes.Steps(scene, 200);
        return go.Transform.Position.X;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_stronger_combine_rule_of_the_two_materials_sets_the_friction(bool onTerrain)
    {
        var rubber = new PhysicsMaterial("Rubber") { Friction = 1f };
        float Slid(float friction, PhysicsMaterialCombine mode)
            => Slide(rubber, new PhysicsMaterial("Box") { Friction = friction, FrictionCombine = mode }, onTerrain);

        // Sliding stops after v² / (2 mu g): 1.83 m at mu 1, 3.67 m at 0.5.
        Assert.InRange(Slid(0f, PhysicsMaterialCombine.Average), 3.2f, 4.2f);     // (1 + 0) / 2
        Assert.InRange(Slid(0.05f, PhysicsMaterialCombine.Multiply), 19.5f, 20.6f); // 1 x 0.05: still going after 4 s
        Assert.InRange(Slid(0.05f, PhysicsMaterialCombine.Maximum), 1.5f, 2.3f);
        // Frictionless with Minimum: nothing holds it back in 4 s.
        Assert.InRange(Slid(0f, PhysicsMaterialCombine.Minimum), 23.5f, 24.5f);
    }

    /// <summary>
    /// A frictionless box slides across the height map's cell edges, given a tilt far below anything visible: it must
    /// not catch on the edge of the next triangle, which lies in line with the one it slides on.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 0.02f, 0f)]
    [InlineData(0f, -0.02f, 0f)]
    [InlineData(0f, 0f, 0.03f)]
    [InlineData(90f, 0.02f, 0f)]
    [InlineData(37f, 0.01f, -0.01f)]
    [InlineData(-120f, -0.03f, 0.02f)]
    [InlineData(90f, 0f, 0f)]
    [InlineData(45f, 0.02f, 0.02f)]
    [InlineData(180f, 0.01f, 0f)]
    [InlineData(-60f, 0.05f, -0.04f)]
    public void A_frictionless_box_slides_over_the_height_maps_edges_without_catching(float heading, float pitch, float roll)
    {
        var scene = new Scene("edges");
        var ice = new PhysicsMaterial("Ice") { Friction = 0f, FrictionCombine = PhysicsMaterialCombine.Minimum };
        PhysicsScenes.Terrain(scene, new Vector3(-100, 0, -100), 200, 33, (x, z) => 0f, 10f).GetComponent<TerrainCollider>()!.SharedMaterial = ice;
        var go = scene.CreateObject("Box", new Vector3(0, 0.5f, 0), MathX.Euler(pitch, heading, roll));
        go.AddComponent<BoxCollider>().SharedMaterial = ice;
        var rb = go.AddComponent<RigidBody>();
        PhysicsScenes.Steps(scene, 10);
        var dir = Vector3.Transform(Vector3.UnitZ, MathX.Euler(0, heading, 0));
        rb.Velocity = dir * 6f;
        var start = go.Transform.Position;
        float slowest = float.MaxValue, highest = float.MinValue;
        for (int i = 0; i < 200; i++)
        {
            PhysicsScenes.Steps(scene, 1);
            slowest = MathF.Min(slowest, Vector3.Dot(rb.Velocity, dir));
            highest = MathF.Max(highest, go.Transform.Position.Y);
        }
        // Over 24 m it crosses four to six cell edges and as many diagonals.
        Assert.InRange(Vector3.Dot(go.Transform.Position - start, dir), 23.5f, 24.5f);
        Assert.True(slowest > 5.9f, $"slowed to {slowest} m/s at an edge");
        Assert.True(highest < 0.52f, $"thrown up to {highest} m");
    }

    sealed class Turner : Component
    {
        public RigidBody Body = null!;
        public float DegreesPerStep;
        public float Yaw;
        public readonly List<float> DrawnYaws = new();

        protected internal override void OnFixedStep()
        {
            Yaw += DegreesPerStep;
            Body.MoveRotation(MathX.Euler(0, Yaw, 0));
        }

        protected internal override void OnUpdate() => DrawnYaws.Add(MathX.ToEuler(Body.Transform.Rotation).Y);
    }

    [Fact]
    public void A_body_turned_by_MoveRotation_each_step_is_drawn_turning_evenly_between_steps()
    {
        var scene = new Scene("turn");
        PhysicsScenes.FlatGround(scene);
        var go = scene.CreateObject("Walker", new Vector3(0, 1f, 0), Quaternion.Identity);
        go.AddComponent<SphereCollider>();
        var rb = go.AddComponent<RigidBody>();
        rb.UseGravity = false;
        rb.FreezeRotation = true;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        rb.Velocity = new Vector3(2f, 0, 0);
        var turner = go.AddComponent<Turner>();
        turner.Body = rb;
        turner.DegreesPerStep = 2f;
        scene.Runtime.Time.FixedDeltaTime = 0.02f;
        for (int i = 0; i < 200; i++) scene.Runtime.RunFrame(1f / 144f);

        // 2 degrees per 0.02 s step is 0.69 degrees per 1/144 s frame: every frame turns by about that much,
        // none stands still and none jumps a whole step.
        var yaws = turner.DrawnYaws;
        for (int i = 20; i < yaws.Count; i++)
        {
            float d = (yaws[i] - yaws[i - 1] + 540f) % 360f - 180f;
            Assert.InRange(d, 0.3f, 1.1f);
        }
        Assert.Equal(turner.Yaw % 360f, MathX.ToEuler(rb.Rotation).Y, 2);
        Assert.True(rb.Velocity.X > 1.99f, "the move did not cost the body its speed");
    }
}
