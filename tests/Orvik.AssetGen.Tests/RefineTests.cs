// Refining the parts a crash dents: no edge longer than asked, no T-junctions (every edge of a closed solid stays
// shared by exactly two triangles), the same surface and facing, and the cars' noses dense enough to dent.
using System.Numerics;
using Orvik.AssetGen.Core;
using Orvik.AssetGen.Models;

namespace Orvik.AssetGen.Tests;

public sealed class RefineTests
{
    static (long, long, long) Key(Vector3 v) => ((long)MathF.Round(v.X * 1e5f), (long)MathF.Round(v.Y * 1e5f), (long)MathF.Round(v.Z * 1e5f));

    static double Area(Part p) => p.Tris.Sum(t => Vector3.Cross(t.B - t.A, t.C - t.A).Length() / 2.0);

    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(0.13f, 0.03f)]
    [InlineData(0.3f, 0.05f)]
    public void A_refined_solid_stays_closed_flat_and_the_same_size_with_no_long_edge(float maxEdge, float bevel)
    {
        var part = new Part("Box");
        part.BevelBox(new Vector3(0.1f, 0.4f, 2f), new Vector3(0.86f, 0.12f, 0.09f), bevel, new Vector3(0.2f, 0.3f, 0.6f));
        var before = part.Tris.ToList();
        double area = Area(part);
        part.Refine(maxEdge);

        Assert.True(part.Tris.Count > before.Count);
        Assert.Equal(area, Area(part), 3);
        foreach (var t in part.Tris)
        {
            foreach (var (a, b) in new[] { (t.A, t.B), (t.B, t.C), (t.C, t.A) })
                Assert.True(Vector3.Distance(a, b) <= maxEdge + 1e-4f, $"edge of {Vector3.Distance(a, b)}");
            // Every piece faces as a triangle of the original does.
            Assert.Contains(before, o => Vector3.Dot(o.Normal, t.Normal) > 0.9999f);
        }
        var edges = new Dictionary<((long, long, long), (long, long, long)), int>();
        foreach (var t in part.Tris)
            foreach (var (a, b) in new[] { (t.A, t.B), (t.B, t.C), (t.C, t.A) })
            {
                var ka = Key(a); var kb = Key(b);
                var k = ka.CompareTo(kb) < 0 ? (ka, kb) : (kb, ka);
                edges[k] = edges.GetValueOrDefault(k) + 1;
            }
        Assert.All(edges, e => Assert.Equal(2, e.Value));
    }

    [Theory]
    [InlineData("Sedan")]
    [InlineData("Sports")]
    public void The_bumper_and_bonnet_have_a_vertex_near_every_point_of_their_faces(string name)
    {
        var design = name == "Sedan" ? Vehicles.Sedan() : Vehicles.Sports();
        var (model, _) = CarBuilder.Build(design);
        var bumper = model.Part("BumperF").Tris.SelectMany(t => new[] { t.A, t.B, t.C }).ToList();
        var body = model.Part("Body").Tris.SelectMany(t => new[] { t.A, t.B, t.C }).ToList();
        float front = bumper.Max(v => v.Z);
        // The bumper's face toward the front, and the bonnet from its front edge back 0.8 m along the middle.
        for (float x = -0.6f; x <= 0.6f; x += 0.05f)
        {
            var onBumper = new Vector3(x, design.BumperY, front);
            Assert.True(bumper.Min(v => Vector3.Distance(v, onBumper)) < 0.1f, $"{name}: no bumper vertex near {onBumper}");
            // From above: some vertex of the top surface within 7 cm of every point of the bonnet.
            for (float z = design.FrontZ - 0.9f; z < design.FrontZ - 0.15f; z += 0.1f)
                Assert.True(body.Any(v => MathF.Abs(v.X - x) < 0.07f && MathF.Abs(v.Z - z) < 0.07f && v.Y > design.BumperY + 0.15f),
                    $"{name}: no bonnet vertex near x {x}, z {z}");
        }
    }
}
