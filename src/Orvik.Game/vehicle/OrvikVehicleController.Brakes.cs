// Brakes: foot and hand brake torque on the wheels, the hold at standstill, the engine brake and the ABS force.
// Above walking speed the ABS takes the foot brake off the wheels and brakes the body instead, so the wheels
// keep turning and the vehicle keeps its line.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Physics;

namespace Orvik.Game;

public sealed partial class OrvikVehicleController
{
    internal bool isBraking;
    internal bool brakingAuto;
    internal float absLerpFactor;
    internal float currentEngineBrakeLerpValue;

    /// <summary>Beyond this a wheel is locked for good and the small extra torques stop adding up.</summary>
    const float BrakeTorqueCap = 900000000f;

    public bool IsBraking => isBraking;
    public bool BrakingAuto => brakingAuto;
    public float EngineBrakeForce => currentEngineBrakeLerpValue;

    /// <summary>Pushes back when the vehicle runs faster than its gear allows.</summary>
    internal void StabilizeMotorBrakeForce()
    {
        if (!theEngineIsRunning)
        {
            currentEngineBrakeLerpValue = 0f;
            return;
        }
        float top = _brakes.speedFactorEngineBrake * CurrentGearTopSpeed;
        if (KMh <= top)
        {
            currentEngineBrakeLerpValue = MathX.Lerp(currentEngineBrakeLerpValue, 0f, fixedDeltaTime);
            return;
        }
        if (!AllMainWheelsGrounded) return;

        float direction = currentGear > 0
            ? (mediumRPM > 0f ? 1f : 0f)
            : (mediumRPM < 0f ? -1f : 0f);
        if (MathF.Abs(KMh) > 1.2f)
        {
            float target = direction * _brakes.forceEngineBrake * _vehicleSettings.vehicleMass * 5f;
            currentEngineBrakeLerpValue = MathX.Lerp(currentEngineBrakeLerpValue, target, fixedDeltaTime);
            orvik_Rigidbody?.AddForce(-Transform.Forward * currentEngineBrakeLerpValue);
        }
        else currentEngineBrakeLerpValue = MathX.Lerp(currentEngineBrakeLerpValue, 0f, fixedDeltaTime);
    }

    /// <summary>Foot and hand brake torque on every wheel, in every control state.</summary>
    internal void Brakes()
    {
        bool driven = _vehicleState is ControlState.isAI or ControlState.isPlayer;
        bool ai = _vehicleState == ControlState.isAI;

        float hand = driven && handBrakeTrue ? 1f : 0f;
        // A parked automatic holds on its hand brake whoever sits in it.
        if (automaticGears && handBrakeTrue) hand = 1f;

        float v = verticalInput;
        if (_vehicleState == ControlState.isPlayer && MathF.Abs(v) < 0.05f) v = 0f;
        float foot = FootBrakeInput(v);

        float b = _brakes.vehicleBrakingForce;
        float mass = _vehicleSettings.vehicleMass;
        float sumHandBrake = (_brakes.handBrakeLock ? 1000f * hand : hand) * b * mass * 2f;
        float sumFootBrake = foot * b * mass;

        if (driven && _brakes.brakingWithLowRpm && AllMainWheelsGrounded && MathF.Abs(mediumRPM) < 15f
            && MathF.Abs(v) < (ai ? 0.05f : 0.5f) && sumFootBrake + sumHandBrake < 100f && !handBrakeTrue)
        {
            brakingAuto = true;
            sumFootBrake = b * 5f * mass;
        }
        else brakingAuto = false;

        isBraking = sumFootBrake > 1f;
        if (!brakingAuto && _brakes.ABS && sumFootBrake > 1f && MathF.Abs(KMh) > 1.2f) sumFootBrake = 0f;

        var w = _wheels;
        BrakeWheel(w.rightFrontWheel, sumHandBrake, sumFootBrake);
        BrakeWheel(w.leftFrontWheel, sumHandBrake, sumFootBrake);
        BrakeWheel(w.rightRearWheel, sumHandBrake, sumFootBrake);
        BrakeWheel(w.leftRearWheel, sumHandBrake, sumFootBrake);
        for (int i = 0; i < w.extraWheels.Length; i++) BrakeWheel(w.extraWheels[i], sumHandBrake, sumFootBrake);
    }

    void BrakeWheel(WheelClass wheel, float sumHandBrake, float sumFootBrake)
    {
        if (wheel.wheelCollider is { } wc) ApplyBrakeInWheels(wc, wheel.wheelHandBrake, sumHandBrake, sumFootBrake);
    }

