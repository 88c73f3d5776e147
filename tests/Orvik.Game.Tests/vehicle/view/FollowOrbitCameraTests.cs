// The cameras that move freely around the car: trailing it, circling it under look and zoom input, switching
// between the two, and keeping walls between the target and the lens out of the view.
using System.Numerics;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Physics;
using static Orvik.Game.OrvikVehicleController;
using static Orvik.Game.OrvikVehicleController.CameraTypeClass;
using Mode = Orvik.Game.OrvikVehicleController.CameraSettingsClass.CollisionDetectionMode;

namespace Orvik.Game.Tests;

/// <summary>
/// Checks where the chase and orbit cameras end up by running the real vehicle code frame by frame
/// in a CameraRig with a single camera, built by One. A test lets the rig settle, changes something
/// (body position, input fields, a wall, the time scale), runs more frames and compares the lens
/// with the car, the target or the camera's anchor. Measurements are mostly relative to these
/// because the car moves on its springs. Per-camera state such as yOrbit and distanceOrbitCamera is
/// read at index 0, the only camera. Tests of pure movement use NotDetect so that no obstacle check
/// can shift the result.
/// </summary>
public class FollowOrbitCameraTests
{
    /// <summary>
    /// The target stands 2 above the pivot, so from here a camera looks slightly down over about
    /// 8.06 units.
    /// </summary>
    static readonly Vector3 Behind = new(0, 3, -8);

    /// <summary>
    /// The mode is set before configure runs, so configure has the last word on any camera setting.
    /// </summary>
    static CameraRig One(RotType type, Vector3 local, Mode mode = Mode.RayCastAll, Action<OrvikVehicleController>? configure = null)
        => new(ControlState.isPlayer, new[] { new Cam(type, local) }, c =>
        {
            c._cameras.cameraSettings.collilsionDetection = mode;
            configure?.Invoke(c);
        });

    /// <summary>A wall across the line from the target to a point behind the car, this far behind the pivot.</summary>
    static Collider Wall(CameraRig r, float behind, bool trigger = false)
    {
        // The wall takes its x and z from the car once and stays there in the world, so place it
        // after the car has had its first frame. Position, size and trigger flag are all set
        // before the refresh, which then covers the finished wall.
        var go = r.Scene.CreateObject("Wall");
        var p = r.Vehicle.Transform.Position;
        go.Transform.Position = new Vector3(p.X, 2.5f, p.Z - behind);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(10, 5, 0.2f);
        box.IsTrigger = trigger;
        PhysicsKit.RefreshContacts(r.Scene);
        return box;
    }

    [Fact]
    public void Follow_camera_trails_behind_and_above_a_moving_car_and_looks_at_it()
    {
        var r = One(RotType.FollowPlayer, Behind);
        r.Frame();
        var cam = r.Camera(0).Transform;
        var body = r.Vehicle.Body!;
        // The body is carried 0.2 a frame, 24 units in all. The bounds below leave the camera up
        // to 2 units of lag behind its 8, so it must keep up without being rigidly fixed.
        for (int n = 0; n < 120; n++)
        {
            body.Position += new Vector3(0, 0, 0.2f);
            r.Frame();
        }
        r.Frame();
        var local = r.Vehicle.Transform.InverseTransformPoint(cam.Position);
        Assert.True(local.Z < -7f && local.Z > -10f, $"camera at {local} from the car");
        Assert.InRange(local.Y, 2.5f, 3.5f);
        Assert.True(MathX.Angle(cam.Forward, r.Target - cam.Position) < 0.5f);
    }

    [Fact]
    public void Follow_camera_with_custom_look_turns_toward_the_car_smoothly_instead_of_snapping()
    {
        var r = One(RotType.FollowPlayer, Behind, Mode.NotDetect, c => c._cameras.cameraSettings.followPlayerCamera.customLookAt = true);
        r.Frame();
        var cam = r.Camera(0).Transform;
        // Yaw 90 leaves the lens roughly at right angles to the car. After one frame the error
        // must be below 85, so it has begun to turn, yet above 30, so it has not snapped.
        cam.Rotation = MathX.Euler(0, 90, 0);
        r.Frame();
        float first = MathX.Angle(cam.Forward, r.Target - cam.Position);
        Assert.InRange(first, 30f, 85f);
        r.Frame(60);
        Assert.True(MathX.Angle(cam.Forward, r.Target - cam.Position) < 0.5f);
    }

