// An RGBA float image with the few drawing operations the generators need, written as 8-bit PNG.
using System.Numerics;
using StbImageWriteSharp;

namespace Orvik.AssetGen.Core;

/// <summary>
/// Holds an image as one float RGBA vector per pixel, stored row by row, and paints antialiased
/// shapes into it. A shape method describes its outline as a signed distance function with a
/// bounding box and passes both to FillSdf, which turns distance into coverage and calls Blend
/// pixel by pixel. Colours use straight alpha, and later shapes lie over earlier ones, so the order
/// of calls matters. SavePng converts the pixels through ToBytes, where values are clamped to 8
/// bits, and hands them to Png.Write.
/// </summary>
public sealed class Canvas
{
    public readonly int Width, Height;
    public readonly Vector4[] Pixels;

    public Canvas(int width, int height, Vector4 fill = default)
    {
        Width = width;
        Height = height;
        Pixels = new Vector4[width * height];
        Array.Fill(Pixels, fill);
    }

    /// <summary>
    /// Returned by reference so that Blend can change the pixel in place. Callers keep x within
    /// 0..Width-1: x = Width reaches the first pixel of the next row.
    /// </summary>
    public ref Vector4 this[int x, int y] => ref Pixels[y * Width + x];

    public static Vector4 Rgb(float r, float g, float b, float a = 1) => new(r, g, b, a);

