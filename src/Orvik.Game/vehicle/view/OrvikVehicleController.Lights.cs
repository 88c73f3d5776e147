// Vehicle lights: low and high beams, head, brake, reverse, turn-signal, hazard and extra lights.
using Orvik.Platform;

namespace Orvik.Game;

public sealed partial class OrvikVehicleController
{
    [RuntimeOnly] public bool lowLightOn, highLightOn, headlightsOn, extraLightsOn, alertOn, rightBlinkersOn, leftBlinkersOn;
    [RuntimeOnly] public float brakeLightsIntensity;
    [RuntimeOnly] public bool orvikvs_useMainLights, orvikvs_useHeadLights, orvikvs_useExtraLights, orvikvs_useWarningOrFlashingLights;

    internal float intensityFlashingL;
    internal float brakeLightIntensityParameter;
    internal float intensitySirenL;
    internal float[] headlightsRange = Array.Empty<float>();

    void DisableAllLightsOnStart() { }

    void SetLightValuesStart() { }

    /// <summary>The per-frame light update.</summary>
    void LightsManager() { }

    public sealed class VehicleLightsClass
    {
        public bool enableLights = true;
    }
}
