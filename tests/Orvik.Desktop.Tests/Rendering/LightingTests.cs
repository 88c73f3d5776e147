// Many lamps at night: every point and spot light that reaches the view lights the ground, two beams add up where
// they overlap, and a lamp outside the view takes no part in the frame.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Rendering;
using Color = Orvik.Platform.Color;
using Material = Orvik.Platform.Rendering.Material;
using Mesh = Orvik.Platform.Rendering.Mesh;
using PCamera = Orvik.Platform.Rendering.Camera;

namespace Orvik.Desktop.Tests.Rendering;

/// <summary>
/// Each test lights a stage from RenderTests.Stage, draws it and reads the brightness of chosen
/// ground points, or compares whole images between runs. Show replaces the scene and the camera
/// local with it, so counters such as LightsInView are read straight after the Frames call they
/// belong to. The window and its renderer are shared with the other tests of the collection, which
/// is why a test that changes a renderer setting puts it back.
/// </summary>
[Collection(WindowCollection.Name)]
public class LightingTests(WindowFixture window, Xunit.Abstractions.ITestOutputHelper output)
{
    static readonly Color Grey = new(0.5f, 0.5f, 0.5f);

    /// <summary>
    /// The lamp is turned by its object's transform: LookAt points it at the aim, and the cone
    /// spreads around that line.
    /// </summary>
    static Light Spot(Scene s, string name, Vector3 at, Vector3 aim)
    {
        var go = s.CreateObject(name, at, Quaternion.Identity);
        go.Transform.LookAt(aim);
        var lamp = go.AddComponent<Light>();
        lamp.Type = LightType.Spot;
        lamp.SpotAngle = 40;
        lamp.Range = 30;
        lamp.Intensity = 3;
        return lamp;
    }

    /// <summary>
    /// The point is projected with the given camera, so that camera must have the same view as the
    /// one that drew the image, and the point must lie on the screen.
    /// </summary>
    static float LumaAt(ScreenImage img, PCamera cam, Vector3 world)
    {
        var p = cam.WorldToScreenPoint(world);
        return Pixels.Luma(img.AtScreen(new Vector2(p.X, p.Y)));
    }

    [SkippableFact]
    public void TwoSpotLightsAddUpWhereTheyOverlapAndEachLightsItsOwnPatch()
    {
        // Two lamps side by side like a car's, aimed apart so that their patches overlap in the middle only.
        var left = new Vector3(-1.6f, 0, 8);
        var right = new Vector3(1.6f, 0, 8);
        // Each beam is turned 7.6 degrees outwards (0.8 m over 6 m). Seen from a lamp, the middle
        // is 7.6 degrees inwards, 15 off the beam's axis and inside a half cone of 20; the other
        // lamp's patch is about 29 off and outside it.
        var middle = new Vector3(0, 0, 8);
        // Far to the side of both patches at the same distance from the camera, as the measure of
        // unlit ground.
        var aside = new Vector3(7, 0, 8);
        var lumas = new Dictionary<string, (float Left, float Right, float Middle, float Aside)>();
        var cam = default(PCamera);
        foreach (var which in new[] { "left", "right", "both" })
        {
            window.Show("spots-" + which, s =>
            {
                cam = RenderTests.Stage(s, Grey, Material.Lit, 0.01f);
                if (which != "right") Spot(s, "Left lamp", new Vector3(-0.8f, 0.7f, 2), left);
                if (which != "left") Spot(s, "Right lamp", new Vector3(0.8f, 0.7f, 2), right);
            });
            var img = window.Frames();
            lumas[which] = (LumaAt(img, cam!, left), LumaAt(img, cam!, right), LumaAt(img, cam!, middle), LumaAt(img, cam!, aside));
            output.WriteLine($"{which}: {lumas[which]}");
        }
        var both = lumas["both"];
        // Each lamp alone lights its own patch and not the other's.
        Assert.True(lumas["left"].Left > lumas["left"].Right + 25 && lumas["right"].Right > lumas["right"].Left + 25, "each lamp's own patch");
        // Both margins are needed: if only one lamp counted at a point, the pair would be no
        // brighter there than the stronger lamp alone.
        Assert.True(both.Middle > lumas["left"].Middle + 3 && both.Middle > lumas["right"].Middle + 3,
            $"overlap: both {both.Middle:0}, left alone {lumas["left"].Middle:0}, right alone {lumas["right"].Middle:0}");
        Assert.True(both.Left > both.Aside + 25 && both.Right > both.Aside + 25,
            $"patches {both.Left:0} and {both.Right:0}, beside them {both.Aside:0}");
    }

