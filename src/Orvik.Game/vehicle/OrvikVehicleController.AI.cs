// AI driving: not built yet. The AI settings and the names of the AI routine and commands are here so that scenes
// and callers can use them; the routine and every command do nothing, so a vehicle in the AI state gets no input.
namespace Orvik.Game;

public sealed partial class OrvikVehicleController
{
    /// <summary>The AI routine, last step of the per-frame work; not built yet, it does nothing.</summary>
    void VehicleAIUpdate() { }

    public void AIHornInput() { }
    public void AISuspensionHeight() { }
    public void AIMainLights() { }
    public void AIHeadLights() { }
    public void AIFlashesRightAlert() { }
    public void AIFlashesLeftAlert() { }
    public void AIWarningLight() { }
    public void AIExtraLights() { }

    public sealed class VehicleAISettings
    {
        public bool _enableTheUseOfAI;
        public bool AIIsActive = true;
        [Orvik.Platform.RuntimeOnly] public bool _AIisInControl;
        [Orvik.Platform.RuntimeOnly] public float _AIVerticalInput;
        [Orvik.Platform.RuntimeOnly] public float _AIHorizontalInput;
        [Orvik.Platform.RuntimeOnly] public float vehicleMaxSteerAngle;
    }
}
