// Steering: the steering position following the input, the speed-dependent limit, the counter-steer assist,
// the steering-wheel model and the blinkers cancelled after a turn.
using System.Numerics;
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

    /// <summary>A blinker was switched on by a command, so the steering may cancel it.</summary>
    [RuntimeOnly] public bool disableBlinkers1;
    /// <summary>Since then the steering has gone past 0.6 toward the blinker's side.</summary>
    [RuntimeOnly] public bool disableBlinkers2;

    public float SteerAngle => finalAngleDegress;
    public float SteeringPosition => angleSteeringClamp;

    /// <summary>The steering wheel model turned to the wheel's angle now.</summary>
    void PoseSteeringWheel()
    {
        steeringWheelStale = false;
        var sw = _steeringWheel;
        if (sw.steeringWheelObject is not { } volant) return;
        float sign = sw.invertRotation ? -1f : 1f;
        float angle = volantStartRotation + sign * angleVolantIntern * sw.numberOfTurns * 360f;
        var e = volant.Transform.LocalEulerAngles;
        if (sw.rotationType == VolantSettingsClass.SelectRotation.RotationInZ) e.Z = angle;
        else e.Y = angle;
        volant.Transform.LocalEulerAngles = e;
    }

    /// <summary>Steer angles of the steering wheels for this physics step.</summary>
    internal void VehicleSteeringWheel()
    {
        var sw = _steeringWheel;
        float speed = sw.steeringWheelSpeed;
        float dt = fixedDeltaTime;
        float input = float.IsFinite(horizontalInput) ? horizontalInput : 0f;

        if (_vehicleState == ControlState.isAI)
        {
            volantDir_horizontalInput = input;
            angleSteeringClamp = MathX.MoveTowards(angleSteeringClamp, volantDir_horizontalInput, speed * dt);
            finalAngleDegress = SteerAngleOptimized(angleSteeringClamp);
        }
        else
        {
            if (sw.keepRotated)
            {
                // The input turns the wheel; left alone it stays, only near the centre it creeps back.
                volantDir_horizontalInput = MathX.Clamp(volantDir_horizontalInput + input * dt * speed, -1f, 1f);
                if (MathF.Abs(volantDir_horizontalInput) < 0.15f)
                    volantDir_horizontalInput = MathX.Lerp(volantDir_horizontalInput, 0f, dt * 0.5f);
            }
            else
            {
                volantDir_horizontalInput = input;
                if (_damage.affectVolant && _damage.damageSupported > 0f)
                {
                    // A damaged vehicle pulls to one side, harder as its life drops.
                    float life = vehicleLife / _damage.damageSupported;
                    if (life < 0.7f) volantDir_horizontalInput = input + volantDistortion / life;
                }
            }
            angleSteeringClamp = MathX.MoveTowards(angleSteeringClamp, volantDir_horizontalInput, speed * dt);
            float target = SteerAngleOptimized(angleSteeringClamp);
            finalAngleDegress = sw.useLerp ? MathX.Lerp(finalAngleDegress, target, dt * 5f) : target;
        }

        var w = _wheels;
        SteerWheel(w.rightFrontWheel);
        SteerWheel(w.leftFrontWheel);
        SteerWheel(w.rightRearWheel);
        SteerWheel(w.leftRearWheel);
        for (int i = 0; i < w.extraWheels.Length; i++) SteerWheel(w.extraWheels[i]);

        if (sw.steeringWheelObject is not null)
        {
            float toward = sw.maxAngle != 0f ? finalAngleDegress / sw.maxAngle : 0f;
            angleVolantIntern = MathX.MoveTowards(angleVolantIntern, toward, speed * dt);
            // Turned on screen only while someone may see it; the frame it comes into view turns it to where it is.
            if (seenLastFrame) PoseSteeringWheel();
            else steeringWheelStale = true;
        }

        // Blinker self-cancelling: armed by the command, primed by the turn, fired on the way back to centre.
        if (disableBlinkers1 && ((angleSteeringClamp > 0.6f && rightBlinkersOn) || (angleSteeringClamp < -0.6f && leftBlinkersOn)))
            disableBlinkers2 = true;
        if (angleSteeringClamp > -0.1f && angleSteeringClamp < 0.1f && (rightBlinkersOn || leftBlinkersOn) && disableBlinkers2)
        {
            rightBlinkersOn = false;
            leftBlinkersOn = false;
            disableBlinkers1 = false;
            disableBlinkers2 = false;
        }
    }

    void SteerWheel(WheelClass wheel)
    {
        if (!wheel.wheelTurn || wheel.wheelCollider is not { } wc) return;
        float angle = wheel.angleFactor * finalAngleDegress;
        wc.SteerAngle = wheel.reverseTurn ? -angle : angle;
    }

    /// <summary>
    /// Steer angle in degrees for a steering position: the lock limited by speed so the grip asked of the tyres
    /// stays about the same, plus a counter-steer toward a slide.
    /// </summary>
    internal float SteerAngleOptimized(float clampHorizontalInput)
    {
        var sw = _steeringWheel;
        Vector3 u = orvik_Rigidbody?.Velocity ?? Vector3.Zero;
        Vector3 forward = Transform.Forward;
        float d = Vector3.Dot(u, forward);
        float w = MathX.InverseLerp(0.1f, 3f, d);
        float slip = (Vector3.Dot(u, Transform.Right) >= 0f ? 1f : -1f) * MathX.Angle(u, forward);

        float assist = sw.steeringAssist > 0.1f ? w * slip * MathX.InverseLerp(2f, 3f, MathF.Abs(slip)) * sw.steeringAssist : 0f;

        float angle = sw.maxAngle * clampHorizontalInput;
        if (sw.steeringLimit > 0.1f)
        {
            // Without forward speed (standing, reversing) there is no limit; the product may be a signed zero.
            float dw = d * w;
            float limit = dw > 0f
                ? MathF.Min(sw.maxAngle, MathF.Max(MathF.Asin(MathX.Clamp(3f / (dw * sw.steeringLimit), 0f, 1f)) * 57.29578f, MathF.Abs(slip)))
                : sw.maxAngle;
            angle = MathX.Clamp(angle, -limit, limit);
        }
        return MathX.Clamp(assist + angle, -sw.maxAngle, sw.maxAngle);
    }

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
