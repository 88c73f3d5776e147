// A wheel: a suspension along the body's down axis, a spinning tyre with slip-based friction, and a sweep of the
// tyre's profile to find the ground. The wheel sits on a child object of its rigid body; the object's position
// is the top of the suspension travel. The tyre model is described in docs/tyre-model.md.
using System.Numerics;

namespace Orvik.Platform.Physics;

public sealed class WheelCollider : Collider
{
    float _radius = 0.5f, _mass = 20f, _dampingRate = 0.25f, _suspensionDistance = 0.3f, _forceAppPointDistance;
    Vector3 _center;
    JointSpring _spring = new(35000f, 4500f, 0.5f);
    WheelFrictionCurve _forward = WheelFrictionCurve.DefaultForward, _sideways = WheelFrictionCurve.DefaultSideways;
    float _motorTorque, _brakeTorque, _steerAngle;

    // Running state, written by the wheel solver each step.
    internal float Omega;                 // rad/s, positive rolling forward
    internal float SpinAngle;             // radians, for the visual wheel
    internal float Depth;                 // wheel centre below the suspension top, metres (0..distance)
    internal bool Grounded;
    internal WheelHit LastHit;
    internal float Sprung;
    internal Vector3 Anchor;
    internal bool AnchorValid;
    internal float SpeedThreshold = 1000f;
    internal int StepsBelow = 30, StepsAbove = 30;

    /// <summary>The largest tyre radius and suspension travel, metres: ten times a mining truck's.</summary>
    public const float MaxRadius = 100f;

    /// <summary>The heaviest wheel, kilograms.</summary>
    public const float MaxMass = 1e6f;

    /// <summary>Tyre radius, metres, above 0.</summary>
    [Limits(0, MaxRadius)]
    public float Radius
    {
        get => _radius;
        set { if (Positive(value, nameof(Radius)) && AtMost(value, MaxRadius, nameof(Radius))) _radius = value; }
    }

    /// <summary>Mass of the wheel, kilograms, above 0: with the radius it gives the spin inertia.</summary>
    [Limits(0, MaxMass)]
    public float Mass
    {
        get => _mass;
        set { if (Positive(value, nameof(Mass)) && AtMost(value, MaxMass, nameof(Mass))) _mass = value; }
    }

    /// <summary>Torque per unit of spin speed that slows a free wheel (N m s).</summary>
    public float WheelDampingRate
    {
        get => _dampingRate;
        set { if (NonNegative(value, nameof(WheelDampingRate))) _dampingRate = value; }
    }

    /// <summary>Travel of the suspension, metres.</summary>
    [Limits(0, MaxRadius)]
    public float SuspensionDistance
    {
        get => _suspensionDistance;
        set { if (NonNegative(value, nameof(SuspensionDistance)) && AtMost(value, MaxRadius, nameof(SuspensionDistance))) _suspensionDistance = value; }
    }

    /// <summary>Where the suspension force acts: metres up from the bottom of the wheel at its rest position.</summary>
    [Limits(-MaxRadius, MaxRadius)]
    public float ForceAppPointDistance
    {
        get => _forceAppPointDistance;
        set { if (Finite(value, nameof(ForceAppPointDistance)) && AtMost(MathF.Abs(value), MaxRadius, nameof(ForceAppPointDistance))) _forceAppPointDistance = value; }
    }

    /// <summary>Offset of the suspension top from the object's origin, in its local space.</summary>
    [Limits(-MaxSize, MaxSize)]
    public Vector3 Center
    {
        get => _center;
        set => _center = Offset(value, _center, nameof(Center));
    }

    public JointSpring SuspensionSpring
    {
        get => _spring;
        set
        {
            if (value.IsUsable)
            {
                _spring = value;
                if (value.Spring == 0f)
                    Warn($"SuspensionSpring spring 0 gives the wheel no ride height: it carries its share of the weight wherever it stands and sinks onto its stop under any extra load.");
            }
            else Warn($"SuspensionSpring ({value}) is not usable: spring and damper must be 0 or more and the target 0..1; kept ({_spring}).");
        }
    }

    public WheelFrictionCurve ForwardFriction
    {
        get => _forward;
        set
        {
            if (value.IsUsable) _forward = value;
            else Warn($"ForwardFriction ({value}) is not usable: values must be finite, slips above 0, the rest 0 or more; kept ({_forward}).");
        }
    }

    public WheelFrictionCurve SidewaysFriction
    {
        get => _sideways;
        set
        {
            if (value.IsUsable) _sideways = value;
            else Warn($"SidewaysFriction ({value}) is not usable: values must be finite, slips above 0, the rest 0 or more; kept ({_sideways}).");
        }
    }

    /// <summary>Drive torque on the wheel, N m; positive drives forward.</summary>
    [RuntimeOnly]
    public float MotorTorque
    {
        get => _motorTorque;
        set { if (Finite(value, nameof(MotorTorque))) _motorTorque = value; }
    }

    /// <summary>Brake torque, N m, 0 or more.</summary>
    [RuntimeOnly]
    public float BrakeTorque
    {
        get => _brakeTorque;
        set { if (Finite(value, nameof(BrakeTorque))) _brakeTorque = MathF.Abs(value); }
    }

