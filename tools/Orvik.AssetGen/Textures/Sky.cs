// The sky panorama: equirectangular, azimuth across (wraps), elevation +90 at the top row to -90 at the bottom.
using System.Numerics;
using Orvik.AssetGen.Core;

namespace Orvik.AssetGen.Textures;

public static class Sky
{
    public const int Width = 1024, Height = 512;

    public static void Generate(Context ctx)
    {
        uint s = ctx.NoiseSeed("sky");
        var c = new Canvas(Width, Height);
        var zenith = new Vector3(0.22f, 0.42f, 0.78f);
        var upper = new Vector3(0.38f, 0.60f, 0.90f);
        var horizon = new Vector3(0.78f, 0.86f, 0.94f);
        var ground = new Vector3(0.58f, 0.63f, 0.66f);
        for (int y = 0; y < Height; y++)
        {
            float elev = 90f - (y + 0.5f) * 180f / Height; // degrees
            for (int x = 0; x < Width; x++)
            {
                float u = (x + 0.5f) / Width;
                Vector3 col;
                if (elev >= 0)
                {
                    float t = elev / 90f;
                    col = Col.Mix(horizon, upper, Noise.Smoothstep(0, 0.35f, t));
                    col = Col.Mix(col, zenith, Noise.Smoothstep(0.3f, 1f, t));
                    col = Col.Mix(col, horizon, MathF.Exp(-elev / 3f) * 0.6f); // soft haze band
                    col = Clouds(col, u, elev, s);
                }
                else
                {
                    col = Col.Mix(horizon, ground, Noise.Smoothstep(0, 12, -elev));
                }
                c[x, y] = new Vector4(col, 1);
            }
        }
        c.SavePng(ctx.Path("textures/sky.png"), false);
    }

    private static Vector3 Clouds(Vector3 sky, float u, float elev, uint s)
    {
        if (elev < 1 || elev > 60) return sky;
        // Clouds flatten toward the horizon: sample a plane above the viewer, not the sphere.
        float dist = 1f / MathF.Tan(MathF.Max(elev, 2.5f) * MathF.PI / 180f);
        float band = Noise.Smoothstep(1, 5, elev) * Noise.Smoothstep(60, 30, elev);
        float nx = u * 14f, ny = dist * 0.9f;
        float d = Noise.Fbm(nx, ny, s, 5, 14) * 0.5f + 0.5f;
        float cover = Noise.Fbm(u * 3f, 0.3f, s + 7, 2, 3) * 0.5f + 0.5f; // only some parts of the sky are cloudy
        float density = Noise.Smoothstep(0.56f - 0.14f * cover, 0.72f, d) * band;
        if (density <= 0) return sky;
        // Lighter tops, greyer bellies: compare with the density a little lower in the sky.
        float below = Noise.Fbm(nx, ny + 0.12f, s, 5, 14) * 0.5f + 0.5f;
        float shade = Math.Clamp(0.5f + (d - below) * 6f, 0, 1);
        var cloud = Col.Mix(new Vector3(0.72f, 0.76f, 0.82f), new Vector3(1f, 1f, 0.98f), shade);
        cloud = Col.Mix(cloud, sky, Noise.Smoothstep(10, 1, elev) * 0.5f);
        return Col.Mix(sky, cloud, Math.Clamp(density * 1.3f, 0, 0.95f));
    }
}
