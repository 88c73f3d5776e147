// Camera modes: the late-frame work that moves the live camera of the player's vehicle, for the cameras that
// look at the car, ride in it or stand still, and the shake that an impact gives the live camera.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Audio;
using Orvik.Platform.Rendering;
using RotType = Orvik.Game.OrvikVehicleController.CameraTypeClass.RotType;

namespace Orvik.Game;

public sealed partial class OrvikVehicleController
{
    // Seeded from the run's seed and the vehicle's path at set-up, so a replay shakes alike.
    Random cameraShakeRandom = new(0);

    /// <summary>Camera work of a player-driven vehicle, after all per-frame updates.</summary>
    void CamerasManager()
    {
        if (changeTypeCamera) ActivateSelectedCamera();

        var list = CameraList();
        // The per-camera arrays were sized at set-up; a selection outside them has nothing to move.
        int i = indexCamera;
        if ((uint)i >= (uint)list.Count || i >= distanceOrbitCamera.Length) return;
        var entry = list[i];
        if (entry?._camera is not { IsDestroyed: false } cam) return;
        var ct = cam.Transform;
        var settings = _cameras.cameraSettings;
        Vector3 target = CameraTargetPosition();
        var type = entry.rotationType;

        float dt = Time.DeltaTime;
        if (type is RotType.FirstPerson or RotType.FollowPlayer or RotType.Brenn_StyleCamera)
            TrackBodyAcceleration(dt);
        float k = 1f / Time.TimeScale;

        switch (type)
        {
            case RotType.LookAtThePlayer:
                ct.LookAt(target);
                break;
            case RotType.FirstPerson:
                FirstPersonCamera(i, ct, k, dt);
                break;
            case RotType.FollowPlayer:
                FollowPlayerCamera(i, ct, target, k, dt);
                break;
            case RotType.Orbital:
                OrbitStep(i, ct, target, k, dt, followsAfter: false);
                break;
            case RotType.Stop:
                break;
            case RotType.StraightStop:
                if (objStraightStopCameras[i] is { IsDestroyed: false } stop)
                {
                    var look = MathX.LookRotation(stop.Transform.Position - ct.Position, Vector3.UnitY);
                    ct.Rotation = Quaternion.Slerp(ct.Rotation, look, MathX.Clamp01(k * dt * 15f));
                }
                break;
            case RotType.OrbitalThatFollows:
                OrbitalThatFollowsCamera(i, ct, target, k, dt);
                break;
            case RotType.Brenn_StyleCamera:
                CabCamera(i, entry, cam, k, dt);
                break;
            case RotType.FixedCamera:
                FixedCameraFrame(i, ct, target, dt, settings.fixedCamera);
                break;
        }
    }

    /// <summary>The point the cameras look at; the vehicle's pivot if the target node has gone.</summary>
    Vector3 CameraTargetPosition()
        => _cameras.cameraSettings.optionalTarget is { IsDestroyed: false } t ? t.Transform.Position : Transform.Position;

    /// <summary>
    /// The body's accelerations as the cameras see them: the change of velocity since the last camera frame over the
    /// time that frame took, so that the sway is the same at any frame rate.
    /// </summary>
    void TrackBodyAcceleration(float dt)
    {
        var rb = orvik_Rigidbody;
        Vector3 v = rb?.Velocity ?? Vector3.Zero;
        Vector3 w = rb?.AngularVelocity ?? Vector3.Zero;
        if (dt > 0f)
        {
            currentRBAcceleration = (v - lastRBVelocityForCameras) / dt;
            currentRBAngularAcceleration = (w - lastRBAngularVelocityForCameras) / dt;
        }
        lastRBVelocityForCameras = v;
        lastRBAngularVelocityForCameras = w;
    }

