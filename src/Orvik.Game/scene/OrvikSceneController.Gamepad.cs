// A gamepad in keyboard mode: triggers for throttle and brake, the left stick steers, the right stick looks (both
// through the named axes, so on foot they walk and look as well), and buttons for the driving commands, pause and
// getting in or out. Values are analogue as the pad gives them; a pad that goes away lets go of everything it held.
using Orvik.Platform;
using static Orvik.Game.OrvikVehicleController;

namespace Orvik.Game;

/// <summary>Which pad button does what; the scene may change any of them.</summary>
public sealed class GamepadControls
{
    public bool enabled = true;
    public GamepadButton handBrake = GamepadButton.South;
    public GamepadButton nitro = GamepadButton.East;
    public GamepadButton startTheVehicle = GamepadButton.West;
    public GamepadButton switchingCameras = GamepadButton.North;
    public GamepadButton increasedGear = GamepadButton.RightShoulder;
    public GamepadButton decreasedGear = GamepadButton.LeftShoulder;
    public GamepadButton manualOrAutoGears = GamepadButton.RightStick;
    public GamepadButton horn = GamepadButton.LeftStick;
    public GamepadButton mainLights = GamepadButton.DpadUp;
    public GamepadButton warningLights = GamepadButton.DpadDown;
    public GamepadButton flashesLeftAlert = GamepadButton.DpadLeft;
    public GamepadButton flashesRightAlert = GamepadButton.DpadRight;
    public GamepadButton enterEndExit = GamepadButton.Back;
    public GamepadButton pause = GamepadButton.Start;
    /// <summary>
    /// The gauges panel on or off. The pad has no button to spare, so by default it shares the hazard lights'
    /// button: a tap there is the hazard lights (on release), a hold of <see cref="holdForGauges"/> seconds the panel.
    /// On a button of its own it acts on the press.
    /// </summary>
    public GamepadButton toggleGauges = GamepadButton.DpadDown;
    public float holdForGauges = 0.5f;
}

public sealed partial class OrvikSceneController
{
    public const string GamepadLostMessage = "The gamepad was disconnected: its throttle, steering and hand brake are released.";

    public GamepadControls gamepad = new();

    /// <summary>The pad that drives, or -1.</summary>
    [RuntimeOnly] public int gamepadIndex = -1;

    // How long the shared hazard and gauges button has been held, and whether this hold has toggled the panel.
    float _gaugesHold;
    bool _gaugesHoldDone;

    /// <summary>The pad's own requests that act in any state: pause, and getting in or out.</summary>
    void GamepadSceneCommands()
    {
        int lost = gamepadIndex;
        gamepadIndex = gamepad.enabled ? Input.FirstGamepad : -1;
        if (lost >= 0 && Input.GamepadDisconnected(lost)) Log.Warning(GamepadLostMessage, this);
        if (gamepadIndex < 0 || selectControls != ControlType.windows) return;
        var g = gamepad;
        if (controls.enable_pause_Input_key && Input.GetGamepadButtonDown(gamepadIndex, g.pause)) pause = !pause;
        if (controls.enable_enterEndExit_Input_key && Input.GetGamepadButtonDown(gamepadIndex, g.enterEndExit)) enterAndExitBoolMobile = true;
    }

    /// <summary>Keyboard mode with a pad: the triggers give the throttle, unless they rest and a key is used.</summary>
    void GamepadDriving()
    {
        if (gamepadIndex < 0) return;
        float throttle = Input.GetGamepadAxis(gamepadIndex, GamepadAxis.RightTrigger) - Input.GetGamepadAxis(gamepadIndex, GamepadAxis.LeftTrigger);
        // The left stick's forward push walks on foot; driving, only the triggers and keys move the car on.
        verticalInput = throttle != 0f ? Math.Clamp(throttle, -1f, 1f) : Math.Clamp(Input.GetKeyAxis(_verticalInput), -1f, 1f);
    }

    /// <summary>The pad's driving commands, after the keys' in keyboard mode; each does what its key does.</summary>
    void GamepadCommands(OrvikVehicleController v)
    {
        int p = gamepadIndex;
        if (p < 0) return;
        var g = gamepad;
        bool Down(GamepadButton b) => Input.GetGamepadButtonDown(p, b);
        var c = controls;
        if (c.enable_manualOrAutoGears_Input_key && Down(g.manualOrAutoGears)) v.automaticGears = !v.automaticGears;
        if (c.enable_handBrakeInput_Input_key)
        {
            if (v.automaticGears) { if (Input.GetGamepadButton(p, g.handBrake)) v.handBrakeTrue = true; }
            else if (Down(g.handBrake)) v.handBrakeTrue = !v.handBrakeTrue;
        }
        if (!v.automaticGears && !v.changinGears)
        {
            if (c.enable_increasedGear_Input_key && Down(g.increasedGear) && v.currentGear < v._vehicleTorque.numberOfGears)
                v.StartSequence(v.ChangeGears(v.currentGear + 1));
            else if (c.enable_decreasedGear_Input_key && Down(g.decreasedGear) && v.currentGear >= 0)
                v.StartSequence(v.ChangeGears(v.currentGear - 1));
        }
        if (c.enable_hornInput_Input_key && Down(g.horn)) v.hornIsOn = true;
        if (c.enable_switchingCameras_Input_key && Down(g.switchingCameras)) CameraStep(v);
        if (c.enable_startTheVehicle_Input_key && Down(g.startTheVehicle) && v.youCanCall) v.EngineCommand();
        if (c.enable_nitro_Input_key && Down(g.nitro) && v._additionalFeatures.useNitro)
            v._additionalFeatures.nitroIsTrueInput = !v._additionalFeatures.nitroIsTrueInput;
        if (c.enable_mainLightsInput_Input_key && Down(g.mainLights)) MainLightCycle(v);
        if (c.enable_flashesRightAlert_Input_key && Down(g.flashesRightAlert)) RightBlinker(v);
        if (c.enable_flashesLeftAlert_Input_key && Down(g.flashesLeftAlert)) LeftBlinker(v);
        bool shared = g.toggleGauges == g.warningLights && c.enable_toggleGauges_Input_key;
        if (!shared && c.enable_warningLightsInput_Input_key && Down(g.warningLights)) WarningLights(v);
        if (shared) HazardTapOrGaugesHold(v, p);
        else if (c.enable_toggleGauges_Input_key && Down(g.toggleGauges)) v.ToggleGaugesPanel();
    }

    /// <summary>One button for two commands: released early it was the hazard lights, held on it is the gauges panel.</summary>
    void HazardTapOrGaugesHold(OrvikVehicleController v, int p)
    {
        var b = gamepad.toggleGauges;
        if (Input.GetGamepadButtonDown(p, b))
        {
            _gaugesHold = 0f;
            _gaugesHoldDone = false;
        }
        if (Input.GetGamepadButton(p, b))
        {
            // Held through the pause menu or a slow motion, the hold keeps real time.
            _gaugesHold += Time.UnscaledDeltaTime;
            if (!_gaugesHoldDone && _gaugesHold >= gamepad.holdForGauges)
            {
                _gaugesHoldDone = true;
                v.ToggleGaugesPanel();
            }
        }
        else if (Input.GetGamepadButtonUp(p, b) && !_gaugesHoldDone && controls.enable_warningLightsInput_Input_key) WarningLights(v);
    }
}
