// Cameras by depth with their viewport rectangles and enabled flags, a camera drawing into a render texture
// (the mirrors' path) shown the right way up, and meshes and textures edited at run time reaching the screen,
// re-uploaded only when they changed.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Rendering;
using Color = Orvik.Platform.Color;
using Material = Orvik.Platform.Rendering.Material;
using Mesh = Orvik.Platform.Rendering.Mesh;
using PCamera = Orvik.Platform.Rendering.Camera;
using Texture2D = Orvik.Platform.Rendering.Texture2D;

namespace Orvik.Desktop.Tests.Rendering;

/// <summary>
/// Each test builds a scene in a callback to window.Show, renders it with window.Frames and then
/// reads pixels of the returned image or the renderer's counters. The small helpers make the
/// panels, materials and cameras. Cameras and meshes made in the callback are kept in locals where
/// a test changes them later, so a second call to Frames draws the same scene with the edit in it.
/// The collection shares one window among its test classes, and xUnit runs the tests of one
/// collection one after another.
/// </summary>
[Collection(WindowCollection.Name)]
public class CameraAndMeshTests(WindowFixture window)
{
    /// <summary>An upright rectangle at depth z facing the cameras at the origin, texture v = 0 at its bottom.</summary>
    static Mesh Panel(float x0, float y0, float x1, float y1, float z, Color color)
    {
        // The corners run bottom left, top left, top right, bottom right, and normals, UVs and
        // colours follow that order, so a change to one list has to be made in all of them.
        var c = color.ToVector4();
        var m = new Mesh("panel")
        {
            Vertices = [new(x0, y0, z), new(x0, y1, z), new(x1, y1, z), new(x1, y0, z)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            UV = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            Colors = [c, c, c, c],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// The layer here is an index, while a camera's culling mask is a set of bits: an object on
    /// layer 9 is seen by a camera whose mask holds 1 &lt;&lt; 9.
    /// </summary>
    static MeshRenderer Show(Scene s, string name, Mesh mesh, Material material, int layer = 0)
    {
        var go = s.CreateObject(name);
        go.Layer = layer;
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.Material = material;
        return mr;
    }

    /// <summary>
    /// Unlit, so a panel's colour reaches the screen without any lamp and can be compared as bytes.
    /// Double sided, so the winding of the triangles does not matter.
    /// </summary>
    static Material Flat(Texture2D? texture = null, bool vertexColors = false) =>
        new(Material.Unlit, "flat") { MainTexture = texture, VertexColors = vertexColors, DoubleSided = true };

    /// <summary>
    /// A mask of 0 selects no layer, which leaves only the clear colour to see; -1 has every bit
    /// set and selects all layers.
    /// </summary>
    static PCamera Cam(Scene s, string name, float depth, CameraClearFlags clear, Color background, int mask)
    {
        var cam = s.CreateObject(name).AddComponent<PCamera>();
        cam.Depth = depth;
        cam.ClearFlags = clear;
        cam.BackgroundColor = background;
        cam.CullingMask = mask;
        cam.NearClipPlane = 0.1f;
        return cam;
    }

    /// <summary>
    /// Fog would mix its own colour into the panels with distance and spoil the comparisons with
    /// exact colours.
    /// </summary>
    static void Env(Scene s) => s.CreateObject("Environment").AddComponent<RenderSettings>().Fog = FogMode.Off;

    [SkippableFact]
    public void CamerasDrawInDepthOrderIntoTheirRectanglesAndDisabledOnesNot()
    {
        var dark = new Color(0.1f, 0.1f, 0.1f);
        var blue = new Color(0.2f, 0.3f, 0.9f);
        var yellow = new Color(0.95f, 0.85f, 0.1f);
        window.Show("cameras", s =>
        {
            Env(s);
            // Made out of order on purpose: depth decides, not the order of creation.
            Cam(s, "Corner", 2, CameraClearFlags.SolidColor, yellow, 0).Rect = new Rect(0.5f, 0.5f, 0.5f, 0.5f);
            // Rectangles are fractions of the screen measured from the bottom left, so this one is
            // the lower half at full width. The corner camera's starts at the middle and fills the
            // top right quarter.
            Cam(s, "Over", 1, CameraClearFlags.SolidColor, blue, 0).Rect = new Rect(0, 0, 1, 0.5f);
            Cam(s, "Main", 0, CameraClearFlags.SolidColor, dark, 0);
            // It has the highest depth and no rectangle of its own, so if it were drawn its red
            // would lie over the other cameras' colours at the sampled points.
            Cam(s, "Off", 3, CameraClearFlags.SolidColor, new Color(1, 0, 0), 0).Enabled = false;
        });
        var img = window.Frames();
        int w = img.Width, h = img.Height;
        // The four samples are the middles of the screen's quarters, away from the edges where two
        // rectangles meet.
        Pixels.Near(Pixels.Bytes(yellow), img.AtScreen(new Vector2(w * 0.75f, h * 0.75f)), 2, "top right (the corner camera)");
        Pixels.Near(Pixels.Bytes(dark), img.AtScreen(new Vector2(w * 0.25f, h * 0.75f)), 2, "top left (the main camera)");
        Pixels.Near(Pixels.Bytes(blue), img.AtScreen(new Vector2(w * 0.25f, h * 0.25f)), 2, "bottom left (the lower-half camera)");
        Pixels.Near(Pixels.Bytes(blue), img.AtScreen(new Vector2(w * 0.75f, h * 0.25f)), 2, "bottom right (the lower-half camera)");
    }

    [SkippableFact]
    public void ACameraPaintedOverWholeByALaterOneIsNotDrawn()
    {
        var green = new Color(0.2f, 0.8f, 0.3f);
        var dark = new Color(0.1f, 0.1f, 0.1f);
        PCamera? over = null;
        window.Show("covered camera", s =>
        {
            Env(s);
            // Both cameras have the same place, view and mask, so each would draw this one panel,
            // and the draw calls tell how many of them did.
            Show(s, "Panel", Panel(-1, -1, 1, 1, 5, green), Flat(vertexColors: true));
            Cam(s, "Under", 0, CameraClearFlags.SolidColor, dark, -1);
            over = Cam(s, "Over", 1, CameraClearFlags.SolidColor, dark, -1);
        });
        var img = window.Frames();
        // The count has to be read before the next call to Frames, which draws again and changes
        // it.
        int both = window.Window.Renderer.DrawCalls;
        Pixels.Near(Pixels.Bytes(green), img.AtScreen(new Vector2(img.Width / 2f, img.Height / 2f)), 2, "the panel through the later camera");

        over!.Enabled = false;
        window.Frames();
        int alone = window.Window.Renderer.DrawCalls;
        // Without this check the equality below would also hold if nothing at all were drawn, as 0
        // equals 0.
        Assert.True(alone > 0, "the lower camera draws the panel when it is the only one");
        Assert.Equal(alone, both);

        // A later camera over half the screen leaves the other half to the lower one: both draw.
        over.Enabled = true;
        over.Rect = new Rect(0, 0, 1, 0.5f);
        window.Frames();
        // The panel is centred in each camera's view, so each one drawn costs the same number of
        // calls, and two cost twice that.
        Assert.Equal(2 * alone, window.Window.Renderer.DrawCalls);
    }

    [SkippableFact]
    public void ACameraDrawsIntoARenderTextureThatShowsTheRightWayUp()
    {
        var red = new Color(0.9f, 0.1f, 0.1f);
        var blue = new Color(0.1f, 0.2f, 0.9f);
        var green = new Color(0.1f, 0.8f, 0.2f);
        var black = new Color(0, 0, 0);
        window.Show("mirror", s =>
        {
            Env(s);
            var target = new RenderTexture(128, 128, "mirror");
            // What the mirror sees (layer 9): red above, blue below, green around.
            Show(s, "Upper", Panel(-3, 0, 3, 3, 5, red), Flat(vertexColors: true), 9);
            Show(s, "Lower", Panel(-3, -3, 3, 0, 5, blue), Flat(vertexColors: true), 9);
            // Depth -1 puts this camera before the main one at 0, so the texture holds its picture
            // when the glass is drawn. The separate layers keep the red and blue panels out of the
            // main view and the glass out of the picture it shows.
            var mirror = Cam(s, "Mirror", -1, CameraClearFlags.SolidColor, green, 1 << 9);
            mirror.TargetTexture = target;
            mirror.FieldOfView = 60;
            // What the screen sees (layer 8): the mirror's picture on a panel.
            var mat = new Material(Material.Unlit, "glass") { MainTexture = target, VertexColors = false, DoubleSided = true };
            // The panel has v = 0 at its bottom edge, so a target stored upside down would show
            // blue above red.
            Show(s, "Glass", Panel(-1, -1, 1, 1, 3, Color.White), mat, 8);
            Cam(s, "Main", 0, CameraClearFlags.SolidColor, black, 1 << 8).FieldOfView = 60;
        });
        var img = window.Frames(3);
        var centre = new Vector2(img.Width / 2f, img.Height / 2f);
        // The panel covers +-1 at 3 m: +-0.577 of the half height. The mirror shows its panels inside +-3 at 5 m.
        float half = img.Height / 2f * (1f / 3f) / MathF.Tan(30f * MathX.Deg2Rad);
        // Half way up the glass is v = 0.75 in the picture. The mirror camera sees 5 * tan 30 =
        // 2.89 m up and down at 5 m, so that spot is y = 1.44, well inside the red panel's 0 to 3.
        Pixels.Near(Pixels.Bytes(red), img.AtScreen(centre + new Vector2(0, half * 0.5f)), 4, "upper half of the mirror picture");
        Pixels.Near(Pixels.Bytes(blue), img.AtScreen(centre - new Vector2(0, half * 0.5f)), 4, "lower half of the mirror picture");
        // One and a half times the panel's half height to the side is x = 1.5, past its edge at x
        // = 1, so only the main camera's background is there.
        Pixels.Near(Pixels.Bytes(black), img.AtScreen(centre + new Vector2(half * 1.5f, 0)), 2, "beside the panel");
    }

    [SkippableFact]
    public void MeshAndTextureEditsShowInTheNextFrameAndNothingUnchangedIsUploadedAgain()
    {
        Mesh? coloured = null;
        Texture2D? picture = null;
        window.Show("edits", s =>
        {
            Env(s);
            coloured = Panel(-3, -1, 0, 1, 3, new Color(0.9f, 0.1f, 0.1f));
            coloured.Dynamic = true;
            Show(s, "Coloured", coloured, Flat(vertexColors: true));
            picture = new Texture2D(2, 2, "picture", mipMaps: false);
            for (int y = 0; y < 2; y++)
                for (int x = 0; x < 2; x++) picture.SetPixel(x, y, new Color(0.9f, 0.9f, 0.9f)); // below the tone shoulder
            picture.Apply();
            Show(s, "Picture", Panel(0, -1, 3, 1, 3, Color.White), Flat(picture));
            Cam(s, "Main", 0, CameraClearFlags.SolidColor, Color.Black, -1).FieldOfView = 60;
        });
        var img = window.Frames(2);
        // The panels meet at x = 0, the middle of the screen, so 0.4 and 0.6 of the width fall on
        // either side of the seam.
        var left = new Vector2(img.Width * 0.4f, img.Height / 2f);
        var right = new Vector2(img.Width * 0.6f, img.Height / 2f);
        // 0.9 * 255 = 229.5 and 0.1 * 255 = 25.5, which round to 230 and 26.
        Pixels.Near((230, 26, 26), img.AtScreen(left), 2, "coloured panel before");
        Pixels.Near((230, 230, 230), img.AtScreen(right), 2, "picture before");

        var meshes = window.Window.Renderer.Meshes;
        // Taken after the first frames, so the uploads that any new mesh needs are already
        // counted.
        int uploads = meshes.Uploads;
        window.Frames(3);
        Assert.Equal(uploads, meshes.Uploads);

        var green = new Color(0.1f, 0.8f, 0.2f).ToVector4();
        coloured!.Colors = [green, green, green, green];
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 2; x++) picture!.SetPixel(x, y, new Color(0.8f, 0.2f, 0.8f));
        picture!.Apply();
        img = window.Frames(1);
        // Just one more: the recoloured mesh. The picture's panel kept its mesh, and its new
        // pixels do not count as a mesh upload.
        Assert.Equal(uploads + 1, meshes.Uploads);
        Pixels.Near((26, 204, 51), img.AtScreen(left), 2, "coloured panel after its colours changed");
        Pixels.Near((204, 51, 204), img.AtScreen(right), 2, "picture after its pixels changed");
    }
}

[Collection(WindowCollection.Name)]
public class ParticleDrawTests(WindowFixture window)
{
    // Particles are quads that face the camera: seen from the front, from the side or from above, a still puff
    // covers the same round patch of the screen, brightest in its middle.
    [SkippableTheory]
    [InlineData(0f, 0f)]
    [InlineData(0f, 90f)]
    [InlineData(60f, 30f)]
    public void AStillPuffFacesTheCameraFromEveryDirection(float pitch, float yaw)
    {
        var puffAt = new Vector3(0, 1, 0);
        Orvik.Platform.Rendering.Camera? cam = null;
        ParticleSystem? ps = null;
        window.Show($"puff {pitch} {yaw}", s =>
        {
            s.CreateObject("Environment").AddComponent<RenderSettings>().Fog = FogMode.Off;
            var rot = MathX.Euler(pitch, yaw, 0);
            // The camera stands 6 m back along its own line of sight, so the puff is in the middle
            // of the view at the same distance in each case. With yaw 90 it is at (-6, 1, 0); with
            // pitch 60 it is about 5.2 m above the puff.
            var camGo = s.CreateObject("Camera", puffAt - Vector3.Transform(Vector3.UnitZ, rot) * 6f, rot);
            cam = camGo.AddComponent<Orvik.Platform.Rendering.Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = new Color(0.1f, 0.1f, 0.2f);
            cam.FieldOfView = 60;
            var go = s.CreateObject("Puff", puffAt, Quaternion.Identity);
            ps = go.AddComponent<ParticleSystem>();
            // No speed, a point as the shape, no emission over time and a long life: the one
            // particle emitted below is the only one, and it stays where the camera looks.
            ps.StartSpeed = 0;
            ps.Shape = ParticleShape.Point;
            ps.StartSize = 2f;
            ps.StartLifetime = 100;
            ps.EmissionRateOverTime = 0;
            ps.StartColor = new Color(1f, 0.5f, 0.1f);
            ps.Material = new Orvik.Platform.Rendering.Material(Orvik.Platform.Rendering.Material.Particle, "puff") { Blend = BlendMode.Additive };
        });
        ps!.Emit(1);
        var img = window.Frames(2);
        var centre = cam!.WorldToScreenPoint(puffAt);
        var c = img.AtScreen(new Vector2(centre.X, centre.Y));
        // A quad of 2 m at 6 m covers +-1/6 of the field's half height; its soft dot is brightest in the middle.
        float radius = img.Height / 2f * (1f / 6f) / MathF.Tan(30f * MathX.Deg2Rad);
        // The quad's half side is 0.289 of the half height. 1.6 times that lies beyond even a
        // corner of a turned square, which reaches 1.41 times.
        var beside = img.AtScreen(new Vector2(centre.X + radius * 1.6f, centre.Y));
        Assert.True(c.R > 150 && c.R > c.B + 60, $"puff centre {c}");
        // This is the background, 0.1, 0.1 and 0.2 times 255, which the additive puff must leave
        // as it was.
        Pixels.Near((26, 26, 51), beside, 3, "beside the puff");
        // Round, not a turned square: as bright a little way up as a little way to the side.
        var up = Pixels.Luma(img.AtScreen(new Vector2(centre.X, centre.Y + radius * 0.5f)));
        var side = Pixels.Luma(img.AtScreen(new Vector2(centre.X + radius * 0.5f, centre.Y)));
        Assert.InRange(up, side - 12, side + 12);
    }
}
