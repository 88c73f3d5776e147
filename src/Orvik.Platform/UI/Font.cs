// A TrueType font as the UI lays text out with it: the few metrics needed to measure lines headless
// (em size, ascent, descent, line gap, advance widths). The desktop draws the glyphs from the same file.
using System.Buffers.Binary;

namespace Orvik.Platform.UI;

public sealed class Font : IAsset
{
    /// <summary>The font every text uses when it names none.</summary>
    public const string DefaultPath = "fonts/DejaVuSans.ttf";

    readonly ushort[] _advance; // per character of the basic plane, in font units
    readonly ushort _missingAdvance;

    public string AssetPath { get; }
    public string Name { get; }
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    /// <summary>Below the baseline: negative.</summary>
    public int Descender { get; }
    public int LineGap { get; }

    Font(string path, int unitsPerEm, int ascender, int descender, int lineGap, ushort[] advance, ushort missing)
    {
        AssetPath = path;
        Name = Path.GetFileNameWithoutExtension(path);
        UnitsPerEm = unitsPerEm; Ascender = ascender; Descender = descender; LineGap = lineGap;
        _advance = advance;
        _missingAdvance = missing;
    }

    /// <summary>Rough metrics for when no font file can be read: every glyph half an em wide.</summary>
    public static Font Approximate { get; } = MakeApproximate();

    /// <summary>The font texts of this run are drawn with unless they name one.</summary>
    public static Font DefaultOf(Runtime runtime) => UIFonts.Default(runtime);

    static Font MakeApproximate()
    {
        var adv = new ushort[65536];
        for (int c = ' '; c < adv.Length; c++) adv[c] = 1100;
        return new Font("builtin:approximate", 2048, 1901, -483, 0, adv, 1100);
    }

    /// <summary>Ascent plus descent per em: a renderer that sizes glyphs by that height multiplies the em size by it.</summary>
    public float HeightPerEm => (Ascender - Descender) / (float)UnitsPerEm;

    /// <summary>Baseline to baseline for a font size in pixels per em.</summary>
    public float LineHeight(float size) => (Ascender - Descender + LineGap) * size / UnitsPerEm;

    /// <summary>Top of the line box to the baseline.</summary>
    public float Ascent(float size) => Ascender * size / UnitsPerEm;

    public float Advance(char c, float size)
    {
        ushort a = _advance[c];
        return (a == 0 && c != '\u200b' ? (c < ' ' ? 0 : _missingAdvance) : a) * size / UnitsPerEm;
    }

    public float Measure(ReadOnlySpan<char> text, float size)
    {
        long units = 0;
        foreach (char c in text)
        {
            ushort a = _advance[c];
            units += a == 0 && c >= ' ' ? _missingAdvance : a;
        }
        return units * size / UnitsPerEm;
    }

    public override string ToString() => $"Font '{Name}'";

    // ---- reading the file ----

    public static Font Load(string file, string assetPath) => Parse(File.ReadAllBytes(file), assetPath);

    /// <summary>Reads the head, hhea, hmtx and cmap tables of a TrueType or OpenType font.</summary>
    public static Font Parse(ReadOnlySpan<byte> data, string assetPath)
    {
        try
        {
            return ParseTables(data, assetPath);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            throw new InvalidDataException($"'{assetPath}' is cut short: not a whole font file.", e);
        }
    }

    static Font ParseTables(ReadOnlySpan<byte> d, string path)
    {
        if (d.Length < 12) throw new InvalidDataException($"'{path}' is too short to be a font file.");
        uint tag = U32(d, 0);
        if (tag != 0x00010000 && tag != 0x4F54544F /* OTTO */ && tag != 0x74727565 /* true */)
            throw new InvalidDataException($"'{path}' is not a TrueType or OpenType font.");
        int tables = U16(d, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1, maxp = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            uint t = U32(d, rec);
            int off = (int)U32(d, rec + 8);
            switch (t)
            {
                case 0x68656164: head = off; break; // head
                case 0x68686561: hhea = off; break; // hhea
                case 0x686D7478: hmtx = off; break; // hmtx
                case 0x636D6170: cmap = off; break; // cmap
                case 0x6D617870: maxp = off; break; // maxp
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0 || maxp < 0)
            throw new InvalidDataException($"'{path}' lacks one of the tables head, hhea, hmtx, cmap, maxp.");

        int upem = U16(d, head + 18);
        if (upem is < 16 or > 16384) throw new InvalidDataException($"'{path}': {upem} units per em is not a usable value.");
        int ascender = S16(d, hhea + 4), descender = S16(d, hhea + 6), lineGap = S16(d, hhea + 8);
        int metrics = U16(d, hhea + 34);
        int glyphs = U16(d, maxp + 4);
        if (metrics == 0) throw new InvalidDataException($"'{path}' has no glyph metrics.");

        ushort GlyphAdvance(int glyph, ReadOnlySpan<byte> d2)
            => (ushort)U16(d2, hmtx + 4 * Math.Min(glyph, metrics - 1));

        var advance = new ushort[65536];
        int sub = FindUnicodeSubtable(d, cmap);
        if (sub < 0) throw new InvalidDataException($"'{path}' has no Unicode character map (format 4).");
        int segX2 = U16(d, sub + 6);
        int ends = sub + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(d, ends + 2 * s), start = U16(d, starts + 2 * s);
            int delta = S16(d, deltas + 2 * s);
            int rangeOffset = U16(d, ranges + 2 * s);
            if (start > end) continue;
            for (int c = start; c <= end && c < 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int at = ranges + 2 * s + rangeOffset + 2 * (c - start);
                    glyph = U16(d, at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0 && glyph < glyphs) advance[c] = GlyphAdvance(glyph, d);
            }
        }
        return new Font(path, upem, ascender, descender, lineGap, advance, GlyphAdvance(0, d));
    }

    static int FindUnicodeSubtable(ReadOnlySpan<byte> d, int cmap)
    {
        int count = U16(d, cmap + 2);
        int best = -1;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int off = cmap + (int)U32(d, rec + 4);
            if (U16(d, off) != 4) continue;
            if (platform == 3 && encoding == 1) return off;
            if (platform == 0) best = off;
        }
        return best;
    }

    static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    static int S16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.Slice(at, 2));
    static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
}
