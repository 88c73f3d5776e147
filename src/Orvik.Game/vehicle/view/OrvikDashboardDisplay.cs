// The small display in a cab's instrument cluster: the gear as the gearbox has it (P, R, N, D and the gear, or the
// gear alone with the manual gearbox) over a row of nitro segments. The world draws no text, so the display is a
// picture of its own: glyphs copied from a strip made by AssetGen into a small texture, redrawn only when what it
// shows changes, on a quad of its own in front of the cluster. Nothing is allocated after start.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Rendering;

namespace Orvik.Game;

public sealed class OrvikDashboardDisplay : Component
{
    /// <summary>White glyphs on clear in equal cells, in the order of <see cref="glyphOrder"/>.</summary>
    public Texture2D? glyphs;
    public string glyphOrder = "PRND0123456789";
    /// <summary>The quad's size in metres, centred on the node, facing the driver (local -z).</summary>
    public float width = 0.034f, height = 0.036f;
    /// <summary>How far in front of the cluster's face the quad stands, so it never flickers with it.</summary>
    public float standOff = 0.002f;
    /// <summary>The display's own picture, in pixels; two glyph cells and the nitro row fit it.</summary>
    public int pixelsWide = 48, pixelsHigh = 52;
    public int nitroSegments = 10;
    public Color background = new(0.025f, 0.05f, 0.065f, 1f);
    public Color lit = new(0.72f, 0.95f, 1f, 1f);
    public Color nitroLit = new(0.25f, 0.62f, 1f, 1f);
    public Color nitroUnlit = new(0.06f, 0.1f, 0.15f, 1f);

    [RuntimeOnly] public Texture2D? picture;
    /// <summary>What the display shows: its glyphs ("D3", "R", "4") and lit nitro segments (-1: the car has no nitro).</summary>
    [RuntimeOnly] public char shownMode, shownGear;
    [RuntimeOnly] public int shownNitro = -2;
    /// <summary>How often the picture was redrawn, for checks that it is redrawn only on a change.</summary>
    [RuntimeOnly] public int redraws;

    MeshRenderer? _renderer;
    bool _glyphsReadable;

    protected override void OnStart()
    {
        // No mipmaps: a change is then written into the same texture where it stands, not made anew.
        picture = new Texture2D(Math.Max(8, pixelsWide), Math.Max(8, pixelsHigh), Name + " display", mipMaps: false)
        {
            FilterMode = FilterMode.Bilinear,
            WrapMode = TextureWrapMode.Clamp,
        };
        _glyphsReadable = glyphs is { Width: > 0, Height: > 0 } && glyphOrder.Length > 0 && glyphs.Width >= glyphOrder.Length;
        var material = new Material(Material.Unlit, Name + " display") { MainTexture = picture, VertexColors = false, CastShadows = false, DoubleSided = true };
        _renderer = GameObject.AddComponent<MeshRenderer>();
        _renderer.Mesh = Quad(width, height, standOff);
        _renderer.Material = material;
        _renderer.ShadowCasting = ShadowCastingMode.Off;
        Show('N', ' ', -1);
    }

