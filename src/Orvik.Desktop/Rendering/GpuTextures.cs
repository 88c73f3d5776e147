// Textures on the graphics card: pictures uploaded (with mipmaps) when their version moves, and render targets
// for cameras that draw into a texture. Rows go up bottom first, as our textures store them, so v = 0 is the bottom.
using System.Numerics;
using System.Runtime.CompilerServices;
using Orvik.Platform.Rendering;
using Raylib_cs;
using RTexture = Raylib_cs.Texture2D;
using PTexture2D = Orvik.Platform.Rendering.Texture2D;

namespace Orvik.Desktop.Rendering;

public sealed unsafe class GpuTextures : IDisposable
{
    sealed class Entry
    {
        public RTexture Texture;
        public RenderTexture2D Target;
        public bool IsTarget;
        public int Version = int.MinValue;
        public int Width, Height;
        public bool Mips;
        public Vector4 Far;
    }

    readonly ConditionalWeakTable<Texture, Entry> _table = new();
    readonly List<Entry> _all = new();
    RTexture _white;
    byte[] _chain = Array.Empty<byte>();

    float _maxAnisotropy = -1f;
    delegate* unmanaged<int, int, float, void> _texParameterf;

    /// <summary>The most anisotropic filtering the GL context offers (0: none); textures use up to 8.</summary>
    public float MaxAnisotropy
    {
        get
        {
            if (_maxAnisotropy < 0f)
            {
                float max = 0f;
                try
                {
                    var getFloat = (delegate* unmanaged<int, float*, void>)Renderer.GlProc("glGetFloatv");
                    var getError = (delegate* unmanaged<int>)Renderer.GlProc("glGetError");
                    _texParameterf = (delegate* unmanaged<int, int, float, void>)Renderer.GlProc("glTexParameterf");
                    if (getFloat != null && getError != null && _texParameterf != null)
                    {
                        while (getError() != 0) { }
                        getFloat(0x84FF /* max texture max anisotropy */, &max);
                        if (getError() != 0) max = 0f; // not offered
                    }
                }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { max = 0f; }
                _maxAnisotropy = max;
            }
            return _maxAnisotropy;
        }
    }

    /// <summary>How many mip levels the card's copy of a picture has (1: none), as last uploaded.</summary>
    public int MipLevels(PTexture2D tex) => _table.TryGetValue(tex, out var e) && e.Texture.Id != 0 ? Math.Max(e.Texture.Mipmaps, 1) : 0;

    /// <summary>
    /// What a sample at the middle of the picture's mip level <see cref="FarLevel"/> (or its last) shows, 0..1 as
    /// uploaded: the whole picture's average up to 512 texels across. Uploads the picture first if it changed.
    /// </summary>
    public Vector4 FarColour(PTexture2D tex)
    {
        GetPicture(tex);
        return EntryOf(tex).Far;
    }

    public const int FarLevel = 9;

    static Vector4 MiddleOf(ReadOnlySpan<byte> level, int w, int h)
    {
        // Linear filtering at (0.5, 0.5): the middle two texels of each even side, the middle one of an odd side.
        int x0 = (w - 1) / 2, x1 = w / 2, y0 = (h - 1) / 2, y1 = h / 2;
        return (Texel(level, w, x0, y0) + Texel(level, w, x1, y0) + Texel(level, w, x0, y1) + Texel(level, w, x1, y1)) / (4f * 255f);
    }

    static Vector4 Texel(ReadOnlySpan<byte> level, int w, int x, int y)
    {
        int o = (y * w + x) * 4;
        return new Vector4(level[o], level[o + 1], level[o + 2], level[o + 3]);
    }

