// The terrain's heights, normals and texture weights as the vehicle's ground rules read them.
using System.Numerics;
using Orvik.Platform.Physics;
using Orvik.Platform.Testing;

namespace Orvik.Platform.Tests.Physics;

/// <summary>
/// Checks the terrain queries against values that can be worked out by hand: layer weights under a
/// world point, the change counters, and heights and normals on a sloping plane. Each test builds
/// its ground with PhysicsScenes.Terrain and then works on the TerrainData behind it, so edits to
/// the data are seen through the Terrain component. The height test also casts a ray, to hold the
/// collider and the height lookup to the same surface.
/// </summary>
public class TerrainTests
{
    /// <summary>
    /// With 20 cells over 200 m a cell is 10 m wide, and a point's cell is its offset from the
    /// terrain's corner divided by 10. World (35, -5) gives 13.5 and 4.5, so cell (13, 4).
    /// </summary>
    [Fact]
    public void WeightLookupGivesThePaintedLayerUnderAPointAndNothingOutside()
    {
        var scene = new Scene("weights");
        var terrain = PhysicsScenes.Terrain(scene, new Vector3(-100, 0, -50), 200, 33, (x, z) => 0f, 10f, layers: 3, alphaResolution: 20);
        var data = terrain.TerrainData!;
        // Paint cell (x 13, z 4) with layer 2 and cell (x 2, z 17) half-half layers 0 and 1.
        var one = new float[1, 1, 3];
        one[0, 0, 2] = 1f;
        data.SetAlphamaps(13, 4, one);
        var mix = new float[1, 1, 3];
        mix[0, 0, 0] = 0.4f; mix[0, 0, 1] = 0.6f;
        data.SetAlphamaps(2, 17, mix);
        // Assert.Single fails unless the scene holds exactly one Terrain, and ActiveTerrain must
        // then return that same one.
        Assert.Equal(1, Assert.Single(scene.FindObjectsOfType<Terrain>()) == Terrain.ActiveTerrain(scene) ? 1 : 0);

        // One entry per layer. The buffer is reused, so each lookup has to overwrite all three
        // entries, zeros included.
        Span<float> w = stackalloc float[3];
        // Cell (13, 4) covers x = -100 + 13 * 10 .. +10 and z = -50 + 4 * 10 .. +10.
        Assert.True(terrain.GetWeightsAt(new Vector3(35, 0, -5), w));
        Assert.Equal(new[] { 0f, 0f, 1f }, w.ToArray());
        Assert.True(terrain.GetWeightsAt(new Vector3(-75, 0, 125), w));
        Assert.Equal(new[] { 0.4f, 0.6f, 0f }, w.ToArray());
        // Cell (0, 0) was not painted, so it shows the starting state: full weight on layer 0.
        Assert.True(terrain.GetWeightsAt(new Vector3(-99, 0, -49), w));
        Assert.Equal(new[] { 1f, 0f, 0f }, w.ToArray());
        // The same block read the raw way, as the vehicle's own lookup does.
        var block = data.GetAlphamaps(13, 4, 1, 1);
        Assert.Equal(1f, block[0, 0, 2]);
        Assert.Equal(3, block.GetLength(2));

        // The ground spans x -100 to 100 and z -50 to 150. The point at z = 150 lies exactly on
        // the far edge and already counts as outside.
        foreach (var outside in new[] { new Vector3(-101, 0, 0), new Vector3(100.5f, 0, 0), new Vector3(0, 0, 150), new Vector3(0, 0, -51) })
            Assert.False(terrain.GetWeightsAt(outside, w), $"{outside} is not over the terrain");
        // Valid cells run from 0 to 19. Unlike the world lookup, which returns false, the raw read
        // throws when the block leaves the grid.
        Assert.Throws<ArgumentOutOfRangeException>(() => data.GetAlphamaps(-1, 0, 1, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => data.GetAlphamaps(20, 0, 1, 1));
    }

    [Fact]
    public void PaintingWeightsAtRunTimeMarksTheTerrainForRedrawingButNotForANewCollider()
    {
        var scene = new Scene("paint");
        var terrain = PhysicsScenes.Terrain(scene, new Vector3(-100, 0, -50), 200, 33, (x, z) => 0f, 10f, layers: 3, alphaResolution: 20);
        var data = terrain.TerrainData!;
        // The counters are compared only with earlier readings, so the test does not depend on
        // where they start or how far they rise.
        int version = data.Version, shape = data.ShapeVersion, weights = data.AlphamapVersion;
        var one = new float[1, 1, 3];
        one[0, 0, 1] = 1f;
        data.SetAlphamaps(5, 5, one);
        // The renderer rebuilds the drawn terrain on a new Version: the painted ground must show.
        Assert.True(data.Version > version, "painting did not change the version the terrain is drawn by");
        Assert.True(data.AlphamapVersion > weights);
        Assert.Equal(shape, data.ShapeVersion);
        // Read again before each change, so that each check proves its own change raised the
        // counter and not an earlier one.
        version = data.Version;
        data.AlphamapResolution = 40;
        Assert.True(data.Version > version);
        version = data.Version;
        data.Layers = new[] { new TerrainLayer(), new TerrainLayer() };
        Assert.True(data.Version > version);
        Assert.Equal(shape, data.ShapeVersion);

        version = data.Version;
        // Only this height edit may raise ShapeVersion; the painting, resolution and layer changes
        // above must leave it as it was.
        data.SetHeight(3, 3, 0.5f);
        Assert.True(data.Version > version);
        Assert.True(data.ShapeVersion > shape);
    }

    /// <summary>
    /// Samples stand 1 m apart (64 m over 64 gaps), so the test point falls inside a cell and the
    /// height has to be interpolated: 1 + 2.575 + 2.07 = 5.645 m, the 1 being the terrain's own
    /// position.
    /// </summary>
    [Fact]
    public void SampleHeightFollowsTheTrianglesTheColliderUses()
    {
        var scene = new Scene("heights");
        var terrain = PhysicsScenes.Terrain(scene, new Vector3(0, 1, 0), 64, 65, (x, z) => 0.25f * x + 0.1f * z, 40f);
        // A plane is reproduced exactly by the triangles.
        Assert.Equal(1f + 0.25f * 10.3f + 0.1f * 20.7f, terrain.SampleHeight(new Vector3(10.3f, 0, 20.7f)), 3);
        // A plane y = ax + bz has the normal (-a, 1, -b) everywhere.
        var n = terrain.TerrainData!.GetInterpolatedNormal(0.5f, 0.5f);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(-0.25f, 1, -0.1f)), n) < 1e-3f);
        // Starts at 50 m, above the highest ground at 1 + 16 + 6.4 = 23.4 m.
        Assert.True(scene.Physics().Raycast(new Vector3(10.3f, 50, 20.7f), -Vector3.UnitY, out var hit));
        Assert.Equal(terrain.SampleHeight(hit.Point), hit.Point.Y, 3);
    }
}
