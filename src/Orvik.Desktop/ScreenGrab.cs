// Reading back what the window shows: pixels for tests, PNG files for the capture tool.
using Raylib_cs;

namespace Orvik.Desktop;

public sealed class ScreenImage
{
    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA8, top row first, as a picture viewer shows it.</summary>
    public byte[] Pixels { get; }

    public ScreenImage(int width, int height, byte[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    /// <summary>The colour at (x, y) counted from the top left.</summary>
    public (byte R, byte G, byte B, byte A) At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }
}

public static unsafe class ScreenGrab
{
    /// <summary>The current back buffer (call before the frame is presented).</summary>
    public static ScreenImage Read()
    {
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
            return new ScreenImage(img.Width, img.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>Writes the current back buffer as a PNG.</summary>
    public static void SavePng(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(img, full)) throw new IOException($"Could not write {full}.");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
