// Lamps and a vehicle's cabin: a seat inside the cabin's box takes a lamp's light only where the line to the lamp
// leaves the box through a window or beside the roof; the roof, floor and doors keep it out, and the ground outside
// the box is lit as ever.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Rendering;
using Color = Orvik.Platform.Color;
using Material = Orvik.Platform.Rendering.Material;
using Mesh = Orvik.Platform.Rendering.Mesh;
using PCamera = Orvik.Platform.Rendering.Camera;

namespace Orvik.Desktop.Tests.Rendering;

[Collection(WindowCollection.Name)]
public class CabinLightTests(WindowFixture window, Xunit.Abstractions.ITestOutputHelper output)
{
    static readonly Vector3 Seat = new(0, 0.6f, 8);
    static readonly Vector3 Outside = new(2.6f, 0, 8);

    /// <summary>A car's worth of cabin: a box 2 x 1.2 x 2 m from 0.4 m up, windows from 1 m up to the roof, a roof over its middle metre.</summary>
    static void Car(Scene s, bool cabin)
    {
        var car = s.CreateObject("Car", new Vector3(0, 0, 8), Quaternion.Identity);
        if (cabin)
        {
            var c = car.AddComponent<CabinLight>();
            c.Center = new Vector3(0, 1f, 0);
            c.Size = new Vector3(2f, 1.2f, 2f);
            c.BeltHeight = 1f;
            c.RoofFrom = new Vector2(-1f, -0.5f);
            c.RoofTo = new Vector2(1f, 0.5f);
        }
        // The seat: a flat cushion facing up, its middle inside the box.
        var m = new Mesh("seat")
        {
            Vertices = [new(-0.8f, 0.6f, -0.8f), new(-0.8f, 0.6f, 0.8f), new(0.8f, 0.6f, 0.8f), new(0.8f, 0.6f, -0.8f)],
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            UV = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        m.RecalculateBounds();
        var seat = s.CreateObject("Seat", car).AddComponent<MeshRenderer>();
        seat.Mesh = m;
        seat.Material = new Material(Material.Lit, "seat") { Color = new Color(0.6f, 0.6f, 0.6f), VertexColors = false, DoubleSided = true };
    }

    static float LumaAt(ScreenImage img, PCamera cam, Vector3 world)
    {
        var p = cam.WorldToScreenPoint(world);
        return Pixels.Luma(img.AtScreen(new Vector2(p.X, p.Y)));
    }

    [SkippableTheory]
    [InlineData("over the roof", 0f, 3.6f, 8f, false)]
    [InlineData("beside the car, below the window line", -2.2f, 1f, 8f, false)]
    [InlineData("beside the car, seen through the side window", -2f, 2.2f, 8f, true)]
    [InlineData("ahead and above, through the windscreen beside the roof", 0f, 3.4f, 9.8f, true)]
    [InlineData("inside the cabin, a dome lamp", 0.3f, 1.45f, 8f, true)]
    public void A_seat_in_the_cabin_takes_only_the_light_that_gets_in(string where, float x, float y, float z, bool getsIn)
    {
        var lamp = new Vector3(x, y, z);
        var seen = new Dictionary<bool, (float Seat, float Outside, float Dark)>();
        var cam = default(PCamera);
        foreach (bool cabin in new[] { false, true })
        {
            window.Show($"cabin-{cabin}-{x}-{y}-{z}", s =>
            {
                cam = RenderTests.Stage(s, new Color(0.5f, 0.5f, 0.5f), Material.Lit, 0.02f);
                Car(s, cabin);
                var l = s.CreateObject("Lamp", lamp, Quaternion.Identity).AddComponent<Light>();
                l.Type = LightType.Point;
                l.Range = 7f;
                l.Intensity = 6f;
            });
            var img = window.Frames();
            seen[cabin] = (LumaAt(img, cam!, Seat), LumaAt(img, cam!, Outside), 0f);
            output.WriteLine($"{where}, cabin {cabin}: seat {seen[cabin].Seat:0}, ground outside {seen[cabin].Outside:0}");
        }
        window.Show("cabin-dark", s =>
        {
            cam = RenderTests.Stage(s, new Color(0.5f, 0.5f, 0.5f), Material.Lit, 0.02f);
            Car(s, cabin: true);
        });
        float dark = LumaAt(window.Frames(), cam!, Seat);
        var open = seen[false];
        var shut = seen[true];
        Assert.True(open.Seat > dark + 30, $"{where}: without a cabin the lamp lights the seat ({open.Seat:0} against {dark:0} unlit)");
        if (getsIn) Assert.True(MathF.Abs(shut.Seat - open.Seat) <= 3, $"{where}: the light gets in, the seat {shut.Seat:0} against {open.Seat:0}");
        else Assert.True(shut.Seat <= dark + 3, $"{where}: the light is kept out, the seat {shut.Seat:0} against {dark:0} unlit");
        // Outside the box the cabin changes nothing.
        Assert.True(MathF.Abs(shut.Outside - open.Outside) <= 1, $"{where}: the ground outside {shut.Outside:0} against {open.Outside:0}");
    }
}
