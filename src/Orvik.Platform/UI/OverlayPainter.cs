// Drawing for the run's overlays (pause menu, telemetry): plain rectangles, lines, texts and numbers into the frame's
// UI list in screen pixels from the top-left corner, y down. Numbers are drawn digit by digit from one constant string,
// so a panel that prints changing values every frame allocates nothing.
using System.Numerics;

namespace Orvik.Platform.UI;

public struct OverlayPainter
{
    const string Glyphs = "0123456789.-";

    readonly UIDrawList _list;
    readonly Rect _clip;
    readonly object _source;

    public Font Font { get; }

    public OverlayPainter(UIDrawList list, Font font, in Rect clip, object source)
    {
        _list = list;
        Font = font;
        _clip = clip;
        _source = source;
    }

    public readonly void Fill(Rect r, Color color)
    {
        var tl = new UIVertex(new Vector2(r.XMin, r.YMin), default, color);
        var tr = new UIVertex(new Vector2(r.XMax, r.YMin), default, color);
        var br = new UIVertex(new Vector2(r.XMax, r.YMax), default, color);
        var bl = new UIVertex(new Vector2(r.XMin, r.YMax), default, color);
        _list.AddQuad(bl, tl, tr, br, null, _clip, _source);
    }

    public readonly void Line(Vector2 a, Vector2 b, float thickness, Color color)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-4f) return;
        var n = new Vector2(-d.Y, d.X) * (thickness * 0.5f / len);
        _list.AddQuad(new UIVertex(a - n, default, color), new UIVertex(a + n, default, color),
            new UIVertex(b + n, default, color), new UIVertex(b - n, default, color), null, _clip, _source);
    }

    /// <summary>A text with its top-left corner at the point; returns its width.</summary>
    public readonly float Text(string text, Vector2 at, float size, Color color) => Text(text, 0, text.Length, at, size, color);

    public readonly float Text(string text, int start, int length, Vector2 at, float size, Color color)
    {
        if (length <= 0) return 0f;
        _list.AddText(new UITextRun
        {
            Source = text, Start = start, Length = length, Font = Font, PixelSize = size, Position = at, Color = color,
        }, _clip, _source);
        return Font.Measure(text.AsSpan(start, length), size);
    }

    /// <summary>A text centred on a point across, its top at the given height.</summary>
    public readonly void TextCentred(string text, float centreX, float top, float size, Color color)
    {
        float w = Font.Measure(text, size);
        Text(text, new Vector2(centreX - w * 0.5f, top), size, color);
    }

    /// <summary>A number with a fixed count of decimals (values past a billion are clamped); returns its width.</summary>
    public readonly float Number(double value, int decimals, Vector2 at, float size, Color color)
    {
        if (!double.IsFinite(value)) return Text("-", at, size, color);
        decimals = Math.Clamp(decimals, 0, 6);
        double scale = Math.Pow(10, decimals);
        long n = (long)Math.Round(Math.Clamp(Math.Abs(value), 0, 1e9) * scale);
        bool negative = value < 0 && n != 0;
        Span<int> digits = stackalloc int[24];
        int count = 0;
        do
        {
            digits[count++] = (int)(n % 10);
            n /= 10;
        }
        while (n > 0 || count <= decimals);
        float x = at.X;
        if (negative) x += Text(Glyphs, 11, 1, new Vector2(x, at.Y), size, color);
        for (int i = count - 1; i >= 0; i--)
        {
            x += Text(Glyphs, digits[i], 1, new Vector2(x, at.Y), size, color);
            if (i == decimals && decimals > 0) x += Text(Glyphs, 10, 1, new Vector2(x, at.Y), size, color);
        }
        return x - at.X;
    }
}
