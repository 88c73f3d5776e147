// Immediate-mode drawing: components ask for a texture or a text in a screen rectangle from their per-frame work;
// the requests are drawn over the canvases this frame and forgotten at the start of the next.
// Rectangles are GUI pixels: from the top-left corner of the screen, y down.
using System.Numerics;
using Orvik.Platform.Rendering;

namespace Orvik.Platform.UI;

public sealed class Gui
{
    enum Kind { Texture, Text }

    struct Request
    {
        public Kind Kind;
        public Rect Rect;
        public Texture? Texture;
        public Color Color;
        public string? Text;
        public int Size;
        public TextAnchor Alignment;
        public Font? Font;
    }

    Request[] _requests = new Request[16];
    int _count;

    internal Gui() { }

    /// <summary>The immediate-mode drawing of a scene.</summary>
    public static Gui For(Scene scene) => UISystem.For(scene).Gui;

    /// <summary>Multiplies every request's colour, like a global tint.</summary>
    public Color Color { get; set; } = Color.White;

    public int RequestCount => _count;

    /// <summary>Draws the texture stretched over the rectangle.</summary>
    public void DrawTexture(Rect rect, Texture? texture, Color tint)
    {
        if (texture is null) return;
        Add(new Request { Kind = Kind.Texture, Rect = rect, Texture = texture, Color = tint * Color });
    }

    public void DrawTexture(Rect rect, Texture? texture) => DrawTexture(rect, texture, Color.White);

    /// <summary>Draws a plain coloured rectangle.</summary>
    public void DrawRect(Rect rect, Color color) => Add(new Request { Kind = Kind.Texture, Rect = rect, Color = color * Color });

    /// <summary>Draws a text in the rectangle (lines split at line breaks, not wrapped).</summary>
    public void DrawText(Rect rect, string? text, int size, Color color, TextAnchor alignment = TextAnchor.UpperLeft, Font? font = null)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return;
        Add(new Request { Kind = Kind.Text, Rect = rect, Text = text, Size = size, Color = color * Color, Alignment = alignment, Font = font });
    }

    public void DrawText(Rect rect, string? text) => DrawText(rect, text, 14, Color.White);

    internal void Clear()
    {
        Array.Clear(_requests, 0, _count);
        _count = 0;
    }

    void Add(in Request r)
    {
        if (_count == _requests.Length) Array.Resize(ref _requests, _requests.Length * 2);
        _requests[_count++] = r;
    }

    internal void Emit(UIDrawList list, Runtime runtime, in Rect clip)
    {
        for (int i = 0; i < _count; i++)
        {
            ref var r = ref _requests[i];
            var rc = r.Rect;
            if (r.Kind == Kind.Texture)
            {
                // Top of the rectangle shows the top of the picture (v = 1).
                var tl = new UIVertex(new Vector2(rc.XMin, rc.YMin), new Vector2(0, 1), r.Color);
                var tr = new UIVertex(new Vector2(rc.XMax, rc.YMin), new Vector2(1, 1), r.Color);
                var br = new UIVertex(new Vector2(rc.XMax, rc.YMax), new Vector2(1, 0), r.Color);
                var bl = new UIVertex(new Vector2(rc.XMin, rc.YMax), new Vector2(0, 0), r.Color);
                list.AddQuad(bl, tl, tr, br, r.Texture, clip, this);
                continue;
            }
            var font = r.Font ?? UIFonts.Default(runtime);
            var s = r.Text!;
            float lh = font.LineHeight(r.Size);
            int lines = 1;
            foreach (char c in s) if (c == '\n') lines++;
            int row = (int)r.Alignment / 3, col = (int)r.Alignment % 3;
            float total = lines * lh;
            float y = row switch { 0 => rc.YMin, 1 => rc.YMin + (rc.Height - total) * 0.5f, _ => rc.YMax - total };
            int start = 0;
            while (start <= s.Length)
            {
                int nl = s.IndexOf('\n', start);
                int end = nl < 0 ? s.Length : nl;
                float w = font.Measure(s.AsSpan(start, end - start), r.Size);
                float x = col switch { 0 => rc.XMin, 1 => rc.XMin + (rc.Width - w) * 0.5f, _ => rc.XMax - w };
                list.AddText(new UITextRun
                {
                    Source = s, Start = start, Length = end - start, Font = font, PixelSize = r.Size,
                    Position = new Vector2(x, y), Rotation = 0f, Color = r.Color,
                }, clip, this);
                y += lh;
                if (nl < 0) break;
                start = nl + 1;
            }
        }
    }
}
