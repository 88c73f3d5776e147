// Brakes: foot and hand brake torque on the wheels, the hold at standstill, the engine brake and the ABS force.
using Orvik.Game.PendingPhysics;

namespace Orvik.Game;

public sealed partial class OrvikVehicleController
{
    internal bool isBraking;
    internal bool brakingAuto;
    internal float absLerpFactor;
    internal float currentEngineBrakeLerpValue;

    /// <summary>Pushes back when the vehicle runs faster than its gear allows.</summary>
    void StabilizeMotorBrakeForce() { }

    /// <summary>Foot and hand brake torque on every wheel.</summary>
    void Brakes() { }

    void ApplyBrakeInWheels(WheelCollider wheelCollider, bool handBrake, float sumHandBrake, float sumFootBrake) { }

    /// <summary>Above walking speed the foot brake acts as a force on the body.</summary>
    void ABSForce() { }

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
