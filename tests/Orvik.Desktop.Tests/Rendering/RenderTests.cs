// What the window shows: the sky and the ground in the colours the lighting gives them, a headlamp's lit patch
// at night, and the game's driving scene with its sky above and its ground below.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Rendering;
using Raylib_cs;
using Color = Orvik.Platform.Color;
using Material = Orvik.Platform.Rendering.Material;
using Mesh = Orvik.Platform.Rendering.Mesh;
using PCamera = Orvik.Platform.Rendering.Camera;

namespace Orvik.Desktop.Tests.Rendering;

[Collection(WindowCollection.Name)]
public class RenderTests(WindowFixture window, Xunit.Abstractions.ITestOutputHelper output)
{
    static readonly Color SkyColour = new(0.3f, 0.5f, 0.8f);

    /// <summary>A flat square on y = 0 facing up.</summary>
    internal static Mesh Ground(float half)
    {
        var m = new Mesh("ground")
        {
            Vertices = [new(-half, 0, -half), new(-half, 0, half), new(half, 0, half), new(half, 0, -half)],
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            UV = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        m.RecalculateBounds();
        return m;
    }

    /// <summary>A plain sky of one colour, no fog, no sun unless added; a camera 2 m up looking 20 degrees down.</summary>
    internal static PCamera Stage(Scene scene, Color ground, string shader, float ambient)
    {
        var env = scene.CreateObject("Environment").AddComponent<RenderSettings>();
        env.SkyTopColor = env.SkyHorizonColor = SkyColour;
        env.Fog = FogMode.Off;
        env.AmbientColor = Color.White;
        env.AmbientIntensity = ambient;
        var g = scene.CreateObject("Ground");
        var mr = g.AddComponent<MeshRenderer>();
        mr.Mesh = Ground(500);
        mr.Material = new Material(shader, "ground") { Color = ground, VertexColors = false, DoubleSided = true };
        var camGo = scene.CreateObject("Camera", new Vector3(0, 2, 0), MathX.Euler(20, 0, 0));
        var cam = camGo.AddComponent<PCamera>();
        cam.FieldOfView = 60;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 2000;
        return cam;
    }

    static void Sun(Scene scene, float intensity)
    {
        var sun = scene.CreateObject("Sun", Vector3.Zero, MathX.Euler(90, 0, 0)).AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Intensity = intensity;
        sun.Shadows = LightShadows.None;
    }

    static float ToLinear(float c) => MathF.Pow(c, 2.2f);
    static byte ToDisplay(float linear) => (byte)MathF.Round(MathF.Pow(Math.Clamp(linear, 0f, 0.8f), 1f / 2.2f) * 255f);

    [SkippableFact]
    public void TheWindowOpensAtItsSizeAndShowsAFrame()
    {
        var host = window.Window;
        Assert.True(Raylib.IsWindowReady());
        window.Show("blank", s => Stage(s, Color.Gray, Material.Unlit, 0));
        var img = window.Frames();
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (img.Width, img.Height));
        Assert.Equal(new Vector2(WindowFixture.Width, WindowFixture.Height), host.Runtime.Input.ScreenSize);
    }

