// The house ads the local ad provider serves: two bottom banners (640 x 100, shown at 320 x 50 points) and a
// full-screen interstitial, each about one of the game's own vehicles.
using System.Numerics;
using Orvik.AssetGen.Core;
using Orvik.AssetGen.Models;
using Orvik.AssetGen.UI;

namespace Orvik.AssetGen.Shell;

/// <summary>
/// Draws three advertising pictures in code and saves them as PNGs without alpha. Generate gets
/// assembled vehicle models and passes them to Banner or Interstitial, which return a finished
/// Canvas. Both paint back to front: a gradient over the whole canvas, then the vehicle rendered on
/// a clear background and blended on top, then the lettering.
/// </summary>
public static class HouseAds
{
    static readonly Vector4 Yellow = Canvas.Hex(0xffc93c), White = new(1, 1, 1, 1), Pink = Canvas.Hex(0xff3f8e);

    public static void Generate(Context ctx)
    {
        Banner(Vehicles.Assembled("Truck"), 36f, "THE TRUCK", "SIX WHEELS - DRIVE IT NOW", Canvas.Hex(0x0d2a4a), Canvas.Hex(0x081222))
            .SavePng(ctx.Path("pictures/HouseAds/Banners/banner_00.png"), alpha: false);
        Banner(Vehicles.Assembled("Sports"), 17f, "SPORTS CAR", "NITRO ON G - TRY IT", Canvas.Hex(0x4a0d2a), Canvas.Hex(0x1c0614))
            .SavePng(ctx.Path("pictures/HouseAds/Banners/banner_01.png"), alpha: false);
        Interstitial(Vehicles.Assembled("Sports")).SavePng(ctx.Path("pictures/HouseAds/Interstitials/ad_00.png"), alpha: false);
        Console.WriteLine("    house ads: 2 banners, 1 interstitial");
    }

    static Canvas Banner(Model car, float fov, string headline, string line, Vector4 top, Vector4 bottom)
    {
        const int w = 640, h = 100;
        var c = new Canvas(w, h);
        // Must come first: the gradient overwrites each pixel, so anything drawn earlier would be
        // lost.
        ShellRender.Gradient(c, top, bottom);
        // The field of view also picks the height the camera aims at: the truck's 36 gives 0.8,
        // the sports car's 17 gives 0.5. A new vehicle with a value above 30 gets the higher aim
        // too.
        var render = ShellRender.Vehicle(car, 180, 100, -35f, new Vector3(-2f, 1.6f, 9f), new Vector3(0, fov > 30 ? 0.8f : 0.5f, 0), fov);
        ShellRender.Over(c, render, 8, 0);
        PixelFont.Draw(c, headline, 410, 36, 4.2f, Yellow);
        PixelFont.Draw(c, line, 410, 72, 2.2f, White);
        // A thin frame keeps the banner apart from the game below it.
        var frame = new Vector4(1, 1, 1, 0.35f);
        c.Line(1, 1, w - 1, 1, 2, frame);
        c.Line(1, h - 1, w - 1, h - 1, 2, frame);
        c.Line(1, 1, 1, h - 1, 2, frame);
        c.Line(w - 1, 1, w - 1, h - 1, 2, frame);
        PixelFont.Draw(c, "AD", w - 16, 10, 1.2f, new Vector4(1, 1, 1, 0.7f));
        return c;
    }

    static Canvas Interstitial(Model car)
    {
        const int w = 1280, h = 720;
        var c = new Canvas(w, h);
        ShellRender.Gradient(c, Canvas.Hex(0x1b0b33), Canvas.Hex(0x050310));
        // Light rays from behind the car.
        var centre = new Vector2(w / 2f, h * 0.52f);
        for (int i = 0; i < 18; i++)
        {
            // Rays start 20 degrees apart and are 0.09 radians wide, about 5 degrees, so
            // neighbours meet only at the centre.
            float a0 = i * MathF.PI * 2 / 18, a1 = a0 + 0.09f;
            // The farthest corner is about 741 pixels from the centre, so at 1400 the outer ends
            // stay off the canvas.
            var p0 = centre + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * 1400;
            var p1 = centre + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * 1400;
            c.FillPolygon([centre, p0, p1], new Vector4(Pink.X, Pink.Y, Pink.Z, 0.07f));
        }
        var render = ShellRender.Vehicle(car, 900, 460, -30f, new Vector3(-1.4f, 1.5f, 8.4f), new Vector3(0, 0.5f, 0), 17f);
        // The render fills rows 140 to 599, ending just above the button's top at 612.
        ShellRender.Over(c, render, (w - 900) / 2, 140);
        PixelFont.Draw(c, "THE SPORTS CAR", w / 2f, 90, 9f, Yellow);
        PixelFont.Draw(c, "LOW - LIGHT - FAST", w / 2f, 150, 4f, White);
        // The house-ad provider looks for this button here: move one, move the other.
        c.FillRoundRect(w / 2f - 190, 612, w / 2f + 190, 682, 18, Pink);
        // 647 is midway between the button's edges, 612 and 682, so the label must move with it.
        PixelFont.Draw(c, "PLAY NOW", w / 2f, 647, 5f, White);
        PixelFont.Draw(c, "AD", 34, 26, 2.4f, new Vector4(1, 1, 1, 0.7f));
        return c;
    }
}
