// The driving scene's terrain: rolling grass hills round the edges, a flat centre with a dead-flat asphalt
// test straight, a loop road through the hills, a dirt track, a sand patch and a paved gas-station apron.
// Everything is laid out in world metres (x right, z forward); the terrain origin sits at (-500, -10, -500).
using System.Numerics;
using System.Text.Json.Nodes;
using Orvik.AssetGen.Core;

namespace Orvik.AssetGen.Terrain;

public static class Scene1Terrain
{
    public const float SizeXZ = 1000f;
    public const float MaxHeight = 65.535f;   // so one height step is exactly 1 mm
    public const ushort FlatValue = 10000;    // the flat level: 10.000 m above the origin
    public const float Flat = FlatValue / 65535f * MaxHeight;
    public const int HeightRes = 513, AlphaRes = 512;
    public static readonly Vector3 Origin = new(-500f, -Flat, -500f); // puts the flat level at world y = 0

    // The test straight: centre line x = 0 from z = -400 to +400, 14 m of asphalt, 5 m flat grass shoulders.
    public const float StraightHalfWidth = 7f, ShoulderWidth = 5f, StraightStartZ = -400f, StraightEndZ = 400f;

    // The gas-station apron, east of the straight near its start (asphalt from the road edge on).
    public static readonly Vector2 ApronMin = new(7f, -322f), ApronMax = new(52f, -282f);

    // Past each end of the straight a flat run-off, 48 m wide, up to a crash wall 68 m out (the scene places the
    // wall): a car at top speed that misses the loop road's bend stays on the ground instead of taking off from
    // the hills there.
    public const float RunOffHalfWidth = 24f, RunOffLength = 68f;

    // The crash wall the scene stands across the west shoulder (its centre and half its width), and the line-up's z
    // where a car sets off towards it: scenery keeps out of that lane.
    public static readonly Vector2 CrashWallCentre = new(-9.6f, -280f);
    public const float CrashWallHalfWidth = 2.4f, StartLineZ = -385f;

    // The map's edge rises into a rim 12 m high over its last 30 m all round: the world visibly ends there (the
    // scene's edge walls stand on it).
    public const float RimHeight = 12f, RimWidth = 30f;

    public static readonly Vector2 SandCentre = new(-255f, -270f);
    public const float SandRadius = 85f;

    public const float LoopHalfWidth = 4.5f, DirtHalfWidth = 3f;

    public static RoadPath Loop() => new("LoopRoad", LoopHalfWidth, new Vector2[]
    {
        new(0, 400), new(3, 425), new(16, 450), new(42, 468), new(80, 476), new(130, 470), new(232, 420),
        new(345, 372), new(398, 270), new(366, 148), new(404, 24), new(386, -98), new(326, -196), new(364, -316),
        new(290, -420), new(170, -462), new(90, -472), new(42, -466), new(14, -448), new(2, -424), new(0, -400),
    }, closed: false);

    public static RoadPath DirtTrack() => new("DirtTrack", DirtHalfWidth, new Vector2[]
    {
        new(-200, 120), new(-290, 108), new(-370, 150), new(-420, 240), new(-430, 340), new(-395, 430),
        new(-320, 462), new(-250, 432), new(-228, 362), new(-262, 300), new(-222, 240), new(-186, 178),
    }, closed: true);

    public static RoadPath DirtSpur() => new("DirtSpur", DirtHalfWidth, new Vector2[]
    {
        new(-7, 60), new(-60, 68), new(-120, 88), new(-165, 122), new(-193, 146),
    }, closed: false);

    /// <summary>The terrain's data before it is written: heights (513 x 513), weights (512 x 512 x 4) and its roads.</summary>
    public sealed record Data(ushort[] Heights, byte[] Weights, RoadPath Loop, RoadPath Dirt, RoadPath Spur);

