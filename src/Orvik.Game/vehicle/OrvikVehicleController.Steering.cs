// Steering: the steering position following the input, the speed-dependent limit, the counter-steer assist,
// the steering-wheel model and the blinkers cancelled after a turn.
using Orvik.Platform;

namespace Orvik.Game;

public sealed partial class OrvikVehicleController
{
    internal float volantDir_horizontalInput;
    internal float angleSteeringClamp;
    internal float finalAngleDegress;
    internal float angleVolantIntern;
    internal float volantStartRotation;
    internal float volantDistortion;

    /// <summary>Steer angles of the steering wheels for this physics step.</summary>
    void VehicleSteeringWheel() { }

    float SteerAngleOptimized(float clampHorizontalInput) => 0f;

    public sealed class VolantSettingsClass
    {
        public enum SelectRotation { RotationInY = 0, RotationInZ = 1 }

        public float steeringWheelSpeed = 1.75f;
        public float maxAngle = 25f;
        public bool keepRotated;
        public SelectRotation rotationType = SelectRotation.RotationInZ;
        public GameObject? steeringWheelObject;
        public float numberOfTurns = 0.75f;
        public bool invertRotation;
        public float steeringAssist = 0.5f;
        public float steeringLimit = 0.4f;
        public bool useLerp;
    }
}
