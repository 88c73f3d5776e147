// The driving scene's gauges panel as laid out on the screen: every dial, readout and lamp clear of the others
// (the dial faces taken as the discs they are), all of it on the screen and clear of the menu button and of the
// telemetry panel, at the window sizes the game supports and in each car; and, from the default outside cameras,
// clear of the player's own car.
using System.Numerics;
using Orvik.Drive;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;

namespace Orvik.Game.Tests;

public class GaugesLayoutTests
{
    /// <summary>Drawn parts closer than this many pixels read as touching.</summary>
    const float MinGap = 2f;

    readonly record struct Part(string Name, Rect Box, bool Disc)
    {
        public Vector2 Centre => Box.Center;
        public float Radius => MathF.Min(Box.Width, Box.Height) * 0.5f;
    }

    public static TheoryData<string, int, int> CarsAndScreens()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var car in new[] { "Sedan", "Sports", "Truck" })
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
            data.Add(car, w, h);
        return data;
    }

    static (Runtime, Scene, OrvikVehicleController, OrvikVSGauges) Drive(string car, int w, int h)
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        runtime.Input.ScreenSize = new Vector2(w, h);
        var v = Scene1Start.LoadAndGetIn(runtime, car, out var scene);
        var world = RenderWorld.Of(scene);
        world.ScreenWidth = w;
        world.ScreenHeight = h;
        return (runtime, scene, v, v._speedometer._speedometerModel1__ScreenSpace.canvas_Gauges!);
    }

    [Theory]
    [MemberData(nameof(CarsAndScreens))]
    public void Every_part_of_the_panel_stands_clear_of_the_others_on_the_screen(string car, int w, int h)
    {
        var (runtime, scene, v, panel) = Drive(car, w, h);
        // Everything the panel can show at once: nitro, the damage readout, the engine lamp, AUTO (the hand-brake
        // lamp lights inside its own box, drawn all the time).
        v._additionalFeatures.useNitro = true;
        v._damage.enableDamage = true;
        v.vehicleLife = v._damage.damageSupported * 0.2f;
        runtime.RunFrames(10, 0.02f);
        Assert.All(new Graphic?[] { panel.nitroBar, panel.engineUI, panel.damageText, panel.autoGearsText },
            g => Assert.True(g!.IsActiveAndEnabled, $"{g.GameObject.Name} is not shown"));

        var parts = Parts(panel);
        Assert.True(parts.Count >= 10, $"only {parts.Count} parts drawn");
        foreach (var p in parts)
            Assert.True(p.Box.XMin >= 0 && p.Box.YMin >= 0 && p.Box.XMax <= w && p.Box.YMax <= h, $"{p.Name} at {p.Box} leaves the {w}x{h} screen");
        for (int i = 0; i < parts.Count; i++)
        for (int j = i + 1; j < parts.Count; j++)
            if (parts[i].Name != parts[j].Name)
                Assert.True(Gap(parts[i], parts[j]) >= MinGap * h / 720f,
                $"{car} at {w}x{h}: {parts[i].Name} {parts[i].Box} and {parts[j].Name} {parts[j].Box} are {Gap(parts[i], parts[j]):0.0} px apart");

        var menu = scene.Find("MenuReturn")!.GetComponentsInChildren<Graphic>().Select(g => Box(g.GetComponent<RectTransform>()!)).ToList();
        var telemetry = TelemetryOverlay.PanelRect(new Vector2(w, h), FromTop(Box(panel.backgroundRect!), h));
        foreach (var p in parts)
        {
            Assert.All(menu, m => Assert.False(Overlap(p.Box, m), $"{p.Name} covers the menu button"));
            Assert.False(Overlap(FromTop(p.Box, h), telemetry), $"the telemetry panel {telemetry} covers {p.Name} {FromTop(p.Box, h)}");
        }
    }

    [Theory]
    [InlineData("Sedan", 0)]
    [InlineData("Sedan", 2)]
    [InlineData("Sports", 0)]
    [InlineData("Sports", 2)]
    [InlineData("Truck", 0)]
    [InlineData("Truck", 2)]
    public void From_the_outside_cameras_the_panel_leaves_the_players_car_in_sight(string car, int camera)
    {
        var (runtime, scene, v, panel) = Drive(car, 1280, 720);
        v.indexCamera = camera;
        v.EnableCameras(camera);
        // Off down the straight and into a bend, so the cameras swing as they do in play.
        runtime.Input.SetAxisOverride("Vertical", 0.6f);
        for (int frame = 0; frame < 300; frame++)
        {
            if (frame == 150) runtime.Input.SetAxisOverride("Horizontal", 0.5f);
            runtime.RunFrame(0.02f);
            if (frame % 30 != 29) continue;
            var cam = Camera.MainOf(scene)!;
            var carBox = ScreenBox(cam, v);
            foreach (var p in Parts(panel))
                Assert.False(Overlap(p.Box, carBox), $"camera {camera}, frame {frame}: {p.Name} {p.Box} covers the {car} at {carBox}");
        }
    }

    [Fact]
    public void The_telemetry_panel_ends_above_the_gauges_or_moves_aside_and_keeps_its_place_without_them()
    {
        var screen = new Vector2(1280, 720);
        var free = TelemetryOverlay.PanelRect(screen);
        Assert.Equal(free, TelemetryOverlay.PanelRect(screen, new Rect(20, 600, 200, 100)));
        var low = new Rect(900, 540, 360, 170);
        var above = TelemetryOverlay.PanelRect(screen, low);
        Assert.Equal(free.X, above.X);
        Assert.True(above.YMax <= low.YMin && above.Height >= 400f, $"{above}");
        // Gauges reaching high up the right side: the traces go to the left, below the menu button.
        var tall = new Rect(900, 300, 360, 410);
        var left = TelemetryOverlay.PanelRect(screen, tall);
        Assert.True(left.XMax <= tall.XMin && left.Y >= 64f, $"{left}");
    }

    /// <summary>
    /// What the panel draws, each drawn picture or text with the part it belongs to (a child of "background"; a
    /// readout and its backing are one part). The marks on a dial are checked to stay inside its disc and counted
    /// as the dial.
    /// </summary>
    static List<Part> Parts(OrvikVSGauges panel)
    {
        var parts = new List<Part>();
        var backings = new Dictionary<string, Rect>();
        var readouts = new List<(string Name, Rect Box)>();
        foreach (var child in panel.background!.Transform.Children)
        {
            var go = child.GameObject;
            if (!go.ActiveInHierarchy) continue;
            bool backing = go.Name.EndsWith("Backing"), readout = !backing && go.Name.EndsWith("Text");
            string name = backing ? go.Name[..^7] + " readout" : readout ? go.Name[..^4] + " readout" : go.Name;
            bool disc = go.Name is "speed" or "rpm" or "fuel";
            var face = Box(go.GetComponent<RectTransform>()!);
            foreach (var g in go.GetComponentsInChildren<Graphic>())
            {
                if (!g.IsActiveAndEnabled || g.DrawColor.A <= 0f || g.GetComponent<RectTransform>() is not { } rt) continue;
                var r = Box(rt);
                if (disc && g.GameObject != go)
                {
                    // The needles sweep the face; every other mark on a dial stays inside its disc.
                    if (g.GameObject.Name == "pointer") continue;
                    Assert.True(Corners(r).All(c => Vector2.Distance(c, face.Center) <= face.Width * 0.5f),
                        $"{g.GameObject.Name} at {r} leaves the {go.Name} dial {face}");
                    continue;
                }
                if (backing) backings[name] = r;
                else if (readout) { readouts.Add((name, r)); continue; }
                parts.Add(new Part(name, r, disc && g.GameObject == go));
            }
        }
        foreach (var (name, inner) in readouts)
        {
            // A readout stays inside its backing; one without a backing is a part of its own.
            if (!backings.TryGetValue(name, out var outer)) { parts.Add(new Part(name, inner, false)); continue; }
            Assert.True(inner.XMin >= outer.XMin - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMin >= outer.YMin - 0.5f && inner.YMax <= outer.YMax + 0.5f,
                $"{name}: the text {inner} spills out of its backing {outer}");
        }
        return parts;
    }

    static float Gap(Part a, Part b)
    {
        if (a.Disc && b.Disc) return Vector2.Distance(a.Centre, b.Centre) - a.Radius - b.Radius;
        if (a.Disc || b.Disc)
        {
            var (d, r) = a.Disc ? (a, b) : (b, a);
            var nearest = Vector2.Clamp(d.Centre, new Vector2(r.Box.XMin, r.Box.YMin), new Vector2(r.Box.XMax, r.Box.YMax));
            return Vector2.Distance(nearest, d.Centre) - d.Radius;
        }
        float dx = MathF.Max(a.Box.XMin - b.Box.XMax, b.Box.XMin - a.Box.XMax);
        float dy = MathF.Max(a.Box.YMin - b.Box.YMax, b.Box.YMin - a.Box.YMax);
        return dx > 0 && dy > 0 ? MathF.Sqrt(dx * dx + dy * dy) : MathF.Max(dx, dy);
    }

    /// <summary>The car's box on the screen (pixels from the bottom left), from the corners of its drawn parts' bounds.</summary>
    static Rect ScreenBox(Camera cam, OrvikVehicleController v)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var r in v.GameObject.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.IsActiveAndEnabled || !r.IsDrawable || r.GameObject.Layer == 9) continue;
            var b = r.WorldBounds;
            for (int i = 0; i < 8; i++)
            {
                var corner = b.Center + b.Extents * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
                var p = cam.WorldToScreenPoint(corner);
                if (p.Z <= 0f) continue;
                x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
                x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
            }
        }
        Assert.True(x1 > x0, "the car is not in view");
        return Rect.FromMinMax(x0, y0, x1, y1);
    }

    static Rect Box(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in c)
        {
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return Rect.FromMinMax(x0, y0, x1, y1);
    }

    static Vector2[] Corners(Rect r) => [new(r.XMin, r.YMin), new(r.XMax, r.YMin), new(r.XMin, r.YMax), new(r.XMax, r.YMax)];

    /// <summary>A canvas box (from the bottom left) in the overlay's pixels from the top left.</summary>
    static Rect FromTop(Rect r, float screenHeight) => new(r.X, screenHeight - r.YMax, r.Width, r.Height);

    static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;
}
