// Follow and orbit cameras: the cameras that move freely around the vehicle, trailing it, circling it under the
// player's look and zoom input, or both; each keeps obstacles between the target and the lens out of the view.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Physics;
using CollisionDetectionMode = Orvik.Game.OrvikVehicleController.CameraSettingsClass.CollisionDetectionMode;

namespace Orvik.Game;

public sealed partial class OrvikVehicleController
{
    // Hits of the obstacle queries; reused so that a camera frame allocates nothing.
    readonly RaycastHit[] cameraHits = new RaycastHit[32];

    /// <summary>Distance along a ray from the target to the first obstacle that is not the vehicle itself, or -1.</summary>
    float FirstObstacle(Vector3 from, Vector3 direction, float length, out Vector3 point)
    {
        point = default;
        if (!(length > 0f) || direction == Vector3.Zero) return -1f;
        int n = Scene.Physics().RaycastAll(from, direction, cameraHits, length);
        // Hits come nearest first, so the first that qualifies is the obstacle nearest the target.
        for (int j = 0; j < n; j++)
        {
            ref readonly var hit = ref cameraHits[j];
            if (hit.Collider.IsTrigger || hit.Transform.GameObject == GameObject) continue;
            point = hit.Point;
            return hit.Distance;
        }
        return -1f;
    }

    /// <summary>Where a trailing camera wants to be: its anchor on the vehicle, or short of what stands in between.</summary>
    Vector3 FollowGoal(int i, Vector3 target, Vector3 current)
    {
        // A camera made a trailing one after set-up has no anchor: it stays where it is rather than fly into the target.
        var anchorNode = startPositionCameras[i];
        if (anchorNode is not { IsDestroyed: false }) return current;
        Vector3 anchor = anchorNode.Transform.Position;
        switch (_cameras.cameraSettings.collilsionDetection)
        {
            case CollisionDetectionMode.Linecast:
                // Triggers are not asked for, so a trigger volume never hides a wall behind it.
                return Scene.Physics().Linecast(target, anchor, out var hit) ? hit.Point : anchor;
            case CollisionDetectionMode.RayCastAll:
                return FirstObstacle(target, MathX.NormalizeSafe(anchor - target), distanceFollowCam[i], out var p) >= 0f ? p : anchor;
            default:
                return anchor;
        }
    }

    void FollowPlayerCamera(int i, Transform ct, Vector3 target, float k, float dt)
    {
        var f = _cameras.cameraSettings.followPlayerCamera;
        Vector3 goal = FollowGoal(i, target, ct.Position);
        ct.Position = MathX.SmoothDamp(ct.Position, goal, ref refVelocitySmoothDamp, 1f / (k * f.displacementSpeed), dt);
        LookAtTarget(ct, target, f.customLookAt, k * dt * 15f);
    }

    static void LookAtTarget(Transform ct, Vector3 target, bool smooth, float fraction)
    {
        if (!smooth) { ct.LookAt(target); return; }
        var look = MathX.LookRotation(target - ct.Position, Vector3.UnitY);
        ct.Rotation = Quaternion.Slerp(ct.Rotation, look, MathX.Clamp01(fraction));
    }

    /// <summary>The player's look input for the orbit cameras: touch sticks turn the view the other way round.</summary>
    (float x, float y) OrbitLookInput()
    {
        float x = mouseXInput, y = mouseYInput;
        if (_cameras.cameraSettings.orbitalCamera.invertRotationJoystick
            && _sceneController is { } sc && sc.selectControls != OrvikSceneController.ControlType.windows)
        {
            x = -x;
            y = -y;
        }
        return (x, y);
    }

