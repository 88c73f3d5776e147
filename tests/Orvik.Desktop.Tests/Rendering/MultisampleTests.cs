// Multisampling: with it on, a pixel on the slanted edge between a bright and a dark surface has a colour between
// the two; with it off every pixel is one or the other.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Rendering;
using Color = Orvik.Platform.Color;
using Material = Orvik.Platform.Rendering.Material;
using Mesh = Orvik.Platform.Rendering.Mesh;
using PCamera = Orvik.Platform.Rendering.Camera;

namespace Orvik.Desktop.Tests.Rendering;

[Collection(WindowCollection.Name)]
public class MultisampleTests(WindowFixture window, Xunit.Abstractions.ITestOutputHelper output)
{
    static void WhiteWedge(Scene s)
    {
        var camGo = s.CreateObject("Camera", Vector3.Zero, Quaternion.Identity);
        var cam = camGo.AddComponent<PCamera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        cam.FieldOfView = 60;
        // A triangle 5 m ahead whose long edge runs at a slant across the view; drawn unlit, so it is plain white.
        var m = new Mesh("wedge")
        {
            Vertices = [new(-4, -3, 5), new(4, 3.4f, 5), new(4, -3, 5)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            Triangles = [0, 1, 2],
        };
        m.RecalculateBounds();
        var r = s.CreateObject("Wedge").AddComponent<MeshRenderer>();
        r.Mesh = m;
        r.Material = new Material(Material.Unlit, "white") { Color = Color.White, VertexColors = false, DoubleSided = true };
    }

    static int MixedOnTheEdge(ScreenImage img)
    {
        int mixed = 0;
        for (int y = 40; y < img.Height - 40; y += 7)
            for (int x = 0; x < img.Width; x++)
            {
                var c = img.AtTop(x, y);
                if (c.R > 25 && c.R < 230) mixed++;
            }
        return mixed;
    }

    [SkippableFact]
    public void EdgesAreSmoothedWithMultisamplingAndHardWithout()
    {
        var renderer = window.Window.Renderer;
        try
        {
            renderer.Multisampling = false;
            window.Show("wedge-hard", WhiteWedge);
            int hard = MixedOnTheEdge(window.Frames());
            Assert.False(renderer.MultisampledLastFrame);

            renderer.Multisampling = true;
            window.Show("wedge-smooth", WhiteWedge);
            var img = window.Frames();
            Skip.IfNot(renderer.MultisampledLastFrame, "the GL context offers no multisampled buffers");
            int smooth = MixedOnTheEdge(img);
            output.WriteLine($"mixed edge pixels: {hard} without, {smooth} with multisampling");
            Assert.Equal(0, hard);
            Assert.True(smooth > 20, $"{smooth} mixed pixels on the edge");
            // The inside and the outside keep their colours.
            var inside = img.AtTop(img.Width * 3 / 4, img.Height * 3 / 4);
            var outside = img.AtTop(img.Width / 8, img.Height / 8);
            Assert.True(inside.R > 235 && outside.R < 5, $"inside {inside}, outside {outside}");
        }
        finally
        {
            renderer.Multisampling = false;
        }
    }
}
