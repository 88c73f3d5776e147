// A screen-space canvas: the root of a UI tree, drawn over the 3D view, scaled with the window.
// Its rectangle is the whole screen in canvas units; a canvas anywhere in the scene (even below a camera) covers the screen.
using System.Numerics;

namespace Orvik.Platform.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ScaleFactor"/> pixels whatever the window size.</summary>
    ConstantPixelSize,
    /// <summary>Canvas units follow the window so that the reference resolution fills it (by width, height or between).</summary>
    ScaleWithScreenSize,
}

public sealed class Canvas : Component
{
    float _scaleFactor = 1f, _match;
    Vector2 _reference = new(800f, 600f);

    /// <summary>Canvases with a higher order are drawn later, on top, and take pointer presses first.</summary>
    public int SortOrder { get; set; }

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The layout size in canvas units that the window is matched to.</summary>
    public Vector2 ReferenceResolution
    {
        get => _reference;
        set => _reference = value.X > 0f && value.Y > 0f && float.IsFinite(value.X) && float.IsFinite(value.Y)
            ? value : throw new ArgumentOutOfRangeException(nameof(value), $"Canvas reference resolution must be positive, not {value}.");
    }

    /// <summary>0 matches the width, 1 the height, values between blend the two.</summary>
    public float MatchWidthOrHeight { get => _match; set => _match = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f); }

    /// <summary>Pixels per canvas unit with <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = value > 0f && float.IsFinite(value) ? value
            : throw new ArgumentOutOfRangeException(nameof(value), $"Canvas scale factor must be positive, not {value}.");
    }

    /// <summary>Pixels per canvas unit for the current window.</summary>
    public float CurrentScale => ScaleFor(Runtime.Input.ScreenSize);

    /// <summary>The canvas's size in canvas units.</summary>
    public Vector2 Size => Runtime.Input.ScreenSize / CurrentScale;

    public float ScaleFor(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return _scaleFactor;
        if (screen.X <= 0f || screen.Y <= 0f) return 1f;
        // Blend in log space so that doubling one side and halving the other cancel out.
        float logW = MathF.Log2(screen.X / _reference.X);
        float logH = MathF.Log2(screen.Y / _reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * _match);
    }

    /// <summary>The canvas rectangle (pivot in the middle) and its mapping to screen pixels.</summary>
    internal Matrix3x2 RootLayout(out Rect rect)
    {
        var screen = Runtime.Input.ScreenSize;
        float s = ScaleFor(screen);
        rect = new Rect(-screen.X * 0.5f / s, -screen.Y * 0.5f / s, screen.X / s, screen.Y / s);
        return new Matrix3x2(s, 0f, 0f, s, screen.X * 0.5f, screen.Y * 0.5f);
    }

    protected internal override void OnEnable() => UISystem.For(Scene).Register(this);
    protected internal override void OnDisable() => Scene.TryGetService<UISystem>()?.Unregister(this);
}
