// The live camera's own motion, frame by frame: looking at the car, first-person and cab look with their limits,
// the cab's lean-out and muffling, the fixed camera's frozen axes and box, the stop cameras, and the impact shake.
using System.Numerics;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Audio;
using Orvik.Platform.Physics;
using static Orvik.Game.OrvikVehicleController;
using static Orvik.Game.OrvikVehicleController.CameraTypeClass;

namespace Orvik.Game.Tests;

/// <summary>
/// Checks camera motion by writing input, body positions or stray poses straight onto a rigged
/// vehicle, running frames and comparing the pose with a worked value. The rig tests first run at
/// least one frame, so that set-up, and with a driver the activation step, is over before a start
/// pose is read; what changes afterwards is motion alone. The tests that run a shake use isNull to
/// keep other motion out. Still builds look cameras without automatic sway, and Push supplies the
/// steady acceleration for the test about that sway. ClampAngle is tested as a plain function,
/// without a rig.
/// </summary>
public class CameraModeTests
{
    /// <summary>
    /// Zero when the point lies on the camera's line of sight, so it measures aim and says nothing
    /// about distance or roll.
    /// </summary>
    static float AngleTo(Transform cam, Vector3 point) => MathX.Angle(cam.Forward, point - cam.Position);

    /// <summary>
    /// The 0.02 row sits on the threshold itself and expects no motion, so a scale has to be
    /// greater than a fiftieth, not equal to it.
    /// </summary>
    [Theory]
    [InlineData(ControlState.isPlayer, 1f, true)]
    [InlineData(ControlState.isPlayer, 0.02f, false)]
    [InlineData(ControlState.isPlayer, 0.5f, true)]
    [InlineData(ControlState.isAI, 1f, false)]
    [InlineData(ControlState.isNull, 1f, false)]
    public void Cameras_move_only_for_the_player_and_above_a_time_scale_of_a_fiftieth(ControlState state, float scale, bool moves)
    {
        var r = new CameraRig(state, new[] { new Cam(RotType.LookAtThePlayer, new Vector3(4, 3, -6), new Vector3(0, 120, 0)) });
        r.Frame();
        var cam = r.Camera(0).Transform;
        // The target is at local (0, 2, 0), which from (4, 3, -6) is a yaw of about -34 degrees.
        // Turning the camera to 120 leaves it far off aim, so a camera that stands still cannot
        // pass for one that looks at the car.
        cam.LocalRotation = MathX.Euler(0, 120, 0);
        var before = cam.Rotation;
        // The scale changes after the first frame because the activation step waits at a low scale
        // too; the test is about motion once the camera is live.
        r.Runtime.Time.TimeScale = scale;
        r.Frame(3);
        if (moves) Assert.True(AngleTo(cam, r.Target) < 0.5f, $"off by {AngleTo(cam, r.Target)}");
        else Assert.True(MathX.QuaternionAngle(before, cam.Rotation) < 1e-3f);
    }

    /// <summary>
    /// One turn of 360 is added or taken off before clamping: -400 becomes -40 and 400 becomes 40,
    /// both inside their range. 725 becomes 365, not 5, and so ends at the maximum of 85. -100 is
    /// within a turn of zero, is not wrapped, and is held at -65.
    /// </summary>
    [Theory]
    [InlineData(-400f, -60f, 60f, -40f)]
    [InlineData(725f, 0f, 85f, 85f)]
    [InlineData(400f, 0f, 85f, 40f)]
    [InlineData(-30f, -65f, 65f, -30f)]
    [InlineData(-100f, -65f, 65f, -65f)]
    public void ClampAngle_wraps_once_then_clamps(float angle, float min, float max, float expected)
        => Assert.Equal(expected, ClampAngle(angle, min, max), 4);

