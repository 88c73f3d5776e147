// The UI over the 3D view in the real window: image colours and sprites the right way up, a quarter fill,
// text in the shipped font, immediate-mode textures, and a canvas that keeps its layout when the window grows.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;
using Color = Orvik.Platform.Color;
using Image = Orvik.Platform.UI.Image;
using Material = Orvik.Platform.Rendering.Material;
using Texture2D = Orvik.Platform.Rendering.Texture2D;

namespace Orvik.Desktop.Tests.UI;

/// <summary>
/// Draws UI elements through the real window and checks the pixels of the frame read back from it.
/// A test passes a scene builder to window.Show, which calls CanvasOn for a plain sky and a canvas,
/// and Place for a centred element. Frames then runs the scene and returns its last image, where
/// Screen turns canvas points into sample positions for Pixels.Near. The window is shared by the
/// whole collection, so the test that resizes it puts the size back in a finally block.
/// </summary>
[Collection(WindowCollection.Name)]
public class UIDrawTests(WindowFixture window)
{
    static readonly Color Sky = new(0.3f, 0.5f, 0.8f);
    /// <summary>
    /// Static initialisers run from top to bottom, so this has to stay below Sky; above it, the
    /// bytes would come from a default colour.
    /// </summary>
    static readonly (byte, byte, byte) SkyBytes = Pixels.Bytes(Sky);

    /// <summary>The plain-sky stage with a canvas whose reference size is the test window's, so one unit is one pixel there.</summary>
    static Canvas CanvasOn(Scene scene)
    {
        // Looking up: the whole view is plain sky behind the UI.
        RenderTests.Stage(scene, Color.Gray, Material.Unlit, 0).Transform.Rotation = MathX.Euler(-40, 0, 0);
        var env = scene.FindObjectsOfType<RenderSettings>()[0];
        // With one colour for top and horizon there is no gradient, so a background sample can be
        // compared with SkyBytes wherever it is taken.
        env.SkyTopColor = env.SkyHorizonColor = Sky;
        var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(WindowFixture.Width, WindowFixture.Height);
        canvas.MatchWidthOrHeight = 0.5f;
        return canvas;
    }

    /// <summary>
    /// Anchors and pivot all sit at the middle, so AnchoredPosition is the offset of the element's
    /// centre from the canvas centre and SizeDelta is its full size. For example, centre (-160, 60)
    /// with size (100, 50) covers x -210..-110 and y 35..85.
    /// </summary>
    static T Place<T>(Canvas canvas, string name, Vector2 centre, Vector2 size) where T : Component, new()
    {
        var go = canvas.Scene.CreateObject(name, canvas.GameObject);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = centre;
        rt.SizeDelta = size;
        return go.AddComponent<T>();
    }

    /// <summary>Screen point (from the bottom left) of a canvas point relative to the screen centre, at the canvas's scale.</summary>
    static Vector2 Screen(Vector2 canvasPoint, float scale, int width, int height) => new Vector2(width, height) * 0.5f + canvasPoint * scale;

    [SkippableFact]
    public void ImagesDrawTheirColourAndSpritesTheRightWayUp()
    {
        var red = new Color(0.9f, 0.1f, 0.15f);
        window.Show("ui images", s =>
        {
            var canvas = CanvasOn(s);
            Place<Image>(canvas, "Plain", new Vector2(-160, 60), new Vector2(100, 50)).Color = red;
            // Top half yellow, bottom half green: a flipped picture shows at once.
            var tex = new Texture2D(4, 4, "halves") { FilterMode = FilterMode.Point };
            // Row 0 is the bottom of the picture, so rows 2 and 3 are the yellow upper half.
            for (int y = 0; y < 4; y++)
                for (int x = 0; x < 4; x++)
                    tex.SetPixel(x, y, y >= 2 ? new Color(1, 0.9f, 0) : new Color(0, 0.7f, 0.2f));
            tex.Apply();
            Place<Image>(canvas, "Halves", new Vector2(160, 60), new Vector2(80, 80)).Sprite = new Sprite(tex);
        });
        var img = window.Frames();
        Pixels.Near(Pixels.Bytes(red), img.AtScreen(Screen(new Vector2(-160, 60), 1, img.Width, img.Height)), 2, "plain image");
        // The plain image's top edge is at 60 + 25 = 85, so 95 is 10 pixels above it and must show
        // sky.
        Pixels.Near(SkyBytes, img.AtScreen(Screen(new Vector2(-160, 95), 1, img.Width, img.Height)), 3, "just above the plain image");
        // The sprite spans y 20..100 and changes colour at 60; samples at 80 and 40 sit in the
        // middle of each half, well away from the border.
        Pixels.Near((255, 230, 0), img.AtScreen(Screen(new Vector2(160, 80), 1, img.Width, img.Height)), 3, "sprite's upper half");
        Pixels.Near((0, 179, 51), img.AtScreen(Screen(new Vector2(160, 40), 1, img.Width, img.Height)), 3, "sprite's lower half");
    }

