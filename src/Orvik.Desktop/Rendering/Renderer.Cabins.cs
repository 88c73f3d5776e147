// Vehicle cabins under the lamps: a draw whose middle lies in a vehicle's cabin box (its seats, dashboard, driver,
// steering wheel, the body round them) gets that box, and the lit shader lets a lamp light a pixel inside the box
// only where the straight line to the lamp leaves the box through glass: not through the roof, the floor or the
// doors below the windows. Lamps cast no shadows, so without this a street lamp lit the seats through the roof.
// Such draws take the lit shader's cabin variant, so the test costs only their pixels, a few steps per lamp.
using System.Numerics;
using Orvik.Platform.Rendering;

namespace Orvik.Desktop.Rendering;

public sealed partial class Renderer
{
    const int MaxCabins = 64;

    struct CabinBox
    {
        public Matrix4x4 FromRaylib; // row form: a point of raylib space into the box's own (vehicle axes, centre at 0)
        public Vector4 Half, Open, Roof;
    }

    readonly CabinBox[] _cabins = new CabinBox[MaxCabins];
    int _cabinCount;
    int _cabinSet = -1;    // the box the cabin shader below holds now (-1: none yet this camera)
    GpuShader? _cabinShader;

    /// <summary>The cabins of the last camera whose boxes were in its view while lamps were.</summary>
    public int CabinsInView => _cabinCount;

    /// <summary>The cabin boxes in the view, when lamps reach it (without lamps the boxes change nothing).</summary>
    void CollectCabins(RenderWorld world)
    {
        _cabinCount = 0;
        _cabinSet = -1;
        _cabinShader = null;
        if (_lightCount == 0) return;
        var cabins = world.Cabins;
        for (int i = 0; i < cabins.Count && _cabinCount < MaxCabins; i++)
        {
            var c = cabins[i];
            var toWorld = c.Transform.LocalToWorldMatrix;
            var centre = Vector3.Transform(c.Center, toWorld);
            if (!VisibleSphere(RaylibSpace.Point(centre), c.Size.Length() * 0.5f * MaxScale(toWorld))) continue;
            if (!Matrix4x4.Invert(toWorld, out var toLocal)) continue;
            var half = Vector3.Abs(c.Size) * 0.5f;
            var roofFrom = Vector2.Max(c.RoofFrom, new Vector2(-1e6f)) - new Vector2(c.Center.X, c.Center.Z);
            var roofTo = Vector2.Min(c.RoofTo, new Vector2(1e6f)) - new Vector2(c.Center.X, c.Center.Z);
            _cabins[_cabinCount++] = new CabinBox
            {
                FromRaylib = Matrix4x4.CreateScale(1, 1, -1) * toLocal * Matrix4x4.CreateTranslation(-c.Center),
                Half = new Vector4(half, 1f),
                Open = new Vector4(c.BeltHeight - c.Center.Y, MathF.Min(c.WindowTop, 1e6f) - c.Center.Y, c.RearWindow ? 1f : 0f, 0f),
                Roof = new Vector4(roofFrom.X, roofTo.X, roofFrom.Y, roofTo.Y),
            };
        }
    }

    static float MaxScale(in Matrix4x4 m) => MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));

    /// <summary>The cabin box this renderer's middle lies in, or -1.</summary>
    int CabinOf(MeshRenderer r)
    {
        if (_cabinCount == 0) return -1;
        var mid = RaylibSpace.Point(r.WorldBounds.Center);
        for (int k = 0; k < _cabinCount; k++)
        {
            ref readonly var c = ref _cabins[k];
            var q = Vector3.Abs(Vector3.Transform(mid, c.FromRaylib));
            if (q.X <= c.Half.X && q.Y <= c.Half.Y && q.Z <= c.Half.Z) return k;
        }
        return -1;
    }

    /// <summary>Gives a cabin variant of the lit shader that box.</summary>
    void SetCabin(GpuShader s, int found)
    {
        if (found == _cabinSet && ReferenceEquals(s, _cabinShader)) return;
        _cabinSet = found;
        _cabinShader = s;
        ref readonly var box = ref _cabins[found];
        s.Set(s.Loc("cabinFrame"), Matrix4x4.Transpose(box.FromRaylib));
        s.Set(s.Loc("cabinHalf"), box.Half);
        s.Set(s.Loc("cabinOpen"), box.Open);
        s.Set(s.Loc("cabinRoof"), box.Roof);
    }
}
