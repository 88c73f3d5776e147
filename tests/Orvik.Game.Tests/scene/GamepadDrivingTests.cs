// Driving with a gamepad in keyboard mode, the pad fed through the platform's input without a device: the triggers
// and the left stick as they stand, the buttons as the command keys, and a pad that is pulled out mid-drive.
using System.Numerics;
using Orvik.Drive;
using Orvik.Game;
using Orvik.Platform;
using ControlState = Orvik.Game.OrvikVehicleController.ControlState;

namespace Orvik.Game.Tests;

/// <summary>
/// Feeds GamepadState values into the platform input, runs frames and reads what reached the
/// vehicle and the scene controller. Most tests start from Drive, which gives a rig with one
/// grounded car already being driven; the first loads Scene1 instead, to see the Sedan really move
/// and turn. A state given to the input stays in force over the following frames until another
/// replaces it, so letting go of a control means sending an idle state.
/// </summary>
public class GamepadDrivingTests
{
    /// <summary>
    /// The optional configure callback reaches the car as it is added, before any frame runs, so a
    /// test can add parts such as cameras in time.
    /// </summary>
    static (SceneRig rig, OrvikVehicleController car) Drive(Action<OrvikVehicleController>? configure = null)
    {
        var rig = new SceneRig(c => c.startingVehicleName = "Car");
        var car = rig.AddVehicle("Car", Vector3.Zero, configure);
        rig.Vehicles.Ground(car);
        rig.Frame(2);
        return (rig, car);
    }

    static void Pad(SceneRig rig, GamepadState state) => rig.Input.SetGamepad(0, state);

    [Fact]
    public void In_Scene1_the_right_trigger_drives_the_Sedan_off_and_half_a_stick_steers_half()
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        var scene = DriveScenes.Load(runtime, "Scene1");
        runtime.RunFrames(2);
        var sc = scene.FindObjectOfType<OrvikSceneController>()!;
        var sedan = scene.Find("Sedan")!.GetComponent<OrvikVehicleController>()!;
        // The controller's index must point at the Sedan, since the test seats the driver by
        // calling the vehicle directly. For the same reason the walking player is switched off by
        // hand.
        sc.currentVehicle = sc.vehicles.IndexOf(sedan.GameObject);
        sedan.EnterInVehicle(true);
        sc.player?.SetActive(false);
        runtime.RunFor(1f);

        runtime.Input.SetGamepad(0, GamepadState.Idle with { RightTrigger = 1f });
        // A single frame must bring the full trigger value across, so the pad's input is passed on
        // as it stands and not ramped up.
        runtime.RunFrame(1f / 60f);
        Assert.Equal(1f, sedan.verticalInput);
        runtime.RunFor(3f);
        Assert.True(sedan.KMh > 20f, $"after 3 s of full trigger: {sedan.KMh} km/h");

        // Each call replaces the whole pad state, so the trigger is repeated here; leaving it out
        // would release the throttle while steering.
        runtime.Input.SetGamepad(0, GamepadState.Idle with { RightTrigger = 1f, LeftX = 0.5f });
        runtime.RunFrame(1f / 60f);
        Assert.Equal(0.5f, sedan.horizontalInput);
        runtime.RunFor(1f);
        // A forward X of 0.02 is a heading roughly 1.1 degrees towards +X, enough to show the
        // direction of the turn without fixing its radius.
        Assert.True(sedan.Transform.Forward.X > 0.02f, $"turning right: heading {sedan.Transform.Forward}");

