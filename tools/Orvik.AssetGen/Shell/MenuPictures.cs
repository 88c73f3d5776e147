// The main menu's pictures: the car picture (the Sedan at three-quarter view with a soft shadow), the background
// stretched over the screen (a night showroom: deep sky, a glowing horizon and a lit grid floor), the menu button face
// and the hologram car's flip-book (the Sedan turning, in cyan light with scan lines, cut out for an alpha test).
using System.Numerics;
using Orvik.AssetGen.Core;
using Orvik.AssetGen.Models;

namespace Orvik.AssetGen.Shell;

public static class MenuPictures
{
    public const int HologramFrames = 24, HologramSize = 256;

    public static void Generate(Context ctx)
    {
        var sedan = Vehicles.Assembled("Sedan");
        CarPicture(sedan).SavePng(ctx.Path("pictures/Menu/Araba.png"), alpha: true);
        Background(ctx.Rng("menu-background")).SavePng(ctx.Path("pictures/Menu/Background.png"), alpha: false);
        Button().SavePng(ctx.Path("ui/menu_button.png"), alpha: true);
        ObjWriter.Write(ctx.Path("models/Menu/quad.obj"), Quad(), "A 1 x 1 m picture quad in the xy plane, its picture read the right way from +z. Made by tools/Orvik.AssetGen.");
        for (int i = 0; i < HologramFrames; i++)
            Hologram(sedan, i).SavePng(ctx.Path($"pictures/ArabaHologram/holo_{i:00}.png"), alpha: true);
        Console.WriteLine($"    menu: car picture, background, button, {HologramFrames} hologram frames");
    }

    /// <summary>A unit quad showing its picture upright to a viewer on its +z side (u runs toward -x).</summary>
    static Model Quad()
    {
        var m = new Model();
        var p = m.Part("Quad");
        var white = Vector3.One;
        Vector3 a = new(0.5f, -0.5f, 0), b = new(-0.5f, -0.5f, 0), c = new(-0.5f, 0.5f, 0), d = new(0.5f, 0.5f, 0);
        p.Tris.Add(new Tri { A = a, B = c, C = b, Color = white, HasUv = true, UvA = new(0, 0), UvB = new(1, 1), UvC = new(1, 0) });
        p.Tris.Add(new Tri { A = a, B = d, C = c, Color = white, HasUv = true, UvA = new(0, 0), UvB = new(0, 1), UvC = new(1, 1) });
        return m;
    }

    static Canvas CarPicture(Model car)
    {
        const int w = 1024, h = 640;
        var render = ShellRender.Vehicle(car, w, h, -28f, new Vector3(-1.2f, 1.55f, 8.6f), new Vector3(0, 0.66f, 0), 19f);
        var (x0, _, x1, y1) = ShellRender.OpaqueBounds(render);
        var pic = new Canvas(w, h);
        // A soft contact shadow under the wheels, darker toward its middle.
        float cx = (x0 + x1) / 2f, cy = y1 - 10, rx = (x1 - x0) * 0.52f, ry = h * 0.055f;
        for (int k = 0; k < 8; k++)
        {
            float s = 1f - k * 0.1f;
            pic.FillSdf((x, y) =>
            {
                float dx = (x - cx) / (rx * s), dy = (y - cy) / (ry * s);
                return (MathF.Sqrt(dx * dx + dy * dy) - 1f) * ry * s;
            }, new Vector4(0, 0, 0, 0.09f));
        }
        ShellRender.Over(pic, render);
        return pic;
    }

