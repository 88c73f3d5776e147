// The wheel solver's third phase: grip across, holds, bump stops and walls as rows of one small solver, so that
// the wheels of one body agree.
using System.Numerics;
using Jitter2.LinearMath;

namespace Orvik.Platform.Physics;

internal sealed partial class WheelSolver
{
    const int Iterations = 10;
    const float AnchorGain = 0.05f;       // share of the drift from the held point taken back per step
    const float AnchorMaxSpeed = 0.01f;

    /// <summary>3. The rows of every wheel: its bump stop, its wall, its grip across and its hold.</summary>
    static int GripRows(List<WheelCollider> wheels, VehicleState vs, in BodyStep s)
    {
        int rows = 0;
        var rowArr = vs.Rows;
        for (int i = 0; i < wheels.Count; i++)
        {
            ref var k = ref vs.Work[i];
            if (k.HasStop) BumpStopRow(rowArr, ref rows, i, in k, in s);
            if (k.HasWall) WallRow(rowArr, ref rows, i, in k, in s);
            if (k.Grounded) GroundRows(rowArr, ref rows, i, wheels[i], in k, in s);
        }
        return rows;
    }

    /// <summary>
    /// The bump stop: the suspension top never passes the tyre's ground. Ahead of contact it is a speculative limit
    /// on how fast the wheel may close in; past it, it lifts the body out.
    /// </summary>
    static void BumpStopRow(Row[] rows, ref int count, int i, in WheelWork k, in BodyStep s)
    {
        var up = k.Up;
        var stopAt = k.Top - s.Com;
        float gv = Vector3.Dot(k.GroundVelocity, up);
        AddRow(rows, ref count, i, up, stopAt, s.InvMass, s.InvI, gv + MathF.Min(-k.StopDepth / s.Dt, k.StopSpeed), 0f, float.PositiveInfinity);
    }

    /// <summary>
    /// The tyre against a face it cannot climb: its centre may close in no faster than the gap allows, and one
    /// already in it is pushed back out gently.
    /// </summary>
    static void WallRow(Row[] rows, ref int count, int i, in WheelWork k, in BodyStep s)
    {
        float wv = k.Wall?.Owner is { IsDynamic: true } wb ? Vector3.Dot(wb.Velocity + Vector3.Cross(wb.AngularVelocity, k.WallPoint - wb.WorldCenterOfMass), k.WallNormal) : 0f;
        AddRow(rows, ref count, i, k.WallNormal, k.WallPoint - s.Com, s.InvMass, s.InvI, wv + MathF.Min(-k.WallGap / s.Dt, MinStopSpeed), 0f, float.PositiveInfinity);
        rows[count - 1].OnWall = true;
    }

    /// <summary>Grip across, and along for a held wheel, each drawing the contact back to its held point.</summary>
    static void GroundRows(Row[] rows, ref int count, int i, WheelCollider wheel, in WheelWork k, in BodyStep s)
    {
        var rc = k.Point - s.Com;
        float targetSide = 0f, targetFwd = 0f;
        if (wheel.AnchorValid)
        {
            var err = k.Point - wheel.Anchor;
            targetSide = Math.Clamp(-AnchorGain * Vector3.Dot(err, k.Side) / s.Dt, -AnchorMaxSpeed, AnchorMaxSpeed);
            targetFwd = Math.Clamp(-AnchorGain * Vector3.Dot(err, k.Fwd) / s.Dt, -AnchorMaxSpeed, AnchorMaxSpeed);
        }
        AddRow(rows, ref count, i, k.Side, rc, s.InvMass, s.InvI, Vector3.Dot(k.GroundVelocity, k.Side) + targetSide, -k.LateralBound, k.LateralBound);
        if (k.Hold)
            AddRow(rows, ref count, i, k.Fwd, rc, s.InvMass, s.InvI, Vector3.Dot(k.GroundVelocity, k.Fwd) + targetFwd, -k.HoldBound, k.HoldBound);
    }

    static void AddRow(Row[] rows, ref int count, int wheel, Vector3 dir, Vector3 r, float invMass, in JSymmetricMatrix invI, float target, float lo, float hi)
    {
        var rxd = Vector3.Cross(r, dir);
        var irxd = JitterMath.Mul(invI, rxd);
        float k = invMass + Vector3.Dot(rxd, irxd);
        rows[count++] = new Row
        {
            Wheel = wheel, Dir = dir, R = r, RxD = rxd, InvIRxD = irxd,
            Mass = k > 1e-12f ? 1f / k : 0f, Target = target, Lambda = 0f, Lo = lo, Hi = hi,
        };
    }

    /// <summary>Sequential impulses over the rows, each clamped to its bounds, straight into the body's motion.</summary>
    static void SolveRows(Row[] rowArr, int rows, ref BodyStep s)
    {
        // Locals, so the loop keeps the motion in registers.
        Vector3 v = s.V, w = s.W;
        float invMass = s.InvMass;
        for (int it = 0; it < Iterations; it++)
        {
            for (int r = 0; r < rows; r++)
            {
                ref var row = ref rowArr[r];
                float vrel = Vector3.Dot(v, row.Dir) + Vector3.Dot(w, row.RxD);
                float d = (row.Target - vrel) * row.Mass;
                float old = row.Lambda;
                row.Lambda = Math.Clamp(old + d, row.Lo, row.Hi);
                d = row.Lambda - old;
                v += row.Dir * (d * invMass);
                w += row.InvIRxD * d;
            }
        }
        s.V = v;
        s.W = w;
    }
}
