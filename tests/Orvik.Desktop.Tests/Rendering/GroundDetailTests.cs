// The ground as a driver sees it close up: the game's own terrain drawn in its own textures, paving that stays
// asphalt where the gas-station apron meets the straight.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Rendering;
using Color = Orvik.Platform.Color;
using PCamera = Orvik.Platform.Rendering.Camera;

namespace Orvik.Desktop.Tests.Rendering;

[Collection(WindowCollection.Name)]
public class GroundDetailTests(WindowFixture window, Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>Scene1's terrain alone under a high sun, and a camera looking straight down from a height.</summary>
    static PCamera Terrain(Scene s, Vector3 eye, Vector3 target)
    {
        var env = s.CreateObject("Environment").AddComponent<RenderSettings>();
        env.Fog = FogMode.Off;
        env.AmbientColor = Color.White;
        env.AmbientIntensity = 0.35f;
        var sun = s.CreateObject("Sun", Vector3.Zero, MathX.Euler(70, 30, 0)).AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Intensity = 1f;
        sun.Shadows = LightShadows.None;
        var t = s.CreateObject("Terrain", new Vector3(-500, -10, -500), Quaternion.Identity);
        t.AddComponent<TerrainRenderer>().TerrainFile = "terrain/Scene1/terrain.json";
        var camGo = s.CreateObject("Camera", eye, Quaternion.Identity);
        camGo.Transform.LookAt(target);
        var cam = camGo.AddComponent<PCamera>();
        cam.FieldOfView = 60;
        cam.NearClipPlane = 0.05f;
        cam.FarClipPlane = 2000;
        return cam;
    }

    /// <summary>How much greener than red and blue a pixel is.</summary>
    static int Green((byte R, byte G, byte B) c) => c.G - Math.Max(c.R, c.B);

    [SkippableFact]
    public void TheApronBesideTheStraightIsAsphaltRightUpToTheRoad()
    {
        // The apron's edge lies on the straight's at x = 7, z from -322 to -282. Looking down on it from 3 m, a row
        // of pixels runs from the straight across the seam onto the apron; the shoulder's grass is the yardstick.
        var cam = default(PCamera);
        window.Show("apron-seam", s => cam = Terrain(s, new Vector3(7, 3, -300), new Vector3(7, 0, -299.99f)));
        var img = window.Frames(3);
        int worst = int.MinValue;
        for (float x = 4.5f; x <= 9.5f; x += 0.1f)
            foreach (float z in new[] { -301f, -300f, -299f })
            {
                var p = cam!.WorldToScreenPoint(new Vector3(x, 0, z));
                worst = Math.Max(worst, Green(img.AtScreen(new Vector2(p.X, p.Y))));
            }
        window.Show("shoulder-grass", s => cam = Terrain(s, new Vector3(-9.5f, 3, -300), new Vector3(-9.5f, 0, -299.99f)));
        var grass = window.Frames(3);
        var centre = grass.AtScreen(new Vector2(WindowFixture.Width / 2f, WindowFixture.Height / 2f));
        output.WriteLine($"greenest pixel across the seam {worst}; the shoulder's grass {Green(centre)} {centre}");
        Assert.True(Green(centre) > 20, $"the shoulder's grass should read green: {centre}");
        Assert.True(worst < 8, $"a pixel on the paving across the seam is green by {worst} (grass {Green(centre)})");
    }
}
