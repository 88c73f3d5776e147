// What the proving ground looks like: the top and sides of each ground box of assets/scenes/TestTrack.json (the
// straight and the four pads), one part per box named like its object, around the box's centre (the object's origin)
// so that each object draws its own part. Drawn only: the boxes' colliders stay the ground. Textured with Scene1's ground textures at Scene1's tile sizes; each quad's texture
// coordinates start at a whole tile, so the numbers stay small over 6 km and the tiles still meet without a seam.
using System.Numerics;
using Orvik.AssetGen.Core;

namespace Orvik.AssetGen.Models;

public static class TestTrackGround
{
    /// <summary>A ground box of the scene: its object's name, the collider's full size, the tile size of its texture.</summary>
    public readonly record struct Ground(string Name, Vector3 Size, float Tile);

    // The boxes of TestTrack.json; a test checks that they still match the scene's colliders.
    public static readonly Ground[] Grounds =
    [
        new("Straight", new Vector3(200, 2, 6000), 3.5f),
        new("Asphalt Pad", new Vector3(200, 2, 200), 3.5f),
        new("Grass Pad", new Vector3(200, 2, 200), 8f),
        new("Dirt Pad", new Vector3(200, 2, 200), 8f),
        new("Sand Pad", new Vector3(200, 2, 200), 8f),
    ];

    /// <summary>Quads are this many tiles across: big enough to keep the model small, small enough for even fog and light.</summary>
    const int TilesPerQuad = 10;

    static readonly Vector3 White = Vector3.One;

    public static Model Build()
    {
        var m = new Model();
        foreach (var g in Grounds)
        {
            var part = m.Part(g.Name);
            Vector3 min = -g.Size / 2, max = g.Size / 2;
            float step = g.Tile * TilesPerQuad;
            // Top: over x and z.
            Grid(part, min.X, max.X, min.Z, max.Z, step, g.Tile, (u, v) => new Vector3(u, max.Y, v), Vector3.UnitY);
            // Sides: along the edge and down its height.
            Grid(part, min.X, max.X, min.Y, max.Y, step, g.Tile, (u, v) => new Vector3(u, v, min.Z), -Vector3.UnitZ);
            Grid(part, min.X, max.X, min.Y, max.Y, step, g.Tile, (u, v) => new Vector3(u, v, max.Z), Vector3.UnitZ);
            Grid(part, min.Z, max.Z, min.Y, max.Y, step, g.Tile, (u, v) => new Vector3(min.X, v, u), -Vector3.UnitX);
            Grid(part, min.Z, max.Z, min.Y, max.Y, step, g.Tile, (u, v) => new Vector3(max.X, v, u), Vector3.UnitX);
        }
        return m;
    }

    /// <summary>A flat rectangle u0..u1 by v0..v1 cut into quads of at most step, facing out.</summary>
    static void Grid(Part part, float u0, float u1, float v0, float v1, float step, float tile, Func<float, float, Vector3> at, Vector3 outward)
    {
        for (float u = u0; u < u1 - 1e-3f; u += step)
        {
            float ue = Math.Min(u + step, u1);
            for (float v = v0; v < v1 - 1e-3f; v += step)
            {
                float ve = Math.Min(v + step, v1);
                Vector2 t = new((ue - u) / tile, (ve - v) / tile);
                Vector3 a = at(u, v), b = at(u, ve), c = at(ue, ve), d = at(ue, v);
                Add(part, a, b, c, new Vector2(0, 0), new Vector2(0, t.Y), t, outward);
                Add(part, a, c, d, new Vector2(0, 0), t, new Vector2(t.X, 0), outward);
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
        part.Tris.Add(new Tri { A = a, B = b, C = c, Color = White, HasUv = true, UvA = ua, UvB = ub, UvC = uc });
    }

    public static void Generate(Context ctx)
    {
        var m = Build();
        Validate.Model("models/TestTrack/ground.obj", m);
        ObjWriter.Write(ctx.Path("models/TestTrack/ground.obj"), m, "Orvik proving ground: the visible tops and sides of TestTrack's ground boxes; metres, left-handed (x right, y up, z forward), clockwise front faces.\nEach part around its box's centre: drawn by the box's own object. Made by tools/Orvik.AssetGen.");
        Console.WriteLine($"    TestTrackGround: {m.TriangleCount} triangles");
    }
}
