// Draws the platform's UI draw list over the 3D view: textured triangles through raylib's batch and text with
// raylib fonts made from the same TrueType files the platform measured the text with.
using System.Collections.Concurrent;
using System.Numerics;
using Orvik.Desktop.Rendering;
using Orvik.Platform;
using Orvik.Platform.UI;
using Raylib_cs;
using PFont = Orvik.Platform.UI.Font;
using RFont = Raylib_cs.Font;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;
using PTexture = Orvik.Platform.Rendering.Texture;

namespace Orvik.Desktop.UI;

public sealed class UIDrawer : IDisposable
{
    /// <summary>Glyphs are rasterised at this height once and scaled (with filtering) to every size drawn.</summary>
    const int GlyphBaseSize = 64;

    readonly Func<PTexture?, RTexture> _textures;
    readonly Dictionary<PFont, RFont> _fonts = new(ReferenceEqualityComparer.Instance);
    readonly Func<PFont, string?> _fontFile;
    static readonly int[] Codepoints = BuildCodepoints();
    // Glyphs rasterised ahead, for whichever drawer first draws in the font (the program has one, made after the start).
    static readonly ConcurrentDictionary<string, Task<Glyphs?>> Ahead = new(StringComparer.Ordinal);

    /// <param name="textures">The renderer's texture cache: our texture to the card's copy.</param>
    /// <param name="fontFile">Where a font's file is on disk (null when it has none).</param>
    public UIDrawer(Func<PTexture?, RTexture> textures, Func<PFont, string?> fontFile)
    {
        _textures = textures;
        _fontFile = fontFile;
    }

    public int TrianglesDrawn { get; private set; }
    public int TextRunsDrawn { get; private set; }

