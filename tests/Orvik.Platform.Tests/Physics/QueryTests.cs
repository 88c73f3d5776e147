// Ray, line, sphere and box queries; layer masks; layer 2 and triggers.
using System.Numerics;
using Orvik.Platform.Physics;
using Orvik.Platform.Testing;

namespace Orvik.Platform.Tests.Physics;

/// <summary>
/// Checks the scene's spatial queries against colliders at known places, so that expected names and
/// distances follow from arithmetic. Three tests share the line of colliders built by Row; the last
/// uses bare terrain. None of them steps the scene between adding colliders and querying, so a
/// query must see what was just added.
/// </summary>
public class QueryTests
{
    /// <summary>
    /// Box3, Box6 and Box9 have their near faces half a metre before their centres, at z = 2.5, 5.5
    /// and 8.5. Between them stand plates 0.2 m thick, each with one reason to be left out of a
    /// query: a layer to mask off, the layer rays ignore, or being a trigger.
    /// </summary>
    static Scene Row(out GameObject[] boxes)
    {
        var scene = new Scene("row");
        // Made out of order so that any order of the result is the query's own.
        float[] zs = { 9f, 3f, 6f };
        boxes = new GameObject[zs.Length];
        for (int i = 0; i < zs.Length; i++)
        {
            boxes[i] = scene.CreateObject("Box" + zs[i], new Vector3(0, 0, zs[i]), Quaternion.Identity);
            boxes[i].AddComponent<BoxCollider>();
        }
        var hidden = scene.CreateObject("Hidden", new Vector3(0, 0, 4.5f), Quaternion.Identity);
        hidden.Layer = GameObject.IgnoreRaycastLayer;
        hidden.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 0.2f);
        var trigger = scene.CreateObject("Trigger", new Vector3(0, 0, 7.5f), Quaternion.Identity);
        var tc = trigger.AddComponent<BoxCollider>();
        tc.Size = new Vector3(1, 1, 0.2f);
        tc.IsTrigger = true;
        var terrainOff = scene.CreateObject("OtherLayer", new Vector3(0, 0, 1.5f), Quaternion.Identity);
        terrainOff.Layer = 5;
        terrainOff.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 0.2f);
        return scene;
    }

    [Fact]
    public void RaycastAllReturnsEveryHitNearestFirst()
    {
        var scene = Row(out _);
        // The ray starts at z = -1, so a face at 2.5 is 3.5 m away; that is the "+ 1f" in the
        // distances below.
        var hits = scene.Physics().RaycastAll(Vector3.Zero - new Vector3(0, 0, 1), Vector3.UnitZ, 100f);
        var names = hits.Select(h => h.Collider.Name).ToArray();
        Assert.Equal(new[] { "OtherLayer", "Box3", "Box6", "Box9" }, names);
        Assert.Equal(new[] { 1.4f + 1f, 2.5f + 1f, 5.5f + 1f, 8.5f + 1f }, hits.Select(h => MathF.Round(h.Distance, 3)).ToArray());
        Assert.All(hits, h => Assert.Equal(-1f, h.Normal.Z, 3));

        var withTriggers = scene.Physics().RaycastAll(new Vector3(0, 0, -1), Vector3.UnitZ, 100f, LayerMask.Everything, includeTriggers: true);
        Assert.Equal(new[] { "OtherLayer", "Box3", "Box6", "Trigger", "Box9" }, withTriggers.Select(h => h.Collider.Name).ToArray());

        // A reach of 7 ends at z = 6, past Box6's face but short of Box9's. The mask still
        // contains layer 2, yet Hidden, well within reach, must not be listed.
        var masked = scene.Physics().RaycastAll(new Vector3(0, 0, -1), Vector3.UnitZ, 7f, ~(1 << 5));
        Assert.Equal(new[] { "Box3", "Box6" }, masked.Select(h => h.Collider.Name).ToArray());
    }

    [Fact]
    public void RaycastAndLinecastFindTheNearestAndSkipLayerTwo()
    {
        var scene = Row(out _);
        var w = scene.Physics();
        // The start at 3.8 lies behind Box3, whose far face is at 3.5.
        Assert.True(w.Raycast(new Vector3(0, 0, 3.8f), Vector3.UnitZ, out var hit, 100f));
        Assert.Equal("Box6", hit.Collider.Name);            // the layer-2 plate at 4.5 is not seen
        Assert.Equal(5.5f, hit.Point.Z, 3);
        Assert.True(w.Linecast(new Vector3(0, 0, 20), new Vector3(0, 0, 0), out hit));
        Assert.Equal("Box9", hit.Collider.Name);
        Assert.False(w.Linecast(new Vector3(0, 0, 10), new Vector3(0, 0, 12), out _));
        // One metre from 3.8 ends at 4.8, where only the ignored plate stands in the way.
        Assert.False(w.Raycast(new Vector3(0, 0, 3.8f), Vector3.UnitZ, out _, 1f));
    }

    [Fact]
    public void SphereOverlapAndBoxCastSeeWhatTheyTouch()
    {
        var scene = Row(out _);
        PhysicsScenes.Terrain(scene, new Vector3(-20, -5, -20), 40, 41, (x, z) => 0f, 10f);
        var w = scene.Physics();
        // The sphere spans z = 3.4 to 5.4: it cuts Box3, which ends at 3.5, and misses Box6, which
        // begins at 5.5. Names are sorted because the order of overlaps is not under test.
        var near = w.OverlapSphere(new Vector3(0, 0, 4.4f), 1f).Select(c => c.Name).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "Box3", "Hidden" }, near);       // shape queries follow the mask only
        Assert.Empty(w.OverlapSphere(new Vector3(0, 3, 20), 0.5f));
        Assert.Contains(w.OverlapSphere(new Vector3(10, -5.2f, 10), 0.5f), c => c is TerrainCollider);

        Assert.True(w.BoxCast(new Vector3(0, 10, 6), new Vector3(0.2f, 0.2f, 0.2f), -Vector3.UnitY, out var hit, Quaternion.Identity));
        Assert.Equal("Box6", hit.Collider.Name);
        // The size given to BoxCast is half extents: the box's underside starts at 9.8 and Box6's
        // top is at 0.5, which leaves 9.3.
        Assert.Equal(9.3f, hit.Distance, 1);
        Assert.True(w.BoxCast(new Vector3(10, 10, 10), new Vector3(0.5f, 0.5f, 0.5f), -Vector3.UnitY, out hit, Quaternion.Identity));
        Assert.IsType<TerrainCollider>(hit.Collider);
        Assert.Equal(14.5f, hit.Distance, 1);
        Assert.True(w.Raycast(new Vector3(3, 10, 2), -Vector3.UnitY, out hit));
        Assert.Equal(-5f, hit.Point.Y, 3);
    }

    /// <summary>
    /// The surface is 14.142 m along the ray, so 14 falls 0.14 m short and 14.2 passes it by 0.06
    /// m. The array and single-hit forms must agree on both sides of that edge.
    /// </summary>
    [Theory]
    [InlineData(14f, false)]                      // the ground lies just beyond the reach
    [InlineData(14.2f, true)]
    [InlineData(30f, true)]
    [InlineData(float.PositiveInfinity, true)]
    public void A_slanted_ray_meets_the_terrain_only_within_its_reach(float reach, bool hits)
    {
        var scene = new Scene("reach");
        PhysicsScenes.Terrain(scene, new Vector3(-20, -5, -20), 40, 41, (x, z) => 0f, 10f);
        var w = scene.Physics();
        var origin = new Vector3(0, 5, -15);
        var dir = Vector3.Normalize(new Vector3(0, -1, 1));   // down to y = -5 after 10 * sqrt 2
        var results = new RaycastHit[4];
        int n = w.RaycastAll(origin, dir, results, reach);
        Assert.Equal(hits ? 1 : 0, n);
        Assert.Equal(hits, w.Raycast(origin, dir, out var single, reach));
        // Without a hit there is no first result to look at.
        if (!hits) return;
        Assert.IsType<TerrainCollider>(results[0].Collider);
        Assert.Equal(10f * MathF.Sqrt(2f), results[0].Distance, 3);
        Assert.Equal(single.Distance, results[0].Distance, 5);
        Assert.Equal(-5f, results[0].Point.Y, 3);
    }
}
