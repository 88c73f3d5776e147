// The touch layouts: the widgets below "Canvas/Default" found at start, the five input values read from them in
// each touch mode, and which widgets and command buttons are shown for the mode, the driving state and the car.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.UI;

namespace Orvik.Game;

public sealed partial class OrvikSceneController
{
    /// <summary>Steps through the four input modes while playing; None leaves the mode as the scene sets it.</summary>
    public Key changeInputModeKey = Key.M;

    [RuntimeOnly] public Joystick? joystickMove;
    [RuntimeOnly] public Joystick? joystickRotate;
    [RuntimeOnly] public Joystick? joystickCamera;
    [RuntimeOnly] public OrvikButton? buttonLeft;
    [RuntimeOnly] public OrvikButton? buttonRight;
    [RuntimeOnly] public OrvikButton? buttonUp;
    [RuntimeOnly] public OrvikButton? buttonDown;
    [RuntimeOnly] public OrvikButton? buttonScrollUp;
    [RuntimeOnly] public OrvikButton? buttonScrollDown;
    [RuntimeOnly] public Image? backgroundMobile;

    /// <summary>The touch widgets by their places below the controller; a missing one stays empty and is skipped.</summary>
    void FindTouchWidgets()
    {
        joystickMove = Widget<Joystick>("Canvas/Default/JoystickM");
        joystickRotate = Widget<Joystick>("Canvas/Default/JoystickR");
        joystickCamera = Widget<Joystick>("Canvas/Default/OrvikJoystickCamera");
        buttonLeft = Widget<OrvikButton>("Canvas/Default/OrvikButtonLeft");
        buttonRight = Widget<OrvikButton>("Canvas/Default/OrvikButtonRight");
        buttonUp = Widget<OrvikButton>("Canvas/Default/OrvikButtonUp");
        buttonDown = Widget<OrvikButton>("Canvas/Default/OrvikButtonDown");
        buttonScrollUp = Widget<OrvikButton>("Canvas/Default/scrollUp");
        buttonScrollDown = Widget<OrvikButton>("Canvas/Default/scrollDown");
        androidInputVolant = Widget<Graphic>("Canvas/Default/volant");
        backgroundMobile = Widget<Image>("Canvas/GeneralButtons");
    }

    /// <summary>Sets up the wheel once it has been found.</summary>
    void InitializeSteeringWheel()
    {
        if (androidInputVolant is null) return;
        maxAngle = 200f;
        rotateSpeed = 200f;
        rectT = androidInputVolant.GetComponent<RectTransform>();
        InitEventsSystem();
        UpdateRect();
    }

    /// <summary>The input-mode key: keyboard, joystick, buttons, wheel, and round again; the new mode's widgets show this frame.</summary>
    void CheckInputModeKey()
    {
        if (changeInputModeKey == Key.None || !Input.GetKeyDown(changeInputModeKey)) return;
        SetInputMode(InputModeChoice.Next(selectControls));
    }

    /// <summary>At start: the mode the player picked earlier in the run, over the scene's own.</summary>
    void TakeChosenInputMode()
    {
        if (InputModeChoice.For(Runtime).Mode is { } mode && Enum.IsDefined(mode)) selectControls = mode;
    }

    /// <summary>Changes the input mode at once (the mode key, a menu); what the old mode was holding is let go.</summary>
    public void SetInputMode(ControlType mode)
    {
        if (!Enum.IsDefined(mode))
        {
            Log.Error($"{Transform.Path}: there is no input mode {(int)mode}; the input mode stays {selectControls}.", this);
            return;
        }
        InputModeChoice.For(Runtime).Mode = mode;
        if (mode == selectControls) return;
        selectControls = mode;
        // Targets a layout was steering toward would otherwise carry over into the next one.
        OrvikbuttonHorizontal = OrvikbuttonVertical = 0f;
        vectorDirJoystick = Vector2.Zero;
        wheelAngle = 0f;
        wheelBeingHeld = false;
        Log.Info("Input mode: " + mode + ".", this);
    }

    // =====================================================================================================
    // The five input values in the touch modes
    // =====================================================================================================

