// Whether any camera of the scene may show a sphere: the cars ask it each frame before they pose their visual wheels
// and steering wheels or switch their lamps, so a car nobody can see costs none of that, and one that comes into view
// is posed from how it is then.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Rendering;

namespace Orvik.Game;

internal sealed class VehicleSight
{
    // The cars ask during the per-frame calls, the cameras move in the late-frame calls after them: the views are
    // those last drawn, widened by this much on every side so that a camera turning or sliding between two frames
    // still finds what comes into its picture already posed.
    internal const float MarginDegrees = 15f;
    // Within this distance of a camera everything counts as in view, whichever way the camera looks: a camera that
    // cuts or swings round in one frame shows what is near it at once. Beyond, a visual wheel is a few pixels.
    internal const float NearAlways = 40f;
    // A part smaller than this many pixels in every view is below what anyone can make out: how it is turned or
    // where on its spring it sits changes nothing one can see.
    internal const float MinPixels = 2f;

    struct View
    {
        public Vector3 Position, Right, Up, Forward;
        public float CosX, SinX, CosY, SinY, Near, Far, PixelsPerMetre;
    }

    readonly Scene _scene;
    readonly RenderWorld _world;
    View[] _views = new View[4];
    int _count;
    bool _everything;
    long _frame = -1;

    VehicleSight(Scene scene)
    {
        _scene = scene;
        _world = RenderWorld.Of(scene);
    }

    public static VehicleSight Of(Scene scene) => scene.GetService(static s => new VehicleSight(s));

    /// <summary>
    /// True when some enabled camera may show part of the sphere, or when the scene has no camera at all. With a
    /// <paramref name="detail"/> size, only where a part of that size would span at least MinPixels (at one metre
    /// from a camera a metre spans PixelsPerMetre pixels of its picture's height).
    /// </summary>
    public bool Sees(Vector3 centre, float radius, float detail = 0f)
    {
        long frame = _scene.Runtime.Time.FrameCount;
        // The cars ask from per-frame calls running across threads: the first to ask in a frame takes the views,
        // the same whichever it is (cameras are switched and moved by calls that run alone).
        if (Volatile.Read(ref _frame) != frame)
            lock (this)
                if (_frame != frame) Refresh(frame);
        if (_everything) return true;
        for (int i = 0; i < _count; i++)
        {
            ref var v = ref _views[i];
            var d = centre - v.Position;
            float near = NearAlways + radius;
            if (d.LengthSquared() <= near * near) return true;
            float z = Vector3.Dot(d, v.Forward);
            if (z > v.Far + radius || z < v.Near - radius) continue;
            if (detail > 0f && detail * v.PixelsPerMetre < MinPixels * (d.Length() - radius)) continue;
            float x = MathF.Abs(Vector3.Dot(d, v.Right)), y = MathF.Abs(Vector3.Dot(d, v.Up));
            // Distance to the widened side planes (through the camera, tilted out from the view axis).
            if (x * v.CosX - z * v.SinX > radius) continue;
            if (y * v.CosY - z * v.SinY > radius) continue;
            return true;
        }
        return false;
    }

    void Refresh(long frame)
    {
        var cameras = _world.Cameras;
        _count = 0;
        // No camera at all (a test, a tool): everything counts as seen, as the scene always behaved.
        _everything = cameras.Count == 0;
        if (_views.Length < cameras.Count) _views = new View[cameras.Count];
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            float fov = c.FieldOfView;
            if (c.Orthographic || !(fov > 0f) || !(fov < 180f))
            {
                _everything = true;
                break;
            }
            var t = c.Transform;
            var r = t.Rotation;
            float tanY = MathF.Tan(fov * 0.5f * MathX.Deg2Rad);
            float tanX = tanY * c.Aspect;
            float ax = MathF.Min(MathF.Atan(tanX) + MarginDegrees * MathX.Deg2Rad, 89f * MathX.Deg2Rad);
            float ay = MathF.Min(MathF.Atan(tanY) + MarginDegrees * MathX.Deg2Rad, 89f * MathX.Deg2Rad);
            _views[_count++] = new View
            {
                Position = t.Position,
                Right = Vector3.Transform(Vector3.UnitX, r),
                Up = Vector3.Transform(Vector3.UnitY, r),
                Forward = Vector3.Transform(Vector3.UnitZ, r),
                CosX = MathF.Cos(ax), SinX = MathF.Sin(ax),
                CosY = MathF.Cos(ay), SinY = MathF.Sin(ay),
                Near = c.NearClipPlane,
                Far = c.FarClipPlane,
                PixelsPerMetre = c.PixelRect.Height / (2f * tanY),
            };
        }
        Volatile.Write(ref _frame, frame);
    }
}
