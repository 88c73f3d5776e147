// What images put in the draw list: the covered part of filled images, their texture coordinates and colours.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;
using static Orvik.Platform.Tests.UI.UITestKit;

namespace Orvik.Platform.Tests.UI;

/// <summary>
/// Checks the triangles that images add to the UI draw list. MakeImage applies a test's settings
/// and runs one frame, which builds the list; the test then takes the image's triangles and
/// measures their total area and how much of an expected rectangle they cover. The draw list has y
/// growing downward from the top of the screen, unlike the pointer and layout coordinates. Any
/// change made after MakeImage needs another frame before the list shows it.
/// </summary>
public class ImageTests
{
    // A 200 x 100 image in the middle of an 800 x 600 screen: x 300..500, y 250..350 from the top.
    static (Scene scene, Image image) MakeImage(Action<Image> setup)
    {
        var (scene, canvas, _) = Make();
        var rt = Centred(canvas.GameObject, "Bar", Vector2.Zero, new Vector2(200, 100));
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = new Sprite(new Texture2D(8, 8, "bar"));
        // The setup runs before the frame, so the first draw list already reflects it, and after
        // the default 8 x 8 sprite is assigned, so it may replace that sprite.
        setup(image);
        scene.Runtime.RunFrame(Dt);
        return (scene, image);
    }

    /// <summary>
    /// x, y, w and h give the quarter that must be drawn. A quarter from the right starts at 500 -
    /// 50 = 450, and one from the bottom at 350 - 25 = 325, since y runs down.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 300, 250, 50, 100)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 450, 250, 50, 100)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 300, 325, 200, 25)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 300, 250, 200, 25)]
    [InlineData(FillMethod.Radial360, FillOrigin.RadialBottom, 300, 300, 100, 50)] // clockwise from the bottom: bottom-left quarter
    [InlineData(FillMethod.Radial360, FillOrigin.RadialTop, 400, 250, 100, 50)]    // from the top: top-right quarter
    [InlineData(FillMethod.Radial360, FillOrigin.RadialRight, 400, 300, 100, 50)]  // from the right: bottom-right quarter
    [InlineData(FillMethod.Radial360, FillOrigin.RadialLeft, 300, 250, 100, 50)]   // from the left: top-left quarter
    public void AFilledImageAtAQuarterDrawsAQuarter(FillMethod method, int origin, float x, float y, float w, float h)
    {
        var (scene, image) = MakeImage(i =>
        {
            i.Type = ImageType.Filled; i.FillMethod = method; i.FillOrigin = origin; i.FillAmount = 0.25f;
        });
        var tris = TrianglesOf(UISystem.For(scene).DrawList, image);
        // Two checks are needed together: the area of 5000 alone would pass for the wrong quarter,
        // and full coverage of the expected rectangle alone would pass for an image drawn whole.
        Assert.Equal(200 * 100 * 0.25f, Area(tris), 1);
        Assert.Equal(1f, CoveredFraction(tris, new Rect(x, y, w, h)), 2);
    }

    [Fact]
    public void CounterClockwiseRadialFillGoesTheOtherWay()
    {
        var (scene, image) = MakeImage(i =>
        {
            i.Type = ImageType.Filled; i.FillMethod = FillMethod.Radial360; i.FillOrigin = FillOrigin.RadialBottom;
            i.FillClockwise = false; i.FillAmount = 0.25f;
        });
        var tris = TrianglesOf(UISystem.For(scene).DrawList, image);
        // Starting at the bottom and turning the other way, the same fill lands in the
        // bottom-right quarter, where the clockwise case gives the bottom-left one.
        Assert.Equal(1f, CoveredFraction(tris, new Rect(400, 300, 100, 50)), 2);
        Assert.Equal(5000f, Area(tris), 1);
    }

    /// <summary>
    /// The share is of the area, not of the true angle. At 0.125 the cut must run to the corner and
    /// halve a 100 x 50 quadrant, giving 2500; a true 45-degree cut would give 1250 or 3750,
    /// depending on the starting side. An amount of 0 draws no area, and 1.7 is treated as 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.125f, 0.125f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.625f, 0.625f)]
    [InlineData(1f, 1f)]
    [InlineData(1.7f, 1f)]
    public void RadialFillsCoverTheirShareOfTheRectangle(float amount, float share)
    {
        var (scene, image) = MakeImage(i => { i.Type = ImageType.Filled; i.FillMethod = FillMethod.Radial360; i.FillAmount = amount; });
        Assert.Equal(share * 20000f, Area(TrianglesOf(UISystem.For(scene).DrawList, image)), 1);
    }

