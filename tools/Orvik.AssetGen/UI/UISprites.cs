// Sprites for the on-screen instruments and touch controls: dial faces, needles, buttons, joystick, steering
// wheel and pedals. Drawn at twice the size and halved, for clean edges.
using System.Numerics;
using Orvik.AssetGen.Core;

namespace Orvik.AssetGen.UI;

public static class UISprites
{
    /// <summary>A dial's needle rests this far anticlockwise from straight up and turns clockwise from there.</summary>
    public const float RestAngle = 137.5f;
    public const float Sweep = 275f;

    private static readonly Vector4 White = new(1, 1, 1, 1);
    private static readonly Vector4 Red = new(0.93f, 0.18f, 0.12f, 1);
    private static readonly Vector4 Amber = new(1f, 0.62f, 0.12f, 1);

    public static void Generate(Context ctx)
    {
        // Full scale of each face, in the units the gauges panel turns its needles by (km/h, rpm).
        SpeedFace(ctx, "speed_X_140", 145, 140, 20, 10);
        SpeedFace(ctx, "speed_X_280", 285, 280, 40, 20);
        SpeedFace(ctx, "speed_X_420", 420, 420, 60, 30);
        RpmFace(ctx, "rpm_X_4500", 4800, 4500, 4000);
        RpmFace(ctx, "rpm_X_7500", 7000, 7500, 6000);
        RpmFace(ctx, "rpm_X_9000", 9000, 9000, 7500);
        FuelFace(ctx);
        Needle(ctx);
        DashGlyphs(ctx);
        Button(ctx);
        Joystick(ctx);
        SteeringWheel(ctx);
        Pedal(ctx, "pedal_gas", false);
        Pedal(ctx, "pedal_brake", true);
        if (ctx.PreviewDir != null) Sheet(ctx);
    }

    private static readonly List<(string Name, Canvas Image)> Made = new();

    private static void Save(Context ctx, string name, Canvas big)
    {
        var img = big.Downsample2();
        img.SavePng(ctx.Path($"ui/{name}.png"), true);
        Made.Add((name, img));
    }

    /// <summary>Direction on screen (y down) of a needle turned clockwise by <paramref name="deg"/> from straight up.</summary>
    private static Vector2 Dir(float deg)
    {
        float a = deg * MathF.PI / 180f;
        return new Vector2(MathF.Sin(a), -MathF.Cos(a));
    }

    private static float AngleOf(float value, float fullScale, float rest = RestAngle, float sweep = Sweep) => -rest + sweep * value / fullScale;

    internal static Canvas DialBase(int size)
    {
        var c = new Canvas(size, size);
        float cx = size / 2f, r = size / 2f - 4;
        // Bezel: a dark ring with a light rim, then the face with a soft radial gradient.
        c.FillCircle(cx, cx, r, Canvas.Rgb(0.55f, 0.57f, 0.60f));
        c.FillCircle(cx, cx, r - size * 0.012f, Canvas.Rgb(0.16f, 0.17f, 0.19f));
        for (int k = 0; k < 24; k++)
        {
            float t = k / 24f;
            var col = Col.Mix(new Vector3(0.13f, 0.14f, 0.17f), new Vector3(0.05f, 0.055f, 0.07f), t);
            c.FillCircle(cx, cx - size * 0.01f * (1 - t), (r - size * 0.04f) * (1 - t * 0.6f), new Vector4(col, 1));
        }
        return c;
    }

    private static void Tick(Canvas c, float cx, float deg, float r0, float r1, float width, Vector4 col)
    {
        var d = Dir(deg);
        c.Line(cx + d.X * r0, cx + d.Y * r0, cx + d.X * r1, cx + d.Y * r1, width, col);
    }

    private static void Arc(Canvas c, float cx, float deg0, float deg1, float r0, float r1, Vector4 col)
    {
        float lo = Math.Min(deg0, deg1), hi = Math.Max(deg0, deg1);
        c.FillSdf((x, y) =>
        {
            float dx = x - cx, dy = y - cx;
            float dist = MathF.Sqrt(dx * dx + dy * dy);
            float ang = MathF.Atan2(dx, -dy) * 180f / MathF.PI;
            float radial = Math.Max(r0 - dist, dist - r1);
            float angular = Math.Max(lo - ang, ang - hi) * MathF.PI / 180f * dist;
            return Math.Max(radial, angular);
        }, col);
    }