    /// <summary>Leans the view with the vehicle: yaw against the turn's angular acceleration, pitch with the surge.</summary>
    void AutomaticSway(Transform cam, bool enabled, float displacementSpeed, int maxHorizontal, int maxVertical, float dt)
    {
        if (!enabled)
        {
            XIncrementFrstPerson = 0f;
            yIncrementFrstPerson = 0f;
            return;
        }
        Vector3 f = Transform.Forward, r = Transform.Right, c = cam.Forward;
        Vector3 a = currentRBAcceleration, alpha = currentRBAngularAcceleration;
        float p = Vector3.Cross(f, Vector3.UnitZ).Y;
        float q = Vector3.Cross(f, Vector3.UnitX).Y;
        float s = Vector3.Cross(r, c).Y;
        float g = MathX.Clamp(0.05f * a.Length(), 1f, 3f);
        XIncrementFrstPerson = MathX.Lerp(XIncrementFrstPerson, alpha.Y * -maxHorizontal, dt * displacementSpeed * 0.3f);
        float pitch = MathX.Lerp(yIncrementFrstPerson, -(s * (q * a.Z - p * a.X) * displacementSpeed), g * dt);
        yIncrementFrstPerson = MathX.Clamp(pitch, -maxVertical, maxVertical);
    }

