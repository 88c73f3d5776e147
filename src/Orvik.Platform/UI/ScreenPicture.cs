// A legacy screen picture: a texture drawn straight on the screen, under the canvases, at an anchor point (a fraction
// of the screen from its lower-left corner) with a pixel rectangle (left, bottom, width, height) measured from it.
using System.Numerics;
using Orvik.Platform.Rendering;

namespace Orvik.Platform.UI;

public sealed class ScreenPicture : Component
{
    public Texture? Texture { get; set; }

    /// <summary>Where the rectangle is measured from: (0, 0) the lower-left corner, (0.5, 0.5) the centre.</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    /// <summary>Pixels from the anchor: x to the left edge, y to the bottom edge (up is positive), then the size.</summary>
    public Rect PixelInset { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Pictures with a higher depth are drawn later, on top of lower ones.</summary>
    public int Depth { get; set; }

    /// <summary>The rectangle on a screen of this size, in pixels from the lower-left corner.</summary>
    public Rect ScreenRect(Vector2 screen)
        => new(Anchor.X * screen.X + PixelInset.X, Anchor.Y * screen.Y + PixelInset.Y, PixelInset.Width, PixelInset.Height);

    protected internal override void OnEnable() => UISystem.For(Scene).Register(this);
    protected internal override void OnDisable() => Scene.TryGetService<UISystem>()?.Unregister(this);

    internal void Emit(UIDrawList list, Vector2 screen, in Rect clip)
    {
        if (Texture is null || PixelInset.Width == 0f || PixelInset.Height == 0f || Color.A <= 0f) return;
        var r = ScreenRect(screen);
        // The draw list runs from the top-left corner, y down; the top of the rectangle shows the top of the picture.
        float top = screen.Y - r.YMax, bottom = screen.Y - r.Y;
        var c = Color;
        var tl = new UIVertex(new Vector2(r.XMin, top), new Vector2(0, 1), c);
        var tr = new UIVertex(new Vector2(r.XMax, top), new Vector2(1, 1), c);
        var br = new UIVertex(new Vector2(r.XMax, bottom), new Vector2(1, 0), c);
        var bl = new UIVertex(new Vector2(r.XMin, bottom), new Vector2(0, 0), c);
        list.AddQuad(bl, tl, tr, br, Texture, clip, this);
    }
}