    static Canvas Background(Rng rng)
    {
        const int w = 1280, h = 720;
        var c = new Canvas(w, h);
        float horizon = h * 0.62f;
        var skyTop = Canvas.Hex(0x050816);
        var skyLow = Canvas.Hex(0x1c1046);
        var glow = Canvas.Hex(0xff3f8e);
        var floorNear = Canvas.Hex(0x04050b);
        var floorFar = Canvas.Hex(0x140c2c);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            Vector4 col;
            if (y < horizon)
            {
                float t = y / horizon;
                col = Vector4.Lerp(skyTop, skyLow, t * t);
                // The glow hugging the horizon, strongest in the middle.
                float g = MathF.Exp(-(horizon - y) / 40f) * (0.55f + 0.45f * MathF.Exp(-MathF.Pow((x - w / 2f) / (w * 0.35f), 2)));
                col = Vector4.Lerp(col, glow, g * 0.65f);
            }
            else
            {
                float t = (y - horizon) / (h - horizon);
                col = Vector4.Lerp(floorFar, floorNear, MathF.Sqrt(t));
                col = Vector4.Lerp(col, glow, MathF.Exp(-(y - horizon) / 18f) * 0.5f);
            }
            c[x, y] = new Vector4(col.X, col.Y, col.Z, 1);
        }
        // Stars, faint and few.
        for (int i = 0; i < 220; i++)
        {
            float sx = rng.Range(0, w), sy = rng.Range(0, horizon * 0.8f), b = rng.Range(0.15f, 0.7f);
            c.FillCircle(sx, sy, rng.Range(0.5f, 1.3f), new Vector4(0.8f, 0.85f, 1f, b));
        }
        // The grid floor: lines toward a vanishing point in the middle of the horizon, rows closing up with distance.
        var line = Canvas.Hex(0x36e0ff);
        var vp = new Vector2(w / 2f, horizon);
        for (int i = -24; i <= 24; i++)
        {
            float bx = w / 2f + i * 128f;
            var far = vp + (new Vector2(bx, h) - vp) * 0.02f;
            c.Line(far.X, far.Y, bx, h, 1.6f, new Vector4(line.X, line.Y, line.Z, 0.28f));
        }
        for (int k = 1; k <= 22; k++)
        {
            float z = k * 1.0f;
            float y = horizon + (h - horizon) * (1.2f / (z + 0.2f)) * 0.8f;
            if (y >= h) continue;
            float a = 0.1f + 0.35f * (y - horizon) / (h - horizon);
            c.Line(0, y, w, y, 1.5f, new Vector4(line.X, line.Y, line.Z, a));
        }
        // Darker corners hold the eye in the middle.
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float dx = (x - w / 2f) / (w / 2f), dy = (y - h / 2f) / (h / 2f);
            float v = Math.Clamp(1.15f - 0.45f * (dx * dx + dy * dy), 0.35f, 1f);
            ref var p = ref c[x, y];
            p = new Vector4(p.X * v, p.Y * v, p.Z * v, 1);
        }
        return c;
    }

    static Canvas Button()
    {
        const int w = 512, h = 112;
        var c = new Canvas(w, h);
        c.FillRoundRect(2, 2, w - 2, h - 2, 22, new Vector4(1, 1, 1, 0.95f));
        // A lighter top half and a darker bottom edge give the face some depth under any tint.
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            ref var p = ref c[x, y];
            if (p.W <= 0) continue;
            float shade = 1.0f - 0.28f * (y / (float)h);
            p = new Vector4(shade, shade, shade, p.W);
        }
        c.FillSdf((x, y) =>
        {
            // The outline: a ring of the rounded rectangle, 4 px wide.
            float qx = MathF.Abs(x - w / 2f) - (w / 2f - 24), qy = MathF.Abs(y - h / 2f) - (h / 2f - 24);
            float d = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - 20;
            return MathF.Abs(d + 2) - 2;
        }, new Vector4(1, 1, 1, 1));
        return c;
    }

    /// <summary>Frame i of the hologram: the Sedan turned by i / frames of a full turn, in cyan with scan lines.</summary>
    public static Canvas Hologram(Model car, int i)
    {
        const int s = HologramSize;
        float yaw = 360f * i / HologramFrames;
        var r = ShellRender.Vehicle(car, s, s, yaw, new Vector3(0, 3.0f, 8.2f), new Vector3(0, 0.25f, 0), 31f);
        var o = new Canvas(s, s);
        var cyan = new Vector3(0.30f, 0.92f, 1.0f);
        for (int y = 0; y < s; y++)
        for (int x = 0; x < s; x++)
        {
            var p = r[x, y];
            if (p.W < 0.5f) continue;
            // Every fourth row is cut away: the hologram's scan lines.
            if (y % 4 == 0) continue;
            bool edge = false;
            for (int j = -2; j <= 2 && !edge; j++)
            for (int k = -2; k <= 2; k++)
            {
                int xx = x + k, yy = y + j;
                if (xx < 0 || yy < 0 || xx >= s || yy >= s || r[xx, yy].W < 0.5f) { edge = true; break; }
            }
            float lum = 0.3f * p.X + 0.55f * p.Y + 0.15f * p.Z;
            var col = cyan * (0.42f + 1.1f * lum);
            if (edge) col = Vector3.Lerp(col, new Vector3(0.85f, 1f, 1f), 0.75f);
            o[x, y] = new Vector4(Vector3.Clamp(col, Vector3.Zero, Vector3.One), 1);
        }
        // The projector's ring under the car.
        float rcx = s / 2f, rcy = s * 0.74f, rrx = s * 0.45f, rry = s * 0.11f;
        o.FillSdf((x, y) =>
        {
            float dx = (x - rcx) / rrx, dy = (y - rcy) / rry;
            return MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - 1f) * rry - 1.5f;
        }, new Vector4(cyan, 1));
        return o;
    }
}