    // Sky and ground pixel: the sky above the horizon, the ground in the lower part of the view. A lit grey ground
    // under a sun straight overhead shows the base colour times the light (sun plus ambient, which is full on an
    // upward face), then display gamma.
    [SkippableTheory]
    [InlineData(Material.Unlit, 0.0f, 0.0f, 0.6f)]
    [InlineData(Material.Lit, 1.0f, 0.0f, 0.5f)]
    [InlineData(Material.Lit, 0.5f, 0.0f, 0.5f)]
    [InlineData(Material.Lit, 0.0f, 0.4f, 0.5f)]
    [InlineData(Material.Lit, 0.6f, 0.3f, 0.7f)]
    public void SkyAndGroundShowTheColoursTheLightingGives(string shader, float sunIntensity, float ambient, float grey)
    {
        var cam = default(PCamera);
        window.Show($"stage {shader} {sunIntensity} {ambient} {grey}", s =>
        {
            cam = Stage(s, new Color(grey, grey, grey), shader, ambient);
            if (sunIntensity > 0) Sun(s, sunIntensity);
        });
        var img = window.Frames();

        var sky = img.AtTop(img.Width / 2, img.Height / 10);
        output.WriteLine($"sky {sky}");
        Pixels.Near(Pixels.Bytes(SkyColour), sky, 3, "sky");

        var groundAt = cam!.WorldToScreenPoint(new Vector3(0, 0, 4));
        Assert.InRange(groundAt.Y, 5, img.Height / 2f); // the sample really is low on the screen
        float light = shader == Material.Unlit ? 1f : sunIntensity + ambient;
        byte expected = ToDisplay(ToLinear(grey) * light);
        output.WriteLine($"ground {img.AtScreen(new Vector2(groundAt.X, groundAt.Y))}, expected {expected}");
        Pixels.Near((expected, expected, expected), img.AtScreen(new Vector2(groundAt.X, groundAt.Y)), 4, $"ground (light {light})");
    }

    [SkippableFact]
    public void AHeadlampLightsAPatchOfTheGroundAtNight()
    {
        var cam = default(PCamera);
        var aim = new Vector3(0, 0, 7);
        window.Show("night", s =>
        {
            cam = Stage(s, new Color(0.5f, 0.5f, 0.5f), Material.Lit, 0.01f);
            // Like a car's lamp: 0.7 m up, 2 m in front of the camera, tipped down to reach the road ahead.
            var pos = new Vector3(0, 0.7f, 2);
            var go = s.CreateObject("Headlamp", pos, Quaternion.Identity);
            go.Transform.LookAt(aim);
            var lamp = go.AddComponent<Light>();
            lamp.Type = LightType.Spot;
            lamp.SpotAngle = 50;
            lamp.Range = 30;
            lamp.Intensity = 4;
        });
        var img = window.Frames();
        var inPatch = cam!.WorldToScreenPoint(aim);
        var aside = cam.WorldToScreenPoint(new Vector3(6, 0, 9)); // 40 degrees off the beam
        float lit = Pixels.Luma(img.AtScreen(new Vector2(inPatch.X, inPatch.Y)));
        float dark = Pixels.Luma(img.AtScreen(new Vector2(aside.X, aside.Y)));
        output.WriteLine($"headlamp patch {lit:0}, beside it {dark:0}");
        Assert.True(lit > 60 && lit > 3 * dark, $"patch {lit:0}, beside it {dark:0}");
    }