    /// <summary>
    /// Reads 0xRRGGBB and ignores the top byte: 0xFF8000 gives (1, 0.502, 0).
    /// </summary>
    public static Vector4 Hex(uint rgb, float a = 1) =>
        new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);

    /// <summary>Paints colour over a pixel with the given coverage (0..1), straight-alpha "over" compositing.</summary>
    public void Blend(int x, int y, Vector4 c, float coverage)
    {
        // As uint a negative coordinate becomes a huge number, so one comparison checks both ends
        // of the range.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || coverage <= 0) return;
        float a = c.W * Math.Min(coverage, 1f);
        ref Vector4 d = ref this[x, y];
        float outA = a + d.W * (1 - a);
        if (outA <= 1e-6f) { d = default; return; }
        // Dividing by outA undoes the alpha weighting: half coverage of an opaque colour over a
        // clear pixel keeps that colour with alpha 0.5.
        var rgb = (new Vector3(c.X, c.Y, c.Z) * a + new Vector3(d.X, d.Y, d.Z) * d.W * (1 - a)) / outA;
        d = new Vector4(rgb, outA);
    }

    /// <summary>Fills every pixel whose signed distance (pixels, negative inside) is below zero, antialiased over one pixel.</summary>
    public void FillSdf(Func<float, float, float> sdf, Vector4 c, int x0 = 0, int y0 = 0, int x1 = int.MaxValue, int y1 = int.MaxValue)
    {
        // The box includes x1 and y1, so the default int.MaxValue becomes the last column or row.
        x1 = Math.Min(x1, Width - 1);
        y1 = Math.Min(y1, Height - 1);
        for (int y = Math.Max(0, y0); y <= y1; y++)
        for (int x = Math.Max(0, x0); x <= x1; x++)
        {
            float d = sdf(x + 0.5f, y + 0.5f);
            // The distance is taken at the pixel's centre: 0 gives coverage 0.5, -0.5 or less
            // gives 1, and 0.5 or more is skipped.
            if (d < 0.5f) Blend(x, y, c, Math.Clamp(0.5f - d, 0f, 1f));
        }
    }

    /// <summary>
    /// The box reaches 2 pixels past the radius, so neither the cast to int nor the soft edge cuts
    /// the circle.
    /// </summary>
    public void FillCircle(float cx, float cy, float r, Vector4 c) =>
        FillSdf((x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, c,
            (int)(cx - r - 2), (int)(cy - r - 2), (int)(cx + r + 2), (int)(cy + r + 2));

    public void FillRing(float cx, float cy, float r0, float r1, Vector4 c) =>
        FillSdf((x, y) =>
        {
            float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
            // The larger value keeps only what is outside r0 and inside r1: with radii 5 and 8, d
            // = 6 gives max(-1, -2) = -1, inside.
            return Math.Max(r0 - d, d - r1);
        }, c, (int)(cx - r1 - 2), (int)(cy - r1 - 2), (int)(cx + r1 + 2), (int)(cy + r1 + 2));

    /// <summary>A thick line segment with round caps.</summary>
    public void Line(float ax, float ay, float bx, float by, float width, Vector4 c)
    {
        float half = width / 2;
        FillSdf((x, y) => SegmentDistance(x, y, ax, ay, bx, by) - half, c,
            (int)(Math.Min(ax, bx) - half - 2), (int)(Math.Min(ay, by) - half - 2),
            (int)(Math.Max(ax, bx) + half + 2), (int)(Math.Max(ay, by) + half + 2));
    }

    /// <summary>A convex polygon given clockwise or anticlockwise in pixel coordinates.</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> pts, Vector4 c)
    {
        // A lambda cannot capture a span, so the points are copied. There must be at least one, or
        // Min throws.
        var p = pts.ToArray();
        float minX = p.Min(v => v.X), maxX = p.Max(v => v.X), minY = p.Min(v => v.Y), maxY = p.Max(v => v.Y);
        // Makes the normals point outward for either point order. For (0,0), (1,0), (1,1), (0,1)
        // the sum is 2, so sign is 1 and the first edge's normal is (0,-1).
        float sign = SignedArea(p) > 0 ? 1 : -1;
        FillSdf((x, y) =>
        {
            float d = float.MinValue;
            for (int i = 0; i < p.Length; i++)
            {
                Vector2 a = p[i], b = p[(i + 1) % p.Length];
                Vector2 e = b - a;
                var n = Vector2.Normalize(new Vector2(e.Y, -e.X)) * sign; // outward
                // Negative only when the point is behind every edge, which describes the inside of
                // convex shapes alone. Neighbouring points must differ, as a zero-length edge has
                // no normal.
                d = Math.Max(d, Vector2.Dot(new Vector2(x, y) - a, n));
            }
            return d;
        }, c, (int)minX - 2, (int)minY - 2, (int)maxX + 2, (int)maxY + 2);
    }

    public void FillRoundRect(float x0, float y0, float x1, float y1, float radius, Vector4 c) =>
        FillSdf((x, y) =>
        {
            // hx and hy are the half sizes left after taking off the radius: a 20 x 10 box with
            // radius 3 gives 7 and 2.
            float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2, hx = (x1 - x0) / 2 - radius, hy = (y1 - y0) / 2 - radius;
            float qx = Math.Abs(x - cx) - hx, qy = Math.Abs(y - cy) - hy;
            float outside = MathF.Sqrt(Math.Max(qx, 0) * Math.Max(qx, 0) + Math.Max(qy, 0) * Math.Max(qy, 0));
            // At the centre of that 20 x 10 box qx is -7 and qy is -2, so the result is 0 - 2 - 3
            // = -5, the distance to the nearest side.
            return outside + Math.Min(Math.Max(qx, qy), 0) - radius;
        }, c, (int)x0 - 2, (int)y0 - 2, (int)x1 + 2, (int)y1 + 2);

    /// <summary>
    /// Gives twice the area, which is enough because only the sign is used.
    /// </summary>
    private static float SignedArea(Vector2[] p)
    {
        float a = 0;
        for (int i = 0; i < p.Length; i++) { var u = p[i]; var v = p[(i + 1) % p.Length]; a += u.X * v.Y - v.X * u.Y; }
        return a;
    }

    public static float SegmentDistance(float px, float py, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        float len2 = dx * dx + dy * dy;
        // Clamping holds the nearest point on the segment, which gives Line its round caps. A
        // zero-length segment measures to a, so it draws a dot.
        float t = len2 <= 0 ? 0 : Math.Clamp(((px - ax) * dx + (py - ay) * dy) / len2, 0f, 1f);
        float qx = ax + t * dx - px, qy = ay + t * dy - py;
        return MathF.Sqrt(qx * qx + qy * qy);
    }

    /// <summary>Halves the size by averaging 2x2 blocks (premultiplied, so soft edges stay clean).</summary>
    public Canvas Downsample2()
    {
        // Integer division drops the last column or row of an odd size: 5 wide becomes 2.
        var o = new Canvas(Width / 2, Height / 2);
        for (int y = 0; y < o.Height; y++)
        for (int x = 0; x < o.Width; x++)
        {
            Vector3 rgb = Vector3.Zero;
            float a = 0;
            for (int j = 0; j < 2; j++)
            for (int i = 0; i < 2; i++)
            {
                var p = this[2 * x + i, 2 * y + j];
                rgb += new Vector3(p.X, p.Y, p.Z) * p.W;
                a += p.W;
            }
            // Colour is divided by the summed alpha, alpha by the four pixels: one opaque red and
            // three clear pixels give pure red at alpha 0.25.
            o[x, y] = a > 0 ? new Vector4(rgb / a, a / 4) : default;
        }
        return o;
    }

    /// <summary>
    /// Takes 3 or 4 channels. With 3 the alpha is dropped without blending, so half-transparent
    /// white is written as full white.
    /// </summary>
    public byte[] ToBytes(int channels)
    {
        var bytes = new byte[Width * Height * channels];
        for (int i = 0; i < Pixels.Length; i++)
        {
            var p = Pixels[i];
            bytes[i * channels] = ToByte(p.X);
            bytes[i * channels + 1] = ToByte(p.Y);
            bytes[i * channels + 2] = ToByte(p.Z);
            if (channels == 4) bytes[i * channels + 3] = ToByte(p.W);
        }
        return bytes;
    }

    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void SavePng(string path, bool alpha) => Png.Write(path, ToBytes(alpha ? 4 : 3), Width, Height, alpha ? 4 : 3);
}

public static class Png
{
    public static void Write(string path, byte[] data, int width, int height, int channels)
    {
        // The full path is taken first so that a bare file name also has a folder to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var fs = File.Create(path);
        new ImageWriter().WritePng(data, width, height,
            channels == 4 ? ColorComponents.RedGreenBlueAlpha : ColorComponents.RedGreenBlue, fs);
    }
}
