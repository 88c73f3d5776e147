// What a vehicle builds for its cameras on its first frame: the target, stand-in cameras for empty entries,
// stop points and follow anchors, the remembered start poses, listeners, cabin filters, tags and near planes.
using System.Numerics;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Audio;
using static Orvik.Game.OrvikVehicleController;
using static Orvik.Game.OrvikVehicleController.CameraTypeClass;

namespace Orvik.Game.Tests;

/// <summary>
/// Checks the objects and remembered values that a vehicle's first frame builds from its camera
/// list. Each rig test fills the list through CameraRig, runs Frame, and then reads the vehicle's
/// per-camera arrays, which share the index of the camera entry. Mostly nobody drives, so the
/// activation step and camera motion cannot overwrite what set-up left behind. Expected places
/// follow from the made target at local (0, 2, 0). The test of the default settings needs neither a
/// vehicle nor a frame.
/// </summary>
public class CameraSetUpTests
{
    /// <summary>
    /// Counts the object itself and its descendants at any depth. A prefix is matched because the
    /// built names end in the camera index, as in OrbitalCamera0, so a node built twice or for the
    /// wrong entry shows up in the count.
    /// </summary>
    static int CountNamed(GameObject root, string prefix)
    {
        int n = root.Name.StartsWith(prefix, StringComparison.Ordinal) ? 1 : 0;
        foreach (var child in root.Transform.Children) n += CountNamed(child.GameObject, prefix);
        return n;
    }

