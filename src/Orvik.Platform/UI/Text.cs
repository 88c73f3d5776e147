// A UI text: a string laid out in its rectangle with a font, size, colour and alignment; optionally shrunk to fit.
using System.Numerics;

namespace Orvik.Platform.UI;

public enum TextAnchor
{
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    LowerLeft = 6, LowerCenter = 7, LowerRight = 8,
}

public sealed class Text : Graphic
{
    string _value = "";
    int _fontSize = 14;

    /// <summary>The string shown; a line break starts a new line.</summary>
    public string Value { get => _value; set => _value = value ?? ""; }

    /// <summary>Null uses the game's default font.</summary>
    public Font? Font { get; set; }

    /// <summary>Pixels per em at canvas scale 1.</summary>
    public int FontSize { get => _fontSize; set => _fontSize = Math.Max(0, value); }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Breaks lines that are wider than the rectangle at spaces (or inside a too long word).</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Picks the largest size from <see cref="MaxSize"/> down to <see cref="MinSize"/> at which the text fits.</summary>
    public bool BestFit { get; set; }
    public int MinSize { get; set; } = 10;
    public int MaxSize { get; set; } = 40;

    public Text() => RaycastTarget = false;

    // ---- layout, redone only when something it depends on changes ----

    internal struct Line
    {
        public int Start, Length;
        public float Width;
    }

    readonly List<Line> _lines = new();
    string? _laidValue;
    Font? _laidFont;
    int _laidSize = -1, _laidMin, _laidMax;
    bool _laidFit, _laidWrap;
    float _laidSpacing, _laidW, _laidH;

    /// <summary>The size used after fitting.</summary>
    public int UsedFontSize { get; private set; }

    public int LineCount
    {
        get { Relayout(RectTransform?.Rect ?? default); return _lines.Count; }
    }