    /// <summary>
    /// A dial number inside the ring of ticks: its box, not its centre, keeps the same gap from the ticks all round,
    /// so wide numbers at the top and the sides stand as far from their ticks (and their neighbours) as the rest.
    /// </summary>
    private static void Label(Canvas c, float cx, string text, float deg, float inner, float px, Vector4 col)
    {
        var d = Dir(deg);
        float halfW = PixelFont.Measure(text, px) / 2, halfH = 7 * px / 2;
        float back = MathF.Abs(d.X) * halfW + MathF.Abs(d.Y) * halfH;
        PixelFont.Draw(c, text, cx + d.X * (inner - back), cx + d.Y * (inner - back), px, col);
    }

    private static void SpeedFace(Context ctx, string name, float fullScale, int maxLabel, int labelStep, int minorStep) =>
        Save(ctx, name, SpeedFaceCanvas(1024, fullScale, maxLabel, labelStep, minorStep));

    private static void RpmFace(Context ctx, string name, float fullScale, int maxRpm, int redFrom) =>
        Save(ctx, name, RpmFaceCanvas(1024, fullScale, maxRpm, redFrom));

    /// <summary>A speed face: a tick every <paramref name="minorStep"/>, numbered every <paramref name="labelStep"/>,
    /// the needle resting <paramref name="rest"/> degrees anticlockwise from up and sweeping <paramref name="sweep"/>
    /// degrees for <paramref name="fullScale"/>.</summary>
    internal static Canvas SpeedFaceCanvas(int size, float fullScale, int maxLabel, int labelStep, int minorStep, float rest = RestAngle, float sweep = Sweep, float labelScale = 1f)
    {
        var c = DialBase(size);
        float cx = size / 2f, r = size / 2f - 4 - size * 0.05f;
        for (int v = 0; v <= maxLabel; v += minorStep)
        {
            bool major = v % labelStep == 0;
            float deg = AngleOf(v, fullScale, rest, sweep);
            Tick(c, cx, deg, r * (major ? 0.84f : 0.9f), r * 0.98f, major ? size * 0.012f : size * 0.006f, White);
            if (major) Label(c, cx, v.ToString(), deg, r * 0.8f, size * 0.0072f * labelScale, White);
        }
        // Bigger numbers need the caption further down, clear of the first and last.
        float cap = 1f + 0.4f * (labelScale - 1f);
        PixelFont.Draw(c, "km/h", cx, cx + r * (0.42f + 0.3f * (labelScale - 1f)), size * 0.007f * cap, new Vector4(0.7f, 0.75f, 0.8f, 1));
        return c;
    }

    internal static Canvas RpmFaceCanvas(int size, float fullScale, int maxRpm, int redFrom, float rest = RestAngle, float sweep = Sweep, float labelScale = 1f)
    {
        var c = DialBase(size);
        float cx = size / 2f, r = size / 2f - 4 - size * 0.05f;
        Arc(c, cx, AngleOf(redFrom, fullScale, rest, sweep), AngleOf(maxRpm, fullScale, rest, sweep), r * 0.9f, r * 0.98f, Red);
        for (int v = 0; v <= maxRpm; v += 250)
        {
            bool major = v % 1000 == 0, half = v % 500 == 0;
            var col = v >= redFrom ? Red : White;
            float deg = AngleOf(v, fullScale, rest, sweep);
            Tick(c, cx, deg, r * (major ? 0.82f : half ? 0.87f : 0.91f), r * 0.98f, major ? size * 0.012f : size * 0.006f, col);
            if (major) Label(c, cx, (v / 1000).ToString(), deg, r * 0.78f, size * 0.01f * labelScale, col);
        }
        float cap = 1f + 0.4f * (labelScale - 1f);
        PixelFont.Draw(c, "x1000", cx, cx + r * (0.38f + 0.4f * (labelScale - 1f)), size * 0.006f * cap, new Vector4(0.7f, 0.75f, 0.8f, 1));
        PixelFont.Draw(c, "rpm", cx, cx + r * (0.5f + 0.45f * (labelScale - 1f)), size * 0.006f * cap, new Vector4(0.7f, 0.75f, 0.8f, 1));
        return c;
    }

    /// <summary>Fuel: full (F) at the needle's rest to the right of top, empty (E) 135 degrees anticlockwise.</summary>
    private static void FuelFace(Context ctx) => Save(ctx, "fuel_face", FuelFaceCanvas(512));

