// A camera: what part of the world is drawn, into which part of the screen or into which render texture.
using System.Numerics;

namespace Orvik.Platform.Rendering;

public enum CameraClearFlags { Skybox, SolidColor, DepthOnly, Nothing }

public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Cameras draw in ascending depth; a later one draws over an earlier one.</summary>
    public float Depth { get; set; }

    /// <summary>The part of the screen (or target) drawn into, in 0..1 of its size from the bottom left.</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>When set, the camera draws into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Bit per layer that this camera draws.</summary>
    public int CullingMask { get; set; } = -1;

    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;

    RenderWorld? _world;

    protected internal override void OnEnable() => (_world = RenderWorld.Of(Scene)).Add(this);
    protected internal override void OnDisable() => _world?.Remove(this);

    /// <summary>The scene's main camera (tagged "MainCamera", enabled), or null.</summary>
    public static Camera? MainOf(Scene scene) => RenderWorld.Of(scene).MainCamera;

    /// <summary>Pixel size of what this camera draws into.</summary>
    public (int Width, int Height) TargetSize
    {
        get
        {
            if (TargetTexture is not null) return (TargetTexture.Width, TargetTexture.Height);
            var w = RenderWorld.Of(Scene);
            return (w.ScreenWidth, w.ScreenHeight);
        }
    }

    /// <summary>The viewport in pixels, from the bottom left of the target.</summary>
    public Rect PixelRect
    {
        get
        {
            var (tw, th) = TargetSize;
            var r = Rect;
            float x0 = Math.Clamp(r.X, 0, 1), y0 = Math.Clamp(r.Y, 0, 1);
            float x1 = Math.Clamp(r.X + r.Width, 0, 1), y1 = Math.Clamp(r.Y + r.Height, 0, 1);
            return Rect.FromMinMax(MathF.Round(x0 * tw), MathF.Round(y0 * th), MathF.Round(x1 * tw), MathF.Round(y1 * th));
        }
    }

    public float Aspect
    {
        get
        {
            var p = PixelRect;
            return p.Height > 0 ? p.Width / p.Height : 1f;
        }
    }

    /// <summary>World to camera space (camera looks along +z, y up), row-vector convention like every matrix here.</summary>
    public Matrix4x4 WorldToCameraMatrix => Transform.WorldToLocalMatrix;

    /// <summary>Camera space to clip space, left-handed (+z into the screen), depth 0 at near, 1 at far.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = MathF.Max(NearClipPlane, 1e-4f), f = MathF.Max(FarClipPlane, n + 1e-3f);
            if (Orthographic)
            {
                float h = OrthographicSize, w = h * Aspect;
                return new Matrix4x4(1 / w, 0, 0, 0, 0, 1 / h, 0, 0, 0, 0, 1 / (f - n), 0, 0, 0, -n / (f - n), 1);
            }
            float y = 1f / MathF.Tan(FieldOfView * MathX.Deg2Rad * 0.5f), x = y / Aspect;
            return new Matrix4x4(x, 0, 0, 0, 0, y, 0, 0, 0, 0, f / (f - n), 1, 0, 0, -n * f / (f - n), 0);
        }
    }

    /// <summary>Pixel position (from the bottom left) and distance in front of the camera; z &lt; 0 is behind it.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(local, 1), ProjectionMatrix);
        var p = PixelRect;
        if (MathF.Abs(clip.W) < 1e-9f) return new Vector3(p.Center, local.Z);
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        return new Vector3(p.X + (nx * 0.5f + 0.5f) * p.Width, p.Y + (ny * 0.5f + 0.5f) * p.Height, local.Z);
    }

    /// <summary>A world ray through a pixel (from the bottom left): origin on the near plane, unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 pixel)
    {
        var p = PixelRect;
        float nx = (pixel.X - p.X) / MathF.Max(p.Width, 1) * 2 - 1, ny = (pixel.Y - p.Y) / MathF.Max(p.Height, 1) * 2 - 1;
        Vector3 localDir;
        Vector3 localOrigin;
        if (Orthographic)
        {
            localOrigin = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, NearClipPlane);
            localDir = Vector3.UnitZ;
        }
        else
        {
            float t = MathF.Tan(FieldOfView * MathX.Deg2Rad * 0.5f);
            localDir = Vector3.Normalize(new Vector3(nx * t * Aspect, ny * t, 1));
            localOrigin = localDir * (NearClipPlane / localDir.Z);
        }
        return (Transform.TransformPoint(localOrigin), Vector3.Normalize(Transform.TransformDirection(localDir)));
    }
}
