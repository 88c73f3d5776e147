// Cameras: the vehicle's own list of cameras, what it builds for them at start, selecting one (or none),
// and the activation step that the first camera frame after a selection runs.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Audio;
using Orvik.Platform.Rendering;

namespace Orvik.Game;

public sealed partial class OrvikVehicleController
{
    /// <summary>
    /// Look-input class from InputClassOf (0, 1 or 2), or -1 from EnableCameras until
    /// ActivateSelectedCamera has run, and also while nothing valid is selected.
    /// </summary>
    [RuntimeOnly] public int cameraTypeIndice;
    /// <summary>
    /// ActivateSelectedCamera reads the selection from here, while EnableCameras works from its
    /// argument and does not write this field, so the two must be kept in step by the caller.
    /// </summary>
    [RuntimeOnly] public int indexCamera;

    internal bool movingTheCamera;
    /// <summary>
    /// Raised by EnableCameras and lowered by ActivateSelectedCamera, so several selections before
    /// the next camera frame end in a single activation.
    /// </summary>
    internal bool changeTypeCamera;
    internal bool changeDistance;
    /// <summary>
    /// True while an OrbitalThatFollows camera is circling under player input; it drops once more
    /// than 3 s pass without input. There is one flag for the vehicle, not one per camera.
    /// </summary>
    internal bool orbitalOn;
    /// <summary>
    /// Latch that makes the orbit angles be read from the camera's rotation only on the first input
    /// frame, so that orbiting starts from the current view and later input adds up.
    /// </summary>
    internal bool orbitalOnTempFactor;
    internal float rotationX, rotationY, orbitTime, rotationXBrenn, rotationYBrenn;
    /// <summary>
    /// The two speedLerp values are ramps for OrbitalThatFollows: the follow one grows by 2 per
    /// second from 0.5 up to displacementSpeed, the orbit one by 1 per second from 1.5 up to 5.
    /// </summary>
    internal float speedLerpFollowOBTS, speedLerpOrbitOBTS, XIncrementFrstPerson, yIncrementFrstPerson;
    /// <summary>
    /// This and the arrays below run parallel to the camera list. They stay empty until SetCameras
    /// sizes them, and slots that a camera's type does not use keep their default.
    /// </summary>
    internal GameObject?[] objStraightStopCameras = Array.Empty<GameObject?>();
    internal GameObject?[] startPositionCameras = Array.Empty<GameObject?>();
    internal Quaternion[] startRotationCameras = Array.Empty<Quaternion>();
    /// <summary>
    /// Orbit yaw in degrees; yOrbit holds the pitch, which OrbitStep keeps within 0 to 85.
    /// </summary>
    internal float[] xOrbit = Array.Empty<float>();
    internal float[] yOrbit = Array.Empty<float>();
    internal float[] distanceOrbitCamera = Array.Empty<float>();
    /// <summary>
    /// Distance from target to camera at set-up, used by FollowGoal as the length of its obstacle
    /// ray.
    /// </summary>
    internal float[] distanceFollowCam = Array.Empty<float>();
    /// <summary>
    /// World position for a FixedCamera, but local position for a Brenn_StyleCamera.
    /// </summary>
    internal Vector3[] startCamerasPosition_Vector3 = Array.Empty<Vector3>();
    internal Vector3[] startOffsetCameras = Array.Empty<Vector3>();
    /// <summary>
    /// refVelocitySmoothDamp is carried from frame to frame by SmoothDamp and shared by the
    /// trailing cameras, which is why it must be zeroed when the live camera changes.
    /// </summary>
    internal Vector3 refVelocitySmoothDamp, currentRBAcceleration, currentRBAngularAcceleration;
    internal Vector3 lastRBVelocityForCameras, lastRBAngularVelocityForCameras;

    internal bool ChangeTypeCameraPending => changeTypeCamera;