    /// <summary>The widest line at the used size, in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            Relayout(RectTransform?.Rect ?? default);
            float w = 0f;
            foreach (var l in _lines) w = MathF.Max(w, l.Width);
            return w;
        }
    }

    /// <summary>The font that is drawn: the set one, else the default from the assets, else approximate metrics.</summary>
    public Font ResolvedFont => Font ?? UIFonts.Default(Runtime);

    internal void Relayout(in Rect rect)
    {
        var font = ResolvedFont;
        if (ReferenceEquals(_laidValue, _value) && _laidFont == font && _laidSize == _fontSize && _laidFit == BestFit
            && _laidMin == MinSize && _laidMax == MaxSize && _laidWrap == Wrap && _laidSpacing == LineSpacing
            && _laidW == rect.Width && _laidH == rect.Height)
            return;
        _laidValue = _value; _laidFont = font; _laidSize = _fontSize; _laidFit = BestFit;
        _laidMin = MinSize; _laidMax = MaxSize; _laidWrap = Wrap; _laidSpacing = LineSpacing;
        _laidW = rect.Width; _laidH = rect.Height;

        if (!BestFit)
        {
            UsedFontSize = _fontSize;
            BreakLines(font, _fontSize, rect.Width);
            return;
        }
        int lo = Math.Max(1, Math.Min(MinSize, MaxSize)), hi = Math.Max(MinSize, MaxSize);
        for (int size = hi; size >= lo; size--)
        {
            BreakLines(font, size, rect.Width);
            UsedFontSize = size;
            if (Fits(font, size, rect)) return;
        }
    }

    bool Fits(Font font, int size, in Rect rect)
    {
        float height = _lines.Count * font.LineHeight(size) * LineSpacing;
        if (height > rect.Height + 0.01f) return false;
        if (!Wrap)
            foreach (var l in _lines)
                if (l.Width > rect.Width + 0.01f) return false;
        // A word cut in the middle does not count as fitting.
        foreach (var l in _lines)
        {
            int end = l.Start + l.Length;
            if (end < _value.Length && !char.IsWhiteSpace(_value[end]) && end > 0 && !char.IsWhiteSpace(_value[end - 1])) return false;
        }
        return true;
    }

    void BreakLines(Font font, float size, float width)
    {
        _lines.Clear();
        var s = _value;
        int i = 0;
        while (i <= s.Length)
        {
            int nl = s.IndexOf('\n', i);
            int end = nl < 0 ? s.Length : nl;
            int paraEnd = end > i && s[end - 1] == '\r' ? end - 1 : end;
            if (Wrap && width > 0f) WrapParagraph(font, size, width, i, paraEnd);
            else _lines.Add(new Line { Start = i, Length = paraEnd - i, Width = font.Measure(s.AsSpan(i, paraEnd - i), size) });
            if (nl < 0) break;
            i = nl + 1;
        }
    }

    void WrapParagraph(Font font, float size, float width, int start, int end)
    {
        var s = _value;
        int lineStart = start;
        float lineWidth = 0f;
        int lastBreak = -1;      // index of the space after which the line may break
        float widthAtBreak = 0f; // width of the line up to that space
        for (int i = start; i < end; i++)
        {
            char c = s[i];
            float adv = font.Advance(c, size);
            if (c == ' ')
            {
                lastBreak = i;
                widthAtBreak = lineWidth;
                lineWidth += adv;
                continue;
            }
            if (lineWidth + adv > width && i > lineStart)
            {
                if (lastBreak >= lineStart)
                {
                    _lines.Add(new Line { Start = lineStart, Length = lastBreak - lineStart, Width = widthAtBreak });
                    lineStart = lastBreak + 1;
                    while (lineStart < i && s[lineStart] == ' ') lineStart++;
                    lineWidth = font.Measure(s.AsSpan(lineStart, i - lineStart), size);
                }
                else
                {
                    _lines.Add(new Line { Start = lineStart, Length = i - lineStart, Width = lineWidth });
                    lineStart = i;
                    lineWidth = 0f;
                }
                lastBreak = -1;
            }
            lineWidth += adv;
        }
        int tail = end;
        while (tail > lineStart && s[tail - 1] == ' ') tail--;
        _lines.Add(new Line { Start = lineStart, Length = tail - lineStart, Width = font.Measure(s.AsSpan(lineStart, tail - lineStart), size) });
    }

    /// <summary>Line i's text and its top-left corner in the rectangle's own space.</summary>
    internal (int start, int length, Vector2 topLeft) LinePlacement(int i, in Rect rect)
    {
        var font = ResolvedFont;
        float lh = font.LineHeight(UsedFontSize) * LineSpacing;
        float total = _lines.Count * lh;
        int row = (int)Alignment / 3, col = (int)Alignment % 3;
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.Y + rect.Height * 0.5f + total * 0.5f,
            _ => rect.YMin + total,
        };
        var l = _lines[i];
        float x = col switch
        {
            0 => rect.XMin,
            1 => rect.X + (rect.Width - l.Width) * 0.5f,
            _ => rect.XMax - l.Width,
        };
        return (l.Start, l.Length, new Vector2(x, top - i * lh));
    }

    internal override void Populate(ref UIMeshWriter w)
    {
        var color = DrawColor;
        if (_value.Length == 0 || color.A <= 0f) return;
        Relayout(w.LocalRect);
        if (UsedFontSize <= 0) return;
        var m = w.ToScreen;
        float scale = new Vector2(m.M21, m.M22).Length();
        if (scale <= 0f) return;
        float rotation = MathF.Atan2(-m.M12, m.M11) * MathX.Rad2Deg;
        var font = ResolvedFont;
        for (int i = 0; i < _lines.Count; i++)
        {
            var (start, length, topLeft) = LinePlacement(i, w.LocalRect);
            if (length == 0) continue;
            w.List.AddText(new UITextRun
            {
                Source = _value, Start = start, Length = length, Font = font,
                PixelSize = UsedFontSize * scale, Position = w.ToTopLeft(topLeft), Rotation = rotation, Color = color,
            }, w.Clip, w.Source);
        }
    }
}

/// <summary>The default font of a runtime, loaded once from the assets.</summary>
internal static class UIFonts
{
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Runtime, Font> Defaults = new();

    public static Font Default(Runtime runtime)
    {
        if (Defaults.TryGetValue(runtime, out var f)) return f;
        Font font;
        try
        {
            font = runtime.Assets.Load<Font>(Font.DefaultPath);
        }
        catch (AssetException e)
        {
            runtime.Log.Warning($"{e.Message} Texts are measured with approximate metrics.");
            font = Font.Approximate;
        }
        Defaults.AddOrUpdate(runtime, font);
        return font;
    }
}
