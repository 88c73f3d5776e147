// A body whose collider sits on a child object: the shape is built once and stays while the body moves, wherever
// it is; only a real move of the child relative to the body builds it again.
using System.Numerics;
using Orvik.Platform.Physics;
using Orvik.Platform.Testing;

namespace Orvik.Platform.Tests.Physics;

public class ChildColliderTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(300f, -420f)]    // hundreds of metres out: float noise in the world poses is not a move
    [InlineData(-480f, 470f)]
    public void A_moving_body_keeps_its_shapes_until_the_child_really_moves(float x, float z)
    {
        var scene = new Scene("far");
        var car = scene.CreateObject("Car", new Vector3(x, 50f, z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f));
        var rb = car.AddComponent<RigidBody>();
        rb.UseGravity = false;
        var shell = scene.CreateObject("Shell", car);
        shell.Transform.LocalPosition = new Vector3(0.1f, 0.3f, 0.2f);
        shell.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.6f, 4.4f);
        PhysicsScenes.Steps(scene, 2);
        rb.Velocity = new Vector3(12f, 0f, -25f);
        rb.AngularVelocity = new Vector3(0.1f, 0.7f, 0.05f);
        var record = rb.Record!;
        int builds = record.ShapeBuilds;

        PhysicsScenes.Steps(scene, 300);
        Assert.Equal(builds, record.ShapeBuilds);

        shell.Transform.LocalPosition = new Vector3(0.1f, 0.25f, 0.2f);
        PhysicsScenes.Steps(scene, 10);
        Assert.Equal(builds + 1, record.ShapeBuilds);
    }

    [Fact]
    public void A_collider_two_objects_down_is_rebuilt_when_the_object_between_moves_and_not_when_the_body_is_moved()
    {
        var scene = new Scene("chain");
        var car = scene.CreateObject("Car", new Vector3(0, 50f, 0), Quaternion.Identity);
        var rb = car.AddComponent<RigidBody>();
        rb.UseGravity = false;
        var frame = scene.CreateObject("Frame", car);
        var shell = scene.CreateObject("Shell", frame);
        shell.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.6f, 4.4f);
        PhysicsScenes.Steps(scene, 2);
        var record = rb.Record!;
        int builds = record.ShapeBuilds;
        car.Transform.SetPositionAndRotation(new Vector3(5f, 40f, 3f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));
        PhysicsScenes.Steps(scene, 5);
        Assert.Equal(builds, record.ShapeBuilds);
        frame.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        PhysicsScenes.Steps(scene, 2);
        Assert.Equal(builds + 1, record.ShapeBuilds);
        // Moved back under another parent between it and the body: a change too.
        var mount = scene.CreateObject("Mount", car);
        mount.Transform.LocalPosition = new Vector3(0, 1f, 0);
        shell.Transform.SetParent(mount.Transform, false);
        PhysicsScenes.Steps(scene, 2);
        Assert.Equal(builds + 2, record.ShapeBuilds);
        Assert.InRange(record.ShapeBounds(shell.GetComponent<BoxCollider>()!.Record!).Center.Y, 40.9f, 41.1f);
    }
}
