// Settings and results of a wheel collider: friction curve, suspension spring, ground hit.
using System.Numerics;

namespace Orvik.Platform.Physics;

/// <summary>
/// Tyre force per unit of load as a function of slip: rises from (0, 0) to (extremum slip, extremum value), falls to
/// (asymptote slip, asymptote value) and stays flat; the result is multiplied by the stiffness.
/// </summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip { get; set; }
    public float ExtremumValue { get; set; }
    public float AsymptoteSlip { get; set; }
    public float AsymptoteValue { get; set; }
    public float Stiffness { get; set; }

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        ExtremumSlip = extremumSlip;
        ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
    }

    public static WheelFrictionCurve DefaultForward => new(0.4f, 1f, 0.8f, 0.5f, 1f);
    public static WheelFrictionCurve DefaultSideways => new(0.2f, 1f, 0.5f, 0.75f, 1f);

    /// <summary>The curve's value at a slip (sign ignored), stiffness not applied.</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        float es = MathF.Max(ExtremumSlip, 1e-6f);
        if (s <= es)
        {
            // A smooth rise (Hermite) so the force has no corner at the extremum.
            float t = s / es;
            return ExtremumValue * t * (2f - t);
        }
        float asym = MathF.Max(AsymptoteSlip, es + 1e-6f);
        if (s >= asym) return AsymptoteValue;
        float u = (s - es) / (asym - es);
        u = u * u * (3f - 2f * u);
        return ExtremumValue + (AsymptoteValue - ExtremumValue) * u;
    }

    /// <summary>
    /// The tyre's slip along and across as one: each measured against its curve's extremum slip, their length
    /// <c>rho</c> (1 at the peak) and the share of each direction in it. A tyre evaluates both curves at
    /// <c>rho</c> and takes its share of each, so grip used along is not there across, and a sliding tyre's force
    /// points against its slide (a friction ellipse with the two curves as its axes).
    /// </summary>
    public static float CombinedSlip(float forwardSlip, float sideSlip, in WheelFrictionCurve fwd, in WheelFrictionCurve side, out float along, out float across)
    {
        float x = forwardSlip / MathF.Max(fwd.ExtremumSlip, 1e-6f);
        float y = sideSlip / MathF.Max(side.ExtremumSlip, 1e-6f);
        float rho = MathF.Sqrt(x * x + y * y);
        if (!(rho > 1e-9f))
        {
            along = across = 1f;
            return 0f;
        }
        along = MathF.Abs(x) / rho;
        across = MathF.Abs(y) / rho;
        return rho;
    }

    internal readonly bool IsUsable => float.IsFinite(ExtremumSlip) && float.IsFinite(ExtremumValue) && float.IsFinite(AsymptoteSlip)
        && float.IsFinite(AsymptoteValue) && float.IsFinite(Stiffness) && ExtremumSlip > 0 && AsymptoteSlip >= 0
        && ExtremumValue >= 0 && AsymptoteValue >= 0 && Stiffness >= 0;

    public override readonly string ToString()
        => $"extremum ({ExtremumSlip}, {ExtremumValue}), asymptote ({AsymptoteSlip}, {AsymptoteValue}), stiffness {Stiffness}";
}

/// <summary>A suspension spring: stiffness (N/m), damper (N s/m) and rest position 0..1 of the travel (1 = fully extended).</summary>
public struct JointSpring
{
    public float Spring { get; set; }
    public float Damper { get; set; }
    public float TargetPosition { get; set; }

    public JointSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }

    internal readonly bool IsUsable => float.IsFinite(Spring) && float.IsFinite(Damper) && float.IsFinite(TargetPosition)
        && Spring >= 0 && Damper >= 0 && TargetPosition >= 0 && TargetPosition <= 1;

    public override readonly string ToString() => $"spring {Spring}, damper {Damper}, target {TargetPosition}";
}

/// <summary>Where and how a wheel touches the ground in the last physics step.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    /// <summary>Rolling direction of the tyre on the ground plane.</summary>
    public Vector3 ForwardDir;
    /// <summary>The wheel's right on the ground plane.</summary>
    public Vector3 SidewaysDir;
    /// <summary>Suspension force along the normal, newtons.</summary>
    public float Force;
    /// <summary>Positive when the tyre turns faster than the ground under it (traction), negative when slower (braking).</summary>
    public float ForwardSlip;
    /// <summary>Positive when the contact slides toward the wheel's right.</summary>
    public float SidewaysSlip;
    public Collider Collider;
}
