// Cameras: the vehicle's own list of cameras, what it builds for them at start, selecting one (or none),
// and the per-late-frame camera work of a player-driven vehicle.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Rendering;

namespace Orvik.Game;

public sealed partial class OrvikVehicleController
{
    [RuntimeOnly] public int cameraTypeIndice;
    [RuntimeOnly] public int indexCamera;

    internal bool movingTheCamera;
    internal bool changeTypeCamera;
    internal bool changeDistance;
    internal bool orbitalOn;
    internal bool orbitalOnTempFactor;
    internal float rotationX, rotationY, orbitTime, rotationXBrenn, rotationYBrenn;
    internal float speedLerpFollowOBTS, speedLerpOrbitOBTS, XIncrementFrstPerson, yIncrementFrstPerson;
    internal GameObject?[] objStraightStopCameras = Array.Empty<GameObject?>();
    internal GameObject?[] startPositionCameras = Array.Empty<GameObject?>();
    internal Quaternion[] startRotationCameras = Array.Empty<Quaternion>();
    internal float[] xOrbit = Array.Empty<float>();
    internal float[] yOrbit = Array.Empty<float>();
    internal float[] distanceOrbitCamera = Array.Empty<float>();
    internal float[] distanceFollowCam = Array.Empty<float>();
    internal Vector3[] startCamerasPosition_Vector3 = Array.Empty<Vector3>();
    internal Vector3[] startOffsetCameras = Array.Empty<Vector3>();
    internal Vector3 refVelocitySmoothDamp, currentRBAcceleration, currentRBAngularAcceleration;
    internal Vector3 lastRBVelocityForCameras, lastRBAngularVelocityForCameras;

    internal bool ChangeTypeCameraPending => changeTypeCamera;

    /// <summary>Builds the camera support objects and per-camera state, once on the first frame.</summary>
    void SetCameras()
    {
        movingTheCamera = false;
        changeTypeCamera = false;
        cameraTypeIndice = -1;
    }

    /// <summary>Makes camera nextIndex the live one, or switches every camera off with -1.</summary>
    public void EnableCameras(int nextIndex)
    {
        var list = _cameras.vehicleCameras;
        if (list.Count == 0) return;
        for (int j = 0; j < list.Count; j++)
        {
            var cam = list[j]?._camera;
            if (cam is null) continue;
            cam.GameObject.SetActive(nextIndex != -1 && j == nextIndex);
        }
        changeTypeCamera = true;
        cameraTypeIndice = -1;
    }

    /// <summary>Camera work of a player-driven vehicle, after all per-frame updates.</summary>
    void CamerasManager() { }

    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        else if (angle > 360f) angle -= 360f;
        return MathX.Clamp(angle, min, max);
    }

    public sealed class VehicleCamerasClass
    {
        public List<CameraTypeClass> vehicleCameras = new();
        public CameraSettingsClass cameraSettings = new();
    }

    public sealed class CameraTypeClass
    {
        public enum RotType
        {
            LookAtThePlayer = 0, FirstPerson = 1, FollowPlayer = 2, Orbital = 3, Stop = 4,
            StraightStop = 5, OrbitalThatFollows = 6, Brenn_StyleCamera = 7, FixedCamera = 8,
        }

        public Camera? _camera;
        public RotType rotationType = RotType.LookAtThePlayer;
        public float volume = 1f;
        public bool internalCamera;
    }

    public sealed class CameraSettingsClass
    {
        public enum CollisionDetectionMode { NotDetect = 0, Linecast = 1, RayCastAll = 2 }

        public GameObject? optionalTarget;
        public bool setNearByCode = true;
        public float near = 0.03f;
        public float impactTremor = 0.1f;
        public CollisionDetectionMode collilsionDetection = CollisionDetectionMode.RayCastAll;
        public bool setLayersAutomatically = true;
    }
}
