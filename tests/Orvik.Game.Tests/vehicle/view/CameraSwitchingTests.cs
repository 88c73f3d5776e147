// Selecting a camera (or none) and the activation step that the first camera frame after a selection runs:
// which camera is live, where each camera is put, whether it rides with the vehicle, and what starts afresh.
using System.Numerics;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Audio;
using static Orvik.Game.OrvikVehicleController;
using static Orvik.Game.OrvikVehicleController.CameraTypeClass;

namespace Orvik.Game.Tests;

/// <summary>
/// Checks the two halves of changing a camera. EnableCameras turns the camera objects on or off at
/// once, sets changeTypeCamera and puts cameraTypeIndice to -1; the next camera frame with a driver
/// runs the activation step, which places the cameras, sets the input class and clears the flag.
/// Tests therefore read the state both between Select and Frame and after Frame. A first frame
/// always comes before the selection, because set-up builds the cameras and arrays that the
/// selection uses.
/// </summary>
public class CameraSwitchingTests
{
    /// <summary>
    /// Shared by several tests. The rig reads the entries and builds new objects from them, so one
    /// test cannot disturb another through this list.
    /// </summary>
    static readonly Cam[] Two = { new(RotType.Stop, new Vector3(0, 1, 2)), new(RotType.LookAtThePlayer, new Vector3(3, 2, -5)) };

    /// <summary>
    /// Gives one flag per entry, in list order. It needs set-up to have run, because an entry
    /// without a camera would be null before that.
    /// </summary>
    static bool[] Live(CameraRig r)
    {
        var list = r.Vehicle._cameras.vehicleCameras;
        var live = new bool[list.Count];
        for (int i = 0; i < live.Length; i++) live[i] = list[i]._camera!.GameObject.ActiveSelf;
        return live;
    }

    [Fact]
    public void Minus_one_switches_every_camera_off_and_an_index_makes_only_that_one_live()
    {
        // With nobody driving, the activation step does not run, so the flags still show what
        // EnableCameras itself wrote.
        var r = new CameraRig(ControlState.isNull, Two);
        r.Frame();
        var v = r.Vehicle;
        v.EnableCameras(1);
        Assert.Equal(new[] { false, true }, Live(r));
        Assert.True(v.changeTypeCamera);

        // Puts both fields to values that the next call has to change; otherwise leftovers from
        // the first call would satisfy the checks.
        v.changeTypeCamera = false;
        v.cameraTypeIndice = 2;
        v.EnableCameras(-1);
        Assert.Equal(new[] { false, false }, Live(r));
        Assert.True(v.changeTypeCamera);
        Assert.Equal(-1, v.cameraTypeIndice);

        v.EnableCameras(0);
        Assert.Equal(new[] { true, false }, Live(r));
    }

    [Fact]
    public void Entering_and_leaving_select_the_remembered_camera_and_switch_all_off()
    {
        var r = new CameraRig(ControlState.isNull, Two);
        r.Frame();
        var v = r.Vehicle;
        Assert.Equal(new[] { false, false }, Live(r));
        // The remembered index is set while nobody drives, and entering must pick camera 1 and not
        // the first in the list.
        v.indexCamera = 1;
        v.EnterInVehicle(true);
        r.Frame();
        Assert.Equal(new[] { false, true }, Live(r));
        // The frame after entering has run the activation step: the request is used up and the
        // look-at camera has given input class 0.
        Assert.False(v.changeTypeCamera);
        Assert.Equal(0, v.cameraTypeIndice);

        v.ExitTheVehicle();
        Assert.Equal(new[] { false, false }, Live(r));
        r.Frame(2);
        // Nobody drives: the activation waits for the next driver.
        Assert.True(v.changeTypeCamera);
        Assert.Equal(-1, v.cameraTypeIndice);

        // With false the vehicle gets no live camera, and the request for an activation stays open
        // over the frames that follow.
        v.EnterInVehicle(false);
        r.Frame(2);
        Assert.Equal(new[] { false, false }, Live(r));
        Assert.True(v.changeTypeCamera);
    }

