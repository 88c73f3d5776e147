// Tileable 256x256 ground textures for the terrain layers (grass, asphalt, dirt, sand), an asphalt normal map, and
// the terrain's detail: a finer grain of each ground (one per channel) that the renderer lays over it up close.
using System.Numerics;
using Orvik.AssetGen.Core;

namespace Orvik.AssetGen.Textures;

public static class GroundTextures
{
    public const int Size = 256;

    /// <summary>Average colour of each layer, for previews of the terrain.</summary>
    public static readonly Dictionary<string, Vector3> MeanColors = new();

    public static void Generate(Context ctx)
    {
        Save(ctx, "grass", Grass(ctx));
        var (asphalt, height) = Asphalt(ctx);
        Save(ctx, "asphalt", asphalt);
        NormalMap(height, 2.2f).SavePng(ctx.Path("terrain/textures/asphalt_normal.png"), false);
        Save(ctx, "dirt", Dirt(ctx));
        Save(ctx, "sand", Sand(ctx));
        Detail(ctx).SavePng(ctx.Path("terrain/textures/ground_detail.png"), true);
        if (ctx.Preview("ground_textures.png") is { } prev) Sheet(prev);
    }

    private static readonly List<Canvas> Made = new();

    /// <summary>Each texture tiled 2x2, so seams would show.</summary>
    private static void Sheet(string path)
    {
        var sheet = new Canvas(Size * 4, Size * 4);
        for (int t = 0; t < Made.Count && t < 4; t++)
        {
            int ox = (t % 2) * Size * 2, oy = (t / 2) * Size * 2;
            for (int y = 0; y < Size * 2; y++)
            for (int x = 0; x < Size * 2; x++)
                sheet[ox + x, oy + y] = Made[t][x % Size, y % Size];
        }
        sheet.SavePng(path, false);
    }

    private static void Save(Context ctx, string name, Canvas c)
    {
        c.SavePng(ctx.Path($"terrain/textures/{name}.png"), false);
        Made.Add(c);
        var sum = Vector3.Zero;
        foreach (var p in c.Pixels) sum += new Vector3(p.X, p.Y, p.Z);
        MeanColors[name] = sum / c.Pixels.Length;
    }

    private static float Hash01(int x, int y, uint seed)
    {
        ulong h = Rng.Mix(((ulong)(uint)x << 32) ^ (uint)y ^ ((ulong)seed << 20));
        return (h >> 40) / (float)(1 << 24);
    }

    /// <summary>Paints a soft stroke that wraps around the tile edges, so drawn detail stays tileable.</summary>
    private static void WrapStroke(Canvas c, float ax, float ay, float bx, float by, float width, Vector4 col)
    {
        float half = width / 2;
        int x0 = (int)MathF.Floor(Math.Min(ax, bx) - half - 1), x1 = (int)MathF.Ceiling(Math.Max(ax, bx) + half + 1);
        int y0 = (int)MathF.Floor(Math.Min(ay, by) - half - 1), y1 = (int)MathF.Ceiling(Math.Max(ay, by) + half + 1);
        for (int y = y0; y <= y1; y++)
        for (int x = x0; x <= x1; x++)
        {
            float d = Canvas.SegmentDistance(x + 0.5f, y + 0.5f, ax, ay, bx, by) - half;
            if (d < 0.5f) c.Blend(((x % Size) + Size) % Size, ((y % Size) + Size) % Size, col, Math.Clamp(0.5f - d, 0, 1));
        }
    }

