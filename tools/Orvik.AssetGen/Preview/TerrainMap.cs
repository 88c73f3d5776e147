// A top-down picture of the terrain (north = +z up): layer colours shaded by the slope toward a low sun.
using System.Numerics;
using Orvik.AssetGen.Core;
using Orvik.AssetGen.Textures;

namespace Orvik.AssetGen.Preview;

public static class TerrainMap
{
    public static void Write(string path, ushort[] heights, byte[] weights, int n, int m, float maxHeight, float size)
    {
        var layerCols = new[]
        {
            GroundTextures.MeanColors.GetValueOrDefault("grass", new Vector3(0.3f, 0.5f, 0.2f)),
            GroundTextures.MeanColors.GetValueOrDefault("asphalt", new Vector3(0.2f)),
            GroundTextures.MeanColors.GetValueOrDefault("dirt", new Vector3(0.45f, 0.35f, 0.25f)),
            GroundTextures.MeanColors.GetValueOrDefault("sand", new Vector3(0.85f, 0.77f, 0.57f)),
        };
        var c = new Canvas(m, m);
        float cell = size / (n - 1);
        var sun = Vector3.Normalize(new Vector3(-0.5f, 0.7f, 0.5f));
        for (int j = 0; j < m; j++)
        for (int i = 0; i < m; i++)
        {
            int k = (j * m + i) * 4;
            var col = Vector3.Zero;
            for (int l = 0; l < 4; l++) col += layerCols[l] * (weights[k + l] / 255f);
            int hi = Math.Min(i * (n - 1) / m, n - 2), hj = Math.Min(j * (n - 1) / m, n - 2);
            float H(int a, int b) => heights[b * n + a] / 65535f * maxHeight;
            var nrm = Vector3.Normalize(new Vector3(-(H(hi + 1, hj) - H(hi, hj)) / cell, 1, -(H(hi, hj + 1) - H(hi, hj)) / cell));
            float lit = 0.45f + 0.75f * Math.Max(0, Vector3.Dot(nrm, sun));
            float hh = heights[hj * n + hi] / 65535f * maxHeight;
            float contour = hh > 10.2f && hh % 5f < 0.3f ? 0.9f : 1f;
            c[i, m - 1 - j] = new Vector4(col * lit * contour, 1);
        }
        c.SavePng(path, false);
    }
}
