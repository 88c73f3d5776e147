// A top-down picture of the terrain (north = +z up): layer colours shaded by the slope toward a low sun.
using System.Numerics;
using Orvik.AssetGen.Core;
using Orvik.AssetGen.Textures;

namespace Orvik.AssetGen.Preview;

/// <summary>
/// Draws terrain data as two kinds of picture. Both classes read n by n height samples, where 65535
/// stands for maxHeight, and m by m groups of four layer weights, with rows running toward +z.
/// TerrainMap shades one pixel per weight group from the local slope, while TerrainView builds
/// triangles from the samples and hands them to Rasterizer.
/// </summary>
public static class TerrainMap
{
    public static void Write(string path, ushort[] heights, byte[] weights, int n, int m, float maxHeight, float size)
    {
        // The order must match the four weight bytes of a group; the colours given here apply only
        // where MeanColors has no entry.
        var layerCols = new[]
        {
            GroundTextures.MeanColors.GetValueOrDefault("grass", new Vector3(0.3f, 0.5f, 0.2f)),
            GroundTextures.MeanColors.GetValueOrDefault("asphalt", new Vector3(0.2f)),
            GroundTextures.MeanColors.GetValueOrDefault("dirt", new Vector3(0.45f, 0.35f, 0.25f)),
            GroundTextures.MeanColors.GetValueOrDefault("sand", new Vector3(0.85f, 0.77f, 0.57f)),
        };
        var c = new Canvas(m, m);
        // n samples have n - 1 gaps between them.
        float cell = size / (n - 1);
        var sun = Vector3.Normalize(new Vector3(-0.5f, 0.7f, 0.5f));
        for (int j = 0; j < m; j++)
        for (int i = 0; i < m; i++)
        {
            int k = (j * m + i) * 4;
            var col = Vector3.Zero;
            for (int l = 0; l < 4; l++) col += layerCols[l] * (weights[k + l] / 255f);
            // Scales the pixel to a height sample and keeps one more sample beyond it for the
            // slope: with n = 513 and m = 1024, pixel 1023 gives 511, whose neighbour 512 is the
            // last.
            int hi = Math.Min(i * (n - 1) / m, n - 2), hj = Math.Min(j * (n - 1) / m, n - 2);
            float H(int a, int b) => heights[b * n + a] / 65535f * maxHeight;
            // The normal comes from the rise to the next sample in x and z. Flat ground gets a
            // light of about 0.98, and a 45 degree slope rising toward +x, which faces the sun's
            // side, about 1.04.
            var nrm = Vector3.Normalize(new Vector3(-(H(hi + 1, hj) - H(hi, hj)) / cell, 1, -(H(hi, hj + 1) - H(hi, hj)) / cell));
            float lit = 0.45f + 0.75f * Math.Max(0, Vector3.Dot(nrm, sun));
            float hh = heights[hj * n + hi] / 65535f * maxHeight;
            // Darkens a band 0.3 m high above each multiple of 5 m, starting above 10.2 m: 15.2 is
            // darkened, 15.4 is not.
            float contour = hh > 10.2f && hh % 5f < 0.3f ? 0.9f : 1f;
            // Image rows run downward, so j is flipped to put the largest z at the top.
            c[i, m - 1 - j] = new Vector4(col * lit * contour, 1);
        }
        c.SavePng(path, false);
    }
}

/// <summary>A perspective view over the terrain from above its south-east corner, with the sedan's size for scale.</summary>
public static class TerrainView
{
    public static void Write(string path, ushort[] heights, byte[] weights, int n, int m, float maxHeight, float size, Vector3 origin)
    {
        var layerCols = new[]
        {
            GroundTextures.MeanColors.GetValueOrDefault("grass", new Vector3(0.3f, 0.5f, 0.2f)),
            GroundTextures.MeanColors.GetValueOrDefault("asphalt", new Vector3(0.2f)),
            GroundTextures.MeanColors.GetValueOrDefault("dirt", new Vector3(0.45f, 0.35f, 0.25f)),
            GroundTextures.MeanColors.GetValueOrDefault("sand", new Vector3(0.85f, 0.77f, 0.57f)),
        };
        float cell = size / (n - 1);
        Vector3 P(int i, int j) => origin + new Vector3(i * cell, heights[j * n + i] / 65535f * maxHeight, j * cell);
        Vector3 C(int i, int j)
        {
            // The last sample, i = n - 1, would scale to m, one past the end, hence the limit.
            int u = Math.Min(i * m / (n - 1), m - 1), v = Math.Min(j * m / (n - 1), m - 1);
            int k = (v * m + u) * 4;
            var col = Vector3.Zero;
            for (int l = 0; l < 4; l++) col += layerCols[l] * (weights[k + l] / 255f);
            return col;
        }
        var r = new Rasterizer(1024, 640, new Vector3(0.7f, 0.8f, 0.92f));
        r.LookAt(origin + new Vector3(size * 0.95f, 260, -size * 0.12f), origin + new Vector3(size * 0.45f, 0, size * 0.55f), 55);
        const int step = 2;
        // Stops while the far corners still exist. An odd n reaches the last sample, but an even n
        // leaves the final one-sample strip undrawn.
        for (int j = 0; j + step < n; j += step)
        for (int i = 0; i + step < n; i += step)
        {
            var a = P(i, j);
            var b = P(i, j + step);
            var c = P(i + step, j + step);
            var d = P(i + step, j);
            // Both triangles take the colour at the middle sample of their square.
            var col = C(i + step / 2, j + step / 2);
            r.DrawTri(new Tri { A = a, B = b, C = c, Color = col });
            r.DrawTri(new Tri { A = a, B = c, C = d, Color = col });
        }
        r.Result().SavePng(path, false);
    }
}
