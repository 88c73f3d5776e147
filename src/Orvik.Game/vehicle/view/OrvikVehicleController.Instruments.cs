// Instruments: the in-vehicle speedometer and the on-screen gauges panel.
using System.Numerics;

namespace Orvik.Game;

public sealed partial class OrvikVehicleController
{
    internal float rpmFactorSpeedometerModel1, speedFactorSpeedometerModel1, rpmFactorSpeedometerModel2, speedFactorSpeedometerModel2;
    internal Vector3 speedPointerStartRotation, rpmPointerStartRotation, fuelPointerStartRotation;

    /// <summary>Gauge set-up inside the value set-up: the panel's switches and the needles' rest angles.</summary>
    void SetSpeedometerValuesOnStart() { }

    /// <summary>The per-frame instruments update.</summary>
    void SpeedometerAndOthers() { }

    public sealed class SpeedometerAndOthersClass
    {
    }
}
