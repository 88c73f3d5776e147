// A refuelling trigger: every collider of a vehicle that enters the station's box adds fuel to that vehicle's tank,
// up to its capacity, whoever drives it.
using Orvik.Platform;
using Orvik.Platform.Physics;

namespace Orvik.Game;

public sealed class GasStation : Component
{
    /// <summary>Litres added per entry.</summary>
    public int fuel = 20;

    protected override void OnStart()
    {
        var box = GetComponent<BoxCollider>();
        if (box is null)
        {
            Log.Error($"GasStation \"{Transform.Path}\" has no box collider: it cannot refuel and is switched off.", this);
            Enabled = false;
            return;
        }
        box.IsTrigger = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Enabled) return;
        var vehicle = other.GameObject.GetComponentInParent<OrvikVehicleController>();
        if (vehicle is null) return;
        vehicle.currentFuelLiters = Refuel(vehicle.currentFuelLiters, fuel, vehicle._fuel.capacityInLiters);
    }

    public static float Refuel(float current, int litres, float capacity) => Math.Clamp(current + litres, 0f, MathF.Max(0f, capacity));
}
