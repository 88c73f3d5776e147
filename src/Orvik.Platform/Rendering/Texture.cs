// Textures: pictures in memory that materials, cameras and the UI use; the renderer uploads them when their version moves.
namespace Orvik.Platform.Rendering;

public enum FilterMode { Point, Bilinear, Trilinear }

public enum TextureWrapMode { Repeat, Clamp }

public abstract class Texture : IAsset
{
    public string Name { get; set; }
    public string AssetPath { get; set; }
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public FilterMode FilterMode { get; set; } = FilterMode.Trilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>Goes up when the pixels (or size) change; the renderer re-uploads then.</summary>
    public int Version { get; protected set; }

    protected Texture(string name)
    {
        Name = name;
        AssetPath = "runtime:" + name;
    }

    public override string ToString() => $"{GetType().Name} '{Name}' {Width}x{Height}";
}

/// <summary>A texture a camera draws into (mirrors); materials can show it.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, string name = "RenderTexture") : base(name)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentException($"Render texture '{name}': size {width}x{height} must be positive.");
        Width = width;
        Height = height;
        FilterMode = FilterMode.Bilinear;
        WrapMode = TextureWrapMode.Clamp;
    }

    /// <summary>Resizing makes the renderer build a new target.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentException($"Render texture '{Name}': size {width}x{height} must be positive.");
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Version++;
    }
}