    /// <summary>Builds the camera support objects and per-camera state, once on the first frame.</summary>
    void SetCameras()
    {
        movingTheCamera = false;
        changeTypeCamera = false;
        cameraTypeIndice = -1;

        var list = CameraList();
        // Runs before the exit for an empty list, because ActivateSelectedCamera reads the
        // settings without a null check even when there are no cameras.
        var settings = CheckedCameraSettings();
        int n = list.Count;

        objStraightStopCameras = new GameObject?[n];
        startRotationCameras = new Quaternion[n];
        // A default Quaternion is all zeros, which is not a valid rotation, so types that store no
        // start rotation get identity.
        Array.Fill(startRotationCameras, Quaternion.Identity);
        startPositionCameras = new GameObject?[n];
        startCamerasPosition_Vector3 = new Vector3[n];
        startOffsetCameras = new Vector3[n];
        xOrbit = new float[n];
        yOrbit = new float[n];
        distanceOrbitCamera = new float[n];
        distanceFollowCam = new float[n];

        currentRBAcceleration = currentRBAngularAcceleration = Vector3.Zero;
        lastRBVelocityForCameras = lastRBAngularVelocityForCameras = Vector3.Zero;
        XIncrementFrstPerson = yIncrementFrstPerson = 0f;
        // A vehicle without cameras needs no target node either.
        if (n == 0) return;

        // A target that was assigned but since destroyed counts as missing too, and is replaced.
        if (IsMissing(settings.optionalTarget))
        {
            var made = Scene.CreateObject("targetCameras", GameObject);
            // Raised 2 units so that cameras aim above the vehicle's origin rather than at it.
            made.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
            settings.optionalTarget = made;
        }
        // Sampled once, so every start distance, angle and offset below is measured from the same
        // point.
        Vector3 target = settings.optionalTarget!.Transform.Position;
        var orbit = settings.orbitalCamera;

        for (int i = 0; i < n; i++)
        {
            // An entry left out of the stored list is a camera slot like any other: it gets the stand-in camera.
            var entry = list[i] ??= new CameraTypeClass();
            if (entry._camera is null || entry._camera.IsDestroyed)
            {
                Log.Error("No camera was associated with variable '_cameras.cameras [" + i + "]', therefore an orbital camera will be automatically created in its place.");
                var node = Scene.CreateObject("OrbitalCamera" + i, GameObject);
                node.Transform.LocalPosition = Vector3.Zero;
                entry._camera = node.AddComponent<Camera>();
                node.AddComponent<AudioListener>();
                // Overrides the stored type, since the new camera has no authored pose for another
                // type to start from.
                entry.rotationType = CameraTypeClass.RotType.Orbital;
            }

            var cam = entry._camera;
            var ct = cam.Transform;
            // Must be read after the replacement above, which may have changed the type to
            // Orbital.
            var type = entry.rotationType;

            if (type == CameraTypeClass.RotType.StraightStop)
            {
                // The marker is placed one unit ahead of the lens, then handed to the vehicle with
                // its world position kept. It thus records the initial aim in vehicle space, and
                // activation turns the camera back towards it.
                var stop = Scene.CreateObject("positionCameraStop" + i, cam.GameObject);
                stop.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
                stop.Transform.SetParent(Transform, true);
                objStraightStopCameras[i] = stop;
            }
            if (type == CameraTypeClass.RotType.FirstPerson)
                startRotationCameras[i] = ct.LocalRotation;
            if (type == CameraTypeClass.RotType.FollowPlayer)
                MakeFollowAnchor(i, ct, target);
            if (type == CameraTypeClass.RotType.Orbital)
            {
                // Aim first, then read the angles: the orbit must start from the rotation that
                // faces the target. An Euler pitch of 350 is stored as -10.
                ct.LookAt(target);
                var e = ct.EulerAngles;
                xOrbit[i] = e.Y;
                yOrbit[i] = OrbitPitchOf(e.X);
            }
            // Done for every type, so each slot holds a distance within the limits. A camera 2
            // units from the target starts at 5 with the default minimum.
            distanceOrbitCamera[i] = MathX.Clamp(Vector3.Distance(ct.Position, target), orbit.minDistance, orbit.maxDistance);
            if (type == CameraTypeClass.RotType.OrbitalThatFollows)
            {
                ct.LookAt(target);
                MakeFollowAnchor(i, ct, target);
            }
            if (type == CameraTypeClass.RotType.Brenn_StyleCamera)
            {
                // Local pose, so it stays valid while the vehicle moves and turns.
                startRotationCameras[i] = ct.LocalRotation;
                startCamerasPosition_Vector3[i] = ct.LocalPosition;
            }
            if (type == CameraTypeClass.RotType.FixedCamera)
            {
                // World pose plus the offset from the target; FixedCameraGoal combines them,
                // taking the start position on frozen axes and the moving offset on the others.
                startCamerasPosition_Vector3[i] = ct.Position;
                startOffsetCameras[i] = ct.Position - target;
                startRotationCameras[i] = ct.Rotation;
            }

            var go = cam.GameObject;
            // Added only where absent, so a listener already on the camera keeps its settings.
            if (go.GetComponent<AudioListener>() is null) go.AddComponent<AudioListener>();
            // Cabin cameras get a low-pass and a slight distortion to muffle outside sound. Each
            // filter is checked separately, so one set up by hand keeps its own values.
            if (entry.internalCamera)
            {
                if (go.GetComponent<AudioLowPassFilter>() is null)
                {
                    var lowPass = go.AddComponent<AudioLowPassFilter>();
                    lowPass.CutoffFrequency = 3800f;
                    lowPass.ResonanceQ = 1f;
                }
                if (go.GetComponent<AudioDistortionFilter>() is null)
                    go.AddComponent<AudioDistortionFilter>().DistortionLevel = 0.1f;
            }
        }

        // Needs the first pass to be complete: only then does every slot have an entry with a
        // camera, which the null-forgiving operators below rely on.
        for (int i = 0; i < n; i++)
        {
            var entry = list[i]!;
            var cam = entry._camera!;
            cam.GameObject.Tag = "MainCamera";
            // A null from NearClipOf, given for a type value it does not know, leaves the camera's
            // own near plane as it is.
            if (settings.setNearByCode && NearClipOf(entry.rotationType, settings.near) is float near)
                cam.NearClipPlane = near;
        }
    }

