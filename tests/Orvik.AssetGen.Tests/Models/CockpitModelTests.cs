// The cab from the driver's eye: the dials show clear of the steering wheel, its hub and the dashboard, and the road
// ahead is clear of the pillars; the turning parts sit on their own axes.
using System.Numerics;
using Orvik.AssetGen.Core;
using Orvik.AssetGen.Models;

namespace Orvik.AssetGen.Tests.Models;

public sealed class CockpitModelTests
{
    private static (Model Body, VehicleLayout Layout) Build(string name)
    {
        if (name == "Truck")
        {
            var (truck, _, layout) = TruckBuilder.Build();
            return (truck, layout);
        }
        return CarBuilder.Build(name == "Sedan" ? Vehicles.Sedan() : Vehicles.Sports());
    }

    /// <summary>The first triangle the segment from <paramref name="from"/> to <paramref name="to"/> passes through, if any.</summary>
    private static string? Blocked(IEnumerable<Part> parts, Vector3 from, Vector3 to)
    {
        var d = to - from;
        foreach (var part in parts)
        foreach (var t in part.Tris)
        {
            // Moller-Trumbore, both faces.
            var e1 = t.B - t.A;
            var e2 = t.C - t.A;
            var p = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-12f) continue;
            var s = from - t.A;
            float u = Vector3.Dot(s, p) / det;
            if (u < 0 || u > 1) continue;
            var q = Vector3.Cross(s, e1);
            float v = Vector3.Dot(d, q) / det;
            if (v < 0 || u + v > 1) continue;
            float k = Vector3.Dot(e2, q) / det;
            if (k > 1e-4f && k < 1f) return part.Name;
        }
        return null;
    }

    /// <summary>What the driver's eye sees solid: the body but its glass and dial faces, and the steering wheel in place.</summary>
    private static List<Part> Solid(Model body, VehicleLayout layout) =>
        body.Parts.Where(p => p.Name is not ("Glass" or "Dials")).Concat(Cockpit.Placed(layout.Cockpit, layout).Where(p => p.Name == "SteeringWheel")).ToList();

    [Theory]
    [InlineData("Sedan")]
    [InlineData("Sports")]
    [InlineData("Truck")]
    public void From_the_eye_the_dials_show_whole_and_the_road_ahead_is_clear(string name)
    {
        var (body, layout) = Build(name);
        var solid = Solid(body, layout);
        var dash = layout.Dash!;
        var eye = layout.DriverEye;
        foreach (var needle in new[] { "SpeedNeedle", "RevNeedle" })
        {
            var (_, centre, euler) = layout.CockpitNodes.Single(n => n.Name == needle);
            var face = Matrix4x4.CreateRotationX(euler.X * MathF.PI / 180f);
            // The centre and points most of the way out toward the numbers, round the dial.
            for (int k = -1; k < 8; k++)
            {
                float a = k * MathF.Tau / 8;
                var onFace = k < 0 ? Vector3.Zero : new Vector3(MathF.Sin(a), MathF.Cos(a), 0) * dash.DialRadius * 0.75f;
                var point = centre + Vector3.Transform(onFace, face) + Vector3.Transform(-Vector3.UnitZ, face) * 0.002f;
                var hit = Blocked(solid, eye, point);
                Assert.True(hit is null, $"{name}: {hit} hides the {needle}'s face at {onFace} from the eye");
            }
        }
        // Straight ahead and 20 degrees either side, level and a little down: out through the glass to 10 m.
        foreach (float yaw in new[] { -20f, -10f, 0f, 10f, 20f })
        foreach (float pitch in new[] { 0f, -4f })
        {
            float y = yaw * MathF.PI / 180f, p = pitch * MathF.PI / 180f;
            var dir = new Vector3(MathF.Sin(y) * MathF.Cos(p), MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p));
            var hit = Blocked(solid, eye, eye + dir * 10f);
            Assert.True(hit is null, $"{name}: looking {yaw} deg right and {pitch} deg up the eye sees {hit}");
        }
    }

    [Theory]
    [InlineData("Sedan")]
    [InlineData("Sports")]
    [InlineData("Truck")]
    public void The_parts_that_turn_are_centred_on_their_own_axis_and_face_the_driver(string name)
    {
        var (_, layout) = Build(name);
        Assert.Equal(new[] { "SpeedNeedle", "RevNeedle", "FuelNeedle", "SteeringWheel" }, layout.Cockpit.Parts.Select(p => p.Name));
        Validate.Model(name + " cockpit", layout.Cockpit);
        foreach (var part in layout.Cockpit.Parts)
        {
            var all = part.Tris.SelectMany(t => new[] { t.A, t.B, t.C }).ToList();
            // Everything in front of the face or the column (toward the driver is -z), and the pivot inside the part.
            Assert.True(all.Max(v => v.Z) < 0.06f, $"{name}/{part.Name} reaches {all.Max(v => v.Z)} behind its pivot");
            var (min, max) = part.Bounds();
            Assert.True(min.X < 0 && max.X > 0 && min.Y < 0 && max.Y > 0 && MathF.Abs(min.X + max.X) < 0.005f, $"{name}/{part.Name} is off its axis: {min} to {max}");
        }
        // Needles point up from the pivot: the dial's zero is then the node's rest angle alone.
        foreach (var needle in layout.Cockpit.Parts.Where(p => p.Name.EndsWith("Needle")))
        {
            var tip = needle.Tris.SelectMany(t => new[] { t.A, t.B, t.C }).MaxBy(v => v.Length());
            Assert.True(tip.Y > 0 && MathF.Abs(tip.X) < 0.01f, $"{name}/{needle.Name} points to {tip}");
        }
    }
}
