// Scenery drawn instanced: a hundred copies of a model cost one draw per model part, each shows in its own
// colour where it stands, and copies behind the camera are left out.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Rendering;
using Color = Orvik.Platform.Color;
using Material = Orvik.Platform.Rendering.Material;
using Mesh = Orvik.Platform.Rendering.Mesh;
using PCamera = Orvik.Platform.Rendering.Camera;

namespace Orvik.Desktop.Tests.Rendering;

[Collection(WindowCollection.Name)]
public class SceneryRenderTests(WindowFixture window, Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>A box 0.6 m square and 1 m high on its foot, in one vertex colour, faces outward.</summary>
    static Mesh Box(Vector4 colour)
    {
        var corners = new List<Vector3>();
        var tris = new List<int>();
        var normals = new List<Vector3>();
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            var c = new Vector3(0, 0.5f, 0) + n * new Vector3(0.3f, 0.5f, 0.3f);
            int b = corners.Count;
            var hu = u * new Vector3(0.3f, 0.5f, 0.3f);
            var hv = v * new Vector3(0.3f, 0.5f, 0.3f);
            corners.AddRange([c - hu - hv, c - hu + hv, c + hu + hv, c + hu - hv]);
            normals.AddRange([n, n, n, n]);
            // Clockwise seen from outside (our meshes' front faces).
            bool outward = Vector3.Dot(Vector3.Cross(v, u), n) > 0;
            tris.AddRange(outward ? [b, b + 1, b + 2, b, b + 2, b + 3] : [b, b + 2, b + 1, b, b + 3, b + 2]);
        }
        Face(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ); Face(-Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ); Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY); Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        var m = new Mesh("box")
        {
            Vertices = corners.ToArray(), Normals = normals.ToArray(), Triangles = tris.ToArray(),
            Colors = Enumerable.Repeat(colour, corners.Count).ToArray(),
        };
        m.RecalculateBounds();
        return m;
    }

    [SkippableFact]
    public void AHundredCopiesTakeOneDrawAndEachShowsWhereItStands()
    {
        var cam = default(PCamera);
        var model = new Model("test/box");
        model.Add(Box(new Vector4(0.9f, 0.1f, 0.1f, 1)));
        var kind = new SceneryKind { Name = "Box", Model = model, Radius = 1f };
        var spots = new List<Vector3>();
        for (int row = 0; row < 10; row++)
            for (int col = 0; col < 10; col++)
                spots.Add(new Vector3(-4.5f + col, 0, 6 + 1.5f * row));
        // And ten behind the camera.
        for (int i = 0; i < 10; i++) spots.Add(new Vector3(-9 + 2 * i, 0, -8));
        foreach (var p in spots)
        {
            kind.Instances.Add(Matrix4x4.CreateTranslation(p));
            kind.Scales.Add(1);
        }
        var layout = new SceneryLayout { AssetPath = "test/layout" };
        layout.Kinds.Add(kind);
        window.Show("scenery", s =>
        {
            cam = RenderTests.Stage(s, new Color(0.2f, 0.2f, 0.2f), Material.Lit, 1f);
            var scenery = s.CreateObject("Scenery").AddComponent<Scenery>();
            scenery.Layout = layout;
            scenery.Build();
        });
        var img = window.Frames();
        var renderer = window.Window.Renderer;
        output.WriteLine($"scenery draws {renderer.SceneryDraws}, in view {renderer.SceneryInView}");
        Assert.Equal(1, renderer.SceneryDraws);
        Assert.Equal(100, renderer.SceneryInView);
        // The front row's boxes, their near faces lit by the ambient light alone: red, not the ground's grey.
        for (int col = 0; col < 10; col++)
        {
            var sp = cam!.WorldToScreenPoint(spots[col] + new Vector3(0, 0.4f, -0.3f));
            var c = img.AtScreen(new Vector2(sp.X, sp.Y));
            Assert.True(c.R > 2 * c.G + 30 && c.R > 2 * c.B + 30, $"box {col}: {c}");
        }
        var gap = cam!.WorldToScreenPoint(new Vector3(-4, 0, 5.2f));
        var g = img.AtScreen(new Vector2(gap.X, gap.Y));
        Assert.True(Math.Abs(g.R - g.G) < 10, $"ground between boxes: {g}");
    }
}