    /// <summary>1x1 white, bound where a material has no texture.</summary>
    public RTexture White
    {
        get
        {
            if (_white.Id == 0)
            {
                byte* px = stackalloc byte[4] { 255, 255, 255, 255 };
                _white = new RTexture { Id = Rlgl.LoadTexture(px, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            return _white;
        }
    }

    /// <summary>The card's copy of a texture (a render texture's colour buffer for render textures).</summary>
    public RTexture Get(Texture? texture)
    {
        if (texture is null) return White;
        return texture switch
        {
            PTexture2D t2 => GetPicture(t2),
            Orvik.Platform.Rendering.RenderTexture rt => GetTarget(rt).Texture,
            _ => White,
        };
    }

    RTexture GetPicture(PTexture2D tex)
    {
        var e = EntryOf(tex);
        if (e.Version == tex.Version) return e.Texture;
        bool mips = tex.MipMaps && tex.FilterMode != FilterMode.Point;
        if (!mips && e.Texture.Id != 0 && e.Width == tex.Width && e.Height == tex.Height && !e.Mips)
        {
            fixed (byte* p = tex.Pixels) Raylib.UpdateTexture(e.Texture, p);
            e.Far = MiddleOf(tex.Pixels, tex.Width, tex.Height);
        }
        else
        {
            if (e.Texture.Id != 0) Rlgl.UnloadTexture(e.Texture.Id);
            int levels = 1;
            var data = tex.Pixels;
            if (mips)
            {
                // Made here rather than by the driver (see MipChain), in a buffer kept for the next upload.
                int bytes = MipChain.TotalBytes(tex.Width, tex.Height, 4);
                if (_chain.Length < bytes) _chain = new byte[bytes];
                levels = MipChain.Build(tex.Pixels, tex.Width, tex.Height, 4, _chain);
                data = _chain;
            }
            // The level the far sample reads, where it starts in the chain and its size.
            int at = 0, lw = tex.Width, lh = tex.Height;
            for (int l = 0; l < Math.Min(FarLevel, levels - 1); l++)
            {
                at += lw * lh * 4;
                lw = Math.Max(1, lw / 2);
                lh = Math.Max(1, lh / 2);
            }
            e.Far = MiddleOf(data.Slice(at, lw * lh * 4), lw, lh);
            fixed (byte* p = data)
            {
                uint id = Rlgl.LoadTexture(p, tex.Width, tex.Height, PixelFormat.UncompressedR8G8B8A8, levels);
                e.Texture = new RTexture { Id = id, Width = tex.Width, Height = tex.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            e.Width = tex.Width;
            e.Height = tex.Height;
        }
        e.Mips = mips;
        Raylib.SetTextureFilter(e.Texture, tex.FilterMode switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Bilinear => TextureFilter.Bilinear,
            _ => mips ? TextureFilter.Trilinear : TextureFilter.Bilinear,
        });
        // Anisotropy on top of trilinear keeps the road sharp at grazing angles, where the GL context offers it
        // (raylib sets only the anisotropy for it); elsewhere trilinear alone, without a word.
        if (mips && tex.FilterMode == FilterMode.Trilinear && MaxAnisotropy > 1f)
        {
            Rlgl.EnableTexture(e.Texture.Id);
            _texParameterf(0x0DE1 /* texture 2D */, 0x84FE /* max anisotropy */, MathF.Min(8f, MaxAnisotropy));
            Rlgl.DisableTexture();
        }
        Raylib.SetTextureWrap(e.Texture, tex.WrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        e.Version = tex.Version;
        return e.Texture;
    }

    /// <summary>The framebuffer a camera with this target texture draws into.</summary>
    public RenderTexture2D GetTarget(Orvik.Platform.Rendering.RenderTexture rt)
    {
        var e = EntryOf(rt);
        if (e.Version == rt.Version && e.IsTarget) return e.Target;
        if (e.IsTarget) Raylib.UnloadRenderTexture(e.Target);
        e.Target = Raylib.LoadRenderTexture(rt.Width, rt.Height);
        Raylib.SetTextureFilter(e.Target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(e.Target.Texture, TextureWrap.Clamp);
        e.IsTarget = true;
        e.Version = rt.Version;
        return e.Target;
    }

    Entry EntryOf(Texture t)
    {
        if (!_table.TryGetValue(t, out var e))
        {
            e = new Entry();
            _table.Add(t, e);
            _all.Add(e);
        }
        return e;
    }

    public void Dispose()
    {
        foreach (var e in _all)
        {
            if (e.IsTarget) Raylib.UnloadRenderTexture(e.Target);
            else if (e.Texture.Id != 0) Rlgl.UnloadTexture(e.Texture.Id);
        }
        _all.Clear();
        if (_white.Id != 0) Rlgl.UnloadTexture(_white.Id);
        _white = default;
    }
}