    public static void Generate(Context ctx)
    {
        var d = Build(ctx.NoiseSeed("scene1-terrain"));
        var (heights, weights, loop, dirt, spur) = (d.Heights, d.Weights, d.Loop, d.Dirt, d.Spur);
        int n = HeightRes;
        int flatSamples = 0;
        foreach (var v in heights) if (v == FlatValue) flatSamples++;
        var dir = "terrain/Scene1";
        var bytes = new byte[n * n * 2];
        for (int k = 0; k < heights.Length; k++) { bytes[2 * k] = (byte)heights[k]; bytes[2 * k + 1] = (byte)(heights[k] >> 8); }
        File.WriteAllBytes(ctx.Path($"{dir}/heights.r16"), bytes);
        Png.Write(ctx.Path($"{dir}/weights.png"), weights, AlphaRes, AlphaRes, 4);

        var info = new JsonObject
        {
            ["size"] = new JsonArray(J.R(SizeXZ), J.R(MaxHeight), J.R(SizeXZ)),
            ["heightmapResolution"] = n,
            ["heights"] = "heights.r16",
            ["alphamapResolution"] = AlphaRes,
            ["weights"] = "weights.png",
            ["layers"] = new JsonArray(
                Layer("Grass", "grass", 8), Layer("Asphalt", "asphalt", 3.5f, "terrain/textures/asphalt_normal.png"),
                Layer("Dirt", "dirt", 8), Layer("Sand", "sand", 8)),
            // A metre-wide grain over every ground, seen from the bumper and the cab, gone 30 m out.
            ["detail"] = new JsonObject { ["texture"] = "terrain/textures/ground_detail.png", ["tileSize"] = 1, ["distance"] = 30 },
        };
        ctx.WriteJson($"{dir}/terrain.json", info);
        ctx.WriteJson($"{dir}/layout.json", Layout(loop, dirt, spur));
        int maxH = 0; foreach (var v in heights) maxH = Math.Max(maxH, v);
        Console.WriteLine($"    max height {maxH / 65535f * MaxHeight:F1} m; loop road {loop.Length:F0} m, min radius {loop.MinRadius():F1} m; dirt track {dirt.Length:F0} m, min radius {dirt.MinRadius():F1} m; flat samples {flatSamples}");
        if (ctx.Preview("terrain_map.png") is { } prev)
        {
            Preview.TerrainMap.Write(prev, heights, weights, n, AlphaRes, MaxHeight, SizeXZ);
            Preview.TerrainView.Write(ctx.Preview("terrain_view.png")!, heights, weights, n, AlphaRes, MaxHeight, SizeXZ, Origin);
        }
    }

    /// <summary>World height of the flat level with the recommended origin.</summary>
    public static float Scene1FlatWorldY() => FlatValue / 65535f * MaxHeight + Origin.Y;

    public static Data Build(uint seed)
    {
        var loop = Loop();
        var dirt = DirtTrack();
        var spur = DirtSpur();
        int n = HeightRes;
        float cell = SizeXZ / (n - 1);
        var natural = new float[n * n];
        Parallel.For(0, n, j =>
        {
            for (int i = 0; i < n; i++)
                natural[j * n + i] = Natural(new Vector2(Origin.X + i * cell, Origin.Z + j * cell), seed);
        });
        float NaturalAt(Vector2 p)
        {
            float fx = Math.Clamp((p.X - Origin.X) / cell, 0, n - 1.001f), fz = Math.Clamp((p.Y - Origin.Z) / cell, 0, n - 1.001f);
            int i = (int)fx, j = (int)fz;
            float tx = fx - i, tz = fz - j;
            float a = natural[j * n + i] + (natural[j * n + i + 1] - natural[j * n + i]) * tx;
            float b = natural[(j + 1) * n + i] + (natural[(j + 1) * n + i + 1] - natural[(j + 1) * n + i]) * tx;
            return a + (b - a) * tz;
        }
        ProfileRoad(loop, NaturalAt, sigma: 45f, maxGrade: 0.07f, pinEnds: true);
        ProfileRoad(dirt, NaturalAt, sigma: 14f, maxGrade: 0.12f, pinEnds: false);
        ProfileRoad(spur, NaturalAt, sigma: 14f, maxGrade: 0.12f, pinEnds: true, pinLast: false); // its far end meets the dirt track

        var heights = new ushort[n * n];
        Parallel.For(0, n, j =>
        {
            for (int i = 0; i < n; i++)
            {
                var p = new Vector2(Origin.X + i * cell, Origin.Z + j * cell);
                float h = natural[j * n + i];
                h = Carve(h, p, dirt, shoulder: 1.5f);
                h = Carve(h, p, spur, shoulder: 1.5f);
                h = Carve(h, p, loop, shoulder: 2.5f);
                float w = FlatWeight(p);
                h = h + (Flat - h) * w;
                float rim = RimHeight * Noise.Smoothstep(RimWidth, 0f, EdgeDistance(p));
                if (Flat + rim > h) { h = Flat + rim; w = Math.Min(w, 0.999f); }
                ushort v = w >= 1f ? FlatValue : (ushort)Math.Clamp((int)MathF.Round(h / MaxHeight * 65535f), 0, 65535);
                heights[j * n + i] = v;
            }
        });
        var weights = Weights(heights, loop, dirt, spur, seed);
        return new Data(heights, weights, loop, dirt, spur);
    }