    [SkippableFact]
    public void AFilledImageAtAQuarterCoversItsFirstQuarterOnScreen()
    {
        var blue = new Color(0.1f, 0.2f, 0.9f);
        window.Show("ui fill", s =>
        {
            var bar = Place<Image>(CanvasOn(s), "Bar", Vector2.Zero, new Vector2(200, 40));
            bar.Color = blue;
            bar.Type = ImageType.Filled;
            bar.FillMethod = FillMethod.Horizontal;
            bar.FillOrigin = FillOrigin.Left;
            bar.FillAmount = 0.25f;
        });
        var img = window.Frames();
        // The bar runs from -100 to 100: a quarter ends at -50.
        foreach (float x in new[] { -95f, -75f, -55f })
            Pixels.Near(Pixels.Bytes(blue), img.AtScreen(Screen(new Vector2(x, 0), 1, img.Width, img.Height)), 2, $"filled part at {x}");
        // -45 is 5 pixels past the fill's end, as -55 above is 5 before it, so the edge is held to
        // within 5 pixels. The sample at 95 catches a bar filled from the right or drawn whole.
        foreach (float x in new[] { -45f, 0f, 95f })
            Pixels.Near(SkyBytes, img.AtScreen(Screen(new Vector2(x, 0), 1, img.Width, img.Height)), 3, $"empty part at {x}");
    }

    [SkippableFact]
    public void TextIsDrawnInTheShippedFontWhereItIsLaidOut()
    {
        // Assigned inside the builder, which runs during the load, and kept out here so the font
        // it resolved to can be read after the frames.
        Text? text = null;
        window.Show("ui text", s =>
        {
            text = Place<Text>(CanvasOn(s), "Label", Vector2.Zero, new Vector2(400, 80));
            text.Value = "HHHH";
            text.FontSize = 60;
            text.Alignment = TextAnchor.MiddleCenter;
            text.Color = Color.White;
        });
        var img = window.Frames();
        // The test sets no font, so the label has to fall back to the default one.
        Assert.Equal(Font.DefaultPath, text!.ResolvedFont.AssetPath);
        // White strokes inside the text box, none outside it.
        int white = 0, whiteOutside = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var c = img.AtTop(x, y);
                // Only nearly pure white counts: the sky's blue is 204, and stroke edges blended
                // with it mostly fall below 240 as well.
                if (c.R < 240 || c.G < 240 || c.B < 240) continue;
                // Half of the 400 x 80 box around the image centre. The box is symmetric, so
                // counting y from the top changes nothing.
                bool inside = Math.Abs(x - img.Width / 2) <= 200 && Math.Abs(y - img.Height / 2) <= 40;
                if (inside) white++; else whiteOutside++;
            }
        Assert.Equal(0, whiteOutside);
        // Four capital H of 60 px cover a good share of a 200 x 45 px line box, but far from all of it.
        Assert.InRange(white, 1500, 6000);
    }

    sealed class Stamp : Component
    {
        public Texture2D? Texture;
        /// <summary>
        /// Drawn again on each update, since immediate mode keeps no element between frames. The
        /// rectangle covers x 20..80 and y 30..70 from the top left, which the test's sample points
        /// rely on.
        /// </summary>
        protected override void OnUpdate() => Gui.For(Scene).DrawTexture(new Rect(20, 30, 60, 40), Texture, Color.White);
    }

    [SkippableFact]
    public void ImmediateModeTexturesAreDrawnInGuiPixelsFromTheTopLeft()
    {
        window.Show("ui immediate", s =>
        {
            // Nothing is placed on this canvas; the call is here for the camera and the plain sky
            // that the outside samples compare with.
            CanvasOn(s);
            var tex = new Texture2D(2, 2, "orange");
            for (int y = 0; y < 2; y++)
                for (int x = 0; x < 2; x++) tex.SetPixel(x, y, new Color(1f, 0.5f, 0f));
            tex.Apply();
            s.CreateObject("Stamp").AddComponent<Stamp>().Texture = tex;
        });
        var img = window.Frames();
        Pixels.Near((255, 128, 0), img.AtTop(50, 50), 2, "inside the stamp");
        Pixels.Near(SkyBytes, img.AtTop(50, 80), 3, "below the stamp");
        Pixels.Near(SkyBytes, img.AtTop(90, 50), 3, "right of the stamp");
    }

    [SkippableFact]
    public void TheCanvasScalesWithTheWindow()
    {
        var green = new Color(0.2f, 0.8f, 0.3f);
        window.Show("ui scale", s => Place<Image>(CanvasOn(s), "Corner", new Vector2(-200, -100), new Vector2(60, 30)).Color = green);
        try
        {
            foreach (var (w, h) in new[] { (1280, 720), (960, 540) })
            {
                window.Resize(w, h);
                var img = window.Frames();
                // Resize stops waiting after a limited number of tries without reporting it, so
                // the size is checked before pixels are sampled at positions computed from it.
                Assert.Equal((w, h), (img.Width, img.Height));
                // Both sizes keep the reference's 16:9 shape, so width and height give the same
                // factor: 1280 / 640 = 2 and 960 / 640 = 1.5.
                float scale = w / (float)WindowFixture.Width;
                Pixels.Near(Pixels.Bytes(green), img.AtScreen(Screen(new Vector2(-200, -100), scale, w, h)), 2, $"image centre at {w}x{h}");
                // The image's half size is 30 x 15 units, so this point is 3 units inside its
                // upper right corner. At scale 2 it lies (54, 24) pixels from the centre, which an
                // image left at 60 x 30 pixels would not reach.
                Pixels.Near(Pixels.Bytes(green), img.AtScreen(Screen(new Vector2(-200 + 27, -100 + 12), scale, w, h)), 2, $"image corner at {w}x{h}");
                Pixels.Near(SkyBytes, img.AtScreen(Screen(new Vector2(-200 + 33, -100), scale, w, h)), 3, $"beside the image at {w}x{h}");
            }
        }
        finally
        {
            window.Resize(WindowFixture.Width, WindowFixture.Height);
        }
    }
}