    [SkippableFact]
    public void EveryOneOfMoreLampsThanAnOldFixedListLightsItsGround()
    {
        var cam = default(PCamera);
        // Four rows of six: x from -5 to 5 in steps of 2, z from 6 to 15 in steps of 3, 24 lamps
        // in all.
        var spots = new List<Vector3>();
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 6; col++)
                spots.Add(new Vector3(-5 + 2 * col, 0, 6 + 3 * row));
        window.Show("many-lamps", s =>
        {
            cam = RenderTests.Stage(s, Grey, Material.Lit, 0.01f);
            for (int i = 0; i < spots.Count; i++)
            {
                var lamp = s.CreateObject("Lamp " + i, spots[i] + new Vector3(0, 0.5f, 0), Quaternion.Identity).AddComponent<Light>();
                lamp.Type = LightType.Point;
                // From 0.5 m up, a range of 1.5 m reaches 1.41 m along the ground, which leaves
                // dark ground between the rows.
                lamp.Range = 1.5f;
                lamp.Intensity = 3;
            }
        });
        var img = window.Frames();
        // Every lamp must be counted; one dropped from the list would show here before its dark
        // patch does below.
        Assert.Equal(spots.Count, window.Window.Renderer.LightsInView);
        // The nearest lamps stand over x = -1 and 1, z = 6 and 9, 1.8 m away along the ground and
        // so out of reach.
        float dark = LumaAt(img, cam!, new Vector3(0, 0, 7.5f));
        for (int i = 0; i < spots.Count; i++)
        {
            float lit = LumaAt(img, cam!, spots[i]);
            Assert.True(lit > 50 && lit > 3 * dark, $"lamp {i} at {spots[i]}: {lit:0}, between lamps {dark:0}");
        }
    }

    [SkippableFact]
    public void FortyEightLampsOnOneSpotLightItAsOneLampFortyEightTimesAsBright()
    {
        // The lamps of a pile of cars all reach the same few tiles: each still adds its light there, however many.
        const int count = 48;
        var centre = new Vector3(0.5f, 0, 7);
        var cam = default(PCamera);
        void Lamp(Scene s, string name, Vector3 at, float intensity)
        {
            var lamp = s.CreateObject(name, at, Quaternion.Identity).AddComponent<Light>();
            lamp.Type = LightType.Point;
            lamp.Range = 3f;
            lamp.Intensity = intensity;
        }
        window.Show("stacked-lamps", s =>
        {
            cam = RenderTests.Stage(s, Grey, Material.Lit, 0.01f);
            // The lamps stand in a grid 4 mm apart and at most 12 mm from the centre on each axis,
            // so together they light the ground almost as one lamp would. Lamp 47, for example, is
            // at +8 mm in x (47 % 7 - 3 = 2) and +12 mm in z (47 / 7 - 3 = 3).
            for (int i = 0; i < count; i++)
                Lamp(s, "Lamp " + i, centre + new Vector3(0.004f * (i % 7 - 3), 0.6f, 0.004f * (i / 7 - 3)), 0.02f);
        });
        var stacked = window.Frames();
        Assert.Equal(count, window.Window.Renderer.LightsInView);
        // Kept now, because the scene with the single lamp is drawn before the value is checked.
        int longest = window.Window.Renderer.MostLightsInATile;
        window.Show("one-lamp", s =>
        {
            cam = RenderTests.Stage(s, Grey, Material.Lit, 0.01f);
            // The intensities add up to the same sum: 48 * 0.02 = 0.96.
            Lamp(s, "Lamp", centre + new Vector3(0, 0.6f, 0), 0.02f * count);
        });
        var single = window.Frames();
        foreach (var d in new[] { new Vector3(0, 0, 0), new Vector3(0.5f, 0, 0), new Vector3(-0.6f, 0, 0.3f), new Vector3(0.2f, 0, -0.7f) })
        {
            // By now cam is the second scene's camera. It serves for both images because both
            // stages are built with the same arguments.
            float a = LumaAt(stacked, cam!, centre + d), b = LumaAt(single, cam!, centre + d);
            output.WriteLine($"{centre + d}: 48 lamps {a:0}, one {b:0}");
            // Two dark images would also agree, so the single lamp must first be seen to light the
            // point.
            Assert.True(b > 40, $"the single lamp lights {centre + d}: {b:0}");
            Assert.True(MathF.Abs(a - b) <= 4, $"at {centre + d}: 48 lamps give {a:0}, one as bright as all {b:0}");
        }
        // With all the lamps in nearly one place, some tile has to list every one of them; a
        // shorter list would mean that lamps were cut off.
        Assert.True(longest >= count, $"the longest tile list holds {longest}");
    }

    [SkippableFact]
    public void ALampOutsideTheViewTakesNoPartInTheFrame()
    {
        var cam = default(PCamera);
        window.Show("lamp-outside", s =>
        {
            cam = RenderTests.Stage(s, Grey, Material.Lit, 0.05f);
            // Behind the camera, and far off to one side: neither reaches into the view.
            Spot(s, "Behind", new Vector3(0, 0.7f, -3), new Vector3(0, 0, -10));
            // With a range of 10 its light comes no nearer than x = 70.
            var side = s.CreateObject("Side", new Vector3(80, 1, 10), Quaternion.Identity).AddComponent<Light>();
            side.Type = LightType.Point;
            side.Range = 10;
            side.Intensity = 5;
        });
        var withLamps = window.Frames();
        Assert.Equal(0, window.Window.Renderer.LightsInView);
        window.Show("lamp-none", s => cam = RenderTests.Stage(s, Grey, Material.Lit, 0.05f));
        var without = window.Frames();
        foreach (var at in new[] { new Vector3(0, 0, 4), new Vector3(-2, 0, 6), new Vector3(3, 0, 12) })
        {
            var p = cam!.WorldToScreenPoint(at);
            // A tolerance of 0: the lamps may not change these pixels by even one step.
            Pixels.Near(without.AtScreen(new Vector2(p.X, p.Y)), withLamps.AtScreen(new Vector2(p.X, p.Y)), 0, $"ground at {at}");
        }
    }

    /// <summary>An upright quad facing the camera (along -z), its bottom edge on the ground.</summary>
    static void Wall(Scene s, string name, Vector3 at, float width, float height, Material material)
    {
        // h is half the width, not the height: the wall spreads evenly to both sides of the given
        // position, which is the middle of its bottom edge.
        float h = width / 2;
        var m = new Mesh(name)
        {
            Vertices = [new(-h, 0, 0), new(-h, height, 0), new(h, height, 0), new(h, 0, 0)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            UV = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        m.RecalculateBounds();
        var mr = s.CreateObject(name, at, Quaternion.Identity).AddComponent<MeshRenderer>();
        mr.Mesh = m;
        mr.Material = material;
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)] // the window's own depth buffer, copied another way
    public void TheDepthPassAndTheTilesFittedToItLeaveEveryLitPixelAsItWas(bool multisampled)
    {
        // Lamps near and far, before walls and behind them, one behind a pane of glass: drawn with the depth pass
        // (tiles listing only the lamps that reach a surface in them) and without it, pixel for pixel the same.
        var images = new Dictionary<string, ScreenImage>();
        // The first two runs differ only in the depth pass and are compared with each other. The
        // third has the same surfaces without lamps and shows which pixels the lamps light at all.
        foreach (var run in new[] { "depth pass", "none", "no lamps" })
        {
            bool depthPass = run != "none";
            window.Window.Renderer.DepthPrepass = depthPass;
            window.Window.Renderer.Multisampling = multisampled;
            try
            {
                window.Show("depth pass: " + run, s =>
                {
                    RenderTests.Stage(s, Grey, Material.Lit, 0.02f);
                    var wall = new Material(Material.Lit, "wall") { Color = Grey, VertexColors = false, DoubleSided = true };
                    Wall(s, "Near wall", new Vector3(-1.5f, 0, 5), 2, 1.5f, wall);
                    Wall(s, "Far wall", new Vector3(2, 0, 14), 6, 4, wall);
                    // The alpha of 0.4 lets the surfaces behind the pane show through, so lamps on
                    // both sides of it matter to the same pixels.
                    var glass = new Material(Material.Lit, "glass") { Color = new Color(0.6f, 0.8f, 0.9f, 0.4f), VertexColors = false, DoubleSided = true, RenderQueue = 3000 };
                    Wall(s, "Glass", new Vector3(1.5f, 0.2f, 4), 1.5f, 1.2f, glass);
                    // The first two lamps stand 0.6 m before and behind the near wall, and the
                    // next two on either side of the glass at z = 4.
                    var places = new[]
                    {
                        new Vector3(-1.5f, 0.5f, 4.4f), new Vector3(-1.5f, 0.4f, 5.6f), new Vector3(1.5f, 0.8f, 3.6f), new Vector3(1.2f, 0.3f, 4.6f),
                        new Vector3(2, 1, 13.2f), new Vector3(4, 2, 13.5f), new Vector3(-4, 0.5f, 9), new Vector3(0, 0.4f, 20),
                        new Vector3(-6, 1, 30), new Vector3(5, 0.3f, 7), new Vector3(0, 3, 10), new Vector3(-2.5f, 0.2f, 2.5f),
                    };
                    // This leaves only the callback, before the lamps and both beams are made; the
                    // run is still drawn and its image kept.
                    if (run == "no lamps") return;
                    for (int i = 0; i < places.Length; i++)
                    {
                        var lamp = s.CreateObject("Lamp " + i, places[i], Quaternion.Identity).AddComponent<Light>();
                        lamp.Type = LightType.Point;
                        // Ranges go round 2, 3, 4, 5, so neighbours in the list reach differently
                        // far: lamp 5, for example, has 2 + 1 = 3.
                        lamp.Range = 2 + i % 4;
                        lamp.Intensity = 2;
                    }
                    Spot(s, "Beam", new Vector3(0, 1, 1), new Vector3(1, 0, 12));
                    Spot(s, "Beam over the far wall", new Vector3(2, 6, 10), new Vector3(2, 0, 16));
                });
                images[run] = window.Frames(3);
                // If the pass had not run, the two images would be alike for the wrong reason and
                // the comparison would prove nothing.
                if (run == "depth pass") Assert.True(window.Window.Renderer.SceneDepthLastCamera, "the depth pass should have run");
            }
            finally
            {
                // Put back even when the check above fails, since later tests draw with the same
                // renderer.
                window.Window.Renderer.DepthPrepass = true;
                window.Window.Renderer.Multisampling = true;
            }
        }
        int differ = 0, lit = 0;
        var a = images["depth pass"];
        var b = images["none"];
        var dark = images["no lamps"];
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var (r1, g1, b1, _) = a.At(x, y);
                var (r2, g2, b2, _) = b.At(x, y);
                var (r0, g0, b0, _) = dark.At(x, y);
                // Counted from the run without the depth pass, as the sum of the three channels'
                // differences from the unlit image.
                if (Math.Abs(r2 - r0) + Math.Abs(g2 - g0) + Math.Abs(b2 - b0) > 10) lit++;
                if (Math.Abs(r1 - r2) > 3 || Math.Abs(g1 - g2) > 3 || Math.Abs(b1 - b2) > 3) differ++;
            }
        output.WriteLine($"{lit} lit pixels, {differ} differ");
        // Guards the comparison below: if the lamps lit almost nothing, two equal images would say
        // little about lighting.
        Assert.True(lit > 2000, $"the lamps should light a good part of the view: {lit} pixels");
        // One pixel in a thousand may differ by more than 3 in a channel; an image of 640 by 360,
        // for example, would allow 230.
        Assert.True(differ <= a.Width * a.Height / 1000, $"{differ} pixels differ with the depth pass");
    }
}