    private static Canvas Grass(Context ctx)
    {
        uint s = ctx.NoiseSeed("grass");
        var rng = ctx.Rng("grass-blades");
        var c = new Canvas(Size, Size);
        var dark = new Vector3(0.20f, 0.36f, 0.12f);
        var mid = new Vector3(0.32f, 0.48f, 0.19f);
        var dry = new Vector3(0.50f, 0.55f, 0.24f);
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            float u = x / (float)Size, v = y / (float)Size;
            float patches = Noise.Fbm(u * 4, v * 4, s, 4, 4) * 0.5f + 0.5f;
            float dryness = Noise.Smoothstep(0.55f, 0.8f, Noise.Fbm(u * 3 + 7, v * 3, s + 11, 3, 3) * 0.5f + 0.5f);
            var col = Col.Mix(dark, mid, patches);
            col = Col.Mix(col, dry, dryness * 0.55f);
            col *= 0.92f + 0.16f * Hash01(x, y, s);
            c[x, y] = new Vector4(col, 1);
        }
        // Blades: short strokes leaning mostly one way, darker at the root and lighter at the tip.
        for (int i = 0; i < 2600; i++)
        {
            float x = rng.Range(0, Size), y = rng.Range(0, Size);
            float len = rng.Range(3, 8), ang = rng.Range(-0.6f, 0.6f) - MathF.PI / 2;
            float bx = x + MathF.Cos(ang) * len, by = y + MathF.Sin(ang) * len;
            float shade = rng.Range(0.75f, 1.35f);
            var tint = Col.Mix(mid, new Vector3(0.44f, 0.62f, 0.24f), rng.NextFloat()).Scale(shade);
            WrapStroke(c, x, y, bx, by, rng.Range(0.8f, 1.4f), new Vector4(tint, rng.Range(0.35f, 0.75f)));
        }
        // A few tiny clover flowers keep large fields from looking flat.
        for (int i = 0; i < 14; i++)
        {
            float x = rng.Range(0, Size), y = rng.Range(0, Size);
            var fc = rng.NextFloat() < 0.5f ? new Vector3(0.95f, 0.93f, 0.80f) : new Vector3(0.95f, 0.85f, 0.35f);
            WrapStroke(c, x, y, x + 0.3f, y, 2.2f, new Vector4(fc, 0.8f));
        }
        return c;
    }

    private static (Canvas Color, float[] Height) Asphalt(Context ctx)
    {
        uint s = ctx.NoiseSeed("asphalt");
        var c = new Canvas(Size, Size);
        var h = new float[Size * Size];
        const int cells = 48; // aggregate stones per tile side
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            float u = x / (float)Size, v = y / (float)Size;
            float stain = Noise.Fbm(u * 3, v * 3, s, 4, 3) * 0.5f + 0.5f;
            float d = Noise.Cell(u * cells, v * cells, s + 5, cells, out int id);
            float stone = Noise.Smoothstep(0.55f, 0.25f, d); // 1 in a stone's middle, 0 in the binder between
            float stoneShade = ((id >> 3) & 255) / 255f;
            float fine = Hash01(x, y, s + 9);
            float grey = 0.20f + 0.05f * stain;
            grey = grey * (1 - stone * 0.6f) + stone * 0.6f * (0.16f + 0.22f * stoneShade);
            grey += (fine - 0.5f) * 0.05f;
            // Occasional light chips of quartz.
            if (fine > 0.985f) grey += 0.16f;
            var col = new Vector3(grey, grey, grey * 1.03f + 0.005f);
            c[x, y] = new Vector4(col, 1);
            h[y * Size + x] = stone * (0.6f + 0.4f * stoneShade) + fine * 0.15f;
        }
        return (c, h);
    }

    /// <summary>Tangent-space normal map of a tileable height field: R = +u (right), G = up the image, B = out.</summary>
    public static Canvas NormalMap(float[] height, float strength)
    {
        var c = new Canvas(Size, Size);
        float H(int x, int y) => height[(((y % Size) + Size) % Size) * Size + ((x % Size) + Size) % Size];
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            float dx = (H(x + 1, y) - H(x - 1, y)) * 0.5f * strength;
            float dy = (H(x, y - 1) - H(x, y + 1)) * 0.5f * strength;
            var n = Vector3.Normalize(new Vector3(-dx, -dy, 1));
            c[x, y] = new Vector4(n * 0.5f + new Vector3(0.5f), 1);
        }
        return c;
    }

    private static Canvas Dirt(Context ctx)
    {
        uint s = ctx.NoiseSeed("dirt");
        var rng = ctx.Rng("dirt-pebbles");
        var c = new Canvas(Size, Size);
        var dark = new Vector3(0.30f, 0.22f, 0.15f);
        var light = new Vector3(0.52f, 0.41f, 0.29f);
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            float u = x / (float)Size, v = y / (float)Size;
            float n = Noise.Fbm(u * 5, v * 5, s, 5, 5) * 0.5f + 0.5f;
            float ruts = Noise.Fbm(u * 2, v * 8, s + 3, 3, 2) * 0.5f + 0.5f; // faint streaks along the track
            float crack = Noise.Cell(u * 10, v * 10, s + 7, 10, out _);
            var col = Col.Mix(dark, light, Math.Clamp(n * 0.8f + ruts * 0.3f - 0.05f, 0, 1));
            col *= 0.9f + 0.2f * Hash01(x, y, s);
            if (crack < 0.06f) col *= 0.8f;
            c[x, y] = new Vector4(col, 1);
        }
        for (int i = 0; i < 260; i++)
        {
            float x = rng.Range(0, Size), y = rng.Range(0, Size);
            float r = rng.Range(0.7f, 2.4f);
            float g = rng.Range(0.3f, 0.55f);
            var pc = new Vector3(g, g * 0.9f, g * 0.78f);
            WrapStroke(c, x, y + r * 0.35f, x, y + r * 0.35f, r * 2, new Vector4(0.15f, 0.1f, 0.06f, 0.35f)); // shadow
            WrapStroke(c, x, y, x + 0.01f, y, r * 2, new Vector4(pc, 0.95f));
            WrapStroke(c, x - r * 0.3f, y - r * 0.3f, x - r * 0.3f, y - r * 0.3f, r * 0.7f, new Vector4(pc.Scale(1.25f), 0.7f));
        }
        return c;
    }

    /// <summary>
    /// The grain of each ground at about 4 mm a texel (one repeat a metre), around 0.5 grey so that it brightens
    /// and darkens but keeps the layer's colour: grass blades in red, asphalt chippings in green, dirt grit in blue,
    /// sand grains in alpha.
    /// </summary>
    private static Canvas Detail(Context ctx)
    {
        uint s = ctx.NoiseSeed("ground-detail");
        var rng = ctx.Rng("ground-detail-blades");
        var blades = new Canvas(Size, Size);
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
            blades[x, y] = new Vector4(new Vector3(0.5f + 0.12f * (Noise.Fbm(x / 16f, y / 16f, s, 3, Size / 16) )), 1);
        // Blades a few centimetres long, leaning every way: thin light strokes with a dark side.
        for (int i = 0; i < 900; i++)
        {
            float x = rng.Range(0, Size), y = rng.Range(0, Size);
            float len = rng.Range(6, 16), ang = rng.Range(0, MathF.Tau);
            float bx = x + MathF.Cos(ang) * len, by = y + MathF.Sin(ang) * len;
            float shade = rng.NextFloat() < 0.5f ? rng.Range(0.15f, 0.35f) : rng.Range(0.7f, 0.95f);
            WrapStroke(blades, x, y, bx, by, rng.Range(0.9f, 1.8f), new Vector4(new Vector3(shade), rng.Range(0.5f, 0.9f)));
        }
        var c = new Canvas(Size, Size);
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            float u = x / (float)Size, v = y / (float)Size;
            float grass = blades[x, y].X;
            // Chippings a centimetre or two across, lighter on top, in darker binder.
            float d = Noise.Cell(u * 40, v * 40, s + 1, 40, out int id);
            float chip = Noise.Smoothstep(0.5f, 0.2f, d);
            float asphalt = 0.42f + chip * (0.1f + 0.25f * ((id >> 5) & 255) / 255f) + (Hash01(x, y, s + 2) - 0.5f) * 0.16f;
            // Grit: fine noise and scattered dark and light crumbs.
            float g = Hash01(x, y, s + 3);
            float dirt = 0.5f + 0.18f * Noise.Fbm(u * 24, v * 24, s + 4, 3, 24) + (g - 0.5f) * 0.2f;
            if (g > 0.97f) dirt += 0.2f; else if (g < 0.03f) dirt -= 0.22f;
            // Sand: grains at a texel or two, soft.
            float sand = 0.5f + (Hash01(x / 2, y / 2, s + 5) - 0.5f) * 0.22f + (Hash01(x, y, s + 6) - 0.5f) * 0.12f;
            c[x, y] = new Vector4(Math.Clamp(grass, 0, 1), Math.Clamp(asphalt, 0, 1), Math.Clamp(dirt, 0, 1), Math.Clamp(sand, 0, 1));
        }
        // Centre each channel on 0.5 exactly, so the grain adds no tint on average.
        var mean = Vector4.Zero;
        foreach (var p in c.Pixels) mean += p;
        mean /= c.Pixels.Length;
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
            c[x, y] = Vector4.Clamp(c[x, y] - mean + new Vector4(0.5f), Vector4.Zero, Vector4.One);
        return c;
    }

    private static Canvas Sand(Context ctx)
    {
        uint s = ctx.NoiseSeed("sand");
        var c = new Canvas(Size, Size);
        var baseCol = new Vector3(0.86f, 0.77f, 0.57f);
        var shade = new Vector3(0.74f, 0.64f, 0.45f);
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            float u = x / (float)Size, v = y / (float)Size;
            float warp = Noise.Fbm(u * 3, v * 3, s, 3, 3) * 2.2f;
            // Integer wave numbers keep the ripples tileable.
            float ripple = MathF.Sin(MathF.Tau * (3 * u + 9 * v) + warp) * 0.5f + 0.5f;
            ripple = MathF.Pow(ripple, 3);
            float n = Noise.Fbm(u * 6, v * 6, s + 4, 4, 6) * 0.5f + 0.5f;
            var col = Col.Mix(baseCol, shade, ripple * 0.35f + (1 - n) * 0.25f);
            float g = Hash01(x, y, s + 2);
            col *= 0.9f + 0.2f * g;
            if (g > 0.992f) col = new Vector3(0.55f, 0.5f, 0.42f);
            c[x, y] = new Vector4(col, 1);
        }
        return c;
    }
}
