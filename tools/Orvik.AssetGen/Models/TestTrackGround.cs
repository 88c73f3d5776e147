// What the proving ground looks like: the top and sides of each ground box of assets/scenes/TestTrack.json (the
// straight, the four pads and the grass field round them, cut into boxes that meet the track's edges), one part per
// box named like its object, around the box's centre (the object's origin) so that each object draws its own part;
// and the paint on the straight (part "Paint": edge and lane lines, the start line, a bar every 100 m). Drawn only:
// the boxes' colliders stay the ground. Textured with Scene1's ground textures at Scene1's tile sizes; each quad's
// texture coordinates start within a tile of where the world's tiles lie, so the numbers stay small over kilometres
// and the tiles of two boxes of one ground meet without a seam.
using System.Numerics;
using Orvik.AssetGen.Core;

namespace Orvik.AssetGen.Models;

public static class TestTrackGround
{
    /// <summary>A ground box of the scene: its object's name, centre (top at y = 0), full size, the tile size of its texture.</summary>
    public readonly record struct Ground(string Name, Vector3 Centre, Vector3 Size, float Tile);

    /// <summary>The straight: x from -100 to 100, z from -3000 to 3000; the pads, 200 m squares, centred at z = -2800.</summary>
    public const float StraightHalfWidth = 100f, StraightHalfLength = 3000f, PadZ = -2800f, PadHalf = 100f;
    /// <summary>The field reaches this far past the track every way: farther than the cameras see (3 km).</summary>
    public const float FieldMargin = 3200f;

    // The boxes of TestTrack.json; a test checks that they still match the scene's colliders.
    public static readonly Ground[] Grounds = BuildGrounds();

    static Ground[] BuildGrounds()
    {
        var list = new List<Ground>
        {
            Box("Straight", -StraightHalfWidth, StraightHalfWidth, -StraightHalfLength, StraightHalfLength, 3.5f),
            Box("Asphalt Pad", -350, -150, PadZ - PadHalf, PadZ + PadHalf, 3.5f),
            Box("Grass Pad", 150, 350, PadZ - PadHalf, PadZ + PadHalf, 8f),
            Box("Dirt Pad", 400, 600, PadZ - PadHalf, PadZ + PadHalf, 8f),
            Box("Sand Pad", 650, 850, PadZ - PadHalf, PadZ + PadHalf, 8f),
        };
        // The field: grass everywhere else, in boxes that meet the track's edges and each other but overlap nothing,
        // level with the track (no step for a car, no two surfaces fighting in the depth buffer far off).
        float x0 = -350 - FieldMargin, x1 = 850 + FieldMargin, z0 = -StraightHalfLength - FieldMargin, z1 = StraightHalfLength + FieldMargin;
        float padS = PadZ - PadHalf, padN = PadZ + PadHalf;
        var field = new (float X0, float X1, float Z0, float Z1)[]
        {
            (x0, -350, z0, z1), (850, x1, z0, z1),                                         // west and east of it all
            (-350, -StraightHalfWidth, z0, padS), (-350, -StraightHalfWidth, padN, z1),    // south and north of the asphalt pad
            (-150, -StraightHalfWidth, padS, padN),                                        // between it and the straight
            (StraightHalfWidth, 850, z0, padS), (StraightHalfWidth, 850, padN, z1),        // south and north of the other pads
            (StraightHalfWidth, 150, padS, padN), (350, 400, padS, padN), (600, 650, padS, padN), // between them
            (-StraightHalfWidth, StraightHalfWidth, z0, -StraightHalfLength), (-StraightHalfWidth, StraightHalfWidth, StraightHalfLength, z1), // past each end
        };
        for (int i = 0; i < field.Length; i++)
            list.Add(Box($"Field {i + 1}", field[i].X0, field[i].X1, field[i].Z0, field[i].Z1, 8f));
        return list.ToArray();
    }

    static Ground Box(string name, float x0, float x1, float z0, float z1, float tile) =>
        new(name, new Vector3((x0 + x1) / 2, -1, (z0 + z1) / 2), new Vector3(x1 - x0, 2, z1 - z0), tile);

    /// <summary>Quads are this many tiles across: big enough to keep the model small, small enough for even fog and light.</summary>
    const int TilesPerQuad = 10;

    static readonly Vector3 Plain = Vector3.One;

    public static Model Build()
    {
        var m = new Model();
        foreach (var g in Grounds)
        {
            var part = m.Part(g.Name);
            Vector3 min = -g.Size / 2, max = g.Size / 2;
            // The field's boxes are kilometres across: bigger quads there, the track's stay small for even light.
            float step = g.Tile * (g.Name.StartsWith("Field", StringComparison.Ordinal) ? 25 : TilesPerQuad);
            var c = g.Centre;
            // Top: over x and z.
            Grid(part, min.X, max.X, min.Z, max.Z, step, g.Tile, c.X, c.Z, (u, v) => new Vector3(u, max.Y, v), Vector3.UnitY);
            // Sides: along the edge and down its height.
            Grid(part, min.X, max.X, min.Y, max.Y, step, g.Tile, c.X, c.Y, (u, v) => new Vector3(u, v, min.Z), -Vector3.UnitZ);
            Grid(part, min.X, max.X, min.Y, max.Y, step, g.Tile, c.X, c.Y, (u, v) => new Vector3(u, v, max.Z), Vector3.UnitZ);
            Grid(part, min.Z, max.Z, min.Y, max.Y, step, g.Tile, c.Z, c.Y, (u, v) => new Vector3(min.X, v, u), -Vector3.UnitX);
            Grid(part, min.Z, max.Z, min.Y, max.Y, step, g.Tile, c.Z, c.Y, (u, v) => new Vector3(max.X, v, u), Vector3.UnitX);
        }
        Paint(m.Part("Paint"));
        return m;
    }