    /// <summary>The input values of this frame from the widgets of the touch mode; a missing widget leaves what it feeds.</summary>
    void ComputeTouchInputs(float dt)
    {
        var s = sensitivityOfMobileControls;
        switch (selectControls)
        {
            case ControlType.mobileJoystick:
                if (Missing(joystickMove) && Missing(joystickRotate)) return;
                if (!Missing(joystickMove))
                {
                    var m = joystickMove!;
                    vectorDirJoystick = new Vector2(m.joystickHorizontal, m.joystickVertical);
                    if (vectorDirJoystick.LengthSquared() > 1f) vectorDirJoystick = Vector2.Normalize(vectorDirJoystick);
                    // Throttle takes the stick's whole deflection at once, with the sign of its vertical part.
                    float length = vectorDirJoystick.Length();
                    verticalInput = m.joystickVertical < 0f ? -length : length;
                    horizontalInput = MathX.Lerp(horizontalInput, m.joystickHorizontal, dt * s.speedJoystickMove);
                }
                if (!Missing(joystickRotate)) Look(joystickRotate!, s.speedJoystickCamera, dt);
                break;
            case ControlType.mobileButton:
                if (!Missing(buttonLeft) && !Missing(buttonRight))
                    OrvikbuttonHorizontal = buttonRight!.buttonInput - buttonLeft!.buttonInput;
                PedalsAndCameraStick(dt);
                horizontalInput = MathX.Lerp(horizontalInput, OrvikbuttonHorizontal, dt * s.speedButtonDirection);
                break;
            case ControlType.mobileVolant:
                ReturnSteeringWheel(dt);
                PedalsAndCameraStick(dt);
                horizontalInput = MathX.Lerp(horizontalInput, OrvikbuttonHorizontal, dt * s.speedMobileVolant);
                break;
            default:
                return;
        }
        if (!Missing(buttonScrollUp) && !Missing(buttonScrollDown))
            mouseScrollWheelInput = (buttonScrollUp!.buttonInput - buttonScrollDown!.buttonInput) * dt * s.speedScrollWheelMobile;
    }

    /// <summary>The up and down buttons as throttle and brake, and the camera stick as look input.</summary>
    void PedalsAndCameraStick(float dt)
    {
        var s = sensitivityOfMobileControls;
        if (!Missing(buttonUp) && !Missing(buttonDown))
            OrvikbuttonVertical = buttonUp!.buttonInput - buttonDown!.buttonInput;
        if (!Missing(joystickCamera)) Look(joystickCamera!, s._speedJoystickCamera, dt);
        verticalInput = MathX.Lerp(verticalInput, OrvikbuttonVertical, dt * s.speedButtonMove);
    }

    void Look(Joystick stick, float scale, float dt)
    {
        mouseXInput = MathX.Lerp(mouseXInput, stick.joystickHorizontal * scale, dt * 5f);
        mouseYInput = MathX.Lerp(mouseYInput, stick.joystickVertical * scale, dt * 5f);
    }

    static bool Missing(Component? widget) => widget is null || widget.IsDestroyed;

    // =====================================================================================================
    // What is on the screen
    // =====================================================================================================

    /// <summary>
    /// Shows the widgets and command buttons that the input mode, the driving state (<paramref name="insideInCar"/>),
    /// the live camera and the current vehicle's features call for, and hides the rest.
    /// </summary>
    public void EnableOrDisableButtons(bool insideInCar)
    {
        bool d = insideInCar;
        var v = vehicleCode is { IsDestroyed: false } code ? code : null;

        if (selectControls == ControlType.windows)
        {
            if (!Missing(backgroundMobile)) backgroundMobile!.Enabled = false;
            ShowCommandButtons(false, null, hideAll: true);
            Show(joystickMove, false);
            Show(joystickRotate, false);
            Show(joystickCamera, false);
            Show(buttonScrollUp, false);
            Show(buttonScrollDown, false);
            Show(buttonLeft, false);
            Show(buttonRight, false);
            Show(buttonUp, false);
            Show(buttonDown, false);
            Show(androidInputVolant, false);
            return;
        }

        if (!Missing(backgroundMobile)) backgroundMobile!.Enabled = d;
        ShowCommandButtons(d, v, hideAll: false);

        int look = v?.cameraTypeIndice ?? 0;
        bool looks = look is 1 or 2;
        bool zooms = d && look == 1;
        bool cameraStick = d && looks && v is not null && (v._cameras.vehicleCameras?.Count ?? 0) > 0;
        Show(buttonScrollUp, zooms);
        Show(buttonScrollDown, zooms);
        switch (selectControls)
        {
            case ControlType.mobileButton:
                Show(joystickMove, false);
                Show(joystickRotate, false);
                Show(joystickCamera, cameraStick);
                Show(buttonLeft, d);
                Show(buttonRight, d);
                Show(buttonUp, d);
                Show(buttonDown, d);
                Show(androidInputVolant, false);
                break;
            case ControlType.mobileJoystick:
                Show(joystickMove, d);
                Show(joystickRotate, d && looks);
                Show(joystickCamera, false);
                Show(buttonLeft, false);
                Show(buttonRight, false);
                Show(buttonUp, false);
                Show(buttonDown, false);
                Show(androidInputVolant, false);
                break;
            case ControlType.mobileVolant:
                Show(joystickMove, false);
                Show(joystickRotate, false);
                Show(joystickCamera, cameraStick);
                Show(buttonLeft, false);
                Show(buttonRight, false);
                Show(buttonUp, d);
                Show(buttonDown, d);
                Show(androidInputVolant, d);
                break;
        }
    }