    [SkippableFact]
    public void TheDrivingSceneShowsSkyAboveAndTwoGroundsBelow()
    {
        var scene = window.Load("Scene1");
        // The game opens on foot; seated in the Sedan, from behind it the sky is above, the road right of its
        // shadow, the verge left.
        window.Frames(1);
        scene.Find("Sedan")!.GetComponent<Orvik.Game.OrvikVehicleController>()!.EnterInVehicle(true);
        scene.Find("Player")!.SetActive(false);
        var driving = window.Frames(3);
        var dSky = driving.AtTop(driving.Width / 2, driving.Height / 20);
        var dRoad = driving.AtTop(driving.Width * 5 / 8, driving.Height * 9 / 10);
        var dGrass = driving.AtTop(driving.Width / 10, driving.Height * 3 / 4);
        output.WriteLine($"Scene1 from the Sedan: sky {dSky}, road {dRoad}, grass {dGrass}");
        Assert.True(dSky.B > dSky.R + 40, $"sky is blue, got {dSky}");
        Assert.True(dGrass.G > dGrass.R + 30 && dGrass.G > dGrass.B + 30, $"grass is green, got {dGrass}");
        Assert.True(Math.Abs(dRoad.R - dRoad.B) < 15 && Math.Abs(dRoad.G - dRoad.B) < 15 && dRoad.G < 100, $"road is grey, got {dRoad}");

        // Out of the car the scene's own camera shows the line-up.
        scene.Find("Sedan")!.GetComponent<Orvik.Game.OrvikVehicleController>()!.ExitTheVehicle();
        var img = window.Frames(3);
        var sky = img.AtTop(img.Width / 2, img.Height / 20);
        var road = img.AtTop(img.Width / 8, img.Height * 9 / 10);
        var grass = img.AtTop(img.Width * 7 / 8, img.Height * 9 / 10);
        output.WriteLine($"Scene1 sky {sky}, road {road}, grass {grass}");
        // The sky picture is a light blue at the top; the road in front of the camera a dark grey, the verge green.
        Pixels.Near((142, 182, 234), sky, 25, "sky");
        Pixels.Near((64, 63, 64), road, 25, "road");
        Pixels.Near((67, 104, 42), grass, 25, "grass");
        Assert.True(sky.B > sky.R + 40, $"sky is blue, got {sky}");
        Assert.True(grass.G > grass.R + 30 && grass.G > grass.B + 30, $"grass is green, got {grass}");
        Assert.True(Math.Abs(road.R - road.B) < 15 && Math.Abs(road.G - road.B) < 15, $"road is grey, got {road}");
    }

    [SkippableFact]
    public void ASceneJoinedAgainIsStillDrawnOncePerFrame()
    {
        var host = window.Window;
        var scene = window.Show("joined twice", s => Stage(s, Color.Gray, Material.Lit, 0.5f));
        int PassesInOneFrame()
        {
            var recording = new Orvik.Desktop.Rendering.DrawRecording();
            host.Renderer.Recording = recording;
            try { window.Frames(1); }
            finally { host.Renderer.Recording = null; }
            return recording.Passes.Count;
        }
        int passes = PassesInOneFrame();
        Assert.True(passes >= 1);
        host.Use(scene);
        host.Use(scene);
        Assert.Equal(passes, PassesInOneFrame());
    }

    [SkippableFact]
    public void TheDrawnGroundFollowsThePhysicsTerrainWhenItsHeightsChange()
    {
        var data = new Orvik.Platform.Physics.TerrainData("ramp") { Size = new Vector3(100, 30, 100) };
        data.Layers = [new Orvik.Platform.Physics.TerrainLayer { Name = "Grass", Texture = "terrain/textures/grass.png" }];
        window.Show("terrain edits", s =>
        {
            var env = s.CreateObject("Environment").AddComponent<RenderSettings>();
            env.SkyTopColor = env.SkyHorizonColor = SkyColour;
            env.Fog = FogMode.Off;
            // From 10 m in front of the camera on; the camera stands 1 m up and looks level along it.
            var ground = s.CreateObject("Ground", new Vector3(-50, 0, 10), Quaternion.Identity);
            ground.AddComponent<TerrainRenderer>();
            ground.AddComponent<Orvik.Platform.Physics.Terrain>().TerrainData = data;
            var cam = s.CreateObject("Camera", new Vector3(0, 1, 0), Quaternion.Identity).AddComponent<PCamera>();
            cam.FieldOfView = 60;
            cam.NearClipPlane = 0.1f;
        });
        // A little above the middle of the view: sky over flat ground.
        var img = window.Frames();
        var probe = new Vector2(img.Width / 2f, img.Height / 2f + 20);
        Pixels.Near(Pixels.Bytes(SkyColour), img.AtScreen(probe), 3, "above flat ground");

        // Tilt the ground up to 15 m at its far end: the slope now rises through the same place on the screen.
        int n = data.HeightmapResolution;
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++) data.Heights[z * n + x] = 0.5f * z / (n - 1);
        data.HeightsChanged();
        img = window.Frames();
        var c = img.AtScreen(probe);
        Assert.True(c.G > c.B, $"the raised ground (grass) shows where the sky was, got {c}");
    }
}