    /// <summary>
    /// Call while the camera is still at its start position: the anchor copies that position and
    /// then travels with the vehicle as the point a trailing camera returns to.
    /// </summary>
    void MakeFollowAnchor(int i, Transform cam, Vector3 target)
    {
        var anchor = Scene.CreateObject("positionCameraFollow" + i, GameObject);
        anchor.Transform.Position = cam.Position;
        startPositionCameras[i] = anchor;
        distanceFollowCam[i] = Vector3.Distance(target, cam.Position);
    }

    /// <summary>The camera list, never null: a list written as null in the stored data is no cameras.</summary>
    List<CameraTypeClass> CameraList() => _cameras.vehicleCameras ??= new List<CameraTypeClass>();

    /// <summary>
    /// The camera settings with every nested record present. Stored data that writes one of them as null would
    /// fault every camera frame later; it gets the defaults back, with a warning that names it.
    /// </summary>
    CameraSettingsClass CheckedCameraSettings()
    {
        var s = _cameras.cameraSettings;
        if (s is null)
        {
            WarnMissingCameraRecord("cameraSettings");
            s = _cameras.cameraSettings = new CameraSettingsClass();
        }
        if (s.Brenn_StyleCamera is null) { WarnMissingCameraRecord("cameraSettings.Brenn_StyleCamera"); s.Brenn_StyleCamera = new(); }
        if (s.followPlayerCamera is null) { WarnMissingCameraRecord("cameraSettings.followPlayerCamera"); s.followPlayerCamera = new(); }
        if (s.firstPersonCamera is null) { WarnMissingCameraRecord("cameraSettings.firstPersonCamera"); s.firstPersonCamera = new(); }
        if (s.orbitalCamera is null) { WarnMissingCameraRecord("cameraSettings.orbitalCamera"); s.orbitalCamera = new(); }
        if (s.fixedCamera is null) { WarnMissingCameraRecord("cameraSettings.fixedCamera"); s.fixedCamera = new(); }
        // Has to follow the fixedCamera check, which guarantees the record that holds the limits.
        if (s.fixedCamera.limits is null) { WarnMissingCameraRecord("cameraSettings.fixedCamera.limits"); s.fixedCamera.limits = new(); }
        return s;
    }

    void WarnMissingCameraRecord(string field)
        => Log.Warning("The vehicle " + GameObject.Name + " has no settings in '_cameras." + field + "'; the default settings are used.");

    /// <summary>
    /// A destroyed object is still a non-null reference, so both cases need testing.
    /// </summary>
    static bool IsMissing(GameObject? go) => go is null || go.IsDestroyed;

    /// <summary>Look-input class of a camera type: 0 none, 1 orbit look and zoom, 2 free look.</summary>
    internal static int InputClassOf(CameraTypeClass.RotType type) => type switch
    {
        CameraTypeClass.RotType.Orbital or CameraTypeClass.RotType.OrbitalThatFollows => 1,
        CameraTypeClass.RotType.FirstPerson or CameraTypeClass.RotType.Brenn_StyleCamera => 2,
        _ => 0,
    };