    /// <summary>Degrees about the suspension axis; positive turns right.</summary>
    [RuntimeOnly]
    public float SteerAngle
    {
        get => _steerAngle;
        set { if (Finite(value, nameof(SteerAngle))) _steerAngle = value; }
    }

    /// <summary>Revolutions per minute; positive when rolling forward.</summary>
    public float Rpm => Omega * (60f / (2f * MathF.PI));

    public bool IsGrounded => Grounded;

    /// <summary>How far the suspension is pushed in: 0 hanging at full travel, 1 at the top of its travel.</summary>
    public float Compression => SuspensionDistance > 0f ? Math.Clamp(1f - Depth / SuspensionDistance, 0f, 1f) : 0f;

    /// <summary>The share of the body's mass this wheel carries (from the wheel positions around the centre of mass).</summary>
    public float SprungMass => Sprung;

    /// <summary>The ground under the wheel in the last physics step; false when it is in the air.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        hit = LastHit;
        return Grounded;
    }

    /// <summary>Position and rotation of the visual wheel: on its suspension, steered and turned by its spin.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var up = t.Up;
        var top = t.TransformPoint(_center);
        float depth = Grounded ? Math.Clamp(Depth, 0f, _suspensionDistance) : _suspensionDistance;
        position = top - up * depth;
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _steerAngle * MathX.Deg2Rad);
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, SpinAngle);
        rotation = Quaternion.Normalize(t.Rotation * steer * spin);
    }

    /// <summary>
    /// Spin sub-steps of every wheel of this body: below the speed threshold (m/s) stepsBelow per physics step, else stepsAbove.
    /// </summary>
    public void ConfigureVehicleSubsteps(float speedThreshold, int stepsBelowThreshold, int stepsAboveThreshold)
    {
        if (!float.IsFinite(speedThreshold) || stepsBelowThreshold < 1 || stepsAboveThreshold < 1)
        {
            Warn($"ConfigureVehicleSubsteps({speedThreshold}, {stepsBelowThreshold}, {stepsAboveThreshold}) is not usable: the threshold must be finite and the steps 1 or more; kept ({SpeedThreshold}, {StepsBelow}, {StepsAbove}).");
            return;
        }
        int below = Math.Min(stepsBelowThreshold, WheelSolver.MaxSubsteps), above = Math.Min(stepsAboveThreshold, WheelSolver.MaxSubsteps);
        var body = AttachedRigidBody;
        if (body is not null)
        {
            // Before the first physics step the body has not taken its wheels over yet: find them below it.
            foreach (var w in body.GameObject.GetComponentsInChildren<WheelCollider>(true))
                if (w.AttachedRigidBody == body) w.SetSubsteps(speedThreshold, below, above);
            if (body.Record is { } rec)
                foreach (var w in rec.Wheels) w.SetSubsteps(speedThreshold, below, above);
        }
        SetSubsteps(speedThreshold, below, above);
    }

    void SetSubsteps(float threshold, int below, int above)
    {
        SpeedThreshold = threshold;
        StepsBelow = below;
        StepsAbove = above;
    }

    bool _spinLimitWarned;
    float _spinLimitDue;

    /// <summary>
    /// The solver held the spin at its limit: said once per wheel, as the torque behind it is not usable. The solver
    /// may run on another thread, so the word is kept for <see cref="SayWarnings"/>, after the wheels' step.
    /// </summary>
    internal void WarnSpinLimit(float limitRpm)
    {
        if (!_spinLimitWarned) _spinLimitDue = limitRpm;
    }

    /// <summary>What the wheel's step had to say, said in the log in the world's order of bodies and wheels.</summary>
    internal void SayWarnings()
    {
        if (_spinLimitDue == 0f) return;
        _spinLimitWarned = true;
        Warn($"MotorTorque {_motorTorque} spins the wheel to its limit of {_spinLimitDue:F0} rpm; the spin is held there.");
        _spinLimitDue = 0f;
    }

    internal override bool HasShapes => false;

    internal override Bounds LocalBounds => new(_center - new Vector3(0, _suspensionDistance * 0.5f, 0),
        new Vector3(_radius * 0.5f, _suspensionDistance + 2 * _radius, 2 * _radius));

    internal override void BuildShapes(List<ShapePart> parts, Vector3 scale) { }

    bool Positive(float v, string what)
    {
        if (float.IsFinite(v) && v > 0f) return true;
        Warn($"{what} {v} is not usable (it must be a finite number above 0); kept the old value.");
        return false;
    }

    bool AtMost(float v, float max, string what)
    {
        if (v <= max) return true;
        Warn($"{what} {v} is not usable (at most {LimitsAttribute.Short(max)}); kept the old value.");
        return false;
    }

    bool NonNegative(float v, string what)
    {
        if (float.IsFinite(v) && v >= 0f) return true;
        Warn($"{what} {v} is not usable (it must be a finite number, 0 or more); kept the old value.");
        return false;
    }

    bool Finite(float v, string what)
    {
        if (float.IsFinite(v)) return true;
        Warn($"{what} {v} is not a finite number; kept the old value.");
        return false;
    }

    void Warn(string message)
    {
        if (GameObject is not null) Log.Warning($"{Transform.Path} (WheelCollider): {message}");
    }
}
