// The wheel solver's first phase: where each tyre stands and what may stop it in this step, then the
// suspension's push on the body; and how the body's weight shares out over its wheels.
using System.Numerics;

namespace Orvik.Platform.Physics;

internal sealed partial class WheelSolver
{
    const float MaxStopSpeed = 10f;        // m/s: the fastest the bump stop lifts the body out
    const float MinStopSpeed = 1f;         // m/s: how fast it lifts a wheel that does not roll

    /// <summary>1. Ground and suspension, wheel by wheel.</summary>
    void GroundAndSuspension(List<WheelCollider> wheels, WheelWork[] work, ref BodyStep s, bool wallsNear)
    {
        for (int i = 0; i < wheels.Count; i++)
        {
            var wheel = wheels[i];
            ref var k = ref work[i];
            k = default;
            if (!wheel.IsActiveAndEnabled) continue;
            var vTop = PlaceWheel(wheel, ref k, in s, out var wheelRot);
            float fall = MathF.Max(0f, -Vector3.Dot(vTop, k.Up)) * s.Dt;
            bool found = FindGround(wheel, k, k.Top, fall, wheelRot, out var g);
            LookAhead(wheel, ref k, s.Dt, vTop, fall, wheelRot, found, in g, wallsNear);
            if (!found || g.Depth > wheel.SuspensionDistance)
            {
                wheel.Grounded = false;
                wheel.Depth = wheel.SuspensionDistance;
                wheel.AnchorValid = false;
                continue;
            }
            StandOn(ref k, in g);
            Suspension(wheel, ref k, ref s, vTop);
        }
    }

