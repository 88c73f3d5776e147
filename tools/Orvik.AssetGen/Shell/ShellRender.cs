// Shared drawing for the game shell's pictures: a vehicle rendered on a transparent background, turned about its
// centre, and laying one picture over another.
using System.Numerics;
using Orvik.AssetGen.Core;
using Orvik.AssetGen.Models;
using Orvik.AssetGen.Preview;

namespace Orvik.AssetGen.Shell;

public static class ShellRender
{
    /// <summary>The vehicle turned by yaw degrees about its middle, seen from the eye, on a clear background.</summary>
    public static Canvas Vehicle(Model car, int width, int height, float yawDegrees, Vector3 eye, Vector3 target, float fov)
    {
        var (min, max) = car.Bounds();
        var centre = new Vector3((min.X + max.X) / 2, 0, (min.Z + max.Z) / 2);
        var turned = new Model();
        var m = Matrix4x4.CreateTranslation(-centre) * Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180f);
        foreach (var part in car.Parts)
        {
            var p = new Part(part.Name);
            p.Tris.AddRange(part.Tris);
            p.Transform(m);
            turned.Parts.Add(p);
        }
        var r = new Rasterizer(width, height, new Vector3(0.1f));
        // Clear, keeping a dark colour under the alpha so soft edges do not pick up a light fringe.
        Array.Fill(r.Image.Pixels, new Vector4(0.05f, 0.05f, 0.06f, 0f));
        r.LookAt(eye, target, fov);
        r.Draw(turned);
        return r.Result();
    }

    /// <summary>Lays the top picture over the bottom one at (x, y).</summary>
    public static void Over(Canvas bottom, Canvas top, int x0 = 0, int y0 = 0)
    {
        for (int y = 0; y < top.Height; y++)
        for (int x = 0; x < top.Width; x++)
        {
            var p = top[x, y];
            if (p.W <= 0) continue;
            bottom.Blend(x0 + x, y0 + y, new Vector4(p.X, p.Y, p.Z, 1), p.W);
        }
    }

    /// <summary>The box around the pixels that are not clear.</summary>
    public static (int X0, int Y0, int X1, int Y1) OpaqueBounds(Canvas c)
    {
        int x0 = c.Width, y0 = c.Height, x1 = -1, y1 = -1;
        for (int y = 0; y < c.Height; y++)
        for (int x = 0; x < c.Width; x++)
        {
            if (c[x, y].W < 0.5f) continue;
            x0 = Math.Min(x0, x); x1 = Math.Max(x1, x);
            y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
        }
        return (x0, y0, x1, y1);
    }

    /// <summary>A vertical gradient between two colours, top to bottom.</summary>
    public static void Gradient(Canvas c, Vector4 top, Vector4 bottom)
    {
        for (int y = 0; y < c.Height; y++)
        {
            var col = Vector4.Lerp(top, bottom, y / (float)(c.Height - 1));
            for (int x = 0; x < c.Width; x++) c[x, y] = col;
        }
    }
}