    /// <summary>
    /// The 90-degree fill sweeps from a corner, so half of it is a triangle along the diagonal and
    /// no rectangle describes it. Its row passes a width of 0, which skips the coverage check and
    /// leaves only the area of 10000.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Radial180, FillOrigin.RadialBottom, 0.5f, 300, 250, 100, 100)] // half of a half-turn from the bottom edge: left half
    [InlineData(FillMethod.Radial90, FillOrigin.BottomLeft, 0.5f, 0, 0, 0, 0)]
    public void RadialHalfAndQuarterTurnsCoverHalfTheRectangleAtHalfFill(FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        var (scene, image) = MakeImage(i => { i.Type = ImageType.Filled; i.FillMethod = method; i.FillOrigin = origin; i.FillAmount = amount; });
        var tris = TrianglesOf(UISystem.For(scene).DrawList, image);
        Assert.Equal(10000f, Area(tris), 1);
        if (w > 0) Assert.Equal(1f, CoveredFraction(tris, new Rect(x, y, w, h)), 2);
    }

    [Fact]
    public void TextureCoordinatesAreCutWithTheFillAndColoursAreTinted()
    {
        var tex = new Texture2D(100, 50, "atlas");
        var (scene, image) = MakeImage(i =>
        {
            // The sprite is the right half of a 100-pixel-wide texture, so u runs from 0.5 to 1.
            // Half a fill from the left must cut u along with the shape, ending at 0.5 + 0.25 =
            // 0.75 and not squeezing the whole picture into the smaller area.
            i.Sprite = new Sprite(tex, new Rect(50, 0, 50, 50));
            i.Color = new Color(1, 0, 0, 0.5f);
            i.Type = ImageType.Filled; i.FillMethod = FillMethod.Horizontal; i.FillAmount = 0.5f;
        });
        var list = UISystem.For(scene).DrawList;
        // The image is the only graphic in the scene, so its command is the first; First and Count
        // mark its run within the shared vertex list.
        var cmd = list.Commands[0];
        Assert.Same(tex, cmd.Texture);
        var verts = list.Vertices.Slice(cmd.First, cmd.Count).ToArray();
        Assert.Equal(0.5f, verts.Min(v => v.UV.X), 4);
        Assert.Equal(0.75f, verts.Max(v => v.UV.X), 4);
        Assert.All(verts, v => Assert.Equal(new Color(1, 0, 0, 0.5f), v.Color));
        // The picture's top (v = 1) is at the top of the screen rectangle.
        Assert.All(verts, v => Assert.Equal(v.Position.Y < 300 ? 1f : 0f, v.UV.Y, 4));
    }

    /// <summary>
    /// One image is taken through several states, with a frame after each change to rebuild the
    /// list. The image is enabled again before its object is deactivated, so each empty result has
    /// a single cause.
    /// </summary>
    [Fact]
    public void HiddenDisabledAndSimpleImagesDrawAsExpected()
    {
        var (scene, image) = MakeImage(i => i.Type = ImageType.Simple);
        var ui = UISystem.For(scene);
        Assert.Equal(20000f, Area(TrianglesOf(ui.DrawList, image)), 1);
        image.Enabled = false;
        scene.Runtime.RunFrame(Dt);
        Assert.Empty(TrianglesOf(ui.DrawList, image));
        image.Enabled = true;
        image.GameObject.SetActive(false);
        scene.Runtime.RunFrame(Dt);
        Assert.Empty(TrianglesOf(ui.DrawList, image));
        image.GameObject.SetActive(true);
        image.PreserveAspect = true; // a square sprite in a 2:1 rectangle keeps its shape, centred
        scene.Runtime.RunFrame(Dt);
        var tris = TrianglesOf(ui.DrawList, image);
        // The largest square that fits in 200 x 100 is 100 x 100, centred at x 350..450.
        Assert.Equal(10000f, Area(tris), 1);
        Assert.Equal(1f, CoveredFraction(tris, new Rect(350, 250, 100, 100)), 2);
    }
}