    /// <summary>
    /// Builds a driven vehicle with one look camera whose automatic movement is off for both cabin
    /// types, so that the mouse input fields alone decide the angles and places that the tests
    /// compare.
    /// </summary>
    static CameraRig Still(RotType type, Vector3 local, bool internalCamera = false)
        => new(ControlState.isPlayer, new[] { new Cam(type, local, Internal: internalCamera) }, c =>
        {
            c._cameras.cameraSettings.firstPersonCamera.enableAutomaticMovement = false;
            c._cameras.cameraSettings.Brenn_StyleCamera.enableAutomaticMovement = false;
        });

    [Fact]
    public void First_person_look_stops_at_its_limits_and_holds_when_the_input_stops()
    {
        var r = Still(RotType.FirstPerson, new Vector3(-0.4f, 1.2f, 0.3f));
        var v = r.Vehicle;
        r.Frame();
        // Positive X turns right and negative Y looks down. The limits reached are the defaults,
        // horizontalAngle 65 and verticalAngle 20, and twenty frames of held input are enough to
        // hit both.
        v.mouseXInput = 1f;
        v.mouseYInput = -1f;
        r.Frame(20);
        Assert.Equal(65f, v.rotationX, 3);
        Assert.Equal(-20f, v.rotationY, 3);
        v.mouseXInput = v.mouseYInput = 0f;
        // Sixty frames without input would show a slow drift back to the centre, which a single
        // frame could hide within the rounding.
        r.Frame(60);
        Assert.Equal(65f, v.rotationX, 3);
        Assert.Equal(-20f, v.rotationY, 3);
        // Turned 65 degrees to the right of the car, looking 20 degrees down.
        var f = r.Camera(0).Transform.Forward;
        // Yaw is measured from +Z toward +X in world axes, which equals the angle to the car only
        // because the rigged car faces +Z.
        float yaw = MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg;
        // Forward has length one, so the arcsine of its Y is the elevation, negative when looking
        // down.
        float pitch = MathF.Asin(f.Y) * MathX.Rad2Deg;
        Assert.Equal(65f, yaw, 0.5f);
        Assert.Equal(-20f, pitch, 0.5f);
    }

    [Fact]
    public void Cab_camera_leans_out_to_the_left_and_unmuffles_then_comes_back_and_muffles_again()
    {
        var start = new Vector3(-0.4f, 1.2f, 0.2f);
        var r = Still(RotType.Brenn_StyleCamera, start, internalCamera: true);
        var v = r.Vehicle;
        // Thirty idle frames show that the head stays put and muffled while the driver looks
        // ahead.
        r.Frame(30);
        var cam = r.Camera(0);
        var lowPass = cam.GameObject.GetComponent<AudioLowPassFilter>()!;
        var distortion = cam.GameObject.GetComponent<AudioDistortionFilter>()!;
        CameraRig.Near(start, cam.Transform.LocalPosition, 1e-4f);
        Assert.True(lowPass.Enabled && distortion.Enabled);

        // The default sensibility is 7, so this input times it comes to -50. It is given for one
        // frame and then released, which leaves the view turned left while the head travels.
        v.mouseXInput = -50f / 7f;
        r.Frame();
        v.mouseXInput = 0f;
        // Collects the verdict over the whole journey, so that a filter switching too early or too
        // late fails the test even if the end state is right.
        bool unmuffledFar = true;
        for (int n = 0; n < 60; n++)
        {
            r.Frame();
            // The two sides of the check below must differ: at a distance of 0.5 the first is
            // true, so an enabled filter makes them equal and counts as a mistake.
            float d = Vector3.Distance(start, cam.Transform.LocalPosition);
            // Muffled exactly while the head is within 0.8 of the shift (0.44) of its place.
            if ((d >= 0.44f) == lowPass.Enabled) unmuffledFar = false;
        }
        Assert.True(unmuffledFar);
        // The full lean is the default Brenn_CameraShift of 0.55 along the car's negative X, which
        // is its left.
        CameraRig.Near(start + new Vector3(-0.55f, 0, 0), cam.Transform.LocalPosition, 1e-3f);
        Assert.False(lowPass.Enabled || distortion.Enabled);

        // The opposite input cancels the earlier turn, so the view faces ahead again and the head
        // has to travel back to its start.
        v.mouseXInput = 50f / 7f;
        r.Frame();
        v.mouseXInput = 0f;
        r.Frame(60);
        CameraRig.Near(start, cam.Transform.LocalPosition, 1e-3f);
        Assert.True(lowPass.Enabled && distortion.Enabled);
    }

