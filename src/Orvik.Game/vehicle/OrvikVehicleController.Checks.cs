// Settings a designer can set that no vehicle can drive with: each gets one warning that says what was used
// instead, before the set-up reads them; and a vehicle placed upside down or into the ground is stood on its
// wheels. Checked on the vehicle's first frame.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Physics;

namespace Orvik.Game;

public sealed partial class OrvikVehicleController
{
    /// <summary>Lightest and heaviest a vehicle on wheel colliders can be, kilograms.</summary>
    public const int MinSensibleMass = 50, MaxSensibleMass = 500_000;

    void CheckSettingsOnStart()
    {
        var s = _vehicleSettings;
        var defaults = new VehicleAdjustmentClass();
        if (s.vehicleMass < MinSensibleMass)
            s.vehicleMass = Fallback("_vehicleSettings.vehicleMass", s.vehicleMass, defaults.vehicleMass, $"is lighter than any vehicle (below {MinSensibleMass} kg)");
        else if (s.vehicleMass > MaxSensibleMass)
            s.vehicleMass = Fallback("_vehicleSettings.vehicleMass", s.vehicleMass, MaxSensibleMass, $"is heavier than wheels can carry (above {MaxSensibleMass} kg)");
        if (s.minVehicleRPM < 0)
            s.minVehicleRPM = Fallback("_vehicleSettings.minVehicleRPM", s.minVehicleRPM, 0, "is below 0");
        if (s.maxVehicleRPM <= s.minVehicleRPM)
        {
            int use = Math.Max(defaults.maxVehicleRPM, s.minVehicleRPM + 1000);
            s.maxVehicleRPM = Fallback("_vehicleSettings.maxVehicleRPM", s.maxVehicleRPM, use, $"is not above minVehicleRPM {s.minVehicleRPM}");
        }

        var t = _vehicleTorque;
        var torqueDefaults = new TorqueAdjustmentClass();
        if (t.maxVelocityKMh <= 0)
            t.maxVelocityKMh = Fallback("_vehicleTorque.maxVelocityKMh", t.maxVelocityKMh, torqueDefaults.maxVelocityKMh, "leaves no speed to drive at");
        // Every gear needs its curve and its three speeds.
        int most = Math.Min(Math.Min(t.gearsArray?.Length ?? 0, t.minVelocityGears?.Length ?? 0),
            Math.Min(t.idealVelocityGears?.Length ?? 0, t.maxVelocityGears?.Length ?? 0));
        if (most < 1)
        {
            Log.Warning($"The vehicle {GameObject.Name}: '_vehicleTorque' has an empty gear table; the default gears are used.");
            t.gearsArray = torqueDefaults.gearsArray;
            t.minVelocityGears = torqueDefaults.minVelocityGears;
            t.idealVelocityGears = torqueDefaults.idealVelocityGears;
            t.maxVelocityGears = torqueDefaults.maxVelocityGears;
            most = 12;
        }
        if (t.numberOfGears < 1)
            t.numberOfGears = Fallback("_vehicleTorque.numberOfGears", t.numberOfGears, 1, "gives no forward gear");
        else if (t.numberOfGears > most)
            t.numberOfGears = Fallback("_vehicleTorque.numberOfGears", t.numberOfGears, most, $"is more than the {most} gears the tables hold");

        if (_fuel.capacityInLiters < 0)
            _fuel.capacityInLiters = Fallback("_fuel.capacityInLiters", _fuel.capacityInLiters, 0, "is below 0",
                ": the tank holds nothing (infinityFuel drives without one)");
        if (!(_damage.damageSupported > 0))
            _damage.damageSupported = Fallback("_damage.damageSupported", _damage.damageSupported, new VehicleDamageClass().damageSupported, "leaves the vehicle no life");
    }

    /// <summary>Upside down or on its side at the start: turned onto its wheels; wheels in the terrain: lifted out.</summary>
    void StandOnTheGround()
    {
        var up = Transform.Up;
        if (up.Y < 0.5f)
        {
            float tilt = MathF.Acos(Math.Clamp(up.Y, -1f, 1f)) * 180f / MathF.PI;
            Log.Warning($"The vehicle {GameObject.Name} starts {tilt:0}° from upright; it is turned onto its wheels where it stands.");
            Transform.Rotation = MathX.Upright(Transform.Rotation);
        }
        var terrain = activeTerrain_optional ?? Terrain.ActiveTerrain(Scene);
        if (terrain is null || !HasFourMainWheels()) return;
        // How far each tyre, hanging at full travel, is below the ground under it.
        float deepest = 0f;
        bool inside = false;
        foreach (var w in GameObject.GetComponentsInChildren<WheelCollider>())
        {
            var top = w.Transform.TransformPoint(w.Center);
            if (!terrain.Contains(top)) continue;
            float ground = terrain.SampleHeight(top);
            if (top.Y < ground + w.Radius * 0.5f) inside = true;
            deepest = MathF.Max(deepest, ground - (top.Y - w.SuspensionDistance - w.Radius));
        }
        if (!inside) return;
        Log.Warning($"The vehicle {GameObject.Name} starts with its wheels inside the terrain; it is lifted {deepest:0.##} m onto it.");
        Transform.Position += new Vector3(0, deepest, 0);
    }

    T Fallback<T>(string field, T value, T used, string why, string after = "")
    {
        Log.Warning($"The vehicle {GameObject.Name}: '{field}' {value} {why}; {used} is used{after}.");
        return used;
    }
}