    internal static Canvas FuelFaceCanvas(int size)
    {
        var c = DialBase(size);
        float cx = size / 2f, r = size / 2f - 4 - size * 0.05f;
        for (int k = 0; k <= 8; k++)
        {
            float deg = 67.5f - 135f * k / 8f;
            bool major = k % 4 == 0;
            Tick(c, cx, deg, r * (major ? 0.78f : 0.86f), r * 0.97f, major ? size * 0.02f : size * 0.01f, k == 8 ? Red : White);
        }
        Arc(c, cx, -67.5f, -50f, r * 0.88f, r * 0.97f, Red);
        // The letters' boxes keep a clear gap inside the long ticks at F and E, as the big dials' numbers do.
        Label(c, cx, "F", 67.5f, r * 0.68f, size * 0.018f, White);
        Label(c, cx, "E", -67.5f, r * 0.68f, size * 0.018f, Red);
        return c;
    }

    /// <summary>The cab display's glyphs, white on clear, one 20 x 28 cell each in this order (the game copies them out).</summary>
    public const string DashGlyphOrder = "PRND0123456789";

    private static void DashGlyphs(Context ctx)
    {
        const int cellW = 40, cellH = 56; // drawn at twice the size
        var c = new Canvas(cellW * DashGlyphOrder.Length, cellH);
        for (int i = 0; i < DashGlyphOrder.Length; i++)
            PixelFont.Draw(c, DashGlyphOrder[i].ToString(), i * cellW + cellW / 2f, cellH / 2f, 7f, White);
        Save(ctx, "dash_glyphs", c);
    }

    /// <summary>A needle pointing straight up, turning about the picture's centre.</summary>
    private static void Needle(Context ctx)
    {
        int w = 128, h = 1024;
        var c = new Canvas(w, h);
        float cx = w / 2f, cy = h / 2f;
        c.FillPolygon(new Vector2[] { new(cx - 14, cy + 60), new(cx + 14, cy + 60), new(cx + 6, 40), new(cx - 6, 40) }, new Vector4(0.02f, 0.02f, 0.02f, 0.35f));
        c.FillPolygon(new Vector2[] { new(cx - 12, cy + 56), new(cx + 12, cy + 56), new(cx + 4, 36), new(cx - 4, 36) }, Amber);
        c.FillPolygon(new Vector2[] { new(cx, cy + 56), new(cx + 12, cy + 56), new(cx + 4, 36), new(cx, 36) }, new Vector4(0.95f, 0.42f, 0.05f, 1));
        c.FillCircle(cx, cy, 40, Canvas.Rgb(0.2f, 0.21f, 0.23f));
        c.FillCircle(cx, cy, 30, Canvas.Rgb(0.45f, 0.47f, 0.5f));
        c.FillCircle(cx - 6, cy - 6, 12, new Vector4(1, 1, 1, 0.25f));
        Save(ctx, "needle", c);
    }

    private static void Button(Context ctx)
    {
        int size = 512;
        var c = new Canvas(size, size);
        float cx = size / 2f;
        c.FillCircle(cx, cx + 8, cx - 10, new Vector4(0, 0, 0, 0.35f));
        c.FillCircle(cx, cx, cx - 12, Canvas.Rgb(0.85f, 0.87f, 0.9f, 0.95f));
        for (int k = 0; k < 20; k++)
        {
            float t = k / 20f;
            var col = Col.Mix(new Vector3(0.30f, 0.33f, 0.38f), new Vector3(0.55f, 0.59f, 0.65f), t);
            c.FillCircle(cx, cx - t * 18, (cx - 30) * (1 - t * 0.55f), new Vector4(col, 0.95f));
        }
        c.FillRing(cx, cx, cx - 32, cx - 26, new Vector4(1, 1, 1, 0.35f));
        Save(ctx, "button_round", c);
    }

    private static void Joystick(Context ctx)
    {
        int size = 512;
        var b = new Canvas(size, size);
        float cx = size / 2f;
        b.FillCircle(cx, cx, cx - 6, new Vector4(0.05f, 0.06f, 0.08f, 0.45f));
        b.FillRing(cx, cx, cx - 18, cx - 8, new Vector4(1, 1, 1, 0.55f));
        b.FillRing(cx, cx, cx * 0.42f, cx * 0.42f + 4, new Vector4(1, 1, 1, 0.2f));
        // Arrows at the four compass points.
        for (int k = 0; k < 4; k++)
        {
            var d = Dir(k * 90);
            var side = new Vector2(-d.Y, d.X);
            var tip = new Vector2(cx, cx) + d * (cx - 34);
            var baseC = new Vector2(cx, cx) + d * (cx - 74);
            b.FillPolygon(new[] { tip, baseC + side * 26, baseC - side * 26 }, new Vector4(1, 1, 1, 0.6f));
        }
        Save(ctx, "joystick_base", b);

        int ks = 256;
        var k2 = new Canvas(ks, ks);
        float kc = ks / 2f;
        k2.FillCircle(kc, kc + 6, kc - 8, new Vector4(0, 0, 0, 0.35f));
        for (int i = 0; i < 20; i++)
        {
            float t = i / 20f;
            var col = Col.Mix(new Vector3(0.75f, 0.78f, 0.82f), new Vector3(0.97f, 0.98f, 1f), t);
            k2.FillCircle(kc - t * 14, kc - t * 14, (kc - 12) * (1 - t * 0.7f), new Vector4(col, 0.95f));
        }
        Save(ctx, "joystick_knob", k2);
    }