    private static JsonObject Layer(string name, string tex, float tile, string? normal = null)
    {
        var o = new JsonObject { ["name"] = name, ["texture"] = $"terrain/textures/{tex}.png", ["tileSize"] = J.V(tile, tile) };
        if (normal != null) o["normalMap"] = normal;
        return o;
    }

    /// <summary>Height above the origin before roads are cut in: flat centre, hills rising toward the edges, dunes.</summary>
    private static float Natural(Vector2 p, uint seed)
    {
        // A rounded-square distance from the centre, so the hills ring the whole map.
        float r = MathF.Pow(MathF.Pow(MathF.Abs(p.X), 4) + MathF.Pow(MathF.Abs(p.Y), 4), 0.25f);
        float wobble = Noise.Fbm(p.X / 260f, p.Y / 260f, seed + 1, 2) * 60f;
        float edge = Noise.Smoothstep(250f, 470f, r + wobble);
        float rolling = Noise.Fbm(p.X / 180f, p.Y / 180f, seed + 2, 5) * 0.5f + 0.5f;
        float ridges = 1 - MathF.Abs(Noise.Fbm(p.X / 320f, p.Y / 320f, seed + 3, 3));
        // A valley opens the hills where the straight runs out at both ends, so its corridor is not walled in.
        float valley = 0.25f + 0.75f * Noise.Smoothstep(25f, 140f, MathF.Abs(p.X));
        float hills = edge * valley * (6f + 30f * rolling + 14f * ridges * ridges);
        // Meadows in the centre are not perfectly level, but near enough to call flat.
        float meadow = Noise.Fbm(p.X / 90f, p.Y / 90f, seed + 4, 3) * 0.35f * (1 - edge);
        float h = Flat + hills + meadow;
        // Dunes in the sand patch: crests across the prevailing wind, fading at the patch edge.
        float ds = Vector2.Distance(p, SandCentre);
        if (ds < SandRadius + 30f)
        {
            float fade = Noise.Smoothstep(SandRadius + 25f, SandRadius * 0.5f, ds);
            float crest = MathF.Sin(p.X * 0.085f + p.Y * 0.05f + Noise.Fbm(p.X / 40f, p.Y / 40f, seed + 5, 2) * 3f) * 0.5f + 0.5f;
            h += fade * (0.6f + 2.4f * crest * crest);
        }
        return Math.Clamp(h, 0, MaxHeight - 0.5f);
    }