    /// <summary>
    /// Class 1 stands for the two orbiting types and 2 for the two cabin types; the rest take no
    /// look input and give 0.
    /// </summary>
    [Theory]
    [InlineData(RotType.LookAtThePlayer, 0)]
    [InlineData(RotType.FirstPerson, 2)]
    [InlineData(RotType.FollowPlayer, 0)]
    [InlineData(RotType.Orbital, 1)]
    [InlineData(RotType.Stop, 0)]
    [InlineData(RotType.StraightStop, 0)]
    [InlineData(RotType.OrbitalThatFollows, 1)]
    [InlineData(RotType.Brenn_StyleCamera, 2)]
    [InlineData(RotType.FixedCamera, 0)]
    public void The_activation_step_gives_the_look_input_class_of_the_live_camera(RotType type, int inputClass)
    {
        // Starts on a Stop camera of class 0, so the class seen at the end comes from the switch
        // to the second camera.
        var r = new CameraRig(ControlState.isPlayer, new[] { new Cam(RotType.Stop, new Vector3(0, 1, 2)), new Cam(type, new Vector3(2, 2, -5)) });
        r.Frame();
        Assert.Equal(0, r.Vehicle.cameraTypeIndice);
        r.Select(1);
        // Between the selection and the next camera frame the class is -1, so the class of the
        // previous camera is not carried over.
        Assert.Equal(-1, r.Vehicle.cameraTypeIndice);
        r.Frame();
        Assert.Equal(inputClass, r.Vehicle.cameraTypeIndice);
        Assert.False(r.Vehicle.changeTypeCamera);
    }

    [Fact]
    public void The_activation_step_waits_while_the_game_is_nearly_frozen()
    {
        var r = new CameraRig(ControlState.isPlayer, new[] { new Cam(RotType.Orbital, new Vector3(3, 2, -5)) });
        // The scale is exactly on the threshold, where camera frames do not run yet.
        r.Rig.Runtime.Time.TimeScale = 0.02f;
        r.Frame(2);
        // The request must survive the frozen frames. If it were cleared without being carried
        // out, the camera would never get its input class once time runs again.
        Assert.True(r.Vehicle.changeTypeCamera);
        Assert.Equal(-1, r.Vehicle.cameraTypeIndice);
        r.Rig.Runtime.Time.TimeScale = 1f;
        r.Frame();
        Assert.Equal(1, r.Vehicle.cameraTypeIndice);
    }

    [Fact]
    public void The_live_cameras_volume_becomes_the_listener_volume()
    {
        // Two different volumes, neither of them the default 1, show which camera the listener
        // volume came from.
        var r = new CameraRig(ControlState.isPlayer, new[]
        {
            new Cam(RotType.FollowPlayer, new Vector3(0, 3, -6), Volume: 0.8f),
            new Cam(RotType.Brenn_StyleCamera, new Vector3(0, 1.2f, 0), Internal: true, Volume: 0.35f),
        });
        var audio = AudioSystem.Of(r.Scene);
        r.Frame();
        Assert.Equal(0.8f, audio.ListenerVolume);
        r.Select(1);
        Assert.Equal(0.8f, audio.ListenerVolume); // only the camera frame hands it over
        r.Frame();
        Assert.Equal(0.35f, audio.ListenerVolume);
        // Hearing moves with the picture: the active listener must be the one on the camera that
        // was just made live.
        Assert.Same(r.Camera(1).GameObject.GetComponent<AudioListener>(), audio.ActiveListener);
    }

    [Fact]
    public void A_follow_camera_leaves_the_vehicle_while_live_and_rides_with_it_again_once_another_is_chosen()
    {
        var r = new CameraRig(ControlState.isPlayer, new[]
        {
            new Cam(RotType.FollowPlayer, new Vector3(0, 3, -6), new Vector3(12, 0, 0)),
            new Cam(RotType.Stop, new Vector3(0, 1, 2)),
        });
        r.Frame();
        var v = r.Vehicle;
        var follow = r.Camera(0).Transform;
        // While live, the camera has no parent, so the car's motion reaches it through the follow
        // code and not through the hierarchy.
        Assert.Null(follow.Parent);
        CameraRig.Near(v.startPositionCameras[0]!.Transform.Position, follow.Position);

        r.Select(1);
        Assert.Null(follow.Parent); // not before the next camera frame
        r.Frame();
        // The activation step of the next camera is what returns this one to the vehicle. Without
        // it the camera would stay behind in the world and be far away when chosen again.
        Assert.Same(v.Transform, follow.Parent);
        // Back on the vehicle at its anchor, so that it rides along where it started.
        CameraRig.Near(v.startPositionCameras[0]!.Transform.Position, follow.Position);

        // Choosing it a second time must detach it again, so the round trip can be repeated.
        r.Select(0);
        r.Frame();
        Assert.Null(follow.Parent);
    }

