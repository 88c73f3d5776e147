// What we reach inside the physics library by name is there: a library update that renames it shows here instead of
// as bytes allocated when cars first meet, or as contacts made in another order in each run of the game.
using System.Numerics;
using Orvik.Platform.Physics;
using Orvik.Platform.Testing;

namespace Orvik.Platform.Tests.Physics;

public class JitterReserveTests
{
    [Fact]
    public void TheLibrarysListsAreFound() => Assert.True(JitterReserve.Found);

    [Fact]
    public void TheLibrarysPairTestIsFound() => Assert.True(PairOrder.Found);

    /// <summary>
    /// The library's step walks a table of one marker pair instead of its own, which is back in its tree from that
    /// pair on: through a step with fast bodies (whose continuous collision changes the table in the step) and one
    /// that fails, the tree keeps its own table and the contacts it lists.
    /// </summary>
    [Fact]
    public void TheLibrarysOwnPairTableIsBackAfterEveryStep()
    {
        var scene = new Scene("table");
        PhysicsScenes.FlatGround(scene);
        var wall = scene.CreateObject("Wall", new Vector3(0, 1, 6), Quaternion.Identity).AddComponent<BoxCollider>();
        wall.Size = new Vector3(6, 2, 0.1f);
        var bullet = scene.CreateObject("Bullet", new Vector3(0, 1, 0), Quaternion.Identity);
        bullet.AddComponent<SphereCollider>().Radius = 0.1f;
        var rb = bullet.AddComponent<RigidBody>();
        rb.CollisionDetection = CollisionDetectionMode.ContinuousDynamic;
        rb.UseGravity = false;
        var tree = PhysicsWorld.Of(scene).J.DynamicTree;
        PhysicsScenes.Steps(scene, 2);
        rb.Velocity = new Vector3(0, 0, 150f);
        PhysicsScenes.Steps(scene, 10);
        Assert.True(bullet.Transform.Position.Z < 6f, $"through the wall to {bullet.Transform.Position.Z}");
        Assert.True(tree.HashSetInfo.TotalSize >= 16384, $"the tree was left a table of {tree.HashSetInfo.TotalSize} slots");
        Assert.True(tree.HashSetInfo.Count > 0);
        Assert.DoesNotContain(scene.Runtime.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.True(PhysicsWorld.Of(scene).PairsWalkedOnce);
    }
}
