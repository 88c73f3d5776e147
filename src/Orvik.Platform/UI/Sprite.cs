// A picture for UI images: a texture and the pixel rectangle of it that is shown.
using System.Numerics;
using Orvik.Platform.Rendering;

namespace Orvik.Platform.UI;

public sealed class Sprite : IAsset
{
    public Texture Texture { get; }
    /// <summary>Pixels of the texture, from its bottom-left corner.</summary>
    public Rect Rect { get; }
    public string Name { get; set; }
    public string AssetPath { get; set; }

    /// <summary>The whole texture.</summary>
    public Sprite(Texture texture) : this(texture, new Rect(0, 0, texture.Width, texture.Height)) { }

    public Sprite(Texture texture, Rect rect, string? name = null)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentException($"Sprite of '{texture.Name}': rectangle {rect} is not inside the {texture.Width}x{texture.Height} texture.", nameof(rect));
        Rect = rect;
        Name = name ?? texture.Name;
        AssetPath = texture.AssetPath;
    }

    public Vector2 UvMin => new(Rect.X / Texture.Width, Rect.Y / Texture.Height);
    public Vector2 UvMax => new(Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);

    /// <summary>Width over height.</summary>
    public float Aspect => Rect.Width / Rect.Height;

    public override string ToString() => $"Sprite '{Name}' {Rect}";
}