    /// <summary>Draws the list (from this command on); call between BeginDrawing and EndDrawing, after the 3D view.</summary>
    public void Draw(UIDrawList list, int firstCommand = 0)
    {
        TrianglesDrawn = TextRunsDrawn = 0;
        var commands = list.Commands[Math.Clamp(firstCommand, 0, list.Commands.Length)..];
        if (commands.Length == 0) return;
        var vertices = list.Vertices;
        var texts = list.TextRuns;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        var screen = list.ScreenSize;
        bool scissor = false;
        Rect current = new(0, 0, screen.X, screen.Y);
        foreach (ref readonly var cmd in commands)
        {
            var clip = cmd.Clip;
            if (clip != current)
            {
                if (scissor) Raylib.EndScissorMode();
                scissor = clip.X > 0 || clip.Y > 0 || clip.Width < screen.X || clip.Height < screen.Y;
                if (scissor) Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
                current = clip;
            }
            if (cmd.Kind == UICommandKind.Triangles) DrawTriangles(vertices.Slice(cmd.First, cmd.Count), cmd.Texture);
            else DrawText(texts[cmd.First]);
        }
        if (scissor) Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    void DrawTriangles(ReadOnlySpan<UIVertex> v, PTexture? texture)
    {
        uint id = texture is null ? Rlgl.GetTextureIdDefault() : _textures(texture).Id;
        // Each triangle goes in as a quad with its last corner twice, as raylib's own 2D drawing does: the batch
        // stays in quad mode throughout, and a change of mode would reset the batch's texture to the default one.
        const int chunk = 3 * 256;
        for (int start = 0; start < v.Length; start += chunk)
        {
            int n = Math.Min(chunk, v.Length - start) / 3 * 3;
            if (n == 0) break;
            Rlgl.CheckRenderBatchLimit(n / 3 * 4);
            Rlgl.SetTexture(id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = start; i < start + n; i++)
            {
                ref readonly var p = ref v[i];
                var (r, g, b, a) = p.Color.ToBytes();
                Rlgl.Color4ub(r, g, b, a);
                Rlgl.TexCoord2f(p.UV.X, p.UV.Y);
                Rlgl.Vertex2f(p.Position.X, p.Position.Y);
                if ((i - start) % 3 == 2)
                {
                    Rlgl.Color4ub(r, g, b, a);
                    Rlgl.TexCoord2f(p.UV.X, p.UV.Y);
                    Rlgl.Vertex2f(p.Position.X, p.Position.Y);
                }
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        TrianglesDrawn += v.Length / 3;
    }

    void DrawText(in UITextRun run)
    {
        var font = run.Font ?? PFont.Approximate;
        var rf = FontFor(font);
        if (rf.Texture.Id == 0) return;
        var (r, g, b, a) = run.Color.ToBytes();
        var tint = new RColor(r, g, b, a);
        // Raylib sizes glyphs by ascent plus descent; our sizes are per em.
        float drawSize = run.PixelSize * font.HeightPerEm;
        Rlgl.PushMatrix();
        Rlgl.Translatef(run.Position.X, run.Position.Y, 0f);
        if (run.Rotation != 0f) Rlgl.Rotatef(run.Rotation, 0f, 0f, 1f);
        float x = 0f;
        // Advances come from the platform's metrics so that the drawn line matches the measured layout.
        foreach (char c in run.Chars)
        {
            if (c > ' ' && !char.IsSurrogate(c)) Raylib.DrawTextCodepoint(rf, c, new Vector2(x, 0f), drawSize, tint);
            x += font.Advance(c, run.PixelSize);
        }
        Rlgl.PopMatrix();
        TextRunsDrawn++;
    }

    RFont FontFor(PFont font)
    {
        if (_fonts.TryGetValue(font, out var rf)) return rf;
        string? file = _fontFile(font);
        rf = Raylib.GetFontDefault();
        if (file is not null && File.Exists(file))
        {
            // Rasterised ahead on a worker when asked for in time, else here; either way the same glyphs.
            var glyphs = Ahead.TryRemove(file, out var task) ? task.GetAwaiter().GetResult() : Glyphs.Rasterise(file);
            if (glyphs is not null) rf = glyphs.Upload();
        }
        _fonts[font] = rf;
        return rf;
    }

    /// <summary>
    /// Starts rasterising a font file's glyphs on a worker (as the window opens), so that the first text drawn in
    /// it only uploads them. Any thread may call it; a file asked for twice is rasterised once.
    /// </summary>
    public static void RasteriseAhead(string file)
    {
        if (!File.Exists(file)) return;
        Ahead.GetOrAdd(file, static f => Task.Run(() => Glyphs.Rasterise(f)));
    }

    /// <summary>
    /// A font's glyphs in one atlas with its mip levels made on the processor (see MipChain), as raylib's own font
    /// loading lays them out: all of it but the upload, which needs the window's thread.
    /// </summary>
    sealed unsafe class Glyphs
    {
        const int Padding = 4; // raylib's own for TrueType glyphs
        GlyphInfo* _glyphs;
        Rectangle* _recs;
        int _width, _height, _levels;
        byte[] _chain = [];

        /// <summary>Null when the file has no glyphs that can be read (the default font is drawn instead).</summary>
        public static Glyphs? Rasterise(string file)
        {
            byte[] data = File.ReadAllBytes(file);
            GlyphInfo* glyphs;
            fixed (byte* d = data)
            fixed (int* cps = Codepoints)
                glyphs = Raylib.LoadFontData(d, data.Length, GlyphBaseSize, cps, Codepoints.Length, FontType.Default);
            if (glyphs is null) return null;
            Rectangle* recs;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, GlyphBaseSize, Padding, 0);
            var g = new Glyphs { _glyphs = glyphs, _recs = recs, _width = atlas.Width, _height = atlas.Height };
            g._chain = new byte[MipChain.TotalBytes(atlas.Width, atlas.Height, 2)];
            g._levels = MipChain.Build(new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * 2), atlas.Width, atlas.Height, 2, g._chain);
            Raylib.UnloadImage(atlas);
            return g;
        }

        /// <summary>The font on the card; it owns the glyphs from now on (UnloadFont frees them).</summary>
        public RFont Upload()
        {
            var texture = new RTexture { Width = _width, Height = _height, Mipmaps = _levels, Format = PixelFormat.UncompressedGrayAlpha };
            fixed (byte* c = _chain) texture.Id = Rlgl.LoadTexture(c, _width, _height, PixelFormat.UncompressedGrayAlpha, _levels);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            var font = new RFont { BaseSize = GlyphBaseSize, GlyphCount = Codepoints.Length, GlyphPadding = Padding, Texture = texture, Recs = _recs, Glyphs = _glyphs };
            _glyphs = null;
            _recs = null;
            return font;
        }

        /// <summary>Frees glyphs never uploaded.</summary>
        public void Free()
        {
            if (_glyphs is not null) Raylib.UnloadFontData(_glyphs, Codepoints.Length);
            if (_recs is not null) Raylib.MemFree(_recs);
            _glyphs = null;
            _recs = null;
        }
    }

    /// <summary>Printable Latin-1 plus the Turkish and other Latin Extended-A letters and a few signs.</summary>
    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122]);
        return list.ToArray();
    }

    public void Dispose()
    {
        foreach (var file in Ahead.Keys)
            if (Ahead.TryRemove(file, out var task)) task.GetAwaiter().GetResult()?.Free();
        var def = Raylib.GetFontDefault();
        foreach (var f in _fonts.Values)
            if (f.Texture.Id != 0 && f.Texture.Id != def.Texture.Id) Raylib.UnloadFont(f);
        _fonts.Clear();
    }
}
