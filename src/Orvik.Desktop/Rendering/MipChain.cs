// A picture's mip levels made on the processor, each level the 2x2 average of the one above, packed one after the
// other as the texture upload takes them. The graphics driver's own mipmap generation compiles blit shaders on a
// software renderer, close to 100 ms a picture, which the first frames of the game waited for; this takes a few.
using System.Numerics;

namespace Orvik.Desktop.Rendering;

public static class MipChain
{
    /// <summary>Levels down to 1x1: each halves the size (rounding down, never below 1).</summary>
    public static int LevelCount(int width, int height) => 1 + BitOperations.Log2((uint)Math.Max(width, height));

    /// <summary>Bytes of every level together, with this many bytes per pixel.</summary>
    public static int TotalBytes(int width, int height, int channels)
    {
        int total = 0;
        for (int i = LevelCount(width, height); i > 0; i--)
        {
            total += width * height * channels;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return total;
    }

    /// <summary>
    /// Writes level 0 (the picture) and every smaller level into <paramref name="chain"/>, which holds at least
    /// <see cref="TotalBytes"/>; returns the number of levels. An odd last row or column goes into its neighbour's
    /// average, so nothing of the picture is dropped.
    /// </summary>
    public static int Build(ReadOnlySpan<byte> picture, int width, int height, int channels, Span<byte> chain)
    {
        int size = width * height * channels;
        if (picture.Length < size) throw new ArgumentException($"A {width}x{height} picture of {channels} channels needs {size} bytes; {picture.Length} were given.");
        if (chain.Length < TotalBytes(width, height, channels)) throw new ArgumentException("The chain buffer is too small.");
        picture[..size].CopyTo(chain);
        int levels = LevelCount(width, height);
        int src = 0, w = width, h = height;
        for (int level = 1; level < levels; level++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            int dst = src + w * h * channels;
            Halve(chain.Slice(src, w * h * channels), w, h, chain.Slice(dst, nw * nh * channels), nw, nh, channels);
            src = dst;
            w = nw;
            h = nh;
        }
        return levels;
    }

    static void Halve(ReadOnlySpan<byte> from, int w, int h, Span<byte> to, int nw, int nh, int channels)
    {
        for (int y = 0; y < nh; y++)
        {
            // The rows (and below, the columns) this pixel averages: two, or three where an odd last one joins in.
            int y0 = Math.Min(2 * y, h - 1);
            int y1 = Math.Min(2 * y + 1, h - 1);
            int y2 = y == nh - 1 && h > 2 * nh ? h - 1 : y1;
            for (int x = 0; x < nw; x++)
            {
                int x0 = Math.Min(2 * x, w - 1);
                int x1 = Math.Min(2 * x + 1, w - 1);
                int x2 = x == nw - 1 && w > 2 * nw ? w - 1 : x1;
                int o = (y * nw + x) * channels;
                for (int c = 0; c < channels; c++)
                {
                    int sum = 0, n = 0;
                    Add(from, w, channels, c, x0, x1, x2, y0, ref sum, ref n);
                    if (y1 != y0) Add(from, w, channels, c, x0, x1, x2, y1, ref sum, ref n);
                    if (y2 != y1) Add(from, w, channels, c, x0, x1, x2, y2, ref sum, ref n);
                    to[o + c] = (byte)((sum + n / 2) / n);
                }
            }
        }
    }

    static void Add(ReadOnlySpan<byte> from, int w, int channels, int c, int x0, int x1, int x2, int y, ref int sum, ref int n)
    {
        int row = y * w;
        sum += from[(row + x0) * channels + c];
        n++;
        if (x1 != x0) { sum += from[(row + x1) * channels + c]; n++; }
        if (x2 != x1) { sum += from[(row + x2) * channels + c]; n++; }
    }
}