    [Theory]
    [InlineData(RotType.FollowPlayer)]
    [InlineData(RotType.Orbital)]
    [InlineData(RotType.OrbitalThatFollows)]
    public void In_slow_motion_the_camera_keeps_its_pace_in_real_time(RotType type)
    {
        // The car is carried 4 units ahead in one go; how far the camera has closed on it after 10 real frames.
        Vector3[] Track(float scale)
        {
            // The 30 frames at normal speed let the camera settle first, so both runs start the
            // catch-up from the same state.
            var r = One(type, Behind, Mode.NotDetect);
            r.Frame(30);
            r.Runtime.Time.TimeScale = scale;
            r.Vehicle.Body!.Position += new Vector3(0, 0, 4f);
            var path = new Vector3[10];
            for (int n = 0; n < path.Length; n++)
            {
                // Ten frames are 0.2 s of real time but only 0.05 s of game time at scale 0.25. A
                // camera moved by game time would lag behind the normal run and fail the
                // comparison.
                r.Runtime.RunFrame(0.02f);
                path[n] = r.Camera(0).Transform.Position - r.Vehicle.Transform.Position;
            }
            return path;
        }
        var normal = Track(1f);
        var slow = Track(0.25f);
        for (int n = 0; n < normal.Length; n++) CameraRig.Near(normal[n], slow[n], 0.05f);
    }

    [Theory]
    [InlineData(Mode.NotDetect, false, false)]
    [InlineData(Mode.RayCastAll, false, true)]
    [InlineData(Mode.Linecast, false, true)]
    [InlineData(Mode.RayCastAll, true, false)]
    [InlineData(Mode.Linecast, true, false)]
    public void Follow_camera_stops_at_a_wall_unless_it_is_told_not_to_or_the_wall_is_a_trigger(Mode mode, bool trigger, bool stopped)
    {
        var r = One(RotType.FollowPlayer, Behind, mode);
        r.Frame();
        Wall(r, 4f, trigger);
        r.Frame(100);
        // The anchor marks the place the camera would take with nothing in the way, so reaching it
        // means the wall was ignored. The wall is 0.2 thick and centred 4 behind the pivot, which
        // puts its near face at 3.9.
        var anchor = r.Vehicle.startPositionCameras[0]!.Transform.Position;
        var cam = r.Camera(0).Transform.Position;
        if (!stopped) CameraRig.Near(anchor, cam, 1e-2f);
        else Assert.Equal(r.Vehicle.Transform.Position.Z - 3.9f, cam.Z, 0.05f);
    }

