// An AI script that drives its vehicle toward a target object (typically one a SimpleRuteExample moves along a
// road) and holds a set speed, easing off as it closes in. It sits beside the vehicle's controller and writes only
// the controller's AI requests; the controller's AI routine decides whether they are used.
using System.Numerics;
using Orvik.Platform;

namespace Orvik.Game;

public sealed class OrvikAIFollowTargetExample : Component
{
    /// <summary>What to drive toward; the scene sets it.</summary>
    public Transform? _target;
    /// <summary>Speed to hold, km/h.</summary>
    public float vehicleSpeedKMh = 38f;

    [RuntimeOnly] public OrvikVehicleController? _AILogicComponent;
    /// <summary>Throttle being built up, -1..1.</summary>
    [RuntimeOnly] public float logicAiVerticalInput;
    [RuntimeOnly] public float vehicleCurrentSpeed;
    [RuntimeOnly] public float speedToFollow;

    /// <summary>A standing target is closer than this (plus the braking distance): the car stops there.</summary>
    const float StopShortOfTarget = 3f;
    /// <summary>Deceleration the stop at a standing target is planned with, m/s².</summary>
    const float PlannedBraking = 3f;

    Vector3 _lastTargetPosition;
    bool _hasLastTarget, _targetStanding;
    // Each unusable value is reported once, not every frame.
    bool _warnedNoController, _warnedNoTarget, _warnedTarget, _warnedSpeed, _warnedSteer;

    protected override void OnStart()
    {
        _AILogicComponent = GetComponent<OrvikVehicleController>();
    }

    protected override void OnUpdate()
    {
        var v = _AILogicComponent;
        if (v is null)
        {
            Warn(ref _warnedNoController, "The AI script 'OrvikAIFollowTargetExample' on '" + Name + "' finds no OrvikVehicleController on its object; it does nothing.");
            return;
        }
        var ai = v._AISettings;
        if (_target is null || _target.GameObject.IsDestroyed)
        {
            Warn(ref _warnedNoTarget, "The AI script 'OrvikAIFollowTargetExample' on '" + Name + "' has no '_target'; the vehicle is left parked.");
            ai.AIIsActive = false;
            ai._AIVerticalInput = 0f;
            ai._AIHorizontalInput = 0f;
            _hasLastTarget = false;
            return;
        }
        ai.AIIsActive = true;
        float dt = Time.DeltaTime;

        Vector3 target = _target.Position;
        Vector3 own = Transform.Position;
        if (!MathX.IsFinite(target))
        {
            Warn(ref _warnedTarget, "The AI script 'OrvikAIFollowTargetExample' on '" + Name + "' has a '_target' ('" + _target.GameObject.Name + "') whose position is not a number; the vehicle stops.");
            Stop(v);
            return;
        }
        if (dt > 0f)
        {
            // Slower than a walk: the target has stopped, and a driver stops at it instead of circling it.
            _targetStanding = _hasLastTarget && Vector3.Distance(target, _lastTargetPosition) <= 0.2f * dt;
            _lastTargetPosition = target;
            _hasLastTarget = true;
        }

        // Steering: the angle between the heading and the way to the target, over the steering lock.
        float maxSteer = ai.vehicleMaxSteerAngle;
        var d = new Vector3(target.X - own.X, 0f, target.Z - own.Z);
        var f = Transform.Forward with { Y = 0f };
        if (!(maxSteer > 0f) || !float.IsFinite(maxSteer))
        {
            // Published by the vehicle only once the AI drives it; before that there is nothing to judge.
            if (ai._AIisInControl)
            {
                Warn(ref _warnedSteer, "The vehicle '" + Name + "' has '_steeringWheel.maxAngle' " + maxSteer.ToString(System.Globalization.CultureInfo.InvariantCulture) + " ('_AISettings.vehicleMaxSteerAngle'): it cannot steer, so its AI script 'OrvikAIFollowTargetExample' stops it.");
                Stop(v);
                return;
            }
            ai._AIHorizontalInput = 0f;
        }
        else if (d.LengthSquared() > 1e-12f)
        {
            float theta = MathX.SignedAngle(Vector3.Normalize(d), f, Vector3.UnitY);
            ai._AIHorizontalInput = MathX.Clamp(-theta / maxSteer, -1f, 1f);
        }
        else ai._AIHorizontalInput = 0f;

        if (!(vehicleSpeedKMh > 0f) || !float.IsFinite(vehicleSpeedKMh))
        {
            Warn(ref _warnedSpeed, "The AI script 'OrvikAIFollowTargetExample' on '" + Name + "' has 'vehicleSpeedKMh' " + vehicleSpeedKMh.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", not a speed above 0; the vehicle stops.");
            Stop(v);
            return;
        }

        // Speed: the set speed, less as the target comes close; the throttle creeps toward holding it.
        vehicleCurrentSpeed = v.KMh;
        float distance = Vector3.Distance(own, target);
        speedToFollow = vehicleSpeedKMh - 10f / distance;
        if (_targetStanding)
        {
            float ms = vehicleCurrentSpeed / 3.6f;
            if (distance < StopShortOfTarget + ms * ms / (2f * PlannedBraking))
            {
                if (distance < StopShortOfTarget) ai._AIHorizontalInput = 0f;
                logicAiVerticalInput = MathF.Min(logicAiVerticalInput, 0f);
                ai._AIVerticalInput = v.AIStopInput();
                return;
            }
        }
        if (vehicleCurrentSpeed < speedToFollow - 2.5f)
            logicAiVerticalInput = MathX.Clamp(logicAiVerticalInput + 0.25f * dt, -1f, 1f);
        else if (vehicleCurrentSpeed < speedToFollow)
            logicAiVerticalInput = 0f;
        else
            logicAiVerticalInput = MathX.Clamp(logicAiVerticalInput - 0.25f * dt, -1f, 1f);
        ai._AIVerticalInput = logicAiVerticalInput;
    }

    void Stop(OrvikVehicleController v)
    {
        logicAiVerticalInput = 0f;
        v._AISettings._AIHorizontalInput = 0f;
        v._AISettings._AIVerticalInput = v.AIStopInput();
    }

    void Warn(ref bool warned, string message)
    {
        if (warned) return;
        warned = true;
        Log.Warning(message, this);
    }
}