    /// <summary>Near clip plane of a camera type: cabin-like cameras sit close to glass and dashboard.</summary>
    static float? NearClipOf(CameraTypeClass.RotType type, float near) => type switch
    {
        CameraTypeClass.RotType.LookAtThePlayer or CameraTypeClass.RotType.FollowPlayer
            or CameraTypeClass.RotType.Orbital or CameraTypeClass.RotType.OrbitalThatFollows => 0.5f,
        CameraTypeClass.RotType.FirstPerson or CameraTypeClass.RotType.Stop or CameraTypeClass.RotType.StraightStop
            or CameraTypeClass.RotType.Brenn_StyleCamera or CameraTypeClass.RotType.FixedCamera => near,
        _ => null,
    };

    /// <summary>Makes camera nextIndex the live one, or switches every camera off with -1.</summary>
    public void EnableCameras(int nextIndex)
    {
        var list = _cameras.vehicleCameras;
        // With no cameras nothing is marked pending, so no activation follows.
        if (list is not { Count: > 0 }) return;
        for (int j = 0; j < list.Count; j++)
        {
            // Null entries are tolerated because SetCameras may not have filled them in yet.
            var cam = list[j]?._camera;
            if (cam is null || cam.IsDestroyed) continue;
            // An index past the end of the list matches no camera and so, like -1, leaves them all
            // off.
            cam.GameObject.SetActive(nextIndex != -1 && j == nextIndex);
        }
        changeTypeCamera = true;
        // Drops the previous camera's input class until the activation step works out the new one.
        cameraTypeIndice = -1;
    }

    /// <summary>
    /// The first camera frame after a selection: every camera is put where its type starts from, and the shared
    /// smoothing state starts afresh so that the new camera does not inherit the old one's motion.
    /// </summary>
    void ActivateSelectedCamera()
    {
        changeTypeCamera = false;
        var list = CameraList();
        var settings = _cameras.cameraSettings;
        // A selection outside the list (nothing is live) has no input class and leaves the listener volume alone.
        var selected = (uint)indexCamera < (uint)list.Count ? list[indexCamera] : null;
        // For example, a selected FirstPerson camera gives 2 and a FixedCamera gives 0.
        cameraTypeIndice = selected is null ? -1 : InputClassOf(selected.rotationType);

        // Falls back to the vehicle's own position when the target is absent or destroyed.
        Vector3 target = settings.optionalTarget is { IsDestroyed: false } t ? t.Transform.Position : Transform.Position;
        var orbit = settings.orbitalCamera;
        // The per-camera arrays were sized when the cameras were set up; entries added later have no state.
        int n = Math.Min(list.Count, distanceOrbitCamera.Length);
        for (int j = 0; j < n; j++)
        {
            var cam = list[j]?._camera;
            if (cam is null || cam.IsDestroyed) continue;
            var ct = cam.Transform;
            // The entry cannot be null here, since a camera was just read from it.
            switch (list[j].rotationType)
            {
                case CameraTypeClass.RotType.StraightStop:
                    if (objStraightStopCameras[j] is { IsDestroyed: false } stop)
                        ct.Rotation = MathX.LookRotation(stop.Transform.Position - ct.Position, Vector3.UnitY);
                    break;
                case CameraTypeClass.RotType.FollowPlayer:
                    // Jumps straight to the anchor, so the view does not sweep in from wherever
                    // the camera was left.
                    if (startPositionCameras[j] is { IsDestroyed: false } anchor) ct.Position = anchor.Transform.Position;
                    DetachWhileLive(cam);
                    break;
                case CameraTypeClass.RotType.Orbital:
                case CameraTypeClass.RotType.OrbitalThatFollows:
                    ct.LookAt(target);
                    var e = ct.EulerAngles;
                    xOrbit[j] = e.Y;
                    yOrbit[j] = OrbitPitchOf(e.X);
                    // Also discards any zoom or obstacle distance left from the last use,
                    // measuring afresh from where the camera stands.
                    distanceOrbitCamera[j] = MathX.Clamp(Vector3.Distance(ct.Position, target), orbit.minDistance, orbit.maxDistance);
                    break;
                case CameraTypeClass.RotType.FixedCamera:
                    // Placed at its goal at once, so that no catching-up movement is seen on
                    // selection.
                    ct.Position = FixedCameraGoal(j, target);
                    ct.Rotation = startRotationCameras[j];
                    DetachWhileLive(cam);
                    break;
            }
        }

        if (selected is not null) AudioSystem.Of(Scene).ListenerVolume = selected.volume;

        refVelocitySmoothDamp = Vector3.Zero;
        // Zero is below both ramps' floors, so the next step lifts this one to 0.5 and the orbit
        // one to 1.5.
        speedLerpFollowOBTS = 0f;
        speedLerpOrbitOBTS = 0f;
        // Seeded with the present velocity rather than zero, so that the speed already reached
        // does not look like a sudden change. Without a rigidbody it is zero.
        lastRBVelocityForCameras = orvik_Rigidbody?.Velocity ?? Vector3.Zero;
        lastRBAngularVelocityForCameras = orvik_Rigidbody?.AngularVelocity ?? Vector3.Zero;
        XIncrementFrstPerson = 0f;
        yIncrementFrstPerson = 0f;
    }

