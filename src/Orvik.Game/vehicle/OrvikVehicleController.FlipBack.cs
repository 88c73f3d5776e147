// Putting a vehicle that lies on its side or roof (or is stuck) back on its wheels where it stands: after a short
// delay, as players of driving games expect, it is set down upright on the ground under it, at rest.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Physics;

namespace Orvik.Game;

public sealed partial class OrvikVehicleController
{
    /// <summary>Seconds between the request and the vehicle being put back on its wheels.</summary>
    public float flipBackDelay = 1.5f;

    /// <summary>Faster than this (km/h) the vehicle is still going somewhere, and a flip-back request is ignored.</summary>
    public float flipBackMaxSpeedKMh = 30f;

    [RuntimeOnly] public bool flippingBack;

    readonly RaycastHit[] _flipHits = new RaycastHit[16];
    double _flipBackAt;
    long _flipBackFrame;

    /// <summary>Starts putting the vehicle back on its wheels; false when it is moving or already being put back.</summary>
    public bool FlipBack()
    {
        if (flippingBack || _error || orvik_Rigidbody is null || MathF.Abs(KMh) > flipBackMaxSpeedKMh) return false;
        // Done by the vehicle's own sequence (the one of the automatic shifts, started with the vehicle) once the
        // delay is over: a sequence of its own made an iterator and a sequence (104 B) for every flip, mid-drive.
        flippingBack = true;
        _flipBackAt = Time.GameTime + SequenceWait(flipBackDelay);
        _flipBackFrame = Time.FrameCount + 1;
        StartAutoShifts();
        return true;
    }

    /// <summary>Puts the vehicle back on its wheels when its flip-back is due; from the vehicle's sequence.</summary>
    void FlipBackWhenDue(Time time)
    {
        if (!flippingBack || time.GameTime + 1e-5 < _flipBackAt || time.FrameCount < _flipBackFrame) return;
        flippingBack = false;
        var rb = orvik_Rigidbody;
        if (rb is null || !IsActiveAndEnabled || rb.IsTakenOut) return;
        var upright = MathX.Upright(rb.Rotation);
        var at = rb.Position;
        // Down from above the vehicle to the first thing under it that is not the vehicle itself.
        var from = at + new Vector3(0, 4f, 0);
        int n = PhysicsWorld.Of(Scene).RaycastAll(from, -Vector3.UnitY, _flipHits, 60f, ~0);
        float ground = float.NaN;
        for (int i = 0; i < n; i++)
        {
            if (_flipHits[i].Collider.Transform.IsChildOf(Transform)) continue;
            ground = _flipHits[i].Point.Y;
            break;
        }
        if (float.IsNaN(ground) && (activeTerrain_optional ?? Terrain.ActiveTerrain(Scene)) is { } t && t.Contains(at)) ground = t.SampleHeight(at);
        if (!float.IsNaN(ground)) at.Y = ground + FlipBackClearance();
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        rb.Position = at;
        rb.Rotation = upright;
    }

    /// <summary>How high the vehicle's origin stands over the ground when it is set down: its tyres just clear of it.</summary>
    float FlipBackClearance()
    {
        float lowest = 0f;
        foreach (var w in wheelColliderList ?? Array.Empty<WheelCollider>())
        {
            // The tyre's bottom at full travel, in the vehicle's own space.
            var top = Transform.InverseTransformPoint(w.Transform.TransformPoint(w.Center));
            lowest = MathF.Min(lowest, top.Y - w.SuspensionDistance - w.Radius);
        }
        return -lowest + 0.1f;
    }
}
