// Fuel and nitro: the tank that empties with engine speed, and the nitro that boosts torque and recharges.
using Orvik.Platform;

namespace Orvik.Game;

public sealed partial class OrvikVehicleController
{
    /// <summary>The fuel step, each frame.</summary>
    void FuelManager() { }

    /// <summary>The nitro step, each frame while the engine runs and someone drives.</summary>
    void NitroFunction() { }

    public sealed class FuelAdjustmentClass
    {
        public bool infinityFuel = true;
        public int capacityInLiters = 50;
        public int startingFuel = 50;
        public float consumption = 0.2f;
    }

    public sealed class VehicleAdditionalSettingsClass
    {
        public bool useNitro;
        public float additionalNitroTorque = 2f;
        public float nitroTime = 5f;
        public float rechargeSpeed = 0.25f;
        [RuntimeOnly] public bool nitroIsTrueInput;
        [RuntimeOnly] public bool nitroIsTrueVar;
        [RuntimeOnly] public bool canUseNitro = true;
        [RuntimeOnly] public float timerNitro;
    }
}
