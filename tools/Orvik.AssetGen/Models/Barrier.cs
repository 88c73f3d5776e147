// A crash wall for Scene1's west shoulder: three bevelled concrete blocks side by side, their road-facing side (-z)
// painted with red and white hazard stripes. Origin at the middle of its foot; 4.8 m wide, 1 m high, 0.6 m deep.
using System.Numerics;
using Orvik.AssetGen.Core;

namespace Orvik.AssetGen.Models;

public static class Barrier
{
    public const float BlockWidth = 1.6f, Height = 1.0f, Depth = 0.6f;
    public const int Blocks = 3;
    private static readonly Vector3 Concrete = new(0.62f, 0.61f, 0.58f);
    private static readonly Vector3 Red = new(0.78f, 0.08f, 0.06f), White = new(0.92f, 0.92f, 0.90f);

    public static Model Build()
    {
        var m = new Model();
        var wall = m.Part("Wall");
        float width = BlockWidth * Blocks;
        for (int b = 0; b < Blocks; b++)
        {
            float cx = -width / 2 + BlockWidth * (b + 0.5f);
            // A hair narrower than its place, so the joints between blocks read as joints.
            wall.BevelBox(new Vector3(cx, Height / 2, 0), new Vector3(BlockWidth / 2 - 0.01f, Height / 2, Depth / 2), 0.04f, n => Concrete.Scale(n.Y > 0.5f ? 1.06f : 0.97f));
            // Hazard stripes on the face toward the road, 1 cm proud of it.
            const int stripes = 8;
            float sw = (BlockWidth - 0.2f) / stripes, z = -Depth / 2 - 0.01f, y0 = 0.35f, y1 = 0.85f;
            for (int k = 0; k < stripes; k++)
            {
                float x0 = cx - (BlockWidth - 0.2f) / 2 + k * sw, x1 = x0 + sw;
                // Seen from -z (x to the right), this order is clockwise.
                wall.Quad(new Vector3(x0, y0, z), new Vector3(x0, y1, z), new Vector3(x1, y1, z), new Vector3(x1, y0, z), k % 2 == 0 ? Red : White);
            }
        }
        return m;
    }

    public static void Generate(Context ctx)
    {
        var m = Build();
        Validate.Model("models/Barrier/body.obj", m);
        ObjWriter.Write(ctx.Path("models/Barrier/body.obj"), m, "Orvik crash wall: metres, left-handed (x right, y up, z forward), clockwise front faces.\nOrigin at the middle of its foot; striped face toward -z. Made by tools/Orvik.AssetGen.");
        Console.WriteLine($"    Barrier: {m.TriangleCount} triangles");
    }
}