    /// <summary>A smooth, grade-limited height profile along a road from the natural ground below it.</summary>
    private static void ProfileRoad(RoadPath road, Func<Vector2, float> ground, float sigma, float maxGrade, bool pinEnds, bool pinLast = true)
    {
        int m = road.Points.Count;
        var raw = new float[m];
        for (int i = 0; i < m; i++) raw[i] = ground(road.Points[i]);
        int radius = (int)(sigma * 2.5f / RoadPath.Step);
        var smooth = new float[m];
        for (int i = 0; i < m; i++)
        {
            float sum = 0, wsum = 0;
            for (int k = -radius; k <= radius; k++)
            {
                int idx = Math.Clamp(i + k, 0, m - 1);
                float w = MathF.Exp(-0.5f * MathF.Pow(k * RoadPath.Step / sigma, 2));
                sum += raw[idx] * w;
                wsum += w;
            }
            smooth[i] = sum / wsum;
        }
        if (pinEnds)
        {
            // Meet the flat level where the road joins the straight.
            for (int i = 0; i < m; i++)
            {
                float fromEnd = (pinLast ? Math.Min(i, m - 1 - i) : i) * RoadPath.Step;
                float t = Noise.Smoothstep(30f, 110f, fromEnd);
                smooth[i] = Flat + (smooth[i] - Flat) * t;
            }
        }
        // Grades are limited by cutting crests down, never by raising ground: the pinned ends stay where they are.
        float dmax = maxGrade * RoadPath.Step;
        for (int i = 1; i < m; i++) smooth[i] = Math.Min(smooth[i], smooth[i - 1] + dmax);
        for (int i = m - 2; i >= 0; i--) smooth[i] = Math.Min(smooth[i], smooth[i + 1] + dmax);
        if (pinEnds) smooth[0] = Flat;
        if (pinEnds && pinLast) smooth[m - 1] = Flat;
        road.Heights = smooth;
    }

    /// <summary>Levels the ground across a road and blends it into the hillside as a cut or embankment.</summary>
    private static float Carve(float h, Vector2 p, RoadPath road, float shoulder)
    {
        var (d, target, _) = road.Nearest(p);
        float inner = road.HalfWidth + shoulder;
        float falloff = Math.Max(8f, 2.2f * MathF.Abs(h - target));
        if (d >= inner + falloff) return h;
        float w = d <= inner ? 1f : Noise.Smoothstep(inner + falloff, inner, d);
        return h + (target - h) * w;
    }

    /// <summary>1 on the straight with its shoulders, on the apron and the area round them; falls off beyond.</summary>
    /// <summary>Metres from a point of the map to its nearest edge.</summary>
    public static float EdgeDistance(Vector2 p)
        => Math.Min(Math.Min(p.X - Origin.X, Origin.X + SizeXZ - p.X), Math.Min(p.Y - Origin.Z, Origin.Z + SizeXZ - p.Y));

    public static float FlatWeight(Vector2 p)
    {
        // The straight's corridor stays flat a little past both ends, so cars can run on and stop.
        float dx = MathF.Abs(p.X);
        float dzOut = Math.Max(Math.Max(StraightStartZ - 25f - p.Y, p.Y - (StraightEndZ + 25f)), 0);
        float dStraight = MathF.Sqrt(Math.Max(dx - (StraightHalfWidth + ShoulderWidth + 2f), 0) is var q ? q * q + dzOut * dzOut : 0);
        float ax = Math.Max(Math.Max(ApronMin.X - 3f - p.X, p.X - (ApronMax.X + 3f)), 0);
        float az = Math.Max(Math.Max(ApronMin.Y - 3f - p.Y, p.Y - (ApronMax.Y + 3f)), 0);
        float dApron = MathF.Sqrt(ax * ax + az * az);
        float rx = Math.Max(dx - RunOffHalfWidth, 0);
        float rz = Math.Max(Math.Abs(p.Y) - (StraightEndZ + RunOffLength), 0);
        float dRunOff = MathF.Sqrt(rx * rx + rz * rz);
        float d = Math.Min(Math.Min(dStraight, dApron), dRunOff);
        if (d <= 0) return 1f;
        return Noise.Smoothstep(40f, 0f, d);
    }

