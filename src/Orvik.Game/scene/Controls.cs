// Key bindings and on-screen buttons of the scene controller, and the smoothing speeds of the touch controls.
// Each command has four fields in the same order: key honoured, button honoured, key, button.
using Orvik.Platform;
using Orvik.Platform.UI;

namespace Orvik.Game;

public sealed class Controls
{
    public bool enable_manualOrAutoGears_Input_key = true;
    public bool enable_manualOrAutoGears_Button_Mobile = true;
    public Key manualOrAutoGears = Key.O;
    public Button? manualOrAutoGearsMobileButton;

    public bool enable_increasedGear_Input_key = true;
    public bool enable_increasedGear_Button_Mobile = true;
    public Key increasedGear = Key.LeftShift;
    public Button? increasedGearMobileButton;

    public bool enable_decreasedGear_Input_key = true;
    public bool enable_decreasedGear_Button_Mobile = true;
    public Key decreasedGear = Key.LeftControl;
    public Button? decreasedGearMobileButton;

    public bool enable_flashesRightAlert_Input_key = true;
    public bool enable_flashesRightAlert_Button_Mobile = true;
    public Key flashesRightAlert = Key.E;
    public Button? flashesRightAlertMobileButton;

    public bool enable_flashesLeftAlert_Input_key = true;
    public bool enable_flashesLeftAlert_Button_Mobile = true;
    public Key flashesLeftAlert = Key.Q;
    public Button? flashesLeftAlertMobileButton;

    public bool enable_mainLightsInput_Input_key = true;
    public bool enable_mainLightsInput_Button_Mobile = true;
    public Key mainLightsInput = Key.L;
    public Button? mainLightsMobileButton;

    public bool enable_extraLightsInput_Input_key = true;
    public bool enable_extraLightsInput_Button_Mobile = true;
    public Key extraLightsInput = Key.K;
    public Button? extraLightsMobileButton;

    public bool enable_headlightsInput_Input_key = true;
    public bool enable_headlightsInput_Button_Mobile = true;
    public Key headlightsInput = Key.J;
    public Button? headlightsMobileButton;

    public bool enable_warningLightsInput_Input_key = true;
    public bool enable_warningLightsInput_Button_Mobile = true;
    public Key warningLightsInput = Key.H;
    public Button? warningLightsMobileButton;

    public bool enable_reloadScene_Input_key = true;
    public bool enable_reloadScene_Button_Mobile = true;
    public Key reloadScene = Key.R;
    public Button? reloadSceneMobileButton;

    public bool enable_pause_Input_key = true;
    public bool enable_pause_Button_Mobile = true;
    public Key pause = Key.P;
    public Button? pauseMobileButton;

    public bool enable_startTheVehicle_Input_key = true;
    public bool enable_startTheVehicle_Button_Mobile = true;
    public Key startTheVehicle = Key.F;
    public Button? startTheVehicleMobileButton;

    public bool enable_enterEndExit_Input_key = true;
    public bool enable_enterEndExit_Button_Mobile = true;
    public Key enterEndExit = Key.T;
    public Button? enterEndExitMobileButton;

    public bool enable_hornInput_Input_key = true;
    public bool enable_hornInput_Button_Mobile = true;
    public Key hornInput = Key.B;
    public Button? hornMobileButton;

    public bool enable_handBrakeInput_Input_key = true;
    public bool enable_handBrakeInput_Button_Mobile = true;
    public Key handBrakeInput = Key.Space;
    public Button? handBrakeMobileButton;

    public bool enable_switchingCameras_Input_key = true;
    public bool enable_switchingCameras_Button_Mobile = true;
    public Key switchingCameras = Key.C;
    public Button? switchingCamerasMobileButton;

    public bool enable_changeSuspensionHeight_Input_key = true;
    public bool enable_changeSuspensionHeight_Button_Mobile = true;
    public Key changeSuspensionHeight = Key.I;
    public Button? changeSuspensionHeightMobileButton;

    public bool enable_nitro_Input_key = true;
    public bool enable_nitro_Button_Mobile = true;
    public Key nitro = Key.G;
    public Button? nitroMobileButton;

    /// <summary>Repairs the driven vehicle: its body back to shape and its life full.</summary>
    public bool enable_repairVehicle_Input_key = true;
    public Key repairVehicle = Key.Backspace;

    /// <summary>Puts the driven vehicle back on its wheels where it stands, after a short delay.</summary>
    public bool enable_flipBack_Input_key = true;
    public bool enable_flipBack_Button_Mobile = true;
    public Key flipBack = Key.U;
    public Button? flipBackMobileButton;

    /// <summary>Shows or hides the gauges panel in the current kind of view (hidden at first in a cab with dials).</summary>
    public bool enable_toggleGauges_Input_key = true;
    public bool enable_toggleGauges_Button_Mobile = true;
    public Key toggleGauges = Key.V;
    public Button? toggleGaugesMobileButton;

    /// <summary>Every key field of the record, in record order; the duplicate check looks at all of them.</summary>
    public Key[] AllKeys() =>
    [
        manualOrAutoGears, increasedGear, decreasedGear, flashesRightAlert, flashesLeftAlert, mainLightsInput,
        extraLightsInput, headlightsInput, warningLightsInput, reloadScene, pause, startTheVehicle, enterEndExit,
        hornInput, handBrakeInput, switchingCameras, changeSuspensionHeight, nitro, repairVehicle, flipBack, toggleGauges,
    ];
}

/// <summary>Rates per second of frame time of the touch controls.</summary>
public sealed class SensibilityControlsMobile
{
    public float speedScrollWheelMobile = 0.5f;
    public float speedJoystickMove = 5f;
    public float speedJoystickCamera = 0.4f;
    public float speedButtonMove = 5f;
    public float speedButtonDirection = 5f;
    public float _speedJoystickCamera = 0.4f;
    public float speedMobileVolant = 10f;
}
