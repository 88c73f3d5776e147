// The cab's gear and nitro display: the glyphs the gearbox's state gives, the display following the gear as the
// car drives off and shifts up, its picture redrawn only when what it shows changes, the glyphs it draws being the
// strip's own, and the nitro row emptying while the nitro burns (and absent on a car without nitro).
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Tests;

public class DashboardDisplayTests
{
    [Theory]
    [InlineData(-1, true, false, 'R', ' ')]
    [InlineData(-1, false, true, 'R', ' ')]
    [InlineData(0, true, false, 'N', ' ')]
    [InlineData(0, true, true, 'N', ' ')]
    [InlineData(1, true, true, 'P', ' ')]     // the automatic standing on its hand brake
    [InlineData(1, true, false, 'D', '1')]
    [InlineData(4, true, false, 'D', '4')]
    [InlineData(3, false, false, '3', ' ')]   // the manual shows the gear alone
    [InlineData(3, false, true, '3', ' ')]
    [InlineData(12, false, false, '9', ' ')]
    public void The_glyphs_say_what_the_gearbox_is_in(int gear, bool automatic, bool parked, char mode, char second)
        => Assert.Equal((mode, second), OrvikDashboardDisplay.GearGlyphs(gear, automatic, parked));

    static (Runtime, OrvikVehicleController, OrvikDashboardDisplay) Cab(string car)
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        var v = Scene1Start.LoadAndGetIn(runtime, car, out _);
        v.indexCamera = 1;
        v.EnableCameras(1);
        runtime.RunFrames(3, 0.02f);
        var display = v._speedometer._speedometerModel2__WorldSpace.display;
        Assert.NotNull(display);
        Assert.NotNull(display!.picture);
        Assert.True(display.GetComponent<MeshRenderer>() is { IsDrawable: true, Material.MainTexture: var t } && ReferenceEquals(t, display.picture));
        return (runtime, v, display);
    }

    /// <summary>Pixels of the picture in the colour <paramref name="c"/> (edges blended with the background are not counted).</summary>
    static int PixelsOf(Texture2D t, Color c)
    {
        int n = 0;
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                var p = t.GetPixel(x, y);
                if (Distance(p, c) < 0.04f) n++;
            }
        return n;
    }

    static float Distance(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);

    /// <summary>The strip's fully drawn pixels of one glyph.</summary>
    static int GlyphPixels(OrvikDashboardDisplay d, char c)
    {
        if (c == ' ') return 0;
        var g = d.glyphs!;
        int cell = g.Width / d.glyphOrder.Length, i = d.glyphOrder.IndexOf(c), n = 0;
        for (int y = 0; y < g.Height; y++)
            for (int x = 0; x < cell; x++)
            {
                var p = g.GetPixel(i * cell + x, y);
                if (p.A * p.R > 0.97f) n++;
            }
        return n;
    }

    [Fact]
    public void Driving_off_the_display_follows_the_gear_and_redraws_only_on_a_change()
    {
        var (runtime, v, d) = Cab("Sedan");
        Assert.Equal(-1, d.shownNitro);   // the Sedan has no nitro
        var seen = new List<(char, char)>();
        int changes = 0, before = d.redraws;
        (char, char) last = (d.shownMode, d.shownGear);
        int lastGear = v.currentGear;
        runtime.Input.SetAxisOverride("Vertical", 1f);
        for (int i = 0; i < 450; i++)
        {
            runtime.RunFrame(0.02f);
            var shown = (d.shownMode, d.shownGear);
            if (shown != last) changes++;
            last = shown;
            // The gear may change after the display's update in a frame; a gear that held through the frame is shown.
            if (v.currentGear == lastGear)
                Assert.Equal(OrvikDashboardDisplay.GearGlyphs(v.currentGear, v.automaticGears, v.handBrakeTrue && MathF.Abs(v.KMh) < 1f), shown);
            lastGear = v.currentGear;
            if (!seen.Contains(shown)) seen.Add(shown);
        }
        Assert.Contains(('D', '1'), seen);
        Assert.Contains(('D', '2'), seen);
        Assert.Equal(changes, d.redraws - before);
        Assert.InRange(changes, 1, 20);

        // What is drawn is the strip's glyphs, whole, in the lit colour.
        int expected = GlyphPixels(d, d.shownMode) + GlyphPixels(d, d.shownGear);
        Assert.InRange(PixelsOf(d.picture!, d.lit), expected, expected + expected / 3);
        Assert.Equal(0, PixelsOf(d.picture!, d.nitroLit) + PixelsOf(d.picture!, d.nitroUnlit));

        // Into manual: the gear alone.
        v.automaticGears = false;
        runtime.RunFrames(2, 0.02f);
        Assert.Equal(((char)('0' + v.currentGear), ' '), (d.shownMode, d.shownGear));
    }

    [Fact]
    public void The_nitro_row_empties_while_the_nitro_burns_and_fills_again()
    {
        var (runtime, v, d) = Cab("Sports");
        Assert.Equal(d.nitroSegments, d.shownNitro);
        runtime.Input.SetAxisOverride("Vertical", 1f);
        runtime.RunFrames(100, 0.02f);
        int before = d.redraws, changes = 0, last = d.shownNitro, lowest = d.shownNitro;
        v._additionalFeatures.nitroIsTrueInput = true;
        for (int i = 0; i < (int)(v._additionalFeatures.nitroTime * 0.6f / 0.02f); i++)
        {
            runtime.RunFrame(0.02f);
            if (d.shownNitro != last) changes++;
            Assert.True(d.shownNitro <= last, $"the row filled while burning: {last} -> {d.shownNitro}");
            last = d.shownNitro;
            lowest = Math.Min(lowest, d.shownNitro);
        }
        Assert.InRange(lowest, 2, 6);
        // The lit share of the row is the nitro left.
        int on = PixelsOf(d.picture!, d.nitroLit), off = PixelsOf(d.picture!, d.nitroUnlit);
        Assert.InRange(on / (float)(on + off), (lowest - 0.5f) / d.nitroSegments, (lowest + 0.5f) / d.nitroSegments);
        Assert.True(changes >= 3, $"{changes} steps");
        Assert.True(d.redraws - before >= changes);

        v._additionalFeatures.nitroIsTrueInput = false;
        runtime.RunFrames(1500, 0.02f);
        Assert.Equal(d.nitroSegments, d.shownNitro);
    }
}