    /// <summary>The command buttons (the 18 of the controls table, the flip-back and the gauges): each by its flag, the driving state and what the vehicle has.</summary>
    void ShowCommandButtons(bool d, OrvikVehicleController? v, bool hideAll)
    {
        var c = controls;
        bool manual = v is not null && !v.automaticGears;
        bool flashing = v is not null && v.orvikvs_useWarningOrFlashingLights;
        ShowButton(c.manualOrAutoGearsMobileButton, !hideAll && d && c.enable_manualOrAutoGears_Button_Mobile);
        ShowButton(c.increasedGearMobileButton, !hideAll && d && c.enable_increasedGear_Button_Mobile && manual);
        ShowButton(c.decreasedGearMobileButton, !hideAll && d && c.enable_decreasedGear_Button_Mobile && manual);
        ShowButton(c.flashesRightAlertMobileButton, !hideAll && d && c.enable_flashesRightAlert_Button_Mobile && flashing);
        ShowButton(c.flashesLeftAlertMobileButton, !hideAll && d && c.enable_flashesLeftAlert_Button_Mobile && flashing);
        ShowButton(c.warningLightsMobileButton, !hideAll && d && c.enable_warningLightsInput_Button_Mobile && flashing);
        ShowButton(c.mainLightsMobileButton, !hideAll && d && c.enable_mainLightsInput_Button_Mobile && v is { orvikvs_useMainLights: true });
        ShowButton(c.headlightsMobileButton, !hideAll && d && c.enable_headlightsInput_Button_Mobile && v is { orvikvs_useHeadLights: true });
        ShowButton(c.extraLightsMobileButton, !hideAll && d && c.enable_extraLightsInput_Button_Mobile && v is { orvikvs_useExtraLights: true });
        // Restart and pause stay on screen on foot too.
        ShowButton(c.reloadSceneMobileButton, !hideAll && c.enable_reloadScene_Button_Mobile);
        ShowButton(c.pauseMobileButton, !hideAll && c.enable_pause_Button_Mobile);
        ShowButton(c.startTheVehicleMobileButton, !hideAll && d && c.enable_startTheVehicle_Button_Mobile);
        // The enter/exit button keeps what the scene gives it in the touch modes. The keyboard mode hides it, and a
        // touch mode chosen later must give it back: without it a touch player on foot could never get in.
        if (hideAll)
        {
            if (c.enterEndExitMobileButton is { IsDestroyed: false } door && door.GameObject.ActiveSelf) _doorButtonHiddenForKeys = true;
            ShowButton(c.enterEndExitMobileButton, false);
        }
        else if (_doorButtonHiddenForKeys)
        {
            _doorButtonHiddenForKeys = false;
            ShowButton(c.enterEndExitMobileButton, true);
        }
        ShowButton(c.hornMobileButton, !hideAll && d && c.enable_hornInput_Button_Mobile && v?._sounds.hornSound is not null);
        ShowButton(c.handBrakeMobileButton, !hideAll && d && c.enable_handBrakeInput_Button_Mobile && manual);
        ShowButton(c.switchingCamerasMobileButton, !hideAll && d && c.enable_switchingCameras_Button_Mobile
            && v is not null && (v._cameras.vehicleCameras?.Count ?? 0) > 1);
        ShowButton(c.changeSuspensionHeightMobileButton, !hideAll && d && c.enable_changeSuspensionHeight_Button_Mobile
            && v is not null && v._suspension.vehicleCustomHeights is { Length: > 0 });
        ShowButton(c.nitroMobileButton, !hideAll && d && c.enable_nitro_Button_Mobile && v is { _additionalFeatures.useNitro: true });
        ShowButton(c.flipBackMobileButton, !hideAll && d && c.enable_flipBack_Button_Mobile);
        ShowButton(c.toggleGaugesMobileButton, !hideAll && d && c.enable_toggleGauges_Button_Mobile
            && v?._speedometer._speedometerModel1__ScreenSpace.canvas_Gauges is not null);
    }

    // The enter/exit button was on the screen when the keyboard mode hid it.
    bool _doorButtonHiddenForKeys;

    static void ShowButton(Button? button, bool show) => Show(button, show);

    static void Show(Component? widget, bool show)
    {
        if (widget is null || widget.IsDestroyed) return;
        var go = widget.GameObject;
        if (go.ActiveSelf != show) go.SetActive(show);
    }

    T? Widget<T>(string path) where T : class => GameObject.Transform.Find(path)?.GameObject.GetComponent<T>();
}
