// The ground as a driver sees it: a fine pattern far off shows as its average instead of noise (mipmaps), the
// game's own paving stays asphalt where the gas-station apron meets the straight, and dust fades where it meets
// the ground instead of ending in a hard line.
using System.Numerics;
using Orvik.Desktop.Rendering;
using Orvik.Platform;
using Orvik.Platform.Rendering;
using Color = Orvik.Platform.Color;
using Material = Orvik.Platform.Rendering.Material;
using Mesh = Orvik.Platform.Rendering.Mesh;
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

    /// <summary>A ground 400 m square on y = 0 whose texture repeats every metre.</summary>
    static Mesh TiledGround()
    {
        const float half = 200;
        var m = new Mesh("tiled ground")
        {
            Vertices = [new(-half, 0, -half), new(-half, 0, half), new(half, 0, half), new(half, 0, -half)],
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            UV = [new(-half, -half), new(-half, half), new(half, half), new(half, -half)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        m.RecalculateBounds();
        return m;
    }

    /// <summary>An unlit ground in a picture, a camera 1 m up looking 5 degrees down along +z.</summary>
    static PCamera PictureGround(Scene s, Texture2D picture)
    {
        var env = s.CreateObject("Environment").AddComponent<RenderSettings>();
        env.Fog = FogMode.Off;
        env.SkyTopColor = env.SkyHorizonColor = new Color(0.3f, 0.5f, 0.8f);
        var g = s.CreateObject("Ground");
        var mr = g.AddComponent<MeshRenderer>();
        mr.Mesh = TiledGround();
        mr.Material = new Material(Material.Unlit, "picture ground") { MainTexture = picture, VertexColors = false };
        var cam = s.CreateObject("Camera", new Vector3(0, 1, 0), MathX.Euler(5, 0, 0)).AddComponent<PCamera>();
        cam.FieldOfView = 60;
        cam.NearClipPlane = 0.05f;
        cam.FarClipPlane = 1000;
        return cam;
    }

    /// <summary>A picture of black and white, each texel's colour chosen by a rule.</summary>
    static Texture2D Picture(string name, int size, Func<int, int, bool> white, bool mipMaps)
    {
        var t = new Texture2D(size, size, name, mipMaps);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, white(x, y) ? Color.White : Color.Black);
        t.Apply();
        return t;
    }

    static (float Mean, float Spread) Lumas(ScreenImage img, PCamera cam, float z, float halfWidth)
    {
        var l = new List<float>();
        for (float x = -halfWidth; x <= halfWidth; x += halfWidth / 60f)
        {
            var p = cam.WorldToScreenPoint(new Vector3(x, 0, z));
            l.Add(Pixels.Luma(img.AtScreen(new Vector2(p.X, p.Y))));
        }
        float mean = l.Average();
        return (mean, MathF.Sqrt(l.Select(v => (v - mean) * (v - mean)).Average()));
    }

    [SkippableFact]
    public void AFinePatternFarOffShowsItsAverageGreyInsteadOfNoise()
    {
        // A one-texel checker, 256 texels a metre: 20 m out a pixel spans dozens of them. From the mipmaps it reads
        // as the even grey it averages to; read texel by texel (no mipmaps) it is a scatter of black and white.
        var cam = default(PCamera);
        var spread = new Dictionary<bool, float>();
        foreach (bool mips in new[] { true, false })
        {
            var checker = Picture("checker", 256, (x, y) => ((x + y) & 1) == 0, mips);
            window.Show("fine checker " + mips, s => cam = PictureGround(s, checker));
            var img = window.Frames(3);
            var (mean, sd) = Lumas(img, cam!, 20, 8);
            spread[mips] = sd;
            output.WriteLine($"mipmaps {mips}: mean {mean:0} spread {sd:0.0}");
            if (mips) Assert.InRange(mean, 100, 230);
        }
        Assert.True(spread[true] < 12, $"with mipmaps the far checker should be an even grey: spread {spread[true]:0.0}");
        Assert.True(spread[false] > 3 * spread[true] + 10, $"without them it should be noise: spread {spread[false]:0.0} against {spread[true]:0.0}");
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)] // the window's own depth buffer, copied another way
    public void DustFadesWhereItMeetsTheGroundAndNotAbove(bool multisampled)
    {
        // One big puff standing on the ground 6 m ahead: its lower half is in the ground. Just above the line where
        // it meets the ground the soft puff is faded almost to the ground's colour; higher up it is as it was.
        var cam = default(PCamera);
        var excess = new Dictionary<bool, (float Low, float High)>();
        foreach (bool soft in new[] { true, false })
        {
            window.Window.Renderer.SoftParticles = soft;
            window.Window.Renderer.Multisampling = multisampled;
            try
            {
                window.Show("dust " + soft, s =>
                {
                    cam = RenderTests.Stage(s, new Color(0.2f, 0.2f, 0.2f), Material.Lit, 0.8f);
                    var go = s.CreateObject("Dust", new Vector3(0, 0, 6), Quaternion.Identity);
                    var ps = go.AddComponent<ParticleSystem>();
                    ps.SimulationSpace = ParticleSimulationSpace.World;
                    ps.Shape = ParticleShape.Point;
                    ps.StartSpeed = 0;
                    ps.StartLifetime = 100;
                    ps.StartSize = 3;
                    ps.StartColor = new Color(0.9f, 0.8f, 0.6f);
                    ps.EmissionRateOverTime = 0;
                    ps.Emit(1);
                });
                var img = window.Frames(3);
                float At(float up)
                {
                    var p = cam!.WorldToScreenPoint(new Vector3(0, 0, 6) + cam.Transform.Up * up);
                    return Pixels.Luma(img.AtScreen(new Vector2(p.X, p.Y)));
                }
                var ground = cam!.WorldToScreenPoint(new Vector3(2.5f, 0, 7));
                float groundLuma = Pixels.Luma(img.AtScreen(new Vector2(ground.X, ground.Y)));
                excess[soft] = (At(0.06f) - groundLuma, At(0.9f) - groundLuma);
                output.WriteLine($"soft {soft}: over the ground by {excess[soft].Low:0} just above the contact, {excess[soft].High:0} higher up");
            }
            finally
            {
                window.Window.Renderer.SoftParticles = true;
                window.Window.Renderer.Multisampling = true;
            }
        }
        Assert.True(excess[false].Low > 30, $"the hard puff should stand out at the ground line: {excess[false].Low:0}");
        Assert.True(excess[true].Low < 0.4f * excess[false].Low, $"the soft puff at the ground line: {excess[true].Low:0} against {excess[false].Low:0} hard");
        Assert.True(MathF.Abs(excess[true].High - excess[false].High) < 0.15f * excess[false].High + 3, $"higher up the puff is as it was: {excess[true].High:0} against {excess[false].High:0}");
    }
}