    private static byte[] Weights(ushort[] heights, RoadPath loop, RoadPath dirt, RoadPath spur, uint seed)
    {
        int m = AlphaRes;
        float texel = SizeXZ / m;
        var bytes = new byte[m * m * 4];
        Parallel.For(0, m, j =>
        {
            Span<float> w = stackalloc float[4];
            for (int i = 0; i < m; i++)
            {
                var p = new Vector2(Origin.X + (i + 0.5f) * texel, Origin.Z + (j + 0.5f) * texel);
                float Cover(float dist, float half) => Math.Clamp((half - dist) / texel + 0.5f, 0, 1);
                // Asphalt: the straight, the apron and the loop road as one shape, a texel's weight the part of it
                // that shape covers. Each shape's own coverage, the largest taken, left a seam where two meet (the
                // apron's edge on the straight's): a texel half in each got half grass, a green line on the paving.
                float edge = AsphaltEdge(p, loop);
                float asphalt;
                if (MathF.Abs(edge) >= texel) asphalt = edge < 0 ? 1f : 0f;
                else
                {
                    const int sub = 6;
                    int inside = 0;
                    for (int sy = 0; sy < sub; sy++)
                        for (int sx = 0; sx < sub; sx++)
                        {
                            var q = new Vector2(Origin.X + (i + (sx + 0.5f) / sub) * texel, Origin.Z + (j + (sy + 0.5f) / sub) * texel);
                            if (AsphaltEdge(q, loop) <= 0) inside++;
                        }
                    asphalt = inside / (float)(sub * sub);
                }
                // Dirt: the track, the spur, worn verges along the loop road and bare steep slopes.
                float dirtCov = Math.Max(Cover(dirt.Nearest(p).Dist, dirt.HalfWidth), Cover(spur.Nearest(p).Dist, spur.HalfWidth));
                float verge = Cover(loop.Nearest(p).Dist, loop.HalfWidth + 1.2f) * 0.6f;
                float slope = Slope(heights, p);
                float rocky = Noise.Smoothstep(0.35f, 0.7f, slope + Noise.Fbm(p.X / 25f, p.Y / 25f, seed + 9, 3) * 0.25f);
                float dirtW = Math.Max(dirtCov, Math.Max(verge, rocky * 0.85f));
                // Sand: a patch with a ragged edge.
                float edgeNoise = Noise.Fbm(p.X / 30f, p.Y / 30f, seed + 8, 3) * 22f;
                float sand = Noise.Smoothstep(SandRadius + 6f, SandRadius - 6f, Vector2.Distance(p, SandCentre) + edgeNoise);
                w[1] = asphalt;
                w[2] = dirtW * (1 - asphalt);
                w[3] = sand * (1 - asphalt) * (1 - w[2]);
                w[0] = Math.Max(0, 1 - w[1] - w[2] - w[3]);
                Quantize(w, bytes.AsSpan((j * m + i) * 4, 4));
            }
        });
        return bytes;
    }

    /// <summary>
    /// Metres from a point to the nearest edge of the paving (the straight, the apron, the loop road), below 0
    /// inside one of them. Its size never exceeds the true distance to the paving's edge (where two shapes meet the
    /// edge between them is no edge), so a texel farther than that from it lies wholly on or off the paving.
    /// </summary>
    private static float AsphaltEdge(Vector2 p, RoadPath loop)
    {
        float straight = p.Y >= StraightStartZ - 30f && p.Y <= StraightEndZ + 30f ? MathF.Abs(p.X) - StraightHalfWidth : float.MaxValue;
        float apron = Math.Max(Math.Max(ApronMin.X - p.X, p.X - ApronMax.X), Math.Max(ApronMin.Y - p.Y, p.Y - ApronMax.Y));
        float road = loop.Nearest(p).Dist - loop.HalfWidth;
        return Math.Min(straight, Math.Min(apron, road));
    }

    /// <summary>Rounds weights to bytes that sum to exactly 255 (largest remainders get the spare units).</summary>
    public static void Quantize(ReadOnlySpan<float> w, Span<byte> dst)
    {
        float sum = 0;
        foreach (var v in w) sum += v;
        Span<int> q = stackalloc int[4];
        Span<float> rem = stackalloc float[4];
        int total = 0;
        for (int k = 0; k < 4; k++)
        {
            float s = sum > 0 ? w[k] / sum * 255f : (k == 0 ? 255f : 0f);
            q[k] = (int)MathF.Floor(s);
            rem[k] = s - q[k];
            total += q[k];
        }
        while (total < 255)
        {
            int best = 0;
            for (int k = 1; k < 4; k++) if (rem[k] > rem[best]) best = k;
            q[best]++;
            rem[best] = -1;
            total++;
        }
        for (int k = 0; k < 4; k++) dst[k] = (byte)q[k];
    }

