// AI driving: the routine that copies an AI script's requests into the vehicle's inputs, and the AI commands.
namespace Orvik.Game;

public sealed partial class OrvikVehicleController
{
    /// <summary>The AI routine, last step of the per-frame work.</summary>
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