    /// <summary>The start rotation, turned by yaw about up and then by pitch about the left axis (positive looks up).</summary>
    static Quaternion LookFrom(Quaternion start, float yawDegrees, float pitchDegrees)
        => start
           * Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathX.Deg2Rad)
           * Quaternion.CreateFromAxisAngle(-Vector3.UnitX, pitchDegrees * MathX.Deg2Rad);

    void FirstPersonCamera(int i, Transform ct, float k, float dt)
    {
        var fp = _cameras.cameraSettings.firstPersonCamera;
        AutomaticSway(ct, fp.enableAutomaticMovement, fp.displacementSpeed, fp.maxHorizontalDisplacement, fp.maxVerticalDisplacement, dt);
        // Look input is a per-frame amount (a mouse delta), so it is not scaled by time.
        rotationX += mouseXInput * fp.sensibility;
        rotationY += mouseYInput * fp.sensibility;
        rotationX = ClampAngle(rotationX, -fp.horizontalAngle, fp.horizontalAngle);
        rotationY = ClampAngle(rotationY, -fp.verticalAngle, fp.verticalAngle);
        var goal = LookFrom(startRotationCameras[i], rotationX + XIncrementFrstPerson, rotationY + yIncrementFrstPerson);
        ct.LocalRotation = Quaternion.Lerp(ct.LocalRotation, goal, MathX.Clamp01(k * dt * 10f));
    }

    void CabCamera(int i, CameraTypeClass entry, Camera cam, float k, float dt)
    {
        var ct = cam.Transform;
        var e = _cameras.cameraSettings.Brenn_StyleCamera;
        AutomaticSway(ct, e.enableAutomaticMovement, e.displacementSpeed, e.maxHorizontalDisplacement, e.maxVerticalDisplacement, dt);
        rotationXBrenn += mouseXInput * e.sensibility;
        rotationYBrenn += mouseYInput * e.sensibility;

        // Looking to the left, the driver leans out of the window; from the yaw before it is clamped.
        float shift = e.Brenn_CameraShift;
        float h = MathX.Clamp(rotationXBrenn / 50f + shift / 3f, -shift, 0f);
        Vector3 p0 = startCamerasPosition_Vector3[i];
        ct.LocalPosition = MathX.Lerp(ct.LocalPosition, new Vector3(p0.X + h, p0.Y, p0.Z), dt * 10f);

        rotationXBrenn = ClampAngle(rotationXBrenn, -180f, 80f);
        rotationYBrenn = ClampAngle(rotationYBrenn, -60f, 60f);
        var goal = LookFrom(startRotationCameras[i], rotationXBrenn + XIncrementFrstPerson, rotationYBrenn + yIncrementFrstPerson);
        ct.LocalRotation = Quaternion.Slerp(ct.LocalRotation, goal, MathX.Clamp01(k * dt * 10f));

        if (!entry.internalCamera) return;
        // Inside the cabin the world sounds muffled; with the head out of the window it does not.
        bool inside = Vector3.Distance(p0, ct.LocalPosition) < 0.8f * shift;
        if (inside == changeDistance) return;
        changeDistance = inside;
        var go = cam.GameObject;
        if (go.GetComponent<AudioLowPassFilter>() is { } lowPass) lowPass.Enabled = inside;
        if (go.GetComponent<AudioDistortionFilter>() is { } distortion) distortion.Enabled = inside;
    }

    void FixedCameraFrame(int i, Transform ct, Vector3 target, float dt, FixedCameraSettingsClass x)
    {
        ct.Position = MathX.Lerp(ct.Position, FixedCameraGoal(i, target), dt * x.moveSpeed);
        switch (x.rotationType)
        {
            case FixedCameraSettingsClass.RotType.FixedInTheInitialRotation:
                ct.Rotation = startRotationCameras[i];
                break;
            case FixedCameraSettingsClass.RotType.FixedWithinTheLimits:
                ct.Rotation = MathX.Euler(x.fixRotationX, x.fixRotationY, x.fixRotationZ);
                break;
            case FixedCameraSettingsClass.RotType.LookAtThePlayer:
                ct.LookAt(target);
                break;
        }
    }

    /// <summary>
    /// An impact shakes the live camera, harder for cameras outside the car than in it. Made by the collision
    /// handling; one shake at a time, whoever drives.
    /// </summary>
    internal void RequestCameraShake()
    {
        var list = _cameras.vehicleCameras;
        float tremor = _cameras.cameraSettings.impactTremor;
        if (list is not { Count: > 0 } || !(tremor > 0f) || movingTheCamera) return;
        var type = (uint)indexCamera < (uint)list.Count && list[indexCamera] is { } c ? c.rotationType : RotType.LookAtThePlayer;
        var (value, back) = type switch
        {
            RotType.FirstPerson or RotType.Brenn_StyleCamera => (0.15f * tremor, true),
            RotType.FollowPlayer or RotType.Orbital or RotType.OrbitalThatFollows or RotType.FixedCamera => (tremor, false),
            _ => (0.5f * tremor, true),
        };
        movingTheCamera = true;
        shakeValue = value;
        shakeReturns = back;
        shakenCamera = LiveCamera();
        shakeStart = shakenCamera?.Transform.LocalPosition ?? Vector3.Zero;
        shakeJoltsLeft = ShakeJolts;
        ShakeStep();
    }

    // The shake runs on a timer of its own, timed as a sequence would be, so an impact allocates nothing.
    const int ShakeJolts = 3;
    const float ShakeInterval = 0.033f;
    int shakeJoltsLeft;
    float shakeValue;
    bool shakeReturns;
    Camera? shakenCamera;
    Vector3 shakeStart;
    double shakeResumeAt;
    long shakeResumeFrame;

    /// <summary>Three jolts of the live camera, a frame apart; cameras that ride in the car go back where they were.</summary>
    void ShakeStep()
    {
        if (shakeJoltsLeft > 0)
        {
            // Only the camera that took the hit is jolted: one switched to meanwhile is left where it belongs.
            if (LiveCamera() is { } live && live == shakenCamera)
            {
                float u1 = Uniform(shakeValue), u2 = Uniform(shakeValue), u3 = Uniform(shakeValue);
                live.Transform.Position += new Vector3(u1, u2, u3);
            }
            shakeJoltsLeft--;
            var time = Time;
            shakeResumeAt = time.GameTime + ShakeInterval;
            shakeResumeFrame = time.FrameCount + 1;
            return;
        }
        if (shakeReturns && shakenCamera is { IsDestroyed: false } shaken) shaken.Transform.LocalPosition = shakeStart;
        shakenCamera = null;
        movingTheCamera = false;
    }

    /// <summary>The next step of a running shake once its wait is over: after the frame's updates, before the cameras move.</summary>
    void AdvanceShake()
    {
        if (!movingTheCamera) return;
        var time = Time;
        if (time.TimeScale == 0f || time.GameTime + 1e-5 < shakeResumeAt || time.FrameCount < shakeResumeFrame) return;
        ShakeStep();
    }

    float Uniform(float s) => (float)(cameraShakeRandom.NextDouble() * 2.0 - 1.0) * s;

    /// <summary>The selected entry's camera, if the selection is in the list and the camera still exists.</summary>
    Camera? LiveCamera()
    {
        var list = _cameras.vehicleCameras;
        if (list is null || (uint)indexCamera >= (uint)list.Count) return null;
        return list[indexCamera]?._camera is { IsDestroyed: false } cam ? cam : null;
    }
}