    /// <summary>A world-space camera moves on its own only while live; otherwise it rides along with the vehicle.</summary>
    void DetachWhileLive(Camera cam)
    {
        // The result depends on EnableCameras having switched the camera objects first. Passing
        // true keeps the world pose, so the view does not jump when the parent changes.
        if (cam.IsActiveAndEnabled) cam.Transform.SetParent(null, true);
        else cam.Transform.SetParent(Transform, true);
    }

    /// <summary>Where fixed camera i wants to be: its start offset from the target, frozen axes kept, inside the limits.</summary>
    internal Vector3 FixedCameraGoal(int i, Vector3 target)
    {
        var f = _cameras.cameraSettings.fixedCamera;
        var start = startCamerasPosition_Vector3[i];
        var g = target + startOffsetCameras[i];
        if (f.freezeMovX) g.X = start.X;
        // If the camera started at height 5, 3 above a target at 2, and the target climbs to 12,
        // the goal height is 15, or still 5 when frozen.
        if (f.freezeMovY) g.Y = start.Y;
        if (f.freezeMovZ) g.Z = start.Z;
        var l = f.limits;
        // Applied after the frozen axes, so the limits win: a frozen start position outside the
        // box is still pulled to its edge.
        if (l.useLimits)
        {
            g.X = MathX.Clamp(g.X, l.minPosX, l.maxPosX);
            g.Y = MathX.Clamp(g.Y, l.minPosY, l.maxPosY);
            g.Z = MathX.Clamp(g.Z, l.minPosZ, l.maxPosZ);
        }
        return g;
    }

