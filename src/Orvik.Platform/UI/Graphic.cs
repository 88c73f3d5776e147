// The base of everything a canvas draws (images, texts): colour, whether it takes pointer presses, and its geometry.
using System.Numerics;
using Orvik.Platform.Rendering;

namespace Orvik.Platform.UI;

public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Pointer presses on it reach it (and its parents); off for pure decoration.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>A multiplier set by the selectable that drives this graphic (a button's press tint).</summary>
    internal Color Tint = Color.White;

    public RectTransform? RectTransform => GetComponent<RectTransform>();
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>The colour drawn this frame: the graphic's colour times the tint of its button.</summary>
    public Color DrawColor => Color * Tint;

    /// <summary>Adds this frame's triangles or text.</summary>
    internal abstract void Populate(ref UIMeshWriter writer);

    /// <summary>Whether a point in the graphic's own space takes a pointer press; the whole rectangle by default.</summary>
    public virtual bool HitTest(Vector2 local, in Rect rect)
        => local.X >= rect.XMin && local.X <= rect.XMax && local.Y >= rect.YMin && local.Y <= rect.YMax;
}

/// <summary>Turns a graphic's own-space geometry into screen triangles of the draw list.</summary>
internal ref struct UIMeshWriter
{
    public UIDrawList List;
    public Matrix3x2 ToScreen;   // own space -> screen pixels, y up
    public Rect LocalRect;
    public float ScreenHeight;
    public Rect Clip;
    public object Source;

    public readonly Vector2 ToTopLeft(Vector2 local)
    {
        var p = Vector2.Transform(local, ToScreen);
        return new Vector2(p.X, ScreenHeight - p.Y);
    }

    public readonly UIVertex Vertex(Vector2 local, Vector2 uv, Color color) => new(ToTopLeft(local), uv, color);

    public readonly void Triangle(in UIVertex a, in UIVertex b, in UIVertex c, Texture? texture)
        => List.AddTriangle(a, b, c, texture, Clip, Source);
}
