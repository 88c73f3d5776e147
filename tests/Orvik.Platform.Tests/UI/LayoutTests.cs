// Rectangle layout: anchors and pivots in nested rectangles, canvas scaling with the window, rotation and hit tests.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.UI;
using static Orvik.Platform.Tests.UI.UITestKit;

namespace Orvik.Platform.Tests.UI;

/// <summary>
/// Checks where rectangles end up on screen, given their anchors, pivots, size, rotation and canvas
/// scale. Screen coordinates are pixels with y up, and canvas units become pixels through
/// CurrentScale. The tests set properties and read corners, positions or hit results directly,
/// without running a frame, so they also require these values to be up to date on demand.
/// </summary>
public class LayoutTests
{
    [Theory]
    [InlineData(800, 600)]
    [InlineData(1600, 900)]
    [InlineData(640, 1136)]
    public void NestedAnchorsFollowTheScaledCanvas(float width, float height)
    {
        var (scene, canvas, _) = Make(width, height);
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = new Vector2(800, 600);
        canvas.MatchWidthOrHeight = 0.5f;
        // Bottom half of the canvas less a 10-unit margin; in it, a 50 x 30 box 5 units in from its top-right corner.
        var panel = Rect(canvas.GameObject, "Panel", new(0, 0), new(1, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(-20, -20));
        // The box hangs from the panel's top-right corner by its own. Its right edge is thus 10 +
        // 5 = 15 units from the screen's right side and its left edge 50 further, at 65; its top
        // and bottom are 15 and 45 units below mid-height.
        var box = Rect(panel.GameObject, "Box", new(1, 1), new(1, 1), new(1, 1), new(-5, -5), new(50, 30));

        // At 1600 x 900 the ratios are 2 and 1.5, so the scale is the square root of 3, about
        // 1.732.
        float s = MathF.Sqrt(width / 800f * (height / 600f)); // halfway between width and height match, in log space
        Assert.Equal(s, canvas.CurrentScale, 3);
        var c = box.GetWorldCorners();
        // Corner order: bottom-left, top-left, top-right, bottom-right; screen y up.
        AssertNear(new Vector2(width - 65 * s, height / 2 - 45 * s), c[0]);
        AssertNear(new Vector2(width - 65 * s, height / 2 - 15 * s), c[1]);
        AssertNear(new Vector2(width - 15 * s, height / 2 - 15 * s), c[2]);
        AssertNear(new Vector2(width - 15 * s, height / 2 - 45 * s), c[3]);
        var pc = panel.GetWorldCorners();
        AssertNear(new Vector2(10 * s, 10 * s), pc[0]);
        AssertNear(new Vector2(width - 10 * s, height / 2 - 10 * s), pc[2]);
        Assert.Equal(new Vector2(50, 30), box.Size);
    }

    /// <summary>
    /// Match 0 uses the width only and 1 the height only, against a reference of 800 x 600: 1280 /
    /// 800 = 1.6 and 720 / 600 = 1.2. The canvas size is the window divided by that scale, so 1280
    /// x 720 at 1.6 gives 800 x 450.
    /// </summary>
    [Theory]
    [InlineData(0f, 1280, 720, 1.6f)]
    [InlineData(1f, 1280, 720, 1.2f)]
    [InlineData(0f, 400, 300, 0.5f)]
    public void ScaleMatchesWidthOrHeight(float match, float w, float h, float expected)
    {
        var (_, canvas, _) = Make(w, h);
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.MatchWidthOrHeight = match;
        Assert.Equal(expected, canvas.CurrentScale, 4);
        Assert.Equal(new Vector2(w, h) / expected, canvas.Size);
    }

    [Fact]
    public void RotationAndScaleTurnTheRectangleAboutItsPivotCounterClockwise()
    {
        var (scene, canvas, _) = Make();
        var rt = Rect(canvas.GameObject, "Needle", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0.5f), Vector2.Zero, new(100, 10));
        rt.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        rt.Transform.LocalScale = new Vector3(2, 1, 1);
        var c = rt.GetWorldCorners();
        // The needle's tip (local x = 100) points straight up after +90 degrees, twice as long.
        var tip = (c[2] + c[3]) / 2;
        AssertNear(new Vector2(400, 500), tip);
        // The point is 150 pixels above the pivot, and the scale of 2 along the needle brings that
        // back to 75 local units.
        Assert.True(rt.ScreenPointToLocalPoint(new Vector2(400, 450), out var local));
        AssertNear(new Vector2(75, 0), new Vector3(local, 0));
        // (402, 480) is 90 units along the turned needle and 2 across; (480, 302) would hit only
        // if the rotation were ignored.
        Assert.True(rt.ContainsScreenPoint(new Vector2(402, 480)));
        Assert.False(rt.ContainsScreenPoint(new Vector2(480, 302)));
    }

    [Fact]
    public void TransformPositionNudgesTheAnchoredPlace()
    {
        var (scene, canvas, _) = Make();
        var stick = Centred(canvas.GameObject, "Stick", new Vector2(-300, -200), new Vector2(100, 100));
        var knob = Centred(stick.GameObject, "Knob", Vector2.Zero, new Vector2(40, 40));
        Assert.Equal(new Vector2(100, 100), stick.ScreenPosition);
        // The local position is added to the anchored place, 100 + 50 = 150, and must not be
        // written back into AnchoredPosition.
        knob.Transform.LocalPosition = new Vector3(50, 0, 0);
        Assert.Equal(new Vector2(150, 100), knob.ScreenPosition);
        Assert.Equal(new Vector2(0, 0), knob.AnchoredPosition);
    }

    [Fact]
    public void ACanvasBelowACameraStillCoversTheScreen()
    {
        var scene = new Scene("ui");
        scene.Runtime.Input.ScreenSize = new Vector2(1000, 500);
        var player = scene.CreateObject("Player");
        // The parent's position and turn would shift and skew the corners if the canvas inherited
        // them; the expected values are plain screen pixels.
        player.Transform.Position = new Vector3(30, 2, -7);
        player.Transform.EulerAngles = new Vector3(0, 70, 0);
        var canvasGo = scene.CreateObject("Canvas", player);
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        var stick = Rect(canvasGo, "JoystickMFPS", new(0, 0), new(0, 0), new(0, 0), new(20, 20), new(100, 100));
        AssertNear(new Vector2(20, 20), stick.GetWorldCorners()[0]);
        AssertNear(new Vector2(120, 120), stick.GetWorldCorners()[2]);
    }

    /// <summary>
    /// Compares x and y separately and ignores z; the tolerance absorbs float rounding from scaling
    /// and rotation.
    /// </summary>
    static void AssertNear(Vector2 expected, Vector3 actual, float tol = 0.01f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < tol && MathF.Abs(expected.Y - actual.Y) < tol,
            $"expected {expected}, got ({actual.X}, {actual.Y})");
    }
}