    /// <summary>The wheel's frame (steered) at the suspension top; returns how fast that top moves.</summary>
    static Vector3 PlaceWheel(WheelCollider wheel, ref WheelWork k, in BodyStep s, out Quaternion wheelRot)
    {
        k.Active = true;
        var t = wheel.Transform;
        k.Up = t.Up;
        k.Top = t.TransformPoint(wheel.Center);
        var steer = Quaternion.CreateFromAxisAngle(k.Up, wheel.SteerAngle * MathX.Deg2Rad);
        k.Forward = Vector3.Transform(t.Forward, steer);
        k.Right = Vector3.Transform(t.Right, steer);
        wheelRot = t.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, wheel.SteerAngle * MathX.Deg2Rad);
        return s.V + Vector3.Cross(s.W, k.Top - s.Com);
    }

    /// <summary>
    /// Where the wheel will be at the end of the step: a kerb or a rise there must stop the suspension in time, not
    /// a step late after the tyre is already inside it; and the wall it would run into on the way.
    /// </summary>
    void LookAhead(WheelCollider wheel, ref WheelWork k, float dt, Vector3 vTop, float fall, Quaternion wheelRot, bool found, in GroundProbe g, bool wallsNear)
    {
        k.StopDepth = found ? g.Depth : float.PositiveInfinity;
        var ahead = (vTop - k.Up * Vector3.Dot(vTop, k.Up)) * dt;
        float centreDepth = found ? Math.Clamp(g.Depth, 0f, wheel.SuspensionDistance) : wheel.SuspensionDistance;
        // Walls are looked for along the motion; a slow wheel that is driven looks the way it is pushed, so a
        // tyre held against a wall by its torque does not creep into it.
        var wallWay = ahead.LengthSquared() > 1e-10f ? ahead
            : wheel.MotorTorque != 0f ? k.Forward * MathF.Sign(wheel.MotorTorque) : Vector3.Zero;
        if (wallWay != Vector3.Zero && wallWay.LengthSquared() < LookAheadMin * LookAheadMin)
            wallWay *= LookAheadMin / wallWay.Length();
        if (wallsNear && wallWay != Vector3.Zero && FindWall(wheel, ref k, k.Top - k.Up * centreDepth, wallWay, wheelRot)
            && k.WallGap * k.WallGap < ahead.LengthSquared())
        {
            // The tyre stops at the wall: the ground beyond it is not where the wheel will be.
            ahead *= MathF.Max(k.WallGap, 0f) / ahead.Length();
        }
        if (ahead.LengthSquared() > LookAheadMin * LookAheadMin && FindGround(wheel, k, k.Top + ahead, fall, wheelRot, out var ga))
            k.StopDepth = MathF.Min(k.StopDepth, ga.Depth);
        k.HasStop = k.StopDepth < float.PositiveInfinity;
        // A rolling wheel climbs a step about as fast as it rolls onto it; a slow one is not thrown up.
        k.StopSpeed = MathF.Min(MinStopSpeed + ahead.Length() / dt, MaxStopSpeed);
    }

    /// <summary>The contact and its frame on the ground plane, and how fast moving ground carries it.</summary>
    static void StandOn(ref WheelWork k, in GroundProbe g)
    {
        k.Grounded = true;
        k.Depth = g.Depth;
        k.Point = g.Point;
        k.Normal = g.Normal;
        k.Ground = g.Ground;
        k.Fwd = MathX.NormalizeSafe(k.Forward - k.Normal * Vector3.Dot(k.Forward, k.Normal));
        if (k.Fwd == Vector3.Zero) k.Fwd = k.Forward;
        k.Side = MathX.NormalizeSafe(Vector3.Cross(k.Normal, k.Fwd));
        if (Vector3.Dot(k.Side, k.Right) < 0) k.Side = -k.Side;     // our world is left-handed: keep "right" right
        if (k.Ground?.Owner is { IsDynamic: true } gb)
            k.GroundVelocity = gb.Velocity + Vector3.Cross(gb.AngularVelocity, k.Point - gb.WorldCenterOfMass);
    }

    /// <summary>Spring about the rest position, damper, and the sprung weight, integrated implicitly.</summary>
    static void Suspension(WheelCollider wheel, ref WheelWork k, ref BodyStep s, Vector3 vTop)
    {
        float dt = s.Dt;
        var gravity = s.Gravity;
        var spring = wheel.SuspensionSpring;
        float travel = wheel.SuspensionDistance;
        float depth = k.Depth;
        float e = spring.TargetPosition * travel - Math.Clamp(depth, 0f, travel);    // compression beyond rest
        // Compression speed without this step's gravity (the sprung weight below stands for it): how fast the top
        // closes on the ground plane, along the suspension. Taken along the body's own up, a car pitched a fraction
        // of a degree at speed saw its run along the road as compression, and its dampers lifted it (9 cm by
        // 200 km/h under full torque).
        var closing = vTop - gravity * dt - k.GroundVelocity;
        float upOnNormal = Vector3.Dot(k.Up, k.Normal);
        float eDot = upOnNormal > 0.2f ? -Vector3.Dot(closing, k.Normal) / upOnNormal : -Vector3.Dot(closing, k.Up);
        float ms = MathF.Max(wheel.Sprung, 1e-3f);
        float weight = ms * MathF.Max(0f, -Vector3.Dot(gravity, k.Up));
        float denom = 1f + (spring.Damper * dt + spring.Spring * dt * dt) / ms;
        float force = weight + (spring.Spring * e + (spring.Damper + spring.Spring * dt) * eDot) / denom;
        if (!float.IsFinite(force)) force = 0f;
        force = MathF.Max(force, 0f);
        k.Load = force;
        // Force at the application point, along the suspension.
        var app = k.Top - k.Up * (spring.TargetPosition * travel + wheel.Radius - wheel.ForceAppPointDistance);
        s.AddImpulse(k.Normal * (force * dt), app - s.Com);
    }

    /// <summary>How the body's weight shares out over its wheels: least-norm masses that balance about the centre of mass.</summary>
    static void ComputeSprungMasses(BodyRecord b, List<WheelCollider> wheels, float mass)
    {
        int n = wheels.Count;
        var rot = b.PhysicsRotation;
        var inv = Quaternion.Inverse(rot);
        var com = b.WorldCenterOfMass;
        // Sums for A A^T with rows (1, x_i, z_i) of the active wheels.
        float s1 = 0, sx = 0, sz = 0, sxx = 0, sxz = 0, szz = 0;
        int active = 0;
        for (int i = 0; i < n; i++)
        {
            var wl = wheels[i];
            if (!wl.IsActiveAndEnabled) continue;
            var p = Vector3.Transform(wl.Transform.TransformPoint(wl.Center) - com, inv);
            active++;
            s1 += 1; sx += p.X; sz += p.Z; sxx += p.X * p.X; sxz += p.X * p.Z; szz += p.Z * p.Z;
        }
        if (active == 0) return;
        // Solve (A A^T) y = (M, 0, 0); masses m_i = y0 + y1 x_i + y2 z_i.
        float det = s1 * (sxx * szz - sxz * sxz) - sx * (sx * szz - sxz * sz) + sz * (sx * sxz - sxx * sz);
        float y0, y1, y2;
        if (MathF.Abs(det) > 1e-6f * MathF.Max(1f, s1 * sxx * szz))
        {
            y0 = mass * (sxx * szz - sxz * sxz) / det;
            y1 = mass * -(sx * szz - sz * sxz) / det;
            y2 = mass * (sx * sxz - sz * sxx) / det;
        }
        else
        {
            y0 = mass / active; y1 = 0; y2 = 0;
        }
        float sum = 0;
        for (int i = 0; i < n; i++)
        {
            var wl = wheels[i];
            if (!wl.IsActiveAndEnabled) { wl.Sprung = 0; continue; }
            var p = Vector3.Transform(wl.Transform.TransformPoint(wl.Center) - com, inv);
            float m = MathF.Max(0f, y0 + y1 * p.X + y2 * p.Z);
            wl.Sprung = m;
            sum += m;
        }
        if (sum <= 0) return;
        float scale = mass / sum;
        for (int i = 0; i < n; i++) wheels[i].Sprung *= scale;
    }
}