    [Fact]
    public void Orbit_camera_without_input_stays_put_and_zoom_brings_it_closer_down_to_its_nearest()
    {
        var r = One(RotType.Orbital, new Vector3(0, 6, -12), Mode.NotDetect);
        r.Frame();
        var v = r.Vehicle;
        var cam = r.Camera(0).Transform;
        // Where it stands from the target: the car settles on its springs meanwhile and takes target and camera with it.
        var at = cam.Position - r.Target;
        r.Frame(30);
        CameraRig.Near(at, cam.Position - r.Target, 1e-3f);

        // The start distance is the length of (4, 12), about 12.65. A scroll of 0.1 takes off 5,
        // leaving about 7.65, still clear of the lower limit.
        float d0 = v.distanceOrbitCamera[0];
        v.mouseScrollWheelInput = 0.1f;
        r.Frame();
        // Cleared so that the following 100 frames only let the lens glide to the new distance
        // instead of zooming further.
        v.mouseScrollWheelInput = 0f;
        Assert.Equal(d0 - 5f, v.distanceOrbitCamera[0], 3);
        r.Frame(100);
        Assert.Equal(d0 - 5f, Vector3.Distance(r.Target, cam.Position), 0.02f);

        // Both inputs overshoot by far, so the distance must be held at 5 and at 500.
        v.mouseScrollWheelInput = 1f;
        r.Frame(3);
        Assert.Equal(5f, v.distanceOrbitCamera[0], 3);
        v.mouseScrollWheelInput = -100f;
        r.Frame(3);
        Assert.Equal(500f, v.distanceOrbitCamera[0], 3);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 85f)]
    public void Orbit_pitch_stops_level_with_the_target_and_at_85_degrees_above(float input, float limit)
    {
        var r = One(RotType.Orbital, new Vector3(0, 6, -12), Mode.NotDetect);
        r.Frame();
        // The orbit starts about 18 degrees up. Positive input lowers it and negative input raises
        // it, and 60 frames are enough to run into either limit.
        r.Vehicle.mouseYInput = input;
        r.Frame(60);
        Assert.Equal(limit, r.Vehicle.yOrbit[0], 3);
        // The stored angle could be right while the lens is elsewhere, so the elevation is also
        // worked out from the actual positions.
        var cam = r.Camera(0).Transform;
        float elevation = MathF.Asin((cam.Position.Y - r.Target.Y) / Vector3.Distance(cam.Position, r.Target)) * MathX.Rad2Deg;
        Assert.Equal(limit, elevation, 1f);
    }

    [Theory]
    [InlineData(OrvikSceneController.ControlType.windows, 1f)]
    [InlineData(OrvikSceneController.ControlType.mobileJoystick, -1f)]
    [InlineData(OrvikSceneController.ControlType.mobileButton, -1f)]
    [InlineData(OrvikSceneController.ControlType.mobileVolant, -1f)]
    public void Touch_modes_turn_the_orbit_the_other_way_but_never_invert_the_zoom(OrvikSceneController.ControlType mode, float sign)
    {
        var r = One(RotType.Orbital, new Vector3(0, 6, -12), Mode.NotDetect);
        r.Rig.Controller!.selectControls = mode;
        r.Frame();
        var v = r.Vehicle;
        float x0 = v.xOrbit[0], d0 = v.distanceOrbitCamera[0];
        v.mouseXInput = 1f;
        v.mouseScrollWheelInput = 0.1f;
        r.Frame();
        // One unit of input for one frame turns the orbit by 1.6, or by -1.6 in the touch modes,
        // while the same scroll shortens the distance by 5 in every mode.
        Assert.Equal(sign * 2f * 0.8f, v.xOrbit[0] - x0, 3);
        Assert.Equal(d0 - 5f, v.distanceOrbitCamera[0], 3);
    }

    [Fact]
    public void A_camera_made_a_follow_camera_after_set_up_has_no_anchor_and_stays_where_it_is()
    {
        var r = One(RotType.Stop, Behind);
        r.Frame();
        // The type changes only after the rig was built with a Stop camera, so no anchor exists
        // for it. The camera must then hold its position but still aim at the target.
        r.Vehicle._cameras.vehicleCameras[0].rotationType = RotType.FollowPlayer;
        r.Select(0);
        var cam = r.Camera(0).Transform;
        r.Frame();
        var at = cam.Position;
        r.Frame(30);
        CameraRig.Near(at, cam.Position, 1e-3f);
        Assert.True(MathX.Angle(cam.Forward, r.Target - cam.Position) < 0.5f);
    }

    [Fact]
    public void Follow_camera_stops_at_the_nearer_of_two_walls()
    {
        var r = One(RotType.FollowPlayer, Behind);
        r.Frame();
        // The far wall is made first, so taking the first one created would stop the lens at 5.9
        // instead of 2.9.
        var far = Wall(r, 6f);
        far.GameObject.Name = "Far";
        Wall(r, 3f);
        r.Frame(100);
        Assert.Equal(r.Vehicle.Transform.Position.Z - 2.9f, r.Camera(0).Transform.Position.Z, 0.05f);
    }

    [Fact]
    public void Orbit_camera_a_little_below_the_target_orbits_level_with_it_not_from_overhead()
    {
        // The target is 2 above the pivot; this camera looks up at it by about 2 degrees.
        var r = One(RotType.Orbital, new Vector3(0, 1.5f, -12), Mode.NotDetect);
        // The camera starts about 2.4 degrees below the target, and the pitch must clamp to 0. The
        // same angle held as 357.6 would clamp to 85 and throw the camera overhead.
        r.Frame(60);
        Assert.Equal(0f, r.Vehicle.yOrbit[0], 3);
        var cam = r.Camera(0).Transform;
        Assert.InRange(cam.Position.Y - r.Target.Y, -0.01f, 0.01f);
    }

    [Theory]
    [InlineData(Mode.RayCastAll, 2.5f)]
    [InlineData(Mode.Linecast, 5f)]
    public void A_wall_pulls_the_orbit_in_but_no_closer_than_the_mode_allows(Mode mode, float nearest)
    {
        // The target stands 2 above the pivot, the camera 12 behind it at target height.
        var r = One(RotType.Orbital, new Vector3(0, 2, -12), mode);
        r.Frame();
        // The near face is 1.4 behind the pivot, closer than either minimum, so the minimum wins
        // and the lens stays beyond the wall.
        Wall(r, 1.5f);
        r.Frame(200);
        Assert.Equal(nearest, r.Vehicle.distanceOrbitCamera[0], 2);
        Assert.Equal(nearest, Vector3.Distance(r.Target, r.Camera(0).Transform.Position), 0.05f);
    }

    [Fact]
    public void Orbit_that_follows_returns_to_trailing_just_after_three_seconds_without_input()
    {
        var r = One(RotType.OrbitalThatFollows, Behind, Mode.NotDetect);
        r.Frame(60);
        var v = r.Vehicle;
        var cam = r.Camera(0).Transform;
        var anchor = v.startPositionCameras[0]!.Transform;
        CameraRig.Near(anchor.Position, cam.Position, 1e-2f);

        v.mouseXInput = 20f;
        r.Frame(5);
        v.mouseXInput = 0f;
        Assert.True(v.orbitalOn);
        Assert.True(Vector3.Distance(anchor.Position, cam.Position) > 1f);

        // Input again after 2 s restarts the count.
        r.Frame(100);
        // Even an input this small must restart the count. Without the restart the three seconds
        // would run out during the next 148 frames.
        v.mouseYInput = 0.01f;
        r.Frame();
        v.mouseYInput = 0f;
        // At 0.02 s a frame, 148 frames make 2.96 s, just short of the limit, and the 3 after them
        // make 3.02 s, just past it.
        r.Frame(148);
        Assert.True(v.orbitalOn);
        r.Frame(3);
        Assert.False(v.orbitalOn);
        // Back to trailing: slowly at first, then it settles on its place behind the car.
        r.Frame(400);
        CameraRig.Near(anchor.Position, cam.Position, 0.05f);
        Assert.True(MathX.Angle(cam.Forward, r.Target - cam.Position) < 0.5f);
    }
}