    /// <summary>One frame of circling the target at the orbit angles and distance, pulled in by obstacles.</summary>
    void OrbitStep(int i, Transform ct, Vector3 target, float k, float dt, bool followsAfter)
    {
        var o = _cameras.cameraSettings.orbitalCamera;
        var (x, y) = OrbitLookInput();
        float w = mouseScrollWheelInput;

        float m = o.minDistance;
        Vector3 position = ct.Position;
        float l = Vector3.Distance(target, position);
        Vector3 u = MathX.NormalizeSafe(position - target);
        switch (_cameras.cameraSettings.collilsionDetection)
        {
            case CollisionDetectionMode.Linecast:
                if (Scene.Physics().Linecast(target, position, out var hit))
                    distanceOrbitCamera[i] = Vector3.Distance(target, hit.Point);
                break;
            case CollisionDetectionMode.RayCastAll:
                float d = FirstObstacle(target, u, l, out _);
                if (d >= 0f)
                {
                    distanceOrbitCamera[i] = d;
                    m = MathX.Clamp(d, 0.5f * o.minDistance, o.maxDistance);
                }
                break;
        }

        xOrbit[i] += 2f * x * o.sensibility;
        yOrbit[i] += y * o.sensibility * (o.speedYAxis * -10f);
        yOrbit[i] = ClampAngle(yOrbit[i], 0f, 85f);
        var r = MathX.Euler(yOrbit[i], xOrbit[i], 0f);
        distanceOrbitCamera[i] = MathX.Clamp(distanceOrbitCamera[i] + w * o.speedScrool * -50f, m, o.maxDistance);
        Vector3 goal = target + Vector3.Transform(new Vector3(0f, 0f, -distanceOrbitCamera[i]), r);

        ct.Rotation = Quaternion.Slerp(ct.Rotation, r, MathX.Clamp01(k * dt * 5f));
        float fraction = k * dt * 5f;
        if (followsAfter)
        {
            speedLerpOrbitOBTS = MathX.Clamp(speedLerpOrbitOBTS + dt, 1.5f, 5f);
            fraction = k * dt * speedLerpOrbitOBTS;
        }
        ct.Position = MathX.Lerp(ct.Position, goal, fraction);
    }

    /// <summary>Trails the vehicle until the player looks or zooms, orbits while they do, and trails again 3 s after.</summary>
    void OrbitalThatFollowsCamera(int i, Transform ct, Vector3 target, float k, float dt)
    {
        var (x, y) = OrbitLookInput();
        float w = mouseScrollWheelInput;
        if (x != 0f || y != 0f || w != 0f)
        {
            orbitalOn = true;
            orbitTime = 0f;
            speedLerpFollowOBTS = 0f;
            if (!orbitalOnTempFactor)
            {
                orbitalOnTempFactor = true;
                var e = ct.EulerAngles;
                xOrbit[i] = e.Y;
                yOrbit[i] = OrbitPitchOf(e.X);
            }
        }
        else
        {
            orbitTime += dt;
            if (orbitTime > 3f)
            {
                speedLerpOrbitOBTS = 0f;
                orbitTime = 0f;
                orbitalOn = false;
                orbitalOnTempFactor = false;
            }
        }

        if (orbitalOn)
        {
            OrbitStep(i, ct, target, k, dt, followsAfter: true);
            return;
        }

        var f = _cameras.cameraSettings.followPlayerCamera;
        Vector3 goal = FollowGoal(i, target, ct.Position);
        speedLerpFollowOBTS = MathX.Clamp(speedLerpFollowOBTS + 2f * dt, 0.5f, f.displacementSpeed);
        ct.Position = MathX.SmoothDamp(ct.Position, goal, ref refVelocitySmoothDamp, 1f / (k * speedLerpFollowOBTS), dt);
        LookAtTarget(ct, target, f.customLookAt, k * dt * 10f);
    }

    /// <summary>
    /// A camera's Euler pitch (0..360) as an orbit pitch: a camera a little below the target looks up at a pitch
    /// just under 360, which is a small negative pitch, not one past the top of the orbit.
    /// </summary>
    internal static float OrbitPitchOf(float eulerX) => eulerX > 180f ? eulerX - 360f : eulerX;
}
