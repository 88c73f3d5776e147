// What the lit shader makes of normal maps and of the skid marks' see-through vertex colours, and that a mesh that
// changes (a dent, a new mark) goes to the graphics card again only in a frame after it changed.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Rendering;
using Color = Orvik.Platform.Color;
using Material = Orvik.Platform.Rendering.Material;
using Mesh = Orvik.Platform.Rendering.Mesh;
using PCamera = Orvik.Platform.Rendering.Camera;

namespace Orvik.Desktop.Tests.Rendering;

/// <summary>
/// Pixel and upload checks that draw small scenes in a window the fixture shares with the other
/// tests of its collection. The two colour tests build on the stage from RenderTests, add an
/// overhead sun, draw, then project a world point through the camera to choose the pixel to read.
/// Their limits compare pixels of the same setup with each other, so few exact colours are written
/// down. The upload test reads no pixels; it compares the renderer's count of mesh uploads before
/// and after an edit.
/// </summary>
[Collection(WindowCollection.Name)]
public class MarksAndDentsRenderTests(WindowFixture window, Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// Turned 90 degrees about X, the light shines straight down, so it meets level ground head on;
    /// without shadows, nothing but the surface normal varies its effect.
    /// </summary>
    static void Sun(Scene scene)
    {
        var sun = scene.CreateObject("Sun", Vector3.Zero, MathX.Euler(90, 0, 0)).AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Intensity = 1f;
        sun.Shadows = LightShadows.None;
    }

    /// <summary>A normal map of one colour: every texel bends the normal the same way.</summary>
    static Texture2D FlatNormalMap(Color c)
    {
        // All 16 texels are alike and there are no smaller levels, so the sampled normal doesn't
        // depend on where or how far away the ground is read.
        var t = new Texture2D(4, 4, "normal", mipMaps: false);
        t.Fill(c);
        t.Apply();
        return t;
    }

    (byte R, byte G, byte B) GroundWith(string name, Action<Material> set)
    {
        // Assigned inside the scene callback, so it is usable only once Show has run it.
        var cam = default(PCamera);
        window.Show(name, s =>
        {
            // Ambient 0 leaves the sun as the only light; any ambient would lift the sideways case
            // off black and blur the comparison.
            cam = RenderTests.Stage(s, new Color(0.6f, 0.6f, 0.6f), Material.Lit, 0f);
            set(s.Find("Ground")!.GetComponent<MeshRenderer>()!.Material!);
            Sun(s);
        });
        var img = window.Frames();
        // Screen Y counts up from the bottom here, which is what AtScreen takes; AtTop counts from
        // the top.
        var at = cam!.WorldToScreenPoint(new Vector3(0, 0, 4));
        return img.AtScreen(new Vector2(at.X, at.Y));
    }

    [SkippableFact]
    public void A_normal_map_bends_the_light_by_its_factor_and_a_flat_one_changes_nothing()
    {
        var plain = GroundWith("no map", _ => { });
        // A normal map stores n as n * 0.5 + 0.5, so (0.5, 0.5, 1) means (0, 0, 1), the surface's
        // own normal.
        var flat = GroundWith("flat map", m => m.SetTexture("_NormalMap", FlatNormalMap(new Color(0.5f, 0.5f, 1f))));
        // Straight along the surface's u: a sun overhead no longer reaches it, beyond the ambient (none here).
        var sideways = GroundWith("sideways map", m => { m.SetTexture("_NormalMap", FlatNormalMap(new Color(1f, 0.5f, 0.5f))); m.SetFloat("_NormFactor", 1f); });
        var half = GroundWith("half way", m => { m.SetTexture("_NormalMap", FlatNormalMap(new Color(1f, 0.5f, 0.5f))); m.SetFloat("_NormFactor", 0.5f); });
        output.WriteLine($"plain {plain}, flat {flat}, sideways {sideways}, half {half}");
        Pixels.Near(plain, flat, 3, "flat normal map");
        float l0 = Pixels.Luma(plain), l1 = Pixels.Luma(sideways), lh = Pixels.Luma(half);
        Assert.True(l1 < 0.2f * l0, $"bent sideways the ground should go dark: {l1:0} against {l0:0}");
        Assert.True(lh > l1 + 20 && lh < l0 - 10, $"half way should lie between: {lh:0}");
    }

    [SkippableFact]
    public void Skid_marks_show_their_vertex_colour_over_the_ground_as_opaque_as_their_vertex_alpha()
    {
        var cam = default(PCamera);
        Mesh? marks = null;
        window.Show("marks", s =>
        {
            cam = RenderTests.Stage(s, new Color(0.6f, 0.6f, 0.6f), Material.Lit, 0.3f);
            Sun(s);
            // Three strips side by side, 4 cm above the ground: brown fully opaque, brown half, brown invisible.
            var v = new List<Vector3>();
            var c = new List<Vector4>();
            var t = new List<int>();
            float[] alpha = { 1f, 0.5f, 0f };
            for (int k = 0; k < 3; k++)
            {
                // Strips are 0.8 wide with gaps of 0.2: -1.5 to -0.7, -0.5 to 0.3 and 0.5 to 1.3.
                // The samples at -1.1, -0.1 and 0.9 are their middles, and 2.5 is bare ground.
                float x0 = -1.5f + k, x1 = x0 + 0.8f;
                // Taken before the corners are added, so it is the strip's first index: 4 for the
                // second strip, giving triangles 4, 5, 6 and 4, 6, 7.
                int b = v.Count;
                v.AddRange(new[] { new Vector3(x0, 0.04f, 2f), new Vector3(x0, 0.04f, 8f), new Vector3(x1, 0.04f, 8f), new Vector3(x1, 0.04f, 2f) });
                for (int q = 0; q < 4; q++) c.Add(new Vector4(0.5f, 0.25f, 0.05f, alpha[k]));
                t.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
            }
            marks = new Mesh("marks") { Vertices = v.ToArray(), Colors = c.ToArray(), Normals = Enumerable.Repeat(Vector3.UnitY, 12).ToArray(), UV = new Vector2[12], Triangles = t.ToArray(), Dynamic = true };
            marks.RecalculateBounds();
            var go = s.CreateObject("Marks");
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = marks;
            // The material's own colour (dark grey) must not darken the ground's colour in the vertices.
            r.Material = new Material(Material.SkidMarks, "marks") { Blend = BlendMode.Transparent, DoubleSided = true, Color = new Color(0.15f, 0.15f, 0.15f, 0.9f) };
            r.ShadowCasting = ShadowCastingMode.Off;
        });
        var img = window.Frames();
        (byte R, byte G, byte B) At(float x) { var p = cam!.WorldToScreenPoint(new Vector3(x, 0.04f, 4f)); return img.AtScreen(new Vector2(p.X, p.Y)); }
        var ground = At(2.5f);
        var opaque = At(-1.1f);
        var halfway = At(-0.1f);
        var clear = At(0.9f);
        output.WriteLine($"ground {ground}, opaque {opaque}, half {halfway}, clear {clear}");
        Assert.True(opaque.R > opaque.G + 25 && opaque.G > opaque.B + 15, $"a brown mark, got {opaque}");
        Assert.True(opaque.R > 60, $"not darkened to black by the material colour: {opaque}");
        Pixels.Near(ground, clear, 3, "a mark of alpha 0 leaves the ground as it is");
        // Checked per channel, since brown may differ from the ground by a different amount in
        // each. With ground 170 and opaque 120, say, 117 to 173 passes; the exact midpoint isn't
        // demanded.
        foreach (int ch in new[] { 0, 1, 2 })
        {
            int g = ch == 0 ? ground.R : ch == 1 ? ground.G : ground.B, o = ch == 0 ? opaque.R : ch == 1 ? opaque.G : opaque.B;
            int h = ch == 0 ? halfway.R : ch == 1 ? halfway.G : halfway.B;
            Assert.InRange(h, Math.Min(g, o) - 3, Math.Max(g, o) + 3);
        }
    }

    [SkippableFact]
    public void A_changed_mesh_is_uploaded_again_once_and_an_unchanged_one_never()
    {
        var host = window.Window;
        Mesh? body = null;
        window.Show("dent upload", s =>
        {
            RenderTests.Stage(s, Color.Gray, Material.Lit, 0.5f);
            body = RenderTests.Ground(1f);
            body.Dynamic = true;
            var go = s.CreateObject("Body", new Vector3(0, 0.5f, 5f), Quaternion.Identity);
            go.AddComponent<MeshRenderer>().Mesh = body;
        });
        // Lets the first uploads of the ground and the body happen before the count is taken as
        // the baseline.
        window.Frames(2);
        int uploads = host.Renderer.Meshes.Uploads;
        window.Frames(5);
        Assert.Equal(uploads, host.Renderer.Meshes.Uploads);
        body!.Vertices[0] += new Vector3(0, -0.2f, 0);
        // The vertex was changed by writing into an array element, so the mesh is told of it
        // explicitly. The normals follow before the next frame, so both edits should share one
        // upload.
        body.MarkChanged();
        body.RecalculateNormals();
        window.Frames(5);
        // The count covers the renderer's meshes together: exactly one more over five frames means
        // the ground wasn't sent again and the body only once.
        Assert.Equal(uploads + 1, host.Renderer.Meshes.Uploads);
    }
}
