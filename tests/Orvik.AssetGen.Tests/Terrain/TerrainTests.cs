// Checks the driving scene's terrain as a driver would meet it: a dead-flat straight, grounds where the layout says.
using System.Numerics;
using Orvik.AssetGen;
using Orvik.AssetGen.Core;
using Orvik.AssetGen.Terrain;

namespace Orvik.AssetGen.Tests.Terrain;

public sealed class TerrainFixture
{
    public readonly Scene1Terrain.Data Data =
        Scene1Terrain.Build(new Context(Path.GetTempPath(), null, Program.DefaultSeed).NoiseSeed("scene1-terrain"));
}

public sealed class TerrainTests : IClassFixture<TerrainFixture>
{
    private readonly Scene1Terrain.Data _d;
    private const int N = Scene1Terrain.HeightRes, M = Scene1Terrain.AlphaRes;
    private const float Cell = Scene1Terrain.SizeXZ / (N - 1), Texel = Scene1Terrain.SizeXZ / M;

    public TerrainTests(TerrainFixture f) => _d = f.Data;

    private int Dominant(float x, float z)
    {
        // The same lookup the game's ground test does: truncate to the texel, strongest layer wins.
        int i = (int)((x - Scene1Terrain.Origin.X) / Texel), j = (int)((z - Scene1Terrain.Origin.Z) / Texel);
        int best = 0;
        for (int l = 1; l < 4; l++) if (_d.Weights[(j * M + i) * 4 + l] > _d.Weights[(j * M + i) * 4 + best]) best = l;
        return best;
    }

    [Fact]
    public void StraightAndShouldersAreExactlyFlatAtWorldZero()
    {
        int checkedSamples = 0;
        for (int j = 0; j < N; j++)
        for (int i = 0; i < N; i++)
        {
            float x = Scene1Terrain.Origin.X + i * Cell, z = Scene1Terrain.Origin.Z + j * Cell;
            if (MathF.Abs(x) > 12f || z < -425f || z > 425f) continue;
            Assert.True(_d.Heights[j * N + i] == Scene1Terrain.FlatValue, $"height sample ({i}, {j}) at x={x}, z={z} is {_d.Heights[j * N + i]}");
            checkedSamples++;
        }
        Assert.True(checkedSamples > 5000, $"only {checkedSamples} samples in the flat zone");
        Assert.Equal(0f, Scene1Terrain.Scene1FlatWorldY(), 4);
    }

    [Fact]
    public void EveryTexelsWeightsSumTo255()
    {
        for (int k = 0; k < M * M; k++)
        {
            int sum = _d.Weights[4 * k] + _d.Weights[4 * k + 1] + _d.Weights[4 * k + 2] + _d.Weights[4 * k + 3];
            Assert.True(sum == 255, $"texel {k % M},{k / M} sums to {sum}");
        }
    }

    [Theory]
    [InlineData(0f, -399f, 1)]   // start of the straight
    [InlineData(0f, 0f, 1)]
    [InlineData(6f, 399f, 1)]    // near the edge at the far end
    [InlineData(-9.5f, 0f, 0)]   // grass shoulder
    [InlineData(29.5f, -302f, 1)] // gas-station apron
    [InlineData(-255f, -270f, 3)] // sand
    [InlineData(-150f, 250f, 0)] // meadow
    public void GroundUnderAPointIsTheLayoutsGround(float x, float z, int layer) => Assert.Equal(layer, Dominant(x, z));

    [Fact]
    public void PavingThatMeetsIsAsphaltRightAcrossTheSeam()
    {
        // The apron's edge lies on the straight's at x = 7: every texel wholly on the straight or the apron is all
        // asphalt, those on the seam included (each shape half covered them, and they came out half grass).
        int seam = 0;
        for (int j = 0; j < M; j++)
        for (int i = 0; i < M; i++)
        {
            float x0 = Scene1Terrain.Origin.X + i * Texel, z0 = Scene1Terrain.Origin.Z + j * Texel;
            // From the straight's centre line to the apron's far side, within the apron's length.
            if (x0 < 0 || x0 + Texel > Scene1Terrain.ApronMax.X || z0 < Scene1Terrain.ApronMin.Y || z0 + Texel > Scene1Terrain.ApronMax.Y) continue;
            if (x0 < Scene1Terrain.StraightHalfWidth && x0 + Texel > Scene1Terrain.StraightHalfWidth) seam++;
            Assert.True(_d.Weights[(j * M + i) * 4 + 1] == 255, $"texel ({i}, {j}) at x {x0:0.00}..{x0 + Texel:0.00}, z {z0:0.00}: asphalt {_d.Weights[(j * M + i) * 4 + 1]} of 255");
        }
        Assert.True(seam >= 15, $"only {seam} texels across the seam were looked at");
    }

    [Fact]
    public void RoadsCarryTheirSurfaceAlongTheirWholeLength()
    {
        foreach (var p in _d.Loop.Points) Assert.Equal(1, Dominant(p.X, p.Y));
        foreach (var p in _d.Dirt.Points) Assert.Equal(2, Dominant(p.X, p.Y));
    }

    [Fact]
    public void LoopRoadIsDrivable()
    {
        Assert.True(_d.Loop.MinRadius() >= 40f, $"tightest bend {_d.Loop.MinRadius()} m");
        var h = _d.Loop.Heights;
        for (int i = 1; i < h.Length; i++)
            Assert.True(MathF.Abs(h[i] - h[i - 1]) / RoadPath.Step <= 0.0701f, $"grade {(h[i] - h[i - 1]) / RoadPath.Step:P1} at point {i}");
        // It meets the straight at the flat level at both ends.
        Assert.Equal(Scene1Terrain.Flat, h[0], 3);
        Assert.Equal(Scene1Terrain.Flat, h[^1], 3);
        Assert.Equal(new Vector2(0, 400), _d.Loop.Points[0]);
    }

    [Theory]
    [InlineData(new float[] { 1, 0, 0, 0 })]
    [InlineData(new float[] { 0.333f, 0.333f, 0.334f, 0 })]
    [InlineData(new float[] { 0.2f, 0.2f, 0.2f, 0.2f })]
    [InlineData(new float[] { 0, 0, 0, 0 })]
    [InlineData(new float[] { 0.001f, 0.998f, 0.0005f, 0.0005f })]
    public void QuantizedWeightsSumTo255AndKeepTheirOrder(float[] w)
    {
        var b = new byte[4];
        Scene1Terrain.Quantize(w, b);
        Assert.Equal(255, b[0] + b[1] + b[2] + b[3]);
        for (int i = 0; i < 4; i++)
        for (int j = 0; j < 4; j++)
            if (w[i] > w[j] + 0.01f) Assert.True(b[i] >= b[j], $"weight {i} ({w[i]}) got {b[i]}, weight {j} ({w[j]}) got {b[j]}");
    }
}
