// The demo scene's own pieces: a street lamp (pole, a lit head and an unlit head, so the scene can swap them at
// dusk) and the night sky (deep blue toward the zenith, a faint glow at the horizon, stars and a moon).
using System.Numerics;
using Orvik.AssetGen.Core;

namespace Orvik.AssetGen.Shell;

public static class DemoAssets
{
    public static void Generate(Context ctx)
    {
        var lamp = StreetLamp();
        Validate.Model("models/StreetLamp/lamp.obj", lamp);
        ObjWriter.Write(ctx.Path("models/StreetLamp/lamp.obj"), lamp, "Orvik street lamp: metres, the pole at the origin, the arm reaching toward -x over the road. Made by tools/Orvik.AssetGen.");
        NightSky(ctx.Rng("night-sky")).SavePng(ctx.Path("textures/sky_night.png"), alpha: false);
        Console.WriteLine("    demo: street lamp, night sky");
    }

    static Model StreetLamp()
    {
        var m = new Model();
        var grey = new Vector3(0.42f, 0.44f, 0.46f);
        var pole = m.Part("Pole");
        pole.Cylinder(new Vector3(0, 0, 0), new Vector3(0, 7.6f, 0), 0.14f, 0.09f, 10, grey);
        pole.Beam(new Vector3(0, 7.5f, 0), new Vector3(-1.8f, 7.7f, 0), 0.06f, 0.06f, Vector3.UnitY, grey);
        pole.BevelBox(new Vector3(0, 0.25f, 0), new Vector3(0.22f, 0.25f, 0.22f), 0.04f, grey * 0.8f);
        m.Part("HeadOn").BevelBox(new Vector3(-1.9f, 7.62f, 0), new Vector3(0.42f, 0.09f, 0.2f), 0.03f, new Vector3(1f, 0.9f, 0.7f));
        m.Part("HeadOff").BevelBox(new Vector3(-1.9f, 7.62f, 0), new Vector3(0.42f, 0.09f, 0.2f), 0.03f, new Vector3(0.55f, 0.56f, 0.58f));
        return m;
    }

    static Canvas NightSky(Rng rng)
    {
        const int w = 2048, h = 1024;
        var c = new Canvas(w, h);
        for (int y = 0; y < h; y++)
        {
            float elev = 90f - (y + 0.5f) * 180f / h;
            for (int x = 0; x < w; x++)
            {
                Vector3 col;
                if (elev >= 0)
                {
                    float t = MathF.Pow(elev / 90f, 0.5f);
                    col = Vector3.Lerp(new Vector3(0.09f, 0.10f, 0.18f), new Vector3(0.01f, 0.015f, 0.05f), t);
                }
                else col = new Vector3(0.02f, 0.02f, 0.03f);
                c[x, y] = new Vector4(col, 1);
            }
        }
        // The sky is seen magnified several times: stars are a fraction of a pixel here, a point on the screen.
        for (int i = 0; i < 1400; i++)
        {
            float x = rng.Range(0, w), y = rng.Range(0, h * 0.46f), b = rng.Range(0.15f, 0.8f);
            c.FillCircle(x, y, rng.Range(0.25f, 0.55f), new Vector4(0.85f, 0.9f, 1f, b * b));
        }
        c.FillCircle(w * 0.3f, h * 0.2f, 7f, new Vector4(0.95f, 0.95f, 0.88f, 1f));
        c.FillCircle(w * 0.3f, h * 0.2f, 13f, new Vector4(0.6f, 0.65f, 0.8f, 0.1f));
        return c;
    }
}