    private static void SteeringWheel(Context ctx)
    {
        int size = 1024;
        var c = new Canvas(size, size);
        float cx = size / 2f, r = cx - 24;
        var rim = Canvas.Rgb(0.14f, 0.15f, 0.17f);
        c.FillRing(cx, cx + 10, r - 70, r, new Vector4(0, 0, 0, 0.3f));
        c.FillRing(cx, cx, r - 70, r, rim);
        c.FillRing(cx, cx, r - 62, r - 50, new Vector4(0.3f, 0.32f, 0.36f, 1));
        // Finger grips on the rim and a red mark at the top for the straight-ahead position.
        for (int k = 0; k < 36; k++)
        {
            if (k % 9 == 0) continue;
            Tick(c, cx, k * 10 + 5, r - 64, r - 6, 6, new Vector4(0.22f, 0.23f, 0.26f, 1));
        }
        Arc(c, cx, -6, 6, r - 70, r, Red);
        foreach (float deg in new[] { 90f, 180f, 270f })
        {
            var d = Dir(deg);
            var side = new Vector2(-d.Y, d.X);
            var a = new Vector2(cx, cx) + d * 110;
            var b = new Vector2(cx, cx) + d * (r - 60);
            float w0 = deg == 180 ? 60 : 70, w1 = deg == 180 ? 40 : 50;
            c.FillPolygon(new[] { a + side * w0, b + side * w1, b - side * w1, a - side * w0 }, rim);
        }
        c.FillCircle(cx, cx, 150, rim);
        c.FillCircle(cx, cx, 120, Canvas.Rgb(0.22f, 0.23f, 0.26f));
        c.FillCircle(cx, cx, 40, Canvas.Rgb(0.7f, 0.72f, 0.76f));
        Save(ctx, "steering_wheel", c);
    }

    private static void Pedal(Context ctx, string name, bool brake)
    {
        int w = 256, h = 512;
        var c = new Canvas(w, h);
        float x0 = brake ? 24 : 52, x1 = w - x0, y0 = brake ? 120 : 24, y1 = h - 24;
        c.FillRoundRect(x0 + 6, y0 + 10, x1 + 6, y1 + 10, 36, new Vector4(0, 0, 0, 0.35f));
        c.FillRoundRect(x0, y0, x1, y1, 36, Canvas.Rgb(0.18f, 0.19f, 0.21f, 0.95f));
        c.FillRoundRect(x0 + 12, y0 + 12, x1 - 12, y1 - 12, 28, Canvas.Rgb(0.32f, 0.34f, 0.37f, 0.95f));
        // Rubber ribs across the pad.
        for (float y = y0 + 40; y < y1 - 30; y += 44)
            c.FillRoundRect(x0 + 30, y, x1 - 30, y + 18, 9, Canvas.Rgb(0.12f, 0.13f, 0.14f, 1));
        var accent = brake ? Red : new Vector4(0.3f, 0.8f, 0.35f, 1);
        c.FillRoundRect(x0 + 12, y1 - 28, x1 - 12, y1 - 14, 7, accent);
        Save(ctx, name, c);
    }

    private static void Sheet(Context ctx)
    {
        int cell = 256;
        int cols = 5, rows = (Made.Count + cols - 1) / cols;
        var sheet = new Canvas(cols * cell, rows * cell, new Vector4(0.35f, 0.5f, 0.4f, 1));
        for (int i = 0; i < Made.Count; i++)
        {
            var img = Made[i].Image;
            float scale = Math.Max(img.Width, img.Height) / (float)cell;
            int ox = (i % cols) * cell, oy = (i / cols) * cell;
            for (int y = 0; y < cell; y++)
            for (int x = 0; x < cell; x++)
            {
                int sx = (int)((x - cell / 2f) * scale + img.Width / 2f), sy = (int)((y - cell / 2f) * scale + img.Height / 2f);
                if (sx < 0 || sy < 0 || sx >= img.Width || sy >= img.Height) continue;
                sheet.Blend(ox + x, oy + y, img[sx, sy], 1);
            }
        }
        sheet.SavePng(ctx.Preview("ui_sprites.png")!, false);
    }
}
