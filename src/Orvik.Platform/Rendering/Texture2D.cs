// A picture with pixels the game can read and write; PNG files load into it.
// Rows run bottom-up (y = 0 is the bottom row), matching texture coordinates where v = 0 is the picture's bottom.
using StbImageSharp;

namespace Orvik.Platform.Rendering;

public sealed class Texture2D : Texture
{
    byte[] _pixels; // RGBA8, row 0 at the bottom

    /// <summary>Whether the renderer builds mipmaps for it (ground and model textures); small runtime pictures may go without.</summary>
    public bool MipMaps { get; set; } = true;

    public Texture2D(int width, int height, string name = "Texture2D", bool mipMaps = true) : base(name)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentException($"Texture '{name}': size {width}x{height} must be positive.");
        Width = width;
        Height = height;
        MipMaps = mipMaps;
        _pixels = new byte[width * height * 4];
    }

    /// <summary>The raw RGBA8 bytes, bottom row first; call <see cref="Apply"/> after writing them.</summary>
    public Span<byte> RawPixels => _pixels;
    public ReadOnlySpan<byte> Pixels => _pixels;

    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>Bilinear read at texture coordinates (u, v) in 0..1, wrapping like the sampler.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float fx = u * Width - 0.5f, fy = v * Height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        Color a = GetWrapped(x0, y0), b = GetWrapped(x0 + 1, y0), c = GetWrapped(x0, y0 + 1), d = GetWrapped(x0 + 1, y0 + 1);
        return Color.Lerp(Color.Lerp(a, b, tx), Color.Lerp(c, d, tx), ty);
    }

    Color GetWrapped(int x, int y)
    {
        if (WrapMode == TextureWrapMode.Repeat)
        {
            x = ((x % Width) + Width) % Width;
            y = ((y % Height) + Height) % Height;
        }
        else
        {
            x = Math.Clamp(x, 0, Width - 1);
            y = Math.Clamp(y, 0, Height - 1);
        }
        return GetPixel(x, y);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = Index(x, y);
        var (r, g, b, a) = c.ToBytes();
        _pixels[i] = r; _pixels[i + 1] = g; _pixels[i + 2] = b; _pixels[i + 3] = a;
    }

    /// <summary>All pixels, bottom row first, left to right.</summary>
    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        if (colors.Length != Width * Height)
            throw new ArgumentException($"Texture '{Name}': {colors.Length} colours given for {Width}x{Height} pixels.");
        for (int i = 0; i < colors.Length; i++)
        {
            var (r, g, b, a) = colors[i].ToBytes();
            int o = i * 4;
            _pixels[o] = r; _pixels[o + 1] = g; _pixels[o + 2] = b; _pixels[o + 3] = a;
        }
    }

    public Color[] GetPixels()
    {
        var result = new Color[Width * Height];
        for (int i = 0; i < result.Length; i++)
            result[i] = Color.FromBytes(_pixels[i * 4], _pixels[i * 4 + 1], _pixels[i * 4 + 2], _pixels[i * 4 + 3]);
        return result;
    }

    public void Fill(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        for (int o = 0; o < _pixels.Length; o += 4)
        {
            _pixels[o] = r; _pixels[o + 1] = g; _pixels[o + 2] = b; _pixels[o + 3] = a;
        }
    }

    /// <summary>Hands the written pixels to the renderer: it uploads them before the next draw that uses the texture.</summary>
    public void Apply() => Version++;

    /// <summary>New size; the pixels become transparent black.</summary>
    public void Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentException($"Texture '{Name}': size {width}x{height} must be positive.");
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
        Version++;
    }

    int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Texture '{Name}': pixel ({x}, {y}) is outside {Width}x{Height}.");
        return (y * Width + x) * 4;
    }

    /// <summary>Decodes a PNG (or JPEG, BMP, TGA) file's bytes; the first file row becomes the top row.</summary>
    public static Texture2D Decode(ReadOnlySpan<byte> file, string name)
    {
        ImageResult img;
        byte[] bytes = file.ToArray();
        try
        {
            img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception)
        {
            // The decoder keeps the reason of a failure in one field for all threads: read the file again alone, so
            // that the reason given is this file's and not another's failing at the same moment.
            lock (FailureGate)
            {
                try
                {
                    img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
                }
                catch (Exception e)
                {
                    throw new InvalidDataException($"'{name}' is not a picture that can be read: {Readable(e.Message)}", e);
                }
            }
        }
        var tex = new Texture2D(img.Width, img.Height, Path.GetFileNameWithoutExtension(name));
        int row = img.Width * 4;
        for (int y = 0; y < img.Height; y++)
            Array.Copy(img.Data, (img.Height - 1 - y) * row, tex._pixels, y * row, row);
        tex.AssetPath = name;
        tex.Version = 1;
        return tex;
    }

    public static Texture2D Load(string file) => Decode(File.ReadAllBytes(file), file);

    /// <summary>The decoder's message without the raw bytes (NULs, control codes) a truncated file leaves in it.</summary>
    static string Readable(string message)
    {
        var sb = new System.Text.StringBuilder(message.Length);
        foreach (char c in message)
            if (!char.IsControl(c)) sb.Append(c);
        string text = sb.ToString().Trim();
        return text.Length > 0 ? text : "the data ends early or is damaged";
    }

    static readonly object FailureGate = new();
    static Texture2D? _checker;

    /// <summary>
    /// What is drawn where a picture is missing or cannot be read: a magenta and black checker no one takes for a
    /// real texture. One shared, never-changed object, the same for threads asking at the same time.
    /// </summary>
    public static Texture2D Checker => LazyInitializer.EnsureInitialized(ref _checker, MakeChecker);

    static Texture2D MakeChecker()
    {
        var t = new Texture2D(64, 64, "missing texture", mipMaps: false) { FilterMode = FilterMode.Point, AssetPath = "(checker)" };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                bool on = ((x / 8) + (y / 8)) % 2 == 0;
                int i = (y * 64 + x) * 4;
                t._pixels[i] = on ? (byte)255 : (byte)0;
                t._pixels[i + 1] = 0;
                t._pixels[i + 2] = on ? (byte)255 : (byte)0;
                t._pixels[i + 3] = 255;
            }
        t.Version = 1;
        return t;
    }

    /// <summary>The picture at the path, or the checker with an error in the store's log naming who wanted it.</summary>
    public static Texture2D LoadOrChecker(AssetStore store, string path, string usedBy)
    {
        try
        {
            return store.Load<Texture2D>(path);
        }
        catch (AssetException e)
        {
            store.Report(LogLevel.Error, $"{usedBy}: {e.Message} A checker is drawn in its place.");
            return Checker;
        }
    }
}
