// Fuel and nitro: the tank that empties with engine speed, and the nitro that boosts torque and recharges.
using Orvik.Platform;

namespace Orvik.Game;

public sealed partial class OrvikVehicleController
{
    // The tank as burnt, in double: a frame's burn is a few float steps of a full tank (one at high frame rates),
    // so taken off the float alone it would round to too little or nothing. currentFuelLiters shows it; a change
    // made to that from outside (the gas station) is taken over.
    double fuelBurntExact;
    float fuelShown = float.NaN;

    /// <summary>The fuel step, each frame: the running engine burns in proportion to its sound pitch.</summary>
    internal void FuelManager()
    {
        if (!theEngineIsRunning) return;
        var f = _fuel;
        if (f.infinityFuel)
        {
            currentFuelLiters = f.capacityInLiters;
            return;
        }
        if (currentFuelLiters != fuelShown) fuelBurntExact = currentFuelLiters;
        fuelBurntExact -= FuelBurn(pitchAUDforRPM, _sounds.speedOfEngineSound, f.consumption, Time.DeltaTime);
        currentFuelLiters = (float)fuelBurntExact;
        if (currentFuelLiters <= 0f)
        {
            currentFuelLiters = 0f;
            fuelBurntExact = 0;
            StartSequence(StartEngineSequence(false));
        }
        fuelShown = currentFuelLiters;
    }

    /// <summary>
    /// Litres burnt in dt seconds: the consumption (litres per 10 s at full pitch) scaled by the pitch's share of
    /// the full pitch, idle (0.85) at the least. Never negative: a tank does not fill itself from the exhaust.
    /// </summary>
    internal static float FuelBurn(float pitch, float fullPitch, float consumption, float dt)
    {
        // A full pitch of 0 or less has no share to take; such an engine burns at the full rate.
        float share = fullPitch > 0f && float.IsFinite(fullPitch) ? ClampLikeTheEngine(pitch, 0.85f, fullPitch) / fullPitch : 1f;
        float burn = share * dt / 10f * consumption;
        return burn > 0f ? burn : 0f;
    }

    // Lower bound first, then the upper, so a full pitch below idle still reads as the full pitch.
    static float ClampLikeTheEngine(float value, float min, float max) => value < min ? min : value > max ? max : value;

    /// <summary>The nitro step, each frame while the engine runs and someone drives.</summary>
    internal void NitroFunction()
    {
        var n = _additionalFeatures;
        if (!n.useNitro) return;
        float dt = Time.DeltaTime;
        if (n.nitroIsTrueInput && n.canUseNitro)
        {
            if (n.timerNitro > 0f)
            {
                n.nitroIsTrueVar = true;
                n.timerNitro -= dt;
                if (n.timerNitro < 0f)
                {
                    n.timerNitro = 0.001f;
                    n.nitroIsTrueVar = false;
                    n.canUseNitro = false;
                }
            }
            else
            {
                n.canUseNitro = false;
                n.nitroIsTrueInput = false;
            }
            return;
        }
        // Held on after the tank ran dry: the driver has to ask again once it has recharged.
        if (n.nitroIsTrueInput) n.nitroIsTrueInput = false;

        n.nitroIsTrueVar = false;
        n.timerNitro = Math.Clamp(n.timerNitro + dt * n.rechargeSpeed, 0.001f, MathF.Max(0.001f, n.nitroTime));
        // Usable again with more than a second in the tank; a tank of a second or less once it is full again.
        if (n.timerNitro > 1f || n.timerNitro >= n.nitroTime) n.canUseNitro = true;
    }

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