    private static float Slope(ushort[] heights, Vector2 p)
    {
        int n = HeightRes;
        float cell = SizeXZ / (n - 1);
        int i = Math.Clamp((int)((p.X - Origin.X) / cell), 0, n - 2), j = Math.Clamp((int)((p.Y - Origin.Z) / cell), 0, n - 2);
        float h00 = heights[j * n + i] / 65535f * MaxHeight, h10 = heights[j * n + i + 1] / 65535f * MaxHeight;
        float h01 = heights[(j + 1) * n + i] / 65535f * MaxHeight;
        return MathF.Sqrt((h10 - h00) * (h10 - h00) + (h01 - h00) * (h01 - h00)) / cell;
    }

    private static JsonObject Layout(RoadPath loop, RoadPath dirt, RoadPath spur)
    {
        JsonArray Line(RoadPath r, int every)
        {
            var a = new JsonArray();
            for (int i = 0; i < r.Points.Count; i += every)
                a.Add(J.V(new Vector3(r.Points[i].X, r.Heights[i] + Origin.Y, r.Points[i].Y)));
            if ((r.Points.Count - 1) % every != 0)
                a.Add(J.V(new Vector3(r.Points[^1].X, r.Heights[^1] + Origin.Y, r.Points[^1].Y)));
            return a;
        }
        var apronCentre = (ApronMin + ApronMax) / 2;
        return new JsonObject
        {
            ["note"] = "World metres, x right, y up, z forward. Place the terrain with its minimum corner at terrainOrigin.",
            ["terrainOrigin"] = J.V(Origin),
            ["terrainSize"] = new JsonArray(J.R(SizeXZ), J.R(MaxHeight), J.R(SizeXZ)),
            ["flatLevelY"] = J.R(0),
            ["straight"] = new JsonObject
            {
                ["start"] = J.V(new Vector3(0, 0, StraightStartZ)),
                ["end"] = J.V(new Vector3(0, 0, StraightEndZ)),
                ["centreLineX"] = J.R(0),
                ["length"] = J.R(StraightEndZ - StraightStartZ),
                ["width"] = J.R(2 * StraightHalfWidth),
                ["surfaceY"] = J.R(0),
                ["shoulderWidth"] = J.R(ShoulderWidth),
                ["flatZone"] = new JsonObject { ["min"] = J.V(new Vector3(-StraightHalfWidth - ShoulderWidth, 0, StraightStartZ - 25f)), ["max"] = J.V(new Vector3(StraightHalfWidth + ShoulderWidth, 0, StraightEndZ + 25f)) },
            },
            ["gasStationApron"] = new JsonObject
            {
                ["min"] = J.V(new Vector3(ApronMin.X, 0, ApronMin.Y)),
                ["max"] = J.V(new Vector3(ApronMax.X, 0, ApronMax.Y)),
                ["centre"] = J.V(new Vector3(apronCentre.X, 0, apronCentre.Y)),
                ["surfaceY"] = J.R(0),
                ["gasStationPosition"] = J.V(new Vector3(apronCentre.X, 0, apronCentre.Y)),
                ["gasStationYawDegrees"] = J.R(-90f),
            },
            ["sandArea"] = new JsonObject { ["centre"] = J.V(new Vector3(SandCentre.X, 0, SandCentre.Y)), ["radius"] = J.R(SandRadius), ["note"] = "dunes up to about 3 m high; the edge is ragged by up to 20 m" },
            ["loopRoad"] = new JsonObject { ["width"] = J.R(2 * loop.HalfWidth), ["length"] = J.R(loop.Length), ["note"] = "leaves the straight's north end and rejoins its south end; centre line every 20 m", ["points"] = Line(loop, 10) },
            ["dirtTrack"] = new JsonObject { ["width"] = J.R(2 * dirt.HalfWidth), ["length"] = J.R(dirt.Length), ["closed"] = true, ["points"] = Line(dirt, 10) },
            ["dirtSpur"] = new JsonObject { ["width"] = J.R(2 * spur.HalfWidth), ["note"] = "joins the straight's west edge at z = 60 to the dirt track", ["points"] = Line(spur, 5) },
            ["layers"] = new JsonArray("Grass", "Asphalt", "Dirt", "Sand"),
        };
    }
}