    [Fact]
    public void An_entry_without_a_camera_gets_an_orbital_camera_at_the_pivot_logged_as_an_error()
    {
        // The entry asks for FirstPerson, so finding Orbital afterwards proves that the type is
        // replaced along with the camera.
        var r = new CameraRig(ControlState.isNull, new[] { new Cam(RotType.FirstPerson, Vector3.Zero, Missing: true) });
        r.Frame();

        var v = r.Vehicle;
        var entry = v._cameras.vehicleCameras[0];
        Assert.Equal(RotType.Orbital, entry.rotationType);
        var node = entry._camera!.GameObject;
        // The name ends in the index of the entry, here 0.
        Assert.Equal("OrbitalCamera0", node.Name);
        Assert.Same(v.Transform, node.Transform.Parent);
        Assert.Equal(Vector3.Zero, node.Transform.LocalPosition);
        Assert.Equal(1, CountNamed(v.GameObject, "OrbitalCamera"));
        Assert.NotNull(node.GetComponent<AudioListener>());
        Assert.Equal("MainCamera", node.Tag);
        // This is the near plane for cameras that view the car from outside, so the made camera
        // goes through the same type-dependent step as a given one.
        Assert.Equal(0.5f, entry._camera.NearClipPlane);
        // The made target is 2 above the pivot: closer than the nearest orbit distance.
        Assert.Equal(v._cameras.cameraSettings.orbitalCamera.minDistance, v.distanceOrbitCamera[0]);
        // Exactly one error is allowed, and its text has to name the index of the empty entry so
        // that the user can find it.
        var error = Assert.Single(r.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal("No camera was associated with variable '_cameras.cameras [0]', therefore an orbital camera will be automatically created in its place.", error.Message);
        // The missing camera is reported as an error but repaired, so the vehicle must stay active
        // and not be marked as failed.
        Assert.False(v.HasError);
        Assert.True(v.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_missing_target_becomes_a_node_two_above_the_vehicle_and_a_given_one_is_kept()
    {
        // Two rigs cover the two branches: the first leaves optionalTarget unset, the second sets
        // it before the first frame.
        var made = new CameraRig(ControlState.isNull, new[] { new Cam(RotType.Stop, new Vector3(0, 1, 2)) });
        made.Frame();
        var target = made.Vehicle._cameras.cameraSettings.optionalTarget!;
        Assert.Equal("targetCameras", target.Name);
        Assert.Same(made.Vehicle.Transform, target.Transform.Parent);
        Assert.Equal(new Vector3(0, 2, 0), target.Transform.LocalPosition);
        // Leaving the target out is a normal choice, unlike leaving out a camera, so nothing above
        // information level may be logged.
        Assert.DoesNotContain(made.Log.Entries, e => e.Level != LogLevel.Information);

        GameObject own = null!;
        var given = new CameraRig(ControlState.isNull, new[] { new Cam(RotType.Stop, new Vector3(0, 1, 2)) }, c =>
        {
            // The object has to be made inside the configure callback, because the vehicle it
            // hangs under does not exist before that.
            own = c.Scene.CreateObject("Look", c.GameObject);
            c._cameras.cameraSettings.optionalTarget = own;
        });
        given.Frame();
        Assert.Same(own, given.Vehicle._cameras.cameraSettings.optionalTarget);
        Assert.Equal(0, CountNamed(given.Vehicle.GameObject, "targetCameras"));
    }

    [Fact]
    public void A_straight_stop_camera_gets_a_stop_point_one_unit_ahead_of_its_lens_parented_to_the_vehicle()
    {
        // The straight camera stands last, at index 3, so a list packed by order of creation would
        // put its stop point at 0 and fail. It is also pitched and turned, so that its own forward
        // differs from the car's.
        var r = new CameraRig(ControlState.isNull, new[]
        {
            new Cam(RotType.Stop, new Vector3(0, 1, 2)),
            new Cam(RotType.LookAtThePlayer, new Vector3(2, 2, -4)),
            new Cam(RotType.Stop, new Vector3(0, 1, -2)),
            new Cam(RotType.StraightStop, new Vector3(1, 1.5f, 2.5f), new Vector3(10, 30, 0)),
        });
        r.Frame();

        var v = r.Vehicle;
        var stop = v.objStraightStopCameras[3]!;
        Assert.Equal("positionCameraStop3", stop.Name);
        Assert.Same(v.Transform, stop.Transform.Parent);
        var lens = r.Camera(3).Transform;
        // Forward has length one, so adding it to the lens position gives the point one unit ahead
        // in world space.
        CameraRig.Near(lens.Position + lens.Forward, stop.Transform.Position);
        // Cameras of other types keep an empty slot, so code reading this array must expect null.
        Assert.Null(v.objStraightStopCameras[0]);
        Assert.Equal(1, CountNamed(v.GameObject, "positionCameraStop"));
    }

    [Fact]
    public void Follow_cameras_get_an_anchor_where_they_stand_and_their_distance_from_the_target()
    {
        // The Stop camera in front shifts the other two to indices 1 and 2, which shows that the
        // arrays follow the camera index.
        var r = new CameraRig(ControlState.isNull, new[]
        {
            new Cam(RotType.Stop, Vector3.Zero),
            new Cam(RotType.FollowPlayer, new Vector3(0, 3, -6), new Vector3(12, 0, 0)),
            new Cam(RotType.OrbitalThatFollows, new Vector3(4, 2, -5)),
        });
        r.Frame();

        var v = r.Vehicle;
        for (int i = 1; i <= 2; i++)
        {
            var anchor = v.startPositionCameras[i]!;
            Assert.Equal("positionCameraFollow" + i, anchor.Name);
            Assert.Same(v.Transform, anchor.Transform.Parent);
            CameraRig.Near(r.Camera(i).Transform.Position, anchor.Transform.Position);
            // With the target at (0, 2, 0), camera 1 is the root of 1 + 36 away, about 6.08, and
            // camera 2 the root of 16 + 25, about 6.40.
            Assert.Equal(Vector3.Distance(r.Target, r.Camera(i).Transform.Position), v.distanceFollowCam[i], 4);
        }
        Assert.Null(v.startPositionCameras[0]);
        // The orbit that follows turns to the target already at set-up; the plain follow camera keeps its angle.
        var otf = r.Camera(2).Transform;
        // The offset to the target is brought to length one so that it can be compared directly
        // with the forward vector.
        CameraRig.Near(Vector3.Normalize(r.Target - otf.Position), otf.Forward);
        CameraRig.Near(new Vector3(12, 0, 0), r.Camera(1).Transform.LocalEulerAngles, 1e-3f);
    }

    [Fact]
    public void Orbit_cameras_look_at_the_target_and_start_from_their_angles_and_clamped_distance()
    {
        // The first camera is the root of 36 + 4 + 64, about 10.2, from the target and so inside
        // the default range of 5 to 500. The other two lie on either side of that range.
        var r = new CameraRig(ControlState.isNull, new[]
        {
            new Cam(RotType.Orbital, new Vector3(6, 4, -8)),
            new Cam(RotType.Orbital, new Vector3(0, 2, 1)),    // 1 from the target: held at the nearest distance
            new Cam(RotType.Orbital, new Vector3(0, 2, -900)), // held at the farthest
        });
        r.Frame();

        var v = r.Vehicle;
        var t0 = r.Camera(0).Transform;
        CameraRig.Near(Vector3.Normalize(r.Target - t0.Position), t0.Forward);
        // The names follow the mouse axes and not the rotation axes: xOrbit holds the yaw, which
        // is the Euler Y angle, and yOrbit holds the pitch, which is Euler X.
        Assert.Equal(t0.EulerAngles.Y, v.xOrbit[0], 3);
        Assert.Equal(t0.EulerAngles.X, v.yOrbit[0], 3);
        // The camera is 2 above the target at a distance of 10.2, which makes a pitch of about 11
        // degrees; positive means looking down.
        Assert.InRange(v.yOrbit[0], 5f, 20f); // looking down at the target from above
        Assert.Equal(Vector3.Distance(t0.Position, r.Target), v.distanceOrbitCamera[0], 4);
        Assert.Equal(5f, v.distanceOrbitCamera[1]);
        Assert.Equal(500f, v.distanceOrbitCamera[2]);
    }

    [Fact]
    public void Cabin_and_fixed_cameras_remember_their_start_poses()
    {
        // One camera of each kind that remembers its start, each with a rotation of its own, so
        // that mixed-up indices would be noticed.
        var r = new CameraRig(ControlState.isNull, new[]
        {
            new Cam(RotType.FirstPerson, new Vector3(-0.4f, 1.2f, 0), new Vector3(5, 10, 0)),
            new Cam(RotType.Brenn_StyleCamera, new Vector3(-0.4f, 1.25f, -0.1f), new Vector3(3, -8, 0)),
            new Cam(RotType.FixedCamera, new Vector3(8, 3, 12), new Vector3(0, 200, 0)),
        });
        var startLocal1 = new Vector3(-0.4f, 1.25f, -0.1f);
        r.Frame();

        var v = r.Vehicle;
        // The cabin cameras ride with the car, so their start is kept in local terms.
        Assert.Equal(r.Camera(0).Transform.LocalRotation, v.startRotationCameras[0]);
        Assert.Equal(r.Camera(1).Transform.LocalRotation, v.startRotationCameras[1]);
        Assert.Equal(startLocal1, v.startCamerasPosition_Vector3[1]);
        var fixedCam = r.Camera(2).Transform;
        // A fixed camera does not ride along, so the same array holds a world position for it.
        // Readers must know the camera type before using an entry.
        CameraRig.Near(fixedCam.Position, v.startCamerasPosition_Vector3[2]);
        // The offset from the target gives the fixed camera its goal once the car has moved.
        CameraRig.Near(fixedCam.Position - r.Target, v.startOffsetCameras[2]);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared with one instead of the components.
        Assert.True(MathF.Abs(Quaternion.Dot(fixedCam.Rotation, v.startRotationCameras[2])) > 0.99999f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Near_planes_follow_the_camera_type_only_when_set_by_code(bool byCode)
    {
        // Takes the types from the enum, so a newly added one is tested without a change here and
        // is expected to get the cabin value until it is listed below.
        var types = Enum.GetValues<RotType>();
        var cams = new Cam[types.Length];
        for (int i = 0; i < types.Length; i++) cams[i] = new Cam(types[i], new Vector3(i - 4, 2, -5));
        var r = new CameraRig(ControlState.isNull, cams, c => c._cameras.cameraSettings.setNearByCode = byCode);
        // Read before the first frame, because set-up may change it; this is what must remain when
        // setNearByCode is false.
        float untouched = r.Cameras[0]!.NearClipPlane;
        r.Frame();

        for (int i = 0; i < types.Length; i++)
        {
            // Types that view the car from a distance get 0.5, and the rest take the near setting,
            // whose default is 0.03.
            float expected = !byCode ? untouched : types[i] switch
            {
                RotType.LookAtThePlayer or RotType.FollowPlayer or RotType.Orbital or RotType.OrbitalThatFollows => 0.5f,
                _ => 0.03f,
            };
            Assert.Equal(expected, r.Camera(i).NearClipPlane);
            // The tag and the listener do not depend on setNearByCode, so they are checked in both
            // runs.
            Assert.Equal("MainCamera", r.Camera(i).GameObject.Tag);
            Assert.NotNull(r.Camera(i).GameObject.GetComponent<AudioListener>());
        }
    }

    [Fact]
    public void The_near_setting_reaches_cabin_like_cameras()
    {
        // A value other than the default 0.03 shows that the setting is read and not a constant
        // that happens to agree.
        var r = new CameraRig(ControlState.isNull, new[] { new Cam(RotType.Brenn_StyleCamera, new Vector3(0, 1, 0)) },
            c => c._cameras.cameraSettings.near = 0.12f);
        r.Frame();
        Assert.Equal(0.12f, r.Camera(0).NearClipPlane);
    }

    [Fact]
    public void Internal_cameras_get_muffling_filters_and_keep_ones_already_there()
    {
        var r = new CameraRig(ControlState.isNull, new[]
        {
            new Cam(RotType.FirstPerson, new Vector3(0, 1, 0), Internal: true),
            new Cam(RotType.Brenn_StyleCamera, new Vector3(0, 1, 0), Internal: true),
            new Cam(RotType.FollowPlayer, new Vector3(0, 3, -6)),
        });
        // Added before the first frame with values unlike the defaults of 3800 and 1, so that both
        // a second filter and an overwritten one would be caught.
        var own = r.Cameras[1]!.GameObject.AddComponent<AudioLowPassFilter>();
        own.CutoffFrequency = 1200f;
        own.ResonanceQ = 3f;
        r.Frame();

        var fresh = r.Camera(0).GameObject;
        // These are the values given to filters that set-up creates itself.
        Assert.Equal(3800f, fresh.GetComponent<AudioLowPassFilter>()!.CutoffFrequency);
        Assert.Equal(1f, fresh.GetComponent<AudioLowPassFilter>()!.ResonanceQ);
        Assert.Equal(0.1f, fresh.GetComponent<AudioDistortionFilter>()!.DistortionLevel);

        var kept = r.Camera(1).GameObject;
        Assert.Single(kept.GetComponents<AudioLowPassFilter>());
        Assert.Same(own, kept.GetComponent<AudioLowPassFilter>());
        Assert.Equal(1200f, own.CutoffFrequency);
        Assert.Equal(3f, own.ResonanceQ);
        // The two filters are handled separately: a low pass already present does not stop the
        // missing distortion filter from being added.
        Assert.Equal(0.1f, kept.GetComponent<AudioDistortionFilter>()!.DistortionLevel);

        // This camera is not marked internal, so sound heard from it must stay clear; it still
        // gets its one listener.
        var outside = r.Camera(2).GameObject;
        Assert.Null(outside.GetComponent<AudioLowPassFilter>());
        Assert.Null(outside.GetComponent<AudioDistortionFilter>());
        Assert.Single(outside.GetComponents<AudioListener>());
    }

    [Fact]
    public void An_existing_listener_is_not_doubled()
    {
        var r = new CameraRig(ControlState.isNull, new[] { new Cam(RotType.Stop, new Vector3(0, 1, 0)) });
        // Placed before the first frame, so set-up finds it and must use it; the same object has
        // to be the single one afterwards.
        var listener = r.Cameras[0]!.GameObject.AddComponent<AudioListener>();
        r.Frame();
        Assert.Same(listener, Assert.Single(r.Camera(0).GameObject.GetComponents<AudioListener>()));
    }

    [Fact]
    public void A_vehicle_without_cameras_builds_nothing_and_ignores_selections()
    {
        // A driver is present and three frames run, so the per-frame camera code meets the empty
        // list as well, not just set-up.
        var r = new CameraRig(ControlState.isPlayer, Array.Empty<Cam>());
        r.Frame(3);

        var v = r.Vehicle;
        // The arrays are empty and not null, so loops over them need no special case.
        Assert.Empty(v.distanceOrbitCamera);
        Assert.Empty(v.startRotationCameras);
        Assert.Null(v._cameras.cameraSettings.optionalTarget);
        // Index 0 is out of range in an empty list. The call must return without asking for an
        // activation step, which would have no camera to work on.
        v.EnableCameras(0);
        Assert.False(v.changeTypeCamera);
        Assert.Equal(-1, v.cameraTypeIndice);
        Assert.Equal(0, CountNamed(v.GameObject, "targetCameras"));
        Assert.DoesNotContain(r.Log.Entries, e => e.Level != LogLevel.Information);
    }

    [Fact]
    public void A_vehicle_put_together_in_code_has_every_camera_settings_record_with_its_defaults()
    {
        // Made with a plain constructor and no scene, so each nested record must come from its
        // initializer. Otherwise a vehicle built in code would meet null on first use.
        var s = new VehicleCamerasClass().cameraSettings;
        Assert.Equal((true, 0.03f, 0.1f, CameraSettingsClass.CollisionDetectionMode.RayCastAll, true),
            (s.setNearByCode, s.near, s.impactTremor, s.collilsionDetection, s.setLayersAutomatically));
        // Comparing tuples checks the whole record in one go and shows the other values when one
        // differs.
        Assert.Equal((7f, 0.55f, true, 2f, 4, 7), (s.Brenn_StyleCamera.sensibility, s.Brenn_StyleCamera.Brenn_CameraShift,
            s.Brenn_StyleCamera.enableAutomaticMovement, s.Brenn_StyleCamera.displacementSpeed,
            s.Brenn_StyleCamera.maxHorizontalDisplacement, s.Brenn_StyleCamera.maxVerticalDisplacement));
        var fp = s.firstPersonCamera;
        Assert.Equal((10f, 65f, 20f, true, 2f, 4, 7), (fp.sensibility, fp.horizontalAngle, fp.verticalAngle,
            fp.enableAutomaticMovement, fp.displacementSpeed, fp.maxHorizontalDisplacement, fp.maxVerticalDisplacement));
        Assert.Equal((12f, false), (s.followPlayerCamera.displacementSpeed, s.followPlayerCamera.customLookAt));
        var o = s.orbitalCamera;
        Assert.Equal((0.8f, 1f, 0.5f, 5f, 500f, true), (o.sensibility, o.speedScrool, o.speedYAxis, o.minDistance, o.maxDistance, o.invertRotationJoystick));
        var f = s.fixedCamera;
        Assert.Equal((5f, false, true, false, FixedCameraSettingsClass.RotType.FixedInTheInitialRotation, 30f, 0f, 0f),
            (f.moveSpeed, f.freezeMovX, f.freezeMovY, f.freezeMovZ, f.rotationType, f.fixRotationX, f.fixRotationY, f.fixRotationZ));
        var l = f.limits;
        // The box is off by default, and its bounds are already wide and ordered, so switching it
        // on alone keeps a camera near the origin where it is.
        Assert.Equal((false, -5000f, 5000f, -1000f, 1000f, -5000f, 5000f), (l.useLimits, l.minPosX, l.maxPosX, l.minPosY, l.maxPosY, l.minPosZ, l.maxPosZ));
        var entry = new CameraTypeClass();
        // The cast gives the null a type, which the compiler needs to build the expected tuple.
        Assert.Equal((RotType.LookAtThePlayer, 1f, false, (Orvik.Platform.Rendering.Camera?)null),
            (entry.rotationType, entry.volume, entry.internalCamera, entry._camera));
    }

    [Fact]
    public void Settings_records_written_as_null_fall_back_to_their_defaults_with_a_warning()
    {
        // One record is null at the first level and one inside another record, so the repair has
        // to reach nested settings. The driver makes the camera frames read them as well.
        var r = new CameraRig(ControlState.isPlayer, new[] { new Cam(RotType.FixedCamera, new Vector3(5, 3, 5)), new Cam(RotType.Orbital, new Vector3(0, 2, 1)) }, c =>
        {
            c._cameras.cameraSettings.orbitalCamera = null!;
            c._cameras.cameraSettings.fixedCamera.limits = null!;
        });
        r.Frame(2);

        var s = r.Vehicle._cameras.cameraSettings;
        Assert.Equal(5f, s.orbitalCamera.minDistance);
        Assert.False(s.fixedCamera.limits.useLimits);
        // This camera is 1 away from its target, so a distance of 5 proves that the restored
        // default minimum was in place before the distance was clamped.
        Assert.Equal(5f, r.Vehicle.distanceOrbitCamera[1]);
        // The whole list is compared in order, so a warning repeated on the second frame would
        // fail the test.
        var warnings = r.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();
        Assert.Equal(new[]
        {
            "The vehicle Car has no settings in '_cameras.cameraSettings.orbitalCamera'; the default settings are used.",
            "The vehicle Car has no settings in '_cameras.cameraSettings.fixedCamera.limits'; the default settings are used.",
        }, warnings);
    }
}