    static Mesh Quad(float w, float h, float z)
    {
        float x = w * 0.5f, y = h * 0.5f;
        z = -Math.Abs(z);
        var mesh = new Mesh("dashboard display")
        {
            Vertices = [new(-x, -y, z), new(x, -y, z), new(x, y, z), new(-x, y, z)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            UV = [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)],
            Triangles = [0, 2, 1, 0, 3, 2],
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>The first glyph and the second (' ' for none), as the gearbox reports the gear.</summary>
    public static (char Mode, char Gear) GearGlyphs(int gear, bool automatic, bool parked)
    {
        if (gear < 0) return ('R', ' ');
        if (gear == 0) return ('N', ' ');
        if (automatic && parked) return ('P', ' ');
        char digit = gear <= 9 ? (char)('0' + gear) : '9';
        return automatic ? ('D', digit) : (digit, ' ');
    }

    /// <summary>Shows the gear glyphs and the nitro row (lit segments, -1 for a car without nitro); redraws only on a change.</summary>
    public void Show(char mode, char gear, int nitroLitSegments)
    {
        if (picture is null) return;
        nitroLitSegments = Math.Clamp(nitroLitSegments, -1, nitroSegments);
        if (mode == shownMode && gear == shownGear && nitroLitSegments == shownNitro) return;
        shownMode = mode;
        shownGear = gear;
        shownNitro = nitroLitSegments;
        Redraw();
    }

    void Redraw()
    {
        var tex = picture!;
        tex.Fill(background);
        int w = tex.Width, h = tex.Height;
        bool nitro = shownNitro >= 0;
        // The gear row sits over the nitro row, or in the middle of a display without one.
        int rowTop = nitro ? h * 2 / 7 : 0;
        if (_glyphsReadable)
        {
            int cellW = glyphs!.Width / glyphOrder.Length, cellH = glyphs.Height;
            int count = shownGear == ' ' ? 1 : 2;
            int x0 = (w - count * cellW) / 2, y0 = rowTop + (h - rowTop - cellH) / 2;
            Blit(shownMode, x0, y0, cellW, cellH);
            if (count == 2) Blit(shownGear, x0 + cellW, y0, cellW, cellH);
        }
        if (nitro)
        {
            int n = Math.Max(1, nitroSegments), margin = Math.Max(1, w / 12), gap = 1;
            int segW = Math.Max(1, (w - 2 * margin - (n - 1) * gap) / n);
            int x = (w - (n * segW + (n - 1) * gap)) / 2, y0 = Math.Max(1, h / 14), y1 = Math.Max(y0 + 1, rowTop - Math.Max(1, h / 14));
            for (int i = 0; i < n; i++, x += segW + gap)
                FillRect(x, y0, segW, y1 - y0, i < shownNitro ? nitroLit : nitroUnlit);
        }
        tex.Apply();
        redraws++;
    }

    /// <summary>Copies one glyph cell (bottom row first, as both pictures keep their rows) tinted with the lit colour.</summary>
    void Blit(char c, int x0, int y0, int cellW, int cellH)
    {
        int index = glyphOrder.IndexOf(c);
        if (index < 0) return;
        var src = glyphs!.Pixels;
        var dst = picture!.RawPixels;
        int sw = glyphs.Width, dw = picture.Width, dh = picture.Height;
        var (lr, lg, lb, _) = lit.ToBytes();
        var (br, bg, bb, _) = background.ToBytes();
        for (int y = 0; y < cellH; y++)
        {
            int dy = y0 + y;
            if ((uint)dy >= (uint)dh) continue;
            for (int x = 0; x < cellW; x++)
            {
                int dx = x0 + x;
                if ((uint)dx >= (uint)dw) continue;
                int s = (y * sw + index * cellW + x) * 4, d = (dy * dw + dx) * 4;
                // The strip's white glyph keeps its coverage in alpha (and in its colour).
                int a = src[s + 3] * src[s] / 255;
                dst[d] = (byte)(br + (lr - br) * a / 255);
                dst[d + 1] = (byte)(bg + (lg - bg) * a / 255);
                dst[d + 2] = (byte)(bb + (lb - bb) * a / 255);
                dst[d + 3] = 255;
            }
        }
    }

    void FillRect(int x0, int y0, int w, int h, Color c)
    {
        var dst = picture!.RawPixels;
        int dw = picture.Width, dh = picture.Height;
        var (r, g, b, a) = c.ToBytes();
        for (int y = Math.Max(0, y0); y < Math.Min(dh, y0 + h); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(dw, x0 + w); x++)
            {
                int d = (y * dw + x) * 4;
                dst[d] = r; dst[d + 1] = g; dst[d + 2] = b; dst[d + 3] = a;
            }
    }
}