    /// <summary>
    /// The foot-brake share of the pedal: with an automatic gearbox the pedal against the direction of travel
    /// brakes (pulling back in a forward gear, pushing forward in reverse); a manual gearbox brakes on pulling back.
    /// </summary>
    float FootBrakeInput(float v)
    {
        float back = MathF.Abs(MathX.Clamp(v, -1f, 0f));
        float ahead = MathX.Clamp(v, 0f, 1f);
        switch (_vehicleState)
        {
            case ControlState.isPlayer when !automaticGears:
                return back;
            case ControlState.isAI:
            case ControlState.isPlayer:
                if (currentGear >= 1) return back;
                if (currentGear == -1) return ahead;
                return mediumRPM > 0f ? back : ahead;
            default:
                return 0f;
        }
    }

    internal void ApplyBrakeInWheels(WheelCollider wheelCollider, bool handBrake, float sumHandBrake, float sumFootBrake)
    {
        float t = fixedDeltaTime * _brakes.speedBrakeSlowly;
        bool slowly = _brakes.brakeSlowly;
        if (_vehicleState is ControlState.isAI or ControlState.isPlayer)
        {
            if (slowly)
            {
                if (sumFootBrake != 0f)
                    wheelCollider.BrakeTorque = MathX.Lerp(wheelCollider.BrakeTorque, handBrake ? sumHandBrake + sumFootBrake : sumFootBrake, t);
                else wheelCollider.BrakeTorque = handBrake ? sumHandBrake : 0f;
            }
            else wheelCollider.BrakeTorque = handBrake ? sumHandBrake + sumFootBrake : sumFootBrake;
        }
        else if (handBrake && sumHandBrake > wheelCollider.BrakeTorque)
        {
            wheelCollider.BrakeTorque = slowly ? MathX.Lerp(wheelCollider.BrakeTorque, sumHandBrake, t) : sumHandBrake;
        }

        if (wheelCollider.BrakeTorque >= BrakeTorqueCap) return;

        float bm = _brakes.vehicleBrakingForce * _vehicleSettings.vehicleMass;
        bool grounded = wheelCollider.IsGrounded;
        float rpm = wheelCollider.Rpm;
        bool noPedal = MathF.Abs(verticalInput) < 0.05f;
        // A wheel spinning in the air with nothing driving it is stopped.
        if (!grounded && MathF.Abs(rpm) > 0.5f && noPedal && wheelCollider.MotorTorque < 5f)
            wheelCollider.BrakeTorque += bm * fixedDeltaTime * 100f;
        // Parking brake of a vehicle that nobody drives.
        if (grounded && _vehicleState == ControlState.isNull && _brakes.brakeOnExitingTheVehicle && KMh < 0.5f)
            wheelCollider.BrakeTorque += bm * fixedDeltaTime * 100f;
        // A wheel still turning forward under a stopped vehicle.
        if (KMh < 0.5f && noPedal && rpm > 25f / wheelCollider.Radius)
            wheelCollider.BrakeTorque += bm * MathF.Abs(rpm) * fixedDeltaTime;
    }

    /// <summary>Above walking speed the foot brake acts as a force on the body, against the direction of travel.</summary>
    internal void ABSForce()
    {
        if (!_brakes.ABS || !isBraking)
        {
            absLerpFactor = KMh > 2.5f ? 0f : MathX.Lerp(absLerpFactor, 1f, fixedDeltaTime * 3f);
            return;
        }
        if (!AllMainWheelsGrounded) return;

        absLerpFactor = _brakes.brakeSlowly ? MathX.Lerp(absLerpFactor, 1f, fixedDeltaTime * _brakes.speedBrakeSlowly) : 1f;

        float force = ABSForceMagnitude(AbsBrakeInput());
        if (force != 0f) orvik_Rigidbody?.AddForce(-Transform.Forward * force);
    }

    /// <summary>Size of the ABS force along the vehicle's back axis for a signed brake input.</summary>
    internal float ABSForceMagnitude(float brakeInput)
        => MathX.Clamp(KMh, 70f, 150f) * _vehicleSettings.vehicleMass * _brakes.ABSForce * brakeInput * absLerpFactor;

    /// <summary>Signed brake input of the ABS: positive pushes back against forward travel, negative forward against backward travel.</summary>
    float AbsBrakeInput()
    {
        float v = verticalInput, m = mediumRPM;
        float back = MathF.Abs(MathX.Clamp(v, -1f, 0f));
        if (automaticGears)
        {
            if (currentGear >= 1) return m > 0f ? back : 0f;
            return m < 0f ? -MathX.Clamp(v, 0f, 1f) : 0f;
        }
        return m > 0f ? back : m < 0f ? -back : 0f;
    }

    public sealed class VehicleBrakesClass
    {
        public bool ABS = true;
        public float ABSForce = 0.125f;
        public bool handBrakeLock = true;
        public bool brakingWithLowRpm = true;
        public bool brakeOnExitingTheVehicle = true;
        public float speedFactorEngineBrake = 1f;
        public float forceEngineBrake = 1.5f;
        public float vehicleBrakingForce = 0.6f;
        public bool brakeSlowly;
        public float speedBrakeSlowly = 1f;
    }
}