        runtime.Input.SetGamepad(0, GamepadState.Idle);
        runtime.RunFrame(1f / 60f);
        Assert.Equal((0f, 0f), (sedan.verticalInput, sedan.horizontalInput));
    }

    [Fact]
    public void The_left_trigger_brakes_and_the_left_stick_does_not_throttle_while_driving()
    {
        var (rig, car) = Drive();
        // The stick is pushed fully forward along with the trigger. Exactly -0.7 shows that it
        // adds nothing, and the next state, with the stick alone, must give 0.
        Pad(rig, GamepadState.Idle with { LeftTrigger = 0.7f, LeftY = 1f });
        rig.Frame();
        Assert.Equal(-0.7f, car.verticalInput, 6);
        Pad(rig, GamepadState.Idle with { LeftY = 1f });
        rig.Frame();
        Assert.Equal(0f, car.verticalInput);
        // The keys still work beside a connected pad.
        rig.Hold(Key.W, 30);
        // The key is held for 30 frames and checked against a threshold, where the pad's values
        // are compared exactly.
        Assert.True(car.verticalInput > 0.9f);
    }

    [Fact]
    public void A_pad_pulled_out_mid_drive_lets_go_once_with_a_warning_and_the_keys_go_on()
    {
        var (rig, car) = Drive();
        // Throttle, steering and hand brake are all held at once, so the disconnect has three
        // inputs to clear and none may stay stuck.
        Pad(rig, GamepadState.Idle.WithButton(GamepadButton.South) with { RightTrigger = 1f, LeftX = -0.8f });
        rig.Frame(20);
        Assert.Equal((1f, -0.8f, true), (car.verticalInput, car.horizontalInput, car.handBrakeTrue));
        rig.Input.DisconnectGamepad(0);
        rig.Frame();
        Assert.Equal((0f, 0f, false), (car.verticalInput, car.horizontalInput, car.handBrakeTrue));
        // Ten more frames without a pad: a warning repeated per frame would break the Single
        // check, and the index must have gone to -1.
        rig.Frame(10);
        Assert.Single(rig.Log.Entries, e => e.Message == OrvikSceneController.GamepadLostMessage && e.Level == LogLevel.Warning);
        Assert.Equal(-1, rig.Controller.gamepadIndex);
        rig.Hold(Key.D, 30);
        Assert.True(car.horizontalInput > 0.9f);
    }

    [Fact]
    public void The_pad_buttons_do_what_their_keys_do()
    {
        var (rig, car) = Drive(v =>
        {
            // Two cameras are added so that the camera button has somewhere to go, from index 0 to
            // 1.
            foreach (var n in new[] { "A", "B" })
                v._cameras.vehicleCameras.Add(new OrvikVehicleController.CameraTypeClass
                {
                    _camera = v.Scene.CreateObject("Cam" + n, v.GameObject).AddComponent<Orvik.Platform.Rendering.Camera>(),
                });
        });
        // One frame down and one frame idle. The idle frame is what lets a second press of the
        // same button, as with South and Start below, count as a new one.
        void Press(GamepadButton b)
        {
            Pad(rig, GamepadState.Idle.WithButton(b));
            rig.Frame();
            Pad(rig, GamepadState.Idle);
            rig.Frame();
        }
        Assert.True(car.automaticGears);
        // Held with the automatic gearbox, as the key.
        Pad(rig, GamepadState.Idle.WithButton(GamepadButton.South));
        rig.Frame(3);
        Assert.True(car.handBrakeTrue);
        Pad(rig, GamepadState.Idle);
        // Releasing the button must drop the brake within a frame; a toggle would have left it on.
        rig.Frame();
        Assert.False(car.handBrakeTrue);

        Press(GamepadButton.North);
        Assert.Equal(1, car.indexCamera);
        Press(GamepadButton.DpadUp);
        Assert.True(car.lowLightOn);
        Press(GamepadButton.DpadRight);
        Assert.True(car.rightBlinkersOn);
        Press(GamepadButton.DpadDown);
        Assert.True(car.alertOn);

        // Manual: the hand brake toggles and the shoulders change gear.
        Press(GamepadButton.RightStick);
        Assert.False(car.automaticGears);
        // In manual mode the brake is still on after Press has released the button, and it takes a
        // second press to clear it.
        Press(GamepadButton.South);
        Assert.True(car.handBrakeTrue);
        Press(GamepadButton.South);
        Assert.False(car.handBrakeTrue);
        // The starting gear is read here rather than assumed, because the automatic gearbox was in
        // charge until the switch to manual.
        int gear = car.currentGear;
        Press(GamepadButton.RightShoulder);
        rig.Frame(40);
        Assert.Equal(gear + 1, car.currentGear);

        Press(GamepadButton.Start);
        Assert.True(rig.Controller.pause);
        // The second press arrives while the game is paused, so pad buttons must still be read in
        // that state.
        Press(GamepadButton.Start);
        Assert.False(rig.Controller.pause);
        Assert.Equal(ControlState.isPlayer, car._vehicleState);
    }

    [Fact]
    public void In_a_touch_mode_the_pad_buttons_do_nothing()
    {
        var (rig, car) = Drive();
        rig.Controller.SetInputMode(OrvikSceneController.ControlType.mobileButton);
        // A button and a trigger are sent together, so both the commands and the analogue driving
        // input are shown to be ignored in this mode.
        Pad(rig, GamepadState.Idle.WithButton(GamepadButton.Start) with { RightTrigger = 1f });
        rig.Frame(5);
        Assert.False(rig.Controller.pause);
        Assert.Equal(0f, car.verticalInput);
    }
}