    [Fact]
    public void Cab_camera_looking_right_never_moves_and_its_yaw_stops_at_80()
    {
        var start = new Vector3(-0.4f, 1.2f, 0.2f);
        var r = Still(RotType.Brenn_StyleCamera, start);
        r.Frame();
        // Input to the right is held for forty frames, long enough to reach the yaw limit. Leaning
        // belongs to looking left, so the local position must not change.
        r.Vehicle.mouseXInput = 5f;
        r.Frame(40);
        Assert.Equal(80f, r.Vehicle.rotationXBrenn, 3);
        CameraRig.Near(start, r.Camera(0).Transform.LocalPosition, 1e-4f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Fixed_camera_keeps_its_height_slides_after_the_car_and_stays_in_its_box(bool useLimits)
    {
        var r = new CameraRig(ControlState.isPlayer, new[] { new Cam(RotType.FixedCamera, new Vector3(0, 6, -12), new Vector3(20, 0, 0)) }, c =>
        {
            var l = c._cameras.cameraSettings.fixedCamera.limits;
            l.useLimits = useLimits;
            // The bound is set in both cases, so the run with useLimits false also proves that a
            // bound is ignored until it is switched on.
            l.maxPosX = 14f;
        });
        r.Frame();
        var cam = r.Camera(0).Transform;
        // The height is frozen by the default of freezeMovY, which is true; X and Z are free by
        // default.
        float height = cam.Position.Y;
        var startRot = cam.Rotation;
        var body = r.Vehicle.Body!;
        // A hundred steps carry the car from x 10 to about x 20, past the bound of 14, and raise
        // it by about 2, so both the box and the frozen height are really put to the test.
        for (int n = 0; n < 100; n++)
        {
            // The car is carried sideways and up; the camera follows in X and Z only.
            body.Position += new Vector3(0.1f, 0.02f, 0.05f);
            r.Frame();
            Assert.Equal(height, cam.Position.Y, 3);
            if (useLimits) Assert.True(cam.Position.X <= 14f + 1e-4f, $"left the box at {cam.Position}");
            Assert.True(MathX.QuaternionAngle(startRot, cam.Rotation) < 1e-3f);
        }
        // The camera lags behind a moving car. These frames without carrying let it catch up; its
        // local X is 0, so its goal in X is the car's own.
        r.Frame(100);
        var t = r.Vehicle.Body!.Position;
        float wantX = useLimits ? 14f : t.X;
        Assert.Equal(wantX, cam.Position.X, 1);
    }

    [Theory]
    [InlineData(FixedCameraSettingsClass.RotType.FixedInTheInitialRotation)]
    [InlineData(FixedCameraSettingsClass.RotType.FixedWithinTheLimits)]
    [InlineData(FixedCameraSettingsClass.RotType.LookAtThePlayer)]
    public void Fixed_camera_turns_as_its_rotation_type_says(FixedCameraSettingsClass.RotType rotation)
    {
        var r = new CameraRig(ControlState.isPlayer, new[] { new Cam(RotType.FixedCamera, new Vector3(3, 6, -12), new Vector3(20, 10, 0)) }, c =>
        {
            var x = c._cameras.cameraSettings.fixedCamera;
            x.rotationType = rotation;
            // Set for each rotation type, though just FixedWithinTheLimits should show it: that
            // case expects 30, 45, 0, where 30 is the default fixRotationX.
            x.fixRotationY = 45f;
        });
        r.Frame();
        var cam = r.Camera(0).Transform;
        var start = cam.Rotation;
        var body = r.Vehicle.Body!;
        // Carries the car by about (6, 0, 9), so that looking at it needs a different rotation
        // from the one at the start.
        for (int n = 0; n < 30; n++)
        {
            body.Position += new Vector3(0.2f, 0f, 0.3f);
            r.Frame();
        }
        // The look-at case is worked out from the camera's final place, because the camera has
        // been sliding after the car as well.
        var want = rotation switch
        {
            FixedCameraSettingsClass.RotType.FixedInTheInitialRotation => start,
            FixedCameraSettingsClass.RotType.FixedWithinTheLimits => MathX.Euler(30f, 45f, 0f),
            _ => MathX.LookRotation(r.Target - cam.Position, Vector3.UnitY),
        };
        Assert.True(MathX.QuaternionAngle(want, cam.Rotation) < 0.05f, $"off by {MathX.QuaternionAngle(want, cam.Rotation)}");
    }

    [Fact]
    public void Straight_stop_camera_turns_back_to_look_straight_ahead_of_the_car()
    {
        var r = new CameraRig(ControlState.isPlayer, new[] { new Cam(RotType.StraightStop, new Vector3(0, 1, 2.2f)) });
        r.Frame();
        var cam = r.Camera(0).Transform;
        // The stop point was laid one unit ahead of the lens at set-up and rides with the car.
        // This camera began unrotated, so turning back to that point means facing the car's own
        // forward.
        cam.Rotation = MathX.Euler(10, 70, 0);
        r.Frame(40);
        Assert.True(MathX.Angle(cam.Forward, r.Vehicle.Transform.Forward) < 0.5f);
    }

    /// <summary>
    /// The share is the part of impactTremor used as the jolt amplitude, and the flag tells whether
    /// the camera ends where it began. With a tremor of 2, a share of 0.15 gives jolts of up to 0.3
    /// per axis, so three in a row stay within 0.9.
    /// </summary>
    public static TheoryData<RotType, float, bool> Shakes => new()
    {
        { RotType.Orbital, 1f, false },
        { RotType.FollowPlayer, 1f, false },
        { RotType.FixedCamera, 1f, false },
        { RotType.FirstPerson, 0.15f, true },
        { RotType.Brenn_StyleCamera, 0.15f, true },
        { RotType.LookAtThePlayer, 0.5f, true },
        { RotType.Stop, 0.5f, true },
    };

    [Theory]
    [MemberData(nameof(Shakes))]
    public void An_impact_shakes_the_live_camera_by_its_type_share_and_returns_only_the_cameras_in_the_car(RotType type, float share, bool returns)
    {
        // Nobody drives, so nothing but the shake moves the camera; the shake does not ask who drives.
        var r = new CameraRig(ControlState.isNull, new[] { new Cam(type, new Vector3(0.5f, 2, -6)) }, c => c._cameras.cameraSettings.impactTremor = 2f);
        r.Frame();
        var cam = r.Camera(0).Transform;
        var start = cam.LocalPosition;
        var v = r.Vehicle;
        v.RequestCameraShake();
        Assert.True(v.movingTheCamera);
        // A second request during a shake must be ignored: the sequence count stays the same, so
        // jolts do not pile up.
        int running = r.Scene.Sequences.Count;
        v.RequestCameraShake();
        Assert.Equal(running, r.Scene.Sequences.Count);

        float most = 0f;
        // Eight frames outlast the shake. The place is sampled before each frame, so a jolt made
        // by the request itself is seen too.
        for (int n = 0; n < 8; n++)
        {
            var d = cam.LocalPosition - start;
            // The largest single axis is taken and not the length, because the bound on a jolt
            // holds for each axis separately.
            most = MathF.Max(most, MathF.Max(MathF.Abs(d.X), MathF.Max(MathF.Abs(d.Y), MathF.Abs(d.Z))));
            r.Frame();
        }
        Assert.False(v.movingTheCamera);
        // Three jolts of at most the amplitude on each axis.
        Assert.InRange(most, 1e-4f, 3f * share * 2f + 1e-4f);
        if (returns) CameraRig.Near(start, cam.LocalPosition, 1e-5f);
        else Assert.True(Vector3.Distance(start, cam.LocalPosition) > 1e-4f);
    }

    [Fact]
    public void A_camera_switched_to_during_a_shake_is_not_jolted_and_the_shaken_one_goes_back()
    {
        var r = new CameraRig(ControlState.isNull, new[] { new Cam(RotType.FirstPerson, new Vector3(-0.4f, 1.2f, 0.3f)), new Cam(RotType.Stop, new Vector3(0, 1, 2.2f)) },
            c => c._cameras.cameraSettings.impactTremor = 2f);
        r.Frame();
        var first = r.Camera(0).Transform;
        var second = r.Camera(1).Transform;
        Vector3 firstAt = first.LocalPosition, secondAt = second.LocalPosition;
        r.Vehicle.RequestCameraShake();
        // The index changes in the middle of the shake, without EnableCameras. Code that looked up
        // the live camera again at each jolt would move the second camera and leave the first one
        // displaced.
        r.Vehicle.indexCamera = 1;
        r.Frame(8);
        Assert.False(r.Vehicle.movingTheCamera);
        CameraRig.Near(firstAt, first.LocalPosition, 1e-5f);
        CameraRig.Near(secondAt, second.LocalPosition, 1e-5f);
    }

    [Fact]
    public void No_tremor_no_shake()
    {
        // The driver and the camera are in order here, so the zero tremor is what keeps the
        // request from starting a shake.
        var r = new CameraRig(ControlState.isPlayer, new[] { new Cam(RotType.Stop, new Vector3(0, 1, 2)) }, c => c._cameras.cameraSettings.impactTremor = 0f);
        r.Frame();
        r.Vehicle.RequestCameraShake();
        Assert.False(r.Vehicle.movingTheCamera);
    }

    /// <summary>
    /// Applies its acceleration on each fixed step, so the push on the body does not depend on the
    /// frame length under test. It does nothing while Body is null.
    /// </summary>
    sealed class Push : Component
    {
        public RigidBody? Body;
        public Vector3 Acceleration;
        protected internal override void OnFixedStep() => Body?.AddForce(Acceleration, ForceMode.Acceleration);
    }

    [Fact]
    public void Sway_under_a_steady_surge_is_the_same_at_50_and_100_frames_a_second()
    {
        // Runs three simulated seconds, 150 frames of 0.02 or 300 of 0.01, and returns the sway
        // reached. Each call builds its own rig, so the two runs share no state.
        float Sway(float frame)
        {
            var r = new CameraRig(ControlState.isPlayer, new[] { new Cam(RotType.FirstPerson, new Vector3(-0.4f, 1.2f, 0.3f)) });
            r.Frame();
            var body = r.Vehicle.Body!;
            // Lifted far off the floor after set-up, so that ground contact does not disturb the
            // surge.
            body.Position += new Vector3(0, 200, 0);
            var push = r.Scene.CreateObject("Push").AddComponent<Push>();
            push.Body = body;
            // Up against gravity as well, so the car keeps its height and only surges ahead.
            push.Acceleration = new Vector3(0, 9.81f, 2f);
            r.Runtime.RunFrames((int)(3f / frame), frame);
            return r.Vehicle.yIncrementFrstPerson;
        }
        float at50 = Sway(0.02f), at100 = Sway(0.01f);
        // Looking ahead, a surge of 2 pulls the view toward 2 x 2 = 4 degrees.
        Assert.InRange(at50, 3f, 4.2f);
        // Smoothing that took a fixed share per frame would settle at different speeds in the two
        // runs; 0.3 degrees is the difference allowed.
        Assert.Equal(at50, at100, 0.3f);
    }
}
