// AI driving: the vehicle's own AI routine decides each frame whether an AI script drives it, takes the vehicle
// over or lets it go, and copies the script's steering and throttle requests into the input fields that the
// engine, brakes and steering read. AI scripts are separate components (OrvikAIFollowTargetExample,
// OrvikAIRouteDriver) that write only _AIVerticalInput, _AIHorizontalInput and AIIsActive, and may use the eight
// AI commands below for the horn, ride height, lights and blinkers.
using System.Numerics;
using Orvik.Platform;

namespace Orvik.Game;

public sealed partial class OrvikVehicleController
{
    bool _aiBadInputWarned;

    /// <summary>The route driver on this vehicle, if any: the traffic picture reads the line it means to drive.</summary>
    internal OrvikAIRouteDriver? routeDriver;

    /// <summary>True while an AI script drives this vehicle.</summary>
    public bool AIInControl => _AISettings._AIisInControl;

    /// <summary>The AI routine, last step of the per-frame work: who drives, then the AI's requests into the inputs.</summary>
    void VehicleAIUpdate()
    {
        var ai = _AISettings;
        var sc = _sceneController;
        if (sc is null || sc.IsDestroyed)
        {
            ai.AIIsActive = false;
            ai._AIisInControl = false;
        }
        else if (ReferenceEquals(sc.vehicleCode, this))
        {
            if (_vehicleState == ControlState.isPlayer)
            {
                // The player drove this vehicle: the AI stays off until a script asks again.
                ai.AIIsActive = false;
                ai._AIisInControl = false;
            }
            else if (ai.AIIsActive) TakeOver();
        }
        // A human at the wheel of any vehicle keeps it: the AI's requests must never overwrite theirs.
        else if (_vehicleState == ControlState.isPlayer) ai._AIisInControl = false;
        else if (ai.AIIsActive) TakeOver();
        else
        {
            ai._AIisInControl = false;
            if (_vehicleState == ControlState.isAI) ExitTheVehicle();
        }

        if (!ai._AIisInControl) return;
        ai.vehicleMaxSteerAngle = _steeringWheel.maxAngle;
        ai._AIVerticalInput = UsableInput(ai._AIVerticalInput, "_AIVerticalInput");
        ai._AIHorizontalInput = UsableInput(ai._AIHorizontalInput, "_AIHorizontalInput");
        verticalInput = ai._AIVerticalInput;
        horizontalInput = ai._AIHorizontalInput;

        void TakeOver()
        {
            ai._AIisInControl = true;
            if (_vehicleState == ControlState.isNull) EnterInVehicle(false);
        }
    }

    /// <summary>The request clamped to -1..1; a value that is not a number is taken as no request.</summary>
    float UsableInput(float value, string field)
    {
        if (float.IsFinite(value)) return MathX.Clamp(value, -1f, 1f);
        if (float.IsInfinity(value)) return value > 0f ? 1f : -1f;
        if (!_aiBadInputWarned)
        {
            _aiBadInputWarned = true;
            Log.Warning("The vehicle '" + GameObject.Name + "' got '_AISettings." + field + "' that is not a number from its AI script; it is taken as 0.", this);
        }
        return 0f;
    }

    bool AICommandsAllowed => _AISettings._AIisInControl && _AISettings._enableTheUseOfAI;

    // ---- the AI commands: each does nothing unless the AI drives this vehicle ----

    public void AIHornInput()
    {
        if (AICommandsAllowed) hornIsOn = true;
    }

    public void AISuspensionHeight()
    {
        if (AICommandsAllowed) SuspensionHeightStep();
    }

    public void AIMainLights()
    {
        if (AICommandsAllowed) MainLightsStep();
    }

    public void AIHeadLights()
    {
        if (AICommandsAllowed) headlightsOn = !headlightsOn;
    }

    public void AIFlashesRightAlert()
    {
        if (AICommandsAllowed) RightBlinkerStep();
    }

    public void AIFlashesLeftAlert()
    {
        if (AICommandsAllowed) LeftBlinkerStep();
    }

    public void AIWarningLight()
    {
        if (AICommandsAllowed) HazardLightsStep();
    }

    public void AIExtraLights()
    {
        if (AICommandsAllowed) extraLightsOn = !extraLightsOn;
    }

    /// <summary>
    /// The pedal an AI driver gives to come to a stop and stay there: firm braking against the way the vehicle
    /// rolls, then, where the gearbox would take a firm pedal at walking pace for a wish to reverse, the lightest
    /// pedal that still brakes, and nothing once the automatic hold can keep it.
    /// </summary>
    public float AIStopInput()
    {
        if (KMh < 1f || orvik_Rigidbody is not { } rb) return 0f;
        float sign = Vector3.Dot(rb.Velocity, Transform.Forward) >= 0f ? -1f : 1f;
        return KMh < 6f ? sign * AIPedalThreshold : sign;
    }

    /// <summary>The AI's pedal threshold: the engine start, the reverse request and the automatic hold use it.</summary>
    const float AIPedalThreshold = 0.05f;

    public sealed class VehicleAISettings
    {
        public bool _enableTheUseOfAI;
        public bool AIIsActive = true;
        [RuntimeOnly] public bool _AIisInControl;
        [RuntimeOnly] public float _AIVerticalInput;
        [RuntimeOnly] public float _AIHorizontalInput;
        [RuntimeOnly] public float vehicleMaxSteerAngle;
    }
}
