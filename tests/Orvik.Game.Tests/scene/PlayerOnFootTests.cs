// The player on foot: set-up, walking and running, jumping only from the ground, turning and the pitch stop,
// switching itself off while the human drives, a scene controller adopting it, and players missing a part.
using System.Numerics;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;
using static Orvik.Game.OrvikSceneController;
using ControlState = Orvik.Game.OrvikVehicleController.ControlState;

namespace Orvik.Game.Tests;

/// <summary>
/// Checks the walking player on small built scenes: the tests feed axis overrides, keys or stick
/// values, step frames and read the outcome from the rigid body, the camera pitch yRot or the log.
/// Where a scene controller is wanted it is there before the player, because the player finds it,
/// and is adopted or switched off, by the time it has been added. Input is read in a frame's update
/// and reaches the body in a later physics step, so what a frame sets often shows only one frame
/// on.
/// </summary>
public class PlayerOnFootTests
{
    /// <summary>
    /// Heading of the body in degrees about the vertical axis. Whole circles cannot be seen in it,
    /// so callers compare differences modulo 360.
    /// </summary>
    static float Yaw(PlayerRig rig) => MathX.ToEuler(rig.Body.Rotation).Y;

    [Fact]
    public void Creation_tags_the_player_and_its_camera_and_sets_up_an_upright_capsule_body()
    {
        var rig = new PlayerRig();
        var p = rig.AddPlayer(new Vector3(2, 0, 3));
        rig.Frame();

        Assert.Equal("Player", rig.PlayerObject.Tag);
        Assert.Equal("MainCamera", p.cameraFPS!.Tag);
        Assert.Equal(new Vector3(0, 1.55f, 0), p.cameraFPS.Transform.LocalPosition);
        var rb = rig.Body;
        Assert.Same(rb, p.orvik_Rigidbody);
        Assert.True(rb.FreezeRotation);
        // The body's built-in gravity is off because the walker applies its own, which the jump
        // heights further down depend on.
        Assert.False(rb.UseGravity);
        Assert.Equal(15f, rb.Mass);
        Assert.Equal(CollisionDetectionMode.ContinuousDynamic, rb.CollisionDetection);
        var c = rig.PlayerObject.GetComponent<CapsuleCollider>()!;
        // A centre at 0.8 with a height of 1.6 puts the capsule's lowest point at the object's
        // origin, so the body's Y is the height of its feet.
        Assert.Equal((1.6f, 0.35f, 1, new Vector3(0, 0.8f, 0)), (c.Height, c.Radius, c.Direction, c.Center));
        Assert.Same(Camera.MainOf(rig.Scene)!.GameObject, p.cameraFPS);
        Assert.DoesNotContain(rig.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Theory]
    [InlineData(false, 3f)]
    [InlineData(true, 6f)]
    public void Holding_forward_on_flat_ground_settles_at_the_walk_or_run_speed(bool shift, float speed)
    {
        var rig = new PlayerRig();
        rig.AddPlayer(Vector3.Zero, yaw: 90f);
        rig.Frame(10);
        rig.Input.SetAxisOverride("Vertical", 1f);
        rig.Input.SetKey(Key.LeftShift, shift);
        rig.Seconds(2f);

        Assert.Equal(speed, rig.HorizontalSpeed, 2);
        Assert.Equal(speed, rig.Body.Velocity.X, 2); // facing +x
        // A velocity can be right while the body is held in place, so one second of travel has to
        // cover the matching number of metres too.
        var before = rig.Body.Position;
        rig.Seconds(1f);
        Assert.Equal(speed, rig.Body.Position.X - before.X, 1);
        Assert.InRange(rig.Body.Position.Y, -0.02f, 0.01f); // on the floor, not bouncing off it
    }

    [Fact]
    public void Reversing_is_clamped_to_one_speed_step_at_a_time()
    {
        var rig = new PlayerRig();
        rig.AddPlayer(Vector3.Zero, yaw: 90f);
        rig.Input.SetAxisOverride("Vertical", 1f);
        rig.Seconds(1f);
        Assert.Equal(3f, rig.Body.Velocity.X, 3);

        // Going from +3 to -3 asks for a change of 6, but a step may change the velocity by no
        // more than 3. The three frames therefore read 3 (the old input still), 0 and -3.
        rig.Input.SetAxisOverride("Vertical", -1f);
        rig.Frame(); // read in this frame's update, after its step
        Assert.Equal(3f, rig.Body.Velocity.X, 3);
        rig.Frame();
        Assert.Equal(0f, rig.Body.Velocity.X, 3);
        rig.Frame();
        Assert.Equal(-3f, rig.Body.Velocity.X, 3);
    }

    [Fact]
    public void Diagonal_keys_are_no_faster_than_straight_ones()
    {
        var rig = new PlayerRig();
        rig.AddPlayer(Vector3.Zero);
        rig.Input.SetAxisOverride("Vertical", 1f);
        // Both axes at 1 make a vector 1.41 long, which would give 4.24 m/s if it were not
        // limited. Held to 3 m/s and shared evenly, each direction gets about 2.12.
        rig.Input.SetAxisOverride("Horizontal", 1f);
        rig.Seconds(1f);
        Assert.Equal(3f, rig.HorizontalSpeed, 2);
        Assert.True(rig.Body.Velocity.X > 2f && rig.Body.Velocity.Z > 2f);
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(1f / 144f)]
    [InlineData(0.05f)]
    public void Space_jumps_from_the_ground_once_and_never_in_the_air(float dt)
    {
        var rig = new PlayerRig();
        rig.AddPlayer(Vector3.Zero);
        rig.Frame(20, dt);
        Assert.True(rig.Player.isGrounded || rig.Body.Velocity.Y > -0.01f);

        rig.Input.SetKey(Key.Space, true);
        // The key is down for a single frame. At 1/144 s several frames pass between physics
        // steps, so the press must be remembered until the next step takes it.
        rig.Frame(1, dt);
        rig.Input.SetKey(Key.Space, false);
        rig.Frame(5, dt);
        float peak = 0f;
        // Long enough for the whole flight: a peak of 1.25 m under a gravity of 10 means taking
        // off at 5 m/s and landing after about one second, so the height check that follows finds
        // the player down again.
        for (int i = 0; i < (int)(1.2f / dt); i++)
        {
            rig.Frame(1, dt);
            peak = MathF.Max(peak, rig.Body.Position.Y);
        }
        // v² / 2g with the walker's own gravity of 10.
        Assert.InRange(peak, 1.15f, 1.3f);
        Assert.InRange(rig.Body.Position.Y, -0.02f, 0.01f);

        // In the air: pressing again on the way up does nothing.
        rig.Input.SetKey(Key.Space, true);
        rig.Frame(1, dt);
        rig.Input.SetKey(Key.Space, false);
        // The player is still rising here, at roughly 5 - 10 x 0.2 = 3 m/s. Gravity only lowers
        // that, while a second take-off would raise it, which is what the last assert looks for.
        rig.Frame((int)(0.2f / dt), dt);
        float vUp = rig.Body.Velocity.Y;
        rig.Input.SetKey(Key.Space, true);
        rig.Frame(1, dt);
        rig.Input.SetKey(Key.Space, false);
        Assert.True(rig.Body.Velocity.Y < vUp, $"a second jump in the air: {vUp} -> {rig.Body.Velocity.Y}");
    }

    [Fact]
    public void A_wall_touched_in_the_air_gives_no_jump()
    {
        var rig = new PlayerRig();
        var wall = rig.Scene.CreateObject("Wall");
        // One metre thick around x 0.85, the wall has its near face at 0.35, exactly the capsule's
        // radius from the player at x 0, so the two touch from the start.
        wall.Transform.Position = new Vector3(0.85f, 5f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1f, 10f, 10f);
        // Four metres up, the few frames of this test are too short a fall to reach the ground,
        // which leaves the wall as the only possible support.
        rig.AddPlayer(new Vector3(0, 4f, 0), yaw: 90f);
        rig.Input.SetAxisOverride("Vertical", 1f); // pressing into the wall while falling past it
        rig.Frame(10);
        rig.Input.SetKey(Key.Space, true);
        rig.Frame();
        Assert.False(rig.Player.isGrounded);
        Assert.True(rig.Body.Velocity.Y < 0f, $"jumped off the wall: {rig.Body.Velocity}");
    }

    /// <summary>
    /// One unit turns 5 degrees. For the mouse that is per frame: 50 x 5 = 250, or 100 x 5 = 500 at
    /// the higher rate. For the stick it is per physics step: 50 x 5 = 250 at both rates.
    /// </summary>
    [Theory]
    [InlineData(false, 0.02f, 250f)]      // the mouse: 1 unit in every frame of 50 per second
    [InlineData(false, 0.01f, 500f)]      // at 100 frames per second the same motion per frame is twice the turn
    [InlineData(true, 0.02f, 250f)]       // a held stick: 5 degrees per step, whatever the frame rate
    [InlineData(true, 0.01f, 250f)]
    public void Turning_goes_by_steps_of_sensMouseX(bool touch, float dt, float degrees)
    {
        var rig = new PlayerRig();
        if (touch) rig.AddController(c => c.selectControls = ControlType.mobileJoystick);
        rig.AddPlayer(Vector3.Zero, sticks: false);
        rig.Frame(5);
        float start = Yaw(rig);
        if (touch) rig.Player.rotateInputOrvikx = 1f;
        else rig.Input.SetAxisOverride("Mouse X", 1f);
        rig.Frame((int)MathF.Round(1f / dt), dt);
        // The mouse motion of a frame turns the body in the next step.
        rig.Input.ClearAxisOverrides();
        rig.Player.rotateInputOrvikx = 0f;
        rig.Frame(3, dt);
        // Adding 720 before the remainder keeps the result positive when the heading has wrapped:
        // a raw difference of -110 becomes 250. The expected 500 is reduced to 140 in the same
        // way.
        float turned = (Yaw(rig) - start + 720f) % 360f;
        Assert.Equal(degrees % 360f, turned, 1);
        Assert.True(Vector3.Dot(rig.PlayerObject.Transform.Up, Vector3.UnitY) > 0.9999f);
    }

    /// <summary>
    /// A stick at full deflection pitches at 5 x 50 = 250 degrees a second, so 0.1 s gives 25 at
    /// either frame rate, while a full second is cut off at 50. The sign of seconds only gives the
    /// stick's direction; its size is the duration.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.01f, 25f)]
    [InlineData(0.1f, 0.05f, 25f)]
    [InlineData(1f, 1f / 144f, 50f)]
    [InlineData(-1f, 0.02f, -50f)]
    public void Pitch_from_a_stick_is_a_rate_and_stops_at_maxAngle(float seconds, float dt, float expected)
    {
        var rig = new PlayerRig();
        rig.AddController(c => c.selectControls = ControlType.mobileJoystick);
        var p = rig.AddPlayer(Vector3.Zero, sticks: false);
        rig.Frame();
        // Starts the measurement from a level view, whatever the frame before did to the pitch.
        p.yRot = 0f;
        p.rotateInputOrviky = MathF.Sign(seconds);
        rig.Frame((int)MathF.Round(MathF.Abs(seconds) / dt), dt);
        Assert.Equal(expected, p.yRot, 2);
        // Positive looks up: the camera's forward rises.
        Assert.Equal(MathF.Sin(expected * MathF.PI / 180f), p.cameraFPS!.Transform.Forward.Y, 3);
    }

    [Fact]
    public void Mouse_pitch_takes_each_frames_motion_once()
    {
        var rig = new PlayerRig();
        var p = rig.AddPlayer(Vector3.Zero);
        rig.Input.SetAxisOverride("Mouse Y", 0.5f);
        rig.Frame(4, 1f / 144f);
        // Four frames of 0.5 units at 5 degrees each make 10. The hundred frames that follow would
        // add 250 more, so they end at the stop of 50.
        Assert.Equal(10f, p.yRot, 3);
        rig.Frame(100, 1f / 144f);
        Assert.Equal(50f, p.yRot, 3);
    }

    // ---- with a scene controller ----

    [Fact]
    public void A_controller_without_a_player_adopts_the_first_one_enabled()
    {
        var rig = new PlayerRig();
        var sc = rig.AddController();
        Assert.Null(sc.player);
        var first = rig.AddPlayer(Vector3.Zero);
        // Holds as soon as AddPlayer returns, with no frame run in between: the adoption happens
        // while the player is being enabled.
        Assert.Same(first.GameObject, sc.player);
        Assert.True(first.foundTheSceneController);
        Assert.Same(sc, first.sceneControllerOrvik);
    }

    [Fact]
    public void A_second_player_says_so_and_switches_itself_off()
    {
        var rig = new PlayerRig();
        rig.AddController();
        var first = rig.AddPlayer(Vector3.Zero);
        var second = PlayerRig.Build(rig.Scene, new Vector3(3, 0, 0), name: "Player2");
        Assert.False(second.GameObject.ActiveSelf);
        Assert.True(first.GameObject.ActiveSelf);
        Assert.Same(first.GameObject, rig.Controller!.player);
        Assert.Contains(rig.Log.Entries, e => e.Level == LogLevel.Warning
            && e.Message == "Player2 (OrvikRigidbodyController): the scene controller's player is already Player; this second player is switched off.");
        // Lets the scene run on with the second player switched off; nothing further is asserted.
        rig.Frame(5);
    }

    [Fact]
    public void The_player_switched_on_while_the_current_vehicle_is_driven_switches_itself_off()
    {
        var rig = new SceneRig(c => c.startingVehicleName = "Car");
        var car = rig.AddVehicle("Car", Vector3.Zero);
        rig.Frame();
        Assert.Equal(ControlState.isPlayer, car._vehicleState);

        var p = PlayerRig.Build(rig.Scene, new Vector3(5, 0, 0));
        // No frame has run since Build, so the player found the car being driven as it was enabled
        // and switched itself off there and then.
        Assert.False(p.GameObject.ActiveSelf);
        Assert.Same(p.GameObject, rig.Controller.player); // adopted all the same, so getting out brings it back
        rig.Frame(40);
        rig.Tap(Key.T);
        Assert.Equal(ControlState.isNull, car._vehicleState);
        Assert.True(p.GameObject.ActiveSelf);
    }

    [Fact]
    public void Without_a_controller_the_player_still_walks_with_keyboard_and_mouse()
    {
        var rig = new PlayerRig();
        var p = rig.AddPlayer(Vector3.Zero);
        Assert.False(p.foundTheSceneController);
        rig.Input.SetAxisOverride("Vertical", 1f);
        rig.Seconds(1f);
        Assert.Equal(3f, rig.HorizontalSpeed, 2);
        Assert.True(p.GameObject.Transform.Find("Camera/Canvas/JoystickMFPS")!.GameObject.ActiveSelf); // neither shown nor hidden by it
    }

    [Theory]
    [InlineData(ControlType.windows, false)]
    [InlineData(ControlType.mobileJoystick, true)]
    [InlineData(ControlType.mobileButton, true)]
    [InlineData(ControlType.mobileVolant, true)]
    public void The_sticks_show_in_touch_modes_only(ControlType mode, bool shown)
    {
        var rig = new PlayerRig();
        var sc = rig.AddController(c => c.selectControls = mode);
        var p = rig.AddPlayer(Vector3.Zero);
        rig.Frame();
        var move = p.GameObject.Transform.Find("Camera/Canvas/JoystickMFPS")!.GameObject;
        var look = p.GameObject.Transform.Find("Camera/Canvas/JoystickRFPS")!.GameObject;
        Assert.Equal((shown, shown), (move.ActiveSelf, look.ActiveSelf));

        // Switched the other way at run time: the next frame follows.
        sc.selectControls = shown ? ControlType.windows : ControlType.mobileJoystick;
        rig.Frame();
        Assert.Equal((!shown, !shown), (move.ActiveSelf, look.ActiveSelf));
    }

    [Fact]
    public void In_a_touch_mode_the_sticks_walk_and_turn_the_player_and_the_keyboard_does_not()
    {
        var rig = new PlayerRig();
        rig.AddController(c => c.selectControls = ControlType.mobileJoystick);
        var p = rig.AddPlayer(Vector3.Zero);
        rig.Frame(5);
        // The player has to find the stick in its own Canvas, as the rest of the test steers
        // through this reference.
        Assert.Same(p.GameObject.Transform.Find("Camera/Canvas/JoystickMFPS")!.GameObject.GetComponent<Joystick>(), p.joystickMoveFPS);
        // Must have no effect: if the keyboard still counted, moveInputOrvikSide would be 1 below
        // instead of 0.
        rig.Input.SetAxisOverride("Horizontal", 1f);
        p.joystickMoveFPS!.SetAxis(new Vector2(0f, 0.5f));
        p.joystickRotateFPS!._isDragging = true; // held: it does not glide back
        p.joystickRotateFPS.SetAxis(new Vector2(0.4f, 0.04f));
        float yaw0 = Yaw(rig);
        p.joystickMoveFPS._isDragging = true;
        rig.Seconds(1f);

        Assert.Equal((0.5f, 0f, 0.4f, 0.04f), (p.moveInputOrvikForward, p.moveInputOrvikSide, p.rotateInputOrvikx, p.rotateInputOrviky));
        // Half the walk speed of 3 for half a push: the stick's deflection scales the speed and
        // does not merely start the walk.
        Assert.Equal(1.5f, rig.HorizontalSpeed, 2);
        Assert.InRange((Yaw(rig) - yaw0 + 360f) % 360f, 97.9f, 100.1f); // 0.4 x 5 degrees a step, 49 or 50 steps
        Assert.Equal(10f, p.yRot, 1);                                // 0.04 x 5 x 50 per second
    }

    // ---- players missing a part ----

    [Fact]
    public void A_player_without_a_camera_says_so_and_walks_blind()
    {
        var rig = new PlayerRig();
        var p = rig.AddPlayer(Vector3.Zero, camera: false);
        Assert.Null(p.cameraFPS);
        Assert.Contains(rig.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Player (OrvikRigidbodyController): there is no camera below the player"));
        rig.Input.SetAxisOverride("Vertical", 1f);
        // Pitch input with no camera to tilt must not disturb the walk.
        rig.Input.SetAxisOverride("Mouse Y", 1f);
        rig.Seconds(1f);
        Assert.Equal(3f, rig.HorizontalSpeed, 2);
    }

    [Theory]
    [InlineData(true, false, "no CapsuleCollider")]
    [InlineData(false, true, "no RigidBody")]
    public void A_player_without_its_capsule_or_body_says_so_and_stands_where_it_is_put(bool body, bool capsule, string message)
    {
        var rig = new PlayerRig();
        // Placed 1 m above the ground, so that falling would change the position as surely as
        // walking or jumping.
        var p = rig.AddPlayer(new Vector3(0, 1f, 0), body: body, capsule: capsule);
        Assert.Contains(rig.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(message));
        rig.Input.SetAxisOverride("Vertical", 1f);
        rig.Input.SetAxisOverride("Mouse X", 1f);
        rig.Input.SetKey(Key.Space, true);
        rig.Seconds(1f);
        Assert.Equal(new Vector3(0, 1f, 0), p.Transform.Position);
        // The missing part is worth a warning when the player is added, but a second with all the
        // inputs held must not raise an error.
        Assert.DoesNotContain(rig.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Touch_mode_without_sticks_keeps_the_inputs_as_they_were()
    {
        var rig = new PlayerRig();
        rig.AddController(c => c.selectControls = ControlType.mobileJoystick);
        var p = rig.AddPlayer(Vector3.Zero, sticks: false);
        // Written directly because no stick will set it. Each frame's input reading has to leave
        // it alone, and the walk then settles at 0.5 x 3 = 1.5 m/s.
        p.moveInputOrvikForward = 0.5f;
        rig.Input.SetAxisOverride("Vertical", -1f); // the keyboard does not count in a touch mode
        rig.Seconds(1f);
        Assert.Equal(0.5f, p.moveInputOrvikForward);
        Assert.Equal(1.5f, rig.HorizontalSpeed, 2);
        // Unlike a missing camera, capsule or body, missing sticks are accepted without a warning.
        Assert.DoesNotContain(rig.Log.Entries, e => e.Level >= LogLevel.Warning);
    }
}