    /// <summary>
    /// Removes or adds at most one full turn before clamping. With the orbit range 0 to 85, 370
    /// becomes 10, 90 becomes 85 and -10 becomes 0.
    /// </summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        else if (angle > 360f) angle -= 360f;
        return MathX.Clamp(angle, min, max);
    }

    public sealed class VehicleCamerasClass
    {
        /// <summary>
        /// Stored data may leave this or the settings null; CameraList and CheckedCameraSettings
        /// repair that and write the result back.
        /// </summary>
        public List<CameraTypeClass> vehicleCameras = new();
        public CameraSettingsClass cameraSettings = new();
    }

    public sealed class CameraTypeClass
    {
        /// <summary>
        /// Set-up, activation, InputClassOf and NearClipOf each branch on these values. A type they
        /// do not handle gets no look input and keeps its near plane.
        /// </summary>
        public enum RotType
        {
            LookAtThePlayer = 0, FirstPerson = 1, FollowPlayer = 2, Orbital = 3, Stop = 4,
            StraightStop = 5, OrbitalThatFollows = 6, Brenn_StyleCamera = 7, FixedCamera = 8,
        }

        public Camera? _camera;
        public RotType rotationType = RotType.LookAtThePlayer;
        /// <summary>
        /// Becomes the scene's listener volume when this camera is activated; changing it later has
        /// no effect until the next activation.
        /// </summary>
        public float volume = 1f;
        /// <summary>
        /// Read at set-up only, when the sound filters are added.
        /// </summary>
        public bool internalCamera;
    }

    public sealed class CameraSettingsClass
    {
        /// <summary>
        /// NotDetect uses the goal as it is. Linecast stops at the hit it is given, while
        /// RayCastAll goes through the hits in order and passes over triggers and the vehicle's own
        /// object.
        /// </summary>
        public enum CollisionDetectionMode { NotDetect = 0, Linecast = 1, RayCastAll = 2 }

        public GameObject? optionalTarget;
        public bool setNearByCode = true;
        /// <summary>
        /// Used for cabin, fixed and stop types; the look-at, follow and orbit types get 0.5
        /// instead.
        /// </summary>
        public float near = 0.03f;
        public float impactTremor = 0.1f;
        public CollisionDetectionMode collilsionDetection = CollisionDetectionMode.RayCastAll;
        public bool setLayersAutomatically = true;
        // Made here too, so that a vehicle put together in code has every camera type's settings.
        public BrennStyleCameraCameraSettingsClass Brenn_StyleCamera = new();
        public FollowPlayerCameraSettingsClass followPlayerCamera = new();
        public FirstPersonCameraSettingsClass firstPersonCamera = new();
        public OrbitalCameraSettingsClass orbitalCamera = new();
        public FixedCameraSettingsClass fixedCamera = new();
    }

    /// <summary>Cab camera that leans out when the driver looks aside.</summary>
    public sealed class BrennStyleCameraCameraSettingsClass
    {
        public float sensibility = 7f;
        public float Brenn_CameraShift = 0.55f;
        public bool enableAutomaticMovement = true;
        public float displacementSpeed = 2f;
        public int maxHorizontalDisplacement = 4;
        public int maxVerticalDisplacement = 7;
    }

    public sealed class FirstPersonCameraSettingsClass
    {
        public float sensibility = 10f;
        public float horizontalAngle = 65f;
        public float verticalAngle = 20f;
        public bool enableAutomaticMovement = true;
        public float displacementSpeed = 2f;
        public int maxHorizontalDisplacement = 4;
        public int maxVerticalDisplacement = 7;
    }

    public sealed class FollowPlayerCameraSettingsClass
    {
        /// <summary>
        /// Smoothing time is 1 / (k * this), so with k at 1 the default 12 gives about 0.08 s. It
        /// also caps the follow ramp of OrbitalThatFollows.
        /// </summary>
        public float displacementSpeed = 12f;
        /// <summary>
        /// True turns the camera gradually towards the target; false snaps it there each frame.
        /// </summary>
        public bool customLookAt;
    }

    public sealed class OrbitalCameraSettingsClass
    {
        public float sensibility = 0.8f;
        /// <summary>
        /// Multiplied by -50 per unit of wheel input, so at 1 a wheel value of 0.1 brings the
        /// camera 5 units closer.
        /// </summary>
        public float speedScrool = 1f;
        /// <summary>
        /// Scales pitch by a further -10: with the defaults, one unit of vertical input changes it
        /// by 0.8 * 0.5 * -10 = -4 degrees.
        /// </summary>
        public float speedYAxis = 0.5f;
        /// <summary>
        /// An obstacle found in RayCastAll mode may bring the camera nearer than this, down to half
        /// of it, 2.5 by default.
        /// </summary>
        public float minDistance = 5f;
        public float maxDistance = 500f;
        /// <summary>
        /// Takes effect only when a scene controller is present and its control type is not
        /// windows.
        /// </summary>
        public bool invertRotationJoystick = true;
    }

    public sealed class FixedCameraSettingsClass
    {
        public enum RotType { LookAtThePlayer = 0, FixedWithinTheLimits = 1, FixedInTheInitialRotation = 2 }

        public float moveSpeed = 5f;
        public bool freezeMovX;
        /// <summary>
        /// On by default, so the camera keeps its starting world height while following on the
        /// other two axes.
        /// </summary>
        public bool freezeMovY = true;
        public bool freezeMovZ;
        public LimitsMoveFixedCameraClass limits = new();
        public RotType rotationType = RotType.FixedInTheInitialRotation;
        public float fixRotationX = 30f;
        public float fixRotationY;
        public float fixRotationZ;
    }

    /// <summary>World box that confines a fixed camera.</summary>
    public sealed class LimitsMoveFixedCameraClass
    {
        /// <summary>
        /// While false, the bounds below are ignored and the goal is left unclamped.
        /// </summary>
        public bool useLimits;
        public float minPosX = -5000f;
        public float maxPosX = 5000f;
        public float minPosY = -1000f;
        public float maxPosY = 1000f;
        public float minPosZ = -5000f;
        public float maxPosZ = 5000f;
    }
}
