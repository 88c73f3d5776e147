// Periodic gradient noise and fractal sums: tileable textures use a period, terrain uses a period larger than the map.
namespace Orvik.AssetGen.Core;

public static class Noise
{
    private static float Grad(int ix, int iy, uint seed, float dx, float dy)
    {
        uint h = (uint)ix * 374761393u + (uint)iy * 668265263u + seed * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        // Eight gradient directions are plenty and keep the noise isotropic enough.
        return (h & 7) switch
        {
            0 => dx + dy,
            1 => dx - dy,
            2 => -dx + dy,
            3 => -dx - dy,
            4 => dx * 1.41421f,
            5 => -dx * 1.41421f,
            6 => dy * 1.41421f,
            _ => -dy * 1.41421f,
        };
    }

    private static int Wrap(int i, int period) => period <= 0 ? i : ((i % period) + period) % period;

    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    /// <summary>Gradient noise in about [-1, 1]; repeats every <paramref name="period"/> lattice cells (0 = no repeat).</summary>
    public static float Perlin(float x, float y, uint seed, int period = 0)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        int xa = Wrap(x0, period), xb = Wrap(x0 + 1, period), ya = Wrap(y0, period), yb = Wrap(y0 + 1, period);
        float n00 = Grad(xa, ya, seed, fx, fy);
        float n10 = Grad(xb, ya, seed, fx - 1, fy);
        float n01 = Grad(xa, yb, seed, fx, fy - 1);
        float n11 = Grad(xb, yb, seed, fx - 1, fy - 1);
        float u = Fade(fx), v = Fade(fy);
        float a = n00 + (n10 - n00) * u, b = n01 + (n11 - n01) * u;
        return (a + (b - a) * v) * 0.85f;
    }

    /// <summary>Fractal sum of octaves, normalised to about [-1, 1]. With a period, every octave tiles over the same span.</summary>
    public static float Fbm(float x, float y, uint seed, int octaves, int period = 0, float gain = 0.5f)
    {
        float sum = 0, amp = 1, norm = 0, freq = 1;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * Perlin(x * freq, y * freq, seed + (uint)o * 7919u, period == 0 ? 0 : (int)(period * freq));
            norm += amp;
            amp *= gain;
            freq *= 2;
        }
        return sum / norm;
    }

    /// <summary>Cellular (Worley) distance to the nearest feature point, tileable over <paramref name="period"/> cells.</summary>
    public static float Cell(float x, float y, uint seed, int period, out int cellId)
    {
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        float best = float.MaxValue;
        cellId = 0;
        for (int j = -1; j <= 1; j++)
        for (int i = -1; i <= 1; i++)
        {
            int gx = cx + i, gy = cy + j;
            int wx = Wrap(gx, period), wy = Wrap(gy, period);
            ulong h = Rng.Mix(((ulong)(uint)wx << 32) ^ (uint)wy ^ ((ulong)seed << 16));
            float px = gx + (h & 0xFFFF) / 65536f, py = gy + ((h >> 16) & 0xFFFF) / 65536f;
            float d = (px - x) * (px - x) + (py - y) * (py - y);
            if (d < best) { best = d; cellId = (int)(h >> 40); }
        }
        return MathF.Sqrt(best);
    }

    public static float Smoothstep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }
}
