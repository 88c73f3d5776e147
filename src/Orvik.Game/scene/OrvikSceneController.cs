// The scene's one controller: the ordered list of vehicles and which of them is current.
// Vehicles register themselves here when enabled and leave when destroyed.
using Orvik.Platform;

namespace Orvik.Game;

public sealed class OrvikSceneController : Component
{
    public enum ControlType { windows = 0, mobileJoystick = 1, mobileButton = 2, mobileVolant = 3 }

    /// <summary>The input mode: keyboard and mouse, or one of the touch layouts.</summary>
    public ControlType selectControls = ControlType.windows;

    /// <summary>The vehicles of the scene; the position is the vehicle's index.</summary>
    public List<GameObject> vehicles = new();

    /// <summary>Index into <see cref="vehicles"/> of the current vehicle.</summary>
    [RuntimeOnly] public int currentVehicle;

    /// <summary>Controller of the current vehicle.</summary>
    [RuntimeOnly] public OrvikVehicleController? vehicleCode;

    internal void AddVehicle(GameObject vehicle)
    {
        if (!vehicles.Contains(vehicle)) vehicles.Add(vehicle);
    }

    /// <summary>Takes a destroyed vehicle off the list, keeping <see cref="currentVehicle"/> on the same vehicle where it can.</summary>
    internal void RemoveVehicle(OrvikVehicleController vehicle)
    {
        int index = -1;
        for (int i = 0; i < vehicles.Count; i++)
        {
            if (vehicles[i] is { } go && ReferenceEquals(ControllerOf(go), vehicle))
            {
                index = i;
                break;
            }
        }
        if (index >= 0 && currentVehicle >= index) currentVehicle = Math.Clamp(currentVehicle - 1, 0, 9999);
        if (index >= 0) vehicles.RemoveAt(index);
        else vehicles.Remove(vehicle.GameObject);
    }

    // Looks past the destroyed mark: while a vehicle is being destroyed its controller is already flagged gone.
    static OrvikVehicleController? ControllerOf(GameObject go)
    {
        foreach (var c in go.Components)
            if (c is OrvikVehicleController v) return v;
        return null;
    }
}