    [Fact]
    public void The_activation_step_puts_every_camera_where_its_type_starts_from()
    {
        var r = new CameraRig(ControlState.isPlayer, new[]
        {
            new Cam(RotType.Stop, new Vector3(0, 1, 2)),
            new Cam(RotType.StraightStop, new Vector3(1, 1.5f, 2.5f), new Vector3(0, 20, 0)),
            new Cam(RotType.Orbital, new Vector3(6, 4, -8)),
            new Cam(RotType.OrbitalThatFollows, new Vector3(-5, 3, -7)),
        });
        r.Frame();
        var v = r.Vehicle;
        // Stray poses and angles that the activation must put right, on the live camera and on the others.
        var straight = r.Camera(1).Transform;
        // Pitch, yaw and roll are all put wrong, while the position is kept, since a straight
        // camera is corrected by turning alone.
        straight.Rotation = MathX.Euler(40, -70, 15);
        r.Camera(2).Transform.LocalPosition = new Vector3(0, 2, -20);
        // 123 and 0 are not values these cameras would arrive at, so any that remain show that an
        // angle or distance was not worked out again.
        v.xOrbit[2] = v.yOrbit[2] = v.xOrbit[3] = 123f;
        v.distanceOrbitCamera[3] = 0f;
        // The Stop camera is made live, so the corrections below are seen on cameras that are
        // switched off.
        r.Select(0);
        r.Frame();

        var stop = v.objStraightStopCameras[1]!.Transform.Position;
        CameraRig.Near(Vector3.Normalize(stop - straight.Position), straight.Forward);
        // Facing the stop point leaves the roll open, so the up vector is checked as well.
        Assert.True(Vector3.Dot(straight.Up, Vector3.UnitY) > 0.9f);
        for (int j = 2; j <= 3; j++)
        {
            var t = r.Camera(j).Transform;
            CameraRig.Near(Vector3.Normalize(r.Target - t.Position), t.Forward);
            Assert.Equal(t.EulerAngles.Y, v.xOrbit[j], 3);
            Assert.Equal(t.EulerAngles.X, v.yOrbit[j], 3);
            // The distance is taken from where the camera now stands and then held between the
            // default 5 and 500.
            Assert.Equal(MathX.Clamp(Vector3.Distance(t.Position, r.Target), 5f, 500f), v.distanceOrbitCamera[j], 4);
        }
        Assert.Equal(20f, v.distanceOrbitCamera[2], 3); // moved 20 behind the target, level with it
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fixed_camera_is_put_at_its_goal_with_frozen_height_and_limits_and_its_start_rotation(bool limits)
    {
        var r = new CameraRig(ControlState.isPlayer, new[]
        {
            new Cam(RotType.Stop, new Vector3(0, 1, 2)),
            new Cam(RotType.FixedCamera, new Vector3(3, 4, 6), new Vector3(5, 190, 0)),
        }, c =>
        {
            var l = c._cameras.cameraSettings.fixedCamera.limits;
            l.useLimits = limits;
            l.maxPosX = -7.5f; // once the vehicle is moved to x -10 the unlimited goal is x -7
        }, at: new Vector3(10, 0, 20));
        r.Frame();
        var v = r.Vehicle;
        var cam = r.Camera(1).Transform;
        // Copies of the remembered world height and rotation, taken before the car moves, to
        // compare with after the activation.
        var startWorld = v.startCamerasPosition_Vector3[1];
        var startRotation = v.startRotationCameras[1];

        // The vehicle is carried elsewhere, onto a raised deck; the fixed camera stays behind in the meantime.
        cam.SetParent(null, true);
        var deck = PhysicsKit.Floor(r.Scene, "Deck", size: 20f, x: -10f, z: 40f, top: 1.5f);
        // Kept so that a later check can show that the target really rose with the deck.
        float targetY = r.Target.Y;
        r.Rig.Ground(v, new Vector3(-10, 0, 40), deck);
        // Clears the rotation so that finding the start rotation again means the activation step
        // put it back.
        cam.Rotation = Quaternion.Identity;
        r.Select(1);
        r.Frame();

        // Works out the goal as the code should: the target plus the start offset, then the frozen
        // start height, then the bound. In X that is -10 + 3 = -7, which the bound of -7.5 lowers
        // to -7.5.
        var goal = r.Target + v.startOffsetCameras[1];
        goal.Y = startWorld.Y;
        if (limits) goal.X = MathF.Min(goal.X, -7.5f);
        // Guards the test itself: without a rise of about 1.5, the deck height, a frozen height
        // and a followed one would look the same.
        Assert.InRange(r.Target.Y - targetY, 1.3f, 1.7f);
        CameraRig.Near(goal, cam.Position, 1e-3f);
        Assert.Equal(startWorld.Y, cam.Position.Y, 4);
        Assert.True(MathF.Abs(Quaternion.Dot(startRotation, cam.Rotation)) > 0.99999f);
        // Like a follow camera, a live fixed camera has no parent, and it returns to the vehicle
        // when another is chosen.
        Assert.Null(cam.Parent);

        r.Select(0);
        r.Frame();
        Assert.Same(v.Transform, cam.Parent);
    }

    [Fact]
    public void The_activation_step_starts_the_camera_motion_state_afresh_but_keeps_the_look_angles()
    {
        var r = new CameraRig(ControlState.isPlayer, Two);
        r.Frame();
        var v = r.Vehicle;
        var body = v.Body!;
        // The body must be moving, because the step records its velocities for the camera sway;
        // starting from zero would make the first frame see a false jerk.
        body.Velocity = new Vector3(1, 0, 7);
        body.AngularVelocity = new Vector3(0, 0.3f, 0);
        // Fills the motion fields with leftovers that the activation has to reset to zero.
        v.refVelocitySmoothDamp = new Vector3(4, 4, 4);
        v.speedLerpFollowOBTS = v.speedLerpOrbitOBTS = 9f;
        v.XIncrementFrstPerson = v.yIncrementFrstPerson = 3f;
        // The look angles also get values of their own, but these must survive, so the driver's
        // view direction is kept across a switch.
        v.rotationX = 30f; v.rotationY = -10f; v.rotationXBrenn = -40f; v.rotationYBrenn = 5f;
        r.Select(1);
        r.Frame();
        var seenV = v.lastRBVelocityForCameras;
        var seenW = v.lastRBAngularVelocityForCameras;

        Assert.Equal(Vector3.Zero, v.refVelocitySmoothDamp);
        Assert.Equal((0f, 0f, 0f, 0f), (v.speedLerpFollowOBTS, v.speedLerpOrbitOBTS, v.XIncrementFrstPerson, v.yIncrementFrstPerson));
        CameraRig.Near(body.Velocity, seenV, 1e-3f);
        CameraRig.Near(body.AngularVelocity, seenW, 1e-3f);
        // Guards the comparison above, which would also pass if the body had stopped and both
        // sides were zero; the speed given is about 7.07.
        Assert.True(seenV.Length() > 5f);
        Assert.Equal((30f, -10f, -40f, 5f), (v.rotationX, v.rotationY, v.rotationXBrenn, v.rotationYBrenn));
    }

    /// <summary>
    /// One index is past the end and one is negative without being the -1 that means none, so both
    /// ends of the range check are covered.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(-2)]
    public void A_selection_outside_the_list_leaves_every_camera_off_without_faulting(int index)
    {
        var r = new CameraRig(ControlState.isPlayer, Two);
        r.Frame();
        var audio = AudioSystem.Of(r.Scene);
        // A marker value: with no camera live there is no volume to hand over, so it must still be
        // 0.6 afterwards.
        audio.ListenerVolume = 0.6f;
        r.Select(index);
        r.Frame(2);
        Assert.Equal(new[] { false, false }, Live(r));
        Assert.Equal(-1, r.Vehicle.cameraTypeIndice);
        // The request is used up even though no camera was found, so the step does not run again
        // on each later frame.
        Assert.False(r.Vehicle.changeTypeCamera);
        Assert.Equal(0.6f, audio.ListenerVolume);
        Assert.DoesNotContain(r.Log.Entries, e => e.Level != LogLevel.Information);
    }
}
