// A UI picture: a sprite (or plain colour) stretched over its rectangle, or filled part-way for bars and dials.
using System.Numerics;
using Orvik.Platform.Rendering;

namespace Orvik.Platform.UI;

public enum ImageType { Simple, Filled }

public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>Where a fill starts. Horizontal: Left 0, Right 1. Vertical: Bottom 0, Top 1.
/// Radial 360 and 180: Bottom 0, Left 1, Top 2, Right 3 (180 grows from that edge's middle).
/// Radial 90: BottomLeft 0, TopLeft 1, TopRight 2, BottomRight 3.</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1;
    public const int Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialLeft = 1, RadialTop = 2, RadialRight = 3;
    public const int BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3;
}

public sealed class Image : Graphic
{
    float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    /// <summary>See <see cref="UI.FillOrigin"/> for what the numbers mean per method.</summary>
    public int FillOrigin { get; set; }
    /// <summary>0..1: how much of a filled image shows.</summary>
    public float FillAmount { get => _fillAmount; set => _fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _fillAmount; }
    /// <summary>Radial fills turn clockwise on the screen from their origin (or counter-clockwise).</summary>
    public bool FillClockwise { get; set; } = true;
    /// <summary>Keeps the sprite's proportions inside the rectangle instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    internal override void Populate(ref UIMeshWriter w)
    {
        var rect = w.LocalRect;
        if (rect.Width == 0f || rect.Height == 0f) return;
        if (PreserveAspect && Sprite is not null) rect = Fit(rect, Sprite.Aspect);
        Vector2 uvMin = Sprite?.UvMin ?? Vector2.Zero, uvMax = Sprite?.UvMax ?? Vector2.One;
        var texture = Sprite?.Texture;
        var color = DrawColor;
        if (color.A <= 0f) return;

        Span<Vector2> poly = stackalloc Vector2[8];
        int n = Type == ImageType.Filled ? FillPolygon(FillMethod, FillOrigin, _fillAmount, FillClockwise, poly) : UnitQuad(poly);
        if (n < 3) return;
        // A fan from the first point: every fill region is star-shaped about it.
        var v0 = Map(ref w, rect, uvMin, uvMax, poly[0], color);
        var prev = Map(ref w, rect, uvMin, uvMax, poly[1], color);
        for (int i = 2; i < n; i++)
        {
            var cur = Map(ref w, rect, uvMin, uvMax, poly[i], color);
            w.Triangle(v0, prev, cur, texture);
            prev = cur;
        }
    }

    static UIVertex Map(ref UIMeshWriter w, in Rect rect, Vector2 uvMin, Vector2 uvMax, Vector2 n, Color color)
    {
        var local = new Vector2(rect.X + n.X * rect.Width, rect.Y + n.Y * rect.Height);
        return w.Vertex(local, uvMin + (uvMax - uvMin) * n, color);
    }

    static Rect Fit(Rect r, float aspect)
    {
        if (aspect <= 0f) return r;
        float own = r.Width / r.Height;
        if (own > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    static int UnitQuad(Span<Vector2> p)
    {
        p[0] = new(0, 0); p[1] = new(0, 1); p[2] = new(1, 1); p[3] = new(1, 0);
        return 4;
    }

    /// <summary>
    /// The shown part of a filled image in the unit square (0..1 on both axes, y up) as a polygon whose first
    /// point sees every other point (a fan from it covers it exactly). Returns the number of points.
    /// </summary>
    public static int FillPolygon(FillMethod method, int origin, float amount, bool clockwise, Span<Vector2> points)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f) return 0;
        switch (method)
        {
            case FillMethod.Horizontal:
            {
                float a = origin == UI.FillOrigin.Right ? 1f - amount : 0f, b = a + amount;
                points[0] = new(a, 0); points[1] = new(a, 1); points[2] = new(b, 1); points[3] = new(b, 0);
                return 4;
            }
            case FillMethod.Vertical:
            {
                float a = origin == UI.FillOrigin.Top ? 1f - amount : 0f, b = a + amount;
                points[0] = new(0, a); points[1] = new(0, b); points[2] = new(1, b); points[3] = new(1, a);
                return 4;
            }
        }

        // Radial fills: a sector about a centre, cut by the square. Angles in degrees, 0 = +x, counter-clockwise.
        Vector2 centre;
        float start, full;
        switch (method)
        {
            case FillMethod.Radial90:
                full = 90f;
                (centre, start) = (origin & 3) switch
                {
                    0 => (new Vector2(0, 0), 90f),
                    1 => (new Vector2(0, 1), 0f),
                    2 => (new Vector2(1, 1), -90f),
                    _ => (new Vector2(1, 0), 180f),
                };
                break;
            case FillMethod.Radial180:
                full = 180f;
                (centre, start) = (origin & 3) switch
                {
                    0 => (new Vector2(0.5f, 0), 180f),
                    1 => (new Vector2(0, 0.5f), 90f),
                    2 => (new Vector2(0.5f, 1), 0f),
                    _ => (new Vector2(1, 0.5f), -90f),
                };
                break;
            default:
                full = 360f;
                centre = new Vector2(0.5f, 0.5f);
                start = (origin & 3) switch { 0 => -90f, 1 => 180f, 2 => 90f, _ => 0f };
                break;
        }
        // Clockwise turns toward smaller angles; counter-clockwise starts at the far end of the range and comes back.
        float sweep = amount * full;
        float from = clockwise ? start : start - full;
        float dir = clockwise ? -1f : 1f;

        int n = 0;
        points[n++] = centre;
        points[n++] = Exit(centre, from);
        // Square corners passed on the way, in order.
        Span<float> progress = stackalloc float[4];
        Span<Vector2> corners = stackalloc Vector2[4];
        int k = 0;
        ReadOnlySpan<Vector2> square = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        foreach (var c in square)
        {
            var d = c - centre;
            if (d.LengthSquared() < 1e-10f) continue;
            float ang = MathF.Atan2(d.Y, d.X) * MathX.Rad2Deg;
            float p = MathX.Repeat((ang - from) * dir, 360f);
            if (p > 1e-3f && p < sweep - 1e-3f)
            {
                int j = k++;
                while (j > 0 && progress[j - 1] > p) { progress[j] = progress[j - 1]; corners[j] = corners[j - 1]; j--; }
                progress[j] = p; corners[j] = c;
            }
        }
        for (int i = 0; i < k; i++) points[n++] = corners[i];
        points[n++] = Exit(centre, from + dir * sweep);
        return n;
    }

    /// <summary>Where a ray from a point inside (or on the edge of) the unit square leaves it.</summary>
    static Vector2 Exit(Vector2 from, float degrees)
    {
        float r = degrees * MathX.Deg2Rad;
        var d = new Vector2(MathF.Cos(r), MathF.Sin(r));
        if (MathF.Abs(d.X) < 1e-6f) d.X = 0f;
        if (MathF.Abs(d.Y) < 1e-6f) d.Y = 0f;
        float t = float.PositiveInfinity;
        if (d.X > 0f) t = MathF.Min(t, (1f - from.X) / d.X);
        else if (d.X < 0f) t = MathF.Min(t, -from.X / d.X);
        if (d.Y > 0f) t = MathF.Min(t, (1f - from.Y) / d.Y);
        else if (d.Y < 0f) t = MathF.Min(t, -from.Y / d.Y);
        if (!float.IsFinite(t)) t = 0f;
        var p = from + d * t;
        return new Vector2(Math.Clamp(p.X, 0f, 1f), Math.Clamp(p.Y, 0f, 1f));
    }
}