    /// <summary>Where the cars line up and the start line they face: the measured runs start here.</summary>
    public const float StartLineZ = -2980f;
    const float PaintLift = 0.02f;
    static readonly Vector3 White = new(0.88f, 0.88f, 0.85f), Yellow = new(0.9f, 0.74f, 0.2f);

    /// <summary>
    /// The straight's paint, in the scene's own coordinates (the "Paint" object stands at the origin): a solid line
    /// along each edge, dashed lines between four 8 m lanes round the cars' start places (x = -8, 0 and 8), the start
    /// line, and a bar across those lanes every 100 m from it, a wider yellow one every kilometre.
    /// </summary>
    static void Paint(Part p)
    {
        float y = PaintLift, far = StraightHalfLength;
        foreach (float x in new[] { -StraightHalfWidth + 0.5f, StraightHalfWidth - 0.5f })
            for (float z = -far; z < far; z += 20f) Strip(p, x - 0.1f, x + 0.1f, z, Math.Min(z + 20f, far), y, White);
        foreach (float x in new[] { -16f, 16f })
            for (float z = -far; z < far; z += 20f) Strip(p, x - 0.08f, x + 0.08f, z, Math.Min(z + 20f, far), y, White);
        foreach (float x in new[] { -12f, -4f, 4f, 12f })
            for (float z = StartLineZ + 3f; z + 3f <= far; z += 12f) Strip(p, x - 0.06f, x + 0.06f, z, z + 3f, y, White);
        Strip(p, -16f, 16f, StartLineZ - 0.25f, StartLineZ + 0.25f, y, White);
        for (int k = 1; StartLineZ + 100f * k < far; k++)
        {
            float z = StartLineZ + 100f * k, w = k % 10 == 0 ? 0.6f : 0.25f;
            Strip(p, -16f, 16f, z - w / 2, z + w / 2, y, k % 10 == 0 ? Yellow : White);
        }
    }

    static void Strip(Part p, float x0, float x1, float z0, float z1, float y, Vector3 colour)
    {
        Vector3 a = new(x0, y, z0), b = new(x0, y, z1), c = new(x1, y, z1), d = new(x1, y, z0);
        foreach (var (u, v, w) in new[] { (a, b, c), (a, c, d) })
        {
            var t = new Tri { A = u, B = v, C = w, Color = colour };
            if (t.Normal.Y < 0) (t.B, t.C) = (t.C, t.B);
            p.Tris.Add(t);
        }
    }

    /// <summary>
    /// A flat rectangle u0..u1 by v0..v1 cut into quads of at most step, facing out; its texture placed as the world's
    /// tiles lie (<paramref name="originU"/>, <paramref name="originV"/>: where the box's centre is along u and v).
    /// </summary>
    static void Grid(Part part, float u0, float u1, float v0, float v1, float step, float tile, float originU, float originV, Func<float, float, Vector3> at, Vector3 outward)
    {
        static float Frac(float x) => x - MathF.Floor(x);
        for (float u = u0; u < u1 - 1e-3f; u += step)
        {
            float ue = Math.Min(u + step, u1);
            for (float v = v0; v < v1 - 1e-3f; v += step)
            {
                float ve = Math.Min(v + step, v1);
                Vector2 s = new(Frac((u + originU) / tile), Frac((v + originV) / tile));
                Vector2 t = s + new Vector2((ue - u) / tile, (ve - v) / tile);
                Vector3 a = at(u, v), b = at(u, ve), c = at(ue, ve), d = at(ue, v);
                Add(part, a, b, c, s, new Vector2(s.X, t.Y), t, outward);
                Add(part, a, c, d, s, t, new Vector2(t.X, s.Y), outward);
            }
        }
    }

    static void Add(Part part, Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0)
        {
            (b, c) = (c, b);
            (ub, uc) = (uc, ub);
        }
        part.Tris.Add(new Tri { A = a, B = b, C = c, Color = Plain, HasUv = true, UvA = ua, UvB = ub, UvC = uc });
    }

    public static void Generate(Context ctx)
    {
        var m = Build();
        Validate.Model("models/TestTrack/ground.obj", m);
        ObjWriter.Write(ctx.Path("models/TestTrack/ground.obj"), m, "Orvik proving ground: the visible tops and sides of TestTrack's ground boxes and the straight's paint; metres, left-handed (x right, y up, z forward), clockwise front faces.\nEach box's part around its centre, drawn by the box's own object; the paint in the scene's coordinates. Made by tools/Orvik.AssetGen.");
        Console.WriteLine($"    TestTrackGround: {m.TriangleCount} triangles");
    }
}
